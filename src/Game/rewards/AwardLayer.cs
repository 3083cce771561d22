using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The popup that shows one reward just won (puzzle pieces, a prize or a dollar amount) and tells listeners when
/// the player confirms it. It keeps nothing between showings: each showing is set up with one of the
/// <c>init</c> forms before it is shown.
/// </summary>
public sealed class AwardLayer : Behaviour
{
    public const string SHOW_SOUND = "sfx_002";

    [OnClick] public Button? buttonOk;

    public Image? icon;

    public Text? des;

    /// <summary>Raised when the player confirms the popup. Owners add their handler before showing it and remove it after.</summary>
    public static Action? onSuccess;

    /// <summary>The picture shown for dollar amounts.</summary>
    public Sprite? dollarSprite;

    protected override void Awake() => this.InjectField(true);

    protected override void OnDestroy() => this.InjectField(false);

    protected override void OnEnable() => AudioManager.Instance.PlaySFX(SHOW_SOUND, 1f);

    /// <summary>A prize (<paramref name="count"/> 0) or <paramref name="count"/> puzzle pieces of the kind <paramref name="id"/>.</summary>
    public void init(int id, float count)
    {
        var table = ExpandCanvasLookup.For(this);
        var name = table?.GetName(id) ?? "";
        if (count == 0)
        {
            show(table?.GetGiftTexture(id));
            setText(name);
        }
        else
        {
            show(table?.GetBubbleTexture(id));
            setText(string.Format("{0} Puzzle x{1}", name, BalanceText.Count(count)));
        }
    }

    /// <summary>A cash amount, shown to the cent.</summary>
    public void init(float dollar)
    {
        show(dollarSprite);
        setText(BalanceText.Cents(dollar));
    }

    private void OnButtonOk()
    {
        onSuccess?.Invoke();
        GameObject.SetActive(false);
    }

    private void show(Sprite? picture)
    {
        if (icon is null) return;
        icon.Sprite = picture;
        icon.Enabled = picture is not null;
    }

    private void setText(string text)
    {
        if (des is not null) des.Value = text;
    }
}
