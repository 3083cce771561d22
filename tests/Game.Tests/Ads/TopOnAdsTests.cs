/*
 * Checks TopOnAds against the simulated SDK held by AdsStage, mostly through the public ad calls
 * and in one test by raising listener events directly. The usual path is to initialize, let a
 * frame start the platform, request an ad, run time until it loads, then request it again to show
 * it. Answers and SDK events reach the game on the main thread, so tests run the stage before
 * reading them. Outcomes are read from answer lists, SDK state and counted log lines.
 */
using DiradUzo.Common;
using DiradUzo.Mediation;
using Squish.Engine;
using Squish.Sdks.AdMediation;

namespace Squish.Game.Tests.Ads;

public class TopOnAdsTests
{
    /// <summary>
    /// Logged when a rewarded video load starts, so its count tells how many loads were begun.
    /// </summary>
    private const string Preload = "TopOn视频预加载!";

    [Fact]
    public void With_no_video_ready_the_answer_is_false_before_show_returns_and_one_load_starts()
    {
        using var stage = new AdsStage();
        stage.Start();
        var answers = new List<bool>();

        stage.Ads.ShowRewardedVideo(answers.Add);

        Assert.Equal([false], answers);
        Assert.True(stage.Sdk.RewardedVideo.IsLoading(stage.Ads.GetRewardedVideoID()));
        Assert.False(stage.Ads.IsRewardedVideoAvailable());
        stage.Run(1.0f);
        // One second is too short for the load. Asking again while it is in flight starts no
        // other, which is why the preload count stays at 1.
        Assert.False(stage.Ads.IsRewardedVideoAvailable());
        Assert.Equal(1, stage.Count(Preload));
        Assert.Equal(1, stage.Count("Developer init video....placementId:b5f2c8e1da0c31"));

        stage.Run(0.6f);
        Assert.True(stage.Ads.IsRewardedVideoAvailable());
        Assert.True(stage.Logged("Developer onRewardedVideoAdLoaded------"));
        // The finished load does not answer the earlier request again; its false was final.
        Assert.Equal([false], answers);
    }

    /// <summary>
    /// 5.5 seconds earns the reward and answers true before closing. After 2 seconds there is no
    /// reward, so the answer list stays empty until the close brings false.
    /// </summary>
    [Theory]
    [InlineData(5.5f, true, "True")]
    [InlineData(2.0f, false, "False")]
    public void A_shown_video_answers_once_on_the_main_thread_with_whether_it_was_watched(float watch, bool expected, string flag)
    {
        using var stage = new AdsStage();
        stage.Start();
        stage.LoadVideo();
        var answers = new List<(bool Rewarded, int Thread)>();

        // The callback notes its own thread, so the comparison below proves both the value and
        // where it was delivered.
        stage.Ads.ShowRewardedVideo("b5f2c8e1db1e01", r => answers.Add((r, Environment.CurrentManagedThreadId)));
        var overlay = Assert.IsType<RewardedVideoOverlay>(stage.Sdk.FullScreen);
        Assert.Equal("b5f2c8e1db1e01", overlay.Info.Scenario);
        stage.Run(watch);
        // A video watched to the end is answered by its reward, before the player closes it.
        Assert.Equal(expected ? 1 : 0, answers.Count);
        Assert.True(overlay.Close());
        stage.Run(0.1f);

        Assert.Equal([(expected, stage.MainThreadId)], answers);
        Assert.True(stage.Logged("Developer onRewardedVideoAdPlayClosed------isReward:" + flag));
        // The next video is on its way.
        Assert.True(stage.Sdk.RewardedVideo.IsLoading(stage.Ads.GetRewardedVideoID()));
    }

    /// <summary>Scripted listener events, raised from a thread of their own as the SDK would.</summary>
    [Theory]
    [InlineData("reward close", new[] { true })]
    [InlineData("close", new[] { false })]
    [InlineData("reward", new[] { true })]
    [InlineData("close reward", new[] { false })]
    [InlineData("playfail close", new[] { false })]
    [InlineData("reward close close reward", new[] { true })]
    [InlineData("playfail", new bool[0])]
    public void The_order_of_reward_and_close_decides_the_single_answer(string script, bool[] expected)
    {
        // The first reward or close settles the answer. "close reward" gives false because the
        // late reward is ignored, and "reward close close reward" still gives a single true. A
        // play failure answers nothing by itself: "playfail" leaves the list empty, and "playfail
        // close" gets its false from the close.
        using var stage = new AdsStage();
        stage.Start();
        stage.LoadVideo();
        var answers = new List<bool>();
        stage.Ads.ShowRewardedVideo(answers.Add);
        // The listener and the overlay's info are taken after the show, so the scripted events
        // belong to the video now on screen.
        var listener = stage.Ads.rewardedVideoCallback!;
        var info = stage.Sdk.FullScreen!.Info;

        var sdkThread = new Thread(() =>
        {
            foreach (var step in script.Split(' '))
            {
                switch (step)
                {
                    case "reward": listener.OnRewarded(info); break;
                    // The second argument is true in every script, yet "close" alone expects
                    // false: the answer rests on whether OnRewarded came first.
                    case "close": listener.OnClosed(info.PlacementId, true, info); break;
                    case "playfail": listener.OnPlayFailed(info.PlacementId, new AdError(3003, "decoder"), info); break;
                }
            }
        });
        sdkThread.Start();
        sdkThread.Join();
        // Join guarantees that the events have been raised, yet no answer is there. They wait for
        // the main thread, which runs in the next line; an answer given on the SDK thread would
        // fail here.
        Assert.Empty(answers);
        stage.Run(0.1f);

        Assert.Equal(expected, answers);
    }

