using System.Text.RegularExpressions;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// The placements of one ad format: their loads, their ready ads and the format's listener.
/// All members may be called from any thread.
/// </summary>
public abstract partial class AdUnitSet<TListener> : IAdEventTarget where TListener : class
{
    private protected readonly MediationSdk Sdk;
    private protected readonly Dictionary<string, Slot> Slots = new(StringComparer.Ordinal);
    private TListener? listener;

    private protected AdUnitSet(MediationSdk sdk, AdKind kind)
    {
        Sdk = sdk;
        Kind = kind;
    }

    public AdKind Kind { get; }

    internal object SdkGate => Sdk.Gate;

    /// <summary>The listener that receives this format's events; replaces any earlier one. Null stops delivery.</summary>
    public void SetListener(TListener? listener)
    {
        lock (Sdk.Gate) this.listener = listener;
    }

    /// <summary>
    /// Starts loading an ad for the placement. The outcome arrives as a loaded or load-failed event. A load asked for
    /// while one is in flight joins it; asked for while an ad is ready, it reports that ad as loaded again.
    /// </summary>
    public void Load(string placementId, IReadOnlyDictionary<string, object>? extras = null)
    {
        extras ??= MediationExtras.Empty;
        var id = placementId ?? "";
        lock (Sdk.Gate)
        {
            var slot = GetSlot(id);
            switch (slot.State)
            {
                case SlotState.Loading:
                    Sdk.Debug($"{Kind} load of '{id}' already in flight");
                    return;
                case SlotState.Ready when !ReloadWhenReady:
                    Raise(new AdEvent(AdEventKind.Loaded, id));
                    return;
            }
            // Refusals take the same round trip as any answer, so a caller that retries at once on failure
            // retries at the network's pace rather than spinning.
            slot.Refusal = !Sdk.IsStarted ? AdErrorCodes.Make(AdErrorCodes.NotStarted)
                : !IsValidPlacement(id) ? AdErrorCodes.Make(AdErrorCodes.InvalidPlacement)
                : ValidateLoadExtras(extras);
            slot.State = SlotState.Loading;
            slot.LoadExtras = new Dictionary<string, object>(extras);
            var seconds = Sdk.NextLoadSeconds();
            slot.DueAt = Sdk.Now + seconds;
            Sdk.Debug($"{Kind} loading '{id}', answer in {seconds:0.00} s");
        }
    }

    /// <summary>Whether an ad of the placement is loaded and can be shown.</summary>
    public bool IsReady(string placementId)
    {
        lock (Sdk.Gate)
            return placementId != null && Slots.TryGetValue(placementId, out var slot) && slot.State == SlotState.Ready;
    }

    /// <summary>Whether a load of the placement is in flight.</summary>
    public bool IsLoading(string placementId)
    {
        lock (Sdk.Gate)
            return placementId != null && Slots.TryGetValue(placementId, out var slot) && slot.State == SlotState.Loading;
    }

    /// <summary>Settles the loads that are due. Called under the SDK's lock, every frame, so it allocates nothing itself.</summary>
    internal void ResolveLoads(double now)
    {
        foreach (var slot in Slots.Values)
            if (slot.State == SlotState.Loading && now >= slot.DueAt) Resolve(slot);
    }

    void Resolve(Slot slot)
    {
        var placement = slot.PlacementId;
        var error = slot.Refusal != null ? slot.Refusal
            : !Sdk.Options.IsOnline() ? AdErrorCodes.Make(AdErrorCodes.NetworkUnavailable)
            : Sdk.Roll(Sdk.Options.FillRate) ? null
            : AdErrorCodes.Make(AdErrorCodes.NoFill);
        slot.Refusal = null;
        if (error == null)
        {
            slot.State = SlotState.Ready;
            slot.Creative = Sdk.NextCreative();
            if (Sdk.IsDebugLogging) Sdk.DebugFromEventThread(slot.LoadedLine(Kind));
            OnFilled(slot);
            Raise(new AdEvent(AdEventKind.Loaded, placement));
        }
        else
        {
            slot.State = StateAfterFailedLoad(slot);
            if (Sdk.IsDebugLogging) Sdk.DebugFromEventThread(slot.FailedLine(Kind, error));
            Raise(new AdEvent(AdEventKind.LoadFailed, placement, Error: error));
        }
    }

    /// <summary>Queues one event for the listener registered now. Called under the SDK's lock, so events keep their order.</summary>
    private protected void Raise(in AdEvent e)
    {
        var listener = this.listener;
        if (listener != null) Sdk.Post(this, listener, e);
    }

    void IAdEventTarget.Deliver(object listener, in AdEvent e) => Deliver((TListener)listener, e);

    /// <summary>Makes the listener call the event stands for. Runs on the event thread.</summary>
    private protected abstract void Deliver(TListener listener, in AdEvent e);

    private protected InvalidOperationException NotRaisedHere(AdEventKind kind) => new($"{Kind} ads raise no {kind} event");

    private protected Slot GetSlot(string placementId)
    {
        if (!Slots.TryGetValue(placementId, out var slot)) Slots[placementId] = slot = new Slot(placementId);
        return slot;
    }

    private protected virtual AdError? ValidateLoadExtras(IReadOnlyDictionary<string, object> extras) => null;
    private protected virtual void OnFilled(Slot slot) { }

    /// <summary>Whether a load asked for while an ad is ready fetches a new one (banners) instead of reporting the ready one.</summary>
    private protected virtual bool ReloadWhenReady => false;

    private protected virtual SlotState StateAfterFailedLoad(Slot slot) => SlotState.Idle;

    /// <summary>Placements of this network are the letter b followed by 13 lowercase hexadecimal digits.</summary>
    public static bool IsValidPlacement(string? placementId) => placementId != null && PlacementPattern().IsMatch(placementId);

    [GeneratedRegex("^b[0-9a-f]{13}$")]
    private static partial Regex PlacementPattern();

    private protected enum SlotState
    {
        Idle,
        Loading,
        Ready,
    }

    private protected sealed class Slot(string placementId)
    {
        public readonly string PlacementId = placementId;
        public SlotState State;
        public double DueAt;
        public int Creative;
        public AdError? Refusal;
        public IReadOnlyDictionary<string, object> LoadExtras = MediationExtras.Empty;

        // The debug lines of a settled load, made on first use: a placement retrying offline writes them all session long.
        private string? loadedLine;
        private AdError? failedLineError;
        private string? failedLine;

        public string LoadedLine(AdKind kind) => loadedLine ??= $"{MediationSdk.LogPrefix}{kind} {PlacementId} loaded";

        public string FailedLine(AdKind kind, AdError error)
        {
            if (failedLine == null || !ReferenceEquals(failedLineError, error))
            {
                failedLineError = error;
                failedLine = $"{MediationSdk.LogPrefix}{kind} {PlacementId} failed to load: {error}";
            }
            return failedLine;
        }
    }
}
