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

    static readonly object SharedGate = new();
    static MediationSdk? _shared;

    internal readonly object Gate = new();
    readonly SdkEventThread _events;
    readonly Random _random;
    double _now;
    int _creatives;
    int _shows;
    bool _started;
    bool _debugLogging;
    string? _appId;
    FullScreenAd? _fullScreen;
    MediationDriver? _driver;

    public MediationSdk(MediationOptions? options = null)
    {
        Options = options ?? new MediationOptions();
        _random = Options.Seed is { } seed ? new Random(seed) : new Random();
        _events = new SdkEventThread("ad-mediation-events");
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
            lock (SharedGate)
            {
                if (_shared != null) return _shared;
                _shared = new MediationSdk(MediationOptions.FromSettings());
                return _shared;
            }
        }
        set
        {
            MediationSdk? old;
            lock (SharedGate)
            {
                old = _shared;
                _shared = value;
            }
            if (old != null && old != value) old.Dispose();
        }
    }

    internal static bool HasShared
    {
        get { lock (SharedGate) return _shared != null; }
    }

    public MediationOptions Options { get; }
    public RewardedVideoAds RewardedVideo { get; }
    public InterstitialAds Interstitial { get; }
    public BannerAds Banner { get; }

    /// <summary>Seconds on the SDK's clock.</summary>
    public double Now
    {
        get { lock (Gate) return _now; }
    }

    public bool IsStarted
    {
        get { lock (Gate) return _started; }
    }

    /// <summary>The identifier the SDK was started with, or null.</summary>
    public string? AppId
    {
        get { lock (Gate) return _appId; }
    }

    /// <summary>Whether the SDK writes its inner workings to the log.</summary>
    public bool DebugLogging
    {
        get { lock (Gate) return _debugLogging; }
        set { lock (Gate) _debugLogging = value; }
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? FullScreen
    {
        get { lock (Gate) return _fullScreen; }
    }

    /// <summary>Managed id of the thread listener events arrive on.</summary>
    public int EventThreadId => _events.ManagedThreadId;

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
            if (_started)
            {
                if (appId == _appId) return true;
                SdkLog.Warning($"ad mediation: already started for {_appId}; start for '{appId}' ignored");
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
            _started = true;
            _appId = appId;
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
        if (_driver.IsAlive()) return;
        if (_driver != null)
        {
            // The engine run this SDK was drawn in has ended, and what it showed went with it.
            lock (Gate)
            {
                _fullScreen = null;
                Banner.HideAll();
            }
        }
        var holder = new GameObject(MediationDriver.ObjectName);
        EngineObject.DontDestroyOnLoad(holder);
        _driver = holder.AddComponent<MediationDriver>();
        _driver.Sdk = this;
        holder.AddComponent<Presentation.MediationOverlay>().Sdk = this;
        Options.IsOnline = static () => Application.InternetReachability != NetworkReachability.NotReachable;
    }

    /// <summary>The engine object driving this SDK, or null when the SDK is driven by hand.</summary>
    public MediationDriver? Driver => _driver.IsAlive() ? _driver : null;

    /// <summary>The view of the ads on screen, or null when the SDK is not attached to the engine.</summary>
    public Presentation.MediationOverlay? Overlay =>
        _driver.IsAlive() && _driver.GameObject.TryGetComponent<Presentation.MediationOverlay>(out var overlay) ? overlay : null;

    /// <summary>Moves the SDK's clock on: due loads settle, full-screen ads play on, shown banners refresh.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be finite and at least 0");
        lock (Gate)
        {
            _now += seconds;
            RewardedVideo.ResolveLoads(_now);
            Interstitial.ResolveLoads(_now);
            Banner.ResolveLoads(_now);
            _fullScreen?.Advance(seconds);
            Banner.AdvanceStrips(seconds);
        }
    }

    /// <summary>Blocks until every event raised before the call has reached its listener; false on time-out.</summary>
    public bool Drain(TimeSpan timeout) => _events.Drain(timeout);

    public void Dispose()
    {
        _events.Dispose();
        var driver = _driver;
        _driver = null;
        if (driver.IsAlive() && driver.Sdk == this)
        {
            driver.Sdk = null;
            if (driver.GameObject.TryGetComponent<Presentation.MediationOverlay>(out var overlay)) overlay.Sdk = null;
        }
    }

    internal void Post(Action action) => _events.Post(action);

    internal void Debug(string message)
    {
        if (_debugLogging) SdkLog.Info("ad mediation: " + message);
    }

    internal bool Roll(double chance) => chance >= 1 || (chance > 0 && _random.NextDouble() < chance);

    internal double NextLoadSeconds()
    {
        var jitter = Options.LoadJitter;
        return Options.LoadSeconds * (1 - jitter + 2 * jitter * _random.NextDouble());
    }

    internal int NextCreative() => ++_creatives;

    internal AdInfo NewInfo(string placementId, AdKind kind, string? scenario) =>
        new(placementId, kind, $"{_appId}-{++_shows}", scenario, DemandSource);

    internal void SetFullScreen(FullScreenAd ad) => _fullScreen = ad;

    internal void ClearFullScreen(FullScreenAd ad)
    {
        if (_fullScreen == ad) _fullScreen = null;
    }

    [GeneratedRegex("^a[0-9a-f]{13}$")]
    private static partial Regex AppIdPattern();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AppKeyPattern();
}
