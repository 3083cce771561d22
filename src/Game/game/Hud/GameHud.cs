using System.Collections;
using System.Globalization;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The in-run overlay: the level label, the ruby label and the pause button. It opens the revive popup after the
/// first death and the fail popup at game over, and after a clear hands the pieces and cash picked up in the run
/// to the reward server, one confirmed award popup each, before it opens the clear popup.
/// </summary>
public sealed class GameHud : Behaviour
{
    public const string CLEAR_SOUND = "mariachi-incup";

    /// <summary>The scene every way out of a run re-enters; entering it afresh loads the stored level.</summary>
    public const string GAME_SCENE = "game";

    /// <summary>Seconds from the finish to the hand-over, while the actor celebrates.</summary>
    public const float HAND_OVER_DELAY = 3f;

    public Text? textLevel;

    public Text? textRuby;

    [OnClick] public Button? buttonPause;

    public GameObject? pauseLayer;

    public GameObject? reviveLayer;

    public GameObject? clearLayer;

    public GameObject? failLayer;

    /// <summary>The award popup (<see cref="AwardLayer"/>).</summary>
    public GameObject? awardLayerLayer;

    /// <summary>The run's award list, hidden when the clear popup opens.</summary>
    public AwardList? awardList;

    public LevelModel? levelModel;

    // The confirmation handler of the award popup being waited on, so that leaving the scene mid-wait removes it.
    private Action? pendingConfirm;

    // Made with the HUD, so a clear allocates nothing.
    private Action? handOverLater;

    protected override void Awake()
    {
        this.InjectField(true);
        this.InjectFunction(true);
        levelModel = SceneContext.Current!.GetModel<LevelModel>();
        handOverLater = startHandOver;
    }

    protected override void Start() => StartCoroutine(firstFrame());

    protected override void OnDestroy()
    {
        this.InjectField(false);
        this.InjectFunction(false);
        if (pendingConfirm is not null) AwardLayer.onSuccess -= pendingConfirm;
        pendingConfirm = null;
    }

