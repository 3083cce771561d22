/*
 * Pins down when delayed actions run, for TimmerManager and for the CallDelay and CallNextFrame
 * calls made on a component. Each test opens a Stage, queues actions, steps frames by hand and
 * compares the frame numbers or times at which the actions ran. PhaseMarker and the queued actions
 * share one journal in the ordering test, so list order there is execution order. The remaining
 * tests cover scaled time, lost owners, exceptions, allocation and delays that queue further
 * delays.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

/// <summary>Writes the phase of the frame into a shared journal, to place other events between them.</summary>
public sealed class PhaseMarker : Behaviour
{
    public List<string> Journal = new();

    protected override void Update() => Journal.Add($"update {Time.FrameCount}");

    protected override void LateUpdate() => Journal.Add($"late {Time.FrameCount}");
}

public class DelayTests
{
    [Fact]
    public void Timer_next_frame_runs_at_the_end_of_this_frame_and_component_next_frame_after_next_frames_updates()
    {
        using var stage = new Stage();
        var marker = new GameObject("marker").AddComponent<PhaseMarker>();
        stage.Step();
        var journal = marker.Journal;
        // Entries from the first step are dropped, so the journal starts with the frame in which
        // both calls are made.
        journal.Clear();
        var frame = Time.FrameCount + 1;

        // The calls are made inside a tick, in the middle of a frame. Without once, the second
        // step would queue both actions again.
        TickManager.Instance.TickEvent += once(() =>
        {
            TimmerManager.Instance.CallNextFrame(() => journal.Add($"timer {Time.FrameCount}"));
            marker.CallNextFrame(() => journal.Add($"component {Time.FrameCount}"));
        });
        stage.Steps(2);

        Assert.Equal(new[]
        {
            $"update {frame}", $"late {frame}", $"timer {frame}",
            $"update {frame + 1}", $"component {frame + 1}", $"late {frame + 1}",
        }, journal);
    }

    /// <summary>
    /// With delay 0.25 and steps of 0.1, the sums are 0.1, 0.2 and 0.3, so the action runs in the
    /// third frame. Zero and negative delays still wait one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1f, 10)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(-2f, 0.1f, 1)]
    public void A_delay_runs_once_after_that_much_game_time_and_never_in_the_calling_frame(float delay, float dt, int frames)
    {
        using var stage = new Stage();
        var owner = new GameObject("owner").AddComponent<Owner>();
        stage.Step(dt);
        var timerRuns = new List<int>();
        var componentRuns = new List<int>();
        var start = Time.FrameCount;

        TimmerManager.Instance.CallDelay(delay, () => timerRuns.Add(Time.FrameCount - start));
        owner.CallDelay(delay, () => componentRuns.Add(Time.FrameCount - start));
        // The five extra frames would reveal a second run, because each list must hold exactly one
        // entry.
        stage.Steps(frames + 5, dt);

        Assert.Equal(new[] { frames }, timerRuns);
        Assert.Equal(new[] { frames }, componentRuns);
    }

    [Fact]
    public void Delays_follow_scaled_game_time()
    {
        using var stage = new Stage();
        Time.TimeScale = 0.5f;
        var ranAt = -1f;
        var start = Time.UnscaledTime;
        TimmerManager.Instance.CallDelay(1f, () => ranAt = Time.UnscaledTime - start);
        stage.Steps(30, 0.1f);
        // At half speed one game second takes two unscaled seconds, or 20 steps of 0.1. The upper
        // bound leaves room for one more frame.
        Assert.InRange(ranAt, 1.99f, 2.11f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_delay_dies_with_its_object_while_a_timer_delay_outlives_the_scene(bool destroy)
    {
        using var stage = new Stage();
        var owner = new GameObject("owner").AddComponent<Owner>();
        stage.Step();
        var componentRan = false;
        var timerRan = false;

        owner.CallDelay(0.5f, () => componentRan = true);
        TimmerManager.Instance.CallDelay(0.5f, () => timerRan = true);
        // The owner is lost in one of two ways: by a scene switch, or by one frame of inactivity.
        // Reactivating it does not bring the delay back.
        if (destroy)
        {
            stage.SwitchTo("two");
        }
        else
        {
            owner.GameObject.SetActive(false);
            stage.Step();
            owner.GameObject.SetActive(true);
        }
        stage.Steps(60);

        Assert.False(componentRan);
        Assert.True(timerRan);
    }

    [Fact]
    public void A_throwing_delayed_action_is_logged_and_later_delays_still_run()
    {
        using var stage = new Stage();
        var ran = false;
        // The failing action is due first, so its exception has to be caught and logged for the
        // 0.2 second delay to run.
        TimmerManager.Instance.CallDelay(0.1f, () => throw new InvalidOperationException("delayed failure"));
        TimmerManager.Instance.CallDelay(0.2f, () => ran = true);
        stage.Steps(30);
        Assert.True(ran);
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("delayed failure"));
    }

    [Fact]
    public void A_timer_delay_asked_for_again_and_again_allocates_nothing_once_one_has_run()
    {
        using var stage = new Stage();
        int runs = 0;
        // One delegate is reused for all the calls; a new capturing lambda in the loop would
        // itself allocate and spoil the measurement.
        Action count = () => runs++;
        TimmerManager.Instance.CallDelay(0.2f, count);
        // This first run happens before measuring, so one-time allocations are not counted. It
        // also makes the expected total 1 + 5 = 6.
        stage.Steps(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            TimmerManager.Instance.CallDelay(0.2f, count);
            stage.Steps(30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, runs);
    }

    [Fact]
    public void A_delayed_action_may_ask_for_the_next_delay_and_each_runs_once_in_turn()
    {
        using var stage = new Stage();
        var runs = new List<int>();
        var start = Time.FrameCount;
        void next()
        {
            runs.Add(Time.FrameCount - start);
            // The new delay counts from the frame in which this action runs, so 0.5 seconds at 0.1
            // per step gives frames 5, 10 and 15.
            if (runs.Count < 3) TimmerManager.Instance.CallDelay(0.5f, next);
        }
        TimmerManager.Instance.CallDelay(0.5f, next);
        stage.Steps(40, 0.1f);
        Assert.Equal(new[] { 5, 10, 15 }, runs);
    }

    private static Tick once(Action action)
    {
        var done = false;
        return _ =>
        {
            if (done) return;
            // The flag is set before the call, so an action that throws or raises the tick again
            // is not repeated. The delegate stays subscribed and does nothing from then on.
            done = true;
            action();
        };
    }
}
