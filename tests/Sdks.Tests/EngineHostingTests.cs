/*
 * Runs the ad and usage SDKs inside a headless engine host, where frames rather than the test move
 * their clocks. The tests check three links with the engine: loading follows unscaled time and the
 * reported reachability, a full-screen ad pauses the application until it is closed, and quitting
 * writes queued usage events. Each test creates its host before its SDK and uses Step or RunFor to
 * let changes take effect.
 */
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
        // The two runs straddle the 1.5 second load: not ready at 1.4, ready at 1.6.
        host.RunFor(1.4f);
        Assert.False(sdk.RewardedVideo.IsReady(SdkFixture.Placement));
        host.RunFor(0.2f);
        Assert.True(sdk.RewardedVideo.IsReady(SdkFixture.Placement));

        // The video loaded while the network was reachable, so only the interstitial requested
        // from here on fails.
        Application.InternetReachability = NetworkReachability.NotReachable;
        sdk.Interstitial.SetListener(listener);
        sdk.Interstitial.Load(SdkFixture.Placement);
        host.RunFor(1.6f);
        Assert.True(sdk.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal(["loaded b00000000000a1", "load failed b00000000000a1 2002"], listener.Lines);
    }

    [Theory]
    [InlineData("rewarded video")]
    [InlineData("interstitial")]
    public void A_full_screen_ad_pauses_the_application_until_it_is_closed(string kind)
    {
        using var host = new HeadlessHost();
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 0.5, LoadJitter = 0, FillRate = 1, RewardedVideoSeconds = 2, InterstitialCloseDelaySeconds = 1 });
        var pauses = new List<bool>();
        Application.PauseChanged += pauses.Add;
        Assert.True(sdk.Start(SdkFixture.AppId, SdkFixture.AppKey));
        bool video = kind == "rewarded video";
        if (video) sdk.RewardedVideo.Load(SdkFixture.Placement);
        else sdk.Interstitial.Load(SdkFixture.Placement);
        host.RunFor(0.6f);
        Assert.False(Application.IsPaused);

        if (video) sdk.RewardedVideo.Show(SdkFixture.Placement);
        else sdk.Interstitial.Show(SdkFixture.Placement);
        host.Step();
        Assert.True(Application.IsPaused);
        // Taken once the pause has begun, so game time must still equal it after the ad has
        // played.
        float scaled = Time.Now;
        // The ad plays to its end on the SDK's clock while game time stands still.
        host.RunFor(2.5f);
        Assert.Equal(scaled, Time.Now);
        Assert.True(Application.IsPaused);

        // The end of playback does not end the pause; closing does, and Close returns true only if
        // it is accepted.
        Assert.True(sdk.FullScreen!.Close());
        // The first step lifts the pause, and the second lets game time move on again.
        host.Step();
        Assert.False(Application.IsPaused);
        host.Step();
        Assert.True(Time.Now > scaled);
        // Exactly one pause and one resume may be reported, with no repeats while the ad is up.
        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void Quitting_the_application_writes_the_queued_usage_events()
    {
        string file;
        using (var host = new HeadlessHost())
        {
            // One event and a five-minute interval keep the queue in memory, so the file can
            // appear only because of the quit.
            var sdk = new UsageStatistics(new UsageStatsOptions { Directory = host.DataDirectory, FlushInterval = TimeSpan.FromMinutes(5) });
            sdk.Start("0123456789abcdef01234567", Application.Identifier);
            sdk.TrackEvent("game_start");
            file = sdk.FilePath;
            Assert.False(File.Exists(file));

            // The quit is carried out by the next step. The file is read before sdk.Dispose, which
            // would itself write the queue and hide a missing quit handler.
            Application.Quit();
            host.Step();
            Assert.True(host.HasQuit);
            Assert.Contains("\"event\":\"game_start\"", File.ReadAllText(file));
            sdk.Dispose();
        }
    }
}
