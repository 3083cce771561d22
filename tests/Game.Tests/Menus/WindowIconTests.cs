/*
 * Paints the window icon, saves a copy to look at, and samples a clear corner, the opaque pink
 * body and a dark eye; moving a shape in the picture means moving its sample point too.
 */
using Squish.Game.Content;
using Squish.Tests.Shared;

namespace Squish.Game.Tests.Menus;

public sealed class WindowIconTests
{
    [Fact]
    public void The_window_icon_is_the_pink_jelly_on_a_clear_background()
    {
        var icon = WindowIconPicture.Paint();
        icon.SavePng(Path.Combine(TestProcess.ScreenshotDirectory, "window-icon.png"));
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        Assert.Equal(0, icon.GetPixel(1, 1).A);
        var cheekless = icon.GetPixel(32, 22);
        Assert.True(cheekless.R > 230 && cheekless.G < 190 && cheekless.A == 255, $"body {cheekless}");
        var eye = icon.GetPixel(22, 34);
        Assert.True(eye.R < 90 && eye.B > 50, $"eye {eye}");
    }
}
