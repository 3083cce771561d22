using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// The settings asset "GameOption" and the templates it names: the scene UI container (a canvas with the HUD,
/// menu and popup layers), the modal alert and confirmation boxes and the waiting panel.
/// </summary>
public static class UiTemplates
{
    public const string HUD_LAYER = "Hud";
    public const string MENU_LAYER = "Menu";
    public const string POPUP_LAYER = "Popups";

    public static readonly Color Dim = new(0.08f, 0.04f, 0.2f, 0.6f);

    public static void Register()
    {
        // Templates belong to one run of the engine: an asset cached by an earlier run (tests start the engine
        // afresh in one process) must not hand out its templates.
        GameOption.Self = null;
        Resources.Register(GameOption.NAME, () => new GameOption
        {
            UITemplate = Container(),
            AlertLayerTemplate = Modal("AlertLayer", confirm: false),
            ConfirmLayerTemplate = Modal("ConfirmLayer", confirm: true),
            WaitingPanelTemplate = WaitingPanel(),
        });
    }

    /// <summary>A canvas with three layers, drawn bottom to top: the in-run overlay, the menu and the popups.</summary>
    public static GameObject Container()
    {
        var root = templateRoot("UI");
        var canvas = root.GameObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = UiKit.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        UiKit.Fill(HUD_LAYER, root);
        UiKit.Fill(MENU_LAYER, root);
        UiKit.Fill(POPUP_LAYER, root);
        return root.GameObject;
    }

    /// <summary>A dimmed screen with a panel, a message and OK (and Cancel when <paramref name="confirm"/>).</summary>
    public static GameObject Modal(string name, bool confirm)
    {
        var root = templateRoot(name);
        UiKit.Image(root, null, Dim, raycast: true);
        var panel = UiKit.Box("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 560));
        UiKit.Image(panel, GameArt.Get(GameArt.PANEL));
        var message = UiKit.Label(UiKit.Box("Message", panel, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(720, 260)),
            "", 44, UiKit.TextDark, outline: false);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var box = root.GameObject.AddComponent<ModalBox>();
        box.message = message;
        var okX = confirm ? 170f : 0f;
        box.buttonOk = UiKit.Button(UiKit.Box("ButtonOk", panel, new Vector2(0.5f, 0f), new Vector2(okX, 120), new Vector2(300, 120)),
            GameArt.Get(GameArt.BUTTON_GREEN), caption: "OK");
        if (confirm)
        {
            box.buttonCancel = UiKit.Button(UiKit.Box("ButtonCancel", panel, new Vector2(0.5f, 0f), new Vector2(-170, 120), new Vector2(300, 120)),
                GameArt.Get(GameArt.BUTTON_BLUE), caption: "CANCEL");
        }
        return root.GameObject;
    }

    /// <summary>A dimmed screen with a turning wheel and a line of text (the first text below the panel).</summary>
    public static GameObject WaitingPanel()
    {
        var root = templateRoot("WaitingPanel");
        UiKit.Image(root, null, Dim, raycast: true);
        UiKit.Label(UiKit.Box("Text", root, new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(900, 80)), "Please wait…", 44);
        var wheel = UiKit.Box("Wheel", root, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(180, 180));
        UiKit.Image(wheel, GameArt.Get(GameArt.WHEEL)).PreserveAspect = true;
        wheel.GameObject.AddComponent<Spinner>();
        return root.GameObject;
    }

    // A dormant rectangle covering the canvas it is later placed under.
    private static RectTransform templateRoot(string name)
    {
        var root = GameObject.CreateTemplate(name);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }
}
