using System.Text.RegularExpressions;

/// <summary>
/// Checks of the contact details a payout goes to, made before they are sent: at least as strict as the reward
/// server's own, so that a typing slip is reported at once and nothing malformed leaves the device.
/// </summary>
public static partial class PayoutContact
{
    public const int MAX_EMAIL_LENGTH = 254;
    public const int MAX_PHONE_LENGTH = 32;
    public const int MIN_PHONE_DIGITS = 6;
    public const int MAX_PHONE_DIGITS = 15;

    /// <summary>
    /// A name of the characters mail addresses use (dots only between them), one "@", and a domain of labels of
    /// letters, digits and hyphens that ends in a label of two or more letters.
    /// </summary>
    public static bool IsEmail(string? text)
        => !string.IsNullOrEmpty(text) && text.Length <= MAX_EMAIL_LENGTH && emailPattern().IsMatch(text);

    /// <summary>Digits with the usual separators (space, '-', '(' and ')') and an optional leading '+'; 6 to 15 digits.</summary>
    public static bool IsPhone(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MAX_PHONE_LENGTH) return false;
        var digits = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsAsciiDigit(c)) digits++;
            else if (!(c is ' ' or '-' or '(' or ')' || c == '+' && i == 0)) return false;
        }
        return digits is >= MIN_PHONE_DIGITS and <= MAX_PHONE_DIGITS;
    }

    [GeneratedRegex(@"^[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+(\.[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+)*@([A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?\.)+[A-Za-z]{2,}\z")]
    private static partial Regex emailPattern();
}
