/*
 * Keeps one strip per placement and turns loads, shows, timed refreshes and taps into changes to
 * that strip and events for banner listeners. A filled load reaches OnFilled, which creates a
 * hidden strip or gives the existing one a new creative; Show makes it visible, and the strip
 * calls back into Impressed the first time a creative is seen. AdvanceStrips, run from the SDK's
 * clock, passes due strips to Refresh. The strips are shared between threads under Sdk.Gate: the
 * public methods take the lock, the internal ones expect their caller to hold it.
 */
namespace Squish.Sdks.AdMediation;

/// <summary>
/// Banners: a loaded banner is a strip that stays off screen until shown; a shown strip refreshes its creative now and
/// then. A load asked for while a strip exists fetches a new creative for it.
/// </summary>
public sealed class BannerAds : AdUnitSet<IBannerListener>
{
    /// <summary>Size used when a load names neither a size nor an adaptive width.</summary>
    public static readonly BannerSize DefaultSize = new(320, 50);

    /// <summary>
    /// An entry means a banner is loaded, visible or not: OnFilled adds it and only the close
    /// button removes it.
    /// </summary>
    private readonly Dictionary<string, BannerStrip> strips = new(StringComparer.Ordinal);

    internal BannerAds(MediationSdk sdk) : base(sdk, AdKind.Banner) { }

    /// <summary>Puts the placement's loaded strip on screen; without one nothing happens.</summary>
    public void Show(string placementId, BannerPosition position = BannerPosition.Bottom, IReadOnlyDictionary<string, object>? extras = null)
    {
        lock (Sdk.Gate)
        {
            if (placementId == null || !strips.TryGetValue(placementId, out var strip))
            {
                SdkLog.Warning($"ad mediation: no banner is loaded for '{placementId}'; load one before showing it");
                return;
            }
            var scenario = extras != null && extras.TryGetValue(MediationExtras.Scenario, out var s) ? s as string : null;
            // Done before strip.Show(), whose impression event carries Info. The copy keeps its
            // show id, and a missing or non-string scenario leaves the one from an earlier show in
            // place.
            if (scenario != null && strip.Info.Scenario != scenario) strip.Info = strip.Info with { Scenario = scenario };
            strip.Position = position;
            strip.Show();
        }
    }

    /// <summary>Takes the placement's strip off screen; it stays loaded and can be shown again.</summary>
    public void Hide(string placementId)
    {
        // The strip remembers that its creative has made its impression, so hiding it and showing
        // it again raises no second one.
        lock (Sdk.Gate)
            if (placementId != null && strips.TryGetValue(placementId, out var strip)) strip.Visible = false;
    }

    internal void HideAll()
    {
        foreach (var strip in strips.Values) strip.Visible = false;
    }

    /// <summary>Copies the strips on screen into <paramref name="into"/> (cleared first), for drawing without allocating.</summary>
    public void CopyVisibleStrips(List<BannerStrip> into)
    {
        into.Clear();
        // The list receives the live strips, not snapshots: one may be hidden or get a new
        // creative once the lock is released.
        lock (Sdk.Gate)
            foreach (var strip in strips.Values)
                if (strip.Visible) into.Add(strip);
    }

    /// <summary>The placement's strip, shown or not, or null when no banner is loaded.</summary>
    public BannerStrip? GetStrip(string placementId)
    {
        lock (Sdk.Gate) return placementId != null && strips.TryGetValue(placementId, out var strip) ? strip : null;
    }

    private protected override bool ReloadWhenReady => true;

    /// <summary>
    /// A failed reload leaves the existing strip untouched and showable, so its slot returns to
    /// Ready; without a strip there is nothing to show.
    /// </summary>
    private protected override SlotState StateAfterFailedLoad(Slot slot) =>
        strips.ContainsKey(slot.PlacementId) ? SlotState.Ready : SlotState.Idle;

    /// <summary>
    /// Returns the first problem found, or null to accept the load. A key that is present with the
    /// wrong type is refused, not defaulted: an adaptive width passed as the long 320 fails,
    /// because the boxed value must be an int.
    /// </summary>
    private protected override AdError? ValidateLoadExtras(IReadOnlyDictionary<string, object> extras)
    {
        if (extras.TryGetValue(MediationExtras.BannerSize, out var size) && size is not BannerSize { Width: > 0, Height: > 0 })
            return new AdError(AdErrorCodes.InvalidRequest, $"{MediationExtras.BannerSize} must be a BannerSize with positive width and height");
        if (extras.TryGetValue(MediationExtras.AdaptiveWidth, out var width) && width is not (int and > 0))
            return new AdError(AdErrorCodes.InvalidRequest, $"{MediationExtras.AdaptiveWidth} must be a positive int");
        if (extras.TryGetValue(MediationExtras.AdaptiveOrientation, out var orientation) && orientation is not ("current" or "portrait" or "landscape"))
            return new AdError(AdErrorCodes.InvalidRequest, $"{MediationExtras.AdaptiveOrientation} must be \"current\", \"portrait\" or \"landscape\"");
        return null;
    }

