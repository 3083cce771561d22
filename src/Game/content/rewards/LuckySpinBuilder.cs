/*
 * Builds the lucky spin's object tree in code and hands the finished parts to the components that
 * run it. Build makes the popup frame and the board, calls slot once per entry of SlotIds to set
 * the ring, then adds the spin and rules buttons and fills the fields of LuckySpinLayer. The rules
 * popup is made last, under the same parent as the spin. Both popups are left inactive, so whoever
 * opens them has to activate them.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Lays out the lucky spin: a board with eight prize slots round the spin button, and its rules popup.</summary>
public static class LuckySpinBuilder
{
    public const string TITLE = "LUCKY SPIN";
    public const string RULES_TITLE = "RULES";

    public const string RULES =
        "Every spin costs one video.\n\n" +
        "The wheel stops on the prize you win: puzzle pieces of that prize go to your Prize Center.\n\n" +
        "Collect enough pieces of a prize to claim it there.";

    /// <summary>The prize of each slot, clockwise from the top: the pieces the server's wheel can pay.</summary>
    public static readonly int[] SlotIds = [PrizePictures.DIAMOND_PRIZE, 1, 2, 3, 4, 5, 6, 9];

    /// <summary>
    /// Measured from the board's centre to a slot's centre. With eight slots, neighbours stand 2 *
    /// 300 * sin(22.5°), about 230 units apart, which clears the 210 wide slot boxes. A smaller
    /// radius or more slots would make them overlap.
    /// </summary>
    public const float RING_RADIUS = 300f;

    private static readonly Vector2 centre = new(0.5f, 0.5f);

    private static readonly Vector2 boardCentre = new(0, 10);

    public static LuckySpinLayer Build(RectTransform popupLayer, GameObject? awardLayer)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "LuckySpinLayer", TITLE, new Vector2(960, 1180));
        var board = UiKit.Box("Board", panel, centre, boardCentre, new Vector2(860, 860));
        UiKit.Image(board, GameArt.Get(GameArt.SPIN_BOARD));

        var list = UiKit.Fill("SpinItemList", board);
        // Sine gives x and cosine gives y, so k = 0 lands at (0, 300), the top, and k = 2 at (300,
        // 0), the right.
        for (var k = 0; k < SlotIds.Length; k++)
        {
            // Clockwise from the top.
            var angle = k * MathF.PI * 2 / SlotIds.Length;
            slot(list, k, new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * RING_RADIUS);
        }

        var spin = UiKit.Box("ButtonSpin", board, centre, Vector2.Zero, new Vector2(270, 270));
        var buttonSpin = UiKit.Button(spin, GameArt.Get(GameArt.ROUND_GREEN));
        UiKit.Label(UiKit.Box("Caption", spin, centre, new Vector2(0, 34), new Vector2(260, 80)), "SPIN", 64);
        UiKit.Image(UiKit.Box("Video", spin, centre, new Vector2(0, -46), new Vector2(96, 96)), GameArt.Get(GameArt.VIDEO_BADGE)).PreserveAspect = true;

        var rules = UiKit.Box("ButtonRules", panel, new Vector2(0f, 1f), new Vector2(10, -10), new Vector2(120, 120));
        var buttonRules = UiKit.Button(rules, GameArt.Get(GameArt.ROUND_PURPLE), caption: "?", captionSize: 72);

        UiKit.Label(UiKit.Box("Hint", panel, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(860, 70)), "WATCH A VIDEO TO SPIN", 42,
            UiKit.TextDark, outline: false);

        var layer = root.GameObject.AddComponent<LuckySpinLayer>();
        layer.buttonClose = PopupFrame.CloseButton(panel);
        layer.buttonRules = buttonRules;
        layer.buttonSpin = buttonSpin;
        layer.spinItemList = list.Transform;
        // The slots were added to the list in the order of SlotIds, so index k means the same slot
        // in both. The array is cloned so that a change made through the layer cannot reach the
        // shared one.
        layer.ids = (int[])SlotIds.Clone();
        layer.awardLayerLayer = awardLayer;
        layer.luckyRulesLayer = rulesPopup(popupLayer);
        root.GameObject.SetActive(false);
        return layer;
    }

    private static void slot(RectTransform list, int k, Vector2 position)
    {
        var rect = UiKit.Box("Slot" + (k + 1), list, centre, position, new Vector2(210, 210));
        // The glow is added before the plate and so lies under it; being 250 wide against 200, it
        // shows as a rim of 25 units.
        var glow = UiKit.Box("Select", rect, centre, Vector2.Zero, new Vector2(250, 250));
        UiKit.Image(glow, GameArt.Get(GameArt.SLOT_GLOW));
        UiKit.Image(UiKit.Box("Plate", rect, centre, Vector2.Zero, new Vector2(200, 200)), GameArt.Get(GameArt.SLOT_PLATE));
        var icon = UiKit.Image(UiKit.Box("Icon", rect, centre, new Vector2(0, 24), new Vector2(112, 112)), null);
        icon.PreserveAspect = true;
        var des = UiKit.Label(UiKit.Box("Des", rect, centre, new Vector2(0, -52), new Vector2(146, 58)), "", 25, UiKit.TextDark, outline: false);
        des.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Icon and text start empty, as the prize's details are not known here. A long text wraps
        // within 146 units and may shrink from size 25 to 14.
        des.ResizeTextForBestFit = true;
        des.MinSize = 14;
        des.MaxSize = 25;

        var item = rect.GameObject.AddComponent<SpinItem>();
        item.select = glow.GameObject;
        item.icon = icon;
        item.des = des;
    }

    private static GameObject rulesPopup(RectTransform popupLayer)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "LuckyRulesLayer", RULES_TITLE, new Vector2(860, 820));
        var text = UiKit.Label(UiKit.Box("Text", panel, centre, new Vector2(0, -30), new Vector2(720, 560)), RULES, 42, UiKit.TextDark, outline: false);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var layer = root.GameObject.AddComponent<LuckyRulesLayer>();
        layer.buttonClose = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
