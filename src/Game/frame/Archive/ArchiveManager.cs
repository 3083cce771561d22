using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// The local progress archive: one JSON object whose members are entries named by path-like keys
/// ("/ruby/amount"; the slashes carry no structure). Reads go through a cache that also keeps defaults;
/// writes change the object at once and are written to the file, whole, a fixed delay later, so a burst of
/// changes costs one write. That write is made off the game's thread: the frame only copies the object and
/// hands the copy to the archive's writer. A forced save is on disk before it returns, and whatever is still
/// pending is written, and waited for, when the game quits, pauses or loses focus, so no road out of the game
/// loses a change. A value of a plain kind (a number, a flag, a text) reaches the object as a JSON node when the
/// object is next handed over rather than when it is set, so a change on a busy frame (the level stored at a
/// clear) makes no node then; its member holds its place in the object from the change on.
/// </summary>
public sealed class ArchiveManager : Singleton<ArchiveManager>
{
    /// <summary>Seconds of scaled game time between a save request and the file write.</summary>
    public static float SaveDelay = 3.0f;

    private static readonly JsonSerializerOptions compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions indented = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    };

    private static readonly JsonDocumentOptions strictDocument = new() { AllowDuplicateProperties = false };

    private string savePath = "";
    private bool isSaving;
    // Every change (and every save asked for) makes a new version; the writer knows which one is on disk.
    private long version;
    private long handedOver;
    private SnapshotWriter<Snapshot>? writer;
    private JsonObject data = new();
    private readonly Dictionary<string, object?> cacheData = new(StringComparer.Ordinal);
    // Keys set to plain values since the last hand-over; their values are the cached ones.
    private readonly List<string> unapplied = new();
    private DelayedCall? delayedSave;
    private Action? saveAfterDelay;

    protected override void init()
    {
        var directory = Application.PersistentDataPath + "/Archive";
        Directory.CreateDirectory(directory);
        savePath = directory + "/archive.json";
        writer = new SnapshotWriter<Snapshot>(savePath, static s => s.Data.ToJsonString(s.Development ? indented : compact),
            written: static s => { if (s.Development) Log.Info("数据保存成功"); },
            failed: static (_, e) => Log.Error("数据保存失败: {0}", e.Message));
        Log.Info("数据保存路径: {0}", savePath);
        Load();
    }

    /// <summary>What one write puts in the file: a copy of the archive and whether it is laid out for reading.</summary>
    private sealed record Snapshot(JsonObject Data, bool Development);

    /// <summary>Replaces the archive in memory with the file's content; a missing file is an empty archive.</summary>
    public void Load()
    {
        WaitForWrites();
        unapplied.Clear();
        data = new JsonObject();
        try
        {
            var text = File.Exists(savePath) ? File.ReadAllText(savePath) : "{}";
            // A repeated member name is refused while parsing; left to the lazy object it would fail every later read.
            data = JsonNode.Parse(text, documentOptions: strictDocument) as JsonObject
                    ?? throw new JsonException("the archive is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            data = new JsonObject();
            Log.Error("存档读取失败, 使用空存档: {0}", e.Message);
        }
    }

    /// <summary>The cached value, else the stored value, else <paramref name="defaultVal"/>; the result is cached.</summary>
    public U GetValue<U>(string key, U defaultVal, params object?[] args)
    {
        key = resolveKey(key, args);
        if (getValueFromCache(key, out U cached)) return cached;
        var value = data.TryGetPropertyValue(key, out var node) && tryConvert(key, node, out U stored) ? stored : defaultVal;
        return saveValueToCache(key, value);
    }

    /// <summary>True with the cached or stored value; false when the key is neither. Does not cache.</summary>
    public bool TryGetValue<U>(string key, out U value, params object?[] args)
    {
        key = resolveKey(key, args);
        if (getValueFromCache(key, out value)) return true;
        if (data.TryGetPropertyValue(key, out var node) && tryConvert(key, node, out value)) return true;
        value = default!;
        return false;
    }

    /// <summary>
    /// Stores <paramref name="value"/> in the cache and the archive (a plain value as a node at the next hand-over),
    /// then asks for a delayed save.
    /// </summary>
    public void SetValue<U>(string key, U value, params object?[] args)
    {
        key = resolveKey(key, args);
        saveValueToCache(key, value);
        if (isPlain<U>() || value is null)
        {
            // A new member takes its place now, its value at the hand-over.
            if (!data.ContainsKey(key)) data[key] = null;
            if (!unapplied.Contains(key)) unapplied.Add(key);
        }
        else
        {
            unapplied.Remove(key);
            data[key] = JsonSerializer.SerializeToNode(value);
        }
        Save(false);
    }

    // Values that cannot change once set: serialising one later gives what serialising it now would.
    private static bool isPlain<U>() =>
        typeof(U) == typeof(int) || typeof(U) == typeof(bool) || typeof(U) == typeof(string) || typeof(U) == typeof(long)
        || typeof(U) == typeof(float) || typeof(U) == typeof(double);

    // The node a plain value is written as, made directly: the serialiser would first build its description of
    // the value's type, which took milliseconds the first time, in the middle of a run.
    private static JsonNode? plainNode(object? value) => value switch
    {
        null => null,
        int i => JsonValue.Create(i),
        bool b => JsonValue.Create(b),
        string t => JsonValue.Create(t),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        _ => JsonSerializer.SerializeToNode(value, value.GetType()),
    };

    private void applyUnapplied()
    {
        foreach (var key in unapplied)
        {
            data[key] = plainNode(cacheData[key]);
        }
        unapplied.Clear();
    }

    /// <summary>
    /// Asks for a delayed write of the whole archive. A normal save joins a pending one (which serialises the
    /// object when it runs); a forced save always starts its own write.
    /// </summary>
    public void Save(bool forceSave)
    {
        version++;
        if (forceSave)
        {
            Flush();
            return;
        }
        if (isSaving) return;
        isSaving = true;
        // One delayed write is pending at a time, so one routine (and one action) serves them all.
        StartRecyclableCoroutine((delayedSave ??= new DelayedCall()).After(SaveDelay, saveAfterDelay ??= saveIfPending));
    }

    /// <summary>Writes pending changes now and waits until they are on disk; nothing when there are none.</summary>
    public void Flush()
    {
        if (!pending) return;
        handOver();
        writer!.WaitFor(version);
    }

    /// <summary>Blocks until everything handed to the writer has been written or has failed.</summary>
    public void WaitForWrites() => writer?.WaitForAll();

    // A failed write leaves its version unwritten, so the next save or quit hands the archive over again.
    private bool pending => writer is not null && writer.WrittenVersion < version;

    private void handOver()
    {
        if (handedOver == version)
        {
            // Still on its way; or its write failed, and the same content goes again as a new version.
            if (writer!.FinishedVersion < version) return;
            version++;
        }
        applyUnapplied();
        // The copy is the writer's alone; the game goes on changing its own object meanwhile.
        writer!.Submit(new Snapshot((JsonObject)data.DeepClone(), Application.IsDevelopmentBuild), version);
        handedOver = version;
    }

    /// <summary>The task of one delayed write.</summary>
    public IEnumerator ForceSave() => new DelayedCall().After(SaveDelay, saveIfPending);

    // The end of a delayed write's wait.
    private void saveIfPending()
    {
        try
        {
            // A forced save or a flush in the meantime may have written everything already.
            if (pending) handOver();
        }
        finally
        {
            // A failed write is logged by the writer and must not block later saves.
            isSaving = false;
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        Flush();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Flush();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Flush();
    }

    // The last chance at shut-down, for a change made by a quit hook that ran after this one.
    protected override void OnDestroy() => Flush();

    /// <summary>Empties the archive and its file. Cached values stay, as after <see cref="Load"/>.</summary>
    public void Reset()
    {
        unapplied.Clear();
        data = new JsonObject();
        Save(true);
    }

    internal bool getValueFromCache<U>(string key, out U value)
    {
        if (cacheData.TryGetValue(key, out var cached))
        {
            value = (U)cached!;
            return true;
        }
        value = default!;
        return false;
    }

    internal U saveValueToCache<U>(string key, U value)
    {
        cacheData[key] = box(value);
        return value;
    }

    private static readonly object boxedTrue = true, boxedFalse = false;

    // Small whole numbers and flags share their boxes, so caching one allocates nothing.
    private static object? box<U>(U value)
    {
        if (typeof(U) == typeof(int)) return BoxedInts.Of(Unsafe.As<U, int>(ref value));
        if (typeof(U) == typeof(bool)) return Unsafe.As<U, bool>(ref value) ? boxedTrue : boxedFalse;
        return value;
    }

    internal U getDefaultValue<U>(string key) => default!;

    private static string resolveKey(string key, object?[]? args)
        => args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, key, args) : key;

    /// <summary>
    /// The stored value as the type asked for. A value that converts without loss is read ("3" or 3.0 as the int 3,
    /// 1001 as the text "1001"); any other is logged with its key and answers false, so the caller's default
    /// stands: a hand-edited or damaged entry never breaks the screen that reads it.
    /// </summary>
    private static bool tryConvert<U>(string key, JsonNode? node, out U value)
    {
        value = default!;
        if (node is null) return true;
        object? read = null;
        if (node is JsonValue v)
        {
            var kind = v.GetValueKind();
            read = typeof(U) switch
            {
                var t when t == typeof(int) => kind == JsonValueKind.Number && v.TryGetValue(out int i) ? i
                    : kind == JsonValueKind.Number && v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d
                    : kind == JsonValueKind.String && int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var si) ? si
                    : null,
                var t when t == typeof(bool) => kind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String when bool.TryParse(v.GetValue<string>(), out var sb) => sb,
                    _ => null,
                },
                var t when t == typeof(string) => kind switch
                {
                    JsonValueKind.String => v.GetValue<string>(),
                    JsonValueKind.Number => v.ToJsonString(),
                    _ => null,
                },
                var t when t == typeof(float) => kind == JsonValueKind.Number && v.TryGetValue(out float f) && float.IsFinite(f) ? f
                    : kind == JsonValueKind.String && float.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var sf) && float.IsFinite(sf) ? sf
                    : null,
                _ => deserialize<U>(node),
            };
        }
        else
        {
            read = deserialize<U>(node);
        }
        if (read is U converted)
        {
            value = converted;
            return true;
        }
        Log.Warning("Archive entry {0} holds {1}, which cannot be read as {2}; using the default", key, node.ToJsonString(), typeof(U).Name);
        return false;
    }

    private static object? deserialize<U>(JsonNode node)
    {
        try
        {
            return node.Deserialize<U>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            return null;
        }
    }
}
