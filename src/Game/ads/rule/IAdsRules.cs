using DiradUzo.Common;
using Squish.Engine;

namespace DiradUzo.Rule;

/// <summary>
/// Routes ad requests to whichever registered platform <see cref="GetAds"/> names, and reports each outcome to hooks
/// the concrete rules count.
/// </summary>
public abstract class IAdsRules
{
    /// <summary>The registered configurations by name, in registration order (a replaced entry keeps its place).</summary>
    public readonly OrderedDictionary<string, AdsConfigBuilder.AdsConfig> _ConfigList = new(StringComparer.Ordinal);

    /// <summary>The platform instances by configuration name.</summary>
    public readonly Dictionary<string, IAds> _AdsList = new(StringComparer.Ordinal);

    /// <summary>Registers the configurations under their names, in order, then sets the rules up.</summary>
    public virtual void Initialize(AdsConfigBuilder.AdsConfig[] list)
    {
        foreach (var config in list)
        {
            if (config?.Name is not { Length: > 0 } name)
            {
                Log.Warning("IAdsRules skips a configuration without a name");
                continue;
            }
            if (_ConfigList.ContainsKey(name)) Log.Warning("IAdsRules: the configuration name {0} is given twice; the later one stands", name);
            _ConfigList[name] = config;
        }
        Initialize();
    }

    public abstract void Initialize();

    /// <summary>The platform that serves the next ad, or none.</summary>
    public abstract IAds? GetAds();

    public abstract void OnShowBannerSuccess();
    public abstract void OnShowBannerFail();
    public abstract void OnShowInterstitialSuccess();
    public abstract void OnShowInterstitialFail();
    public abstract void OnShowRewardedVideoSuccess();
    public abstract void OnShowRewardedVideoFail();
    public abstract void OnRewardBasedVideoFailedToLoad();

    public bool IsInitialize() => _ConfigList.Count > 0;

    public int GetConfigCount() => _ConfigList.Count;

    /// <summary>
    /// Puts a platform instance in the registry under its configuration's name. Its rewarded-video load failures are
    /// counted by these rules while it is the platform that serves.
    /// </summary>
    public void RegisterAds(string name, IAds ads)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(ads);
        _AdsList[name] = ads;
        ads.OnRewardBasedVideoFailedToLoad = () =>
        {
            if (_AdsList.TryGetValue(name, out var registered) && registered == ads && IsServing(ads)) OnRewardBasedVideoFailedToLoad();
        };
    }

    /// <summary>Whether <paramref name="ads"/> is the platform currently serving, without changing anything.</summary>
    protected abstract bool IsServing(IAds ads);

    /// <summary>The instance registered under <paramref name="name"/>, configured first from its registered configuration when it has none yet.</summary>
    public IAds? GetAdsByName(string name)
    {
        if (name == null || !_AdsList.TryGetValue(name, out var ads)) return null;
        if (!ads.IsInitialize())
        {
            _ConfigList.TryGetValue(name, out var config);
            Log.Info("初始化" + config?.Type + "广告 " + name);
            ads.Initialize(config);
        }
        return ads;
    }

    public bool IsBannerAvailable() => IsInitialize() && GetAds() is { } ads && ads.IsBannerAvailable();

    public bool IsInterstitialAvailable() => IsInitialize() && GetAds() is { } ads && ads.IsInterstitialAvailable();

    public bool IsRewardedVideoAvailable()
    {
        if (!IsInitialize() || GetAds() is not { } ads) return false;
        if (ads.IsRewardedVideoAvailable()) return true;
        OnShowRewardedVideoFail();
        return false;
    }

    /// <summary>Shows a rewarded video on the serving platform; the success hook runs when the show is asked for.</summary>
    public void ShowRewardedVideo(Action<bool> callback)
    {
        if (IsInitialize() && GetAds() is { } ads && IsRewardedVideoAvailable())
        {
            ads.ShowRewardedVideo(callback);
            OnShowRewardedVideoSuccess();
            return;
        }
        callback(false);
    }

    public void ShowBanner()
    {
        if (!IsInitialize()) return;
        if (GetAds() is { } ads && IsBannerAvailable())
        {
            ads.ShowBanner();
            OnShowBannerSuccess();
        }
        else
        {
            OnShowBannerFail();
        }
    }

    public void ShowInterstitial()
    {
        if (!IsInitialize()) return;
        if (GetAds() is { } ads && IsInterstitialAvailable())
        {
            ads.ShowInterstitial();
            OnShowInterstitialSuccess();
        }
        else
        {
            OnShowInterstitialFail();
        }
    }

    public void HideBanner()
    {
        if (IsInitialize() && GetAds() is { } ads) ads.HideBanner();
    }
}
