using System.Collections;

namespace Squish.Engine;

/// <summary>A running routine, owned by a behaviour. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : CustomYieldInstruction
{
    private readonly Stack<IEnumerator> stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; private set; }

    public override bool KeepWaiting => !IsFinished;

    /// <summary>Whether the wait this routine yielded still holds.</summary>
    internal bool StillWaiting() =>
        WaitObject is Tweens.Tween tween
            ? tween.Generation == WaitGeneration && tween.KeepWaiting
            : ((CustomYieldInstruction)WaitObject!).KeepWaiting;

    internal WaitKind Wait;
    internal float WaitUntilTime;
    internal object? WaitObject;
    /// <summary>The generation of the tween waited on: a recycled tween no longer holds the routine.</summary>
    internal int WaitGeneration;
    internal int LastStepFrame = -1;
    internal List<Coroutine>? Waiters;

    internal void MarkFinished()
    {
        if (IsFinished) return;
        IsFinished = true;
        stack.Clear();
        Owner.Routines?.Remove(this);
    }

    internal void Stop()
    {
        if (IsFinished) return;
        MarkFinished();
        WakeWaiters();
    }

    /// <summary>Resumes the routines that waited on this one (a routine waiting on a stopped one would otherwise wait forever).</summary>
    internal void WakeWaiters()
    {
        if (Waiters is null) return;
        var waiters = Waiters;
        Waiters = null;
        foreach (var w in waiters) EngineRuntime.Current.Routines.Resume(w);
    }

    /// <summary>Runs the routine until it yields a wait or ends. Nested enumerators run inline.</summary>
    internal void Step(int frame)
    {
        LastStepFrame = frame;
        while (!IsFinished)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop();
                return;
            }
            if (IsFinished) return; // the routine stopped itself or its owner went away while running
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    Stop();
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested and not CustomYieldInstruction)
            {
                stack.Push(nested);
                continue;
            }
            SetWait(yielded);
            if (Wait == WaitKind.Routine)
            {
                var other = (Coroutine)WaitObject!;
                if (other.IsFinished) continue;
                (other.Waiters ??= new List<Coroutine>(1)).Add(this);
            }
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        WaitObject = null;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                Wait = WaitKind.ScaledTime;
                WaitUntilTime = EngineRuntime.Current.ScaledTime + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealTime;
                WaitUntilTime = EngineRuntime.Current.UnscaledTime + r.Seconds;
                break;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                Wait = WaitKind.FixedStep;
                break;
            case Coroutine c:
                Wait = WaitKind.Routine;
                WaitObject = c;
                break;
            case CustomYieldInstruction ci:
                Wait = WaitKind.Custom;
                WaitObject = ci;
                if (ci is Tweens.Tween tween) WaitGeneration = tween.Generation;
                break;
            default:
                Wait = WaitKind.NextFrame;
                break;
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Routine,
    Custom,
}
