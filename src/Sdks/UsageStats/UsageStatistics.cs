using System.Globalization;
using System.Text.Json;

namespace Squish.Sdks.UsageStats;

/// <summary>
/// The usage-statistics SDK: started once with an application key and a channel, it takes named events with optional
/// text attributes and writes them in batches, on its own background thread, as JSON lines to a file (its outbox).
/// <para>
/// Tracking returns at once. Calls that break the SDK's rules (tracking before <see cref="Start"/>, empty or overlong
/// names) throw <see cref="ArgumentException"/> or <see cref="InvalidOperationException"/> at the call; everything that
/// goes wrong later (a full or read-only disk) is logged and retried, never thrown. Every member is thread-safe.
/// </para>
/// </summary>
public sealed class UsageStatistics : IDisposable
{
    public const int MaxNameLength = 128;
    public const int MaxValueLength = 256;
    public const int MaxAttributes = 32;

    private static readonly object sharedGate = new();
    private static UsageStatistics? shared;
    private static bool exitHooked;

    private readonly UsageStatsOptions options;
    private readonly object gate = new();
    private readonly Queue<UsageEvent> queue = new();
    private readonly List<UsageEvent> unwritten = new();
    private readonly Thread writer;
    private readonly string session = Guid.NewGuid().ToString("N");
    private string? channel;
    private string? appKey;
    private long lastQueued;
    private long lastWritten;
    private long dropped;
    private long failedWrites;
    private bool flushRequested;
    private bool stopping;
    private bool failing;

