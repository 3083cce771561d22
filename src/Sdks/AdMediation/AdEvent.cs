namespace Squish.Sdks.AdMediation;

/// <summary>The listener calls an ad format can raise.</summary>
internal enum AdEventKind
{
    Loaded,
    LoadFailed,
    PlayStarted,
    PlayEnded,
    PlayFailed,
    Rewarded,
    Shown,
    ShowFailed,
    VideoStarted,
    VideoEnded,
    VideoFailed,
    Impression,
    AutoRefreshed,
    AutoRefreshFailed,
    CloseButtonTapped,
    Clicked,
    Closed,
}

/// <summary>
/// One listener call waiting for the event thread, with what the call passes. A value, so raising an event allocates
/// nothing: a load failing every few seconds all session long costs no garbage.
/// </summary>
internal readonly record struct AdEvent(AdEventKind Kind, string PlacementId, AdInfo? Info = null, AdError? Error = null, bool Rewarded = false)
{
    /// <summary>An event about a shown ad, which names its placement.</summary>
    public AdEvent(AdEventKind kind, AdInfo info, AdError? error = null) : this(kind, info.PlacementId, info, error) { }
}

/// <summary>An ad format that turns its queued events into calls on its listener, on the event thread.</summary>
internal interface IAdEventTarget
{
    void Deliver(object listener, in AdEvent e);
}
