/*
 * Checks how server balances and float amounts become display text. TryCash and TryDiamonds parse
 * a string and report failure through their result, while Cents and Count format a float and
 * cannot fail. The cases fix rounding, trailing zeros and which input is refused.
 */
namespace Squish.Game.Tests.Rewards;

public class BalanceTextTests
{
    /// <summary>
    /// A half goes to the even cent: 12.345 becomes 12.34, 0.015 becomes 0.02, and 0.005 becomes 0,
    /// not 0.01. Spaces around the number and exponents are accepted, and large amounts get no
    /// group separators.
    /// </summary>
    [Theory]
    [InlineData("7.125", "7.12")]
    [InlineData("7.135", "7.14")]
    [InlineData("0", "0")]
    [InlineData("12.5", "12.5")]
    [InlineData("12.345", "12.34")]
    [InlineData("3", "3")]
    [InlineData("3.00", "3")]
    [InlineData("0.005", "0")]
    [InlineData("0.015", "0.02")]
    [InlineData("-2.675", "-2.68")]
    [InlineData("1e2", "100")]
    [InlineData(" 4.2 ", "4.2")]
    [InlineData("100000.01", "100000.01")]
    public void Cash_balances_show_whole_cents_with_halves_to_even(string server, string shown)
    {
        Assert.True(BalanceText.TryCash(server, out var text));
        Assert.Equal(shown, text);
    }

    /// <summary>
    /// The last case exceeds a 32-bit integer and must still show in full.
    /// </summary>
    [Theory]
    [InlineData("2.5", "2")]
    [InlineData("3.5", "4")]
    [InlineData("300", "300")]
    [InlineData("0.49", "0")]
    [InlineData("-1.5", "-2")]
    [InlineData("12.0", "12")]
    [InlineData("9876543210", "9876543210")]
    public void Diamond_balances_show_whole_numbers_with_halves_to_even(string server, string shown)
    {
        Assert.True(BalanceText.TryDiamonds(server, out var text));
        Assert.Equal(shown, text);
    }

    /// <summary>
    /// A comma is refused rather than read as a decimal point or skipped. The value 1e40 is well
    /// formed but beyond the range of a decimal, which ends near 7.9e28.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("12.5$")]
    [InlineData("NaN")]
    [InlineData("1e40")]
    public void Text_that_is_no_number_is_not_shown(string? server)
    {
        Assert.False(BalanceText.TryCash(server, out _));
        Assert.False(BalanceText.TryDiamonds(server, out _));
    }

    /// <summary>
    /// Rounding may carry into the whole part: 19.999 becomes 20.00 and shows as "20".
    /// </summary>
    [Theory]
    [InlineData(7.125f, "7.12")]
    [InlineData(7.135f, "7.14")]
    [InlineData(0f, "0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(2.5f, "2.5")]
    [InlineData(3f, "3")]
    [InlineData(1.234567f, "1.23")]
    [InlineData(19.999f, "20")]
    public void Amounts_in_dollars_show_to_the_cent(float amount, string shown)
    {
        Assert.Equal(shown, BalanceText.Cents(amount));
    }

    [Theory]
    [InlineData(3f, "3")]
    [InlineData(2.5f, "2.5")]
    [InlineData(0.25f, "0.25")]
    public void Piece_counts_show_in_their_shortest_form(float count, string shown)
    {
        Assert.Equal(shown, BalanceText.Count(count));
    }
}
