/*
 * Renders rows of actor models in a real window and checks the saved picture for each model's own
 * colour. Each test turns model names into placements and calls Shoot, which runs a one-scene game
 * for ten frames and returns the decoded screenshot for the caller to dispose. Building the scene
 * also fills the static colours table, so AssertShowsColoursOf must come after Shoot and sees just
 * its latest run.
 */
using Squish.Tests.Shared;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using External;

namespace Squish.Game.Tests.Actors;

/// <summary>Needs a display (run the tests under xvfb-run): draws the actor models and saves what the window shows.</summary>
public sealed class ActorWindowTests
{
    /// <summary>
    /// Deletes a picture left by an earlier run, so the File.Exists check in Shoot proves that this
    /// run wrote one.
    /// </summary>
    private static string ShotPath(string name)
    {
        string dir = TestProcess.ScreenshotDirectory;
        string path = Path.Combine(dir, name);
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    private static SkiaSharp.SKBitmap Shoot(string file, int width, int height, ActorShowcase.Placement[] placements, Vector3 camera, Vector3 lookAt, float fov)
    {
        string path = ShotPath(file);
        // The table is static and outlives a test; without this, a colour recorded by an earlier
        // run could hide a model missing from this one.
        colours.Clear();
        var boot = new GameBoot
        {
            FirstScene = "showcase",
            Register = () =>
            {
                ActorTemplates.Register();
                SceneLoader.Register("showcase", _ =>
                {
                    foreach (var actor in ActorShowcase.Build(placements, camera, lookAt, fov))
                    {
                        var property = actor.GetComponentInChildren<ActorProperty>();
                        Assert.NotNull(property);
                        // Keyed by the bare model name, as the tests list it: "Actor Fox" becomes
                        // "Fox". A name shorter than the six-character prefix would throw.
                        colours[actor.Name["Actor ".Length..]] = property.mainColor;
                    }
                });
            },
        };
        int exit = WindowHost.Run(boot, new WindowOptions { Width = width, Height = height, Frames = 10, ScreenshotPath = path, FixedFrameTime = 1 / 60f, KeepPortrait = false });
        Assert.Equal(0, exit);
        Assert.True(File.Exists(path), path);
        return SkiaSharp.SKBitmap.Decode(path);
    }

    private static readonly Dictionary<string, Color> colours = new();

    private static string[] Models(int type) => Data.Actor.Values.Where(a => a.Type == type).OrderBy(a => a.Id).Select(a => a.Res).ToArray();

    [SkippableFact]
    public void All_twelve_models_line_up_on_the_floor()
    {
        Display.Require();
        var jellies = Models(External.Actor.TYPE_JELLY);
        var animals = Models(External.Actor.TYPE_ANIMAL);
        var placements = new List<ActorShowcase.Placement>();
        // Subtracting 2.5 centres a row of six: x runs from -3.875 for i = 0 to 3.875 for i = 5.
        // Another count would still be drawn, but off centre.
        for (int i = 0; i < jellies.Length; i++) placements.Add(new(jellies[i], new Vector3((i - 2.5f) * 1.55f, 0, 0), Vector3.One));
        for (int i = 0; i < animals.Length; i++) placements.Add(new(animals[i], new Vector3((i - 2.5f) * 1.55f, 0, 2.4f), Vector3.One));
        using var image = Shoot("actors-contact-sheet.png", 1280, 720, placements.ToArray(), new Vector3(0, 3.1f, -6.4f), new Vector3(0, 0.55f, 1.15f), 46f);
        AssertShowsColoursOf(image, placements.Select(p => p.Model));
    }

    [SkippableTheory]
    [InlineData(External.Actor.TYPE_JELLY, false, "jellies")]
    [InlineData(External.Actor.TYPE_ANIMAL, false, "animals-front")]
    [InlineData(External.Actor.TYPE_ANIMAL, true, "animals-back")]
    public void A_row_of_models_up_close(int type, bool turnedAway, string label)
    {
        Display.Require();
        var models = Models(type);
        var placements = models.Select((a, i) => new ActorShowcase.Placement(a, new Vector3((i - 2.5f) * 1.3f, 0, 0), Vector3.One, turnedAway)).ToArray();
        using var image = Shoot($"actors-{label}.png", 1280, 480, placements, new Vector3(0, 2.2f, -5.2f), new Vector3(0, 0.5f, 0.3f), 40f);
        AssertShowsColoursOf(image, models);
    }

    [SkippableTheory]
    [InlineData("JellyCube", 0.35f, 1.65f, "tall")]
    [InlineData("JellyCube", 1.7f, 0.3f, "flat")]
    [InlineData("JellyPyramid", 0.4f, 1.6f, "tall")]
    [InlineData("Fox", 1.6f, 0.4f, "flat")]
    public void A_stretched_model_keeps_its_face(string model, float width, float height, string label)
    {
        Display.Require();
        var placements = new[] { new ActorShowcase.Placement(model, Vector3.Zero, new Vector3(width, height, 1f)) };
        // portrait frame: a wide body needs the camera further back
        float back = MathF.Max(1f, width / 1.3f);
        // For width 1.7, back is about 1.31, which puts the camera at height 1.99 and z -4.71; up
        // to width 1.3 it stays at 1.9 and -3.6. It aims at half the body's height.
        using var image = Shoot($"actors-{model}-{label}.png", 540, 960, placements, new Vector3(0, 1.6f + 0.3f * back, -3.6f * back), new Vector3(0, 0.5f * height, 0), 40f);
        AssertShowsColoursOf(image, [model]);
    }

    /// <summary>Each model's own colour is somewhere on screen (a missing or black model fails here).</summary>
    private static void AssertShowsColoursOf(SkiaSharp.SKBitmap image, IEnumerable<string> models)
    {
        foreach (var model in models)
        {
            Assert.True(colours.TryGetValue(model, out var colour), $"{model} was not shown");
            Assert.True(Contains(image, colour), $"{model}'s colour {colour.ToHex()} is not on screen");
        }
    }

    private static bool Contains(SkiaSharp.SKBitmap image, Color c)
    {
        for (int y = 0; y < image.Height; y += 2)
        for (int x = 0; x < image.Width; x += 2)
        {
            var p = image.GetPixel(x, y);
            // lit and blended through the shell, the colour keeps its hue but not its brightness
            if (SameHue(p.Red / 255f, p.Green / 255f, p.Blue / 255f, c)) return true;
        }
        return false;
    }

    /// <summary>
    /// For orange (1, 0.5, 0), a half-lit pixel (0.5, 0.25, 0) has the same hue of 30 and
    /// saturation of 1, and its brightness of 0.5 is over 0.25, so it matches.
    /// </summary>
    private static bool SameHue(float r, float g, float b, Color c)
    {
        float Hue(float rr, float gg, float bb, out float sat)
        {
            float max = MathF.Max(rr, MathF.Max(gg, bb)), min = MathF.Min(rr, MathF.Min(gg, bb));
            sat = max <= 0 ? 0 : (max - min) / max;
            // A near grey has no usable hue and would divide by almost zero, so it reports 0,
            // which is also the hue of red; the saturation test in the return keeps such pixels
            // from matching a vivid red.
            if (max - min < 1e-4f) return 0;
            float h = max == rr ? (gg - bb) / (max - min) : max == gg ? 2 + (bb - rr) / (max - min) : 4 + (rr - gg) / (max - min);
            return (h * 60 + 360) % 360;
        }
        float h1 = Hue(r, g, b, out float s1), h2 = Hue(c.R, c.G, c.B, out float s2);
        float d = MathF.Abs(h1 - h2);
        // Hue is a circle: 356 and 3 differ by 353 as plain numbers but by 7 around it, which is
        // within the limit of 8.
        d = MathF.Min(d, 360 - d);
        return d < 8 && s1 > s2 * 0.6f && MathF.Max(r, MathF.Max(g, b)) > 0.25f;
    }
}
