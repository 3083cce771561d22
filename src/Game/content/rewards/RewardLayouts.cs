using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Lays out the balance widgets, the award popup and the redemption popups, in the style of the menu.</summary>
public static class RewardLayouts
{
    public static readonly Vector2 BalanceSize = new(250, 72);

    private static readonly Vector2 centre = new(0.5f, 0.5f);

    /// <summary>The redemption popups the balance widgets open.</summary>
    public sealed record RedeemPopups(GameObject Cash, GameObject Diamonds);

    public static RedeemPopups BuildRedeemPopups(RectTransform popupLayer)
    {
        var popups = RedeemBuilder.Build(popupLayer);
        return new(popups.Cash.GameObject, popups.Diamonds.GameObject);
    }

    /// <summary>A diamond balance plate with its pivot at <paramref name="pivot"/>.</summary>
    public static Diamonds BuildDiamonds(RectTransform parent, Vector2 anchor, Vector2 position, Vector2 pivot, GameObject? redeem)
    {
        var (rect, content) = balancePlate(parent, "Diamonds", anchor, position, pivot, RewardArt.Diamond);
        var widget = rect.GameObject.AddComponent<Diamonds>();
        widget.content = content;
        widget.redeemDiamondsLayer = redeem;
        return widget;
    }

    /// <summary>A cash balance plate with its pivot at <paramref name="pivot"/>.</summary>
    public static Cash BuildCash(RectTransform parent, Vector2 anchor, Vector2 position, Vector2 pivot, GameObject? redeem)
    {
        var (rect, content) = balancePlate(parent, "Cash", anchor, position, pivot, RewardArt.Cash);
        var widget = rect.GameObject.AddComponent<Cash>();
        widget.content = content;
        widget.redeemCashLayer = redeem;
        return widget;
    }

    /// <summary>The icon of a balance plate (the end of fly-ins).</summary>
    public static RectTransform IconOf(Component widget) =>
        widget.Transform.Find("Icon")!.GameObject.GetComponent<RectTransform>()!;

    /// <summary>The award popup, hidden: rays behind the picture, the description and a collect button.</summary>
    public static AwardLayer BuildAwardLayer(RectTransform popupLayer)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "AwardLayer", "YOU GOT", new Vector2(860, 1000));
        var rays = UiKit.Box("Rays", panel, centre, new Vector2(0, 90), new Vector2(640, 640));
        UiKit.Image(rays, RewardArt.Rays);
        var icon = UiKit.Image(UiKit.Box("Icon", panel, centre, new Vector2(0, 90), new Vector2(360, 360)), null);
        icon.PreserveAspect = true;
        var des = UiKit.Label(UiKit.Box("Des", panel, centre, new Vector2(0, -190), new Vector2(780, 110)), "", 64, UiKit.TextDark, outline: false);
        des.ResizeTextForBestFit = true;
        des.MinSize = 36;
        des.MaxSize = 64;
        des.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var layer = root.GameObject.AddComponent<AwardLayer>();
        layer.icon = icon;
        layer.des = des;
        layer.dollarSprite = RewardArt.Cash;
        layer.buttonOk = UiKit.Button(UiKit.Box("ButtonOk", panel, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(460, 160)),
            GameArt.Get(GameArt.BUTTON_GREEN), caption: "COLLECT", captionSize: 64);
        root.GameObject.SetActive(false);
        return layer;
    }

    private static (RectTransform Rect, Text Content) balancePlate(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 pivot, Sprite icon)
    {
        var rect = UiKit.Box(name, parent, anchor, position, BalanceSize, pivot);
        // The plate catches the tap that opens the redemption.
        UiKit.Image(rect, RewardArt.Pill, raycast: true);
        var iconRect = UiKit.Box("Icon", rect, new Vector2(0f, 0.5f), new Vector2(6, 2), new Vector2(92, 92));
        UiKit.Image(iconRect, icon).PreserveAspect = true;
        var content = UiKit.Label(UiKit.Box("Content", rect, new Vector2(0f, 0.5f), new Vector2(100, 2), new Vector2(BalanceSize.X - 112, 70), new Vector2(0f, 0.5f)),
            "0", 46, alignment: TextAnchor.MiddleLeft);
        content.HorizontalOverflow = HorizontalWrapMode.Wrap;
        content.ResizeTextForBestFit = true;
        content.MinSize = 26;
        content.MaxSize = 46;
        return (rect, content);
    }
}
