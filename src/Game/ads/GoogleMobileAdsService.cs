using DiradUzo.Common;
using DiradUzo.Mediation;
using Squish.Engine;
using Vantor;

/// <summary>
/// The game's ad service: configures and starts the one ad platform on first access, and offers rewarded videos
/// (answering whether the reward was earned) and the start interstitial.
/// </summary>
public sealed class GoogleMobileAdsService : Singleton<GoogleMobileAdsService>
{
    static TopOnAds Ads => DiradUzoHelper<TopOnAds>.Instance;

    protected override void init()
    {
        var settings = AdsSettings.Current;
        IAds.DesktopUsesAndroidIDs = settings.AdsEnabled;
        if (!settings.AdsEnabled) Log.Info("Ads are switched off by the settings: no ad will load");
        // Created here, on the main thread, before any ad event can want it from another thread.
        _ = MainThread.Instance;
        var config = new AdsConfigBuilder("TopOnAds", AdsConfigBuilder.AdsType.TopOnAds)
            .SetAppID(settings.AppID, "")
            .SetAppKey(settings.AppKey, "")
            .SetRewardedVideoID(settings.RewardedVideoID, "")
            .SetBannerID(settings.BannerID, "")
            .SetInterstitialID(settings.InterstitialID, "")
            .SetIsTest(true)
            .Build();
        if (Ads.IsInitialize())
        {
            // Configured by an earlier engine run of this process (hosts restart the engine): the configuration
            // stands, and the platform is started again in this run.
            MainThread.Instance.Execute(Ads.Initialize);
            return;
        }
        Ads.Initialize(config);
    }

    /// <summary>Whether a rewarded video is ready; when none is, a load starts.</summary>
    public bool IsVideoLoaded() => Ads.IsRewardedVideoAvailable();

    /// <summary>
    /// Shows a rewarded video. <paramref name="callback"/> is called exactly once: true when the reward was earned.
    /// With no video ready it is called with false before this returns; otherwise later, on the main thread. One
    /// request at a time: a second one made while a video is ready replaces the first, which then goes unanswered.
    /// </summary>
    public void ShowVideo(Action<bool> callback) => Ads.ShowRewardedVideo(AdsSettings.Current.RewardedScenarioID, callback);

    /// <summary>Shows an interstitial when one is ready; otherwise starts loading one.</summary>
    public void ShowInterstitial() => Ads.ShowInterstitial(AdsSettings.Current.InterstitialScenarioID);

    public void ShowBanner() => Ads.ShowBanner();

    public void HideBanner() => Ads.HideBanner();

    protected override void OnDestroy() => Ads.HideBanner();
}
