/*
 * Tests how AdsSettings.Load turns a key lookup into identifiers and the switch for ads. Most
 * tests pass a small in-memory lookup made by From; the last one calls Load without a source and
 * so reads the engine's global Settings. A missing or malformed value leaves the default in place,
 * and a malformed identifier is also reported in the log.
 */
using Squish.Engine;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Ads;

public class AdsSettingsTests
{
    /// <summary>
    /// A key not listed yields null, because FirstOrDefault then returns a default tuple whose
    /// Value is null. From() without pairs therefore answers null to every key, which leaves the
    /// defaults. If a key is listed twice, the first pair wins.
    /// </summary>
    static Func<string, string?> From(params (string Key, string Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void The_defaults_have_the_forms_the_network_expects()
    {
        var s = AdsSettings.Load(From());
        Assert.True(s.AdsEnabled);
        Assert.Matches("^a[0-9a-f]{13}$", s.AppID);
        Assert.Matches("^[0-9a-f]{32}$", s.AppKey);
        Assert.Matches("^[0-9a-f]{24}$", s.AnalyticsAppKey);
        string[] placements = [s.RewardedVideoID, s.InterstitialID, s.BannerID, s.RewardedScenarioID, s.InterstitialScenarioID];
        Assert.All(placements, p => Assert.Matches("^b[0-9a-f]{13}$", p));
        Assert.Equal(placements.Length, placements.Distinct().Count());
    }

    [Theory]
    [InlineData("ads.appId", "a00000000000aa")]
    [InlineData("ads.appKey", "ffffffffffffffffffffffffffffffff")]
    [InlineData("ads.rewardedVideoId", "b00000000000bb")]
    [InlineData("ads.interstitialId", "b00000000000cc")]
    [InlineData("ads.bannerId", "b00000000000dd")]
    [InlineData("ads.rewardedScenarioId", "b00000000000ee")]
    [InlineData("ads.interstitialScenarioId", "b00000000000ff")]
    [InlineData("analytics.appKey", "ffffffffffffffffffffffff")]
    public void Each_identifier_is_a_setting(string key, string value)
    {
        var s = AdsSettings.Load(From((key, value)));
        string[] all = [s.AppID, s.AppKey, s.RewardedVideoID, s.InterstitialID, s.BannerID, s.RewardedScenarioID, s.InterstitialScenarioID, s.AnalyticsAppKey];
        // Exactly one property may hold the value; a key that feeds two properties, or none,
        // fails.
        Assert.Single(all, value);
    }

    /// <summary>
    /// Each value breaks the form differently: upper-case digits, wrong length and characters, a
    /// wrong prefix, and 32 digits where 24 are expected.
    /// </summary>
    [Theory]
    [InlineData("ads.appId", "a00000000000AA")]
    [InlineData("ads.appKey", "secret-but-short")]
    [InlineData("ads.rewardedScenarioId", "c00000000000aa")]
    [InlineData("analytics.appKey", "0123456789abcdef0123456789abcdef")]
    public void A_value_of_the_wrong_form_is_reported_without_itself_and_the_default_kept(string key, string value)
    {
        using var stage = new Stage();
        var s = AdsSettings.Load(From((key, value)));

        var defaults = new AdsSettings();
        Assert.Equal((defaults.AppID, defaults.AppKey, defaults.RewardedScenarioID, defaults.AnalyticsAppKey),
            (s.AppID, s.AppKey, s.RewardedScenarioID, s.AnalyticsAppKey));
        var warning = Assert.Single(stage.Lines(LogLevel.Warning));
        Assert.Contains(key, warning);
        // The warning names the key only, so a mistyped secret does not end up in the log.
        Assert.DoesNotContain(value, warning);
    }

    /// <summary>
    /// A value that is neither on nor off, such as "sometimes", leaves ads at their default, which
    /// is on.
    /// </summary>
    [Theory]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("off", false)]
    [InlineData("true", true)]
    [InlineData("sometimes", true)]
    public void Ads_are_switched_by_a_setting(string value, bool enabled)
    {
        using var stage = new Stage();
        Assert.Equal(enabled, AdsSettings.Load(From((AdsSettings.EnabledKey, value))).AdsEnabled);
    }

    [Fact]
    public void The_engine_settings_are_the_default_source()
    {
        using var stage = new Stage();
        try
        {
            Settings.Set("ads.enabled", "false");
            Settings.Set("ads.bannerId", "b0000000000042");
            var s = AdsSettings.Load();
            Assert.False(s.AdsEnabled);
            Assert.Equal("b0000000000042", s.BannerID);
        }
        finally
        {
            // Settings is global, so without this reset the values could carry over into other
            // tests.
            Settings.Set("ads.enabled", null);
            Settings.Set("ads.bannerId", null);
        }
    }
}
