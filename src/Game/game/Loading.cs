using OstraSDK;
using System.Collections;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The loading screen: fades the logo in, loads the game scene in the background while the bar counts to 100,
/// fades the logo out, and only then lets the game scene show.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string GAME_SCENE = "game";

    /// <summary>Seconds the full bar stays before the logo fades out.</summary>
    public const float HOLD_AT_FULL = 0.5f;

    public const float LOGO_FADE = 1f;

    public const float LOGO_FADE_DELAY = 0.1f;

    public Image? logo;

    /// <summary>The progress bar, 0 to 100.</summary>
    public Slider? loadingBar;

    public float loadingProgress;

    /// <summary>False until the logo has faded out; the game scene is held back until then.</summary>
    public bool everythingReady;

    /// <summary>
    /// When set, tells when the program's start-up work (an embedded reward server starting beside the window) is
    /// done; the game scene, whose clients read that work's settings, is held back until then or until
    /// <see cref="STARTUP_WAIT"/> seconds have passed.
    /// </summary>
    public Func<bool>? startupDone;

    public const float STARTUP_WAIT = 30f;

    protected override void Awake()
    {
        ExpandCanvas.InstallHooks();
        GoogleMobileAdsService.Instance.ShowInterstitial();
    }

    protected override void Start()
    {
        StartCoroutine(serverClients());
        StartCoroutine(loadingSequence());
    }

    // Both server clients are made, on one holder, as soon as the start-up work that names their server is done,
    // so that their login runs behind the loading screen and they share one account. They keep themselves for
    // the whole process. The game scene is held back at least as long, so it finds them.
    private IEnumerator serverClients()
    {
        if (startupDone is not null)
        {
            float giveUpAt = Time.UnscaledTime + STARTUP_WAIT;
            while (!startupDone() && Time.UnscaledTime < giveUpAt) yield return null;
        }
        if (FindObjectOfType<QuollaOstraSDK>() is not null) yield break;
        var clients = new GameObject("OstraSDK");
        clients.AddComponent<QuollaOstraSDK>();
        clients.AddComponent<Ostra>();
    }

    private IEnumerator loadingSequence()
    {
        everythingReady = false;
        if (logo.IsAlive())
        {
            logo.Alpha = 0;
            logo.TweenFade(1, LOGO_FADE).SetDelay(LOGO_FADE_DELAY).SetLink(this);
        }
        if (loadingBar.IsAlive()) loadingBar.GameObject.SetActive(false);
        loadingProgress = 0;

        SceneManager.Instance.EnterSceneAsync(GAME_SCENE, onProgress, () => everythingReady);

        yield return new WaitUntil(() => loadingProgress >= 100);
        yield return new WaitForSeconds(HOLD_AT_FULL);

        if (loadingBar.IsAlive()) loadingBar.GameObject.SetActive(false);
        if (logo.IsAlive()) yield return logo.TweenFade(0, LOGO_FADE).SetLink(this);

        if (startupDone is not null && !startupDone())
        {
            float giveUpAt = Time.UnscaledTime + STARTUP_WAIT;
            yield return new WaitUntil(() => startupDone() || Time.UnscaledTime >= giveUpAt);
            if (!startupDone()) Log.Warning("Start-up work is still not done after {0} s; opening the game without it", STARTUP_WAIT);
        }

        everythingReady = true;
        AnalyticsService.Instance.LogEvent(LogEventNames.GAME_START);
    }

    private void onProgress(int progress)
    {
        loadingProgress = progress;
        if (!loadingBar.IsAlive()) return;
        loadingBar.GameObject.SetActive(true);
        loadingBar.Value = progress;
    }
}
