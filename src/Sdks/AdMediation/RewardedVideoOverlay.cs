namespace Squish.Sdks.AdMediation;

/// <summary>
/// A rewarded video playing: a countdown of <see cref="Duration"/> seconds with a close button throughout. Closing before
/// the end raises a close without reward; reaching the end raises play end and the reward, and the later close carries it.
/// </summary>
public sealed class RewardedVideoOverlay : FullScreenAd
{
    private readonly RewardedVideoAds owner;
    private bool finished;

    internal RewardedVideoOverlay(MediationSdk sdk, RewardedVideoAds owner, AdInfo info, int creative, double duration)
        : base(sdk, info, creative)
    {
        this.owner = owner;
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
        get { lock (Sdk.Gate) return finished; }
    }

    private protected override bool Closable => true;
    private protected override bool Done => finished;

    private protected override void OnAdvance(double elapsed)
    {
        if (finished || elapsed < Duration) return;
        finished = true;
        owner.Finished(Info);
    }

    private protected override void OnClose() => owner.Closed(Info, finished);
    private protected override void OnClick() => owner.Clicked(Info);
}
