/*
 * Starts the game window twice on one private display with the same data folder, and checks that
 * the second run restores what the first one saved. Each launch runs the window on the test thread
 * while a driver thread plays the user's part through xdotool. Geometry is read back from X during
 * a run, and the saved preferences are read from disk once the run has ended. The second launch
 * depends on the state left by the first, so their order matters.
 */
using System.Text.RegularExpressions;
using Squish.Engine.Hosting;
using Squish.Tests.Shared;

namespace Squish.Engine.Tests.Devices;

/// <summary>The player's window comes back where it was left, fullscreen included (real X window moves and F11).</summary>
public partial class WindowPlacementTests
{
    sealed class SizeProbe : Behaviour
    {
        public int Width, Height, Frames;

        protected internal override void Update()
        {
            Volatile.Write(ref Width, Screen.Width);
            Volatile.Write(ref Height, Screen.Height);
            Interlocked.Increment(ref Frames);
        }
    }

    [SkippableFact]
    public void Size_position_and_fullscreen_are_remembered_between_launches()
    {
        using var display = PrivateDisplay.Open();
        // A fresh folder for each run means the first launch finds no saved placement, and the
        // cleanup deletes nothing else.
        var data = Path.Combine(Path.GetTempPath(), "squish-placement-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        try
        {
            string title = $"placement-{Guid.NewGuid():N}"[..22];
            // First launch: the player moves and resizes the window, then switches to fullscreen.
            Launch(display, data, title, window =>
            {
                display.Xdotool($"windowmove --sync {window} 200 40");
                display.Xdotool($"windowsize --sync {window} 700 600");
                // The move and resize must have taken effect before F11, since this is the
                // rectangle expected back later.
                WaitFor(() => Geometry(display, window) == (200, 40, 700, 600), "the window to move");
                display.Xdotool($"windowfocus --sync {window}");
                display.Xdotool("key F11");
                // Fullscreen is recognised by covering the private display from its corner, so
                // these numbers must match that display's size.
                WaitFor(() => Geometry(display, window) == (0, 0, 1280, 1024), "fullscreen");
            });
            // The run ended in fullscreen at 1280 wide, yet the saved width is 700: the windowed
            // size is kept apart from the fullscreen flag.
            Assert.Equal(700, Pref(data, WindowPlacement.WidthKey));
            Assert.Equal(1, Pref(data, WindowPlacement.FullscreenKey));

            // Second launch: fullscreen again; leaving it (Alt+Enter this time) gives back the window the player had.
            Launch(display, data, title, window =>
            {
                // No key has been sent yet, so fullscreen here can only come from the saved
                // preferences.
                WaitFor(() => Geometry(display, window) == (0, 0, 1280, 1024), "fullscreen at the start");
                display.Xdotool($"windowfocus --sync {window}");
                display.Xdotool("key alt+Return");
                WaitFor(() => Geometry(display, window) == (200, 40, 700, 600), "the remembered window");
            });
            Assert.Equal(0, Pref(data, WindowPlacement.FullscreenKey));
            Assert.Equal((200, 40), (Pref(data, WindowPlacement.XKey), Pref(data, WindowPlacement.YKey)));
        }
        finally
        {
            // The path is process-wide, so it is cleared before the folder it points to is
            // deleted.
            Application.SetPersistentDataPath(null);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>An int the preferences file in <paramref name="data"/> holds (the window run puts the process back to rest when it ends).</summary>
    static int Pref(string data, string key)
    {
        // Each preference is an object holding its value under "int", as in {"key": {"int": 700}}.
        // A missing key throws and so fails the test.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return prefs.RootElement.GetProperty(key).GetProperty("int").GetInt32();
    }

    /// <summary>
    /// Runs one window from start to exit and calls play with the window's id on the driver thread.
    /// Anything play throws, failed assertions included, is carried back and fails the test here.
    /// </summary>
    static void Launch(PrivateDisplay display, string data, string title, Action<string> play)
    {
        Application.SetPersistentDataPath(data);
        SizeProbe? probe = null;
        bool done = false;
        Exception? failure = null;
        var boot = new GameBoot
        {
            FirstScene = "empty",
            Register = () => SceneLoader.Register("empty", _ => probe = new GameObject("probe").AddComponent<SizeProbe>()),
        };
        var driver = new Thread(() =>
        {
            try
            {
                WaitFor(() => probe is not null && Volatile.Read(ref probe.Frames) > 3, "the first frames");
                play(display.Xdotool($"search --sync --name {title}").Split('\n')[0]);
            }
            catch (Exception ex) { failure = ex; }
            finally { Volatile.Write(ref done, true); }
        }) { IsBackground = true };
        driver.Start();
        int exit = WindowHost.Run(boot, new WindowOptions
        {
            Title = title, RememberPlacement = true, Frames = 3, MaxFrames = 60 * 90, ReadyWhen = () => Volatile.Read(ref done),
        });
        driver.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException(failure.Message);
        Assert.Equal(0, exit);
    }

    /// <summary>
    /// Kept per thread: Geometry and WaitFor both run on the driver thread, so a timeout message
    /// shows the last geometry that thread saw, and each launch's new thread starts with none.
    /// </summary>
    [ThreadStatic] private static string? last;
    static string Last => last is null ? "" : $" (the window is at {last})";

    static (int X, int Y, int Width, int Height) Geometry(PrivateDisplay display, string window)
    {
        var m = GeometryText().Match(display.Xdotool($"getwindowgeometry {window}"));
        Assert.True(m.Success);
        last = m.Value.Replace('\n', ' ');
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    /// <summary>
    /// Singleline lets the middle .* cross the line break between position and size. The optional
    /// minus accepts a window placed partly off the display.
    /// </summary>
    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex GeometryText();

    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"gave up waiting for {what}{Last}");
            Thread.Sleep(20);
        }
    }
}
