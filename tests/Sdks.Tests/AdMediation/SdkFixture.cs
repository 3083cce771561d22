/*
 * Gives tests an SDK detached from the engine's frame loop, whose clock they move by hand. Run
 * advances it in small steps and then calls Settle, which waits for delivery and returns the lines
 * recorded since the last Clear.
 */
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

/// <summary>A started SDK with exact load times and a recording listener on all three formats.</summary>
internal sealed class SdkFixture : IDisposable
{
    public const string AppId = "a1b2c3d4e5f607";
    public const string AppKey = "0123456789abcdef0123456789abcdef";
    public const string Placement = "b00000000000a1";

    public SdkFixture(double fillRate = 1, bool start = true)
    {
        Sdk = new MediationSdk(new MediationOptions { LoadSeconds = 1.5, LoadJitter = 0, FillRate = fillRate, Seed = 7, DriveWithEngine = false });
        if (start) Assert.True(Sdk.Start(AppId, AppKey));
        Sdk.RewardedVideo.SetListener(Listener);
        Sdk.Interstitial.SetListener(Listener);
        Sdk.Banner.SetListener(Listener);
    }

    public MediationSdk Sdk { get; }
    public RecordingListener Listener { get; } = new();

    /// <summary>Advances the clock and waits until the events it raised have been delivered.</summary>
    public string[] Run(double seconds, double step = 0.1)
    {
        // The last step is cut to fit, so 0.25 seconds run as 0.1, 0.1 and 0.05. The small margin
        // keeps rounding in t from adding a sliver of a step.
        for (var t = 0.0; t < seconds - 1e-9; t += step) Sdk.Advance(Math.Min(step, seconds - t));
        return Settle();
    }

    public string[] Settle()
    {
        Assert.True(Sdk.Drain(TimeSpan.FromSeconds(30)));
        return Listener.Lines;
    }

    /// <summary>
    /// Needs a started SDK that fills its loads. Clearing the listener leaves the test only the
    /// events that follow.
    /// </summary>
    public void LoadVideo()
    {
        Sdk.RewardedVideo.Load(Placement);
        Run(1.5);
        Assert.True(Sdk.RewardedVideo.IsReady(Placement));
        Listener.Clear();
    }

    public void Dispose() => Sdk.Dispose();
}
