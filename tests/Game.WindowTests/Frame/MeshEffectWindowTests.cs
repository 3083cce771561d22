/*
 * Draws mesh effects on a UI title and a box in a real window, then checks pixels of the
 * screenshot. BuildScene lays out the canvas and is registered as the first scene; the test runs
 * it for eight frames at 540 by 960 and decodes the saved picture. The sampled rows follow from
 * the anchors in BuildScene, so moving an element there means moving its probe too.
 */
using Squish.Tests.Shared;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class MeshEffectWindowTests
{
    private static void BuildScene()
    {
        var canvas = UIFactory.CreateCanvas();
        var back = UIFactory.Create("back", canvas.RectTransform);
        back.Stretch();
        back.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.85f);

        var title = UIFactory.Create("title", canvas.RectTransform).Place(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(500, 160));
        var text = title.GameObject.AddComponent<Text>();
        text.Value = "SQUISH";
        text.FontSize = 90;
        text.Alignment = TextAnchor.MiddleCenter;
        var spacing = title.GameObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 12f;
        var gradient = title.GameObject.AddComponent<GradientColor>();
        gradient.colorTop = new Color(1f, 0.2f, 0.2f);
        gradient.colorBottom = new Color(0.2f, 0.2f, 1f);
        var outline = title.GameObject.AddComponent<Outline8>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(3, 3);

        var box = UIFactory.Create("box", canvas.RectTransform).Place(new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(200, 120));
        // Left white, the box would have red 255 and fail the test's limit of 60; the Override
        // tint stands for about 26, 179, 51.
        box.GameObject.AddComponent<Image>().Color = Color.White;
        var tint = box.GameObject.AddComponent<BlendColor>();
        tint.blendMode = BlendColor.BLEND_MODE.Override;
        tint.color = new Color(0.1f, 0.7f, 0.2f);
        var circle = box.GameObject.AddComponent<CircleOutline>();
        circle.EffectColor = new Color(0.1f, 0.1f, 0.4f);
        circle.EffectDistance = new Vector2(10, 10);
    }

    /// <summary>Needs a display (run the tests under xvfb-run); saves the effects as seen in the window.</summary>
    [SkippableFact]
    public void Mesh_effects_draw_in_a_window()
    {
        Display.Require();
        var path = Display.ScreenshotPath("frame-mesh-effects.png");
        var boot = new GameBoot { FirstScene = "effects", Register = () => SceneLoader.Register("effects", _ => BuildScene()) };

        var exit = WindowHost.Run(boot, new WindowOptions { Width = 540, Height = 960, Frames = 8, ScreenshotPath = path, FixedFrameTime = 1 / 60f });

        Assert.Equal(0, exit);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The tinted box is green in its middle and ringed by the dark outline just outside its edge.
        var y = (int)(960 * 0.65f);
        // Anchors count from the bottom and pixel rows from the top, so the box's 0.35 becomes
        // 0.65, row 624.
        var middle = image.GetPixel(270, y);
        Assert.True(middle.Green > 150 && middle.Red < 60, $"box middle {middle}");
        // Walks right from the centre to the first pixel that is no longer green, stopping at the
        // last column, 539. The ring is read one pixel further on, past a border that may be
        // blended.
        var edge = 270;
        while (edge < 539 && image.GetPixel(edge, y).Green > 150) edge++;
        var ring = image.GetPixel(edge + 1, y);
        Assert.True(ring.Blue > ring.Green && ring.Red < 80, $"outline {ring} at {edge + 1}");
        Assert.True(image.GetPixel(edge + 20, y).Red > 200, "the outline stays near the box");
        // Somewhere on the title row there is black outline and reddish upper letter colour.
        var row = (int)(960 * 0.3f) - 8;
        // Row 280 lies eight pixels above the title's anchor, towards the red end of the gradient.
        // An even mix of its two colours would be about 153, 51, 153, too blue for the limit of
        // 120.
        bool black = false, red = false;
        for (var x = 20; x < 520; x++)
        {
            var p = image.GetPixel(x, row);
            black |= p.Red < 40 && p.Green < 40 && p.Blue < 40;
            red |= p.Red > 150 && p.Blue < 120 && p.Green < 120;
        }
        Assert.True(black && red, $"title row: black={black} red={red}");
    }
}
