using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>The rules of the prize center; the text is part of the layout.</summary>
public sealed class PrizesRulesLayer : Behaviour
{
    [OnClick] public Button? buttonClose;

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    private void OnButtonClose()
    {
        Log.Info("点击关闭");
        GameObject.SetActive(false);
    }
}
