/*
 * Plays rewarded videos and turns what happens to them into listener events. Show decides whether
 * the placement can play, uses up its slot and hands the SDK a new overlay; that overlay calls
 * back into Finished, Clicked and Closed. These raise events, and Deliver maps each kind to its
 * listener method.
 */
namespace Squish.Sdks.AdMediation;

/// <summary>Rewarded videos: loaded per placement, shown full screen, rewarding a video watched to its end.</summary>
public sealed class RewardedVideoAds : AdUnitSet<IRewardedVideoListener>
{
    internal RewardedVideoAds(MediationSdk sdk) : base(sdk, AdKind.RewardedVideo) { }

    /// <summary>
    /// Shows the placement's loaded video. Every show that cannot play raises play-failed followed by a close without
    /// reward, so a waiting caller always hears back.
    /// </summary>
    public void Show(string placementId, IReadOnlyDictionary<string, object>? extras = null)
    {
        // The checks and SetFullScreen must happen under one lock, or two callers could both find
        // the screen free.
        lock (Sdk.Gate)
        {
            var scenario = extras != null && extras.TryGetValue(MediationExtras.Scenario, out var s) ? s as string : null;
            var id = placementId ?? "";
            // The first failing check names the error. A refusal leaves the slot untouched, so a
            // video blocked by another ad stays loaded.
            AdError? refused = !Sdk.IsStarted ? AdErrorCodes.Make(AdErrorCodes.NotStarted)
                : !IsReady(id) ? AdErrorCodes.Make(AdErrorCodes.NotReady)
                : Sdk.FullScreen != null ? AdErrorCodes.Make(AdErrorCodes.AlreadyShowing)
                : null;
            if (refused != null)
            {
                Sdk.Debug($"rewarded video {id} cannot show: {refused}");
                // No show has begun, so these events carry only the placement id and listeners get
                // a null info.
                Raise(new AdEvent(AdEventKind.PlayFailed, id, Error: refused));
                Raise(new AdEvent(AdEventKind.Closed, id));
                return;
            }
            var slot = GetSlot(id);
            // Cleared before the failure roll, so a video that fails to play is used up as well.
            slot.State = SlotState.Idle;
            var info = Sdk.NewInfo(id, Kind, scenario);
            if (Sdk.Roll(Sdk.Options.PlayFailRate))
            {
                var failure = AdErrorCodes.Make(AdErrorCodes.PlaybackError);
                Sdk.Debug($"rewarded video {id} failed to play");
                Raise(new AdEvent(AdEventKind.PlayFailed, info, failure));
                Raise(new AdEvent(AdEventKind.Closed, info));
                return;
            }
            Sdk.SetFullScreen(new RewardedVideoOverlay(Sdk, this, info, slot.Creative, Sdk.Options.RewardedVideoSeconds));
            Sdk.Debug($"rewarded video {id} playing ({info.ShowId})");
            Raise(new AdEvent(AdEventKind.PlayStarted, info));
        }
    }

    /// <summary>
    /// The overlay's finished flag lets this run once per show. The reward comes before the close,
    /// which follows when the overlay is closed.
    /// </summary>
    internal void Finished(AdInfo info)
    {
        Sdk.Debug($"rewarded video {info.PlacementId} watched to the end");
        Raise(new AdEvent(AdEventKind.PlayEnded, info));
        Raise(new AdEvent(AdEventKind.Rewarded, info));
    }

    /// <summary>
    /// An overlay closed before its end passes false for rewarded.
    /// </summary>
    internal void Closed(AdInfo info, bool rewarded) => Raise(new AdEvent(AdEventKind.Closed, info.PlacementId, info, Rewarded: rewarded));
    internal void Clicked(AdInfo info) => Raise(new AdEvent(AdEventKind.Clicked, info));

    /// <summary>
    /// Info may be null for PlayFailed and Closed, since a refused show has none; the other play
    /// events need it set.
    /// </summary>
    private protected override void Deliver(IRewardedVideoListener listener, in AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded: listener.OnLoaded(e.PlacementId); break;
            case AdEventKind.LoadFailed: listener.OnLoadFailed(e.PlacementId, e.Error!); break;
            case AdEventKind.PlayStarted: listener.OnPlayStarted(e.Info!); break;
            case AdEventKind.PlayEnded: listener.OnPlayEnded(e.Info!); break;
            case AdEventKind.PlayFailed: listener.OnPlayFailed(e.PlacementId, e.Error!, e.Info); break;
            case AdEventKind.Clicked: listener.OnClicked(e.Info!); break;
            case AdEventKind.Rewarded: listener.OnRewarded(e.Info!); break;
            case AdEventKind.Closed: listener.OnClosed(e.PlacementId, e.Rewarded, e.Info); break;
            default: throw NotRaisedHere(e.Kind);
        }
    }
}
