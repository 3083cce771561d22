using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Sdks.AdMediation;
using Squish.Sdks.Tests.AdMediation;
using Squish.Sdks.UsageStats;

namespace Squish.Sdks.Tests;

/// <summary>The SDKs running inside the engine's frame loop rather than driven by hand.</summary>
public class EngineHostingTests
{
    [Fact]
    public void A_started_sdk_runs_on_the_engines_unscaled_clock_and_reachability()
    {
        using var host = new HeadlessHost();
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 1.5, LoadJitter = 0, FillRate = 1 });
        var listener = new RecordingListener();
        sdk.RewardedVideo.SetListener(listener);
        Assert.True(sdk.Start(SdkFixture.AppId, SdkFixture.AppKey));
        Assert.NotNull(GameObject.Find(MediationDriver.ObjectName));

        Time.TimeScale = 0; // a paused game still loads ads
        sdk.RewardedVideo.Load(SdkFixture.Placement);
        host.RunFor(1.4f);
        Assert.False(sdk.RewardedVideo.IsReady(SdkFixture.Placement));
        host.RunFor(0.2f);
        Assert.True(sdk.RewardedVideo.IsReady(SdkFixture.Placement));

        Application.InternetReachability = NetworkReachability.NotReachable;
        sdk.Interstitial.SetListener(listener);
        sdk.Interstitial.Load(SdkFixture.Placement);
        host.RunFor(1.6f);
        Assert.True(sdk.Drain(TimeSpan.FromSeconds(5)));
        Assert.Equal(["loaded b00000000000a1", "load failed b00000000000a1 2002"], listener.Lines);
    }

    [Fact]
    public void Quitting_the_application_writes_the_queued_usage_events()
    {
        string file;
        using (var host = new HeadlessHost())
        {
            var sdk = new UsageStatistics(new UsageStatsOptions { Directory = host.DataDirectory, FlushInterval = TimeSpan.FromMinutes(5) });
            sdk.Start("0123456789abcdef01234567", Application.Identifier);
            sdk.TrackEvent("game_start");
            file = sdk.FilePath;
            Assert.False(File.Exists(file));

            Application.Quit();
            host.Step();
            Assert.True(host.HasQuit);
            Assert.Contains("\"event\":\"game_start\"", File.ReadAllText(file));
            sdk.Dispose();
        }
    }
}
