/*
 * Plays the longest level headless twice and sorts the cost of its frames by what happened in
 * them. Run picks the row and calls Play, which plans the input, times one frame, and compares the
 * gate and ruby counters from before and after it to file the frame as a gate pass, a pickup or a
 * plain frame. The printing play then sets the gate figures against the median plain frame.
 */
using System.Diagnostics;
using Squish.Autopilot;
using Vantor;

namespace Squish.Bench;

/// <summary>
/// The frames of the longest level where something happens: each gate pass and the clear, against the other
/// frames. A one-off cost on an event (a sound made on first play, a mesh built, copies made) shows here.
/// </summary>
public sealed class RunGateBenchmark : IBenchmark
{
    public string Name => "run-gates";
    public string Description => "headless frame cost at each gate pass and at the clear of the longest level, against the other frames (us, bytes)";

    public void Run(string[] args)
    {
        var (row, _) = RunFrameBenchmark.Longest();
        // The first play warms up the JIT and the caches; the second one is measured.
        Play(row, print: false);
        Play(row, print: true);
    }

    private static void Play(int row, bool print)
    {
        using var session = new LevelSession(row);
        if (session.Start() is { } failure) throw new InvalidOperationException(failure);
        var model = SceneContext.Current!.GetModel<ActorModel>();
        var level = SceneContext.Current!.GetModel<LevelModel>();
        var rubyBytes = new List<long>();
        var gateUs = new List<double>();
        var gateBytes = new List<long>();
        var otherUs = new List<double>(8000);
        long otherBytes = 0;
        double lastUs = 0;
        long lastBytes = 0;
        var sw = new Stopwatch();
        while (session.Running && session.Elapsed < 240f)
        {
            // Planning comes before the counters and the clock are read, so the autopilot's own
            // work stays out of the frame's cost.
            session.Plan(PlayStyle.Skilled);
            int gatesBefore = model.passTime, rubiesBefore = level.Ruby;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            session.Frame();
            double us = sw.Elapsed.TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that passes a gate and also changes the ruby count is filed here alone,
            // since the ruby test sits in the else branch.
            if (model.passTime != gatesBefore)
            {
                gateUs.Add(us);
                gateBytes.Add(bytes);
                if (print) Console.WriteLine($"gate {model.passTime,2}{(model.bonusTime ? " (bonus)" : "        ")}: {us,8:F0} us {bytes,8} bytes");
            }
            else if (level.Ruby != rubiesBefore)
            {
                rubyBytes.Add(bytes);
            }
            else
            {
                otherUs.Add(us);
                otherBytes += bytes;
            }
            (lastUs, lastBytes) = (us, bytes);
        }
        if (!print) return;
        // Without a gate the averages below would throw and the sorted array would have no element
        // to index.
        if (gateUs.Count == 0)
        {
            Console.WriteLine("no gate was passed");
            return;
        }
        var sortedGates = gateUs.ToArray();
        Array.Sort(sortedGates);
        var sortedOther = otherUs.ToArray();
        Array.Sort(sortedOther);
        double gateMean = gateUs.Average();
        // The median is the element at half the length: with 10 gates it is index 5, the sixth
        // smallest.
        Console.WriteLine($"gates={gateUs.Count} us median={sortedGates[sortedGates.Length / 2]:F0} max={sortedGates[^1]:F0} bytes/gate={gateBytes.Average():F0}");
        Console.WriteLine($"other frames={sortedOther.Length} us median={sortedOther[sortedOther.Length / 2]:F1}; a gate pass costs {gateMean - sortedOther[sortedOther.Length / 2]:F0} us over a plain frame");
        Console.WriteLine($"last frame ({session.Result().Note switch { "" => "the clear", var n => n }}): {lastUs:F0} us {lastBytes} bytes");
        Console.WriteLine($"bytes/frame outside gate passes and pickups={(double)otherBytes / sortedOther.Length:F1}");
        // The first pickup stands apart, so a one-off cost shows by itself: of 6 pickups the other
        // 5 are ordered and index 2 is taken. With a single pickup both later figures are 0.
        if (rubyBytes.Count > 0)
            Console.WriteLine($"ruby pickups={rubyBytes.Count} bytes first={rubyBytes[0]} later median={rubyBytes.Skip(1).Order().ElementAtOrDefault((rubyBytes.Count - 1) / 2)} max={rubyBytes.Skip(1).DefaultIfEmpty().Max()}");
    }
}
