using System.Collections;
using System.Globalization;
using System.Numerics;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The popup after a clear. It credits the level's diamonds once per visit, offers a rewarded video that adds a
/// multiple of them, flies ruby icons to the diamond balance and re-enters the game scene with the next level.
/// </summary>
public sealed class ClearLayer : Behaviour
{
    public const string FLY_SOUND = "sfx_007";

    /// <summary>Said when the player asks for the video claim and none is ready.</summary>
    public const string NO_ADS = "No ads for now, please try again later!";

    /// <summary>Rubies flying to the balance, and the time between two of them.</summary>
    public const int FLY_COUNT = 10;
    public const float FLY_INTERVAL = 0.1f;
    public const float FLY_SECONDS = 1f;

    /// <summary>Seconds before the decline button appears beside the video claim.</summary>
    public const float IGNORE_DELAY = 2.5f;

    /// <summary>Claim with a rewarded video.</summary>
    [OnClick] public Button? buttonClaim;

    /// <summary>Plain claim, first level only.</summary>
    [OnClick] public Button? buttonGet;

    /// <summary>Decline the video.</summary>
    [OnClick] public Button? buttonIgnore;

    /// <summary>The amount won.</summary>
    public Text? rewardRuby;

    /// <summary>Start and end of the ruby fly-in.</summary>
    public GameObject? srcRuby;
    public GameObject? destRuby;

    public LevelModel? levelModel;

    /// <summary>Set once the base reward of this visit has been credited.</summary>
    public bool rewarded;

    /// <summary>The claim button's caption, found below the button.</summary>
    public Text? buttonClaimText;

    /// <summary>The stars of the run, left to right; as many light up as <see cref="StarsFor"/> gives.</summary>
    public Image[] stars = [];

    /// <summary>The colour of a star the run did not earn.</summary>
    public static readonly Color UnearnedStar = new(0.35f, 0.3f, 0.3f, 0.45f);

    private Coroutine? ignoreDelay;
    private bool closing;

    // One video claim per showing: a second press before the video answers asks for nothing.
    private bool claiming;

