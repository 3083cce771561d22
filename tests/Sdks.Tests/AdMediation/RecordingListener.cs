/*
 * Stands in as listener for three ad formats at once and turns each callback into a short line
 * that tests compare in order. Callbacks go through Add, which stores the line and the calling
 * thread's id under a lock, so events may arrive on one thread while a test reads on another.
 * Lines and Threads return copies that later events leave unchanged.
 */
using Squish.Sdks.AdMediation;

namespace Squish.Sdks.Tests.AdMediation;

/// <summary>Records every listener event as one line, with the thread it arrived on.</summary>
internal sealed class RecordingListener : IRewardedVideoListener, IInterstitialListener, IBannerListener
{
    /// <summary>
    /// The list doubles as the lock object, so every access must lock it.
    /// </summary>
    private readonly List<(string Line, int Thread)> events = new();

    public string[] Lines
    {
        // Select is lazy, so ToArray has to finish inside the lock.
        get { lock (events) return events.Select(e => e.Line).ToArray(); }
    }

    public int[] Threads
    {
        get { lock (events) return events.Select(e => e.Thread).ToArray(); }
    }

    public void Clear()
    {
        lock (events) events.Clear();
    }

    void Add(string line)
    {
        lock (events) events.Add((line, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// One method serves every format that declares it, so the line does not tell which format
    /// loaded.
    /// </summary>
    public void OnLoaded(string placementId) => Add($"loaded {placementId}");
    public void OnLoadFailed(string placementId, AdError error) => Add($"load failed {placementId} {error.Code}");

    // rewarded video
    public void OnPlayStarted(AdInfo info) => Add($"play started {info.Scenario}");
    public void OnPlayEnded(AdInfo info) => Add("play ended");
    public void OnPlayFailed(string placementId, AdError error, AdInfo? info) => Add($"play failed {error.Code}");
    public void OnClicked(AdInfo info) => Add("clicked");
    public void OnRewarded(AdInfo info) => Add("rewarded");
    public void OnClosed(string placementId, bool rewarded, AdInfo? info) => Add($"closed {rewarded}");

    // interstitial
    public void OnShown(AdInfo info) => Add($"shown {info.Scenario}");
    public void OnShowFailed(string placementId, AdError error) => Add($"show failed {error.Code}");
    public void OnVideoStarted(AdInfo info) => Add("video started");
    public void OnVideoEnded(AdInfo info) => Add("video ended");
    public void OnVideoFailed(AdInfo info, AdError error) => Add($"video failed {error.Code}");
    /// <summary>
    /// Differs from the rewarded video's overload by its parameters and records no reward flag.
    /// </summary>
    public void OnClosed(AdInfo info) => Add("closed");

    // banner
    public void OnImpression(AdInfo info) => Add("impression");
    public void OnAutoRefreshed(AdInfo info) => Add("refreshed");
    public void OnAutoRefreshFailed(string placementId, AdError error) => Add($"refresh failed {error.Code}");
    public void OnCloseButtonTapped(AdInfo info) => Add("close tapped");
}
