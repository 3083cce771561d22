namespace Squish.Sdks.AdMediation;

/// <summary>A failure reported to a listener: a numeric code from <see cref="AdErrorCodes"/> and a readable message.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The failure codes the mediation SDK reports.</summary>
public static class AdErrorCodes
{
    /// <summary>A load or show was asked for before <see cref="MediationSdk.Start"/> succeeded.</summary>
    public const int NotStarted = 1001;
    /// <summary>The placement identifier is empty or not one of this application's placements.</summary>
    public const int InvalidPlacement = 1002;
    /// <summary>The request's extras are malformed (for instance a banner size that is not positive).</summary>
    public const int InvalidRequest = 1003;
    /// <summary>No demand source returned an ad.</summary>
    public const int NoFill = 2001;
    /// <summary>The device is offline.</summary>
    public const int NetworkUnavailable = 2002;
    /// <summary>A show was asked for while no ad of that placement is loaded.</summary>
    public const int NotReady = 3001;
    /// <summary>A full-screen ad is already on screen.</summary>
    public const int AlreadyShowing = 3002;
    /// <summary>The player failed to play the creative.</summary>
    public const int PlaybackError = 3003;

    // Errors are values: one of each code serves every failure, so a load failing again and again allocates nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, AdError> made = new();

    internal static AdError Make(int code) => made.GetOrAdd(code, static c => new AdError(c, MessageOf(c)));

    private static string MessageOf(int code) => code switch
    {
        NotStarted => "The SDK has not been started",
        InvalidPlacement => "Unknown placement",
        InvalidRequest => "Malformed request extras",
        NoFill => "No fill: no demand source returned an ad",
        NetworkUnavailable => "Network unavailable",
        NotReady => "No ad is loaded for this placement",
        AlreadyShowing => "Another full-screen ad is already showing",
        PlaybackError => "The creative could not be played",
        _ => "Unknown error",
    };
}
