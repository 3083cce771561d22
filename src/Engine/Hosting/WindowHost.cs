using System.Diagnostics;
using Raylib_cs;
using Squish.Engine.Rendering;

namespace Squish.Engine.Hosting;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Squish";

    /// <summary>Run this many frames, then quit (0 = until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Fixed frame time instead of the wall clock (repeatable screenshots).</summary>
    public float? FixedFrameTime { get; init; }

    public bool Antialias { get; init; } = true;

    /// <summary>
    /// When set, the frame budget of <see cref="Frames"/> only starts counting once this holds (checked every
    /// frame), so a screenshot waits for work that takes real time (server answers, loads) however busy the
    /// machine is. <see cref="MaxFrames"/> bounds the wait; running out of it ends the run with exit code 5.
    /// </summary>
    public Func<bool>? ReadyWhen { get; init; }

    public int MaxFrames { get; init; } = 60 * 60;

    /// <summary>Reads --frames N, --screenshot PATH, --size WxH and --fixed-step S from the command line.</summary>
    public static WindowOptions FromArgs(string[] args, WindowOptions? defaults = null)
    {
        var d = defaults ?? new WindowOptions();
        int frames = d.Frames, width = d.Width, height = d.Height;
        string? shot = d.ScreenshotPath;
        float? step = d.FixedFrameTime;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames":
                    frames = int.TryParse(Next(), out var f) && f >= 0 ? f : throw new ArgumentException("--frames needs a whole number");
                    break;
                case "--screenshot":
                    shot = Next();
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 100 || height < 100)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, each at least 100");
                    break;
                case "--fixed-step":
                    step = float.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : throw new ArgumentException("--fixed-step needs seconds");
                    break;
            }
        }
        return new WindowOptions { Width = width, Height = height, Title = d.Title, Frames = frames, ScreenshotPath = shot, FixedFrameTime = step, Antialias = d.Antialias, ReadyWhen = d.ReadyWhen, MaxFrames = d.MaxFrames };
    }
}

/// <summary>The game in a native window: Raylib's devices feed the frame loop, which then draws through Raylib.</summary>
public static class WindowHost
{
    /// <summary>Runs the game until the window closes, the game quits or the frame budget is spent. Answers the exit code.</summary>
    public static int Run(GameBoot boot, WindowOptions options)
    {
        var runtime = EngineRuntime.Reset();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display? try xvfb-run)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var renderer = new SceneRenderer();
        int exit = 0;
        try
        {
            runtime.Input = new RaylibInput();
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            runtime.RenderHook = renderer.DrawFrame;
            boot.Start();
            bool focused = true;
            var clock = Stopwatch.StartNew();
            double last = 0;
            int frame = 0;
            int readyAt = options.ReadyWhen is null ? 0 : -1;
            while (!runtime.IsShutDown)
            {
                if (Raylib.WindowShouldClose())
                {
                    Application.Quit();
                }
                runtime.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                runtime.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused && frame > 0)
                {
                    focused = nowFocused;
                    runtime.RaiseFocus(focused);
                }
                frame++;
                if (readyAt < 0 && options.ReadyWhen!()) readyAt = frame - 1;
                if (readyAt < 0 && frame > options.MaxFrames)
                {
                    Log.Error("The window run was still not ready after {0} frames", options.MaxFrames);
                    exit = 5;
                    break;
                }
                bool lastFrame = options.Frames > 0 && readyAt >= 0 && frame - readyAt >= options.Frames;
                if (lastFrame && options.ScreenshotPath is not null) renderer.CapturePath = options.ScreenshotPath;
                double now = clock.Elapsed.TotalSeconds;
                float dt = options.FixedFrameTime ?? (frame == 1 ? 1f / 60f : (float)(now - last));
                last = now;
                runtime.RunFrame(dt);
                if (lastFrame)
                {
                    if (options.ScreenshotPath is not null && renderer.CaptureError is not null) exit = 4;
                    break;
                }
            }
        }
        finally
        {
            runtime.Shutdown();
            // As with the headless host: what the run changed for the whole process ends with it.
            ProcessState.ResetAll();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }
}
