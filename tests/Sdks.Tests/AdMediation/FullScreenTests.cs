/*
 * Checks rewarded videos and interstitials from Show to Close, including failures and refusals.
 * Each test loads through its own SdkFixture, shows the ad, moves the clock with Run and works the
 * overlay found in Sdk.FullScreen. That property holds the one ad on screen and is null when there
 * is none. The expected event lines are compared as a whole, so a missing, extra or misplaced
 * event fails the test.
 */
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

public class FullScreenTests
{
    /// <summary>
    /// Shared by the tests, so it must not be changed. The scenario appears in the "play started"
    /// and "shown" lines, which end in a space without it.
    /// </summary>
    private static readonly Dictionary<string, object> inShop = new() { [MediationExtras.Scenario] = "b0000000000001" };

    [Fact]
    public void A_video_watched_to_the_end_rewards_then_closes_with_the_reward()
    {
        using var f = new SdkFixture();
        f.LoadVideo();
        f.Sdk.RewardedVideo.Show(SdkFixture.Placement, inShop);
        var overlay = Assert.IsType<RewardedVideoOverlay>(f.Sdk.FullScreen);
        // Showing uses up the loaded ad at once, not when it is closed.
        Assert.False(f.Sdk.RewardedVideo.IsReady(SdkFixture.Placement));
        Assert.Equal(5, overlay.SecondsLeft);

        // Of the 5 seconds 0.95 are left, which is rounded up to 1.
        f.Run(4.05);
        Assert.Equal(1, overlay.SecondsLeft);
        Assert.Equal(["play started b0000000000001"], f.Listener.Lines);

        f.Run(1);
        Assert.True(overlay.IsFinished);
        Assert.Equal(0, overlay.SecondsLeft);
        // A finished video stays on screen until it is closed.
        Assert.Same(overlay, f.Sdk.FullScreen);

        Assert.True(overlay.Close());
        Assert.Null(f.Sdk.FullScreen);
        Assert.Equal(["play started b0000000000001", "play ended", "rewarded", "closed True"], f.Settle());
        Assert.False(overlay.Close());
    }

    [Fact]
    public void Closing_a_video_early_closes_without_reward()
    {
        using var f = new SdkFixture();
        f.LoadVideo();
        f.Sdk.RewardedVideo.Show(SdkFixture.Placement);
        f.Run(2);
        f.Sdk.FullScreen!.Click();
        Assert.True(f.Sdk.FullScreen!.Close());
        // Runs well past the clip's 5 seconds to show that no late end or reward follows an early
        // close.
        f.Run(10);

        Assert.Equal(["play started ", "clicked", "closed False"], f.Listener.Lines);
    }

    [Theory]
    [InlineData(false, 0, "3001")]
    [InlineData(true, 1, "3003")]
    public void A_video_that_cannot_play_fails_then_closes_without_reward(bool loaded, double playFailRate, string code)
    {
        // Without a loaded ad the code is 3001; with one that fails to play it is 3003. Both still
        // report a close, so a caller waiting for it is not left hanging.
        using var f = new SdkFixture();
        if (loaded) f.LoadVideo();
        f.Sdk.Options.PlayFailRate = playFailRate;
        f.Sdk.RewardedVideo.Show(SdkFixture.Placement);

        Assert.Null(f.Sdk.FullScreen);
        Assert.Equal([$"play failed {code}", "closed False"], f.Settle());
    }

    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_is_on_screen()
    {
        using var f = new SdkFixture();
        // Loaded before LoadVideo so that the same run of the clock completes both loads.
        f.Sdk.Interstitial.Load(SdkFixture.Placement);
        f.LoadVideo();
        f.Sdk.RewardedVideo.Show(SdkFixture.Placement);
        var video = f.Sdk.FullScreen;
        f.Sdk.Interstitial.Show(SdkFixture.Placement);

        Assert.Same(video, f.Sdk.FullScreen);
        // The refused interstitial is not used up and can be shown later.
        Assert.True(f.Sdk.Interstitial.IsReady(SdkFixture.Placement));
        Assert.Equal(["play started ", "show failed 3002"], f.Settle());
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_after_the_delay()
    {
        using var f = new SdkFixture();
        f.Sdk.Interstitial.Load(SdkFixture.Placement);
        f.Run(1.5);
        f.Listener.Clear();
        f.Sdk.Interstitial.Show(SdkFixture.Placement, inShop);
        var overlay = Assert.IsType<InterstitialOverlay>(f.Sdk.FullScreen);

        // Close is refused at 1.9 seconds and allowed from 2.0; a refused call leaves the overlay
        // in place.
        f.Run(1.9);
        Assert.False(overlay.CanClose);
        Assert.False(overlay.Close());
        Assert.Same(overlay, f.Sdk.FullScreen);

        f.Run(0.1);
        Assert.True(overlay.CanClose);
        Assert.True(overlay.Close());
        Assert.Null(f.Sdk.FullScreen);
        Assert.Equal(["shown b0000000000001", "video started", "video ended", "closed"], f.Settle());
    }

    [Theory]
    [InlineData(AdKind.RewardedVideo, 5.0)]
    [InlineData(AdKind.Interstitial, 2.0)]
    public void Unattended_runs_close_a_finished_ad_by_themselves(AdKind kind, double playSeconds)
    {
        using var f = new SdkFixture();
        f.Sdk.Options.AutoCloseSeconds = 1;
        f.Sdk.Interstitial.Load(SdkFixture.Placement);
        f.LoadVideo();
        if (kind == AdKind.RewardedVideo) f.Sdk.RewardedVideo.Show(SdkFixture.Placement);
        else f.Sdk.Interstitial.Show(SdkFixture.Placement);

        // The automatic close comes one second after the end. For the video that is at 6.0
        // seconds, so it is still up at 5.9 and gone at 6.1.
        f.Run(playSeconds + 0.9);
        Assert.NotNull(f.Sdk.FullScreen);
        f.Run(0.2);
        Assert.Null(f.Sdk.FullScreen);
        Assert.Equal(kind == AdKind.RewardedVideo ? "closed True" : "closed", f.Listener.Lines[^1]);
    }

    [Fact]
    public void An_interstitial_whose_clip_fails_can_be_closed_at_once()
    {
        using var f = new SdkFixture();
        f.Sdk.Interstitial.Load(SdkFixture.Placement);
        f.Run(1.5);
        f.Listener.Clear();
        f.Sdk.Options.PlayFailRate = 1;
        f.Sdk.Interstitial.Show(SdkFixture.Placement);

        // No time has passed since Show, so a failed clip does not wait out the 2-second delay.
        Assert.True(f.Sdk.FullScreen!.Close());
        Assert.Equal(["shown ", "video failed 3003", "closed"], f.Settle());
    }
}
