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

    static readonly object SharedGate = new();
    static UsageStatistics? _shared;
    static bool _exitHooked;

    readonly UsageStatsOptions _options;
    readonly object _gate = new();
    readonly Queue<UsageEvent> _queue = new();
    readonly List<UsageEvent> _unwritten = new();
    readonly Thread _writer;
    readonly string _session = Guid.NewGuid().ToString("N");
    string? _channel;
    string? _appKey;
    long _lastQueued;
    long _lastWritten;
    long _dropped;
    long _failedWrites;
    bool _flushRequested;
    bool _stopping;
    bool _failing;

    public UsageStatistics(UsageStatsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        _options = options;
        // Fixed at creation: events of this run never land in the data directory of a later one.
        FilePath = Path.Combine(options.Directory ?? Squish.Engine.Application.PersistentDataPath, options.FileName);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "usage-stats-writer" };
        _writer.Start();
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
            lock (SharedGate)
            {
                if (_shared != null) return _shared;
                var factory = SharedFactory ?? (static () => new UsageStatistics(new UsageStatsOptions()));
                _shared = factory();
                if (!_exitHooked)
                {
                    _exitHooked = true;
                    AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushSharedAtExit();
                }
                return _shared;
            }
        }
        set
        {
            UsageStatistics? old;
            lock (SharedGate)
            {
                old = _shared;
                _shared = value;
            }
            if (old != null && old != value) old.Dispose();
        }
    }

    internal static bool HasShared
    {
        get { lock (SharedGate) return _shared != null; }
    }

    /// <summary>Writes out the shared SDK's events; the host calls it when the application quits.</summary>
    public static void FlushSharedAtExit()
    {
        UsageStatistics? shared;
        lock (SharedGate) shared = _shared;
        shared?.Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>Makes the SDK that <see cref="Shared"/> creates on first use.</summary>
    public static Func<UsageStatistics>? SharedFactory { get; set; }

    /// <summary>The events file.</summary>
    public string FilePath { get; }

    public bool IsStarted
    {
        get { lock (_gate) return _appKey != null; }
    }

    public string? Channel
    {
        get { lock (_gate) return _channel; }
    }

    /// <summary>Events dropped because the file could not be written for too long.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    /// <summary>Batches that could not be written (each is retried).</summary>
    public long FailedWrites => Interlocked.Read(ref _failedWrites);

    /// <summary>Events written to the file so far.</summary>
    public long WrittenCount
    {
        get { lock (_gate) return _lastWritten - _dropped; }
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
        lock (_gate)
        {
            if (_appKey != null)
            {
                if (_appKey != appKey || _channel != channel)
                    SdkLog.Warning($"usage statistics: already started on channel {_channel}; start on '{channel}' ignored");
                return;
            }
            _appKey = appKey;
            _channel = channel;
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
        lock (_gate)
        {
            var target = _lastQueued;
            if (_lastWritten >= target) return true;
            _flushRequested = true;
            var attemptsBefore = Interlocked.Read(ref _failedWrites);
            Monitor.PulseAll(_gate);
            var deadline = DateTime.UtcNow + timeout;
            while (_lastWritten < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || Interlocked.Read(ref _failedWrites) != attemptsBefore || !_writer.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (waiting up to two seconds) and stops the writer.</summary>
    public void Dispose()
    {
        Squish.Engine.Application.Quitting -= FlushOnQuit;
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!_writer.Join(TimeSpan.FromSeconds(2)))
            SdkLog.Warning("usage statistics: the writer did not finish in time; unwritten events are lost");
    }

    void Enqueue(string name, KeyValuePair<string, string>[]? attributes)
    {
        CheckName(name, nameof(name));
        lock (_gate)
        {
            if (_appKey == null) throw new InvalidOperationException("usage statistics: Start must be called before tracking events");
            if (_stopping) throw new ObjectDisposedException(nameof(UsageStatistics));
            _queue.Enqueue(new UsageEvent(++_lastQueued, DateTimeOffset.UtcNow, name, attributes));
            if (_queue.Count >= _options.BatchSize) Monitor.PulseAll(_gate);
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
            lock (_gate)
            {
                // Wake for a full batch, a flush, a stop, or the interval.
                if (!_stopping && !_flushRequested && _queue.Count < _options.BatchSize)
                    Monitor.Wait(_gate, _options.FlushInterval);
                _flushRequested = false;
                stopping = _stopping;
                while (_queue.Count > 0) _unwritten.Add(_queue.Dequeue());
                TrimUnwritten();
                batch.Clear();
                batch.AddRange(_unwritten);
            }
            if (batch.Count > 0)
            {
                var written = TryWrite(batch);
                lock (_gate)
                {
                    if (written)
                    {
                        _unwritten.RemoveRange(0, batch.Count);
                        _lastWritten = Math.Max(_lastWritten, batch[^1].Sequence);
                    }
                    Monitor.PulseAll(_gate);
                }
            }
            if (stopping) return;
        }
    }

    void TrimUnwritten()
    {
        var excess = _unwritten.Count - _options.MaxPending;
        if (excess <= 0) return;
        // Dropped events count as settled so flushes do not wait for them.
        _lastWritten = Math.Max(_lastWritten, _unwritten[excess - 1].Sequence);
        _unwritten.RemoveRange(0, excess);
        Interlocked.Add(ref _dropped, excess);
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
            if (_failing) SdkLog.Info("usage statistics: writing events again");
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _failedWrites);
            // One warning per outage rather than one per retry.
            if (!_failing) SdkLog.Warning($"usage statistics: cannot write {FilePath}; keeping {batch.Count} events for a later try: {e.Message}");
            _failing = true;
            return false;
        }
    }

    byte[] Serialize(List<UsageEvent> batch)
    {
        string? channel;
        lock (_gate) channel = _channel;
        using var buffer = new MemoryStream();
        foreach (var e in batch)
        {
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                json.WriteString("session", _session);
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
