/*
 * Receives the ad SDK's events for rewarded videos, interstitials and banners and turns them into
 * state changes on the owning TopOnAds. Load results update the loading flags directly in the
 * event, and a failed load asks for another. Answers to the game's pending rewarded-video request
 * go through RunOnMainThread instead, because SDK events can arrive on other threads. The
 * remaining events are only logged.
 */
using Squish.Engine;
using Squish.Sdks.AdMediation;

namespace DiradUzo.Mediation;

public partial class TopOnAds
{
    /// <summary>Rewarded-video events. The reward and close events decide the pending request on the main thread.</summary>
    public class RewardedVideoCallback : IRewardedVideoListener
    {
        /// <summary>
        /// The adapter whose private flags and pending callback this nested class may reach and
        /// change.
        /// </summary>
        public readonly TopOnAds topOnAds;

        public RewardedVideoCallback(TopOnAds topOnAds)
        {
            this.topOnAds = topOnAds;
        }

        public void OnLoaded(string placementId)
        {
            Log.Info("Developer onRewardedVideoAdLoaded------");
            topOnAds._RewardedVideoLoading = false;
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            Log.Info("Developer onRewardedVideoAdLoadFail------:code" + error.Code + "--message:" + error.Message);
            topOnAds._RewardedVideoLoading = false;
            // The pattern copies the delegate to a local, so the queued action stays valid if the
            // field is changed later. Without a configuration or a listener nothing is queued, but
            // the reload below still happens.
            if (topOnAds.IsInitialize() && topOnAds.OnRewardBasedVideoFailedToLoad is { } failed)
            {
                // What listens here (the rotation rules' failure count) is main-thread code.
                topOnAds.RunOnMainThread(failed);
            }
            topOnAds.PreloadRewardedVideo();
        }

        public void OnPlayStarted(AdInfo info) => Log.Info("Developer onRewardedVideoAdPlayStart------");

        public void OnPlayEnded(AdInfo info) => Log.Info("Developer onRewardedVideoAdPlayEnd------");

        /// <summary>
        /// Leaves the pending request open: in this class only a reward or a close answers it.
        /// </summary>
        public void OnPlayFailed(string placementId, AdError error, AdInfo? info) =>
            Log.Info("Developer onRewardedVideoAdPlayFail------code:" + error.Code + "---message:" + error.Message);

        public void OnClicked(AdInfo info) => Log.Info("Developer onRewardVideoAdPlayClicked------");

        public void OnRewarded(AdInfo info)
        {
            Log.Info("Developer onReward------");
            // Answering and reloading share one queued action, so the game has its result before
            // the next load begins. If the engine run has ended, RunOnMainThread drops both.
            topOnAds.RunOnMainThread(() =>
            {
                topOnAds.AnswerPending(true);
                topOnAds.PreloadRewardedVideo();
            });
        }

        /// <summary>
        /// The rewarded argument is only logged; whether the player earned anything is decided by
        /// the request still being pending.
        /// </summary>
        public void OnClosed(string placementId, bool rewarded, AdInfo? info)
        {
            Log.Info("Developer onRewardedVideoAdPlayClosed------isReward:" + (rewarded ? "True" : "False"));
            // The pending check has to run inside the queued action, after a reward queued
            // earlier. For example, a reward followed by a close answers true once, and the close
            // then returns without a second answer or reload. A close with no reward before it
            // answers false and reloads.
            topOnAds.RunOnMainThread(() =>
            {
                // After a reward nothing is pending any more: a close alone answers false.
                if (topOnAds._RewardedVideoCallback == null) return;
                topOnAds.AnswerPending(false);
                topOnAds.PreloadRewardedVideo();
            });
        }
    }

    /// <summary>Interstitial events: a closed or failed interstitial starts the next load.</summary>
    public class InterstitalCallback : IInterstitialListener
    {
        public readonly TopOnAds topOnAds;

        public InterstitalCallback(TopOnAds topOnAds)
        {
            this.topOnAds = topOnAds;
        }

