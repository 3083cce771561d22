/*
 * Measures what a headless frame costs in time and allocation with nothing on screen, with a
 * banner, and with a video over the banner, then how fast usage events are accepted and written.
 * Run takes the frame count and the event count from the arguments and runs the two parts one
 * after the other. The overlay part keeps one host and one ad SDK throughout, so each measured
 * state builds on the one before and the order of the Load, Show and Measure calls matters. The
 * usage part works in a temporary directory that it deletes at the end.
 */
using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Sdks.AdMediation;
using Squish.Sdks.UsageStats;

namespace Squish.Bench;

/// <summary>
/// The ad and usage SDK stand-ins at work: frame cost and allocation while a rewarded video and a banner are on
/// screen, and how fast usage events are taken and written.
/// </summary>
public sealed class AdsBenchmark : IBenchmark
{
    public string Name => "ads";
    public string Description => "ad overlay frame cost and bytes per frame; usage events tracked and written per second";

    private const string Placement = "b00000000000a1";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        RunOverlay(frames);
        RunUsage(args.Length > 1 && int.TryParse(args[1], out var e) ? e : 200_000);
    }

    static void RunOverlay(int frames)
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Boot(new GameBoot { FirstScene = "s", Register = () => SceneLoader.Register("s", _ => { }) });
        // Long enough that the video plays through every measured frame.
        using var sdk = new MediationSdk(new MediationOptions { LoadSeconds = 0.1, LoadJitter = 0, FillRate = 1, RewardedVideoSeconds = 1e6 });
        sdk.Start("a1b2c3d4e5f607", "0123456789abcdef0123456789abcdef");

        void Measure(string label)
        {
            // These steps are not measured: they let the one-time work of a state just entered
            // pass, and the collection after them keeps earlier garbage out of the timed frames.
            for (int i = 0; i < 100; i++) host.Step();
            GC.Collect();
            // The counter belongs to this thread, so allocations made on other threads are missing
            // from the B/frame figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Step();
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{label,-40} {clock.Elapsed.TotalMilliseconds * 1000 / frames,8:0.0} us/frame  {bytes / (double)frames,8:0.0} B/frame");
        }

        Measure("nothing on screen");
        sdk.Banner.Load(Placement, new Dictionary<string, object> { [MediationExtras.BannerSize] = new BannerSize(540, 100) });
        sdk.RewardedVideo.Load(Placement);
        // Runs for twice the configured load time, so that both ads can finish loading before Show
        // is called.
        host.RunFor(0.2f);
        sdk.Banner.Show(Placement);
        Measure("banner strip shown");
        sdk.RewardedVideo.Show(Placement);
        Measure("rewarded video playing over the banner");
    }

    static void RunUsage(int events)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-bench-usage-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // MaxPending equals the number of events, so the queue has room for the whole run even
            // if writing lags behind tracking.
            using var usage = new UsageStatistics(new UsageStatsOptions { Directory = dir, BatchSize = 64, MaxPending = events });
            usage.Start("0123456789abcdef01234567", "bench");
            var attributes = new Dictionary<string, string> { ["start"] = "12" };
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < events; i++) usage.TrackEvent("level12", attributes);
            // The clock keeps running: this reading covers the tracking loop alone, the later one
            // the loop and the flush. 200,000 events tracked in 100 ms would print as 2,000,000
            // per s.
            var tracked = clock.Elapsed;
            var flushed = usage.Flush(TimeSpan.FromMinutes(1));
            var written = clock.Elapsed;
            Console.WriteLine($"usage: {events} events tracked in {tracked.TotalMilliseconds:0} ms ({events / tracked.TotalSeconds:0} per s on the caller), " +
                              $"all written in {written.TotalMilliseconds:0} ms ({events / written.TotalSeconds:0} per s){(flushed ? "" : " - FLUSH FAILED")}, " +
                              $"{new FileInfo(usage.FilePath).Length / (double)events:0} bytes per line");
        }
        finally
        {
            // The usage object is disposed when the try block ends, before this delete. A
            // directory that cannot be removed is left behind without failing the bench.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