    public UsageStatistics(UsageStatsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        this.options = options;
        // Fixed at creation: events of this run never land in the data directory of a later one.
        FilePath = Path.Combine(options.Directory ?? Squish.Engine.Application.PersistentDataPath, options.FileName);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "usage-stats-writer" };
        writer.Start();
    }

    /// <summary>
    /// The process-wide SDK, writing into the data directory unless <see cref="SharedFactory"/> says otherwise.
    /// Created on first use and flushed when the application quits or the process exits. Setting it replaces it (the
    /// previous one is flushed and stopped); setting null makes the next use create a fresh one.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static UsageStatistics Shared
    {
        get
        {
            lock (sharedGate)
            {
                if (shared != null) return shared;
                var factory = SharedFactory ?? (static () => new UsageStatistics(new UsageStatsOptions()));
                shared = factory();
                if (!exitHooked)
                {
                    exitHooked = true;
                    AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushSharedAtExit();
                }
                return shared;
            }
        }
        set
        {
            UsageStatistics? old;
            lock (sharedGate)
            {
                old = shared;
                shared = value;
            }
            if (old != null && old != value) old.Dispose();
        }
    }

    internal static bool HasShared
    {
        get { lock (sharedGate) return shared != null; }
    }

    /// <summary>Writes out the shared SDK's events; the host calls it when the application quits.</summary>
    public static void FlushSharedAtExit()
    {
        UsageStatistics? shared;
        lock (sharedGate) shared = UsageStatistics.shared;
        shared?.Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>Makes the SDK that <see cref="Shared"/> creates on first use.</summary>
    public static Func<UsageStatistics>? SharedFactory { get; set; }

    /// <summary>The events file.</summary>
    public string FilePath { get; }

    public bool IsStarted
    {
        get { lock (gate) return appKey != null; }
    }

    public string? Channel
    {
        get { lock (gate) return channel; }
    }

    /// <summary>Events dropped because the file could not be written for too long.</summary>
    public long DroppedCount => Interlocked.Read(ref dropped);

    /// <summary>Batches that could not be written (each is retried).</summary>
    public long FailedWrites => Interlocked.Read(ref failedWrites);

    /// <summary>Events written to the file so far.</summary>
    public long WrittenCount
    {
        get { lock (gate) return lastWritten - dropped; }
    }

    /// <summary>
    /// Starts the SDK. The key is letters and digits (8 to 64 of them); the channel names the distribution the build
    /// came from. Starting again with the same pair does nothing; another pair is refused with a warning.
    /// </summary>
    public void Start(string appKey, string channel)
    {
        if (string.IsNullOrEmpty(appKey) || appKey.Length is < 8 or > 64 || !appKey.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("the application key must be 8 to 64 ASCII letters or digits", nameof(appKey));
        CheckName(channel, nameof(channel));
        lock (gate)
        {
            if (this.appKey != null)
            {
                if (this.appKey != appKey || this.channel != channel)
                    SdkLog.Warning($"usage statistics: already started on channel {this.channel}; start on '{channel}' ignored");
                return;
            }
            this.appKey = appKey;
            this.channel = channel;
        }
        // Queued events reach the file when the application quits.
        Squish.Engine.Application.Quitting -= FlushOnQuit;
        Squish.Engine.Application.Quitting += FlushOnQuit;
    }

    void FlushOnQuit()
    {
        if (!Flush(TimeSpan.FromSeconds(2))) SdkLog.Warning("usage statistics: not every event could be written before quitting");
    }

    /// <summary>Tracks an event without attributes.</summary>
    public void TrackEvent(string name) => Enqueue(name, null);

    /// <summary>Tracks an event with text attributes (copied at the call).</summary>
    public void TrackEvent(string name, IReadOnlyDictionary<string, string> attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        if (attributes.Count > MaxAttributes)
            throw new ArgumentException($"at most {MaxAttributes} attributes per event", nameof(attributes));
        var copy = new KeyValuePair<string, string>[attributes.Count];
        var i = 0;
        foreach (var pair in attributes)
        {
            CheckName(pair.Key, nameof(attributes));
            if (pair.Value == null) throw new ArgumentException($"attribute '{pair.Key}' has no value", nameof(attributes));
            if (pair.Value.Length > MaxValueLength)
                throw new ArgumentException($"attribute '{pair.Key}' is longer than {MaxValueLength} characters", nameof(attributes));
            copy[i++] = pair;
        }
        Enqueue(name, copy);
    }

    /// <summary>
    /// Writes every event tracked before the call; true once they are in the file, false when the file cannot be
    /// written or the time-out passes first (the events stay queued).
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        lock (gate)
        {
            var target = lastQueued;
            if (lastWritten >= target) return true;
            flushRequested = true;
            var attemptsBefore = Interlocked.Read(ref failedWrites);
            Monitor.PulseAll(gate);
            var deadline = DateTime.UtcNow + timeout;
            while (lastWritten < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || Interlocked.Read(ref failedWrites) != attemptsBefore || !writer.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (waiting up to two seconds) and stops the writer.</summary>
    public void Dispose()
    {
        Squish.Engine.Application.Quitting -= FlushOnQuit;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (!writer.Join(TimeSpan.FromSeconds(2)))
            SdkLog.Warning("usage statistics: the writer did not finish in time; unwritten events are lost");
    }

    void Enqueue(string name, KeyValuePair<string, string>[]? attributes)
    {
        CheckName(name, nameof(name));
        lock (gate)
        {
            if (appKey == null) throw new InvalidOperationException("usage statistics: Start must be called before tracking events");
            if (stopping) throw new ObjectDisposedException(nameof(UsageStatistics));
            queue.Enqueue(new UsageEvent(++lastQueued, DateTimeOffset.UtcNow, name, attributes));
            if (queue.Count >= options.BatchSize) Monitor.PulseAll(gate);
        }
    }

    static void CheckName(string name, string parameter)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a name is required", parameter);
        if (name.Length > MaxNameLength) throw new ArgumentException($"'{name[..16]}…' is longer than {MaxNameLength} characters", parameter);
        foreach (var c in name)
            if (char.IsControl(c)) throw new ArgumentException("names may not contain control characters", parameter);
    }

    void WriteLoop()
    {
        var batch = new List<UsageEvent>();
        while (true)
        {
            bool stopping;
            lock (gate)
            {
                // Wake for a full batch, a flush, a stop, or the interval.
                if (!this.stopping && !flushRequested && queue.Count < options.BatchSize)
                    Monitor.Wait(gate, options.FlushInterval);
                flushRequested = false;
                stopping = this.stopping;
                while (queue.Count > 0) unwritten.Add(queue.Dequeue());
                TrimUnwritten();
                batch.Clear();
                batch.AddRange(unwritten);
            }
            if (batch.Count > 0)
            {
                var written = TryWrite(batch);
                lock (gate)
                {
                    if (written)
                    {
                        unwritten.RemoveRange(0, batch.Count);
                        lastWritten = Math.Max(lastWritten, batch[^1].Sequence);
                    }
                    Monitor.PulseAll(gate);
                }
            }
            if (stopping) return;
        }
    }

    void TrimUnwritten()
    {
        var excess = unwritten.Count - options.MaxPending;
        if (excess <= 0) return;
        // Dropped events count as settled so flushes do not wait for them.
        lastWritten = Math.Max(lastWritten, unwritten[excess - 1].Sequence);
        unwritten.RemoveRange(0, excess);
        Interlocked.Add(ref dropped, excess);
        SdkLog.Warning($"usage statistics: dropped the {excess} oldest unwritten events");
    }

    bool TryWrite(List<UsageEvent> batch)
    {
        try
        {
            var bytes = Serialize(batch);
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: false);
            }
            if (failing) SdkLog.Info("usage statistics: writing events again");
            failing = false;
            return true;
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref failedWrites);
            // One warning per outage rather than one per retry.
            if (!failing) SdkLog.Warning($"usage statistics: cannot write {FilePath}; keeping {batch.Count} events for a later try: {e.Message}");
            failing = true;
            return false;
        }
    }

    byte[] Serialize(List<UsageEvent> batch)
    {
        string? channel;
        lock (gate) channel = this.channel;
        using var buffer = new MemoryStream();
        foreach (var e in batch)
        {
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                json.WriteString("session", session);
                json.WriteNumber("seq", e.Sequence);
                json.WriteString("channel", channel);
                json.WriteString("event", e.Name);
                if (e.Attributes != null)
                {
                    json.WriteStartObject("attributes");
                    foreach (var pair in e.Attributes) json.WriteString(pair.Key, pair.Value);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
        }
        return buffer.ToArray();
    }

}
