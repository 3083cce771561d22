/*
 * Feeds accepted and refused texts to the two PayoutContact checks, with null and empty input
 * counted as invalid rather than as errors.
 */
namespace Squish.Game.Tests.RewardCenter;

/// <summary>The checks of the payout details, which follow the reward server's own rules.</summary>
public sealed class PayoutContactTests
{
    /// <summary>
    /// The refused cases include a one-letter ending and a trailing newline; the latter matters
    /// because a $ anchor in a .NET regex also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("sam@example.com", true)]
    [InlineData("sam.jelly+prizes@mail.example.co", true)]
    [InlineData("o'neil@example.ie", true)]
    [InlineData("sam@example", false)]
    [InlineData("sam@example.c", false)]
    [InlineData("@example.com", false)]
    [InlineData("sam@@example.com", false)]
    [InlineData("sam jelly@example.com", false)]
    [InlineData("sam@exa mple.com", false)]
    [InlineData("sam@example.com\n", false)]
    [InlineData("sam@example.com\u0000", false)]
    [InlineData("sam@example.com\",\"productId\":9", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_email_address_has_a_name_one_at_and_a_domain_with_a_real_ending(string? text, bool valid)
        => Assert.Equal(valid, PayoutContact.IsEmail(text));

    /// <summary>
    /// The domain has 12 characters, so the name is padded to reach exactly the limit and then one
    /// character more.
    /// </summary>
    [Fact]
    public void An_email_address_longer_than_the_server_keeps_is_refused()
    {
        var domain = "@example.com";
        Assert.True(PayoutContact.IsEmail(new string('a', PayoutContact.MAX_EMAIL_LENGTH - domain.Length) + domain));
        Assert.False(PayoutContact.IsEmail(new string('a', PayoutContact.MAX_EMAIL_LENGTH - domain.Length + 1) + domain));
    }

    /// <summary>
    /// Only digits count towards the length: "+49 170 1234567" has 12. Six and fifteen are the
    /// inclusive limits, a plus may stand once and only in front, and a tab is not a separator.
    /// </summary>
    [Theory]
    [InlineData("+49 170 1234567", true)]
    [InlineData("(030) 123-4567", true)]
    [InlineData("123456", true)]
    [InlineData("123456789012345", true)]
    [InlineData("12345", false)]
    [InlineData("1234567890123456", false)]
    [InlineData("49+170123456", false)]
    [InlineData("++49170123456", false)]
    [InlineData("0170 123456; DROP", false)]
    [InlineData("0170\t1234567", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_phone_number_is_six_to_fifteen_digits_with_the_usual_separators(string? text, bool valid)
        => Assert.Equal(valid, PayoutContact.IsPhone(text));
}
