/*
 * Checks how queued notices are shown by the single ToastLayer. Two tests step a headless host and
 * read the layer's text and alpha; the third runs a real window, takes a screenshot and samples
 * its colour. The notice queue is static, so tests that show notices clear it first.
 */
using Squish.Tests.Shared;
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Game.Tests.Menus;

public class ToastLayerTests
{
    [Fact]
    public void Notices_show_in_the_window_one_after_another_and_leave_after_their_length()
    {
        using var host = new HeadlessHost();
        Toast.Clear();
        // Sets the ShowToast hook that is called below.
        ExpandCanvas.InstallHooks();
        var layer = ToastLayer.Ensure();
        Assert.Same(layer, ToastLayer.Ensure());
        var group = layer.GetComponentInChildren<CanvasGroup>()!;

        ExpandCanvas.ShowToast!("Insufficient balance");
        Toast.Show("Second", Toast.LENGTH_SHOT);
        host.Step(0.1f);
        Assert.Equal("Insufficient balance", layer.Current);
        Assert.InRange(group.Alpha, 0.01f, 0.99f); // fading in

        host.RunFor(1f, 0.1f);
        Assert.Equal(1f, group.Alpha);

        // a long notice stays 3.5 s between its fades, then the next one takes its place
        host.RunFor(3.1f, 0.1f);
        Assert.Equal("Second", layer.Current);
        // By now 4.2 s have passed and the second notice is up; at 6.8 s both are gone and the
        // empty layer lets clicks through.
        host.RunFor(2.6f, 0.1f);
        Assert.Null(layer.Current);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void The_layer_outlives_scene_changes()
    {
        using var host = new HeadlessHost();
        SceneLoader.Register("a", _ => { });
        var layer = ToastLayer.Ensure();
        SceneLoader.Load("a");
        // The load takes effect in a frame, so the layer is checked after one step.
        host.Step();
        Assert.True(layer.IsAlive());
        Assert.Same(layer, ToastLayer.Ensure());
    }

    /// <summary>Needs a display (run the tests under xvfb-run); saves a notice as the window shows it.</summary>
    [SkippableFact]
    public void A_notice_draws_in_the_window()
    {
        Display.Require();
        string dir = TestProcess.ScreenshotDirectory;
        string path = Path.Combine(dir, "toast-notice.png");
        // An old screenshot must not stand in for one this run failed to write.
        if (File.Exists(path)) File.Delete(path);
        Toast.Clear();
        var boot = new GameBoot
        {
            FirstScene = "toast",
            Register = () => SceneLoader.Register("toast", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.AddComponent<SkyGradient>();
                ToastLayer.Ensure();
                Toast.Show("Insufficient balance, keep playing to earn more!", Toast.LENGTH_LONG);
            }),
        };
        // 40 frames of 1/60 s are about 0.67 s, enough for the notice to be visible.
        int exit = WindowHost.Run(boot, new WindowOptions { Frames = 40, ScreenshotPath = path, FixedFrameTime = 1 / 60f });
        Assert.Equal(0, exit);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // 960 * 300 / 1920 is 150, so the sampled pixel is (270, 810), 150 pixels above the bottom
        // edge.
        var pill = image.GetPixel(540 / 2, 960 - 960 * 300 / 1920);
        Assert.True(pill.Red < 80 && pill.Blue < 110, $"notice colour {pill}");
    }
}
