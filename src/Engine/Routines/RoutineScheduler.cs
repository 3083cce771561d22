namespace Squish.Engine;

/// <summary>Resumes routines at the points of the frame their waits name. Allocation-free in steady state.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> active = new(64);
    private int pendingRemovals;

    public int Count => active.Count;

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

    private void Compact()
    {
        if (pendingRemovals == 0) return;
        pendingRemovals = 0;
        active.RemoveAll(static c => c.IsFinished);
    }

    public void Clear()
    {
        active.Clear();
        pendingRemovals = 0;
    }
}
