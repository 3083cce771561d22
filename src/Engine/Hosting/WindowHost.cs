using System.Diagnostics;
using Raylib_cs;
using Squish.Engine.Pictures;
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

    /// <summary>
    /// Whether the game is kept to a portrait column in the middle of a wider window (the game's window);
    /// off for tool windows that use the whole window (contact sheets of models).
    /// </summary>
    public bool KeepPortrait { get; init; } = true;

    /// <summary>
    /// Frames per second the loop aims at; 0 draws as fast as it can, for runs on a <see cref="FixedFrameTime"/>
    /// whose simulated time owes nothing to the clock (a long scripted run shot in a window).
    /// </summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Whether the window's size, position and fullscreen state come from the preferences and go back there
    /// at the end (the player's window); off for runs with a given size.
    /// </summary>
    public bool RememberPlacement { get; init; }

    /// <summary>Whether the window was given a size on the command line.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The smallest window the player can make.</summary>
    public const int MinWidth = 320, MinHeight = 480;

    /// <summary>Reads --frames N, --screenshot PATH, --size WxH, --fixed-step S and --fps N from the command line.</summary>
    public static WindowOptions FromArgs(string[] args, WindowOptions? defaults = null)
    {
        var d = defaults ?? new WindowOptions();
        int frames = d.Frames, width = d.Width, height = d.Height, fps = d.TargetFps;
        bool sizeGiven = d.SizeGiven;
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
                    sizeGiven = true;
                    break;
                case "--fps":
                    fps = int.TryParse(Next(), out var r) && r is >= 10 and <= 240 ? r : throw new ArgumentException("--fps needs a whole number from 10 to 240");
                    break;
                case "--fixed-step":
                    step = float.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : throw new ArgumentException("--fixed-step needs seconds");
                    break;
            }
        }
        return new WindowOptions { Width = width, Height = height, Title = d.Title, Frames = frames, ScreenshotPath = shot, FixedFrameTime = step, Antialias = d.Antialias, ReadyWhen = d.ReadyWhen, MaxFrames = d.MaxFrames, TargetFps = fps, RememberPlacement = d.RememberPlacement, SizeGiven = sizeGiven, KeepPortrait = d.KeepPortrait };
    }
}

/// <summary>
/// The game in a native window: Raylib's devices feed the frame loop, which then draws through Raylib. The
/// game sees a portrait play area: the window itself, or a 9:16 column in its middle when the window is
/// wider. F11 and Alt+Enter switch borderless fullscreen.
/// </summary>
public static class WindowHost
{
    /// <summary>Runs the game until the window closes, the game quits or the frame budget is spent. Answers the exit code.</summary>
    public static int Run(GameBoot boot, WindowOptions options)
    {
        var runtime = EngineRuntime.Reset();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var remembered = options.RememberPlacement && !options.SizeGiven ? WindowPlacement.Load() : null;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(remembered?.Window.Width ?? options.Width, remembered?.Window.Height ?? options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display? try xvfb-run)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame rate is kept by the host's own schedule (Raylib's would add every late wake-up to the frame).
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        SetIcon(boot);
        var windowed = Place(remembered);
        var renderer = new SceneRenderer { Pacer = options.TargetFps > 0 ? new FramePacer(options.TargetFps) : null };
        var input = new RaylibInput();
        int exit = 0;
        try
        {
            runtime.Input = input;
            FitPlayArea(runtime, input, renderer, options.KeepPortrait);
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
                FitPlayArea(runtime, input, renderer, options.KeepPortrait);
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
                float dt = options.FixedFrameTime ?? (frame == 1 ? 1f / (options.TargetFps > 0 ? options.TargetFps : 60) : (float)(now - last));
                last = now;
                runtime.RunFrame(dt);
                // Fullscreen as last time once the window has shown (a window not yet mapped does not take it).
                bool restoreFullscreen = frame == 1 && remembered is { Fullscreen: true } && !IsFullscreen();
                if (input.TakeFullscreenToggle() != restoreFullscreen) Raylib.ToggleBorderlessWindowed();
                if (!IsFullscreen()) windowed = CurrentWindow();
                if (lastFrame)
                {
                    if (options.ScreenshotPath is not null && renderer.CaptureError is not null) exit = 4;
                    break;
                }
            }
        }
        finally
        {
            if (options.RememberPlacement && !options.SizeGiven) new WindowPlacement(windowed, IsFullscreen()).Save();
            // Raylib keeps its window flags past closing: leave fullscreen so that a later window starts plain.
            if (IsFullscreen()) Raylib.ToggleBorderlessWindowed();
            runtime.Shutdown();
            // As with the headless host: what the run changed for the whole process ends with it.
            ProcessState.ResetAll();
            input.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static void FitPlayArea(EngineRuntime runtime, RaylibInput input, SceneRenderer renderer, bool keepPortrait)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var area = keepPortrait ? PlayArea.Portrait(w, h) : new PlayArea(0, 0, w, h);
        runtime.ScreenWidth = area.Width;
        runtime.ScreenHeight = area.Height;
        input.PlayArea = area;
        renderer.PlayArea = area;
    }

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static DesktopRect CurrentWindow()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Puts the window where it was last time, kept on a monitor that is there now (fullscreen follows after the first frame). Answers the windowed placement.</summary>
    private static DesktopRect Place(WindowPlacement? remembered)
    {
        if (remembered is null) return CurrentWindow();
        var monitors = new List<DesktopRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new DesktopRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var window = WindowPlacement.ClampOnto(remembered.Window, monitors);
        Raylib.SetWindowSize(window.Width, window.Height);
        Raylib.SetWindowPosition(window.X, window.Y);
        return window;
    }

    private static unsafe void SetIcon(GameBoot boot)
    {
        if (boot.WindowIcon is null) return;
        PictureImage picture;
        try { picture = boot.WindowIcon(); }
        catch (Exception ex)
        {
            Log.Warning("The window icon could not be painted: {0}", ex.Message);
            return;
        }
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
