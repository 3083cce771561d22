using DiradUzo.Common;
using Squish.Engine;
using Squish.Sdks.AdMediation;

namespace DiradUzo.Mediation;

/// <summary>
/// The ad platform adapter over the mediation SDK. Loads start lazily on the first availability check or show request;
/// a load that fails is retried at once. Listener events arrive on the SDK's thread: they update the flags and ask for
/// the next load there, and hand what reaches game code (the rewarded video's answer) to the main thread.
/// </summary>
public partial class TopOnAds : IAds
{
    private readonly MediationSdk? sdk;

    /// <summary>The pending rewarded-video request, answered by the next reward or close event. Main thread only.</summary>
    internal Action<bool>? _RewardedVideoCallback;
    internal volatile bool _RewardedVideoLoading;
    internal RewardedVideoCallback? rewardedVideoCallback;
    internal volatile bool _InterstitialLoading;
    internal InterstitalCallback? interstitalCallback;
    internal volatile bool _BannerLoading;
    internal volatile bool _IsBannerAvailable;
    internal BannerCallback? bannerCallback;

    public TopOnAds()
    {
    }

    /// <summary>An adapter over a given SDK rather than the process-wide one.</summary>
    internal TopOnAds(MediationSdk sdk)
    {
        this.sdk = sdk;
    }

    MediationSdk Sdk => sdk ?? MediationSdk.Shared;

    /// <summary>Test mode uses the same identifiers.</summary>
    public override AdsConfigBuilder.AdsIDs GetTestAdsIDs() => _Config ?? new AdsConfigBuilder.AdsIDs();

    public override void Initialize()
    {
        if (!IsInitialize()) return;
        CaptureMainThread();
        var sdk = Sdk;
        sdk.DebugLogging = IsTest();
        sdk.Start(GetAppID(), GetAppKey());
    }

    public override void Destroy()
    {
        if (!IsInitialize()) return;
        _RewardedVideoLoading = false;
        _InterstitialLoading = false;
        _BannerLoading = false;
        _IsBannerAvailable = false;
        rewardedVideoCallback = null;
        interstitalCallback = null;
        bannerCallback = null;
        _Config = null;
    }

    // ---- rewarded video ----

    public void PreloadRewardedVideo()
    {
        if (!IsInitialize() || _RewardedVideoLoading) return;
        var placement = GetRewardedVideoID();
        if (string.IsNullOrEmpty(placement)) return;
        Log.Info("TopOn视频预加载!");
        _RewardedVideoLoading = true;
        if (rewardedVideoCallback == null)
        {
            rewardedVideoCallback = new RewardedVideoCallback(this);
            Log.Info("Developer init video....placementId:" + placement);
            Sdk.RewardedVideo.SetListener(rewardedVideoCallback);
        }
        Sdk.RewardedVideo.Load(placement, new Dictionary<string, object>());
    }

    public override bool IsRewardedVideoAvailable()
    {
        if (!IsInitialize()) return false;
        if (Sdk.RewardedVideo.IsReady(GetRewardedVideoID())) return true;
        PreloadRewardedVideo();
        return false;
    }

    public override void ShowRewardedVideo(Action<bool> callback) => ShowRewardedVideo(callback, null);

    /// <summary>As the plain form; the show request carries the scenario.</summary>
    public void ShowRewardedVideo(string scenarioID, Action<bool> callback) => ShowRewardedVideo(callback, scenarioID);

    void ShowRewardedVideo(Action<bool> callback, string? scenarioID)
    {
        if (!IsInitialize())
        {
            callback(false);
            return;
        }
        if (IsRewardedVideoAvailable())
        {
            _RewardedVideoCallback = callback;
            Sdk.RewardedVideo.Show(GetRewardedVideoID(), ScenarioExtras(scenarioID));
            return;
        }
        callback(false);
        PreloadRewardedVideo();
    }

    /// <summary>Answers the pending request, if any, once. Main thread.</summary>
    void AnswerPending(bool rewarded)
    {
        var callback = _RewardedVideoCallback;
        // Cleared before the call, so a callback that throws cannot be answered a second time.
        _RewardedVideoCallback = null;
        callback?.Invoke(rewarded);
    }

    // ---- interstitial ----

    public void PreloadInterstitial()
    {
        if (!IsInitialize() || _InterstitialLoading) return;
        var placement = GetInterstitialID();
        if (string.IsNullOrEmpty(placement)) return;
        _InterstitialLoading = true;
        if (interstitalCallback == null)
        {
            interstitalCallback = new InterstitalCallback(this);
            Sdk.Interstitial.SetListener(interstitalCallback);
        }
        Sdk.Interstitial.Load(placement, new Dictionary<string, object>());
    }

    public override bool IsInterstitialAvailable()
    {
        if (!IsInitialize()) return false;
        if (Sdk.Interstitial.IsReady(GetInterstitialID())) return true;
        PreloadInterstitial();
        return false;
    }

    public override void ShowInterstitial() => ShowInterstitial(null);

    /// <summary>As the plain form; the show request carries the scenario.</summary>
    public void ShowInterstitial(string? scenarioID)
    {
        if (!IsInitialize()) return;
        if (IsInterstitialAvailable()) Sdk.Interstitial.Show(GetInterstitialID(), ScenarioExtras(scenarioID));
        else PreloadInterstitial();
    }

    // ---- banner ----

    /// <summary>Height of the banner strip in pixels; its width is the screen's.</summary>
    public const int BannerHeight = 100;

    public void PreloadBanner()
    {
        if (!IsInitialize() || _BannerLoading || _IsBannerAvailable) return;
        var placement = GetBannerID();
        if (string.IsNullOrEmpty(placement)) return;
        _BannerLoading = true;
        if (bannerCallback == null)
        {
            bannerCallback = new BannerCallback(this);
            Sdk.Banner.SetListener(bannerCallback);
        }
        var width = Screen.Width;
        Sdk.Banner.Load(placement, new Dictionary<string, object>
        {
            [MediationExtras.BannerSize] = new BannerSize(width, BannerHeight),
            [MediationExtras.AdaptiveWidth] = width,
            [MediationExtras.AdaptiveOrientation] = "current",
        });
    }

    public override bool IsBannerAvailable()
    {
        if (_IsBannerAvailable) return true;
        if (IsInitialize()) PreloadBanner();
        return false;
    }

    public override void ShowBanner()
    {
        if (!IsInitialize()) return;
        if (_IsBannerAvailable)
        {
            _IsBannerAvailable = false;
            Sdk.Banner.Show(GetBannerID(), BannerPosition.Bottom);
        }
        else
        {
            PreloadBanner();
        }
    }

    public override void HideBanner()
    {
        if (IsInitialize()) Sdk.Banner.Hide(GetBannerID());
    }

    static Dictionary<string, object> ScenarioExtras(string? scenarioID)
    {
        var extras = new Dictionary<string, object>();
        if (scenarioID != null) extras[MediationExtras.Scenario] = scenarioID;
        return extras;
    }
}
