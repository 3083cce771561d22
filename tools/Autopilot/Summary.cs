namespace Squish.Autopilot;

/// <summary>Totals over a set of played levels: cleared, fallen, bonus time reached, rubies.</summary>
public static class Summary
{
    public static string Of(IReadOnlyCollection<RunResult> results, string label)
    {
        int n = results.Count;
        return $"{label}: {n} level(s), cleared {results.Count(r => r.Cleared)}, fell {results.Count(r => r.Died)}, " +
               $"bonus time {results.Count(r => r.BonusReached)}, rubies {results.Sum(r => r.Rubies)}";
    }
}
