/*
 * Assembles the award list in code and returns its AwardList component, already wired. A panel
 * with a vertical layout holds one row, whose picture and text are handed to an AwardItem; the row
 * itself then goes to the list as its awardItem.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>The in-run award list: a column of rows (picture and amount) at the left edge below the top bar.</summary>
public static class AwardListView
{
    public static AwardList Build(RectTransform layer)
    {
        var panel = UIFactory.Create("AwardList", layer);
        // Anchor and pivot are both the top left corner, so the offset means 16 in and 150 down.
        // Rows of 52 with 8 between them fit four times into the 260 height, taking 232.
        panel.Place(new Vector2(0, 1), new Vector2(16, -150), new Vector2(150, 260), new Vector2(0, 1));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;

        var row = UIFactory.Create("AwardItem", panel);
        row.SizeDelta = new Vector2(150, 52);
        var back = row.GameObject.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.12f, 0.25f, 0.45f);
        // Turned off on each graphic here so that the list does not catch touches meant for what
        // lies beneath.
        back.RaycastTarget = false;
        var icon = UIFactory.Create("Icon", row).Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        var iconImage = icon.GameObject.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        // The text starts at 56, leaving 8 after the icon, which spans 8 to 48.
        var count = UIFactory.Create("Count", row).Place(new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(90, 44), new Vector2(0, 0.5f));
        var text = count.GameObject.AddComponent<Text>();
        text.FontSize = 26;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;
        text.RaycastTarget = false;
        var item = row.GameObject.AddComponent<AwardItem>();
        item.icon = iconImage;
        item.count = text;

        var list = panel.GameObject.AddComponent<AwardList>();
        list.awardItem = row.GameObject;
        list.dollarSprite = Resources.Load<Sprite>(DollarSpritePath);
        return list;
    }

    /// <summary>The cash icon, drawn by the game's pictures when they have one.</summary>
    public const string DollarSpritePath = "Sprites/Dollar";
}
