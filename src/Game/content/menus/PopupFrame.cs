using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// The frame every popup shares: a dimmed screen, a cream panel and a ribbon with the title. The popup is a
/// dialog for the keyboard and the gamepad; its close button (when it has one) is what Escape and B press.
/// </summary>
public static class PopupFrame
{
    public static (RectTransform Root, RectTransform Panel) Build(RectTransform parent, string name, string title, Vector2 size)
    {
        var root = UiKit.Fill(name, parent);
        root.GameObject.AddComponent<Dialog>();
        UiKit.Image(root, null, UiTemplates.Dim, raycast: true);
        var panel = UiKit.Box("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiKit.Image(panel, GameArt.Get(GameArt.PANEL), raycast: true);
        var ribbon = UiKit.Box("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(size.X * 0.78f, 130));
        UiKit.Image(ribbon, GameArt.Get(GameArt.BUTTON_BLUE));
        UiKit.Label(UiKit.Box("Text", ribbon, new Vector2(0.5f, 0.5f), new Vector2(0, 8), ribbon.SizeDelta), title, 58);
        return (root, panel);
    }

    /// <summary>
    /// The round close button in the panel's top-right corner. <paramref name="alsoMain"/>: Space and Enter close
    /// the popup too, for popups whose first widget is no main action (a grid of items, a list of switches).
    /// </summary>
    public static Button CloseButton(RectTransform panel, bool alsoMain = false)
    {
        var rect = UiKit.Box("ButtonClose", panel, new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(120, 120));
        var button = UiKit.Button(rect, GameArt.Get(GameArt.ROUND_PINK), GameArt.Get(GameArt.CLOSE), iconScale: 0.5f);
        if (alsoMain && panel.Transform.Parent?.GameObject.GetComponent<Dialog>() is { } dialog) dialog.MainButton = button;
        return ClosesWith(panel, button);
    }

    /// <summary>Makes <paramref name="button"/> the one that Escape and the pad's B press in the popup of <paramref name="panel"/>.</summary>
    public static Button ClosesWith(RectTransform panel, Button button)
    {
        if (panel.Transform.Parent?.GameObject.GetComponent<Dialog>() is { } dialog) dialog.CloseButton = button;
        return button;
    }
}
