using System.Globalization;

/// <summary>
/// How balances and amounts read on screen. Cash keeps whole cents and diamonds are whole numbers, both rounded
/// with halves going to the even neighbour, so 7.125 dollars read 7.12 and 2.5 diamonds read 2.
/// </summary>
public static class BalanceText
{
    /// <summary>A cash balance sent by the server as decimal text, shown to the cent; false when the text is no number.</summary>
    public static bool TryCash(string? value, out string shown)
    {
        shown = "";
        if (!tryParse(value, out var amount)) return false;
        shown = Cents(amount);
        return true;
    }

    /// <summary>A diamond balance sent by the server as decimal text, shown as a whole number; false when the text is no number.</summary>
    public static bool TryDiamonds(string? value, out string shown)
    {
        shown = "";
        if (!tryParse(value, out var amount)) return false;
        shown = Math.Round(amount, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>An amount of dollars (or pieces) to the cent, in the shortest form that reads back the same: 12.5, 12.34, 3.</summary>
    public static string Cents(float amount)
    {
        // A float carries about seven significant digits; reading it as such (0.1f as 0.1) keeps halves exact.
        if (!float.IsFinite(amount) || MathF.Abs(amount) >= 7.9e27f) return amount.ToString(CultureInfo.InvariantCulture);
        return Cents((decimal)amount);
    }

    /// <summary>A whole count shown without decimals, or a fraction in the shortest form (x3, x2.5).</summary>
    public static string Count(float count) => count.ToString(CultureInfo.InvariantCulture);

    static string Cents(decimal amount)
    {
        var cents = Math.Round(amount * 100m, MidpointRounding.ToEven) / 100m;
        return ((float)cents).ToString(CultureInfo.InvariantCulture);
    }

    static bool tryParse(string? value, out decimal amount)
    {
        amount = 0;
        if (string.IsNullOrWhiteSpace(value)) return false;
        // Amounts beyond what cents can hold are not balances the server keeps: treated as unreadable.
        return decimal.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out amount)
               && Math.Abs(amount) < 1e26m;
    }
}
