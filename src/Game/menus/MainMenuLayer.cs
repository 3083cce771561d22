using System.Collections;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The main menu over the level before a run: logo, gesture hint, the buttons of the reward features and the
/// settings, and a prize icon that cycles through the prizes. A tap on the menu's free area starts the run.
/// </summary>
public sealed class MainMenuLayer : Behaviour
{
    public static readonly Vector2 HintTall = new(120, 280);
    public static readonly Vector2 HintWide = new(180, 150);
    public const float HINT_TWEEN = 1f;
    public const float HINT_PAUSE = 0.1f;
    public const float PRIZE_ICON_INTERVAL = 3f;
    public const float LOGO_START_SCALE = 0.1f;
    public const float LOGO_POP = 0.3f;
    public const float FADE_OUT = 1f;
    public const float HINT_FADE_OUT = 2f;

    /// <summary>The gesture hint; its nearest enclosing canvas group fades with the menu.</summary>
    public RectTransform? tutorial;

    public Image? logo;

    public CanvasGroup? menuGroup;

    /// <summary>The menu's video-ad node, hidden when a run starts.</summary>
    public GameObject? adVideo;

    public GameObject? shopLayer;
    public GameObject? optionLayer;
    public GameObject? singinLayer;
    public GameObject? luckySpinLayer;
    public GameObject? prizeCenterLayer;

    [OnClick] public Button? buttonOption;
    [OnClick] public Button? signIn;
    [OnClick] public Button? luckySpin;
    [OnClick] public Button? prizeCenter;
    [OnClick] public Button? buttonCustomize;

    public Image? prizeCenterIcon;

    /// <summary>Set once the player has started the run from this menu; one visit starts one run.</summary>
    public bool started;

    private ExpandCanvas? expandCanvas;
    private int prizeCounter = 1;

    protected override void Awake()
    {
        this.InjectField(true);
        this.InjectFunction(true);
    }

    protected override void OnDestroy()
    {
        this.InjectField(false);
        this.InjectFunction(false);
    }

    protected override void Start()
    {
        // Asked once as the menu opens, so a video is loading long before the player asks for one.
        GoogleMobileAdsService.Instance.IsVideoLoaded();
        if (tutorial.IsAlive())
        {
            tutorial.SizeDelta = HintTall;
            gestureHint();
        }
        if (optionLayer.IsAlive()) optionLayer.SetActive(false);
        expandCanvas = ExpandCanvas.FindInActiveScene();
        StartCoroutine(prizeIconCycle());
        if (logo.IsAlive())
        {
            var full = logo.Transform.LocalScale;
            logo.Transform.LocalScale = full * LOGO_START_SCALE;
            logo.Transform.TweenScale(full, LOGO_POP).SetEase(Ease.OutBounce).SetLink(this);
        }
    }

    protected override void Update()
    {
        if (started) return;
        // Space, Enter or the pad's A play too (an open popup takes them first).
        bool play = Input.GetButtonDown("Submit");
        // Only a tap on the menu's own free area counts: not on a button or popup, and not on nothing at all.
        if (!play && (!pointerWentDown() || EventSystem.RaycastTopmost(EventSystem.PointerPosition) != GameObject)) return;
        started = true;
        StartCoroutine(startWhenLevelStands());
    }

    // A tap that comes before the level is built starts the run once it stands, not into an empty sky.
    private IEnumerator startWhenLevelStands()
    {
        var container = FindObjectOfType<LevelContainer>();
        while (container.IsAlive() && !container.IsLoaded) yield return null;
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_START);
    }

    [Notice(NoticeEvent.LEVEL_PREPARED)]
    private void OnGamePrepare(object?[]? args)
    {
        GameObject.SetActive(true);
        catchTaps(true);
        if (menuGroup.IsAlive())
        {
            menuGroup.Alpha = 1;
            // Undo the fade-out's lock, or the buttons would show but not answer.
            menuGroup.Interactable = true;
        }
        var hintGroup = tutorialGroup();
        if (hintGroup is not null) hintGroup.Alpha = 1;
    }

    [Notice(NoticeEvent.LEVEL_START)]
    private void OnGameStart(object?[]? args)
    {
        // The fading menu lies over the HUD: from the first frame of the run, taps go through it to the pause button.
        catchTaps(false);
        if (logo.IsAlive()) logo.TweenFade(0, FADE_OUT).SetLink(this);
        if (menuGroup.IsAlive())
        {
            menuGroup.TweenFade(0, FADE_OUT).SetLink(this);
            menuGroup.Interactable = false;
        }
        var hintGroup = tutorialGroup();
        if (hintGroup is not null)
        {
            hintGroup.TweenFade(0, HINT_FADE_OUT).SetEase(Ease.InCirc).SetLink(this)
                .OnComplete(() => GameObject.SetActive(false));
        }
        if (adVideo.IsAlive()) adVideo.SetActive(false);
    }

    private void OnButtonOption() => show(optionLayer);

    private void OnSignIn() => show(singinLayer);

    private void OnLuckySpin() => show(luckySpinLayer);

    private void OnPrizeCenter() => show(prizeCenterLayer);

    private void OnButtonCustomize() => show(shopLayer);

    private static void show(GameObject? layer)
    {
        if (layer.IsAlive()) layer.SetActive(true);
    }

    private void catchTaps(bool on)
    {
        if (GameObject.TryGetComponent<Image>(out var own)) own.RaycastTarget = on;
        if (menuGroup.IsAlive()) menuGroup.BlocksRaycasts = on;
    }

    private static bool pointerWentDown()
        => Input.GetMouseButtonDown(0) || Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    private CanvasGroup? tutorialGroup() => tutorial.IsAlive() ? tutorial.GameObject.GetComponentInParent<CanvasGroup>() : null;

    // Squash and stretch forever: one looping sequence, so the hint costs nothing per loop; it goes back to the pool
    // with the menu.
    private void gestureHint()
    {
        Tween.Sequence()
            .Append(tutorial!.TweenSizeDelta(HintWide, HINT_TWEEN).SetEase(Ease.OutBack).SetRecyclable())
            .AppendInterval(HINT_PAUSE)
            .Append(tutorial!.TweenSizeDelta(HintTall, HINT_TWEEN).SetEase(Ease.OutBack).SetRecyclable())
            .AppendInterval(HINT_PAUSE)
            .SetLoops(-1)
            .SetLink(this)
            .SetRecyclable();
    }

    private IEnumerator prizeIconCycle()
    {
        var wait = new WaitForSeconds(PRIZE_ICON_INTERVAL);
        while (true)
        {
            yield return wait;
            if (!expandCanvas.IsAlive() || expandCanvas.Count == 0) continue;
            // The counter is used as a prize id: it runs 2, 3, … up to one less than the number of entries, then 1 again.
            prizeCounter = (prizeCounter + 1) % expandCanvas.Count;
            if (prizeCounter == 0) prizeCounter = 1;
            if (prizeCenterIcon.IsAlive()) prizeCenterIcon.Sprite = expandCanvas.GetGiftTexture(prizeCounter);
        }
    }
}
