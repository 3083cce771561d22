using Squish.Engine;
using Squish.Engine.UI;

/// <summary>One entry of a reward list: a picture and the amount beside it ("x3", "x2.5").</summary>
public sealed class AwardItem : Behaviour
{
    public Image? icon;

    public Text? count;

    /// <summary>Shows <paramref name="image"/> and <paramref name="countNum"/> to the cent.</summary>
    public void init(Sprite? image, float countNum)
    {
        if (icon is not null)
        {
            icon.Sprite = image;
            // A kind without a picture shows none rather than a blank square.
            icon.Enabled = image is not null;
        }
        if (count is not null) count.Value = "x" + BalanceText.Cents(countNum);
    }
}
