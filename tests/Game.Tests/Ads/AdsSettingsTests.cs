using System.Collections;
using Squish.Engine;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Ads;

public sealed class AdsSettingsTests : IDisposable
{
    readonly string _file = Path.Combine(Path.GetTempPath(), "ads-settings-" + Guid.NewGuid().ToString("N") + ".json");

    [Fact]
    public void The_defaults_have_the_forms_the_network_expects()
    {
        var s = AdsSettings.Load(_file, new Hashtable());
        Assert.True(s.AdsEnabled);
        Assert.Matches("^a[0-9a-f]{13}$", s.AppID);
        Assert.Matches("^[0-9a-f]{32}$", s.AppKey);
        Assert.Matches("^[0-9a-f]{24}$", s.AnalyticsAppKey);
        string[] placements = [s.RewardedVideoID, s.InterstitialID, s.BannerID, s.RewardedScenarioID, s.InterstitialScenarioID];
        Assert.All(placements, p => Assert.Matches("^b[0-9a-f]{13}$", p));
        Assert.Equal(placements.Length, placements.Distinct().Count());
    }

    [Fact]
    public void The_file_sets_values_and_the_environment_wins_over_it()
    {
        File.WriteAllText(_file, """
            {
              // build settings
              "ads": { "enabled": true, "appId": "a00000000000aa", "rewardedVideoId": "b00000000000bb", "bannerId": "b00000000000cc" },
              "analytics": { "appKey": "ffffffffffffffffffffffff" }
            }
            """);
        var s = AdsSettings.Load(_file, new Hashtable
        {
            ["SQUISH_ADS_BANNER_ID"] = "b00000000000dd",
            ["SQUISH_ADS_ENABLED"] = "false",
        });
        Assert.Equal("a00000000000aa", s.AppID);
        Assert.Equal("b00000000000bb", s.RewardedVideoID);
        Assert.Equal("b00000000000dd", s.BannerID);
        Assert.Equal("ffffffffffffffffffffffff", s.AnalyticsAppKey);
        Assert.False(s.AdsEnabled);
        Assert.Equal(new AdsSettings().InterstitialID, s.InterstitialID);
    }

    [Theory]
    [InlineData("SQUISH_ADS_APP_ID", "a00000000000AA")]
    [InlineData("SQUISH_ADS_APP_KEY", "secret-but-short")]
    [InlineData("SQUISH_ADS_REWARDED_SCENARIO_ID", "c00000000000aa")]
    [InlineData("SQUISH_ANALYTICS_APP_KEY", "0123456789abcdef0123456789abcdef")]
    public void A_value_of_the_wrong_form_is_reported_without_itself_and_the_default_kept(string variable, string value)
    {
        using var stage = new Stage();
        var s = AdsSettings.Load(_file, new Hashtable { [variable] = value });

        var defaults = new AdsSettings();
        Assert.Equal((defaults.AppID, defaults.AppKey, defaults.RewardedScenarioID, defaults.AnalyticsAppKey),
            (s.AppID, s.AppKey, s.RewardedScenarioID, s.AnalyticsAppKey));
        var warning = Assert.Single(stage.Lines(LogLevel.Warning));
        Assert.Contains(variable, warning);
        Assert.DoesNotContain(value, warning);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"ads\": {\"appId\": 5, \"enabled\": \"yes\"}}")]
    public void A_broken_file_is_reported_and_the_defaults_stand(string text)
    {
        using var stage = new Stage();
        File.WriteAllText(_file, text);
        var s = AdsSettings.Load(_file, new Hashtable());
        Assert.Equal(new AdsSettings().AppID, s.AppID);
        Assert.True(s.AdsEnabled);
        Assert.NotEmpty(stage.Lines(LogLevel.Error).Concat(stage.Lines(LogLevel.Warning)));
    }

    [Fact]
    public void The_settings_file_can_be_named_by_the_environment()
    {
        File.WriteAllText(_file, "{\"ads\": {\"enabled\": false}}");
        Assert.False(AdsSettings.Load(environment: new Hashtable { [AdsSettings.FileVariable] = _file }).AdsEnabled);
    }

    public void Dispose() => File.Delete(_file);
}
