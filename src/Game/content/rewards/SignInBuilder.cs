/*
 * Builds the whole sign-in popup in code and returns its SignInLayer, switched off. Build makes
 * the frame, then calls day once per entry of DayIds, so an entry's index decides both its place
 * and its day number. The parts the layer works with are handed over through its fields after they
 * have been built.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Lays out the daily sign-in: six days in two rows, the seventh day wide below them, and the claim button.</summary>
public static class SignInBuilder
{
    public const string TITLE = "DAILY REWARD";

    /// <summary>The piece each day shows, as the server's sign-in week pays them.</summary>
    public static readonly int[] DayIds = [PrizePictures.DIAMOND_PRIZE, 1, PrizePictures.DIAMOND_PRIZE, 2, PrizePictures.DIAMOND_PRIZE, 3, PrizePictures.DIAMOND_PRIZE];

    private static readonly Vector2 centre = new(0.5f, 0.5f);

    private static readonly Vector2 daySize = new(250, 290);

    public static readonly Vector2 PanelSize = new(960, 1400);

    /// <summary>Height of the claim button's middle above the panel's bottom edge.</summary>
    public const float CLAIM_HEIGHT = 130f;

    public static SignInLayer Build(RectTransform popupLayer, GameObject? awardLayer)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "SignInLayer", TITLE, PanelSize);
        var list = UiKit.Box("DayList", panel, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(3 * 280, 2 * 310), new Vector2(0.5f, 1f));
        // Stops one short of the end, because the last entry gets the wide cell below.
        for (var k = 0; k < DayIds.Length - 1; k++)
        {
            int column = k % 3, line = k / 3;
            day(list, k, new Vector2((column - 1) * 280, (0.5f - line) * 310), daySize, GameArt.CELL);
        }
        var day7 = day(panel, DayIds.Length - 1, new Vector2(0, -195), new Vector2(810, 250), GameArt.BIG_DAY_CELL);

        var claim = UiKit.Box("ButtonSignIn", panel, new Vector2(0.5f, 0f), new Vector2(0, CLAIM_HEIGHT), new Vector2(520, 160));
        var buttonSignIn = UiKit.Button(claim, GameArt.Get(GameArt.BUTTON_GREEN), caption: "CLAIM", captionSize: 64);

        var layer = root.GameObject.AddComponent<SignInLayer>();
        layer.buttonClose = PopupFrame.CloseButton(panel);
        layer.buttonSignIn = buttonSignIn;
        // A copy, so that a change to the layer's ids cannot alter the shared DayIds.
        layer.ids = (int[])DayIds.Clone();
        layer.dayList = list.Transform;
        layer.day7 = day7;
        layer.awardLayerLayer = awardLayer;
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Builds one cell from the zero-based k, so k = 0 is named "Day1". The icon starts without a
    /// picture and the collected mark hidden; the returned DayItem holds both for later changes.
    /// </summary>
    private static DayItem day(RectTransform parent, int k, Vector2 position, Vector2 size, string plate)
    {
        var rect = UiKit.Box("Day" + (k + 1), parent, centre, position, size);
        UiKit.Image(rect, GameArt.Get(plate));
        var label = UiKit.Label(UiKit.Box("Label", rect, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(size.X - 20, 60)),
            string.Format(DayItem.DAY, k + 1), 40, UiKit.TextDark, outline: false);
        var icon = UiKit.Image(UiKit.Box("Icon", rect, centre, new Vector2(0, -22), new Vector2(150, 150)), null);
        icon.PreserveAspect = true;
        var ok = UiKit.Box("Ok", rect, new Vector2(1f, 0f), new Vector2(-38, 38), new Vector2(84, 84));
        UiKit.Image(ok, GameArt.Get(GameArt.COLLECTED));
        ok.GameObject.SetActive(false);

        var item = rect.GameObject.AddComponent<DayItem>();
        item.Iocn = icon;
        item.ok = ok.GameObject;
        item.day = label;
        return item;
    }
}
