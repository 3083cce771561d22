namespace Squish.Sdks.UsageStats;

/// <summary>Where and how the usage-statistics SDK writes its events.</summary>
public sealed class UsageStatsOptions
{
    /// <summary>Directory of the events file, created when missing; null follows the engine's data directory.</summary>
    public string? Directory { get; init; }

    /// <summary>Name of the JSON-lines file inside <see cref="Directory"/>.</summary>
    public string FileName { get; init; } = "usage_events.jsonl";

    /// <summary>A batch is written as soon as this many events wait.</summary>
    public int BatchSize { get; init; } = 20;

    /// <summary>Waiting events are written at least this often.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Most events kept while the file cannot be written; beyond it the oldest are dropped (and counted), so a
    /// broken disk costs memory only up to this bound.
    /// </summary>
    public int MaxPending { get; init; } = 10_000;

    internal void Validate()
    {
        if (Directory != null && Directory.Trim().Length == 0) throw new ArgumentException("the directory is blank", nameof(Directory));
        if (string.IsNullOrWhiteSpace(FileName) || FileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{FileName}' is not a plain file name", nameof(FileName));
        if (BatchSize < 1) throw new ArgumentOutOfRangeException(nameof(BatchSize), BatchSize, "must be at least 1");
        if (FlushInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(FlushInterval), FlushInterval, "must be positive");
        if (MaxPending < BatchSize) throw new ArgumentOutOfRangeException(nameof(MaxPending), MaxPending, "must be at least the batch size");
    }
}
