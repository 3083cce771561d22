/*
 * Condenses played levels into one printable line, counting each outcome separately, so one level
 * can add to several counts.
 */
namespace Squish.Autopilot;

/// <summary>Totals over a set of played levels: cleared, fallen, bonus time reached, rubies.</summary>
public static class Summary
{
    public static string Of(IReadOnlyCollection<RunResult> results, string label)
    {
        int n = results.Count;
        // The Any check guards Average and Max, which throw on an empty sequence; levels without a
        // BonusAt stay out of both.
        return $"{label}: {n} level(s), cleared {results.Count(r => r.Cleared)}, fell {results.Count(r => r.Died)}, " +
               $"bonus time {results.Count(r => r.BonusReached)}, rubies {results.Sum(r => r.Rubies)}" +
               (results.Any(r => r.BonusAt is not null) ? $", share of the run in bonus time {results.Where(r => r.BonusAt is not null).Average(r => r.BonusShare):P0} on average, {results.Where(r => r.BonusAt is not null).Max(r => r.BonusShare):P0} at most" : "");
    }
}