    [Fact]
    public void A_failed_load_is_retried_at_once_with_one_load_in_flight()
    {
        // A fill rate of 0 makes each load end in the "No fill" failure, so retries can be counted
        // without a success ending them.
        using var stage = new AdsStage(fillRate: 0);
        stage.Start();
        var failures = 0;
        stage.Ads.OnRewardBasedVideoFailedToLoad = () =>
        {
            Assert.Equal(stage.MainThreadId, Environment.CurrentManagedThreadId);
            failures++;
        };

        // The availability query itself starts the first load.
        Assert.False(stage.Ads.IsRewardedVideoAvailable());
        stage.Run(1.6f);
        Assert.Equal(1, stage.Count("Developer onRewardedVideoAdLoadFail------:code2001--message:No fill: no demand source returned an ad"));
        Assert.Equal(1, failures);
        Assert.True(stage.Sdk.RewardedVideo.IsLoading(stage.Ads.GetRewardedVideoID()));
        // Two preloads by now: the one begun by the query and the retry begun by its failure.
        Assert.Equal(2, stage.Count(Preload));

        // Ten more queries while the retry is in flight must not add a load.
        for (var i = 0; i < 10; i++) Assert.False(stage.Ads.IsRewardedVideoAvailable());
        Assert.Equal(2, stage.Count(Preload));

        // The retry fails in its turn, giving two failures and three loads started: there is one
        // load more than there are failures, because the newest is still pending.
        stage.Run(1.5f);
        Assert.Equal(2, failures);
        Assert.Equal(3, stage.Count(Preload));
    }

    [Fact]
    public void A_second_initialize_keeps_the_first_configuration_and_none_leaves_it_unconfigured()
    {
        using var stage = new AdsStage();
        // A null configuration is ignored and does not use up the single chance to configure: the
        // real one below is still accepted.
        stage.Ads.Initialize(null);
        Assert.False(stage.Ads.IsInitialize());
        Assert.False(stage.Ads.IsRewardedVideoAvailable());

        var first = AdsStage.DefaultConfig();
        var second = new AdsConfigBuilder("Other", AdsConfigBuilder.AdsType.GoogleAds).SetRewardedVideoID("b0000000000009", "").Build();
        stage.Ads.Initialize(first);
        stage.Ads.Initialize(second);
        // Compared by reference, so neither replacing the first configuration nor copying it would
        // pass.
        Assert.Same(first, stage.Ads._Config);
        Assert.False(stage.Sdk.IsStarted); // the platform starts on the next frame
        stage.Step();
        Assert.True(stage.Sdk.IsStarted);
        Assert.Equal("a5f2c8e1d94b07", stage.Sdk.AppId);
        Assert.True(stage.Sdk.DebugLogging);
    }

    [Fact]
    public void Without_a_configuration_everything_answers_no()
    {
        using var stage = new AdsStage();
        var answers = new List<bool>();
        // Start was not called, so there is no configuration. The video request still answers
        // false, so its caller is not left waiting; the other requests simply do nothing.
        stage.Ads.ShowRewardedVideo(answers.Add);
        stage.Ads.ShowInterstitial();
        stage.Ads.ShowBanner();
        stage.Ads.PreloadRewardedVideo();

        Assert.Equal([false], answers);
        Assert.False(stage.Ads.IsInterstitialAvailable());
        Assert.False(stage.Ads.IsBannerAvailable());
        Assert.False(stage.Sdk.RewardedVideo.IsLoading("b5f2c8e1da0c31"));
        Assert.Equal(0, stage.Count(Preload));
    }

