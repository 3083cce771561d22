using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Lays out the main menu, the settings popup and the popups of the reward features.</summary>
public static class MenuBuilder
{
    public const string MENU = "MainMenu";
    public const string TAP_TO_PLAY = "TAP TO PLAY";
    public const string DRAG_HINT = "DRAG TO SQUISH";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static MainMenuLayer Build(RectTransform menuLayer, RectTransform popupLayer, ExpandCanvas prizes)
    {
        // The menu's own rectangle covers the screen and catches taps: a tap that lands on it, and on no button, starts the run.
        var rect = UiKit.Fill(MENU, menuLayer);
        UiKit.Image(rect, null, Color.Clear, raycast: true);
        var menu = rect.GameObject.AddComponent<MainMenuLayer>();

        var logoRect = UiKit.Box("Logo", rect, new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(920, 383));
        menu.logo = UiKit.Image(logoRect, GameArt.Get(GameArt.LOGO));
        menu.logo.PreserveAspect = true;

        menu.tutorial = gestureHint(rect);

        var groupRect = UiKit.Fill("Buttons", rect);
        menu.menuGroup = groupRect.GameObject.AddComponent<CanvasGroup>();
        menu.buttonOption = roundButton(groupRect, "ButtonOption", new Vector2(0f, 1f), new Vector2(110, -120), 140, GameArt.ROUND_PURPLE, GameArt.GEAR, null);
        menu.signIn = roundButton(groupRect, "SignIn", new Vector2(0f, 0.5f), new Vector2(130, 260), 190, GameArt.ROUND_ORANGE, GameArt.CALENDAR, "DAILY");
        menu.luckySpin = roundButton(groupRect, "LuckySpin", new Vector2(0f, 0.5f), new Vector2(130, 0), 190, GameArt.ROUND_PINK, GameArt.WHEEL, "SPIN");
        menu.buttonCustomize = roundButton(groupRect, "ButtonCustomize", new Vector2(1f, 0.5f), new Vector2(-130, 260), 190, GameArt.ROUND_BLUE, GameArt.WARDROBE, "SKINS");
        menu.prizeCenter = roundButton(groupRect, "PrizeCenter", new Vector2(1f, 0.5f), new Vector2(-130, 0), 190, GameArt.ROUND_GREEN, null, "PRIZES");

        var iconRect = UiKit.Box("PrizeCenterIcon", menu.prizeCenter.GameObject.GetComponent<RectTransform>()!, Centre, new Vector2(0, 6), new Vector2(128, 128));
        menu.prizeCenterIcon = UiKit.Image(iconRect, prizes.GetGiftTexture(1));
        menu.prizeCenterIcon.PreserveAspect = true;

        // The video offer sits on the shop button, so a tap on it opens the shop.
        var badge = UiKit.Box("AdVideo", menu.buttonCustomize.GameObject.GetComponent<RectTransform>()!, new Vector2(0f, 1f), new Vector2(4, -4), new Vector2(86, 86));
        UiKit.Image(badge, GameArt.Get(GameArt.VIDEO_BADGE)).PreserveAspect = true;
        menu.adVideo = badge.GameObject;

        // Built first among the popups: the spin and the sign-in it opens come after it and show over it.
        var prizeCenter = PrizeCenterBuilder.Build(popupLayer);
        menu.optionLayer = OptionLayerBuilder.Build(popupLayer);
        menu.shopLayer = ShopLayerBuilder.Build(popupLayer).GameObject;
        // The spin and the sign-in show what they pay in one award popup, laid over every other popup.
        var award = RewardLayouts.BuildAwardLayer(popupLayer);
        menu.singinLayer = SignInBuilder.Build(popupLayer, award.GameObject).GameObject;
        menu.luckySpinLayer = LuckySpinBuilder.Build(popupLayer, award.GameObject).GameObject;
        menu.prizeCenterLayer = PrizeCenterBuilder.Link(prizeCenter, menu.luckySpinLayer, menu.singinLayer);
        award.Transform.SetAsLastSibling();
        return menu;
    }

