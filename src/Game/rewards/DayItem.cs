using Squish.Engine;
using Squish.Engine.UI;

/// <summary>One day of the sign-in week: the puzzle piece it pays, its label and the mark of a day collected.</summary>
public sealed class DayItem : Behaviour
{
    public const string TODAY = "ToDay";
    public const string DAY = "Day {0}";

    /// <summary>The day's puzzle piece.</summary>
    public Image? Iocn;

    /// <summary>The collected mark.</summary>
    public GameObject? ok;

    /// <summary>The day's label.</summary>
    public Text? day;

    public void init(int id, int index, bool isToDay, bool isOk)
    {
        if (ok.IsAlive()) ok.SetActive(isOk);
        if (Iocn.IsAlive()) Iocn.Sprite = GetComponentInParent<ExpandCanvas>()?.GetBubbleTexture(id);
        if (day.IsAlive()) day.Value = isToDay ? TODAY : string.Format(DAY, index + 1);
    }
}
