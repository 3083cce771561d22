using System.Text.Json.Serialization;
using DiradUzo.Common;

namespace DiradUzo.Rule;

public partial class CountCycleAdsRules
{
    /// <summary>A platform as the remote rules describe it: its configuration with a weight and two caps.</summary>
    public class RemoteAdsInfo : AdsConfigBuilder.AdsConfig
    {
        public new const int JsonLevel = AdsConfigBuilder.AdsConfig.JsonLevel + 1;

        /// <summary>Order of preference; 0 or less is never chosen by rotation.</summary>
        [JsonPropertyOrder(JsonLevel)]
        public int Weight = 1;

        /// <summary>Shown videos per day after which the platform is spent.</summary>
        [JsonPropertyOrder(JsonLevel)]
        public int MaxSuccessCount = 20;

        /// <summary>Failures after which the rules move on.</summary>
        [JsonPropertyOrder(JsonLevel)]
        public int MaxFailCount = 5;
    }

    /// <summary>A platform in rotation with its shown videos counted today.</summary>
    public class AdsInfo : RemoteAdsInfo
    {
        public new const int JsonLevel = RemoteAdsInfo.JsonLevel + 1;

        [JsonPropertyOrder(JsonLevel)]
        public int Count;
    }

    /// <summary>The remote rules text.</summary>
    public class RemoteCountCycleAdsRulesData
    {
        public string DefaultName = "";
        public List<RemoteAdsInfo> AdsList = new();
    }

    /// <summary>The persisted state: the day the counts belong to and the platforms in rotation order.</summary>
    public class CountCycleAdsRulesData
    {
        public string Time = "";
        public List<AdsInfo> AdsList = new();
    }

    /// <summary>A fresh record holding <paramref name="source"/>'s fields by name; fields it lacks keep the defaults.</summary>
    static AdsInfo CopyToAdsInfo(AdsConfigBuilder.AdsConfig source)
    {
        var info = new AdsInfo
        {
            AppID = CopyID(source.AppID),
            AppKey = CopyID(source.AppKey),
            BannerID = CopyID(source.BannerID),
            RewardedVideoID = CopyID(source.RewardedVideoID),
            InterstitialID = CopyID(source.InterstitialID),
            NativeAdID = CopyID(source.NativeAdID),
            Name = source.Name,
            Type = source.Type,
            IsTest = source.IsTest,
        };
        if (source is RemoteAdsInfo remote)
        {
            info.Weight = remote.Weight;
            info.MaxSuccessCount = remote.MaxSuccessCount;
            info.MaxFailCount = remote.MaxFailCount;
        }
        if (source is AdsInfo counted) info.Count = counted.Count;
        return info;
    }

    static AdsConfigBuilder.ID CopyID(AdsConfigBuilder.ID? id) => new() { Android = id?.Android ?? "", IOS = id?.IOS ?? "" };
}
