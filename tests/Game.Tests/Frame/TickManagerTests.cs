/*
 * Checks TickManager's three handler lists: the order of calls, the deltas passed, pausing,
 * changes made during a dispatch, exceptions and use from several threads. Each test subscribes
 * handlers that record their calls, steps the stage, where one step gives one tick dispatch, and
 * compares the record. The handlers follow the rules of C# events, so removal goes by delegate
 * equality and a dispatch works on the list as it stood when it began.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class TickManagerTests
{
    /// <summary>
    /// In "+a +b +a -a" the removal takes the later a, which leaves "a b"; taking the first would
    /// have left "b a". Removing a handler that is not subscribed does nothing.
    /// </summary>
    public static TheoryData<string, string> SubscriptionScripts => new()
    {
        // ops: +X adds handler X, -X removes it; expected: the calls of one dispatch
        { "+a +b +c", "a b c" },
        { "+a +a", "a a" },
        { "+a +b +a -a", "a b" },
        { "+a +b -c", "a b" },
        { "-a", "" },
        { "+a -a +a", "a" },
    };

    [Theory]
    [MemberData(nameof(SubscriptionScripts))]
    public void Handlers_run_in_subscription_order_and_removal_drops_the_last_equal_entry(string ops, string expected)
    {
        using var stage = new Stage();
        var calls = new List<string>();
        var handlers = new Dictionary<string, Tick>();
        // Returns the same delegate for the same name, so a removal finds the entry that was
        // added.
        Tick handlerOf(string name) => handlers.TryGetValue(name, out var h) ? h : handlers[name] = _ => calls.Add(name);

        var ticks = TickManager.Instance;
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op[0] == '+') ticks.TickEvent += handlerOf(op[1..]);
            else ticks.TickEvent -= handlerOf(op[1..]);
        }
        stage.Step();

        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Fact]
    public void The_three_lists_get_the_frame_delta_the_fixed_step_and_run_after_updates()
    {
        using var stage = new Stage();
        var ticks = TickManager.Instance;
        var seen = new List<string>();
        ticks.TickEvent += d => seen.Add($"tick {d:0.000}");
        ticks.FixedTickEvent += d => seen.Add($"fixed {d:0.000}");
        ticks.LateTickEvent += d => seen.Add($"late {d:0.000}");

        // A frame of 0.04 holds two fixed steps of 0.02, so the fixed handler runs twice, between
        // the tick and the late tick.
        stage.Step(0.04f);

        Assert.Equal(new[] { "tick 0.040", "fixed 0.020", "fixed 0.020", "late 0.040" }, seen);
    }

    [Fact]
    public void Pause_stops_all_lists_and_resuming_does_not_replay_missed_frames()
    {
        using var stage = new Stage();
        var ticks = TickManager.Instance;
        var deltas = new List<float>();
        var fixedCalls = 0;
        var lateCalls = 0;
        ticks.TickEvent += deltas.Add;
        ticks.FixedTickEvent += _ => fixedCalls++;
        ticks.LateTickEvent += _ => lateCalls++;

        ticks.Pause = true;
        // Five paused frames of 0.05 add up to 0.25. After resuming, the tick handler gets a
        // single 0.03, not 0.28 and not six calls.
        stage.Steps(5, 0.05f);
        Assert.Empty(deltas);
        Assert.Equal(0, fixedCalls);
        Assert.Equal(0, lateCalls);

        ticks.Pause = false;
        stage.Step(0.03f);
        Assert.Equal(new[] { 0.03f }, deltas);
        Assert.Equal(1, lateCalls);
    }

    [Fact]
    public void A_handler_removed_during_a_dispatch_still_runs_in_it_and_not_in_the_next()
    {
        using var stage = new Stage();
        var ticks = TickManager.Instance;
        var calls = new List<string>();
        // Held in a local because removal needs an equal delegate, and a second lambda with the
        // same text would not be equal.
        Tick second = _ => calls.Add("second");
        Tick added = _ => calls.Add("added");
        ticks.TickEvent += _ =>
        {
            calls.Add("first");
            ticks.TickEvent -= second;
            ticks.TickEvent += added;
        };
        ticks.TickEvent += second;

        stage.Step();
        Assert.Equal(new[] { "first", "second" }, calls);

        // In the second dispatch the first handler removes "second" again, which does nothing, and
        // adds "added" once more. That extra entry would first run in a third dispatch, so "added"
        // is called once here.
        calls.Clear();
        stage.Step();
        Assert.Equal(new[] { "first", "added" }, calls);
    }

    [Fact]
    public void An_escaping_exception_ends_that_frames_dispatch_and_the_next_frame_starts_over()
    {
        using var stage = new Stage();
        var ticks = TickManager.Instance;
        var calls = new List<string>();
        var throwOnce = true;
        ticks.TickEvent += _ => calls.Add("a");
        ticks.TickEvent += _ =>
        {
            if (!throwOnce) return;
            throwOnce = false;
            throw new InvalidOperationException("tick failed");
        };
        ticks.TickEvent += _ => calls.Add("c");

        // The exception does not come out of Step but lands in the error log. Handler c is skipped
        // in this frame, while the subscriptions stay, so the next frame adds both a and c.
        stage.Step();
        Assert.Equal(new[] { "a" }, calls);
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("tick failed"));

        stage.Step();
        Assert.Equal(new[] { "a", "a", "c" }, calls);
    }

    [Fact]
    public void Adds_and_removes_from_many_threads_lose_no_handler()
    {
        using var stage = new Stage();
        var ticks = TickManager.Instance;
        const int threads = 4, perThread = 500;
        var count = 0;
        var keep = new Tick[threads * perThread];
        var drop = new Tick[threads * perThread];
        for (var i = 0; i < keep.Length; i++)
        {
            keep[i] = _ => Interlocked.Increment(ref count);
            // A dropped handler that survives is unmistakable: the expected count is 2,000, and
            // one leftover makes it 1,002,000. These lambdas capture just count, so they compare
            // equal and a removal may take another thread's entry. The total still balances
            // because each thread adds before it removes.
            drop[i] = _ => Interlocked.Add(ref count, 1_000_000);
        }

        // Each thread works on its own slice, for example 500 to 999 for t = 1. Parallel.For
        // returns after all of them are done, so the dispatch below sees the finished list.
        Parallel.For(0, threads, t =>
        {
            for (var i = t * perThread; i < (t + 1) * perThread; i++)
            {
                ticks.TickEvent += keep[i];
                ticks.TickEvent += drop[i];
                ticks.TickEvent -= drop[i];
            }
        });
        stage.Step();

        Assert.Equal(threads * perThread, count);
    }
}
