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

    private static readonly Vector2 centre = new(0.5f, 0.5f);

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

        var iconRect = UiKit.Box("PrizeCenterIcon", menu.prizeCenter.GameObject.GetComponent<RectTransform>()!, centre, new Vector2(0, 6), new Vector2(128, 128));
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
        var art = UiKit.Box("Picture", panel, centre, new Vector2(0, -20), new Vector2(420, 420));
        UiKit.Image(art, GameArt.Get(picture)).PreserveAspect = true;
        var layer = root.GameObject.AddComponent<PopupLayer>();
        layer.panel = panel;
        layer.buttonClose = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
