namespace Squish.Sdks.AdMediation;

/// <summary>An interstitial on screen: a short clip, then the close button after the close delay.</summary>
public sealed class InterstitialOverlay : FullScreenAd
{
    readonly InterstitialAds _owner;
    bool _videoEnded;

    internal InterstitialOverlay(MediationSdk sdk, InterstitialAds owner, AdInfo info, int creative, double closeDelay)
        : base(sdk, info, creative)
    {
        _owner = owner;
        CloseDelay = closeDelay;
    }

    /// <summary>Seconds before the close button appears.</summary>
    public double CloseDelay { get; }

    private protected override bool Closable => _videoEnded;
    private protected override bool Done => _videoEnded;

    private protected override void OnAdvance(double elapsed)
    {
        if (_videoEnded || elapsed < CloseDelay) return;
        _videoEnded = true;
        _owner.VideoEnded(Info);
    }

    /// <summary>The clip could not play: the close button shows at once and no video-end event follows.</summary>
    internal void SkipClip() => _videoEnded = true;

    private protected override void OnClose() => _owner.Closed(Info);
    private protected override void OnClick() => _owner.Clicked(Info);
}