    protected override void Awake()
    {
        this.InjectField(true);
        levelModel = SceneContext.Current!.GetModel<LevelModel>();
        buttonClaimText = buttonClaim?.GetComponentInChildren<Text>(true);
    }

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        var model = levelModel!;
        var row = model.levelData;
        claiming = false;
        if (buttonClaim is not null) buttonClaim.Interactable = true;
        if (model.Level == 1)
        {
            setShown(buttonClaim, false);
            setShown(buttonGet, true);
            setShown(buttonIgnore, false);
        }
        else
        {
            setShown(buttonClaim, true);
            setShown(buttonGet, false);
            ignoreDelay = StartCoroutine(showIgnoreLater());
        }
        showStars();
        Diamonds.onUpdateValue?.Invoke();
        if (!rewarded)
        {
            rewarded = true;
            credit(1);
        }
        if (rewardRuby is not null) rewardRuby.Value = "+" + (model.Ruby + row.Reward).ToString(CultureInfo.InvariantCulture);
        if (buttonClaimText is not null) buttonClaimText.Value = "CLAIM x" + (row.IsSpecial ? 5 : 3).ToString(CultureInfo.InvariantCulture);
        AnalyticsService.Instance.LogEvent(LogEventNames.ForLevel(model.Level), LogEventNames.LEVEL_PASS, model.Level);
    }

    /// <summary>
    /// Stars for a clear by the share of the level's gates passed without touching a wall: all but a tenth gives
    /// three, more than half two, anything less one.
    /// </summary>
    public static int StarsFor(int cleanPasses, int gates)
    {
        if (gates <= 0) return 3;
        float share = Math.Clamp(cleanPasses / (float)gates, 0f, 1f);
        return share >= 0.9f ? 3 : share > 0.5f ? 2 : 1;
    }

    private void showStars()
    {
        var actorModel = SceneContext.Current?.GetModel<ActorModel>();
        var gates = EngineObject.FindObjectsOfType<Passable>(includeInactive: true).Count;
        var earned = StarsFor(actorModel?.cleanPasses ?? 0, gates);
        for (var i = 0; i < stars.Length; i++)
            if (stars[i].IsAlive()) stars[i].Color = i < earned ? Color.White : UnearnedStar;
    }

    protected override void OnDisable()
    {
        // The routine ends with the object; its handle is of no use afterwards.
        ignoreDelay = null;
    }

    /// <summary>Credits <paramref name="multiple"/> times the level's diamonds (its reward plus the rubies picked up).</summary>
    private void credit(int multiple)
    {
        var model = levelModel!;
        var amount = multiple * (model.levelData.Reward + model.Ruby);
        QuollaOstraSDK.Instance.SyncData(Diamonds.DATA_KEY, amount, GameHud.RewardSource(model.Level), reply =>
        {
            if (reply is null || reply.code == ReqCode.Success) return;
            if (!string.IsNullOrEmpty(reply.msgEn)) ExpandCanvas.ShowToast?.Invoke(reply.msgEn);
        });
    }

    private void OnButtonClaim()
    {
        if (closing || claiming) return;
        var ads = GoogleMobileAdsService.Instance;
        if (!ads.IsVideoLoaded())
        {
            // Said, not paid silently at x1: the offer stays, and the check has started a load for the next tap.
            ExpandCanvas.ShowToast?.Invoke(NO_ADS);
            return;
        }
        claiming = true;
        if (buttonClaim is not null) buttonClaim.Interactable = false;
        if (buttonClaimText is not null) buttonClaimText.Value = "LOADING VIDEO...";
        var multiple = levelModel!.levelData.IsSpecial ? 4 : 2;
        ads.ShowVideo(earned =>
        {
            if (earned) credit(multiple);
            close();
        });
    }

    private void OnButtonGet() => close();

    private void OnButtonIgnore() => close();

    private IEnumerator showIgnoreLater()
    {
        setShown(buttonIgnore, false);
        yield return new WaitForSeconds(IGNORE_DELAY);
        ignoreDelay = null;
        if (!closing) setShown(buttonIgnore, true);
    }

    // Once per showing: a late video answer or a second tap must not fly the rubies and enter the scene twice.
    private void close()
    {
        if (closing || !this.IsAlive() || !IsActiveAndEnabled) return;
        closing = true;
        if (ignoreDelay is not null) StopCoroutine(ignoreDelay);
        ignoreDelay = null;
        StartCoroutine(closingSequence());
    }

    private IEnumerator closingSequence()
    {
        setShown(buttonClaim, false);
        setShown(buttonIgnore, false);
        yield return flyRubies();
        Diamonds.onUpdateValue?.Invoke();
        SceneManager.Instance.EnterScene(GameHud.GAME_SCENE);
    }

    private IEnumerator flyRubies()
    {
        if (srcRuby is null || destRuby is null) yield break;
        AudioManager.Instance.PlaySFX(FLY_SOUND, 1f);
        var popup = Transform;
        var target3 = popup.InverseTransformPoint(destRuby.Transform.Position);
        var target = new Vector2(target3.X, target3.Y);
        var source = srcRuby.GetComponent<RectTransform>();
        var arrived = 0;
        for (var i = 0; i < FLY_COUNT; i++)
        {
            if (i > 0) yield return new WaitForSeconds(FLY_INTERVAL);
            var copy = Instantiate(srcRuby, popup);
            copy.Transform.LocalScale = srcRuby.Transform.LocalScale;
            copy.SetActive(true);
            var rect = copy.GetComponent<RectTransform>();
            if (rect is null || source is null)
            {
                arrived++;
                continue;
            }
            rect.AnchoredPosition = source.AnchoredPosition;
            // The target is a point of the popup; the copy moves by its anchored position, measured from its anchors.
            var anchorPoint = rect.LocalPivotPosition() - rect.AnchoredPosition;
            rect.TweenAnchoredPosition(target - anchorPoint, FLY_SECONDS).SetLink(copy).OnComplete(() => arrived++);
        }
        yield return new WaitUntil(() => arrived >= FLY_COUNT);
    }

    private static void setShown(Button? button, bool shown) => button?.GameObject.SetActive(shown);
}
