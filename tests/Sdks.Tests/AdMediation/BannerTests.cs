/*
 * Checks how banners load, show, refresh, close and reject bad extras. Each test makes its own
 * SdkFixture, loads a placement and moves the SDK's clock by hand; Run(1.5) is long enough to
 * finish a load. It then inspects the strip and the event lines recorded by the listener. Run and
 * Settle return all lines since the last Clear, so a test clears the listener where only later
 * events matter.
 */
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

public class BannerTests
{
    /// <summary>
    /// The parameters are objects so that BadExtras can pass values of the wrong type.
    /// </summary>
    static Dictionary<string, object> Extras(object size, object width, object orientation) => new()
    {
        [MediationExtras.BannerSize] = size,
        [MediationExtras.AdaptiveWidth] = width,
        [MediationExtras.AdaptiveOrientation] = orientation,
    };

    [Fact]
    public void A_loaded_banner_stays_off_screen_until_shown_and_impresses_once_per_creative()
    {
        using var f = new SdkFixture();
        f.Sdk.Banner.Load(SdkFixture.Placement, Extras(new BannerSize(720, 100), 720, "current"));
        f.Run(1.5);
        var strip = f.Sdk.Banner.GetStrip(SdkFixture.Placement)!;
        Assert.False(strip.Visible);
        Assert.Equal(new BannerSize(720, 100), strip.Size);

        var visible = new List<BannerStrip>();
        f.Sdk.Banner.Show(SdkFixture.Placement);
        f.Sdk.Banner.CopyVisibleStrips(visible);
        Assert.Equal([strip], visible);
        // The load names no position, so this is the default.
        Assert.Equal(BannerPosition.Bottom, strip.Position);

        f.Sdk.Banner.Hide(SdkFixture.Placement);
        f.Sdk.Banner.CopyVisibleStrips(visible);
        Assert.Empty(visible);
        f.Sdk.Banner.Show(SdkFixture.Placement);
        // Shown twice but with one impression, because hiding and showing again keeps the same
        // creative.
        Assert.Equal(["loaded b00000000000a1", "impression"], f.Settle());
    }

    [Theory]
    [InlineData(1.0, "refreshed", "impression")]
    [InlineData(0.0, "refresh failed 2001", null)]
    public void A_shown_banner_refreshes_its_creative(double fillRate, string refreshEvent, string? then)
    {
        using var f = new SdkFixture();
        f.Sdk.Banner.Load(SdkFixture.Placement);
        f.Run(1.5);
        f.Sdk.Banner.Show(SdkFixture.Placement);
        var creative = f.Sdk.Banner.GetStrip(SdkFixture.Placement)!.Creative;
        // Changed only after the first load, so that it affects the refresh alone.
        f.Sdk.Options.FillRate = fillRate;
        // Settling first lets the impression arrive before the list is cleared; otherwise it could
        // turn up among the refresh events.
        f.Settle();
        f.Listener.Clear();

        // The refresh is due 30 seconds after the banner is shown: nothing at 29.9, one refresh at
        // 30.0.
        f.Run(29.9);
        Assert.Empty(f.Listener.Lines);
        var lines = f.Run(0.1);
        Assert.Equal(then == null ? [refreshEvent] : [refreshEvent, then], lines);
        // A failed refresh leaves the old creative on screen.
        Assert.Equal(fillRate > 0, f.Sdk.Banner.GetStrip(SdkFixture.Placement)!.Creative != creative);
        Assert.True(f.Sdk.Banner.GetStrip(SdkFixture.Placement)!.Visible);
    }

    [Fact]
    public void The_close_button_removes_the_strip()
    {
        using var f = new SdkFixture();
        f.Sdk.Banner.Load(SdkFixture.Placement);
        f.Run(1.5);
        f.Sdk.Banner.Show(SdkFixture.Placement);
        var strip = f.Sdk.Banner.GetStrip(SdkFixture.Placement)!;
        strip.Click();
        strip.TapCloseButton();

        // Closing discards the strip and its ad, unlike Hide, so the placement needs a new load.
        Assert.Null(f.Sdk.Banner.GetStrip(SdkFixture.Placement));
        Assert.False(f.Sdk.Banner.IsReady(SdkFixture.Placement));
        Assert.Equal(["loaded b00000000000a1", "impression", "clicked", "close tapped", "closed"], f.Settle());
    }

    [Fact]
    public void Loading_again_fetches_a_new_creative_for_the_same_strip()
    {
        using var f = new SdkFixture();
        f.Sdk.Banner.Load(SdkFixture.Placement);
        f.Run(1.5);
        var strip = f.Sdk.Banner.GetStrip(SdkFixture.Placement)!;
        var creative = strip.Creative;
        f.Sdk.Banner.Load(SdkFixture.Placement);
        // A ready banner is fetched anew, whereas a ready rewarded video is just reported again.
        Assert.True(f.Sdk.Banner.IsLoading(SdkFixture.Placement));
        f.Run(1.5);

        // The strip object survives and only its creative changes, so references to it stay valid.
        Assert.Same(strip, f.Sdk.Banner.GetStrip(SdkFixture.Placement));
        Assert.NotEqual(creative, strip.Creative);
        Assert.Equal(["loaded b00000000000a1", "loaded b00000000000a1"], f.Listener.Lines);
    }

    [Theory]
    [MemberData(nameof(BadExtras))]
    public void Malformed_banner_extras_fail_the_load(Dictionary<string, object> extras)
    {
        using var f = new SdkFixture();
        f.Sdk.Banner.Load(SdkFixture.Placement, extras);
        Assert.Equal(["load failed b00000000000a1 1003"], f.Run(1.5));
        Assert.Null(f.Sdk.Banner.GetStrip(SdkFixture.Placement));
    }

    /// <summary>
    /// Each row breaks one value: zero width, a size given as text, a negative width, a double in
    /// place of an int, and an unknown orientation.
    /// </summary>
    public static TheoryData<Dictionary<string, object>> BadExtras() =>
    [
        Extras(new BannerSize(0, 100), 720, "current"),
        Extras("720x100", 720, "current"),
        Extras(new BannerSize(720, 100), -1, "current"),
        Extras(new BannerSize(720, 100), 720.0, "current"),
        Extras(new BannerSize(720, 100), 720, "sideways"),
    ];

    [Fact]
    public void An_adaptive_width_alone_sizes_the_strip_in_proportion()
    {
        using var f = new SdkFixture();
        f.Sdk.Banner.Load(SdkFixture.Placement, new Dictionary<string, object> { [MediationExtras.AdaptiveWidth] = 640 });
        f.Run(1.5);
        // The height follows from the width at 6.4 to 1, so 640 gives 100.
        Assert.Equal(new BannerSize(640, 100), f.Sdk.Banner.GetStrip(SdkFixture.Placement)!.Size);
    }
}
