/*
 * Builds the redemption popups as object trees and hands their parts to the layer components,
 * which hold the behaviour. Each popup starts from PopupFrame, gets its layer component, has its
 * texts, buttons and inputs stored in that layer's fields, and is then deactivated. One payout
 * form serves both redemption popups: Build creates it once and gives each of them a reference to
 * it. The small helpers at the end keep amounts, balances, buttons and fields alike across the
 * popups.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// Lays out the redemption popups: the cash and the diamond redemption, and the payout form both of them lead to
/// (country with its flag, e-mail address, phone number).
/// </summary>
public static class RedeemBuilder
{
    public const string EMAIL_HINT = "name@example.com";
    public const string PHONE_HINT = "+1 555 0100";

    /// <summary>
    /// Shared by the drop-down and the text fields; captions take its width too, so their left
    /// edges line up with the fields.
    /// </summary>
    public static readonly Vector2 FieldSize = new(760, 116);

    /// <summary>
    /// Anchors are fractions of the parent, and positions are offsets from them with y growing
    /// upwards: a button anchored at the bottom with y = 130 sits inside the panel.
    /// </summary>
    private static readonly Vector2 centre = new(0.5f, 0.5f);
    private static readonly Vector2 bottom = new(0.5f, 0f);
    private static readonly Color placeholder = Color.FromHex("#a99bc4");

    /// <summary>What the builder made; all hidden.</summary>
    public sealed record Popups(RedeemCashLayer Cash, RedeemDiamondsLayer Diamonds, RedeemInfoLayer Info);

    /// <summary>
    /// Expects to run once per popup layer, as each call creates another full set of popups.
    /// </summary>
    public static Popups Build(RectTransform popupLayer)
    {
        var cash = buildCash(popupLayer);
        var diamonds = buildDiamonds(popupLayer);
        // The form comes last, so it shows over the popup it was opened from.
        var info = BuildInfo(popupLayer);
        // Both popups point to the same form object, so whatever one of them changes on it is also
        // there for the other.
        cash.redeemInfoLayer = info.GameObject;
        diamonds.redeemInfoLayer = info.GameObject;
        return new Popups(cash, diamonds, info);
    }

    /// <summary>
    /// The popup is filled from back to front: the rays are created before the picture so that they
    /// lie behind it.
    /// </summary>
    private static RedeemCashLayer buildCash(RectTransform parent)
    {
        var (root, panel) = PopupFrame.Build(parent, "RedeemCashLayer", "REDEEM CASH", new Vector2(860, 1000));
        var layer = root.GameObject.AddComponent<RedeemCashLayer>();
        UiKit.Image(UiKit.Box("Rays", panel, centre, new Vector2(0, 190), new Vector2(460, 460)), RewardArt.Rays);
        UiKit.Image(UiKit.Box("Picture", panel, centre, new Vector2(0, 190), new Vector2(250, 250)), RewardArt.Cash).PreserveAspect = true;
        layer.cash = amount(panel, new Vector2(0, -30), RewardArt.CashGreen);
        // Formatted with the layer's own pattern, so the line already has its final wording with a
        // zero balance.
        layer.balance = balanceLine(panel, new Vector2(0, -150), string.Format(RedeemCashLayer.BALANCE, "0"));
        layer.redeem = redeemButton(panel);
        layer.close = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return layer;
    }

    private static RedeemDiamondsLayer buildDiamonds(RectTransform parent)
    {
        // 60 units taller than the cash popup, and its contents are placed differently, to make
        // room for the row with the price.
        var (root, panel) = PopupFrame.Build(parent, "RedeemDiamondsLayer", "REDEEM DIAMONDS", new Vector2(860, 1060));
        var layer = root.GameObject.AddComponent<RedeemDiamondsLayer>();
        UiKit.Image(UiKit.Box("Rays", panel, centre, new Vector2(0, 220), new Vector2(460, 460)), RewardArt.Rays);
        UiKit.Image(UiKit.Box("Picture", panel, centre, new Vector2(0, 220), new Vector2(250, 250)), RewardArt.Diamond).PreserveAspect = true;
        layer.cash = amount(panel, new Vector2(0, 0), RewardArt.CashGreen);
        layer.balance = balanceLine(panel, new Vector2(0, -110), string.Format(RedeemDiamondsLayer.BALANCE, "0"));

        // Children are placed relative to this 600-wide row: the right-aligned word ends at 250,
        // the icon spans 265 to 335 and the number starts at 350. The word and the number thus
        // close in on the icon from both sides, however many digits there are.
        var needRow = UiKit.Box("Need", panel, centre, new Vector2(0, -200), new Vector2(600, 80));
        UiKit.Label(UiKit.Box("Label", needRow, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(240, 70), new Vector2(0f, 0.5f)),
            "COSTS", 44, UiKit.TextDark, TextAnchor.MiddleRight, outline: false);
        UiKit.Image(UiKit.Box("Icon", needRow, centre, new Vector2(0, 0), new Vector2(70, 70)), RewardArt.Diamond).PreserveAspect = true;
        // Anchored at the row's middle but with its pivot on the left edge, so the 50 is the
        // distance from the row's centre to the start of the text.
        layer.need = UiKit.Label(UiKit.Box("Text", needRow, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(260, 70), new Vector2(0f, 0.5f)),
            "", 48, RewardArt.DiamondBlue, TextAnchor.MiddleLeft);

        layer.redeem = redeemButton(panel);
        layer.close = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>The payout form, hidden, its drop-down bound to the form's choice handler.</summary>
    public static RedeemInfoLayer BuildInfo(RectTransform parent)
    {
        // Also callable without the two redemption popups; only Build links the form to them.
        var (root, panel) = PopupFrame.Build(parent, "RedeemInfoLayer", "PAYOUT", new Vector2(900, 1240));
        var layer = root.GameObject.AddComponent<RedeemInfoLayer>();
        layer.cash = amount(panel, new Vector2(0, 410), RewardArt.CashGreen);

        // Each caption sits 80 above the centre of its field, and the three groups are 210 apart
        // (280, 70, -140). Shift a caption and its field by the same amount to keep this spacing.
        caption(panel, "COUNTRY", 280);
        layer.countries = dropdown(panel, new Vector2(0, 200));
        // The handler belongs to the layer, so the component has to exist before this line. It is
        // attached once per form built.
        layer.countries.OnValueChanged.AddListener(layer.onValueChanged);

        caption(panel, "E-MAIL", 70);
        // The length limit comes from PayoutContact, as does the one for the phone, so change it
        // there and not in the layout.
        layer.email = field(panel, "Email", new Vector2(0, -10), EMAIL_HINT, ContentType.EmailAddress, PayoutContact.MAX_EMAIL_LENGTH);

        caption(panel, "PHONE", -140);
        layer.phone = field(panel, "Phone", new Vector2(0, -220), PHONE_HINT, ContentType.PhoneNumber, PayoutContact.MAX_PHONE_LENGTH);

        // Same size and place as the button of the redemption popups. It is assembled by hand
        // because it carries an icon: the plane takes 40 to 130 from the left, and the word is
        // centred 40 to the right of the middle to make up for it.
        var send = UiKit.Box("ButtonRedeem", panel, bottom, new Vector2(0, 130), new Vector2(460, 150));
        layer.buttonRedeem = UiKit.Button(send, GameArt.Get(GameArt.BUTTON_GREEN));
        UiKit.Image(UiKit.Box("Icon", send, new Vector2(0f, 0.5f), new Vector2(40, 8), new Vector2(90, 90), new Vector2(0f, 0.5f)),
            GameArt.Get(GameArt.PLANE)).PreserveAspect = true;
        UiKit.Label(UiKit.Box("Caption", send, new Vector2(0.5f, 0.5f), new Vector2(40, 8), new Vector2(300, 100)), "SEND", 60);

        layer.close = PopupFrame.CloseButton(panel);
        root.GameObject.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Starts with an empty text; the caller keeps the returned label in its layer's cash field.
    /// </summary>
    private static Text amount(RectTransform panel, Vector2 position, Color colour)
        => UiKit.Label(UiKit.Box("Cash", panel, centre, position, new Vector2(700, 140)), "", 112, colour);

    private static Text balanceLine(RectTransform panel, Vector2 position, string text)
        => UiKit.Label(UiKit.Box("Balance", panel, centre, position, new Vector2(760, 80)), text, 48, UiKit.TextDark, outline: false);

    private static Button redeemButton(RectTransform panel)
        => UiKit.Button(UiKit.Box("ButtonRedeem", panel, bottom, new Vector2(0, 130), new Vector2(460, 150)),
            GameArt.Get(GameArt.BUTTON_GREEN), caption: "REDEEM", captionSize: 64);

    /// <summary>
    /// The text also serves as the name of the box, so rewording a caption renames its object.
    /// </summary>
    private static void caption(RectTransform panel, string text, float y)
        => UiKit.Label(UiKit.Box(text, panel, centre, new Vector2(0, y), new Vector2(FieldSize.X, 56)), text, 40, UiKit.TextDark, TextAnchor.MiddleLeft, outline: false);

    private static Dropdown dropdown(RectTransform panel, Vector2 position)
    {
        var rect = UiKit.Box("Countries", panel, centre, position, FieldSize);
        // The plate takes the taps for the whole field and is also the graphic the drop-down uses
        // as its target.
        var plate = UiKit.Image(rect, GameArt.Get(GameArt.FIELD_PLATE), raycast: true);
        var dropdown = rect.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = plate;
        var flag = UiKit.Image(UiKit.Box("Flag", rect, new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(96, 64), new Vector2(0f, 0.5f)), null);
        flag.PreserveAspect = true;
        // Switched off because it has no sprite yet.
        flag.Enabled = false;
        dropdown.CaptionImage = flag;
        // Starts at 144, clear of the flag that ends at 122, and stops at 644, before the arrow
        // that begins at 666. Widening one of the three needs a check of the others.
        dropdown.CaptionText = UiKit.Label(UiKit.Box("Label", rect, new Vector2(0f, 0.5f), new Vector2(144, 0), new Vector2(500, 90), new Vector2(0f, 0.5f)),
            "", 46, UiKit.TextDark, TextAnchor.MiddleLeft, outline: false);
        UiKit.Image(UiKit.Box("Arrow", rect, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(70, 70), new Vector2(1f, 0.5f)), GameArt.Get(GameArt.CHEVRON));
        dropdown.ListBackground = GameArt.Get(GameArt.FIELD_PLATE);
        dropdown.ItemHeight = 104;
        // With items 104 high, six of them make an open list of 624 units.
        dropdown.MaxVisibleItems = 6;
        dropdown.ItemFontSize = 44;
        dropdown.ItemTextColor = UiKit.TextDark;
        dropdown.ItemHighlightColor = RewardCenterPictures.Lilac;
        return dropdown;
    }

    /// <summary>
    /// Builds a text input on a plate with two overlapping labels, one for the hint and one for the
    /// typed text, and connects both to the input component.
    /// </summary>
    private static InputField field(RectTransform panel, string name, Vector2 position, string hint, ContentType type, int limit)
    {
        var rect = UiKit.Box(name, panel, centre, position, FieldSize);
        var plate = UiKit.Image(rect, GameArt.Get(GameArt.FIELD_PLATE), raycast: true);
        var input = rect.GameObject.AddComponent<InputField>();
        input.TargetGraphic = plate;
        input.ContentType = type;
        input.CharacterLimit = limit;
        input.CaretColor = UiKit.TextDark;
        var textRect = UiKit.Fill("Text", rect);
        // The hint below uses the same insets of 30, the same font size and alignment, so typed
        // text begins exactly where the hint did.
        textRect.Stretch(30, 0, 30, 0);
        // The class name is required here: the local variable hides the static colour of the same
        // name.
        var placeholder = UiKit.Label(UiKit.Fill("Placeholder", rect), hint, 44, RedeemBuilder.placeholder, TextAnchor.MiddleLeft, outline: false);
        placeholder.RectTransform.Stretch(30, 0, 30, 0);
        placeholder.FontStyle = FontStyle.Normal;
        input.Placeholder = placeholder;
        var text = UiKit.Label(textRect, "", 44, UiKit.TextDark, TextAnchor.MiddleLeft, outline: false);
        text.FontStyle = FontStyle.Normal;
        input.TextComponent = text;
        return input;
    }
}
