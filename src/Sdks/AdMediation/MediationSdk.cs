using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Squish.Engine;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// The ad mediation SDK: started once with the application's identifier and key, it loads and shows rewarded videos,
/// interstitials and banners for placements and reports their events to listeners on its own background thread.
/// <para>
/// Its network is simulated: loads take <see cref="MediationOptions.LoadSeconds"/> and fill at
/// <see cref="MediationOptions.FillRate"/>. Time is the SDK's own clock, moved on by <see cref="Advance"/> once per
/// frame by whoever hosts it (the engine driver in the game, the test itself in tests). Every member is thread-safe.
/// </para>
/// </summary>
public sealed partial class MediationSdk : IDisposable
{
    /// <summary>Name of the demand source that fills this network's requests.</summary>
    public const string DemandSource = "demo-network";

    private static readonly object sharedGate = new();
    private static MediationSdk? shared;

    internal readonly object Gate = new();
    private readonly SdkEventThread events;
    private readonly Random random;
    private double now;
    private int creatives;
    private int shows;
    private bool started;
    private bool debugLogging;
    private string? appId;
    private FullScreenAd? fullScreen;
    private MediationDriver? driver;

    public MediationSdk(MediationOptions? options = null)
    {
        Options = options ?? new MediationOptions();
        random = Options.Seed is { } seed ? new Random(seed) : new Random();
        events = new SdkEventThread("ad-mediation-events");
        RewardedVideo = new RewardedVideoAds(this);
        Interstitial = new InterstitialAds(this);
        Banner = new BannerAds(this);
    }

    /// <summary>
    /// The process-wide SDK the game talks to, created on first use with options from the settings. Its owner
    /// attaches it to the engine (<see cref="AttachToEngine"/>) or advances it by hand. Setting it replaces it and
    /// disposes the previous one; setting null makes the next use create a fresh one.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static MediationSdk Shared
    {
        get
        {
            lock (sharedGate)
            {
                if (shared != null) return shared;
                shared = new MediationSdk(MediationOptions.FromSettings());
                return shared;
            }
        }
        set
        {
            MediationSdk? old;
            lock (sharedGate)
            {
                old = shared;
                shared = value;
            }
            if (old != null && old != value) old.Dispose();
        }
    }

    internal static bool HasShared
    {
        get { lock (sharedGate) return shared != null; }
    }

    public MediationOptions Options { get; }
    public RewardedVideoAds RewardedVideo { get; }
    public InterstitialAds Interstitial { get; }
    public BannerAds Banner { get; }

    /// <summary>Seconds on the SDK's clock.</summary>
    public double Now
    {
        get { lock (Gate) return now; }
    }

    public bool IsStarted
    {
        get { lock (Gate) return started; }
    }

    /// <summary>The identifier the SDK was started with, or null.</summary>
    public string? AppId
    {
        get { lock (Gate) return appId; }
    }

