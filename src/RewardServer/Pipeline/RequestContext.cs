/*
 * Carries one request to its endpoint and reads typed values from its fields. The pipeline builds
 * it once signature and timestamp have been checked, then sets User before the endpoint's work
 * runs. The readers throw a Refusal for missing or malformed input, which the pipeline turns into
 * an error envelope.
 */
using System.Globalization;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Pipeline;

/// <summary>One verified request: its entries, the calling app and user, and the server's view of the time.</summary>
internal sealed class RequestContext
{
    public RequestContext(ServerContext server, SignedFields fields, string appKey, string? userId, DateTimeOffset now, string publicBase)
    {
        Server = server;
        Fields = fields;
        AppKey = appKey;
        UserId = userId;
        Now = now;
        PublicBase = publicBase;
    }

    public ServerContext Server { get; }
    public SignedFields Fields { get; }
    public string AppKey { get; }
    /// <summary>
    /// The id as sent, or null when missing or empty; it is not proof that such a user exists.
    /// </summary>
    public string? UserId { get; }
    /// <summary>
    /// Read from the clock once per request, so the calendar day and the stored times agree even
    /// around midnight.
    /// </summary>
    public DateTimeOffset Now { get; }
    public string PublicBase { get; }

    /// <summary>The calling user; set inside the transaction for endpoints that need one.</summary>
    public UserRecord? User { get; set; }

    /// <summary>
    /// Throws a plain exception rather than a Refusal, because a missing user here is a programming
    /// error. A reader used for AsOneChange runs before User is set and must not call this.
    /// </summary>
    public UserRecord RequireUser => User ?? throw new InvalidOperationException("This endpoint was not declared as needing a user");

    /// <summary>The server's calendar day of <see cref="Now"/>.</summary>
    public string Today => TimeZoneInfo.ConvertTime(Now, Server.Clock.LocalTimeZone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty value counts as missing.
    /// </summary>
    public string RequiredString(string key, int maxLength)
    {
        if (!Fields.TryGet(key, out var f) || f.Text.Length == 0)
            throw new Refusal(ReqCode.ParameterError, $"Missing parameter '{key}'");
        return CheckText(key, f.Text, maxLength);
    }

    /// <summary>
    /// Missing and empty both give null, but a value that is present must still pass the text
    /// checks.
    /// </summary>
    public string? OptionalString(string key, int maxLength)
    {
        if (!Fields.TryGet(key, out var f) || f.Text.Length == 0)
            return null;
        return CheckText(key, f.Text, maxLength);
    }

    public int Int(string key)
    {
        if (!Fields.TryGet(key, out var f))
            throw new Refusal(ReqCode.ParameterError, $"Missing parameter '{key}'");
        // Accepts "-5" but not " 5", "5.0" or a number outside the int range; callers check the
        // meaning of the value themselves.
        if (!int.TryParse(f.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new Refusal(ReqCode.ParameterError, $"Parameter '{key}' must be a whole number");
        return value;
    }

    /// <summary>A decimal amount in units of the given scale; see <see cref="Amounts.TryParseUnits"/>.</summary>
    public long Units(string key, int decimals, bool allowRounding)
    {
        if (!Fields.TryGet(key, out var f))
            throw new Refusal(ReqCode.ParameterError, $"Missing parameter '{key}'");
        if (!Amounts.TryParseUnits(f.Text, decimals, allowRounding, out var units))
        {
            // Only the wording depends on the scale: with zero decimals a fraction is not a valid
            // amount.
            throw new Refusal(ReqCode.ParameterError, decimals == 0
                ? $"Parameter '{key}' must be a whole number within range"
                : $"Parameter '{key}' must be a number within range");
        }
        return units;
    }

    /// <summary>
    /// Length is counted in UTF-16 units, so an emoji usually takes two or more. Tabs and line
    /// breaks are control characters and are refused; accepted text is returned unchanged, without
    /// trimming.
    /// </summary>
    private static string CheckText(string key, string text, int maxLength)
    {
        if (text.Length > maxLength)
            throw new Refusal(ReqCode.ParameterError, $"Parameter '{key}' is longer than {maxLength} characters");
        foreach (var c in text)
        {
            if (char.IsControl(c))
                throw new Refusal(ReqCode.ParameterError, $"Parameter '{key}' contains control characters");
        }
        return text;
    }
}
