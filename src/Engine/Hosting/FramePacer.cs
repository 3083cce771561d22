using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Squish.Engine.Hosting;

/// <summary>
/// Holds the window's frames to a rate against a fixed schedule: frame n is shown at start + n periods, so a
/// late wake-up or a frame a little over its budget is taken out of the next wait instead of being added to
/// every frame, and the rate holds exactly wherever the work fits on average. A hitch of up to
/// <see cref="MaxCatchUpPeriods"/> periods is caught up too: the frames after it are shown as soon as they are
/// ready until the schedule is met again (each still moves the game by the time that really passed). A longer
/// stall, such as a level being built or the window being dragged, starts a new schedule instead of rushing
/// frames for long after it. The wait sleeps (sub-millisecond on Linux), so an idle game does not keep a
/// processor busy.
/// </summary>
public sealed class FramePacer
{
    private readonly long period;
    private readonly Func<long> clock;
    private readonly Action<long> sleepUntil;
    private long due;

    /// <summary>How late, in periods, a frame may be and still be caught up by the ones after it.</summary>
    public const int MaxCatchUpPeriods = 3;

    public FramePacer(int framesPerSecond) : this(framesPerSecond, Stopwatch.Frequency, Stopwatch.GetTimestamp, SleepUntil)
    {
    }

    /// <summary>A pacer on another clock (ticks of <paramref name="frequency"/> per second), for tests.</summary>
    internal FramePacer(int framesPerSecond, long frequency, Func<long> clock, Action<long> sleepUntil)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        period = frequency / framesPerSecond;
        this.clock = clock;
        this.sleepUntil = sleepUntil;
    }

    /// <summary>Waits until the current frame is due, then books the next one.</summary>
    public void Wait()
    {
        long now = clock();
        if (due == 0 || now - due > MaxCatchUpPeriods * period)
        {
            // The first frame, or one so late that catching up would rush many frames: schedule afresh.
            due = now + period;
            return;
        }
        if (now < due) sleepUntil(due);
        due += period;
    }

    /// <summary>Sleeps until the stopwatch reads <paramref name="timestamp"/>, give or take the system's wake-up latency.</summary>
    public static void SleepUntil(long timestamp)
    {
        while (true)
        {
            long left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            long nanoseconds = (long)(left * (1e9 / Stopwatch.Frequency));
            if (OperatingSystem.IsLinux())
            {
                var ts = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
                // An interrupted sleep (a signal) just goes round again.
                nanosleep(ref ts, IntPtr.Zero);
            }
            else if (nanoseconds > 1_500_000)
            {
                // Elsewhere a sleep keeps to whole milliseconds (the window library asks for 1 ms timer steps).
                Thread.Sleep((int)(nanoseconds / 1_000_000) - 1);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int nanosleep(ref TimeSpec duration, IntPtr remaining);
}
