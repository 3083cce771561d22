/*
 * Tests two queues that run actions on the main thread as frames are stepped. MainThread empties
 * its whole queue in one frame, whereas NetWork runs one action per frame and holds its queue
 * while the device is unreachable. Each test opens a Stage, takes the singleton, queues actions
 * with or without a delay, and steps frames to see what ran and when. Both queues must log an
 * exception and carry on with the next action.
 */
using Squish.Engine;

namespace Squish.Game.Tests.Frame;

public class MainThreadTests
{
    [Fact]
    public void Actions_queued_from_another_thread_all_run_in_the_next_frame_in_order_despite_a_failure()
    {
        using var stage = new Stage();
        var main = MainThread.Instance;
        var mainThreadId = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new List<int>();

        var producer = new Thread(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                // A for loop has one variable shared by all its lambdas, so each action needs its
                // own copy to keep its number.
                var n = i;
                main.Execute(() =>
                {
                    // The thread is recorded before action four can throw, so the failing action
                    // is checked for its thread as well.
                    threads.Add(Environment.CurrentManagedThreadId);
                    if (n == 4) throw new InvalidOperationException("action four failed");
                    ran.Add(n);
                });
            }
        });
        producer.Start();
        // Join guarantees that all ten actions are queued before the check, so an empty list shows
        // that Execute did not run them at once on the producer thread.
        producer.Join();
        Assert.Empty(ran);

        stage.Step();

        Assert.Equal(new[] { 0, 1, 2, 3, 5, 6, 7, 8, 9 }, ran);
        Assert.All(threads, id => Assert.Equal(mainThreadId, id));
        Assert.Single(stage.Lines(LogLevel.Error), l => l.Contains("action four failed"));
    }

    [Fact]
    public void Actions_queued_by_an_action_run_in_the_same_drain()
    {
        using var stage = new Stage();
        var main = MainThread.Instance;
        var ran = new List<string>();
        main.Execute(() =>
        {
            ran.Add("outer");
            main.Execute(() => ran.Add($"inner {Time.FrameCount}"));
        });
        stage.Step();
        // Only one step was made, so a match with the current frame number means the inner action
        // did not wait for another frame.
        Assert.Equal(new[] { "outer", $"inner {Time.FrameCount}" }, ran);
    }

    [Fact]
    public void A_timed_execute_runs_in_the_first_drain_after_the_time_has_passed()
    {
        using var stage = new Stage();
        var main = MainThread.Instance;
        stage.Step(0.5f);
        var start = Time.Now;
        float? queuedAt = null;
        var ranAt = -1f;
        var ranInFrame = -1;

        main.Execute(() => { ranAt = Time.Now - start; ranInFrame = Time.FrameCount; }, 2.0f);
        // The callback fires in each frame after the mark too, and ??= keeps the first frame only.
        TrackReach(() => queuedAt ??= Time.FrameCount, start + 2.0f);
        stage.Steps(40, 0.1f);

        // The wait ends inside the frame that reaches two seconds; the drain of that frame has already run,
        // so the callback runs at the next frame's drain.
        Assert.InRange(ranAt, 2.05f, 2.15f);
        Assert.Equal(queuedAt + 1, ranInFrame);
    }

    [Fact]
    public void The_pause_event_reports_pause_and_resume()
    {
        using var stage = new Stage();
        var main = MainThread.Instance;
        stage.Step();
        var seen = new List<bool>();
        Action<bool> handler = seen.Add;
        main.OnApplicationPauseEvent += handler;

        stage.Host.Pause(true);
        stage.Host.Pause(false);
        main.OnApplicationPauseEvent -= handler;
        // This pause comes after the handler was removed, so it must not add a third entry.
        stage.Host.Pause(true);

        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void The_instance_lives_on_its_own_object_across_scene_changes()
    {
        using var stage = new Stage();
        var main = MainThread.Instance;
        Assert.Equal("MainThread", main.GameObject.Name);
        stage.SwitchTo("two");
        stage.Step();
        // The same object must come back after the scene switch, since a recreated instance would
        // have lost the actions queued on the old one.
        Assert.Same(main, MainThread.Instance);
        Assert.True(main.IsAlive());
    }

    // Records the frame in which scaled time first reaches a mark.
    private static void TrackReach(Action atReach, float mark)
    {
        Vantor.TickManager.Instance.TickEvent += _ =>
        {
            // Twenty float steps of 0.1 may add up to slightly less than the mark, and the small
            // tolerance keeps the frame from being missed.
            if (Time.Now >= mark - 1e-4f) atReach();
        };
    }
}

public class NetWorkTests
{
    [Fact]
    public void Online_actions_run_one_per_frame_in_order()
    {
        using var stage = new Stage();
        var net = NetWork.Instance;
        var ran = new List<(int Action, int Frame)>();
        for (var i = 0; i < 10; i++)
        {
            var n = i;
            net.Execute(() => ran.Add((n, Time.FrameCount)));
        }

        // Ten actions need ten frames, and two spare steps are allowed. Frames are compared
        // relative to the first run, so action n must run exactly n frames after action 0.
        stage.Steps(12);

        Assert.Equal(Enumerable.Range(0, 10), ran.Select(r => r.Action));
        var firstFrame = ran[0].Frame;
        Assert.Equal(Enumerable.Range(firstFrame, 10), ran.Select(r => r.Frame));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void Actions_run_only_while_the_device_is_reachable(NetworkReachability reachability, bool runs)
    {
        using var stage = new Stage();
        var net = NetWork.Instance;
        Application.InternetReachability = reachability;
        var ran = 0;
        for (var i = 0; i < 3; i++) net.Execute(() => ran++);

        stage.Steps(10);
        Assert.Equal(runs ? 3 : 0, ran);

        // Nothing queued while offline was dropped.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        stage.Steps(10);
        // The offline case catches up to 3 here, and the reachable cases stay at 3, so no action
        // ran twice.
        Assert.Equal(3, ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_next_runs_on_the_next_frame()
    {
        using var stage = new Stage();
        var net = NetWork.Instance;
        var ran = false;
        net.Execute(() => throw new InvalidOperationException("network action failed"));
        net.Execute(() => ran = true);

        stage.Step();
        // The failing action uses up its frame, so the second one must still be waiting after one
        // step.
        Assert.False(ran);
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("network action failed"));
        stage.Step();
        Assert.True(ran);
    }

    [Fact]
    public void A_delayed_execute_queues_after_the_delay()
    {
        using var stage = new Stage();
        var net = NetWork.Instance;
        stage.Step();
        var ranAt = -1f;
        var start = Time.Now;
        net.Execute(() => ranAt = Time.Now - start, 1f);
        stage.Steps(20, 0.1f);
        // With steps of 0.1 the range accepts 1.1 or 1.2 seconds, that is one or two frames after
        // the delay ends, because the action must still pass through the queue.
        Assert.InRange(ranAt, 1.05f, 1.25f);
        Assert.Equal("NetWork", net.GameObject.Name);
    }
}
