/*
 * Checks how coroutines behave when an engine without a window is stepped frame by frame. Most
 * tests get a host and a component that has already lived through one frame, start iterator
 * methods on it, then advance the host and look at what the routines left behind in local
 * variables or in the component's journal. The time settings are static, so the host has to exist
 * before they are changed and is disposed when the test ends. Two properties recur: a routine runs
 * up to its first yield inside the start call, and it is bound to the component that started it.
 */
using System.Collections;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class RoutineTests
{
    public sealed class Runner : Behaviour
    {
        public readonly List<string> Journal = new();
        protected internal override void Update() => Journal.Add("update");
        protected internal override void LateUpdate() => Journal.Add("late");
    }

    /// <summary>
    /// Steps once so the component's first frame is over, then empties the journal, so entries come
    /// just from frames the test itself runs. The caller takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Step();
        runner.Journal.Clear();
        return (host, runner);
    }

    [Fact]
    public void Scaled_seconds_follow_time_scale_and_real_seconds_do_not()
    {
        var (host, runner) = Setup();
        using var _ = host;
        Time.TimeScale = 0.5f;
        // A routine that never finishes leaves -1 here, which puts the difference below the
        // asserted range.
        float scaledDone = -1, realDone = -1;
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledDone = Time.UnscaledTime; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDone = Time.UnscaledTime; }
        float start = Time.UnscaledTime;
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        // At half speed one scaled second takes two real ones, so three seconds cover both waits.
        // Each range allows one 0.1 s frame of lateness plus rounding.
        host.RunFor(3f, 0.1f);
        Assert.InRange(realDone - start, 0.99f, 1.11f);
        Assert.InRange(scaledDone - start, 1.99f, 2.11f);
    }

    [Fact]
    public void Next_frame_resumes_after_updates_and_end_of_frame_after_late_updates()
    {
        var (host, runner) = Setup();
        using var _ = host;
        IEnumerator Body()
        {
            yield return null;
            runner.Journal.Add("after null");
            yield return new WaitForEndOfFrame();
            runner.Journal.Add("end of frame");
        }
        runner.StartCoroutine(Body());
        host.Step();
        // A single step gives all four entries: the null wait ends between the two update passes,
        // and the routine then reaches its second wait early enough to finish it in the same
        // frame.
        Assert.Equal(new[] { "update", "after null", "late", "end of frame" }, runner.Journal);
    }

    [Fact]
    public void A_zero_delay_still_waits_for_a_later_frame()
    {
        var (host, runner) = Setup();
        using var _ = host;
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(0f); done = true; }
        runner.StartCoroutine(Body());
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Waits_for_a_condition_another_routine_and_nested_enumerators()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var order = new List<string>();
        bool flag = false;
        IEnumerator Child() { yield return null; yield return null; order.Add("child"); }
        IEnumerator Nested() { order.Add("nested"); yield return null; }
        IEnumerator Parent()
        {
            yield return new WaitUntil(() => flag);
            order.Add("flag");
            yield return runner.StartCoroutine(Child());
            order.Add("after child");
            yield return Nested();
            order.Add("after nested");
        }
        var co = runner.StartCoroutine(Parent());
        host.RunFrames(3);
        Assert.Empty(order);
        flag = true;
        // The child's two yields and the nested enumerator's one need at least three frames after
        // the one that sees the flag; the others are room to spare.
        host.RunFrames(6);
        Assert.Equal(new[] { "flag", "child", "after child", "nested", "after nested" }, order);
        Assert.True(co.IsFinished);
    }

    /// <summary>
    /// Each case takes the runner as an argument, because the object to stop exists only once the
    /// test has built its host. The name ends up in the failure message.
    /// </summary>
    public static TheoryData<string, Action<Runner>> StopCases => new()
    {
        { "destroyed", r => EngineObject.Destroy(r.GameObject) },
        { "deactivated", r => r.GameObject.SetActive(false) },
        { "stopped all", r => r.StopAllCoroutines() },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void Owner_going_away_stops_its_routines(string name, Action<Runner> stop)
    {
        var (host, runner) = Setup();
        using var _ = host;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        runner.StartCoroutine(Body());
        host.RunFrames(2);
        stop(runner);
        // Gives a stop that acts at the end of a frame that frame to do so, before the count is
        // taken.
        host.Step();
        int after = ticks;
        host.RunFrames(3);
        Assert.True(after == ticks, name);
    }

    [Theory]
    [MemberData(nameof(StopCases))]
    public void Routines_waiting_on_each_other_stop_together_and_waiters_elsewhere_go_on(string name, Action<Runner> stop)
    {
        var (host, runner) = Setup();
        using var _ = host;
        var other = new GameObject("other").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Inner() { while (true) yield return null; }
        // Waits on a routine it starts itself, as a login sequence waits on each of its requests.
        IEnumerator Sequence()
        {
            yield return runner.StartCoroutine(Inner());
            log.Add("same owner went on");
            yield return runner.StartCoroutine(Inner());
        }
        IEnumerator WaitOn(Coroutine c) { yield return c; log.Add("other owner went on"); }
        runner.StartCoroutine(Sequence());
        var shared = runner.StartCoroutine(Inner());
        other.StartCoroutine(WaitOn(shared));
        host.RunFrames(2);

        stop(runner);
        host.RunFrames(2);

        Assert.True(log.SequenceEqual(["other owner went on"]), name + ": " + string.Join(", ", log));
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        var (host, runner) = Setup();
        using var _ = host;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        runner.StartCoroutine(Body());
        runner.Enabled = false;
        host.RunFrames(3);
        // One tick comes from the start call and three from the frames, so 1 + 3 = 4.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        var (host, runner) = Setup();
        using var _ = host;
        using var log = Log.Capture();
        IEnumerator Body() { yield return null; throw new InvalidOperationException("boom"); }
        var co = runner.StartCoroutine(Body());
        // The first frame resumes the body into its throw. The exception must not escape from
        // here, and the routine must still count as finished.
        host.RunFrames(2);
        Assert.True(co.IsFinished);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Time_counts_frames_and_scaled_time()
    {
        // Uses a fresh host, as the helper's extra step would add to the frame count. Ten frames
        // of 0.05 s make 0.5 s unscaled and 1 s at double speed, with a delta of 0.1 s; the fixed
        // step stays at 0.02 s whatever the scale.
        using var host = new HeadlessHost();
        Time.TimeScale = 2f;
        host.RunFrames(10, 0.05f);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(1f, Time.Now, 3);
        Assert.Equal(0.5f, Time.UnscaledTime, 3);
        Assert.Equal(0.1f, Time.DeltaTime, 4);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }
}
