/*
 * Assembles the overlay and popups as UI trees in code and hands their controls to the components
 * that run them. Build is the entry point: it makes the redeem popups first, because the balances
 * and the clear popup need them, then the overlay, the balances and the popups that close a run.
 * Each private popup method takes a frame from PopupFrame, fills its panel, adds the layer
 * component to the root, sets its fields and leaves the root inactive. The class keeps no built
 * objects, so a second call to Build makes a second set.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// Lays out the in-run overlay (level, rubies, pause button and the two balances) on the HUD layer and the
/// popups that close a run on the popup layer, all hidden until their flows show them.
/// </summary>
public static class HudBuilder
{
    public const string HUD = "GameHud";

    /// <summary>
    /// Anchors are fractions of the parent, with x from left to right and y from bottom to top.
    /// Offsets from a top or right anchor are therefore negative to move inward.
    /// </summary>
    private static readonly Vector2 centre = new(0.5f, 0.5f);
    private static readonly Vector2 top = new(0.5f, 1f);
    private static readonly Vector2 bottom = new(0.5f, 0f);
    private static readonly Vector2 topRight = new(1f, 1f);

    /// <summary>Where the balances sit, one below the other in the top-right corner: diamonds, cash, rubies.</summary>
    public static readonly Vector2 DiamondsPosition = new(-30, -30);
    /// <summary>
    /// The balances step down by 80 units, from -30 to -110 to -190, so a pill taller than that
    /// step would overlap its neighbour.
    /// </summary>
    public static readonly Vector2 CashPosition = new(-30, -110);
    public static readonly Vector2 RubiesPosition = new(-30, -190);

    /// <summary>Where the run's award list starts, below the pause button (its top-left corner).</summary>
    public static readonly Vector2 AwardListPosition = new(24, -216);

    /// <summary>What the builder made.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Required, like the members below, so that leaving one out of the initializer in Build
        /// does not compile.
        /// </summary>
        public required GameHud Hud { get; init; }
        public required PauseLayer Pause { get; init; }
        public required ReviveLayer Revive { get; init; }
        public required ClearLayer Clear { get; init; }
        public required FailLayer Fail { get; init; }
        public required AwardLayer Award { get; init; }
        public required Diamonds Diamonds { get; init; }
        public required Cash Cash { get; init; }
        public required RewardLayouts.RedeemPopups Redeem { get; init; }
    }

    /// <summary>Builds the overlay and its popups; <paramref name="awardList"/> is the run's award list, if the scene has one.</summary>
    public static Parts Build(RectTransform hudLayer, RectTransform popupLayer, AwardList? awardList)
    {
        var root = UiKit.Fill(HUD, hudLayer);
        // Comes before the balances and the clear popup, which are given redeem.Diamonds and
        // redeem.Cash.
        var redeem = RewardLayouts.BuildRedeemPopups(popupLayer);

        // The balances answer taps over the menu too, so they sit at the bottom of the popup layer: above the menu,
        // below every popup.
        var balances = UiKit.Fill("Balances", popupLayer);
        // The redeem popups are already in this layer, so without the move the balances would come
        // after them.
        balances.Transform.SetSiblingIndex(0);

        // The component exists before any of its fields are set, so code that GameHud runs while
        // being added cannot rely on them.
        var hud = root.GameObject.AddComponent<GameHud>();
        hud.awardList = awardList;
        // The run's list of pickups hangs below the pause button.
        if (awardList?.GetComponent<RectTransform>() is { } list) list.AnchoredPosition = AwardListPosition;
        var pause = UiKit.Box("ButtonPause", root, new Vector2(0f, 1f), new Vector2(110, -120), new Vector2(140, 140));
        hud.buttonPause = UiKit.Button(pause, HudArt.PauseButton);
        hud.textLevel = UiKit.Label(UiKit.Box("TextLevel", root, top, new Vector2(0, -96), new Vector2(460, 100)), "", 84);

        // The top-right corner is both anchor and pivot, so the position is the gap between the
        // parent's corner and the pill's own.
        var rubies = UiKit.Box("Rubies", balances, topRight, RubiesPosition, RewardLayouts.BalanceSize, topRight);
        UiKit.Image(rubies, RewardArt.Pill);
        UiKit.Image(UiKit.Box("Icon", rubies, new Vector2(0f, 0.5f), new Vector2(6, 2), new Vector2(92, 92)), HudArt.Ruby).PreserveAspect = true;
        // The amount is read once, while building. A later change shows only when something writes
        // to this label again.
        hud.textRuby = UiKit.Label(UiKit.Box("TextRuby", rubies, new Vector2(0f, 0.5f), new Vector2(100, 2), new Vector2(140, 70), new Vector2(0f, 0.5f)),
            ItemService.Instance.GetRubyAmount().ToString(System.Globalization.CultureInfo.InvariantCulture), 46, alignment: TextAnchor.MiddleLeft);

        var diamonds = RewardLayouts.BuildDiamonds(balances, topRight, DiamondsPosition, topRight, redeem.Diamonds);
        var cash = RewardLayouts.BuildCash(balances, topRight, CashPosition, topRight, redeem.Cash);

        var pauseLayer = buildPause(popupLayer);
        var revive = buildRevive(popupLayer);
        var clear = buildClear(popupLayer, redeem);
        var fail = buildFail(popupLayer);
        var award = RewardLayouts.BuildAwardLayer(popupLayer);
        // GameHud holds the popups as game objects while Parts holds their components. Both refer
        // to the same objects, so a new popup has to be entered in both.
        hud.pauseLayer = pauseLayer.GameObject;
        hud.reviveLayer = revive.GameObject;
        hud.clearLayer = clear.GameObject;
        hud.failLayer = fail.GameObject;
        hud.awardLayerLayer = award.GameObject;
        // GameScene.PlaceHud drops this result, so in that scene the popups are reached through
        // the fields set on the components.
        return new Parts
        {
            Hud = hud, Pause = pauseLayer, Revive = revive, Clear = clear, Fail = fail, Award = award,
            Diamonds = diamonds, Cash = cash, Redeem = redeem,
        };
    }

    private static PauseLayer buildPause(RectTransform popupLayer)
    {
        // The root is the whole popup, which carries the layer component and is switched on and
        // off; the panel holds the contents.
        var (root, panel) = PopupFrame.Build(popupLayer, "PauseLayer", "PAUSED", new Vector2(820, 820));
        UiKit.Image(UiKit.Box("Jelly", panel, centre, new Vector2(0, 160), new Vector2(360, 240)), HudArt.RestingJelly).PreserveAspect = true;
        var layer = root.GameObject.AddComponent<PauseLayer>();
        // Escape resumes the run, as the resume button does.
        layer.buttonResume = PopupFrame.ClosesWith(panel, wideButton(panel, "ButtonResume", GameArt.Get(GameArt.BUTTON_GREEN), "RESUME", new Vector2(0, 330)));
        // Stands 190 below the resume button; both are 170 tall, which leaves a gap of 20.
        layer.buttonMenu = wideButton(panel, "ButtonMenu", GameArt.Get(GameArt.BUTTON_BLUE), "MENU", new Vector2(0, 140));
        root.GameObject.SetActive(false);
        return layer;
    }

    private static ReviveLayer buildRevive(RectTransform popupLayer)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "ReviveLayer", "REVIVE?", new Vector2(860, 1080));
        var timer = UiKit.Box("Timer", panel, centre, new Vector2(0, 150), new Vector2(380, 380));
        // Track and ring are both painted with width 13 at radius 50 - 6.5 - 1 = 42.5, and the
        // ring fills the track's box, so they cover each other exactly.
        UiKit.Image(timer, HudArt.CountdownTrack);
        var countdown = UiKit.Image(UiKit.Fill("Countdown", timer), HudArt.CountdownRing, type: ImageType.Filled);
        // Only the manner of filling is set here; the layer receives the image through its
        // countdown field.
        countdown.FillMethod = FillMethod.Radial360;
        countdown.FillOrigin = 2;
        countdown.FillClockwise = true;
        var seconds = UiKit.Label(UiKit.Box("Seconds", countdown.RectTransform, centre, new Vector2(0, 6), new Vector2(300, 220)), "10", 170);
        UiKit.Label(UiKit.Box("Offer", panel, centre, new Vector2(0, -110), new Vector2(760, 90)), "Watch a video to keep going!", 46, UiKit.TextDark, outline: false);

        var layer = root.GameObject.AddComponent<ReviveLayer>();
        layer.countdown = countdown;
        layer.countdownSeconds = seconds;
        layer.buttonRevive = videoButton(panel, "ButtonRevive", "REVIVE", new Vector2(0, 250));
        // Escape is tied to the refusal, so leaving by key never starts the video offer.
        layer.buttonIgnore = PopupFrame.ClosesWith(panel, textButton(panel, "ButtonIgnore", "No, thanks", new Vector2(0, 100)));
        root.GameObject.SetActive(false);
        return layer;
    }

    private static ClearLayer buildClear(RectTransform popupLayer, RewardLayouts.RedeemPopups redeem)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "ClearLayer", "LEVEL CLEAR!", new Vector2(880, 1140));
        var stars = new Image[3];
        for (var i = -1; i <= 1; i++)
        {
            // For i = -1, 0, 1 the stars stand at x = -170, 0, 170. The middle one is larger, 190
            // against 150, and 30 higher.
            var star = UiKit.Box("Star", panel, top, new Vector2(i * 170, i == 0 ? -210 : -240), new Vector2(i == 0 ? 190 : 150, i == 0 ? 190 : 150));
            stars[i + 1] = UiKit.Image(star, RewardArt.Star);
            stars[i + 1].PreserveAspect = true;
        }
        var rays = UiKit.Box("Rays", panel, centre, new Vector2(0, 50), new Vector2(620, 620));
        UiKit.Image(rays, RewardArt.Rays);

        var layer = root.GameObject.AddComponent<ClearLayer>();
        // Ordered left to right, with the large star at index 1. The three objects share one name,
        // so this order tells them apart.
        layer.stars = stars;
        // The left edge is pinned at x = -40, so a longer number grows to the right, away from the
        // picture at x = -130.
        layer.rewardRuby = UiKit.Label(UiKit.Box("RewardRuby", panel, centre, new Vector2(-40, 40), new Vector2(420, 180), new Vector2(0f, 0.5f)),
            "+0", 150, alignment: TextAnchor.MiddleLeft);
        layer.buttonClaim = videoButton(panel, "ButtonClaim", "CLAIM x3", new Vector2(0, 300));
        // Shares its place with the video button above, so only one of the two can be visible
        // without covering the other.
        layer.buttonGet = wideButton(panel, "ButtonGet", GameArt.Get(GameArt.BUTTON_GREEN), "CLAIM", new Vector2(0, 300));
        layer.buttonIgnore = PopupFrame.ClosesWith(panel, textButton(panel, "ButtonIgnore", "No, thanks", new Vector2(0, 120)));

        // The balance the rubies fly to, over the overlay's own, and the ruby they fly from: both children of the
        // popup itself, so that the copies share their space.
        var balance = RewardLayouts.BuildDiamonds(root, topRight, DiamondsPosition, topRight, redeem.Diamonds);
        // Despite the field names, the target is the icon of a diamond balance and the source
        // below shows the diamond picture. A change of currency has to touch both.
        layer.destRuby = RewardLayouts.IconOf(balance).GameObject;
        var ruby = UiKit.Box("SrcRuby", root, centre, new Vector2(-130, 40), new Vector2(150, 150));
        UiKit.Image(ruby, RewardArt.Diamond).PreserveAspect = true;
        layer.srcRuby = ruby.GameObject;
        root.GameObject.SetActive(false);
        return layer;
    }

    private static FailLayer buildFail(RectTransform popupLayer)
    {
        var (root, panel) = PopupFrame.Build(popupLayer, "FailLayer", "LEVEL FAILED", new Vector2(860, 900));
        UiKit.Image(UiKit.Box("Jelly", panel, centre, new Vector2(0, 110), new Vector2(400, 260)), HudArt.SadJelly).PreserveAspect = true;
        UiKit.Label(UiKit.Box("Hint", panel, centre, new Vector2(0, -90), new Vector2(760, 90)), "So close! Give it another go.", 46, UiKit.TextDark, outline: false);
        var layer = root.GameObject.AddComponent<FailLayer>();
        // Not passed to PopupFrame.ClosesWith, so this method ties no button to Escape.
        layer.buttonContinue = wideButton(panel, "ButtonContinue", GameArt.Get(GameArt.BUTTON_GREEN), "TRY AGAIN", new Vector2(0, 160));
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>
    /// The position is measured from the panel's bottom edge, so a larger y puts the button higher.
    /// </summary>
    private static Button wideButton(RectTransform panel, string name, Sprite face, string caption, Vector2 position)
        => UiKit.Button(UiKit.Box(name, panel, bottom, position, new Vector2(560, 170)), face, caption: caption, captionSize: 70);

    // A green button with the video badge before its caption: the caption is the only text below it.
    private static Button videoButton(RectTransform panel, string name, string caption, Vector2 position)
    {
        var rect = UiKit.Box(name, panel, bottom, position, new Vector2(600, 170));
        var button = UiKit.Button(rect, GameArt.Get(GameArt.BUTTON_GREEN));
        UiKit.Image(UiKit.Box("Video", rect, new Vector2(0f, 0.5f), new Vector2(84, 8), new Vector2(110, 110)), GameArt.Get(GameArt.VIDEO_BADGE)).PreserveAspect = true;
        // Stands in for the caption argument of UiKit.Button to leave room for the badge: it
        // starts at 150 and is 430 wide, ending at 580 of the button's 600.
        UiKit.Label(UiKit.Box("Caption", rect, new Vector2(0f, 0.5f), new Vector2(150, 8), new Vector2(430, 130), new Vector2(0f, 0.5f)), caption, 64);
        return button;
    }

    // A quiet way out: a caption on a clear plate that still catches the tap.
    private static Button textButton(RectTransform panel, string name, string caption, Vector2 position)
    {
        var rect = UiKit.Box(name, panel, bottom, position, new Vector2(420, 100));
        var plate = UiKit.Image(rect, null, Color.Clear, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        // Set by hand because the Button is added directly here and not through UiKit.Button.
        button.TargetGraphic = plate;
        UiKit.Label(UiKit.Fill("Caption", rect), caption, 48, UiKit.TextDark.WithAlpha(0.75f), outline: false);
        return button;
    }
}
