namespace Squish.Sdks.AdMediation;

/// <summary>
/// A full-screen ad on screen: drawn above everything and taking all input until it is closed.
/// Its clock is the SDK's (<see cref="MediationSdk.Advance"/>); <see cref="Close"/> and <see cref="Click"/> are what the
/// view calls for the player's taps.
/// </summary>
public abstract class FullScreenAd
{
    private protected readonly MediationSdk Sdk;
    double _elapsed;
    double _doneFor;
    bool _closed;

    private protected FullScreenAd(MediationSdk sdk, AdInfo info, int creative)
    {
        Sdk = sdk;
        Info = info;
        Creative = creative;
    }

    public AdInfo Info { get; }

    /// <summary>Which of the network's creatives is playing; views pick their drawing from it.</summary>
    public int Creative { get; }

    /// <summary>Seconds on screen.</summary>
    public double Elapsed
    {
        get { lock (Sdk.Gate) return _elapsed; }
    }

    public bool IsClosed
    {
        get { lock (Sdk.Gate) return _closed; }
    }

    /// <summary>Whether the close button is shown.</summary>
    public bool CanClose
    {
        get { lock (Sdk.Gate) return !_closed && Closable; }
    }

    /// <summary>The player tapped the close button. False (and nothing happens) while the button is not shown.</summary>
    public bool Close()
    {
        lock (Sdk.Gate)
        {
            if (_closed || !Closable) return false;
            _closed = true;
            Sdk.ClearFullScreen(this);
            OnClose();
            return true;
        }
    }

    /// <summary>The player tapped the ad itself.</summary>
    public void Click()
    {
        lock (Sdk.Gate)
        {
            if (_closed) return;
            Sdk.Debug($"{Info.Kind} {Info.PlacementId} clicked");
            OnClick();
        }
    }

    /// <summary>Moves the ad's clock on. Called under the SDK's lock.</summary>
    internal void Advance(double seconds)
    {
        if (_closed) return;
        _elapsed += seconds;
        OnAdvance(_elapsed);
        if (_closed || !Done || Sdk.Options.AutoCloseSeconds is not { } auto) return;
        // Counted from the frame the ad finished playing.
        _doneFor += seconds;
        if (_doneFor >= auto) Close();
    }

    private protected abstract bool Closable { get; }

    /// <summary>The creative has played to its end (what an unattended close waits for).</summary>
    private protected abstract bool Done { get; }
    private protected abstract void OnAdvance(double elapsed);
    private protected abstract void OnClose();
    private protected abstract void OnClick();
}

/// <summary>
/// A rewarded video playing: a countdown of <see cref="Duration"/> seconds with a close button throughout. Closing before
/// the end raises a close without reward; reaching the end raises play end and the reward, and the later close carries it.
/// </summary>
public sealed class RewardedVideoOverlay : FullScreenAd
{
    readonly RewardedVideoAds _owner;
    bool _finished;

    internal RewardedVideoOverlay(MediationSdk sdk, RewardedVideoAds owner, AdInfo info, int creative, double duration)
        : base(sdk, info, creative)
    {
        _owner = owner;
        Duration = duration;
    }

    public double Duration { get; }

    /// <summary>Seconds left to watch, 0 once finished.</summary>
    public double Remaining => Math.Max(0, Duration - Elapsed);

    /// <summary>The countdown as shown: whole seconds, rounded up.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Remaining);

    /// <summary>The video was watched to the end and the reward was granted.</summary>
    public bool IsFinished
    {
        get { lock (Sdk.Gate) return _finished; }
    }

    private protected override bool Closable => true;
    private protected override bool Done => _finished;

    private protected override void OnAdvance(double elapsed)
    {
        if (_finished || elapsed < Duration) return;
        _finished = true;
        _owner.Finished(Info);
    }

    private protected override void OnClose() => _owner.Closed(Info, _finished);
    private protected override void OnClick() => _owner.Clicked(Info);
}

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
