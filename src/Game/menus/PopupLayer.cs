using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// A popup of the menu that has only its frame: a title, a panel that slides in whenever it is shown, and a
/// close button that hides it again.
/// </summary>
public sealed class PopupLayer : Behaviour
{
    public const float SLIDE_TIME = 0.2f;

    public static readonly Vector2 SlideFrom = new(0, 200);

    public RectTransform? panel;

    [OnClick]
    public Button? buttonClose;

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable()
    {
        if (!panel.IsAlive()) return;
        panel.AnchoredPosition = SlideFrom;
        panel.TweenAnchoredPosition(Vector2.Zero, SLIDE_TIME).SetEase(Ease.OutBack).SetLink(this);
    }

    private void OnButtonClose() => GameObject.SetActive(false);
}
