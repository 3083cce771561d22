using DiradUzo.Common;
using DiradUzo.Mediation;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Sdks.AdMediation;

namespace Squish.Game.Tests.Ads;

/// <summary>
/// A headless host with one empty scene, a captured log and a fresh mediation SDK driven by the engine's clock
/// (exact 1.5 s loads), plus an adapter over it configured with the default settings.
/// </summary>
public sealed class AdsStage : IDisposable
{
    public const float Dt = 1f / 60f;


    public AdsStage(double fillRate = 1, bool shared = false, AdsSettings? settings = null)
    {
        Host = new HeadlessHost();
        Log = Squish.Engine.Log.Capture();
        Host.Boot(new GameBoot { FirstScene = "one", Register = () => SceneLoader.Register("one", _ => { }) });
        Sdk = new MediationSdk(new MediationOptions { LoadSeconds = 1.5, LoadJitter = 0, FillRate = fillRate, Seed = 11 });
        IAds.DesktopUsesAndroidIDs = true;
        AdsSettings.Current = settings ?? new AdsSettings();
        if (shared)
        {
            MediationSdk.Shared = Sdk;
            Ads = DiradUzoHelper<TopOnAds>.Instance;
        }
        else
        {
            Ads = new TopOnAds(Sdk);
        }
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public MediationSdk Sdk { get; }
    public TopOnAds Ads { get; }
    public int MainThreadId { get; }

    public static AdsConfigBuilder.AdsConfig DefaultConfig()
    {
        var s = new AdsSettings();
        return new AdsConfigBuilder("TopOnAds", AdsConfigBuilder.AdsType.TopOnAds)
            .SetAppID(s.AppID, "")
            .SetAppKey(s.AppKey, "")
            .SetRewardedVideoID(s.RewardedVideoID, "")
            .SetBannerID(s.BannerID, "")
            .SetInterstitialID(s.InterstitialID, "")
            .SetIsTest(true)
            .Build()!;
    }

    /// <summary>Configures the adapter and runs the frame that starts the SDK.</summary>
    public void Start()
    {
        Ads.Initialize(DefaultConfig());
        Step();
        Assert.True(Sdk.IsStarted);
    }

    public void Step() => Host.Step(Dt);

    /// <summary>Runs frames for the given simulated time, letting each frame's SDK events reach the main thread.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        for (var i = 0; i < frames; i++) Settle();
    }

    /// <summary>Waits for the SDK's events so far to be delivered, then runs one frame to drain the main-thread queue.</summary>
    public void Settle()
    {
        Assert.True(Sdk.Drain(TimeSpan.FromSeconds(30)));
        Step();
    }

    public int Count(string line) => Log.Lines.Count(l => l.Text == line);

    public bool Logged(string line) => Log.Lines.Any(l => l.Text == line);

    /// <summary>Loads a rewarded video through the adapter and waits until it is ready.</summary>
    public void LoadVideo()
    {
        Assert.False(Ads.IsRewardedVideoAvailable());
        Run(1.6f);
        Assert.True(Ads.IsRewardedVideoAvailable());
    }

    public void Dispose()
    {
        Sdk.Drain(TimeSpan.FromSeconds(30));
        Log.Dispose();
        Host.Dispose();
        Sdk.Dispose();
    }
}
