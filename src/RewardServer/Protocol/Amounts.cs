using System.Globalization;

namespace Squish.RewardServer.Protocol;

/// <summary>
/// Balances are stored as whole units of a fixed scale (cents for cash, hundredths for puzzle pieces, whole
/// diamonds), so sums never drift. These helpers convert between the wire's decimal text and units.
/// </summary>
public static class Amounts
{
    /// <summary>Largest magnitude of one balance or one change, in units.</summary>
    public const long MaxUnits = 1_000_000_000_000L;

    private static readonly long[] scales = [1, 10, 100, 1000, 10000];

    public static long Scale(int decimals) => scales[decimals];

    /// <summary>
    /// Parses decimal text into units of the given scale. Extra digits are rounded to the nearest unit (halves to
    /// even) when <paramref name="allowRounding"/>, otherwise refused.
    /// </summary>
    public static bool TryParseUnits(string text, int decimals, bool allowRounding, out long units)
    {
        units = 0;
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return false;
        if (Math.Abs(value) > MaxUnits)
            return false;
        var rounded = Math.Round(value, decimals, MidpointRounding.ToEven);
        if (rounded != value && !allowRounding)
            return false;
        var scaled = rounded * Scale(decimals);
        if (Math.Abs(scaled) > MaxUnits)
            return false;
        units = (long)scaled;
        return true;
    }

    /// <summary>Units as plain decimal text without trailing zeros: 1250 cents → "12.5", 30000 → "300".</summary>
    public static string Format(long units, int decimals)
    {
        var value = (decimal)units / Scale(decimals);
        return value.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>Units as a JSON number.</summary>
    public static double ToNumber(long units, int decimals) => (double)((decimal)units / Scale(decimals));
}
