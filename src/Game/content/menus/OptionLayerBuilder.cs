/*
 * Builds the settings popup inside the shared popup frame and hands its widgets to an OptionLayer
 * component on the root. The frame has to come first, since the close button looks for the Dialog
 * on the panel's parent. The popup is returned hidden, and the main menu keeps the reference to
 * it.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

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
        // Hidden only once the layer's fields are all set.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static Toggle row(RectTransform panel, string name, string caption, float y)
    {
        var rowRect = UiKit.Box(name, panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(680, 130));
        UiKit.Label(UiKit.Box("Label", rowRect, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(400, 100), new Vector2(0f, 0.5f)),
            caption, 52, UiKit.TextDark, TextAnchor.MiddleLeft, outline: false);
        // Pinned by its right edge as the label is by its left: in the 680-wide row the label
        // spans 20 to 420 and the switch 470 to 670.
        return UiKit.Switch(UiKit.Box("Toggle", rowRect, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(200, 100), new Vector2(1f, 0.5f)));
    }
}
