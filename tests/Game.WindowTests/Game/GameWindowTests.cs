using Squish.Tests.Shared;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Game.Tests.Game;

/// <summary>The game in a real window (under xvfb-run); saves what a player sees on the loading screen and the menu.</summary>
public sealed class GameWindowTests
{
    private static string shoot(string name, int frames, int width = 540, int height = 960)
    {
        Display.Require();
        var path = Display.ScreenshotPath(name);
        var data = Path.Combine(Path.GetTempPath(), "squish-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        Settings.Set(AdsSettings.EnabledKey, "false");
        try
        {
            var exit = WindowHost.Run(GameContent.Boot(), new WindowOptions
            {
                Antialias = Display.LongRunAntialias,
                Width = width, Height = height, Frames = frames, ScreenshotPath = path, FixedFrameTime = 1 / 60f,
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            // The window host puts the process-wide values back; the player's files are this test's to remove.
            Directory.Delete(data, recursive: true);
        }
        Assert.True(File.Exists(path));
        return path;
    }

    [SkippableFact]
    public void The_loading_screen_shows_the_logo_and_a_filling_bar()
    {
        var path = shoot("game-loading.png", 70);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The bar (30 % up from the bottom) is filled with warm candy colour at its left end, still empty at its right.
        var filled = image.GetPixel((int)(image.Width * 0.22f), (int)(image.Height * 0.7f));
        var empty = image.GetPixel((int)(image.Width * 0.78f), (int)(image.Height * 0.7f));
        Assert.True(filled.Red > 200 && filled.Green > 110 && filled.Blue < 140, $"filled part {filled}");
        Assert.True(empty.Blue > filled.Blue + 60, $"empty part {empty}");
    }

    [SkippableFact]
    public void The_menu_shows_its_buttons_over_the_sky()
    {
        var path = shoot("game-menu.png", 300);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The settings button (purple) in the upper-left corner, the spin button (pink) on the left.
        var settings = image.GetPixel((int)(image.Width * 110 / 1080f), (int)(image.Height * 120 / 1920f));
        var spin = image.GetPixel((int)(image.Width * 130 / 1080f), (int)(image.Height * 0.5f + image.Height * 60 / 1920f));
        Assert.True(settings.Blue > 180 && settings.Green < 150, $"settings button {settings}");
        Assert.True(spin.Red > 200 && spin.Green < 150, $"spin button {spin}");
    }

    [SkippableTheory]
    [InlineData(1000, 500)]
    [InlineData(800, 600)]
    public void A_wide_window_keeps_the_menu_in_a_portrait_column_over_a_dimmed_backdrop(int width, int height)
    {
        var path = shoot($"game-menu-{width}x{height}.png", 300, width, height);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        var column = PlayArea.Portrait(width, height);
        Assert.True(column.Width < width * 0.6f, $"column {column}");
        int X(float portraitX) => column.X + (int)(column.Width * portraitX / 1080f);
        int Y(float portraitY) => (int)(height * portraitY / 1920f);
        // The settings button and the spin button where the portrait layout has them, inside the column.
        var settings = image.GetPixel(X(110), Y(120));
        var spin = image.GetPixel(X(130), (int)(height * 0.5f) + Y(60));
        Assert.True(settings.Blue > 180 && settings.Green < 150, $"settings button {settings}");
        Assert.True(spin.Red > 200 && spin.Green < 150, $"spin button {spin}");
        // Beside the column: the dimmed backdrop, darker than the sky inside the column at the same height.
        var sky = image.GetPixel(column.X + column.Width / 2, Y(700));
        foreach (var side in new[] { image.GetPixel(column.X / 3, Y(700)), image.GetPixel(width - column.X / 3, Y(700)) })
            Assert.True(side.Red + side.Green + side.Blue < sky.Red + sky.Green + sky.Blue - 120, $"side {side} against sky {sky}");
    }
}
