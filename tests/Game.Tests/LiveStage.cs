using System.Diagnostics;
using Squish.Engine;

namespace Squish.Game.Tests;

/// <summary>
/// The frame helpers of game stages that talk to a live reward server and the ad stand-in. Server answers and
/// ad events arrive in real time, so the waits mix simulated frames with real time.
/// </summary>
public abstract class LiveStage
{
    public const float Dt = 1f / 60f;

    /// <summary>The stage's log, shown when a wait times out.</summary>
    protected abstract LogCapture TimeoutLog { get; }

    /// <summary>One frame, with the ad network's pending events let through first.</summary>
    public abstract void Settle();

    /// <summary>Runs <paramref name="seconds"/> of game time, a settled frame at a time.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        for (var i = 0; i < frames; i++) Settle();
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void Pump(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting; log:\n" + string.Join("\n", TimeoutLog.Lines.TakeLast(12).Select(l => l.Text)));
            Settle();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time, so that answers in flight arrive.</summary>
    public void Linger(double seconds = 0.3)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Settle();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs a client call whose callback receives one answer, and returns that answer.</summary>
    public TAnswer? Call<TAnswer>(Action<Action<TAnswer?>> call) where TAnswer : class
    {
        TAnswer? answer = null;
        var done = false;
        call(a =>
        {
            answer = a;
            done = true;
        });
        Pump(() => done);
        return answer;
    }
}
