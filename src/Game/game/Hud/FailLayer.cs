using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>The popup after a lost run: its pulsing continue button replays the same level.</summary>
public sealed class FailLayer : Behaviour
{
    [OnClick] public Button? buttonContinue;

    public LevelModel? levelModel;

    protected override void Awake()
    {
        this.InjectField(true);
        levelModel = SceneContext.Current!.GetModel<LevelModel>();
    }

    protected override void Start()
    {
        buttonContinue?.Transform.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        var level = levelModel!.Level;
        AnalyticsService.Instance.LogEvent(LogEventNames.ForLevel(level), LogEventNames.LEVEL_FAIL, level);
    }

    // The stored level was not advanced, so the scene comes back with the same level.
    private void OnButtonContinue() => SceneManager.Instance.EnterScene(GameHud.GAME_SCENE);
}
