/*
 * Times the tween runner on its own, with a mixed set of looping tweens. Run gives every new
 * object one tween or sequence of a kind picked by its index, lets the headless host advance them
 * for 120 frames, then calls the runner's Update directly, so the rest of a host frame stays out
 * of the samples. The sorted samples give the median, the 99th percentile and the maximum.
 */
using System.Diagnostics;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Tweens;

namespace Squish.Bench;

/// <summary>Per-frame cost of advancing 1,000 running tweens of different kinds.</summary>
public sealed class TweenUpdateBenchmark : IBenchmark
{
    public string Name => "tween-update";
    public string Description => "tween update, 1,000 running tweens (us/frame, bytes/frame)";

    public void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        using var host = new HeadlessHost();
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < count; i++)
        {
            var t = new GameObject("t" + i).Transform;
            var ease = eases[i % eases.Length];
            // The index picks the kind, so the default 1,000 objects split into 200 of each; the
            // position and scale tweens also cycle through the eases.
            switch (i % 5)
            {
                case 0: t.TweenPosition(new Vector3(i, 1, 2), 1.3f).SetEase(ease).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenScale(new Vector3(1.8f, 0.2f, 1), 0.7f).SetEase(ease).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.TweenRotation(new Vector3(0, 360, 0), 2f, RotationMode.AddLocal).SetEase(Ease.Linear).SetLoops(-1); break;
                case 3: t.TweenJump(new Vector3(0, 0, 1), 0.5f, 2, 1.1f).SetRelative().SetLoops(-1, LoopType.Yoyo); break;
                default:
                    Tween.Sequence()
                        .Append(t.TweenPosition(new Vector3(1, 0, 0), 0.5f))
                        .AppendInterval(0.1f)
                        .Append(t.TweenPath([new Vector3(2, 0, 1), new Vector3(3, 0, 0)], 0.8f, PathMode.TopDown2D))
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        var runner = TweenSystem.Current.Runner;
        host.RunFrames(120); // warm up
        const int frames = 3000;
        var samples = new double[frames];
        var sw = new Stopwatch();
        // Read after the samples array and the stopwatch exist, so neither counts as bytes
        // allocated by the updates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            runner.Update(1f / 60f, 1f / 60f);
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"tweens={runner.Count} frames={frames}");
        // Of 3,000 sorted samples the median is index 1500 and p99 is index 2970, which leaves 29
        // samples after it.
        Console.WriteLine($"us/frame median={samples[frames / 2]:F1} p99={samples[frames * 99 / 100]:F1} max={samples[^1]:F1}");
        Console.WriteLine($"bytes/frame={(double)allocated / frames:F1}");
    }
}
