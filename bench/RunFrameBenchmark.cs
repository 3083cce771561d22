using System.Diagnostics;
using Squish.Autopilot;
using Squish.Game.Content;

namespace Squish.Bench;

/// <summary>Headless frame cost while the autopilot plays the longest level from start to finish.</summary>
public sealed class RunFrameBenchmark : IBenchmark
{
    public string Name => "run-frame";
    public string Description => "headless frame cost playing the longest level with the autopilot, first play and warm plays again in the same game ('first': the first play only; 'where [PLAYS]': the frames of play PLAYS that allocate) (us/frame, bytes/frame)";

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
        var first = Play(session, replay: false, out long firstAllocated, out var result, out var firstCauses);
        Print("first play", first, firstAllocated, firstCauses);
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
            warm = Play(session, replay: true, out warmAllocated, out result, out _);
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
        for (int i = 2; i < plays; i++) Play(session, replay: true, out _, out _, out _);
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

    /// <summary>
    /// What a frame spent besides its own work: methods compiled on the game's thread and the time that took, and
    /// collections. First is the process's count of compiled methods before the frame, which names the frame's
    /// methods in the runtime's list of them (DOTNET_JitStdOutFile=PATH DOTNET_JitDisasmSummary=1 numbers them so).
    /// CpuUs is the processor time the game's thread got during the frame: far below the frame's time, the thread
    /// was waiting (for the processor on a busy machine, or for a lock).
    /// </summary>
    public readonly record struct FrameCauses(int Compiled, double CompileUs, int Collections, long First, double CpuUs)
    {
        public override string ToString() => $" (cpu {CpuUs:F0}" + (Compiled == 0 && Collections == 0 ? ")"
            : $", jit {Compiled} methods {CompileUs:F0} us from #{First + 1}{(Collections > 0 ? $", {Collections} gc" : "")})");
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clockGetTime(int clock, out TimeSpec time);

    // CLOCK_THREAD_CPUTIME_ID; 0 where the clock cannot be read (not Linux).
    private static double threadCpuUs()
    {
        if (!OperatingSystem.IsLinux() || clockGetTime(3, out var t) != 0) return 0;
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }

    private static void Print(string label, List<double> samples, long allocated, List<FrameCauses>? causes = null)
    {
        var s = Stats.Of(samples);
        int worstAt = samples.IndexOf(samples.Max());
        Console.WriteLine($"{label,-14} frames={samples.Count} us/frame median={s.Median:F1} p99={s.P99:F1} worst={s.Max:F0} (frame {worstAt}, {worstAt * LevelSession.Dt:F2} s in) bytes/frame={(double)allocated / samples.Count:F1}");
        var slowest = samples.Select((us, i) => (us, i)).OrderByDescending(f => f.us).Take(5);
        Console.WriteLine($"{"",-14} slowest frames: {string.Join(", ", slowest.Select(f => $"{f.us:F0} us at {f.i}{causes?[f.i]}"))}");
        if (causes is null) return;
        // On a busy machine a frame's wall time includes time the thread waited for a processor; its own
        // processor time does not.
        int busiest = 0;
        for (int i = 1; i < causes.Count; i++) if (causes[i].CpuUs > causes[busiest].CpuUs) busiest = i;
        Console.WriteLine($"{"",-14} worst frame by the thread's processor time: {causes[busiest].CpuUs:F0} us (frame {busiest}, {samples[busiest]:F0} us wall); "
            + $"compiled on the game's thread while playing: {causes.Sum(c => c.Compiled)} methods, {causes.Sum(c => c.CompileUs) / 1000:F1} ms");
    }

    /// <summary>One play of the session's level: its first, or (with <paramref name="replay"/>) one more in the same game.</summary>
    public static List<double> Play(LevelSession session, bool replay, out long allocated, out RunResult result, out List<FrameCauses> causes)
    {
        causes = new List<FrameCauses>(8000);
        if ((replay ? session.Replay() : session.Start()) is { } failure) throw new InvalidOperationException(failure);
        var samples = new List<double>(8000);
        var sw = new Stopwatch();
        allocated = 0;
        while (session.Running && session.Elapsed < 240f)
        {
            session.Plan(PlayStyle.Skilled);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long compiledInProcess = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            var compileBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int collectionsBefore = GC.CollectionCount(0);
            double cpuBefore = threadCpuUs();
            sw.Restart();
            session.Frame();
            samples.Add(sw.Elapsed.TotalMicroseconds);
            double cpu = threadCpuUs() - cpuBefore;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            causes.Add(new FrameCauses((int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore),
                (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compileBefore).TotalMicroseconds, GC.CollectionCount(0) - collectionsBefore, compiledInProcess, cpu));
        }
        result = session.Result();
        return samples;
    }
}
