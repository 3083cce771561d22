using System.Collections;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

/// <summary>
/// Recyclable routines: an ended one's object runs a later routine, and nothing kept from the first (its handle, a
/// routine that waited on it, a wait it was in) reaches the second.
/// </summary>
public class RoutineRecyclingTests
{
    private sealed class Owner : Behaviour;

    /// <summary>A routine body that can be run again: yields the given waits in turn, counting its steps.</summary>
    private sealed class Steps : IEnumerator
    {
        private object?[] waits = [];
        private int next;
        public int Count;

        public Steps Start(params object?[] yields)
        {
            waits = yields;
            next = 0;
            return this;
        }

        public bool MoveNext()
        {
            Count++;
            return next < waits.Length && (Current = waits[next++]) is var _;
        }

        public object? Current { get; private set; }

        public void Reset() => throw new NotSupportedException();
    }

    private static (HeadlessHost Host, Owner Owner, RoutineScheduler Scheduler) Setup()
    {
        var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        host.Step();
        return (host, owner, EngineRuntime.Current.Routines);
    }

    [Fact]
    public void Only_an_ended_routine_is_used_again_and_its_handle_then_stops_nothing()
    {
        var (host, owner, scheduler) = Setup();
        using var _ = host;
        var first = owner.StartRecyclableCoroutine(new Steps().Start(null, null));
        var second = owner.StartRecyclableCoroutine(new Steps().Start(null, null, null, null));
        Assert.Equal(0, scheduler.PooledCount);
        host.RunFrames(3);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Assert.Equal(1, scheduler.PooledCount);

        var body = new Steps().Start(null, null, null);
        var third = owner.StartRecyclableCoroutine(body);
        Assert.Equal(0, scheduler.PooledCount);
        Assert.Same(first.Routine ?? third.Routine, third.Routine);
        // The first one's handle is no handle of the third.
        Assert.NotEqual(first, third);
        owner.StopCoroutine(first);
        Assert.True(third.IsRunning);
        host.RunFrames(2);
        Assert.Equal(3, body.Count);
        owner.StopCoroutine(third);
        Assert.False(third.IsRunning);
        host.Step();
        Assert.Equal(3, body.Count);
    }

    [Fact]
    public void A_routine_waiting_on_one_goes_on_when_it_ends_and_at_once_when_it_has()
    {
        var (host, owner, _) = Setup();
        using var __ = host;
        var worker = owner.StartRecyclableCoroutine(new Steps().Start(null, null));
        var log = new List<string>();
        IEnumerator Waiter()
        {
            yield return worker.Wait;
            log.Add($"first ended, frame {Time.FrameCount}");
            yield return worker.Wait; // long over: goes on in the same step
            log.Add($"again, frame {Time.FrameCount}");
        }
        int start = Time.FrameCount;
        owner.StartCoroutine(Waiter());
        host.RunFrames(4);
        Assert.Equal([$"first ended, frame {start + 2}", $"again, frame {start + 2}"], log);
    }

    [Fact]
    public void A_stopped_waiter_is_not_woken_in_its_next_life()
    {
        var (host, owner, scheduler) = Setup();
        using var _ = host;
        var slow = owner.StartRecyclableCoroutine(new Steps().Start(null, null, null, null, null));
        var waiter = owner.StartRecyclableCoroutine(new Steps().Start(slow.Wait));
        host.Step();
        owner.StopCoroutine(waiter);
        host.Step(); // the stopped waiter leaves the scheduler and goes to the pool
        Assert.Equal(1, scheduler.PooledCount);
        // Its object now runs a routine that waits a long time; the slow one ending must not wake it early.
        var body = new Steps().Start(new WaitForSeconds(100f), null);
        var next = owner.StartRecyclableCoroutine(body);
        Assert.Same(waiter.Routine ?? next.Routine, next.Routine);
        host.RunFrames(5);
        Assert.False(slow.IsRunning);
        Assert.True(next.IsRunning);
        Assert.Equal(1, body.Count);
    }

    [Fact]
    public void Stopping_all_of_an_owners_routines_recycles_them_and_wakes_their_waiters_elsewhere()
    {
        var (host, owner, scheduler) = Setup();
        using var _ = host;
        var other = new GameObject("p").AddComponent<Owner>();
        var a = owner.StartRecyclableCoroutine(new Steps().Start(null, null, null));
        bool woken = false;
        IEnumerator Waiter() { yield return a.Wait; woken = true; }
        other.StartCoroutine(Waiter());
        owner.StartRecyclableCoroutine(new Steps().Start(a.Wait));
        owner.StopAllCoroutines();
        Assert.True(woken);
        Assert.False(a.IsRunning);
        host.Step();
        Assert.Equal(2, scheduler.PooledCount);
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_ends_at_once_and_is_reused()
    {
        var (host, owner, scheduler) = Setup();
        using var _ = host;
        owner.GameObject.SetActive(false);
        var handle = owner.StartRecyclableCoroutine(new Steps().Start(null, null));
        Assert.False(handle.IsRunning);
        Assert.Equal(1, scheduler.PooledCount);
    }

    /// <summary>As a change of state runs: a routine that starts another and waits for its end.</summary>
    private sealed class ChangeRounds(HeadlessHost host)
    {
        private readonly Steps inner = new(), outer = new();
        private readonly object?[] waitInner = new object?[1];
        private readonly object?[] twoFrames = new object?[2];

        /// <summary>The waiting routine's steps so far: it takes one to start waiting and one when woken.</summary>
        public int OuterSteps => outer.Count;

        public void Round(Owner owner)
        {
            var started = owner.StartRecyclableCoroutine(inner.Start(twoFrames));
            waitInner[0] = started.Wait;
            owner.StartRecyclableCoroutine(outer.Start(waitInner));
            for (int i = 0; i < 4; i++) host.Step();
        }
    }

    [Fact]
    public void Routines_starting_and_waiting_on_recyclable_routines_allocate_nothing_once_the_pool_holds_them()
    {
        var (host, owner, _) = Setup();
        using var __ = host;
        var rounds = new ChangeRounds(host);
        rounds.Round(owner);
        rounds.Round(owner);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) rounds.Round(owner);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_behaviour_made_after_another_was_destroyed_runs_its_routines_on_the_lists_that_one_left()
    {
        // A scene built again: its behaviours are new, the routines and their lists are the last scene's.
        var (host, owner, _) = Setup();
        using var __ = host;
        var rounds = new ChangeRounds(host);
        rounds.Round(owner);
        EngineObject.Destroy(owner.GameObject);
        host.Step();
        var next = new GameObject("next").AddComponent<Owner>();
        host.Step();

        int stepsBefore = rounds.OuterSteps;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rounds.Round(next);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(stepsBefore + 2, rounds.OuterSteps);
    }
}
