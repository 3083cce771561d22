using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// Shown when the player closes the prize center while bubbles are on offer: it points at one of them. Closing the
/// tip keeps the prize center open; quitting leaves both.
/// </summary>
public sealed class PuzzlesMoreTipsLayer : Behaviour
{
    public const string MESSAGE = "Complete tasks to win more {0} puzzles!";

    [OnClick] public Button? buttonClose;
    [OnClick] public Button? buttonQuit;

    public GameObject? prizeCenterLayer;

    public Image? Icon;

    public Text? des;

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    public void init(int id)
    {
        var table = GameObject.GetComponentInParent<ExpandCanvas>();
        if (Icon.IsAlive())
        {
            Icon.Sprite = table?.GetBubbleTexture(id);
            Icon.Enabled = Icon.Sprite is not null;
        }
        if (des.IsAlive()) des.Value = string.Format(MESSAGE, table?.GetName(id) ?? "");
    }

    private void OnButtonClose() => GameObject.SetActive(false);

    private void OnButtonQuit()
    {
        GameObject.SetActive(false);
        if (prizeCenterLayer.IsAlive()) prizeCenterLayer.SetActive(false);
    }
}
