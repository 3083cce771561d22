/*
 * Shows a loaded interstitial and reports its course to interstitial listeners. Show checks that
 * the ad may appear, uses up the placement's load, and makes an InterstitialOverlay the SDK's
 * full-screen ad. From then on the SDK's clock and the player's taps drive the overlay, which
 * calls back into VideoEnded, Clicked and Closed to raise the matching events. These callbacks run
 * under Sdk.Gate, which Show takes too.
 */
namespace Squish.Sdks.AdMediation;

/// <summary>Interstitials: loaded per placement, shown full screen with a close button after a short clip.</summary>
public sealed class InterstitialAds : AdUnitSet<IInterstitialListener>
{
    internal InterstitialAds(MediationSdk sdk) : base(sdk, AdKind.Interstitial) { }

    /// <summary>Shows the placement's loaded interstitial; a show that cannot happen raises show-failed.</summary>
    public void Show(string placementId, IReadOnlyDictionary<string, object>? extras = null)
    {
        lock (Sdk.Gate)
        {
            var scenario = extras != null && extras.TryGetValue(MediationExtras.Scenario, out var s) ? s as string : null;
            // The readiness check and the show-failed event then get a string even when the caller
            // passed null.
            var id = placementId ?? "";
            // The first reason that applies is reported. A refusal changes no state, so an ad
            // refused because another is showing stays loaded.
            AdError? refused = !Sdk.IsStarted ? AdErrorCodes.Make(AdErrorCodes.NotStarted)
                : !IsReady(id) ? AdErrorCodes.Make(AdErrorCodes.NotReady)
                : Sdk.FullScreen != null ? AdErrorCodes.Make(AdErrorCodes.AlreadyShowing)
                : null;
            if (refused != null)
            {
                Sdk.Debug($"interstitial {id} cannot show: {refused}");
                Raise(new AdEvent(AdEventKind.ShowFailed, id, Error: refused));
                return;
            }
            var slot = GetSlot(id);
            // One load pays for one show: the placement must be loaded again before the next.
            slot.State = SlotState.Idle;
            var info = Sdk.NewInfo(id, Kind, scenario);
            // The close delay is copied here, so changing the option later does not affect an ad
            // already on screen.
            var overlay = new InterstitialOverlay(Sdk, this, info, slot.Creative, Sdk.Options.InterstitialCloseDelaySeconds);
            Sdk.SetFullScreen(overlay);
            Sdk.Debug($"interstitial {id} showing ({info.ShowId})");
            Raise(new AdEvent(AdEventKind.Shown, info));
            // Shown has been raised by now whatever the roll gives; after it comes either
            // VideoFailed or VideoStarted.
            if (Sdk.Roll(Sdk.Options.PlayFailRate))
            {
                // The clip failed; the card stays with its close button available at once.
                var failure = AdErrorCodes.Make(AdErrorCodes.PlaybackError);
                Raise(new AdEvent(AdEventKind.VideoFailed, info, failure));
                // Marks the clip as ended without raising VideoEnded, so a failed clip is followed
                // by Closed with no end event between.
                overlay.SkipClip();
                return;
            }
            Raise(new AdEvent(AdEventKind.VideoStarted, info));
        }
    }

    /// <summary>
    /// Raised on the first clock step that reaches the close delay: with a delay of 2 seconds and
    /// steps of 0.5, on the fourth.
    /// </summary>
    internal void VideoEnded(AdInfo info) => Raise(new AdEvent(AdEventKind.VideoEnded, info));
    internal void Closed(AdInfo info) => Raise(new AdEvent(AdEventKind.Closed, info));
    internal void Clicked(AdInfo info) => Raise(new AdEvent(AdEventKind.Clicked, info));

    private protected override void Deliver(IInterstitialListener listener, in AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded: listener.OnLoaded(e.PlacementId); break;
            case AdEventKind.LoadFailed: listener.OnLoadFailed(e.PlacementId, e.Error!); break;
            case AdEventKind.Shown: listener.OnShown(e.Info!); break;
            case AdEventKind.ShowFailed: listener.OnShowFailed(e.PlacementId, e.Error!); break;
            case AdEventKind.VideoStarted: listener.OnVideoStarted(e.Info!); break;
            case AdEventKind.VideoEnded: listener.OnVideoEnded(e.Info!); break;
            case AdEventKind.VideoFailed: listener.OnVideoFailed(e.Info!, e.Error!); break;
            case AdEventKind.Clicked: listener.OnClicked(e.Info!); break;
            case AdEventKind.Closed: listener.OnClosed(e.Info!); break;
            // Reached only by a kind with no case above, so a new interstitial event must be added
            // to this switch.
            default: throw NotRaisedHere(e.Kind);
        }
    }
}
