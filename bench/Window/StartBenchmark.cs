using System.Diagnostics;
using Raylib_cs;

namespace Squish.Bench;

/// <summary>
/// Process start to the first drawn frame: the desktop program (with its embedded reward server, on a fresh data
/// directory) against a bare Raylib window of the same size, in interleaved rounds. Each program saves its first
/// frame as a picture from inside that frame; the clock stops when the picture appears.
/// </summary>
public sealed class StartBenchmark : IBenchmark
{
    public string Name => "start";
    public string Description => "process start to first drawn frame, the game against a bare Raylib window (ms, ratio; needs a display)";

    /// <summary>The bare window the game is measured against: opens, draws one cleared frame, saves it, closes.</summary>
    public const string ProbeMode = "start-probe";

    public void Run(string[] args)
    {
        if (args.Length == 2 && args[0] == ProbeMode)
        {
            BareWindow(args[1]);
            return;
        }
        if (!BenchEnvironment.HasDisplay()) return;
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 12;
        var game = BenchEnvironment.DesktopProgram();
        var bench = BenchEnvironment.BenchProgram();
        var ours = new List<double>();
        var bare = new List<double>();
        // The first launch of each fills the disk cache; it is not counted.
        for (int round = -1; round < rounds; round++)
        {
            double g = TimeToPicture(game, dataDir: true, "--frames", "1", "--screenshot");
            double b = TimeToPicture(bench, dataDir: false, "start", ProbeMode);
            if (round < 0) continue;
            ours.Add(g);
            bare.Add(b);
        }
        var o = Stats.Of(ours);
        var r = Stats.Of(bare);
        Console.WriteLine($"rounds={rounds}");
        Console.WriteLine($"game ms median={o.Median:F0} worst={o.Max:F0}");
        Console.WriteLine($"bare ms median={r.Median:F0} worst={r.Max:F0}");
        Console.WriteLine($"ratio median={o.Median / r.Median:F2}x (goal <= 2x)");
    }

    private static double TimeToPicture(string program, bool dataDir, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("squish-start-");
        try
        {
            var picture = Path.Combine(dir.FullName, "first.png");
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.ArgumentList.Add(picture);
            if (dataDir) info.Environment["SQUISH_DATA_DIR"] = Path.Combine(dir.FullName, "data");
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            while (!File.Exists(picture))
            {
                if (process.HasExited && !File.Exists(picture)) throw new InvalidOperationException($"{Path.GetFileName(program)} ended with {process.ExitCode} before drawing");
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{Path.GetFileName(program)} drew nothing in a minute");
                Thread.Sleep(1);
            }
            double ms = clock.Elapsed.TotalMilliseconds;
            if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
            return ms;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void BareWindow(string picture)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 20, 28, 255));
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, picture + ".tmp.png");
        Raylib.UnloadImage(image);
        // Renamed when whole, so the watcher never sees half a file.
        File.Move(picture + ".tmp.png", picture);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