    /// <summary>Whether the SDK writes its inner workings to the log.</summary>
    public bool DebugLogging
    {
        get { lock (Gate) return debugLogging; }
        set { lock (Gate) debugLogging = value; }
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? FullScreen
    {
        get { lock (Gate) return fullScreen; }
    }

    /// <summary>Managed id of the thread listener events arrive on.</summary>
    public int EventThreadId => events.ManagedThreadId;

    /// <summary>
    /// Starts the SDK for an application: the identifier is the letter a followed by 13 lowercase hexadecimal digits,
    /// the key 32 lowercase hexadecimal digits. A malformed pair is reported and leaves the SDK unstarted, so every load
    /// fails with <see cref="AdErrorCodes.NotStarted"/>. Starting again with the same identifier does nothing; with
    /// another it is refused. Call it on the main thread: unless <see cref="MediationOptions.DriveWithEngine"/> is off, it
    /// attaches the SDK to the engine first, so even the refusals of an unstarted SDK get answered.
    /// </summary>
    public bool Start(string appId, string appKey)
    {
        if (Options.DriveWithEngine) AttachToEngine();
        lock (Gate)
        {
            if (started)
            {
                if (appId == this.appId) return true;
                SdkLog.Warning($"ad mediation: already started for {this.appId}; start for '{appId}' ignored");
                return false;
            }
            if (appId == null || !AppIdPattern().IsMatch(appId))
            {
                SdkLog.Warning($"ad mediation: not started: application id '{appId}' is not of the form a + 13 hex digits");
                return false;
            }
            if (appKey == null || !AppKeyPattern().IsMatch(appKey))
            {
                // The key itself is never written out.
                SdkLog.Warning($"ad mediation: not started: the application key of {appId} is not 32 lowercase hex digits");
                return false;
            }
            started = true;
            this.appId = appId;
            Debug($"started for {appId}");
            return true;
        }
    }

    /// <summary>
    /// Lets the engine drive the SDK: a persistent object whose per-frame update advances the clock and whose overlay
    /// draws the ads on screen, and the device's reachability as the network's. Main thread only; does nothing when already attached to the running engine.
    /// </summary>
    public void AttachToEngine()
    {
        if (driver.IsAlive()) return;
        if (driver != null)
        {
            // The engine run this SDK was drawn in has ended, and what it showed went with it.
            lock (Gate)
            {
                fullScreen = null;
                Banner.HideAll();
            }
        }
        var holder = new GameObject(MediationDriver.ObjectName);
        EngineObject.DontDestroyOnLoad(holder);
        driver = holder.AddComponent<MediationDriver>();
        driver.Sdk = this;
        holder.AddComponent<Presentation.MediationOverlay>().Sdk = this;
        Options.IsOnline = static () => Application.InternetReachability != NetworkReachability.NotReachable;
    }

    /// <summary>The engine object driving this SDK, or null when the SDK is driven by hand.</summary>
    public MediationDriver? Driver => driver.IsAlive() ? driver : null;

    /// <summary>The view of the ads on screen, or null when the SDK is not attached to the engine.</summary>
    public Presentation.MediationOverlay? Overlay =>
        driver.IsAlive() && driver.GameObject.TryGetComponent<Presentation.MediationOverlay>(out var overlay) ? overlay : null;

    /// <summary>Moves the SDK's clock on: due loads settle, full-screen ads play on, shown banners refresh.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be finite and at least 0");
        lock (Gate)
        {
            now += seconds;
            RewardedVideo.ResolveLoads(now);
            Interstitial.ResolveLoads(now);
            Banner.ResolveLoads(now);
            fullScreen?.Advance(seconds);
            Banner.AdvanceStrips(seconds);
        }
    }

    /// <summary>Blocks until every event raised before the call has reached its listener; false on time-out.</summary>
    public bool Drain(TimeSpan timeout) => events.Drain(timeout);

    public void Dispose()
    {
        events.Dispose();
        var driver = this.driver;
        this.driver = null;
        if (driver.IsAlive() && driver.Sdk == this)
        {
            driver.Sdk = null;
            if (driver.GameObject.TryGetComponent<Presentation.MediationOverlay>(out var overlay)) overlay.Sdk = null;
        }
    }

    internal void Post(IAdEventTarget target, object listener, in AdEvent e) => events.Post(target, listener, e);

    /// <summary>What every line the SDK writes starts with.</summary>
    internal const string LogPrefix = "ad mediation: ";

    /// <summary>
    /// Writes a debug line made once and kept, from the event thread, so what runs every frame writes its lines
    /// without allocating. Called where the SDK's lock is held, once <see cref="IsDebugLogging"/> said yes.
    /// </summary>
    internal void DebugFromEventThread(string line) => events.PostLine(line);

    /// <summary>Whether debug lines are written (read where the SDK's lock is held, as it is written).</summary>
    internal bool IsDebugLogging => debugLogging;

    /// <summary>Writes a debug line; its text is not even formatted while debug logging is off.</summary>
    internal void Debug([InterpolatedStringHandlerArgument("")] ref DebugMessage message)
    {
        if (debugLogging) SdkLog.Info(LogPrefix + message.ToStringAndClear());
    }

    internal bool Roll(double chance) => chance >= 1 || (chance > 0 && random.NextDouble() < chance);

    internal double NextLoadSeconds()
    {
        var jitter = Options.LoadJitter;
        return Options.LoadSeconds * (1 - jitter + 2 * jitter * random.NextDouble());
    }

    internal int NextCreative() => ++creatives;

    internal AdInfo NewInfo(string placementId, AdKind kind, string? scenario) =>
        new(placementId, kind, $"{appId}-{++shows}", scenario, DemandSource);

    internal void SetFullScreen(FullScreenAd ad) => fullScreen = ad;

    internal void ClearFullScreen(FullScreenAd ad)
    {
        if (fullScreen == ad) fullScreen = null;
    }

    [GeneratedRegex("^a[0-9a-f]{13}$")]
    private static partial Regex AppIdPattern();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AppKeyPattern();
}
