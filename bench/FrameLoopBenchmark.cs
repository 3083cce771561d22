using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Bench;

/// <summary>Headless frame cost with 1,000 objects, each with one per-frame component.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";
    public string Description => "headless frame cost, 1,000 objects with a per-frame component (us/frame, bytes/frame)";

    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected internal override void Update()
        {
            angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Quat.Euler(0f, angle, 0f);
        }
    }

    public void Run(string[] args)
    {
        int objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        using var host = new HeadlessHost();
        for (int i = 0; i < objects; i++) new GameObject("o" + i).AddComponent<Spinner>();
        host.RunFrames(300); // warm up: JIT, list growth
        const int frames = 3000;
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"objects={objects} frames={frames}");
        Console.WriteLine($"us/frame median={samples[frames / 2]:F1} p99={samples[frames * 99 / 100]:F1} max={samples[^1]:F1}");
        Console.WriteLine($"bytes/frame={(double)allocated / frames:F1}");
    }
}
