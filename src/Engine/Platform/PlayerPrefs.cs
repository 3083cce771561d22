using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Squish.Engine;

/// <summary>
/// The small key-value store of the device: ints, floats and strings in "prefs.json" of the data directory.
/// Changes made during a frame are handed to a writer at its end and written atomically off the game's thread;
/// <see cref="Save"/>, a change made outside a frame and the quit write at once and wait for the disk.
/// A value read with the wrong type answers the default, as on the devices the game came from.
/// </summary>
public static class PlayerPrefs
{
    private static readonly object gate = new();
    private static Dictionary<string, object>? values;
    // Every change makes a new version; the writer knows which one is on disk.
    private static long version;
    private static long handedOver;
    private static SnapshotWriter<KeyValuePair<string, object>[]>? writer;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, "prefs.json");

    private static Dictionary<string, object> Values
    {
        get
        {
            lock (gate) return values ??= Read();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float; infinity and NaN are refused (logged), as the file could not hold them.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning("Preference {0} cannot hold {1}; it keeps its value", key, value);
            return;
        }
        Set(key, value);
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static bool HasKey(string key)
    {
        lock (gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
            if (Values.Remove(key)) version++;
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            Values.Clear();
            version++;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = value;
            version++;
        }
        if (!EngineRuntime.Current.InFrame) Save();
        else EngineRuntime.Current.GetSystem<PrefsFlushSystem>();
    }

    /// <summary>Writes the preferences now and waits until they are on disk.</summary>
    public static void Save()
    {
        SnapshotWriter<KeyValuePair<string, object>[]> w;
        long wanted;
        lock (gate)
        {
            version++;
            w = handOver();
            wanted = version;
        }
        w.WaitFor(wanted);
    }

    /// <summary>Hands changes made since the last hand-over to the writer, which writes them off this thread.</summary>
    internal static void SaveInBackground()
    {
        lock (gate)
            if (handedOver < version) handOver();
    }

    /// <summary>Writes pending changes, a failed write's included, and waits until they are on disk.</summary>
    internal static void Flush()
    {
        SnapshotWriter<KeyValuePair<string, object>[]> w;
        long wanted;
        lock (gate)
        {
            if (version == 0 || writer?.WrittenVersion >= version) return;
            // Handed over already: still on its way, or its write failed and the same content goes again.
            if (handedOver == version && writer!.FinishedVersion >= version) version++;
            w = handedOver < version ? handOver() : writer!;
            wanted = version;
        }
        w.WaitFor(wanted);
    }

    // Caller holds the gate.
    private static SnapshotWriter<KeyValuePair<string, object>[]> handOver()
    {
        writer ??= new SnapshotWriter<KeyValuePair<string, object>[]>(FilePath, render,
            failed: static (_, e) => Log.Error("Could not save preferences: {0}", e.Message));
        writer.Submit(Values.ToArray(), version);
        handedOver = version;
        return writer;
    }

    private static string render(KeyValuePair<string, object>[] entries)
    {
        var root = new JsonObject();
        foreach (var (k, v) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)v },
            };
        }
        return root.ToJsonString(indented);
    }

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Forgets the cached values so the next read loads the file of the current data directory.</summary>
    internal static void Reload()
    {
        // Writes already handed over belong to the old file and finish there first.
        writer?.WaitForAll();
        lock (gate)
        {
            values = null;
            writer = null;
            version = handedOver = 0;
        }
    }

    private static readonly JsonDocumentOptions strictDocument = new() { AllowDuplicateProperties = false };

    private static Dictionary<string, object> Read()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            // A repeated key is refused while parsing; left to the lazy object it would fail every later access.
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: strictDocument) as JsonObject
                       ?? throw new JsonException("the root is not a JSON object");
            var odd = new List<string>();
            foreach (var (k, node) in root)
            {
                if (node is JsonObject entry && entry.Count == 1)
                {
                    if (entry["int"] is JsonValue iv && iv.GetValueKind() == JsonValueKind.Number && iv.TryGetValue(out int i))
                    {
                        result[k] = i;
                        continue;
                    }
                    // A float beyond the float range (1e39) reads as infinity, which could never be written back.
                    if (entry["float"] is JsonValue fv && fv.GetValueKind() == JsonValueKind.Number && fv.TryGetValue(out float f) && float.IsFinite(f))
                    {
                        result[k] = f;
                        continue;
                    }
                    if (entry["string"] is JsonValue sv && sv.GetValueKind() == JsonValueKind.String)
                    {
                        result[k] = sv.GetValue<string>();
                        continue;
                    }
                }
                odd.Add(k);
            }
            if (odd.Count > 0)
            {
                var aside = keepAside(path);
                Log.Error("Preferences {0} have no readable value and were dropped; kept a copy of the file at {1}", string.Join(", ", odd), aside);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection instead of overwriting it silently.
            var aside = keepAside(path);
            Log.Error("Preferences file was unreadable ({0}); kept a copy at {1} and started empty", ex.Message, aside);
        }
        return result;
    }

    private static string keepAside(string path)
    {
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Copy(path, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return aside;
    }
}

/// <summary>Hands preferences changed during a frame to their writer once, at its end.</summary>
internal sealed class PrefsFlushSystem : EngineSystem
{
    public override void FrameEnd() => PlayerPrefs.SaveInBackground();
}
