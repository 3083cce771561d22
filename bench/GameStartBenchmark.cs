/*
 * Follows a headless start of the game from boot to an idling menu and prints the cost of each
 * stage. One host is booted and stepped until the game scene is active; then the prize pictures
 * are painted and a run of idle frames is timed one by one. The stages depend on each other and
 * must stay in this order. Settings, ad settings and network reachability are static state,
 * changed before the boot and put back at the end.
 */
using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Content;

namespace Squish.Bench;

/// <summary>
/// Start of the game, headless and offline: painting the pictures, building the loading and game scenes, and the
/// frame cost and allocation while the main menu idles over the level.
/// </summary>
public sealed class GameStartBenchmark : IBenchmark
{
    public string Name => "game-start";
    public string Description => "picture painting, scene builds, and menu frame cost (median, worst, bytes per frame)";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        // Ads off and no network must be in place before Boot. With "all", other benchmarks run in
        // the same process, hence the reset at the end.
        Settings.Set(AdsSettings.EnabledKey, "false");
        AdsSettings.Current = null;
        Application.InternetReachability = NetworkReachability.NotReachable;

        var clock = Stopwatch.StartNew();
        host.Boot(GameContent.Boot());
        Console.WriteLine($"{"boot and loading scene build",-34} {clock.Elapsed.TotalMilliseconds,8:0.0} ms");

        double gameBuild = 0;
        // The cap of 2000 frames ends the loop even if the game scene is not reached; the figures
        // are printed in that case too.
        while (SceneLoader.ActiveScene.Name != GameScene.NAME && host.FrameCount < 2000)
        {
            var frame = Stopwatch.StartNew();
            host.Step();
            // Keeps the slowest step, which the report takes as the one that built the game scene.
            gameBuild = Math.Max(gameBuild, frame.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{"slowest loading frame (game build)",-34} {gameBuild,8:0.0} ms");
        Console.WriteLine($"{"boot to game scene",-34} {clock.Elapsed.TotalMilliseconds,8:0.0} ms wall, {host.FrameCount} frames");

        clock.Restart();
        // Unloading comes after the clock is restarted, so its time is part of the painting
        // figure.
        Resources.UnloadUnused();
        for (var id = 1; id <= 10; id++)
        {
            GameArt.Gift(id);
            GameArt.Piece(id);
        }
        Console.WriteLine($"{"painting the 20 prize pictures",-34} {clock.Elapsed.TotalMilliseconds,8:0.0} ms");

        host.RunFrames(120);
        var costs = new double[frames];
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            var frame = Stopwatch.StartNew();
            host.Step();
            costs[i] = frame.Elapsed.TotalMilliseconds * 1000;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorted only after the byte count is taken. With 1200 frames the median is element 600
        // and the worst is the last.
        Array.Sort(costs);
        Console.WriteLine($"{"menu idle frame",-34} {costs[frames / 2],8:0.0} us median  {costs[^1],8:0.0} us worst  {bytes / (double)frames,8:0.0} B/frame");
        Settings.Reset();
        AdsSettings.Current = null;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
