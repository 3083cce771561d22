using System.Text.Json;
using System.Text.Json.Serialization;
using Squish.Engine;

namespace DiradUzo.Common;

/// <summary>
/// Builds the configuration of one ad platform: its name, kind, test switch and the identifiers per mobile platform.
/// Every setter returns the builder, so calls chain.
/// </summary>
public class AdsConfigBuilder
{
    /// <summary>Ad platform kinds; configurations store the member's name.</summary>
    public enum AdsType
    {
        GoogleAds = 0,
        VeltraAds = 1,
        FacebookAds = 2,
        MoPubAds = 3,
        AdColonyAds = 4,
        VungleAds = 5,
        IronSourceAds = 6,
        AppodealAds = 7,
        TopOnAds = 8,
    }

    /// <summary>One identifier per mobile platform.</summary>
    public class ID
    {
        public string IOS = "";
        public string Android = "";

        internal void Normalize()
        {
            IOS ??= "";
            Android ??= "";
        }
    }

    /// <summary>The identifiers of one ad platform; every member exists from the start.</summary>
    public class AdsIDs
    {
        public ID AppID = new();
        public ID AppKey = new();
        public ID BannerID = new();
        public ID RewardedVideoID = new();
        public ID InterstitialID = new();
        public ID NativeAdID = new();

        /// <summary>A text may name a member as null; the record keeps an empty one instead, as it never lacks one.</summary>
        internal void NormalizeIDs()
        {
            AppID = Normal(AppID);
            AppKey = Normal(AppKey);
            BannerID = Normal(BannerID);
            RewardedVideoID = Normal(RewardedVideoID);
            InterstitialID = Normal(InterstitialID);
            NativeAdID = Normal(NativeAdID);
        }

        static ID Normal(ID? id)
        {
            if (id == null) return new ID();
            id.Normalize();
            return id;
        }
    }

    /// <summary>The configuration of one ad platform. In JSON the identifiers come first, then these fields.</summary>
    public class AdsConfig : AdsIDs
    {
        /// <summary>JSON order of the fields this record adds; each derived record adds one.</summary>
        public const int JsonLevel = 1;

        /// <summary>The name rules know the platform by.</summary>
        [JsonPropertyOrder(JsonLevel)]
        public string Name = "";

        /// <summary>The name of an <see cref="AdsType"/> member.</summary>
        [JsonPropertyOrder(JsonLevel)]
        public string Type = nameof(AdsType.GoogleAds);

        [JsonPropertyOrder(JsonLevel)]
        public bool IsTest;
    }

    public AdsConfig _Config;

    public AdsConfigBuilder(string name, AdsType type)
    {
        _Config = new AdsConfig { Name = name, Type = type.ToString() };
    }

    /// <summary>A configuration read from its JSON text; absent fields keep their defaults. An unreadable text is logged and leaves the defaults.</summary>
    public AdsConfigBuilder(string json)
    {
        _Config = Parse<AdsConfig>(json) ?? new AdsConfig();
    }

    public AdsConfigBuilder SetIsTest(bool isTest)
    {
        _Config.IsTest = isTest;
        return this;
    }

    public AdsConfigBuilder SetAppID(string android, string ios) => Set(_Config.AppID, android, ios);
    public AdsConfigBuilder SetAppID(ID id) => Set(_Config.AppID, id);
    public AdsConfigBuilder SetAppKey(string android, string ios) => Set(_Config.AppKey, android, ios);
    public AdsConfigBuilder SetBannerID(string android, string ios) => Set(_Config.BannerID, android, ios);
    public AdsConfigBuilder SetBannerID(ID id) => Set(_Config.BannerID, id);
    public AdsConfigBuilder SetInterstitialID(string android, string ios) => Set(_Config.InterstitialID, android, ios);
    public AdsConfigBuilder SetInterstitialID(ID id) => Set(_Config.InterstitialID, id);
    public AdsConfigBuilder SetRewardedVideoID(string android, string ios) => Set(_Config.RewardedVideoID, android, ios);
    public AdsConfigBuilder SetRewardedVideoID(ID id) => Set(_Config.RewardedVideoID, id);
    public AdsConfigBuilder SetNativeAdID(string android, string ios) => Set(_Config.NativeAdID, android, ios);
    public AdsConfigBuilder SetNativeAdID(ID id) => Set(_Config.NativeAdID, id);

    /// <summary>The configuration, or none when it has no name.</summary>
    public AdsConfig? Build() => string.IsNullOrEmpty(_Config.Name) ? null : _Config;

    AdsConfigBuilder Set(ID target, string android, string ios)
    {
        target.Android = android ?? "";
        target.IOS = ios ?? "";
        return this;
    }

    AdsConfigBuilder Set(ID target, ID source) => Set(target, source.Android, source.IOS);

    /// <summary>
    /// Reads a configuration record (or a record derived from one) from JSON; null, with an error logged, when the text
    /// is not such a record.
    /// </summary>
    internal static T? Parse<T>(string json) where T : AdsConfig
    {
        try
        {
            var config = JsonMapper.FromJson<T>(json);
            if (config == null) throw new JsonException("the text holds no object");
            config.NormalizeIDs();
            return config;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error("AdsConfigBuilder cannot read the configuration: {0}", e.Message);
            return null;
        }
    }
}
