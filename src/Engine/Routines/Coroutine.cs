using System.Collections;

namespace Squish.Engine;

/// <summary>
/// A running routine, owned by a behaviour. Yield it from another routine to wait for its end.
/// A routine started with <see cref="Behaviour.StartRecyclableCoroutine"/> goes back to its runtime's pool once it has
/// ended and left the scheduler, and runs another routine later: its starter keeps a <see cref="RoutineHandle"/>.
/// </summary>
public sealed class Coroutine : CustomYieldInstruction
{
    private readonly Stack<IEnumerator> stack = new(2);

    /// <summary>What a routine yields to wait for one that has already ended: it goes on at once.</summary>
    internal static readonly Coroutine Ended = new();

    private Coroutine() => IsFinished = true;

    internal Coroutine(Behaviour owner, IEnumerator body) => Begin(owner, body, recyclable: false);

    /// <summary>Sets the routine up to run <paramref name="body"/>; a pooled one starts a new generation.</summary>
    internal void Begin(Behaviour owner, IEnumerator body, bool recyclable)
    {
        Owner = owner;
        Recyclable = recyclable;
        IsFinished = false;
        Wait = WaitKind.NextFrame;
        WaitUntilTime = 0;
        WaitObject = null;
        WaitGeneration = 0;
        LastStepFrame = -1;
        stack.Push(body);
    }

    /// <summary>Counts the routines this object has run; a handle to an earlier one reads as ended.</summary>
    internal int Generation;

    internal bool Recyclable;

    public Behaviour Owner { get; private set; } = null!;

    public bool IsFinished { get; private set; }

    public override bool KeepWaiting => !IsFinished;

    /// <summary>Whether the wait this routine yielded still holds.</summary>
    internal bool StillWaiting() =>
        WaitObject is Tweens.Tween tween
            ? tween.Generation == WaitGeneration && tween.KeepWaiting
            : ((CustomYieldInstruction)WaitObject!).KeepWaiting;

    /// <summary>Ready for the pool: whatever it held goes, and the next routine it runs is a new generation.</summary>
    internal void Retire()
    {
        Generation++;
        WaitObject = null;
        Owner = null!;
    }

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
        // A routine that ends while it waits on another leaves that one's list, so the other ending later cannot
        // wake whatever this object runs by then.
        if (Wait == WaitKind.Routine && WaitObject is Coroutine other) other.Waiters?.Remove(this);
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
        if (Waiters is not { Count: > 0 } waiters) return;
        // The waiters are woken from a copy on the stack of the scheduler, since a woken one may end and leave the
        // list or start waiting on another; the emptied list goes back to the scheduler's spares for any routine's
        // next waiters (this object too, should it run another routine meanwhile).
        Waiters = null;
        var scheduler = EngineRuntime.Current.Routines;
        scheduler.WakeAll(waiters);
        scheduler.GiveBackList(waiters);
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
                (other.Waiters ??= EngineRuntime.Current.Routines.TakeList()).Add(this);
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

/// <summary>
/// What the starter of a recyclable routine keeps: the routine and the generation it was started in. Once the
/// routine has ended (and its object perhaps runs another), the handle reads as ended and stopping it does nothing.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Coroutine? routine;
    private readonly int generation;

    internal RoutineHandle(Coroutine routine)
    {
        this.routine = routine;
        generation = routine.Generation;
    }

    /// <summary>The routine while it is this handle's; null once it has gone back to the pool.</summary>
    internal Coroutine? Routine => routine is not null && routine.Generation == generation ? routine : null;

    /// <summary>Whether the routine started still runs.</summary>
    public bool IsRunning => Routine is { IsFinished: false };

    /// <summary>What a routine yields to wait for this one's end: it goes on at once when that has already come.</summary>
    public object Wait => IsRunning ? routine! : Coroutine.Ended;

    public bool Equals(RoutineHandle other) => ReferenceEquals(routine, other.routine) && generation == other.generation;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(routine, generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
