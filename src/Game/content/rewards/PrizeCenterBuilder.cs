/*
 * Builds the prize center's object tree and wires its components to each other. Build makes the
 * frame and the popups, and passes the award and not-enough popups into the bubble band and the
 * prize list, so those popups have to exist first. The popups are children of the center's own
 * root, so hiding the root hides them too. Bubbles, icons and texts are left blank, and the list
 * holds just one hidden row as a template. The spin and the sign-in are not made here: Link sets
 * them on the finished center afterwards.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// Lays out the prize center: the band of reward bubbles, the ways to the spin, the sign-in and the rules, and the
/// scrolling list of prizes; with the popups it opens over itself (not enough pieces, more puzzles, rules, award).
/// </summary>
public static class PrizeCenterBuilder
{
    public const string NAME = "PrizeCenterLayer";
    public const string TITLE = "PRIZE CENTER";
    public const string BUBBLE_HINT = "Pop a bubble to win puzzle pieces!";

    /// <summary>
    /// The 200 diamonds are typed into this text and not taken from a constant, so a change of the
    /// payout has to be repeated here.
    /// </summary>
    public const string RULES =
        "1. Win puzzle pieces by clearing levels, spinning the lucky wheel, signing in every day and popping bubbles.\n\n" +
        "2. Each prize shows how many of its pieces you hold and how many it needs.\n\n" +
        "3. When the bar is full, tap the prize to redeem it. Diamond pieces turn into 200 diamonds at once.\n\n" +
        "4. Tap a bubble and watch a short video to win the pieces inside it. A new bubble takes its place.";

    public static readonly Vector2 PanelSize = new(1000, 1700);
    /// <summary>
    /// The width matches the list: its view is 940 wide and the column pads 20 on each side, which
    /// leaves 900.
    /// </summary>
    public static readonly Vector2 RowSize = new(900, 170);
    public const float ROW_SPACING = 14f;
    /// <summary>
    /// Equal to the horizontal step between the entries of BubbleSlots, so bubbles at full scale
    /// just touch, and four of them fill the 880 units of their list. A larger size or another slot
    /// needs new positions.
    /// </summary>
    public const float BUBBLE_SIZE = 220f;

    /// <summary>Where the bubble slots float in their band, left to right; one slot per bubble the server offers.</summary>
    public static readonly Vector2[] BubbleSlots = { new(-330, 18), new(-110, -22), new(110, 18), new(330, -22) };

    private static readonly Vector2 centre = new(0.5f, 0.5f);
    private static readonly Vector2 top = new(0.5f, 1f);
    private static readonly Vector2 bottom = new(0.5f, 0f);

    /// <summary>Builds the prize center, hidden. The spin and sign-in it opens are linked with <see cref="Link"/> once they exist.</summary>
    public static PrizeCenterLayer Build(RectTransform popupLayer)
    {
        // The panel is 1700 tall and its parts are stacked by fixed offsets from its top: the band
        // covers 100 to 440, the round of buttons is placed at 520, and the list covers 610 to
        // 1670. Changing one height means moving the parts below it.
        var (root, panel) = PopupFrame.Build(popupLayer, NAME, TITLE, PanelSize);
        var center = root.GameObject.AddComponent<PrizeCenterLayer>();
        center.buttonClose = PopupFrame.CloseButton(panel, alsoMain: true);

        // Made before the band and the list because both store a reference to it; one award popup
        // serves all the bubbles and the prize rows.
        var award = RewardLayouts.BuildAwardLayer(root);
        center.bubbleList = bubbleBand(panel, award.GameObject);

        center.buttonLuckySpin = pillButton(panel, "ButtonLuckySpin", -310, GameArt.BUTTON_PINK, GameArt.WHEEL, "SPIN");
        center.buttonSignIn = pillButton(panel, "ButtonSignIn", 0, GameArt.BUTTON_ORANGE, GameArt.CALENDAR, "DAILY");
        center.buttonRules = pillButton(panel, "ButtonRules", 310, GameArt.BUTTON_PURPLE, GameArt.INFO, "RULES");

        var notEnough = BuildNotEnoughPuzzles(root);
        // Only the template is kept by the center. The list's other parts are reached through it,
        // as its parent is the scrolling content.
        center.prizeItemTemplate = prizeList(panel, notEnough.GameObject, award.GameObject).GameObject;

        var tips = BuildMoreTips(root);
        // BuildMoreTips leaves this field unset, so a caller that builds the popup on its own has
        // to set it too.
        tips.prizeCenterLayer = root.GameObject;
        center.puzzlesMoreTipsLayer = tips.GameObject;
        center.puzzlesRulesLayer = BuildRules(root).GameObject;

        // The award popup is confirmed over everything else the center shows.
        award.Transform.SetSiblingIndex(root.Transform.ChildCount - 1);
        // Hidden only after everything is wired; the popups inside have already been switched off
        // one by one, so showing the root does not show them.
        root.GameObject.SetActive(false);
        return center;
    }

    /// <summary>Points the center's buttons at the lucky spin and the daily sign-in; answers the center's object.</summary>
    public static GameObject Link(PrizeCenterLayer center, GameObject? luckySpin, GameObject? signIn)
    {
        // Both fields are overwritten on each call, so a null argument clears an earlier link.
        // Before the first call Build has left them untouched.
        center.luckSpinLayer = luckySpin;
        center.signInLayer = signIn;
        return center.GameObject;
    }

    /// <summary>
    /// Returns the inner list and not the band, so that the children the center receives are bubble
    /// slots alone, in the order of BubbleSlots, without the hint label.
    /// </summary>
    private static Transform bubbleBand(RectTransform panel, GameObject award)
    {
        var band = UiKit.Box("Bubbles", panel, top, new Vector2(0, -100), new Vector2(920, 340), top);
        UiKit.Image(band, GameArt.Get(GameArt.BUBBLE_SKY));
        UiKit.Label(UiKit.Box("Hint", band, bottom, new Vector2(0, 34), new Vector2(880, 50)), BUBBLE_HINT, 36, UiKit.TextDark, outline: false);
        var list = UiKit.Box("BubbleList", band, centre, new Vector2(0, 26), new Vector2(880, 260));
        for (var i = 0; i < BubbleSlots.Length; i++)
        {
            var slot = UiKit.Box("Bubble" + (i + 1), list, centre, BubbleSlots[i], new Vector2(BUBBLE_SIZE, BUBBLE_SIZE));
            slot.Transform.LocalScale = new Vector3(BubbleItem.REST_SCALE);
            // Empty until the server names the bubble in this slot.
            var frame = UiKit.Image(slot, GameArt.Get(GameArt.BUBBLE), raycast: true);
            frame.Enabled = false;
            var icon = UiKit.Image(UiKit.Box("Icon", slot, centre, new Vector2(0, 0), new Vector2(140, 140)), null);
            icon.PreserveAspect = true;
            // Frame and icon are switched off separately, so both have to be enabled before a
            // bubble can be seen whole.
            icon.Enabled = false;
            var bubble = slot.GameObject.AddComponent<BubbleItem>();
            bubble.icon = icon;
            bubble.awardLayerLayer = award;
        }
        return list.Transform;
    }

    /// <summary>
    /// The three buttons are 280 wide and placed 310 apart, which leaves gaps of 30 and a total
    /// width of 900 in the 1000 wide panel. The face and icon arguments are picture keys for
    /// GameArt.Get.
    /// </summary>
    private static Button pillButton(RectTransform panel, string name, float x, string face, string icon, string caption)
    {
        var rect = UiKit.Box(name, panel, top, new Vector2(x, -520), new Vector2(280, 130));
        var button = UiKit.Button(rect, GameArt.Get(face));
        var iconRect = UiKit.Box("Icon", rect, new Vector2(0f, 0.5f), new Vector2(18, 6), new Vector2(92, 92), new Vector2(0f, 0.5f));
        UiKit.Image(iconRect, GameArt.Get(icon)).PreserveAspect = true;
        UiKit.Label(UiKit.Box("Caption", rect, new Vector2(1f, 0.5f), new Vector2(-20, 8), new Vector2(160, 90), new Vector2(1f, 0.5f)), caption, 46);
        return button;
    }

    // A scrolling column of prize rows; answers the hidden row every prize row is copied from.
    private static PrizeItem prizeList(RectTransform panel, GameObject notEnough, GameObject award)
    {
        var view = UiKit.Box("PrizeList", panel, top, new Vector2(0, -610), new Vector2(940, 1060), top);
        // The view catches drags anywhere inside it, between rows too.
        UiKit.Image(view, null, Color.Clear, raycast: true);
        // Clips the rows to the view; without it, rows scrolled past the edge would be drawn over
        // the buttons above.
        view.GameObject.AddComponent<RectMask>();
        var content = UIFactory.Create("Content", view);
        // Anchored to both top corners, the content takes the view's width, so a width delta of 0
        // means exactly as wide. With the pivot on the top edge, added height grows downwards and
        // the first row stays in place.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, RowSize.Y);
        content.AnchoredPosition = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.FitToContent = true;
        column.Spacing = ROW_SPACING;
        column.Padding = new Padding(20, 20, 6, 20);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        return prizeRow(content, notEnough, award);
    }

    /// <summary>
    /// Builds the blank row. The two popups are stored on it here, which is why Build has to make
    /// them before the list.
    /// </summary>
    private static PrizeItem prizeRow(RectTransform content, GameObject notEnough, GameObject award)
    {
        var row = UiKit.Box("PrizeItem", content, top, Vector2.Zero, RowSize, top);
        UiKit.Image(row, GameArt.Get(GameArt.ROW_PLATE), raycast: true);
        var item = row.GameObject.AddComponent<PrizeItem>();
        item.notEnoughPuzzlesLayer = notEnough;
        item.awardLayerLayer = award;

        var iconRect = UiKit.Box("Icon", row, new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(136, 136), new Vector2(0f, 0.5f));
        item.Icon = UiKit.Image(iconRect, null);
        item.Icon.PreserveAspect = true;
        item.des = UiKit.Label(UiKit.Box("Des", row, new Vector2(0f, 0.5f), new Vector2(184, 36), new Vector2(560, 64), new Vector2(0f, 0.5f)),
            "", 46, UiKit.TextDark, TextAnchor.MiddleLeft, outline: false);

        var bar = UiKit.Box("Progess", row, new Vector2(0f, 0.5f), new Vector2(184, -34), new Vector2(560, 50), new Vector2(0f, 0.5f));
        UiKit.Image(bar, GameArt.Get(GameArt.BAR_TRACK));
        var fillArea = UiKit.Fill("FillArea", bar);
        // The inset of 5 on every side leaves 550 by 40 of the 560 by 50 track, so the fill never
        // covers the track's rim.
        fillArea.Stretch(5, 5, 5, 5);
        var fill = UIFactory.Create("Fill", fillArea);
        // Both x anchors are 0, so the fill starts with no width but the full height: an empty
        // bar. The slider gets this rectangle as the part that shows its value.
        fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.SizeDelta = Vector2.Zero;
        UiKit.Image(fill, GameArt.Get(GameArt.BAR_FILL));
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // A display only: the player cannot drag it, and taps go through it to the row.
        slider.Interactable = false;
        // With no transition, being non-interactable does not change how the bar looks.
        slider.Transition = Transition.None;
        item.progess = slider;
        // Added to the bar after the fill area, so the count is drawn over the fill and stays
        // readable when the bar is full.
        item.progessText = UiKit.Label(UiKit.Fill("ProgessText", bar), "0/0", 36);

        var arrow = UiKit.Box("Arrow", row, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(80, 80), new Vector2(1f, 0.5f));
        UiKit.Image(arrow, GameArt.Get(GameArt.ARROW));
        // Hidden so that the blank template does not appear in the list as a prize of its own.
        row.GameObject.SetActive(false);
        return item;
    }

    /// <summary>The popup that says how many pieces a prize needs.</summary>
    public static NotEnoughPuzzlesLayer BuildNotEnoughPuzzles(RectTransform parent)
    {
        var (root, panel) = PopupFrame.Build(parent, "NotEnoughPuzzlesLayer", "NOT YET", new Vector2(820, 860));
        var layer = root.GameObject.AddComponent<NotEnoughPuzzlesLayer>();
        // The picture stays null and the message empty because they depend on the prize; the
        // layer's fields are the way to fill them before the popup is shown.
        layer.Icon = UiKit.Image(UiKit.Box("Icon", panel, centre, new Vector2(0, 150), new Vector2(250, 250)), null);
        layer.Icon.PreserveAspect = true;
        layer.des = message(panel, new Vector2(0, -90));
        layer.buttonOk = UiKit.Button(UiKit.Box("ButtonOk", panel, bottom, new Vector2(0, 130), new Vector2(340, 130)),
            GameArt.Get(GameArt.BUTTON_GREEN), caption: "OK", captionSize: 56);
        layer.buttonClose = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>The popup shown on leaving while bubbles are on offer.</summary>
    public static PuzzlesMoreTipsLayer BuildMoreTips(RectTransform parent)
    {
        var (root, panel) = PopupFrame.Build(parent, "PuzzlesMoreTipsLayer", "MORE PUZZLES", new Vector2(820, 860));
        var layer = root.GameObject.AddComponent<PuzzlesMoreTipsLayer>();
        UiKit.Image(UiKit.Box("Bubble", panel, centre, new Vector2(0, 150), new Vector2(280, 280)), GameArt.Get(GameArt.BUBBLE));
        // Same centre as the bubble but added later and smaller, 180 against 280, so the prize
        // appears to float inside it.
        layer.Icon = UiKit.Image(UiKit.Box("Icon", panel, centre, new Vector2(0, 150), new Vector2(180, 180)), null);
        layer.Icon.PreserveAspect = true;
        layer.des = message(panel, new Vector2(0, -90));
        // This popup has no corner close button: STAY takes that role by being passed through
        // ClosesWith, and is stored as buttonClose. QUIT is a plain button kept in its own field.
        // At 320 wide and 180 either side of the middle, the two leave a gap of 40.
        layer.buttonClose = PopupFrame.ClosesWith(panel, UiKit.Button(UiKit.Box("ButtonClose", panel, bottom, new Vector2(-180, 130), new Vector2(320, 130)),
            GameArt.Get(GameArt.BUTTON_GREEN), caption: "STAY", captionSize: 52));
        layer.buttonQuit = UiKit.Button(UiKit.Box("ButtonQuit", panel, bottom, new Vector2(180, 130), new Vector2(320, 130)),
            GameArt.Get(GameArt.BUTTON_BLUE), caption: "QUIT", captionSize: 52);
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>The rules of the prize center.</summary>
    public static PrizesRulesLayer BuildRules(RectTransform parent)
    {
        var (root, panel) = PopupFrame.Build(parent, "PrizesRulesLayer", "RULES", new Vector2(900, 1060));
        var layer = root.GameObject.AddComponent<PrizesRulesLayer>();
        var text = UiKit.Label(UiKit.Box("Text", panel, centre, new Vector2(0, -20), new Vector2(760, 860)), RULES, 40, UiKit.TextDark,
            TextAnchor.MiddleLeft, outline: false);
        // Sets the plain style explicitly, since this is long reading text and not a caption.
        // Wrapping keeps each numbered rule inside the 760 wide box, and the blank lines in RULES
        // separate them.
        text.FontStyle = FontStyle.Normal;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        layer.buttonClose = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Shared by the not-enough and more-puzzles popups, so a change of size or font here affects
    /// both. The text wraps at 720 units, inside their 820 wide panels.
    /// </summary>
    private static Text message(RectTransform panel, Vector2 position)
    {
        var text = UiKit.Label(UiKit.Box("Des", panel, centre, position, new Vector2(720, 170)), "", 48, UiKit.TextDark, outline: false);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }
}
