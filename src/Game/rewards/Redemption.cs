using System.Globalization;
using OstraSDK;

/// <summary>What the two redemption popups share: the payout channel they offer, the balance check and its messages.</summary>
public static class Redemption
{
    /// <summary>The payout channel whose product the popups offer, as the server names it (exact, case-sensitive).</summary>
    public const string PAYOUT_CHANNEL = "PayPal";

    public const string INSUFFICIENT = "Insufficient balance, redemption failed!";

    /// <summary>The first product of <paramref name="list"/>, in list order, paid out through <see cref="PAYOUT_CHANNEL"/>.</summary>
    public static bool TryPayoutProduct(Product[]? list, out Product product)
    {
        product = default;
        if (list is null) return false;
        foreach (var each in list)
        {
            if (each.appWithdrawChannel != PAYOUT_CHANNEL) continue;
            product = each;
            return true;
        }
        return false;
    }

    /// <summary>A balance as the server writes it (decimal text); false when it is no number.</summary>
    public static bool TryBalance(string? value, out decimal balance)
    {
        balance = 0;
        return !string.IsNullOrWhiteSpace(value)
               && decimal.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out balance);
    }
}
