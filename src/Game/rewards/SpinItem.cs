using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;

/// <summary>One slot of the lucky spin's ring: the puzzle piece it pays, its name, and the highlight that runs over it.</summary>
public sealed class SpinItem : Behaviour
{
    public const string DESCRIPTION = "{0} Puzzle";
    public const float BLINK_HALF_PERIOD = 0.3f;

    /// <summary>The slot's highlight.</summary>
    public GameObject? select;

    public Image? icon;

    public Text? des;

    /// <summary>The running blink, or none.</summary>
    public Sequence? sequence;

    /// <summary>Shows the piece and the name of prize <paramref name="id"/> from the prize table above the slot.</summary>
    public void init(int id)
    {
        var table = GetComponentInParent<ExpandCanvas>();
        if (icon.IsAlive()) icon.Sprite = table?.GetBubbleTexture(id);
        if (des.IsAlive()) des.Value = string.Format(DESCRIPTION, table?.GetName(id) ?? "");
        if (select.IsAlive()) select.SetActive(false);
    }

    public bool isSelect => select.IsAlive() && select.ActiveSelf;

    public void showSelect()
    {
        stopBlink();
        if (select.IsAlive()) select.SetActive(true);
    }

    public void hideSelect()
    {
        stopBlink();
        if (select.IsAlive()) select.SetActive(false);
    }

    /// <summary>Blinks the highlight until it is shown or hidden again: off, then on and off every 0.3 s.</summary>
    public void loopSelect()
    {
        stopBlink();
        if (select.IsAlive()) select.SetActive(false);
        sequence = Tween.Sequence()
            .AppendInterval(BLINK_HALF_PERIOD)
            .AppendCallback(() => setHighlight(true))
            .AppendInterval(BLINK_HALF_PERIOD)
            .AppendCallback(() => setHighlight(false))
            .SetLoops(-1)
            .SetLink(this);
    }

    private void setHighlight(bool shown)
    {
        if (select.IsAlive()) select.SetActive(shown);
    }

    private void stopBlink()
    {
        sequence?.Kill();
        sequence = null;
    }
}
