/*
 * Fills a popup with the piece picture and name of one prize, looked up by id, and the piece count
 * the caller passes in; either button just deactivates the object.
 */
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>Says how many pieces a prize needs; both buttons hide it.</summary>
public sealed class NotEnoughPuzzlesLayer : Behaviour
{
    public const string MESSAGE = "Collect {0} Puzzles could redeem {1}";

    public Image? Icon;

    public Text? des;

    [OnClick] public Button? buttonClose;
    [OnClick] public Button? buttonOk;

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    public void init(int id, float total)
    {
        // Searches enclosing objects only, without the scene-wide fallback of ExpandCanvasLookup,
        // so outside an ExpandCanvas there is no picture or name.
        var table = GameObject.GetComponentInParent<ExpandCanvas>();
        if (Icon.IsAlive())
        {
            Icon.Sprite = table?.GetBubbleTexture(id);
            Icon.Enabled = Icon.Sprite is not null;
        }
        // A total of 2.5 reads "2.5" and 3 reads "3"; without a table the name is empty.
        if (des.IsAlive()) des.Value = string.Format(MESSAGE, BalanceText.Count(total), table?.GetName(id) ?? "");
    }

    private void OnButtonClose() => GameObject.SetActive(false);

    private void OnButtonOk() => GameObject.SetActive(false);
}
