/*
 * Covers textures that cameras draw into: their creation limits, how they change a camera's size,
 * projection and role as main camera, and how a RawImage shows them. Most tests use a HeadlessHost
 * and check computed values only. The last one opens a real window, renders a viewer camera into a
 * texture, shows that texture over the main camera's picture and samples pixels of the saved
 * screenshot.
 */
using Squish.Tests.Shared;
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.Rendering;

public class RenderTargetTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 10)]
    [InlineData(9000, 10)]
    public void A_render_target_needs_a_sensible_size(int width, int height)
    {
        // Zero and negative sizes are refused in either dimension, and 9000 lies above the upper
        // limit.
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.CreateRenderTarget(width, height));
    }

    [Fact]
    public void A_render_target_has_no_pixels_of_its_own_and_cameras_take_only_render_targets()
    {
        using var host = new HeadlessHost();
        var target = Texture.CreateRenderTarget(64, 32);
        Assert.True(target.IsRenderTarget);
        // The array has exactly the 64 * 32 * 4 bytes such a texture would take, so the refusal is
        // about the kind of texture and not the length.
        Assert.Throws<InvalidOperationException>(() => target.SetPixels(new byte[64 * 32 * 4]));
        Assert.Throws<InvalidOperationException>(() => target.GetPixel(0, 0));

        var camera = new GameObject("viewer").AddComponent<Camera>();
        Assert.Throws<ArgumentException>(() => camera.TargetTexture = Texture.Solid(Color.Red));
        camera.TargetTexture = target;
        // The size comes from the target and not from the host's screen, and the aspect follows
        // from it: 64 / 32 = 2.
        Assert.Equal((64, 32, 2f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));
    }

    [Fact]
    public void The_main_camera_is_never_one_that_draws_into_a_texture()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var viewer = new GameObject("viewer").AddComponent<Camera>();
        viewer.TargetTexture = Texture.CreateRenderTarget(128, 128);
        // A camera exists, but an untagged one with a target does not count, so there is no main
        // camera yet.
        Assert.Null(Camera.Main);

        var screen = new GameObject("screen").AddComponent<Camera>();
        Assert.Same(screen, Camera.Main);
        Assert.Equal(540f / 960f, screen.Aspect, 4);

        // A tagged camera is the main one even when it draws into a texture: the tag is the game's choice.
        viewer.GameObject.Tag = "MainCamera";
        Assert.Same(viewer, Camera.Main);
    }

    /// <summary>
    /// C# uses only the low five bits of a shift count, so 1 &lt;&lt; 32 equals 1 and 1 &lt;&lt; -1
    /// equals 1 &lt;&lt; 31. Layers 32 and -1 would therefore match a full mask unless their range
    /// is checked.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, 0, true)]
    [InlineData(Layers.AllMask, 31, true)]
    [InlineData(1 << Layers.UI, Layers.UI, true)]
    [InlineData(1 << Layers.UI, Layers.Default, false)]
    [InlineData(~(1 << Layers.UI), Layers.UI, false)]
    [InlineData(Layers.AllMask, 32, false)]
    [InlineData(Layers.AllMask, -1, false)]
    public void A_camera_draws_the_layers_of_its_mask(int mask, int layer, bool drawn)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.CullingMask = mask;
        Assert.Equal(drawn, camera.Draws(layer));
    }

    [Fact]
    public void A_target_cameras_projection_uses_the_targets_size()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var camera = new GameObject("viewer").AddComponent<Camera>();
        camera.TargetTexture = Texture.CreateRenderTarget(200, 100);
        camera.Orthographic = true;
        // The orthographic size is half the view's height, so y = 1 reaches the top edge at pixel
        // 100; screen y counts upward from the bottom.
        camera.OrthographicSize = 1;
        camera.Transform.Position = new Vector3(0, 0, -5);

        // The target is twice as wide as it is high: x = 2 world units reaches its right edge.
        var right = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        var top = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(200f, right.X, 3);
        Assert.Equal(100f, top.Y, 3);
    }

    [Fact]
    public void A_raw_image_shows_its_texture_over_its_rectangle_and_nothing_without_one()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rect = UIFactory.Create("Raw", canvas.RectTransform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var raw = rect.GameObject.AddComponent<RawImage>();
        host.RunFrames(1);
        // No texture is set yet, so the rebuild must produce no geometry at all.
        raw.Rebuild();
        Assert.Empty(raw.Vertices);

        var texture = Texture.CreateRenderTarget(64, 32);
        raw.Texture = texture;
        // The rectangle holds a start and a width, so u runs from 0.25 to 0.25 + 0.5 = 0.75.
        raw.UvRect = new Rect(0.25f, 0, 0.5f, 1);
        raw.Rebuild();
        Assert.Same(texture, raw.MainTexture);
        // Two triangles make six vertices; taking distinct coordinates reduces them to the left
        // and right edges.
        Assert.Equal(6, raw.Vertices.Count);
        var us = raw.Vertices.Select(v => v.Uv.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0.25f, 0.75f }, us);
        var xs = raw.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // Positions are relative to the rectangle's middle, so a width of 200 spans -100 to 100.
        Assert.Equal(new[] { -100f, 100f }, xs);
    }

    /// <summary>Needs a display (xvfb-run): a cube only the viewer camera sees, shown through a raw image in the UI.</summary>
    [SkippableFact]
    public void A_camera_draws_its_layer_into_a_texture_that_the_UI_shows_the_right_way_up()
    {
        Display.Require();
        string dir = TestProcess.ScreenshotDirectory;
        string path = Path.Combine(dir, "render-target.png");
        // A screenshot left by an earlier run could otherwise pass the pixel checks although this
        // run wrote none.
        if (File.Exists(path)) File.Delete(path);
        const int viewerLayer = 9;
        var boot = new GameBoot
        {
            FirstScene = "viewer",
            Register = () => SceneLoader.Register("viewer", _ =>
            {
                var main = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                main.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
                // Every layer but the viewer's. The main camera looks straight at the blocks near
                // the origin, so this mask alone keeps them out of its own picture.
                main.CullingMask = ~(1 << viewerLayer);
                main.Transform.Position = new Vector3(0, 0, -10);
                new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(30, 20, 0);

                // A red block above a green block, on the viewer's layer only, far from the main camera's view.
                var stage = new GameObject("Stage");
                stage.Transform.Position = new Vector3(0, 0, 0);
                foreach (var (y, colour) in new[] { (0.6f, Color.Red), (-0.6f, Color.Green) })
                {
                    var block = Primitives.Create(PrimitiveType.Cube, "Block", colour);
                    block.Transform.SetParent(stage.Transform, false);
                    block.Transform.LocalPosition = new Vector3(0, y, 0);
                    block.Transform.LocalScale = new Vector3(1.6f, 1f, 1f);
                    block.Layer = viewerLayer;
                    // Unlit material keeps the block's colour independent of the sun, so the pixel
                    // thresholds below hold.
                    block.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Shader = Shader.Find(Shader.UnlitName)!, Color = colour };
                }
                // Also on the viewer's layer, outside the viewer's view but inside the main camera's: never drawn.
                var hidden = Primitives.Create(PrimitiveType.Cube, "Hidden", Color.Yellow);
                hidden.Layer = viewerLayer;
                // The viewer sees x from -1.5 to 1.5 and this cube spans -3.5 to -2.5, so it can
                // reach the screenshot only through the main camera.
                hidden.Transform.Position = new Vector3(-3, 0, 0);
                hidden.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Shader = Shader.Find(Shader.UnlitName)!, Color = Color.Yellow };

                var viewer = new GameObject("Viewer").AddComponent<Camera>();
                viewer.Transform.Position = new Vector3(0, 0, -6);
                viewer.Orthographic = true;
                viewer.OrthographicSize = 1.5f;
                viewer.CullingMask = 1 << viewerLayer;
                // A transparent background lets the main camera's picture show through the raw
                // image wherever no block was drawn.
                viewer.BackgroundColor = Color.Clear;
                viewer.TargetTexture = Texture.CreateRenderTarget(200, 200);

                var canvas = UIFactory.CreateCanvas("Canvas");
                var rawRect = UIFactory.Create("Raw", canvas.RectTransform);
                // The image fills the square window and the target is square too, so nothing is
                // distorted and world units convert evenly to pixels.
                rawRect.Stretch();
                var raw = rawRect.GameObject.AddComponent<RawImage>();
                raw.Texture = viewer.TargetTexture;
            }),
        };
        int exit = WindowHost.Run(boot, new WindowOptions { Width = 400, Height = 400, Frames = 6, ScreenshotPath = path, FixedFrameTime = 1 / 60f, Antialias = false });
        Assert.Equal(0, exit);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The target covers the window: 3 world units from top to bottom, the red block's middle 0.6 above the centre.
        var upper = image.GetPixel(image.Width / 2, image.Height / 2 - image.Height * 6 / 30);
        var lower = image.GetPixel(image.Width / 2, image.Height / 2 + image.Height * 6 / 30);
        Assert.True(upper.Red > 180 && upper.Green < 80, $"upper {upper}");
        Assert.True(lower.Green > 100 && lower.Red < 80, $"lower {lower}");
        // Where the target is clear the main camera's dark background shows, without the block it must not draw.
        var corner = image.GetPixel(6, 6);
        // The background's 0.1 is about 26 of 255, below the limit of 40.
        Assert.True(corner.Red < 40 && corner.Green < 40, $"corner {corner}");
        // Projects x = -3 at distance 10 with a half angle of 30 degrees: 400 * 3 / 11.55 gives
        // 103 pixels left of the middle. The middle row falls in the gap between the blocks, which
        // end at y = 0.1 and -0.1, so neither of them covers this sample.
        var hiddenBlock = image.GetPixel(image.Width / 2 - (int)(image.Width * 3 / (2 * 10 * MathF.Tan(MathF.PI / 6))), image.Height / 2);
        Assert.True(hiddenBlock.Red < 40 && hiddenBlock.Green < 40, $"main camera drew the viewer's layer: {hiddenBlock}");
    }
}
