using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>The pause popup: while it is shown the actor holds still. Resume closes it; the menu button abandons the run.</summary>
public sealed class PauseLayer : Behaviour
{
    [OnClick] public Button? buttonMenu;

    [OnClick] public Button? buttonResume;

    public LevelModel? levelModel;

    protected override void Awake()
    {
        this.InjectField(true);
        levelModel = SceneContext.Current!.GetModel<LevelModel>();
    }

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable() => levelModel!.pause = true;

    protected override void OnDisable() => levelModel!.pause = false;

    private void OnButtonResume() => GameObject.SetActive(false);

    // The scene restarts with the stored level: the same one during a run, the next one once the finish was reached.
    private void OnButtonMenu() => SceneManager.Instance.EnterScene(GameHud.GAME_SCENE);
}
