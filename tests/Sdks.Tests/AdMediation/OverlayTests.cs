/*
 * Drives full-screen and banner ads through a headless 540 by 960 host and checks what is shown,
 * who gets each click and which events follow. The constructor boots the host, lays a screen-wide
 * game button beneath the ads and starts the SDK, so gameClicks reveals whether a press got past
 * an ad. Each test loads an ad, runs past the load time, shows it and steps frames before looking
 * at the overlay. Events() drains the SDK first, because delivery may lag behind the frames.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Sdks.AdMediation;
using Squish.Sdks.AdMediation.Presentation;

namespace Squish.Sdks.Tests.AdMediation;

/// <summary>The ads as drawn in the game window, driven by a headless host and its scripted pointer.</summary>
public sealed class OverlayTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
    /// <summary>
    /// With no jitter and a fill rate of 1, a load succeeds after 0.5 seconds, which is why the
    /// tests run the host for 0.6 before showing.
    /// </summary>
    private readonly MediationSdk sdk = new(new MediationOptions { LoadSeconds = 0.5, LoadJitter = 0, FillRate = 1, Seed = 5 });
    private readonly RecordingListener listener = new();
    private readonly Button gameButton;
    private int gameClicks;

    public OverlayTests()
    {
        host.Boot(new GameBoot { FirstScene = "s", Register = () => SceneLoader.Register("s", _ => { }) });
        // A game button covering the whole screen, beneath the ads.
        var canvas = UIFactory.CreateCanvas("Game UI");
        var rt = UIFactory.Create("Everywhere", canvas.RectTransform);
        rt.Stretch();
        rt.GameObject.AddComponent<Image>().Color = Color.Black;
        gameButton = rt.GameObject.AddComponent<Button>();
        gameButton.OnClick.AddListener(() => gameClicks++);
        sdk.RewardedVideo.SetListener(listener);
        sdk.Interstitial.SetListener(listener);
        sdk.Banner.SetListener(listener);
        Assert.True(sdk.Start("a1b2c3d4e5f607", "0123456789abcdef0123456789abcdef"));
    }

    /// <summary>
    /// The null check is waived because tests get here only after the constructor has started the
    /// SDK.
    /// </summary>
    MediationOverlay Overlay => sdk.Overlay!;

    /// <summary>
    /// Taking the point from the laid-out rectangle keeps clicks on target when the layout changes.
    /// </summary>
    static Vector2 Centre(RectTransform rt) => RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);

    /// <summary>
    /// Runs a few frames after the click so that the UI and the SDK have handled it before the
    /// caller asserts.
    /// </summary>
    void Click(Vector2 at)
    {
        host.Input.Click(at);
        host.RunFrames(3);
    }

    string[] Events()
    {
        Assert.True(sdk.Drain(TimeSpan.FromSeconds(30)));
        return listener.Lines;
    }

    [Fact]
    public void A_rewarded_video_covers_the_screen_counts_down_and_closes_early_without_reward()
    {
        sdk.RewardedVideo.Load(SdkFixture.Placement);
        host.RunFor(0.6f);
        sdk.RewardedVideo.Show(SdkFixture.Placement);
        host.Step();
        var panel = Overlay.FullScreenPanel;
        Assert.True(panel.IsShown);
        Assert.Equal("Reward in 5", panel.Countdown);
        Assert.StartsWith("Rewarded video", panel.Title);
        // Just over one second leaves slightly less than four of the five, and the countdown
        // rounds up to 4.
        host.RunFor(1.05f);
        Assert.Equal("Reward in 4", panel.Countdown);

        // A tap on the ad is the ad's, not the game's beneath it.
        Click(Centre(panel.Body.GetComponent<RectTransform>()!));
        Assert.Equal(0, gameClicks);
        Assert.False(EventSystem.PressReachedWorld);

        Click(Centre(panel.CloseButton.GetComponent<RectTransform>()!));
        Assert.False(panel.IsShown);
        Assert.Null(sdk.FullScreen);
        // Closing before the five seconds are over gives "closed False" with neither "play ended"
        // nor "rewarded". The blank after "play started" is there because Show was given no
        // scenario.
        Assert.Equal(["loaded b00000000000a1", "play started ", "clicked", "closed False"], Events());
        Assert.Equal(0, gameClicks);

        // With the ad gone the same button counts a click, which proves that the earlier zeros
        // came from the ad covering it and not from a dead button.
        Click(new Vector2(270, 480));
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void A_video_watched_to_the_end_says_so_and_its_close_carries_the_reward()
    {
        sdk.RewardedVideo.Load(SdkFixture.Placement);
        host.RunFor(0.6f);
        sdk.RewardedVideo.Show(SdkFixture.Placement);
        // Runs past the default video length of five seconds, so the reward is earned before the
        // close.
        host.RunFor(5.1f);
        var panel = Overlay.FullScreenPanel;
        Assert.Equal("Reward earned", panel.Countdown);
        Click(Centre(panel.CloseButton.GetComponent<RectTransform>()!));
        Assert.Equal(["loaded b00000000000a1", "play started ", "play ended", "rewarded", "closed True"], Events());
    }

    [Fact]
    public void An_interstitial_shows_its_close_button_only_after_two_seconds()
    {
        sdk.Interstitial.Load(SdkFixture.Placement);
        host.RunFor(0.6f);
        sdk.Interstitial.Show(SdkFixture.Placement);
        // One of the default two seconds of close delay has passed, so the countdown reads 1 and
        // the button is still hidden.
        host.RunFor(1.0f);
        var panel = Overlay.FullScreenPanel;
        Assert.False(panel.CloseButton.GameObject.ActiveSelf);
        Assert.Equal("You can close this ad in 1", panel.Countdown);
        // Until the button appears, a press on the ad neither closes it nor falls through to the
        // game.
        Click(new Vector2(520, 20));
        Assert.True(panel.IsShown);
        Assert.Equal(0, gameClicks);

        host.RunFor(1.0f);
        Assert.True(panel.CloseButton.GameObject.ActiveSelf);
        Click(Centre(panel.CloseButton.GetComponent<RectTransform>()!));
        Assert.False(panel.IsShown);
        Assert.Contains("closed", Events());
    }

    [Fact]
    public void A_banner_is_a_strip_at_the_bottom_that_takes_only_its_own_presses()
    {
        sdk.Banner.Load(SdkFixture.Placement, new Dictionary<string, object> { [MediationExtras.BannerSize] = new BannerSize(540, 100) });
        host.RunFor(0.6f);
        // Loading alone creates no view; it appears only after Show and a frame.
        Assert.Empty(Overlay.BannerViews);
        sdk.Banner.Show(SdkFixture.Placement);
        host.Step();
        var view = Assert.Single(Overlay.BannerViews);
        Assert.True(view.Root.GameObject.ActiveSelf);

        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners 0 and 1 differ by the strip's height and corners 0 and 2 by its width, so these
        // checks pin the requested 540 by 100 size to the bottom edge.
        view.Root.GetWorldCorners(corners);
        Assert.Equal(0, corners[0].Y, 0.5f);
        Assert.Equal(100, corners[1].Y - corners[0].Y, 0.5f);
        Assert.Equal(540, corners[2].X - corners[0].X, 0.5f);

        // Screen y counts up from the bottom here: 50 lies inside the 100-high strip, while 480 is
        // far above it and belongs to the game.
        Click(new Vector2(200, 50));
        Assert.Equal(0, gameClicks);
        Click(new Vector2(270, 480));
        Assert.Equal(1, gameClicks);

        Click(Centre(view.CloseButton.GetComponent<RectTransform>()!));
        Assert.False(view.Root.GameObject.ActiveSelf);
        Assert.Equal(["loaded b00000000000a1", "impression", "clicked", "close tapped", "closed"], Events());
    }

    public void Dispose()
    {
        // Draining first lets callbacks still under way finish before the host and the SDK are
        // torn down.
        sdk.Drain(TimeSpan.FromSeconds(30));
        host.Dispose();
        sdk.Dispose();
    }
}
