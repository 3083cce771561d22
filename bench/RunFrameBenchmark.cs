using System.Diagnostics;
using Squish.Autopilot;
using Squish.Game.Content;

namespace Squish.Bench;

/// <summary>Headless frame cost while the autopilot plays the longest level from start to finish.</summary>
public sealed class RunFrameBenchmark : IBenchmark
{
    public string Name => "run-frame";
    public string Description => "headless frame cost playing the longest level with the autopilot, first play and warm ('first': the first play only) (us/frame, bytes/frame)";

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

    /// <summary>Plays before the figures count as warm: at least this many, then until the median settles.</summary>
    private const int MinPlays = 4, MaxPlays = 12;

    public void Run(string[] args)
    {
        var (row, length) = Longest();
        // The first play pays for the JIT and the caches; later ones, played again in the same running game as a
        // player plays level after level, run ever more optimised code, until the tiered compiler has nothing left
        // to improve and the median stops moving.
        using var session = new LevelSession(row);
        var first = Play(session, replay: false, out long firstAllocated, out var result);
        Print("first play", first, firstAllocated);
        if (args.Length > 0 && args[0] == "first") return;
        if (args.Length > 0 && args[0] == "where")
        {
            Where(session, args.Length > 1 ? int.Parse(args[1]) : MinPlays);
            return;
        }
        List<double> warm = first;
        long warmAllocated = firstAllocated;
        double previous = double.MaxValue;
        int plays = 1;
        while (plays < MaxPlays)
        {
            warm = Play(session, replay: true, out warmAllocated, out result);
            plays++;
            double median = Stats.Of(warm).Median;
            bool settled = Math.Abs(median - previous) <= 0.03 * previous;
            previous = median;
            if (plays >= MinPlays && settled) break;
        }
        Console.WriteLine($"level {row} ({length:0} units of track): {result}");
        Print($"warm (play {plays})", warm, warmAllocated);
        Console.WriteLine($"goal warm: median < 50 us, 0 bytes/frame; first play worst frame < 3 ms (published ReadyToRun: bench/first-play.sh)");
    }

    /// <summary>
    /// <paramref name="plays"/> plays, the last one frame by frame: prints each frame that allocated and its bytes, and
    /// marks every frame for a trace (<see cref="FrameEvents"/>).
    /// </summary>
    private static void Where(LevelSession session, int plays)
    {
        for (int i = 2; i < plays; i++) Play(session, replay: true, out _, out _);
        var frames = new List<(int Frame, long Bytes)>();
        long total = 0;
        int frame = 0;
        {
            if (session.Replay() is { } failure) throw new InvalidOperationException(failure);
            FrameEvents.Log.PlayStart(plays);
            while (session.Running && session.Elapsed < 240f)
            {
                session.Plan(PlayStyle.Skilled);
                FrameEvents.Log.FrameStart(frame);
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                FrameEvents.Log.FrameEnd(frame, bytes);
                if (bytes > 0) frames.Add((frame, bytes));
                total += bytes;
                frame++;
            }
        }
        Console.WriteLine($"play {plays}: {frame} frames, {total} bytes, {frames.Count} frames allocate");
        foreach (var f in frames) Console.WriteLine($"frame {f.Frame,5}: {f.Bytes,7} B");
    }

    private static void Print(string label, List<double> samples, long allocated)
    {
        var s = Stats.Of(samples);
        int worstAt = samples.IndexOf(samples.Max());
        Console.WriteLine($"{label,-14} frames={samples.Count} us/frame median={s.Median:F1} p99={s.P99:F1} worst={s.Max:F0} (frame {worstAt}, {worstAt * LevelSession.Dt:F2} s in) bytes/frame={(double)allocated / samples.Count:F1}");
        var slowest = samples.Select((us, i) => (us, i)).OrderByDescending(f => f.us).Take(5);
        Console.WriteLine($"{"",-14} slowest frames: {string.Join(", ", slowest.Select(f => $"{f.us:F0} us at {f.i}"))}");
    }

    /// <summary>One play of the session's level: its first, or (with <paramref name="replay"/>) one more in the same game.</summary>
    public static List<double> Play(LevelSession session, bool replay, out long allocated, out RunResult result)
    {
        if ((replay ? session.Replay() : session.Start()) is { } failure) throw new InvalidOperationException(failure);
        var samples = new List<double>(8000);
        var sw = new Stopwatch();
        allocated = 0;
        while (session.Running && session.Elapsed < 240f)
        {
            session.Plan(PlayStyle.Skilled);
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
