using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Squish.Engine;
using Squish.Engine.UI;
using Squish.Tests.Shared;
using Xunit.Abstractions;

namespace Squish.Game.Tests.Game;

/// <summary>
/// The desktop program as a player runs it (a real window under xvfb-run, the embedded reward server, a fresh data
/// directory): a quit signal ends it at once, with exit code 0, the embedded server stopped and a change made half
/// a second before it saved.
/// </summary>
public sealed class DesktopProcessTests(ITestOutputHelper output)
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGINT = 2, SIGTERM = 15;

    private static string desktopProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Squish.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var path = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, "net10.0", "Squish.dll");
        Assert.True(File.Exists(path), "build the solution first: " + path);
        return path;
    }

    /// <summary>
    /// Where the shop's open and close buttons sit in a 540x960 window, measured in the headless host and turned into
    /// window pixels (the engine's screen points count up from the bottom, the window's from the top).
    /// </summary>
    private static (Vector2 Open, Vector2 Close) shopButtons()
    {
        using var stage = new GameStage();
        stage.ReachLevel();
        var menu = EngineObject.FindObjectOfType<MainMenuLayer>()!;
        var open = GameStage.ScreenCentre(menu.buttonCustomize!.GetComponent<RectTransform>()!);
        stage.ClickAt(open);
        var shop = menu.shopLayer!.GetComponent<ShopLayer>()!;
        Assert.True(shop.GameObject.ActiveSelf);
        var close = GameStage.ScreenCentre(shop.buttonClose!.GetComponent<RectTransform>()!);
        return (new Vector2(open.X, Screen.Height - open.Y), new Vector2(close.X, Screen.Height - close.Y));
    }

    private static void press(PrivateDisplay display, string window, Vector2 at) =>
        display.Xdotool(string.Create(CultureInfo.InvariantCulture,
            $"mousemove --window {window} {(int)at.X} {(int)at.Y} mousedown 1 sleep 0.05 mouseup 1"));

    [SkippableTheory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_quit_signal_ends_the_game_at_once_with_exit_code_0_and_a_change_made_just_before_saved(int signal)
    {
        // A display of its own: the clicks must reach this game's window, not a window another test has open.
        using var display = PrivateDisplay.Open();
        var program = desktopProgram();
        var (open, close) = shopButtons();
        var data = Path.Combine(Path.GetTempPath(), "squish-process-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(program);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["SQUISH_DATA_DIR"] = data;
        psi.Environment["SQUISH_ADS_ENABLED"] = "false";
        psi.Environment["SQUISH_SERVER_DEBUG"] = "true";
        var lines = new ConcurrentQueue<string>();
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        try
        {
            Assert.True(InterruptibleChild.Start(game));
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            void waitFor(Func<bool> condition, string what)
            {
                var watch = Stopwatch.StartNew();
                while (!condition())
                {
                    Assert.False(game.HasExited, "the game ended early:\n" + string.Join("\n", lines.TakeLast(20)));
                    Assert.True(watch.Elapsed.TotalSeconds < 90, "no " + what + ":\n" + string.Join("\n", lines.TakeLast(20)));
                    Thread.Sleep(20);
                }
            }
            waitFor(() => lines.Any(l => l.Contains("Level 1 (table row", StringComparison.Ordinal)), "level");
            var window = display.Xdotool("search --sync --onlyvisible --pid " + game.Id.ToString(CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            int queries() => lines.Count(l => l.Contains("/sign/user/data/query, 参数:", StringComparison.Ordinal));
            var before = queries();
            // The shop reads the diamond balance when it opens; closing it stores the selected actor.
            press(display, window, open);
            waitFor(() => queries() > before, "shop");
            press(display, window, close);
            // Half a second later, well inside the archive's save delay, the signal comes.
            Thread.Sleep(500);
            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(10_000), "still running 10 s after the signal");
            game.WaitForExit();
            output.WriteLine($"signal {signal}: ended {clock.Elapsed.TotalSeconds:0.00} s after it, exit code {game.ExitCode}");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(lines, l => l.Contains("Squish stopped", StringComparison.Ordinal));
            var text = File.ReadAllText(Path.Combine(data, "Archive", "archive.json"));
            Assert.True(JsonDocument.Parse(text).RootElement.TryGetProperty("/actor/selected", out var selected), "archive: " + text);
            Assert.Equal("1001", selected.GetString());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
