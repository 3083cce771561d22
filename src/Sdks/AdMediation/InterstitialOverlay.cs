namespace Squish.Sdks.AdMediation;

/// <summary>An interstitial on screen: a short clip, then the close button after the close delay.</summary>
public sealed class InterstitialOverlay : FullScreenAd
{
    private readonly InterstitialAds owner;
    private bool videoEnded;

    internal InterstitialOverlay(MediationSdk sdk, InterstitialAds owner, AdInfo info, int creative, double closeDelay)
        : base(sdk, info, creative)
    {
        this.owner = owner;
        CloseDelay = closeDelay;
    }

    /// <summary>Seconds before the close button appears.</summary>
    public double CloseDelay { get; }

    private protected override bool Closable => videoEnded;
    private protected override bool Done => videoEnded;

    private protected override void OnAdvance(double elapsed)
    {
        if (videoEnded || elapsed < CloseDelay) return;
        videoEnded = true;
        owner.VideoEnded(Info);
    }

    /// <summary>The clip could not play: the close button shows at once and no video-end event follows.</summary>
    internal void SkipClip() => videoEnded = true;

    private protected override void OnClose() => owner.Closed(Info);
    private protected override void OnClick() => owner.Clicked(Info);
}
