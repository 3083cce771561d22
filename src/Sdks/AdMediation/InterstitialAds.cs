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
            var id = placementId ?? "";
            AdError? refused = !Sdk.IsStarted ? AdErrorCodes.Make(AdErrorCodes.NotStarted)
                : !IsReady(id) ? AdErrorCodes.Make(AdErrorCodes.NotReady)
                : Sdk.FullScreen != null ? AdErrorCodes.Make(AdErrorCodes.AlreadyShowing)
                : null;
            if (refused != null)
            {
                Sdk.Debug($"interstitial {id} cannot show: {refused}");
                Raise(l => l.OnShowFailed(id, refused));
                return;
            }
            var slot = GetSlot(id);
            slot.State = SlotState.Idle;
            var info = Sdk.NewInfo(id, Kind, scenario);
            var overlay = new InterstitialOverlay(Sdk, this, info, slot.Creative, Sdk.Options.InterstitialCloseDelaySeconds);
            Sdk.SetFullScreen(overlay);
            Sdk.Debug($"interstitial {id} showing ({info.ShowId})");
            Raise(l => l.OnShown(info));
            if (Sdk.Roll(Sdk.Options.PlayFailRate))
            {
                // The clip failed; the card stays with its close button available at once.
                var failure = AdErrorCodes.Make(AdErrorCodes.PlaybackError);
                Raise(l => l.OnVideoFailed(info, failure));
                overlay.SkipClip();
                return;
            }
            Raise(l => l.OnVideoStarted(info));
        }
    }

    internal void VideoEnded(AdInfo info) => Raise(l => l.OnVideoEnded(info));
    internal void Closed(AdInfo info) => Raise(l => l.OnClosed(info));
    internal void Clicked(AdInfo info) => Raise(l => l.OnClicked(info));

    private protected override void Loaded(IInterstitialListener listener, string placementId) => listener.OnLoaded(placementId);

    private protected override void LoadFailed(IInterstitialListener listener, string placementId, AdError error) =>
        listener.OnLoadFailed(placementId, error);
}
