using Squish.Engine;

namespace DiradUzo.Common;

/// <summary>
/// One ad platform behind a common face: configured once with an <see cref="AdsConfigBuilder.AdsConfig"/>, started on
/// the main thread, then asked for rewarded videos, interstitials and banners.
/// </summary>
public abstract class IAds
{
    /// <summary>
    /// Whether the desktop plays the part of Android and reads the Android identifiers. The desktop's ad SDK stands in
    /// for the Android one; switching ads off clears this and every identifier reads empty there, as on any other
    /// platform.
    /// </summary>
    public static bool DesktopUsesAndroidIDs { get; set; } = true;

    /// <summary>Raised when a rewarded video fails to load.</summary>
    public Action? OnRewardBasedVideoFailedToLoad;

    /// <summary>The configuration; none until initialised.</summary>
    public AdsConfigBuilder.AdsConfig? _Config;

    /// <summary>The main-thread queue of the engine run that configured or started the platform.</summary>
    private MainThread? mainThread;

    /// <summary>The identifiers to use in test mode.</summary>
    public abstract AdsConfigBuilder.AdsIDs GetTestAdsIDs();

    /// <summary>Starts the platform; runs on the main thread after <see cref="Initialize(AdsConfigBuilder.AdsConfig)"/>.</summary>
    public abstract void Initialize();

    public abstract void Destroy();
    public abstract void ShowRewardedVideo(Action<bool> callback);
    public abstract bool IsRewardedVideoAvailable();
    public abstract void ShowInterstitial();
    public abstract bool IsInterstitialAvailable();
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract bool IsBannerAvailable();

    public bool IsInitialize() => _Config != null;

    /// <summary>
    /// Configures the platform once: a second configuration is ignored, and none leaves it unconfigured. The platform
    /// itself starts on the next main-thread drain, whichever thread called.
    /// </summary>
    public void Initialize(AdsConfigBuilder.AdsConfig? config)
    {
        if (_Config != null) return;
        if (config == null)
        {
            Log.Warning("IAds Initialize without a configuration; the platform stays uninitialised");
            return;
        }
        _Config = config;
        mainThread = MainThread.Instance;
        mainThread.Execute(Initialize);
    }

    /// <summary>Remembers the main-thread queue of the running engine. Call on the main thread (the platform start does).</summary>
    protected void CaptureMainThread() => mainThread = MainThread.Instance;

    /// <summary>
    /// Hands an action from an SDK thread to the main thread. Actions for an engine run that has ended (possible only
    /// when a host restarts the engine within one process) are dropped: their game is gone.
    /// </summary>
    protected internal void RunOnMainThread(Action action)
    {
        var main = mainThread;
        if (main.IsAlive()) main.Execute(action);
        else Log.Warning("IAds: the engine run this ad event belongs to has ended; event dropped");
    }

    /// <summary>True without a configuration or when the configuration is in test mode.</summary>
    public bool IsTest() => _Config == null || _Config.IsTest;

    public AdsConfigBuilder.AdsIDs GetAdsIDs()
    {
        if (_Config == null) return new AdsConfigBuilder.AdsIDs();
        return IsTest() ? GetTestAdsIDs() : _Config;
    }

    /// <summary>The identifier for the platform the game runs on; empty where there is none.</summary>
    public string GetCurrentID(AdsConfigBuilder.ID id)
    {
        var value = Application.Platform switch
        {
            RuntimePlatform.Android => id.Android,
            RuntimePlatform.IPhonePlayer => id.IOS,
            _ => DesktopUsesAndroidIDs ? id.Android : "",
        };
        return value ?? "";
    }

    public string GetAppID() => GetCurrentID(GetAdsIDs().AppID);
    public string GetAppKey() => GetCurrentID(GetAdsIDs().AppKey);
    public string GetRewardedVideoID() => GetCurrentID(GetAdsIDs().RewardedVideoID);
    public string GetBannerID() => GetCurrentID(GetAdsIDs().BannerID);
    public string GetInterstitialID() => GetCurrentID(GetAdsIDs().InterstitialID);
    public string GetNativeAdID() => GetCurrentID(GetAdsIDs().NativeAdID);
}