    // The stretching jelly with a finger on it and the call to play, inside its own fading group, low on the
    // screen so that the actor standing behind it stays in view.
    private static RectTransform gestureHint(RectTransform menu)
    {
        var bottom = new Vector2(0.5f, 0f);
        var hint = UiKit.Box("Hint", menu, bottom, new Vector2(0, 90), new Vector2(700, 560), bottom);
        hint.GameObject.AddComponent<CanvasGroup>();

        var tap = UiKit.Label(UiKit.Box("TapToPlay", hint, bottom, new Vector2(0, 50), new Vector2(800, 90)), TAP_TO_PLAY, 68, MenuPictures.Pink);
        tap.GameObject.AddComponent<Pulse>();
        UiKit.Label(UiKit.Box("DragHint", hint, bottom, new Vector2(0, 140), new Vector2(600, 60)), DRAG_HINT, 42, UiKit.TextDark, outline: false);

        var shadow = UiKit.Box("Shadow", hint, bottom, new Vector2(0, 222), new Vector2(220, 36));
        UiKit.Image(shadow, GameArt.Get(GameArt.SHADOW));
        // The jelly stands on its shadow: bottom-anchored, it squashes down and stretches up.
        var jelly = UiKit.Box("Tutorial", hint, bottom, new Vector2(0, 232), MainMenuLayer.HintTall, bottom);
        UiKit.Image(jelly, GameArt.Get(GameArt.JELLY_BLOCK));
        var hand = UiKit.Box("Hand", jelly, new Vector2(0.5f, 1f), new Vector2(40, -20), new Vector2(140, 140), new Vector2(0.3f, 0.9f));
        UiKit.Image(hand, GameArt.Get(GameArt.HAND)).PreserveAspect = true;
        var arrows = UiKit.Box("Arrows", hint, bottom, new Vector2(-190, 300), new Vector2(110, 200), bottom);
        UiKit.Image(arrows, GameArt.Get(GameArt.UP_DOWN)).PreserveAspect = true;
        return jelly;
    }

    private static Button roundButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, string face, string? icon, string? caption)
    {
        var rect = UiKit.Box(name, parent, anchor, position, new Vector2(size, size));
        return UiKit.Button(rect, GameArt.Get(face), icon is null ? null : GameArt.Get(icon), caption, 40, captionBelow: true);
    }

    /// <summary>A popup with a title, a picture and a close button; its content comes with its own screen.</summary>
    public static GameObject popup(RectTransform parent, string name, string title, string picture)
    {
        var (root, panel) = PopupFrame.Build(parent, name, title, new Vector2(880, 1000));
        var art = UiKit.Box("Picture", panel, Centre, new Vector2(0, -20), new Vector2(420, 420));
        UiKit.Image(art, GameArt.Get(picture)).PreserveAspect = true;
        var layer = root.GameObject.AddComponent<PopupLayer>();
        layer.panel = panel;
        layer.buttonClose = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}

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

/// <summary>Lays out the settings popup.</summary>
public static class OptionLayerBuilder
{
    public static GameObject Build(RectTransform parent)
    {
        var (root, panel) = PopupFrame.Build(parent, "OptionLayer", "SETTINGS", new Vector2(860, 860));
        var layer = root.GameObject.AddComponent<OptionLayer>();
        layer.panel = panel;
        layer.buttonClose = PopupFrame.CloseButton(panel, alsoMain: true);
        layer.toggleSound = row(panel, "Sound", "SOUND", 160);
        layer.toggleHaptic = row(panel, "Vibration", "VIBRATION", 0);
        var community = UiKit.Box("ButtonFacebook", panel, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(520, 140));
        layer.buttonFacebook = UiKit.Button(community, GameArt.Get(GameArt.BUTTON_GREEN), caption: "COMMUNITY", captionSize: 50);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static Toggle row(RectTransform panel, string name, string caption, float y)
    {
        var rowRect = UiKit.Box(name, panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(680, 130));
        UiKit.Label(UiKit.Box("Label", rowRect, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(400, 100), new Vector2(0f, 0.5f)),
            caption, 52, UiKit.TextDark, TextAnchor.MiddleLeft, outline: false);
        return UiKit.Switch(UiKit.Box("Toggle", rowRect, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(200, 100), new Vector2(1f, 0.5f)));
    }
}
