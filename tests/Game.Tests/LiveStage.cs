using System.Diagnostics;
using Squish.Engine;
using Squish.Engine.Net;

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

    /// <summary>
    /// Steps frames until the condition holds, paced at real time while a request is on its way
    /// (<see cref="RealTimePacer"/>); fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public void Pump(Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var pacer = new RealTimePacer();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting; log:\n" + string.Join("\n", TimeoutLog.Lines.TakeLast(12).Select(l => l.Text)));
            pacer.Frame(Settle, Dt);
        }
    }

    /// <summary>
    /// Steps frames until no request of the game is in flight for a few frames running, so that every answer on its
    /// way has arrived and been handed over (and any request it started has been answered too); fails after
    /// <paramref name="seconds"/> of real time. What a test finds afterwards is all the game will get.
    /// </summary>
    public void AwaitQuiet(double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var pacer = new RealTimePacer();
        for (var quietFrames = 0; quietFrames < 3; quietFrames = WebRequest.InFlight == 0 ? quietFrames + 1 : 0)
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "requests still in flight; log:\n" + string.Join("\n", TimeoutLog.Lines.TakeLast(12).Select(l => l.Text)));
            pacer.Frame(Settle, Dt);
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
