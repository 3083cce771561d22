/*
 * Gives the data part of server answers its shape: the structs fit the struct constraint of
 * ReqContainer<R>, whose data member carries one of them. A key missing from an answer leaves its
 * field at the default, so strings and arrays are nullable and readers must expect null. Structs
 * without fields belong to answers where only the envelope's code matters. The ad and
 * cross-promotion entries are classes, and the ad ones set starting values of their own.
 */
namespace OstraSDK;

// Answer records. Field names are the JSON keys, exactly.

public struct ReqTime
{
    /// <summary>The server's time as decimal seconds since the Unix epoch.</summary>
    public string? timestamp;
}

public struct ReqRegister
{
    /// <summary>
    /// Twenty lowercase hex digits when the server's Register made it.
    /// </summary>
    public string? userId;
}

public struct ReqLogin
{
    public string? userId;
    public bool inBlackList;
    public bool isBlock;
    public bool isWarn;
    public bool hasFilledInviteCode;
    public bool isCloseGlobalDraw;
    /// <summary>When not empty: the only application version that may run.</summary>
    public string? forceVersion;
    public string? updateUrl;
}

public struct ReqSync
{
}

public struct ReqQuery
{
    /// <summary>The balance as decimal text, such as "12.5" or "300".</summary>
    public string? value;
}

public struct ReqInvite
{
}

public struct ReqWithdraw
{
}

public struct ReqMutualPushCount
{
}

public struct ReqSourceChannel
{
}

/// <summary>
/// The explicit numbers leave a gap at 2, and a Product left at its defaults holds 0, which names
/// no member.
/// </summary>
public enum ProductType
{
    Paypal = 1,
    Amazon = 3,
}

public struct Product
{
    public int id;
    public string? name;
    public ProductType appWithdrawChannelId;
    public string? appWithdrawChannel;
    public string? img;
    /// <summary>
    /// Counted in whole balance, not in stored units: the server multiplies it by the data key's
    /// scale before charging.
    /// </summary>
    public int cost;
    public string? appDataParamName;
    public string? appDataParamImg;
}

public struct ReqProducts
{
    public Product[]? list;
    /// <summary>
    /// The server sets this to the length of the list, so it does not announce further pages.
    /// </summary>
    public int total;
}

public struct Countrie
{
    public int id;
    public string? name;
    public string? abbr;
    public string? img;
    public int weigh;
    public string? createdAt;
    public string? updatedAt;
}

public struct ReqCountries
{
    public Countrie[]? list;
    public int total;
}

public struct ReqUserInfo
{
    /// <summary>
    /// The server's user number, not the text userId that registration returns.
    /// </summary>
    public int id;
    public int appId;
    public string? inviteCode;
    public string? fromInviteCode;
    public string? lastLoginAt;
    public string? createdAt;
    public string? updatedAt;
    public int inviterFakeAmount;
    public int invitedFakeAmount;
    public string? appName;
    public int inviteAmount;
    public int inviteReward;
    public int appDataParamId;
    public string? appDataParamImg;
    public string? appDataParamName;
    public string? dataKey;
    public string? inviteUrl;
    public float inviteRewardAmount;
    public float fillInviteRewardAmount;
}

public struct ReqAds
{
    public string? DefaultName;
    public AdsInfo[]? AdsList;
}

public class ID
{
    public string IOS = "";
    public string Android = "";
}

public class AdsIDs
{
    public ID AppID = new();
    public ID BannerID = new();
    public ID RewardedVideoID = new();
    public ID InterstitialID = new();
    public ID NativeAdID = new();
}

/// <summary>The ad networks the switch configuration may name; only the first names the default type.</summary>
public enum AdsType
{
    GoogleAds = 0,
    HouseAds = 1,
    CrossPromotion = 2,
    Offerwall = 3,
    VideoNetwork = 4,
    NativeNetwork = 5,
}

public class AdsInfo : AdsIDs
{
    public string Name = "";
    /// <summary>
    /// Kept as text, so an unfamiliar network name can be held without a matching AdsType member.
    /// </summary>
    public string Type = nameof(AdsType.GoogleAds);
    public int Weight = 1;
    public int MaxSuccessCount = 20;
    public int MaxFailCount = 5;
}

public struct ReqMutualPush
{
    public MutualPushPositionInfo[]? list;
}

public class MutualPushPositionInfo
{
    public string? position;
    public string? banner_rule;
    public MutualPushAdsInfo[]? ads;
}

public class MutualPushAdsInfo
{
    public int id;
    public string? url;
    public string? long_url;
    public string? icon;
    public string? weigh;
    public string? icon_type;
}
