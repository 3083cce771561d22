/*
 * Tests the two ways to make an ads configuration with AdsConfigBuilder: chained setters on a name
 * and type, or a JSON text. Both end in Build, which returns null instead of throwing when the
 * name is missing or the text cannot be read. The JSON tests pin the exact field order, since the
 * text is compared as a whole. Only the failure cases open a Stage, to capture the logged error.
 */
using DiradUzo.Common;
using Squish.Engine;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Ads;

public class AdsConfigBuilderTests
{
    [Fact]
    public void The_builder_sets_both_members_of_each_identifier_and_chains()
    {
        // The two members differ, so a setter that swaps or drops one shows up. The same object
        // goes to two setters to test that it is copied.
        var id = new AdsConfigBuilder.ID { Android = "b0000000000003", IOS = "ios-3" };
        var config = new AdsConfigBuilder("TopOnAds", AdsConfigBuilder.AdsType.TopOnAds)
            .SetAppID("a0000000000001", "ios-app")
            .SetAppKey("key-android", "key-ios")
            .SetRewardedVideoID(id)
            .SetBannerID("b0000000000004", "ios-4")
            .SetInterstitialID(id)
            .SetNativeAdID("n", "m")
            .SetIsTest(true)
            .Build()!;

        Assert.Equal("TopOnAds", config.Name);
        Assert.Equal("TopOnAds", config.Type);
        Assert.True(config.IsTest);
        Assert.Equal(("a0000000000001", "ios-app"), (config.AppID.Android, config.AppID.IOS));
        Assert.Equal(("key-android", "key-ios"), (config.AppKey.Android, config.AppKey.IOS));
        Assert.Equal(("b0000000000003", "ios-3"), (config.RewardedVideoID.Android, config.RewardedVideoID.IOS));
        Assert.NotSame(id, config.RewardedVideoID); // copied, not shared
        Assert.Equal(("b0000000000003", "ios-3"), (config.InterstitialID.Android, config.InterstitialID.IOS));
        Assert.Equal(("n", "m"), (config.NativeAdID.Android, config.NativeAdID.IOS));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_configuration_without_a_name_builds_none(string? name)
    {
        Assert.Null(new AdsConfigBuilder(name!, AdsConfigBuilder.AdsType.GoogleAds).Build());
    }

    [Fact]
    public void Json_puts_the_base_record_first_and_keeps_every_identifier()
    {
        // The setter takes Android first while the text writes IOS first, so x and y come out as
        // IOS y, Android x.
        var config = new AdsConfigBuilder("A", AdsConfigBuilder.AdsType.VungleAds).SetAppID("x", "y").Build()!;
        var json = JsonMapper.ToJson(config);
        Assert.Equal(
            "{\"AppID\":{\"IOS\":\"y\",\"Android\":\"x\"},\"AppKey\":{\"IOS\":\"\",\"Android\":\"\"},\"BannerID\":{\"IOS\":\"\",\"Android\":\"\"}," +
            "\"RewardedVideoID\":{\"IOS\":\"\",\"Android\":\"\"},\"InterstitialID\":{\"IOS\":\"\",\"Android\":\"\"},\"NativeAdID\":{\"IOS\":\"\",\"Android\":\"\"}," +
            "\"Name\":\"A\",\"Type\":\"VungleAds\",\"IsTest\":false}",
            json);
        // Reading the text back and writing it again must reproduce it, which covers the fields
        // without listing them.
        var back = new AdsConfigBuilder(json).Build()!;
        Assert.Equal(json, JsonMapper.ToJson(back));
    }

    [Fact]
    public void Json_fields_absent_or_null_keep_their_defaults()
    {
        // Covers several cases at once: RewardedVideoID lacks IOS, BannerID is null, Extra is
        // unknown, and AppID, Type and IsTest are absent.
        var config = new AdsConfigBuilder("{\"Name\":\"B\",\"RewardedVideoID\":{\"Android\":\"b1\"},\"BannerID\":null,\"Extra\":1}").Build()!;
        Assert.Equal("B", config.Name);
        Assert.Equal("GoogleAds", config.Type);
        Assert.False(config.IsTest);
        Assert.Equal(("b1", ""), (config.RewardedVideoID.Android, config.RewardedVideoID.IOS));
        Assert.NotNull(config.BannerID);
        Assert.Equal("", config.BannerID.Android);
        Assert.Equal("", config.AppID.IOS);
    }

    /// <summary>
    /// Text that is not JSON, an array, a name of the wrong type and a bare null all end alike: an
    /// error line and null from Build, without an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Name\":5}")]
    [InlineData("null")]
    public void An_unreadable_text_is_logged_and_builds_none(string json)
    {
        using var stage = new Stage();
        Assert.Null(new AdsConfigBuilder(json).Build());
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.StartsWith("AdsConfigBuilder cannot read the configuration"));
    }
}
