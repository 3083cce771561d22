namespace Squish.Sdks.UsageStats;

/// <summary>One tracked event, as written to a line of the events file.</summary>
internal sealed record UsageEvent(long Sequence, DateTimeOffset Time, string Name, KeyValuePair<string, string>[]? Attributes);
