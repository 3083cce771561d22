/*
 * Exercises GoogleMobileAdsService.Instance over a shared AdsStage and checks what reaches the ad
 * SDK: configuration, scenario identifiers, answers and banner visibility. Each test builds the
 * stage before touching Instance, because the first access is what configures stage.Ads. It then
 * moves time forward in frames or seconds and reads the outcome from stage.Sdk or from the
 * collected answers. The last test boots a second engine host beside the first to see the platform
 * start again.
 */
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Sdks.AdMediation;

namespace Squish.Game.Tests.Ads;

public class GoogleMobileAdsServiceTests
{
    [Fact]
    public void First_access_configures_the_platform_which_starts_on_the_next_frame()
    {
        using var stage = new AdsStage(shared: true);
        var service = GoogleMobileAdsService.Instance;

        Assert.True(stage.Ads.IsInitialize());
        Assert.Equal("TopOnAds", stage.Ads._Config!.Name);
        Assert.Equal("TopOnAds", stage.Ads._Config.Type);
        Assert.True(stage.Ads.IsTest());
        Assert.Equal("", stage.Ads._Config.NativeAdID.Android);
        Assert.Equal("", stage.Ads._Config.RewardedVideoID.IOS);
        // First access records the configuration but leaves the SDK unstarted, so the check stands
        // on both sides of a single Step.
        Assert.False(stage.Sdk.IsStarted);
        stage.Step();
        Assert.True(stage.Sdk.IsStarted);
        Assert.Equal("a5f2c8e1d94b07", stage.Sdk.AppId);
        // Nothing loads before someone asks.
        Assert.False(stage.Sdk.RewardedVideo.IsLoading("b5f2c8e1da0c31"));
        Assert.Same(service, GoogleMobileAdsService.Instance);
    }

    [Fact]
    public void A_video_through_the_service_carries_the_rewarded_scenario_and_pays_when_watched()
    {
        using var stage = new AdsStage(shared: true);
        var service = GoogleMobileAdsService.Instance;
        stage.Step();
        var answers = new List<bool>();

        Assert.False(service.IsVideoLoaded());
        service.ShowVideo(answers.Add);
        // The refusal arrives inside the call, before any frame runs. A load is under way after
        // these two requests, and 1.6 seconds is enough for it to finish.
        Assert.Equal([false], answers);
        stage.Run(1.6f);
        Assert.True(service.IsVideoLoaded());

        service.ShowVideo(answers.Add);
        var overlay = Assert.IsType<RewardedVideoOverlay>(stage.Sdk.FullScreen);
        Assert.Equal("b5f2c8e1db1e01", overlay.Info.Scenario);
        // 5.1 seconds is long enough to earn the reward. The list then holds the early refusal and
        // one true, so closing the overlay must not add a third answer.
        stage.Run(5.1f);
        overlay.Close();
        stage.Settle();
        Assert.Equal([false, true], answers);
    }

    [Fact]
    public void The_start_interstitial_only_starts_a_load_and_a_later_request_shows_it()
    {
        using var stage = new AdsStage(shared: true);
        var service = GoogleMobileAdsService.Instance;
        service.ShowInterstitial(); // as the loading scene does, in the same frame the service was created
        stage.Run(1.6f);
        // A request that finds nothing ready is not kept for later: time passes and still nothing
        // opens by itself.
        Assert.Null(stage.Sdk.FullScreen);

        // The request came before the platform started, so the first answer is a refusal, retried at once.
        stage.Run(1.6f);
        Assert.True(stage.Sdk.Interstitial.IsReady("b5f2c8e1da0c32"));
        service.ShowInterstitial();
        var overlay = Assert.IsType<InterstitialOverlay>(stage.Sdk.FullScreen);
        Assert.Equal("b5f2c8e1db1e02", overlay.Info.Scenario);
    }

    [Fact]
    public void With_ads_switched_off_no_video_is_ever_ready()
    {
        using var stage = new AdsStage(shared: true, settings: new AdsSettings { AdsEnabled = false });
        var service = GoogleMobileAdsService.Instance;
        var answers = new List<bool>();
        stage.Run(0.5f);

        Assert.False(service.IsVideoLoaded());
        service.ShowVideo(answers.Add);
        service.ShowInterstitial();
        // Two seconds is longer than the 1.6 a load takes elsewhere, so the false below is not
        // merely an early reading.
        stage.Run(2f);
        Assert.False(service.IsVideoLoaded());
        Assert.Equal([false], answers);
        Assert.Equal("", stage.Ads.GetRewardedVideoID());
        Assert.True(stage.Logged("Ads are switched off by the settings: no ad will load"));
    }

    [Fact]
    public void Destroying_the_service_hides_the_banner()
    {
        using var stage = new AdsStage(shared: true);
        var service = GoogleMobileAdsService.Instance;
        stage.Step();
        service.ShowBanner();
        stage.Run(1.6f);
        // The first request found no banner and only loaded one; this second request makes the
        // strip visible.
        service.ShowBanner();
        var strip = stage.Sdk.Banner.GetStrip("b5f2c8e1da0c33")!;
        Assert.True(strip.Visible);

        EngineObject.Destroy(service);
        stage.Step();
        Assert.False(strip.Visible);
    }

    [Fact]
    public void A_later_engine_run_in_the_same_process_starts_the_platform_again()
    {
        using var stage = new AdsStage(shared: true);
        _ = GoogleMobileAdsService.Instance;
        stage.Step();
        var firstDriver = stage.Sdk.Driver;
        Assert.NotNull(firstDriver);

        // The second host boots while the first stage is still alive and shares its SDK, so a
        // different Driver object is the sign of a restart.
        using var second = new HeadlessHost();
        second.Boot(new GameBoot { FirstScene = "one", Register = () => SceneLoader.Register("one", _ => { }) });
        // Instance is read again after the second boot, and the polling below asks this object.
        var service = GoogleMobileAdsService.Instance;
        Assert.False(service.IsVideoLoaded());
        second.Step();
        Assert.NotNull(stage.Sdk.Driver);
        Assert.NotSame(firstDriver, stage.Sdk.Driver);

        Assert.True(second.RunUntil(() =>
        {
            // Frames now come from the second host, not from stage.Run, so the SDK is drained
            // inside the condition before its state is read.
            stage.Sdk.Drain(TimeSpan.FromSeconds(30));
            return service.IsVideoLoaded();
        }, timeoutSeconds: 5));
        var answers = new List<bool>();
        service.ShowVideo(answers.Add);
        Assert.True(second.RunUntil(() =>
        {
            stage.Sdk.Drain(TimeSpan.FromSeconds(30));
            return answers.Count > 0;
        }, timeoutSeconds: 10));
        // Nobody closes the overlay here: the reward alone delivers the answer, within the ten
        // seconds allowed.
        Assert.Equal([true], answers);
    }
}
