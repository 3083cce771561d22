namespace Squish.Engine;

/// <summary>Resumes routines at the points of the frame their waits name. Allocation-free in steady state.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> active = new(64);
    private readonly Stack<Coroutine> pool = new();
    private readonly List<Coroutine> waking = new(8);
    // Emptied lists of routines (of destroyed behaviours, of routines whose waiters were woken), for the next that
    // needs one: a scene built again starts its routines on the lists the last one grew.
    private readonly Stack<List<Coroutine>> spareLists = new();
    private int pendingRemovals;

    public int Count => active.Count;

    /// <summary>Ended recyclable routines waiting to run again (for tests).</summary>
    public int PooledCount => pool.Count;

    /// <summary>A routine object for a recyclable routine: an ended one from the pool when there is one.</summary>
    public Coroutine Take(Behaviour owner, System.Collections.IEnumerator body)
    {
        if (!pool.TryPop(out var co)) return new Coroutine(owner, body) { Recyclable = true };
        co.Begin(owner, body, recyclable: true);
        return co;
    }

    /// <summary>An empty list for a behaviour's routines or a routine's waiters: a spare one when there is one.</summary>
    public List<Coroutine> TakeList() => spareLists.TryPop(out var list) ? list : new List<Coroutine>(2);

    /// <summary>Keeps an emptied list that nothing refers to any more.</summary>
    public void GiveBackList(List<Coroutine> list) => spareLists.Push(list);

    /// <summary>Resumes the routines of <paramref name="waiters"/> (emptied first), each unless it has ended meanwhile.</summary>
    public void WakeAll(List<Coroutine> waiters)
    {
        // Wakes nest (a woken routine may stop another that has waiters): each call works on its own stretch of
        // the one buffer and gives it back when done.
        int from = waking.Count;
        waking.AddRange(waiters);
        waiters.Clear();
        int to = waking.Count;
        for (int i = from; i < to; i++) Resume(waking[i]);
        waking.RemoveRange(from, to - from);
    }

    public void Start(Coroutine co)
    {
        active.Add(co);
        co.Step(EngineRuntime.Current.FrameCount);
        if (co.IsFinished) pendingRemovals++;
    }

    public void Resume(Coroutine co)
    {
        if (co.IsFinished) return;
        co.Step(EngineRuntime.Current.FrameCount);
    }

    /// <summary>The main pass after the per-frame updates: next-frame, timed and conditional waits.</summary>
    public void RunFramePass(int frame, float scaledTime, float unscaledTime)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var co = active[i];
            if (co.IsFinished) { pendingRemovals++; continue; }
            if (co.LastStepFrame == frame) continue;
            bool ready = co.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => scaledTime >= co.WaitUntilTime,
                WaitKind.RealTime => unscaledTime >= co.WaitUntilTime,
                WaitKind.Custom => !Poll(co),
                _ => false,
            };
            if (ready) co.Step(frame);
            if (co.IsFinished) pendingRemovals++;
        }
        Compact();
    }

    private static bool Poll(Coroutine co)
    {
        try
        {
            return co.StillWaiting();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            co.Stop();
            return true;
        }
    }

    public void RunEndOfFrame(int frame) => RunKind(WaitKind.EndOfFrame, frame);

    public void RunAfterFixedStep(int frame) => RunKind(WaitKind.FixedStep, frame);

    private void RunKind(WaitKind kind, int frame)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var co = active[i];
            if (!co.IsFinished && co.Wait == kind) co.Step(frame);
            if (co.IsFinished) pendingRemovals++;
        }
        Compact();
    }

    /// <summary>
    /// Ends all of <paramref name="routines"/> (emptied first); only then are routines that waited on them woken, so
    /// a woken waiter of the same owner cannot run on (or start more routines) while the list is being emptied.
    /// </summary>
    public void StopAll(List<Coroutine> routines)
    {
        int from = waking.Count;
        waking.AddRange(routines);
        routines.Clear();
        int to = waking.Count;
        for (int i = from; i < to; i++) waking[i].MarkFinished();
        for (int i = from; i < to; i++) waking[i].WakeWaiters();
        waking.RemoveRange(from, to - from);
    }

    /// <summary>Drops ended routines; a recyclable one goes to the pool now that nothing here steps it any more.</summary>
    private void Compact()
    {
        if (pendingRemovals == 0) return;
        pendingRemovals = 0;
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (!co.IsFinished) active[kept++] = co;
            else if (co.Recyclable) Recycle(co);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    private void Recycle(Coroutine co)
    {
        co.Retire();
        pool.Push(co);
    }

    /// <summary>A recyclable routine that ended before it was ever scheduled.</summary>
    public void RecycleUnscheduled(Coroutine co)
    {
        if (co.Recyclable && co.IsFinished) Recycle(co);
    }

    public void Clear()
    {
        active.Clear();
        pool.Clear();
        waking.Clear();
        spareLists.Clear();
        pendingRemovals = 0;
    }
}
