/*
 * Times single steps of a headless host that holds a growing number of rotating objects, and
 * prints the first batch beside the one at which the timing settled. For each object count Run
 * makes a fresh host, fills it, and calls Batched until two successive medians agree or the batch
 * limit is reached. Batched takes one sample per frame and leaves the percentiles to Stats.Of.
 */
using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Bench;

/// <summary>Headless frame cost with 250 to 16,000 objects, each with one per-frame component, first and warm.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";
    public string Description => "headless frame cost, 250/1k/4k/16k objects with a per-frame component, first and warm (us/frame, bytes/frame)";

    /// <summary>
    /// The batch limits include the first batch, so at least four and at most thirty batches of
    /// 1000 frames run for each object count.
    /// </summary>
    private const int Batch = 1000, MinBatches = 4, MaxBatches = 30;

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
        int[] counts = args.Length > 0 && int.TryParse(args[0], out var n) ? [n] : [250, 1000, 4000, 16000];
        Console.WriteLine("objects  first median  warm median    p99  batches  bytes/frame");
        foreach (int objects in counts)
        {
            using var host = new HeadlessHost();
            for (int i = 0; i < objects; i++) new GameObject("o" + i).AddComponent<Spinner>();
            host.RunFrames(2); // starts and list growth, not the loop's cost
            var first = Batched(host, out _);
            double previous = first.Median;
            var warm = first;
            long bytes = 0;
            int batches = 1;
            // Until the tiered compiler is done with the loop: the median stops moving between batches.
            while (batches < MaxBatches)
            {
                // The byte count is overwritten by each batch, so the printed bytes/frame belongs
                // to the last one.
                warm = Batched(host, out bytes);
                batches++;
                // Settled means within 3% of the batch before: after a median of 100 us, 102 us is
                // settled and 104 us is not.
                bool settled = Math.Abs(warm.Median - previous) <= 0.03 * previous;
                previous = warm.Median;
                if (batches >= MinBatches && settled) break;
            }
            Console.WriteLine($"{objects,7}  {first.Median,12:F1}  {warm.Median,11:F1}  {warm.P99,5:F1}  {batches,7}  {(double)bytes / Batch,11:F1}");
        }
    }

    private static Stats Batched(HeadlessHost host, out long allocated)
    {
        var samples = new double[Batch];
        var sw = new Stopwatch();
        // Read after the sample array and stopwatch exist, so only what the steps allocate is
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Batch; i++)
        {
            sw.Restart();
            host.Step();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return Stats.Of(samples);
    }
}