    protected override void Update()
    {
        // Desktop: Escape (or the pad's B) pauses a run and resumes it again. An open popup takes it first.
        if (!Input.GetButtonDown("Cancel")) return;
        if (pauseLayer is not null && pauseLayer.ActiveSelf) pauseLayer.SetActive(false);
        else if (CanPauseRun) OnButtonPause();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (!focus && CanPauseRun) OnButtonPause();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && CanPauseRun) OnButtonPause();
    }

    /// <summary>A run is going on (the pause button is out) and no popup stands over it.</summary>
    public bool CanPauseRun =>
        buttonPause.IsAlive() && buttonPause.GameObject.ActiveSelf
        && !isShown(pauseLayer) && !isShown(reviveLayer) && !isShown(clearLayer) && !isShown(failLayer)
        && !isShown(awardLayerLayer);

    private IEnumerator firstFrame()
    {
        buttonPause?.GameObject.SetActive(false);
        pauseLayer?.SetActive(false);
        reviveLayer?.SetActive(false);
        clearLayer?.SetActive(false);
        failLayer?.SetActive(false);
        // The level container sets the level during this frame.
        yield return new WaitForEndOfFrame();
        if (textLevel is not null) textLevel.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", levelModel!.Level);
    }

    [Notice(NoticeEvent.LEVEL_START)]
    private void OnLevelStart(object?[]? args)
    {
        if (buttonPause is not null)
        {
            buttonPause.GameObject.SetActive(true);
            var graphic = buttonPause.TargetGraphic;
            if (graphic is not null)
            {
                graphic.Alpha = 0f;
                graphic.TweenFade(1f, 1f).SetDelay(1f).SetLink(this);
            }
        }
        var level = levelModel!.Level;
        AnalyticsService.Instance.LogEvent(LogEventNames.ForLevel(level), LogEventNames.LEVEL_START, level);
    }

    [Notice(NoticeEvent.LEVEVL_MODEL_MODIFIED)]
    private void OnNotice(object?[]? args)
    {
    }

    [Notice(NoticeEvent.LEVEL_COMPLETE)]
    private void OnLevelComplete(object?[]? args)
    {
        AudioManager.Instance.PlaySFX(CLEAR_SOUND, 1f);
        TimmerManager.Instance.CallDelay(HAND_OVER_DELAY, handOverLater ??= startHandOver);
    }

    // The timer outlives the scene: a run abandoned within the delay has no HUD left to hand over.
    private void startHandOver()
    {
        if (this.IsAlive() && IsActiveAndEnabled) StartCoroutine(handOver());
    }

    [Notice(NoticeEvent.WAIT_FOR_REVIVE)]
    private void OnWaitForRevive(object?[]? args) => reviveLayer?.SetActive(true);

    [Notice(NoticeEvent.GAME_OVER)]
    private void OnGameOver(object?[]? args) => failLayer?.SetActive(true);

    [Notice(NoticeEvent.RUBY_AMOUNT_UPDATE)]
    private void OnRubyAmountUpdate(object?[]? args)
    {
        if (textRuby is null || args is not { Length: > 0 } || args[0] is null) return;
        textRuby.Value = Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "";
    }

    private void OnButtonPause() => pauseLayer?.SetActive(true);

    /// <summary>Pieces first, each kind in the order picked up, then the cash; each credit the server accepted is confirmed by the player.</summary>
    private IEnumerator handOver()
    {
        var model = levelModel!;
        var source = RewardSource(model.Level);
        var pieces = new List<KeyValuePair<int, float>>(model.scrapList);
        var client = QuollaOstraSDK.Instance;
        foreach (var (chipId, amount) in pieces)
        {
            if (amount <= 0) continue;
            var confirmed = false;
            beginWait(() => confirmed = true);
            var credit = new Reply<ReqContainer<QuollaOstraSDK.ReqChangePrize>?>();
            client.changePrize(chipId, amount, credit.Answer);
            yield return credit.Wait(client.ReplyBound, "piece credit");
            if (credit.Value.IsSuccess() && showAward(a => a.init(chipId, amount))) yield return new WaitUntil(() => confirmed);
            endWait();
        }

        {
            var confirmed = false;
            beginWait(() => confirmed = true);
            var dollar = model.dollar;
            var credit = new Reply<ReqContainer<ReqSync>?>();
            client.SyncData(Cash.DATA_KEY, dollar, source, credit.Answer);
            yield return credit.Wait(client.ReplyBound, "cash credit");
            // Only a cash widget on screen makes the popup worth showing: it shows the new balance.
            if (credit.Value.IsSuccess() && Cash.onUpdateValue is not null && showAward(a => a.init(dollar)))
            {
                Cash.onUpdateValue?.Invoke();
                yield return new WaitUntil(() => confirmed);
            }
            endWait();
        }

        awardList?.GameObject.SetActive(false);
        clearLayer?.SetActive(true);
    }

    /// <summary>The source of a level's balance changes: "Level_" and the level number.</summary>
    public static string RewardSource(int level) => "Level_" + level.ToString(CultureInfo.InvariantCulture);

    private bool showAward(Action<AwardLayer> setUp)
    {
        var award = awardLayerLayer?.GetComponent<AwardLayer>();
        if (award is null) return false;
        setUp(award);
        awardLayerLayer!.SetActive(true);
        return true;
    }

    private void beginWait(Action confirm)
    {
        pendingConfirm = confirm;
        AwardLayer.onSuccess += confirm;
    }

    private void endWait()
    {
        if (pendingConfirm is not null) AwardLayer.onSuccess -= pendingConfirm;
        pendingConfirm = null;
    }

    private static bool isShown(GameObject? layer) => layer is not null && layer.ActiveSelf;
}
