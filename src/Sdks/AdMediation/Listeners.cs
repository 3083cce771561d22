namespace Squish.Sdks.AdMediation;

// Listener events are raised on the SDK's own event thread, never on the caller's. A listener that throws is logged
// and does not stop later events.

/// <summary>Receives the events of rewarded videos.</summary>
public interface IRewardedVideoListener
{
    void OnLoaded(string placementId);
    void OnLoadFailed(string placementId, AdError error);
    void OnPlayStarted(AdInfo info);
    void OnPlayEnded(AdInfo info);
    /// <summary>The show failed; a <see cref="OnClosed"/> without reward always follows.</summary>
    void OnPlayFailed(string placementId, AdError error, AdInfo? info);
    void OnClicked(AdInfo info);
    /// <summary>The video was watched to the end; raised before <see cref="OnClosed"/>.</summary>
    void OnRewarded(AdInfo info);
    /// <summary>The ad left the screen; <paramref name="rewarded"/> tells whether <see cref="OnRewarded"/> was raised.</summary>
    void OnClosed(string placementId, bool rewarded, AdInfo? info);
}

/// <summary>Receives the events of interstitials.</summary>
public interface IInterstitialListener
{
    void OnLoaded(string placementId);
    void OnLoadFailed(string placementId, AdError error);
    void OnShown(AdInfo info);
    void OnShowFailed(string placementId, AdError error);
    void OnVideoStarted(AdInfo info);
    void OnVideoEnded(AdInfo info);
    void OnVideoFailed(AdInfo info, AdError error);
    void OnClicked(AdInfo info);
    void OnClosed(AdInfo info);
}

/// <summary>Receives the events of banners.</summary>
public interface IBannerListener
{
    void OnLoaded(string placementId);
    void OnLoadFailed(string placementId, AdError error);
    /// <summary>The first time a loaded creative is on screen.</summary>
    void OnImpression(AdInfo info);
    void OnClicked(AdInfo info);
    void OnAutoRefreshed(AdInfo info);
    void OnAutoRefreshFailed(string placementId, AdError error);
    /// <summary>The player tapped the strip's close button; the SDK removes the strip and raises <see cref="OnClosed"/>.</summary>
    void OnCloseButtonTapped(AdInfo info);
    void OnClosed(AdInfo info);
}
