using Squish.Engine;
using Squish.Engine.UI;

/// <summary>The popup that explains the lucky spin; its close button hides it.</summary>
public sealed class LuckyRulesLayer : Behaviour
{
    public Button? buttonClose;

    protected override void Awake() => buttonClose?.OnClick.AddListener(OnButtonClose);

    protected override void OnDestroy()
    {
        if (buttonClose.IsAlive()) buttonClose.OnClick.RemoveListener(OnButtonClose);
    }

    public void OnButtonClose() => GameObject.SetActive(false);
}
