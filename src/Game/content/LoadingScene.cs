/*
 * Builds the loading screen's object tree in code: a camera, a canvas with its pictures, bar and
 * text, and last a Loading component. Build creates the logo and the slider first, because the
 * component is then handed references to both. Nothing here moves the bar; it only starts at zero.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>The loading scene: a sky backdrop, the logo, a candy progress bar and a hint of how to play.</summary>
public static class LoadingScene
{
    public const string NAME = "loading";

    public const string HINT = "Drag up and down to squeeze through the gates!";

    /// <summary>
    /// Passing the second argument selects the other overload; a plain Build(scene) here would call
    /// itself without end.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, startupDone: null);

    /// <summary>
    /// The callback may be null; it is neither checked nor called here, only stored on the Loading
    /// component.
    /// </summary>
    public static void Build(Scene scene, Func<bool>? startupDone)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = Color.FromHex("#6a5cff");

        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.RectTransform;
        UiKit.Image(UiKit.Fill("Backdrop", root), GameArt.Get(GameArt.LOADING_BACKDROP));

        var logoRect = UiKit.Box("Logo", root, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(960, 400));
        var logo = UiKit.Image(logoRect, GameArt.Get(GameArt.LOGO));
        logo.PreserveAspect = true;

        var bar = progressBar(root);

        var hintRect = UiKit.Box("Hint", root, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(1000, 80));
        UiKit.Label(hintRect, HINT, 40);

        // These fields are filled only after AddComponent returns, so code that runs while the
        // component is being added cannot rely on them.
        var loading = new GameObject("Loading").AddComponent<Loading>();
        loading.logo = logo;
        loading.loadingBar = bar;
        loading.startupDone = startupDone;
    }

    // A rounded trough with a glossy fill, 0 to 100 in whole steps, not draggable.
    private static Slider progressBar(RectTransform root)
    {
        var barRect = UiKit.Box("LoadingBar", root, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(720, 64));
        UiKit.Image(barRect, GameArt.Get(GameArt.BAR_TRACK));
        var fillArea = UiKit.Fill("Fill Area", barRect);
        fillArea.Stretch(8, 8, 8, 8);
        var fill = UiKit.Fill("Fill", fillArea);
        UiKit.Image(fill, GameArt.Get(GameArt.BAR_FILL));

        var label = UiKit.Box("Label", barRect, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(400, 60));
        UiKit.Label(label, "LOADING", 34);

        var slider = barRect.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = Transition.None;
        // The range is set before the value, and progress must be given in percent: halfway is 50,
        // not 0.5.
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        slider.Value = 0;
        return slider;
    }
}
