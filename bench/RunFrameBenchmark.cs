using System.Diagnostics;
using Squish.Autopilot;
using Squish.Game.Content;

namespace Squish.Bench;

/// <summary>Headless frame cost while the autopilot plays the longest level from start to finish.</summary>
public sealed class RunFrameBenchmark : IBenchmark
{
    public string Name => "run-frame";
    public string Description => "headless frame cost playing the longest level with the autopilot (us/frame median, p99, worst; bytes/frame)";

    /// <summary>The row whose track is longest, and its length in units.</summary>
    public static (int Row, float Length) Longest()
    {
        int best = 1;
        float bestLength = 0;
        foreach (var row in External.Data.Level.Values)
        {
            var file = LevelFile.Parse(File.ReadAllText(LevelLibrary.PathOf(row.Res)), row.Res);
            float length = 0;
            foreach (var seg in file.Segments)
                foreach (var p in seg.Pieces)
                    if (p.Type is PieceTypes.Floor or PieceTypes.Rails or PieceTypes.Bridge) length += p.Length;
            if (length > bestLength) (best, bestLength) = (row.Id, length);
        }
        return (best, bestLength);
    }

    public void Run(string[] args)
    {
        var (row, length) = Longest();
        // The first play warms up the JIT and the caches; the second one is measured.
        Play(row, out _, out _);
        var samples = Play(row, out long allocated, out var result);
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"level {row} ({length:0} units of track): {result}");
        Console.WriteLine($"frames={sorted.Length}");
        Console.WriteLine($"us/frame median={sorted[sorted.Length / 2]:F1} p99={sorted[sorted.Length * 99 / 100]:F1} max={sorted[^1]:F1}");
        Console.WriteLine($"bytes/frame={(double)allocated / sorted.Length:F1} (the game's frames only, not the autopilot's planning)");
    }

    private static List<double> Play(int row, out long allocated, out RunResult result)
    {
        using var session = new LevelSession(row);
        if (session.Start() is { } failure) throw new InvalidOperationException(failure);
        var samples = new List<double>(8000);
        var sw = new Stopwatch();
        allocated = 0;
        while (session.Running && session.Elapsed < 240f)
        {
            session.Plan(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            session.Frame();
            samples.Add(sw.Elapsed.TotalMicroseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        result = session.Result();
        return samples;
    }
}