        public void OnLoaded(string placementId)
        {
            Log.Info("Developer callback onInterstitialAdLoad :" + placementId);
            topOnAds._InterstitialLoading = false;
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            Log.Info("Developer callback onInterstitialAdLoadFail :" + placementId + "--code:" + error.Code + "--msg:" + error.Message);
            // Cleared before the reload, so that the failed load no longer counts as running when
            // the next one is requested.
            topOnAds._InterstitialLoading = false;
            topOnAds.PreloadInterstitial();
        }

        public void OnShown(AdInfo info) => Log.Info("Developer callback onInterstitialAdShow :" + info.PlacementId);

        /// <summary>
        /// Starts no load: here the next interstitial is requested only after a failed load or a
        /// close.
        /// </summary>
        public void OnShowFailed(string placementId, AdError error) =>
            Log.Info("Developer callback onInterstitialAdFailedToShow :" + placementId);

        public void OnVideoStarted(AdInfo info) => Log.Info("Developer callback onInterstitialAdVideoStart :" + info.PlacementId);

        public void OnVideoEnded(AdInfo info) => Log.Info("Developer callback onInterstitialAdVideoEnd :" + info.PlacementId);

        public void OnVideoFailed(AdInfo info, AdError error) =>
            Log.Info("Developer callback onInterstitialAdVideoError :" + info.PlacementId + "--code:" + error.Code + "--msg:" + error.Message);

        public void OnClicked(AdInfo info) => Log.Info("Developer callback onInterstitialAdClick :" + info.PlacementId);

        public void OnClosed(AdInfo info)
        {
            Log.Info("Developer callback onInterstitialAdClose :" + info.PlacementId);
            // The shown interstitial is used up, so the next is requested now to be ready for a
            // later show. No answer is owed to the game, so nothing is queued for the main thread.
            topOnAds.PreloadInterstitial();
        }
    }

    /// <summary>Banner events: a loaded banner waits hidden until it is shown.</summary>
    public class BannerCallback : IBannerListener
    {
        public readonly TopOnAds topOnAds;

        public BannerCallback(TopOnAds topOnAds)
        {
            this.topOnAds = topOnAds;
        }

        public void OnLoaded(string placementId)
        {
            Log.Info("Developer callback onAdLoad :" + placementId);
            topOnAds._BannerLoading = false;
            // Availability means loaded, not visible: the flag goes up while the banner is hidden
            // straight after, so that loading alone puts nothing on screen.
            topOnAds._IsBannerAvailable = true;
            topOnAds.Sdk.Banner.Hide(placementId);
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            Log.Info("Developer callback onAdLoadFail : : " + placementId + "--code:" + error.Code + "--msg:" + error.Message);
            topOnAds._BannerLoading = false;
            // Both flags drop before the retry, leaving the banner neither loading nor available
            // when PreloadBanner runs.
            topOnAds._IsBannerAvailable = false;
            topOnAds.PreloadBanner();
        }

        public void OnImpression(AdInfo info) => Log.Info("Developer callback onAdImpress :" + info.PlacementId);

        public void OnClicked(AdInfo info) => Log.Info("Developer callback onAdClick :" + info.PlacementId);

        public void OnAutoRefreshed(AdInfo info) => Log.Info("Developer callback onAdAutoRefresh :" + info.PlacementId);

        /// <summary>
        /// Keeps _IsBannerAvailable as it was, so a failed refresh does not withdraw a banner that
        /// has already loaded.
        /// </summary>
        public void OnAutoRefreshFailed(string placementId, AdError error) =>
            Log.Info("Developer callback onAdAutoRefreshFail : " + placementId + "--code:" + error.Code + "--msg:" + error.Message);

        public void OnCloseButtonTapped(AdInfo info) => Log.Info("Developer callback onAdCloseButtonTapped :" + info.PlacementId);

        /// <summary>
        /// Changes neither banner flag and starts no load, unlike the close of an interstitial.
        /// </summary>
        public void OnClosed(AdInfo info) => Log.Info("Developer callback onAdClose :" + info.PlacementId);
    }
}
