/*
 * Renders ads through the window host and judges them by pixels of a screenshot. Shoot boots a
 * game with a pale screen, whose Director starts the SDK and hands it to the test's script. The
 * script calls ShowWhenReady, which loads an ad and leaves a Waiter to show it on the first frame
 * it is ready. The run lasts a fixed number of frames, so loading and showing must both fit into
 * it.
 */
using Squish.Tests.Shared;
using SkiaSharp;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Sdks.AdMediation;
using Squish.Sdks.AdMediation.Presentation;

namespace Squish.Sdks.Tests.AdMediation;

/// <summary>
/// The ads in a real window; needs a display (run the tests under xvfb-run). Screenshots go to SQUISH_SCREENSHOTS,
/// by default squish-screenshots in the temporary directory.
/// </summary>
public class OverlayWindowTests
{
    static string ShotPath(string name)
    {
        var dir = TestProcess.ScreenshotDirectory;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Runs a window with a light game screen beneath and lets <paramref name="script"/> drive the SDK.</summary>
    static SKBitmap Shoot(string name, int frames, Action<MediationSdk> script)
    {
        var path = ShotPath(name);
        // Removes an earlier screenshot, so that a run which saves nothing cannot pass on the old
        // picture.
        File.Delete(path);
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 0.2, LoadJitter = 0, FillRate = 1, Seed = 2 });
        var boot = new GameBoot
        {
            FirstScene = "game",
            Register = () => SceneLoader.Register("game", _ =>
            {
                var canvas = UIFactory.CreateCanvas("Game UI");
                var rt = UIFactory.Create("Game Screen", canvas.RectTransform);
                rt.Stretch();
                rt.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.9f, 0.95f, 1);
                // The fields are filled only after AddComponent returns, so this relies on Start
                // running later, in the frame loop.
                var director = new GameObject("Director").AddComponent<Director>();
                director.Sdk = sdk;
                director.Script = script;
            }),
        };
        // The fixed frame time makes the length exact: 90 frames are 1.5 seconds and 60 are one
        // second, both well beyond the 0.2 second load.
        var exit = WindowHost.Run(boot, new WindowOptions { Width = 540, Height = 960, Frames = frames, FixedFrameTime = 1f / 60f, ScreenshotPath = path });
        Assert.True(exit == 0, $"the window host answered {exit}");
        // Decode returns null for a file it cannot read, hence the assertion. The caller owns the
        // bitmap and must dispose it.
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    sealed class Director : Behaviour
    {
        public MediationSdk Sdk = null!;
        public Action<MediationSdk> Script = null!;

        protected override void Start()
        {
            Sdk.Start("a1b2c3d4e5f607", "0123456789abcdef0123456789abcdef");
            Script(Sdk);
        }
    }

    /// <summary>
    /// Scales the 0 to 1 colour to bytes and compares channel by channel. The game screen's red of
    /// 0.85 becomes 216.75, so reds from 193 to 240 pass at the default tolerance.
    /// </summary>
    static bool Near(SKColor pixel, Color expected, int tolerance = 24) =>
        Math.Abs(pixel.Red - expected.R * 255) <= tolerance &&
        Math.Abs(pixel.Green - expected.G * 255) <= tolerance &&
        Math.Abs(pixel.Blue - expected.B * 255) <= tolerance;

    [SkippableFact]
    public void A_playing_video_and_a_banner_strip_look_the_part()
    {
        Display.Require();
        using var video = Shoot("ads-rewarded-video.png", 90, sdk => ShowWhenReady(sdk, s => s.RewardedVideo.Show(SdkFixture.Placement), kind: 0));
        // This point near the left edge falls on the ad's dark backdrop; the next one, further in,
        // falls on the creative.
        var corner = video.GetPixel(10, 480);
        Assert.True(corner.Red < 40 && corner.Green < 40 && corner.Blue < 40, $"backdrop should be dark, was {corner}");
        var creative = video.GetPixel(100, 300);
        Assert.False(Near(creative, new Color(0.85f, 0.9f, 0.95f, 1)), "the game screen must not show through the ad");

        using var banner = Shoot("ads-banner.png", 60, sdk => ShowWhenReady(sdk, s => s.Banner.Show(SdkFixture.Placement), kind: 2));
        // Bitmap rows count from the top, so this is 10 pixels above the bottom, inside the
        // 100-high strip, and the next sample is 40 pixels above the strip.
        var strip = banner.GetPixel(30, 960 - 10);
        var above = banner.GetPixel(30, 960 - 140);
        Assert.True(Near(above, new Color(0.85f, 0.9f, 0.95f, 1)), $"above the strip the game shows, was {above}");
        Assert.False(Near(strip, new Color(0.85f, 0.9f, 0.95f, 1)), $"the strip covers the bottom, was {strip}");
    }

    /// <summary>
    /// A kind of 0 loads a rewarded video and any other value a banner, so kind must agree with the
    /// format that show presents.
    /// </summary>
    static void ShowWhenReady(MediationSdk sdk, Action<MediationSdk> show, int kind)
    {
        var extras = new Dictionary<string, object> { [MediationExtras.BannerSize] = new BannerSize(540, 100) };
        if (kind == 0) sdk.RewardedVideo.Load(SdkFixture.Placement);
        else sdk.Banner.Load(SdkFixture.Placement, extras);
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        waiter.Ready = () => kind == 0 ? sdk.RewardedVideo.IsReady(SdkFixture.Placement) : sdk.Banner.IsReady(SdkFixture.Placement);
        waiter.Then = () => show(sdk);
    }

    sealed class Waiter : Behaviour
    {
        public Func<bool> Ready = null!;
        public Action Then = null!;
        private bool done;

        protected override void Update()
        {
            // The ad can stay ready on later frames, so done is set before the call to keep it
            // from being shown twice.
            if (done || !Ready()) return;
            done = true;
            Then();
        }
    }
}
