/*
 * Tries the popup from PopupDemo at a tall and a nearly square size, in two ways. The headless
 * test lays it out, measures the panel and plays clicks through the host's input. The window test
 * runs a real window for a few frames, saves a screenshot and compares two pixels with the colours
 * expected there.
 */
using Squish.Tests.Shared;
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class PopupWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 1000)]
    public void Popup_fits_the_window_and_its_widgets_answer_clicks(int width, int height)
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        var parts = PopupDemo.Build();
        host.RunFrames(2);
        // Parts has no handle to the panel, so it is reached from the title: the title's parent is
        // the ribbon, and the ribbon's parent is the panel.
        var panel = parts.Title.GameObject.Transform.Parent!.Parent!.GameObject.GetComponent<RectTransform>()!;
        var bounds = UISystem.ScreenBounds(panel);
        Assert.True(bounds.XMin >= 0 && bounds.XMax <= width && bounds.YMin >= 0 && bounds.YMax <= height, $"panel {bounds} inside {width}x{height}");

        int claims = 0;
        parts.Claim.OnClick.AddListener(() => claims++);
        host.Input.Click(UiFixture.ScreenCentre(parts.Claim.GetComponent<RectTransform>()!));
        host.Input.Click(UiFixture.ScreenCentre(parts.Toggle.GetComponent<RectTransform>()!));
        host.RunFrames(6);
        Assert.Equal(1, claims);
        // Build switches the toggle on, so one click must have arrived; a second would have turned
        // it on again.
        Assert.False(parts.Toggle.IsOn);
        Assert.True(UISystem.Get().DrawData.Batches.Count > 0);
    }

    /// <summary>Needs a display (run the tests under xvfb-run); saves the popup as seen in the window.</summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 1000)]
    public void Popup_draws_in_a_window(int width, int height)
    {
        Display.Require();
        string dir = TestProcess.ScreenshotDirectory;
        string path = Path.Combine(dir, $"ui-popup-{width}x{height}.png");
        // Removes a picture left by an earlier run, so that the File.Exists check below proves
        // this run saved one.
        if (File.Exists(path)) File.Delete(path);
        PopupDemo.Parts? parts = null;
        var boot = new GameBoot
        {
            FirstScene = "popup",
            Register = () => SceneLoader.Register("popup", _ => parts = PopupDemo.Build()),
        };
        int exit = WindowHost.Run(boot, new WindowOptions { Width = width, Height = height, Frames = 12, ScreenshotPath = path, FixedFrameTime = 1 / 60f });
        Assert.Equal(0, exit);
        Assert.NotNull(parts);
        Assert.True(File.Exists(path));
        // the panel's cream colour is on screen where the panel is, the dimmed backdrop at the corner
        using var image = SkiaSharp.SKBitmap.Decode(path);
        var corner = image.GetPixel(4, 4);
        // Image rows count down from the top: for 540 x 960 this is (270, 600), below the middle.
        var middle = image.GetPixel(width / 2, height / 2 + height / 8);
        Assert.True(corner.Red < 60 && corner.Blue < 90, $"corner {corner}");
        Assert.True(middle.Red > 200 && middle.Green > 190, $"middle {middle}");
    }
}
