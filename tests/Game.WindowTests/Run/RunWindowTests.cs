using Squish.Tests.Shared;
using Squish.Autopilot;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Sdks.UsageStats;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>Starts the run after a while and shapes the body the way the autopilot would, frame by frame.</summary>
public sealed class RunDriver : Behaviour
{
    public int startFrame = 60;

    private int frame;

    protected override void Update()
    {
        frame++;
        if (frame == startFrame) NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_START);
        var actor = FindObjectOfType<Actor>();
        if (actor is null || actor.State != ActorState.Moving) return;
        float want = new Pilot(new ScriptedInput(), Screen.Width, Screen.Height).DesiredStretch(actor);
        actor.Stretch(want - (actor.targetScale.Y - 1f));
    }
}

/// <summary>The run in a real window (under xvfb-run): what a player sees with a gate ahead and in bonus time.</summary>
public sealed class RunWindowTests
{
    private static string shoot(string name, int row, int frames)
    {
        Display.Require();
        var path = Display.ScreenshotPath(name);
        var data = Path.Combine(Path.GetTempPath(), "squish-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        UsageStatistics.Shared = new UsageStatistics(new UsageStatsOptions { Directory = data });
        Settings.Set(AdsSettings.EnabledKey, "false");
        LevelContainer.BudgetSource = null;
        // The same spreads every time, so every run of the shot plays the same run.
        TrackFeedback.Random = new Random(12);
        try
        {
            var boot = new GameBoot
            {
                FirstScene = GameScene.NAME,
                Register = GameContent.Register,
                BeforeFirstScene = () =>
                {
                    ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, LevelRun.LevelNumberOf(row));
                    var driver = new GameObject("RunDriver");
                    EngineObject.DontDestroyOnLoad(driver);
                    driver.AddComponent<RunDriver>();
                },
            };
            // Simulated time only (no server, no video), so the frames need not wait for the clock.
            var exit = WindowHost.Run(boot, new WindowOptions { Width = 540, Height = 960, Frames = frames, ScreenshotPath = path, FixedFrameTime = 1 / 60f, TargetFps = 0, Antialias = Display.LongRunAntialias });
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
    public void A_run_with_a_gate_ahead()
    {
        var path = shoot("run-gate-ahead.png", 5, 60 + 150);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The track is light in the lower middle of the picture, the sky blue at the top.
        var track = image.GetPixel(image.Width / 2, (int)(image.Height * 0.85f));
        var sky = image.GetPixel(image.Width / 2, 20);
        Assert.True(track.Red > 200 && track.Green > 200 && track.Blue > 200, $"track {track}");
        Assert.True(sky.Blue > sky.Red, $"sky {sky}");
    }

    [SkippableFact]
    public void Bonus_time_turns_the_obstacles_the_levels_bonus_colour()
    {
        // Row 12 asks for a combo of two gates, late in the run: a second after the second, the bonus time is on.
        var path = shoot("run-bonus-time.png", 12, 60 + 1130);
        var bonus = Color.FromHex(Squish.LevelTool.LevelDesigner.Design(12, External.Data.Level["12"].Combo).Theme.Bonus);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        int matching = 0;
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
            {
                // The bonus colour as lit: the same hue, brighter or darker.
                var c = image.GetPixel(x, y);
                float r = c.Red / 255f, g = c.Green / 255f, b = c.Blue / 255f;
                float k = (r * bonus.R + g * bonus.G + b * bonus.B) / (bonus.R * bonus.R + bonus.G * bonus.G + bonus.B * bonus.B);
                float off = MathF.Abs(r - k * bonus.R) + MathF.Abs(g - k * bonus.G) + MathF.Abs(b - k * bonus.B);
                if (k is > 0.5f and < 2.5f && off < 0.12f) matching++;
            }
        Assert.True(matching > 40, $"only {matching} samples of the bonus colour {bonus}");
    }
}