    private protected override void OnFilled(Slot slot)
    {
        var extras = slot.LoadExtras;
        // An explicit size wins over an adaptive width, which takes the default's 320:50 shape.
        // Multiplying first matters in integer arithmetic: 728 * 50 / 320 gives 113, while 50 /
        // 320 on its own would give 0.
        var size = extras.TryGetValue(MediationExtras.BannerSize, out var s) && s is BannerSize given ? given
            : extras.TryGetValue(MediationExtras.AdaptiveWidth, out var w) && w is int width ? new BannerSize(width, width * DefaultSize.Height / DefaultSize.Width)
            : DefaultSize;
        if (strips.TryGetValue(slot.PlacementId, out var strip))
        {
            strip.Size = size;
            // The new info has its own show id but keeps the scenario of the last show;
            // NewCreative also rearms the impression and restarts the refresh clock.
            strip.NewCreative(slot.Creative, Sdk.NewInfo(slot.PlacementId, Kind, strip.Info.Scenario));
            // On a visible strip the new creative is seen at once, so its impression is raised
            // now; a hidden one waits for Show.
            if (strip.Visible) strip.Show();
        }
        else
        {
            strips[slot.PlacementId] = new BannerStrip(this, Sdk.NewInfo(slot.PlacementId, Kind, null), slot.Creative, size);
        }
    }

    /// <summary>Moves the shown strips' refresh clocks on. Called under the SDK's lock, every frame.</summary>
    internal void AdvanceStrips(double seconds)
    {
        foreach (var strip in strips.Values)
        {
            // A hidden strip's clock stands still and goes on from the same value when shown
            // again.
            if (!strip.Visible) continue;
            strip.SinceRefresh += seconds;
            // Refresh must not add or remove strips, since this loop is enumerating them. It
            // zeroes the clock, so with a 30 second interval a single step of 95 seconds refreshes
            // once, not three times.
            if (strip.SinceRefresh >= Sdk.Options.BannerRefreshSeconds) Refresh(strip);
        }
    }

    void Refresh(BannerStrip strip)
    {
        strip.SinceRefresh = 0;
        // Being offline skips the roll, so no random number is drawn for it.
        if (Sdk.Options.IsOnline() && Sdk.Roll(Sdk.Options.FillRate))
        {
            strip.NewCreative(Sdk.NextCreative(), Sdk.NewInfo(strip.PlacementId, Kind, strip.Info.Scenario));
            var info = strip.Info;
            // Raised before Show, so the refresh event precedes the impression of the new
            // creative.
            Raise(new AdEvent(AdEventKind.AutoRefreshed, info));
            strip.Show();
        }
        else
        {
            var placement = strip.PlacementId;
            // The old creative stays on screen, and the next attempt comes after another full
            // interval.
            var error = AdErrorCodes.Make(Sdk.Options.IsOnline() ? AdErrorCodes.NoFill : AdErrorCodes.NetworkUnavailable);
            Raise(new AdEvent(AdEventKind.AutoRefreshFailed, placement, Error: error));
        }
    }

    internal void Impressed(AdInfo info) => Raise(new AdEvent(AdEventKind.Impression, info));
    internal void Clicked(AdInfo info) => Raise(new AdEvent(AdEventKind.Clicked, info));

    internal void CloseButtonTapped(BannerStrip strip)
    {
        // Both events below carry this same info, and so the same show id.
        var info = strip.Info;
        Raise(new AdEvent(AdEventKind.CloseButtonTapped, info));
        strips.Remove(strip.PlacementId);
        // Without its strip a Ready slot has nothing left to show. A slot in another state is left
        // alone.
        if (Slots.TryGetValue(strip.PlacementId, out var slot) && slot.State == SlotState.Ready) slot.State = SlotState.Idle;
        // Callers may still hold this strip; once it is not visible, its Click and TapCloseButton
        // do nothing.
        strip.Visible = false;
        Raise(new AdEvent(AdEventKind.Closed, info));
    }

    private protected override void Deliver(IBannerListener listener, in AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded: listener.OnLoaded(e.PlacementId); break;
            case AdEventKind.LoadFailed: listener.OnLoadFailed(e.PlacementId, e.Error!); break;
            case AdEventKind.Impression: listener.OnImpression(e.Info!); break;
            case AdEventKind.Clicked: listener.OnClicked(e.Info!); break;
            case AdEventKind.AutoRefreshed: listener.OnAutoRefreshed(e.Info!); break;
            case AdEventKind.AutoRefreshFailed: listener.OnAutoRefreshFailed(e.PlacementId, e.Error!); break;
            case AdEventKind.CloseButtonTapped: listener.OnCloseButtonTapped(e.Info!); break;
            case AdEventKind.Closed: listener.OnClosed(e.Info!); break;
            // A new event kind raised for banners needs its own case above, or it ends here.
            default: throw NotRaisedHere(e.Kind);
        }
    }
}
