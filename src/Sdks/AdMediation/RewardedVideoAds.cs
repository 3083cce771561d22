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
                Sdk.Debug($"rewarded video {id} cannot show: {refused}");
                Raise(l => l.OnPlayFailed(id, refused, null));
                Raise(l => l.OnClosed(id, false, null));
                return;
            }
            var slot = GetSlot(id);
            slot.State = SlotState.Idle;
            var info = Sdk.NewInfo(id, Kind, scenario);
            if (Sdk.Roll(Sdk.Options.PlayFailRate))
            {
                var failure = AdErrorCodes.Make(AdErrorCodes.PlaybackError);
                Sdk.Debug($"rewarded video {id} failed to play");
                Raise(l => l.OnPlayFailed(id, failure, info));
                Raise(l => l.OnClosed(id, false, info));
                return;
            }
            Sdk.SetFullScreen(new RewardedVideoOverlay(Sdk, this, info, slot.Creative, Sdk.Options.RewardedVideoSeconds));
            Sdk.Debug($"rewarded video {id} playing ({info.ShowId})");
            Raise(l => l.OnPlayStarted(info));
        }
    }

    internal void Finished(AdInfo info)
    {
        Sdk.Debug($"rewarded video {info.PlacementId} watched to the end");
        Raise(l => l.OnPlayEnded(info));
        Raise(l => l.OnRewarded(info));
    }

    internal void Closed(AdInfo info, bool rewarded) => Raise(l => l.OnClosed(info.PlacementId, rewarded, info));
    internal void Clicked(AdInfo info) => Raise(l => l.OnClicked(info));

    private protected override void Loaded(IRewardedVideoListener listener, string placementId) => listener.OnLoaded(placementId);

    private protected override void LoadFailed(IRewardedVideoListener listener, string placementId, AdError error) =>
        listener.OnLoadFailed(placementId, error);
}