    [Fact]
    public void Destroy_forgets_the_configuration_and_a_new_one_can_be_set()
    {
        using var stage = new AdsStage();
        stage.Start();
        stage.LoadVideo();
        // Destroy drops the configuration and the listener, but the SDK keeps the video it has
        // loaded.
        stage.Ads.Destroy();
        Assert.False(stage.Ads.IsInitialize());
        Assert.Null(stage.Ads.rewardedVideoCallback);
        Assert.False(stage.Ads.IsRewardedVideoAvailable());

        stage.Ads.Initialize(AdsStage.DefaultConfig());
        stage.Step();
        // One frame after the new configuration the video is available, far sooner than the 1.6
        // seconds a load needs: it is the one loaded before Destroy.
        Assert.True(stage.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_loaded_banner_waits_hidden_and_after_showing_the_next_show_loads_a_new_one_first()
    {
        using var stage = new AdsStage();
        // The width set here shows up in the strip, which is expected to be 540 wide and 100 high.
        stage.Host.SetScreenSize(540, 960);
        stage.Start();
        var placement = stage.Ads.GetBannerID();

        stage.Ads.ShowBanner();
        Assert.True(stage.Ads._BannerLoading);
        stage.Run(1.6f);
        Assert.True(stage.Ads.IsBannerAvailable());
        var strip = stage.Sdk.Banner.GetStrip(placement)!;
        // Loading creates the strip but leaves it hidden; only the next ShowBanner makes it
        // visible.
        Assert.False(strip.Visible);
        Assert.Equal(new BannerSize(540, 100), strip.Size);

        stage.Ads.ShowBanner();
        Assert.True(strip.Visible);
        Assert.Equal(BannerPosition.Bottom, strip.Position);
        // Showing uses up the loaded banner, so availability drops to false while the strip is
        // still on screen.
        Assert.False(stage.Ads.IsBannerAvailable()); // and a new one is loading
        stage.Settle();
        Assert.True(stage.Logged("Developer callback onAdImpress :" + placement));

        stage.Ads.HideBanner();
        Assert.False(strip.Visible);
        stage.Run(1.6f);
        Assert.True(stage.Ads.IsBannerAvailable());
        stage.Ads.ShowBanner();
        // This is the strip object fetched before hiding, so the placement reuses it for the newly
        // loaded banner.
        Assert.True(strip.Visible);
        Assert.True(stage.Logged("Developer callback onAdLoad :" + placement));
    }

    [Fact]
    public void An_interstitial_is_loaded_on_first_request_shown_on_the_next_and_reloaded_after_closing()
    {
        using var stage = new AdsStage();
        stage.Start();
        var placement = stage.Ads.GetInterstitialID();

        // Nothing is ready yet, so this request only starts the load and no overlay opens.
        stage.Ads.ShowInterstitial("b5f2c8e1db1e02");
        Assert.Null(stage.Sdk.FullScreen);
        stage.Run(1.6f);
        Assert.True(stage.Logged("Developer callback onInterstitialAdLoad :" + placement));

        stage.Ads.ShowInterstitial("b5f2c8e1db1e02");
        var overlay = Assert.IsType<InterstitialOverlay>(stage.Sdk.FullScreen);
        Assert.Equal("b5f2c8e1db1e02", overlay.Info.Scenario);
        stage.Run(2.1f);
        Assert.True(overlay.Close());
        stage.Settle();

        Assert.True(stage.Logged("Developer callback onInterstitialAdClose :" + placement));
        // Closing is what starts the next load; no further request was made.
        Assert.True(stage.Sdk.Interstitial.IsLoading(placement));
    }

    /// <summary>
    /// The desktop switch matters only on desktop: Linux with it off gets no identifier, while
    /// Android with it off still gets its own.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "ios")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "android")]
    [InlineData(RuntimePlatform.WindowsPlayer, true, "android")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "")]
    [InlineData(RuntimePlatform.Android, false, "android")]
    public void The_identifier_is_chosen_by_platform(RuntimePlatform platform, bool desktopAds, string expected)
    {
        using var stage = new AdsStage();
        // Both settings are static and are set after the stage exists, so GetCurrentID has to read
        // them when it is called.
        Application.Platform = platform;
        IAds.DesktopUsesAndroidIDs = desktopAds;
        var id = new AdsConfigBuilder.ID { Android = "android", IOS = "ios" };
        Assert.Equal(expected, stage.Ads.GetCurrentID(id));
    }

    [Fact]
    public void With_desktop_ads_off_nothing_loads_and_every_video_answers_false()
    {
        using var stage = new AdsStage();
        IAds.DesktopUsesAndroidIDs = false;
        stage.Ads.Initialize(AdsStage.DefaultConfig());
        stage.Step();
        var answers = new List<bool>();
        stage.Ads.ShowRewardedVideo(answers.Add);
        stage.Ads.ShowInterstitial();
        stage.Ads.ShowBanner();
        stage.Run(2f);

        Assert.Equal([false], answers);
        // Even with a configuration and a frame to start in, the SDK stays off, because no
        // identifier applies to this platform.
        Assert.False(stage.Sdk.IsStarted);
        Assert.Equal(0, stage.Count(Preload));
        Assert.Null(stage.Sdk.FullScreen);
    }
}
