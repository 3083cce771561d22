namespace Squish.Engine.Tweens;

public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// An animation over time: a single value (<see cref="Tweener"/>) or a timeline of them (<see cref="Sequence"/>).
/// A tween starts playing when it is made and advances once per frame on scaled game time. Its start values are
/// read when it actually starts (after its delay), so a chain of tweens picks up where the previous one left off.
/// A finished tween is removed; one whose target has been destroyed ends quietly (no completion callback).
/// Yield a tween from a routine to wait until it completes or is killed.
/// <para>
/// A tween made recyclable (<see cref="TweenSettings.SetRecyclable{T}"/>) goes back to its runner's pool once it has
/// ended, and a later tween of the same kind reuses the object. Whoever makes a tween recyclable keeps no reference
/// to it past its end: keep a <see cref="TweenHandle"/> instead, which knows when its tween has been reused. A routine
/// that yields a recyclable tween stops waiting when it ends, also when the object is reused in the same frame.
/// </para>
/// </summary>
public abstract class Tween : CustomYieldInstruction
{
    private float delayElapsed;
    private int completedLoops;
    private bool killed;
    private bool startCallbackDone;
    internal bool Started;
    internal Sequence? Parent;
    internal TweenRunner? Runner;

    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    /// <summary>Goes back to the runner's pool when it ends.</summary>
    internal bool Recyclable;
    /// <summary>Waiting in the pool for reuse.</summary>
    internal bool InPool;
    /// <summary>Counts the reuses of this object, so handles and waiting routines can tell a reused tween from theirs.</summary>
    internal int Generation;

    /// <summary>A reference to this tween that stays safe when the tween is recycled after it ends.</summary>
    public TweenHandle Handle => new(this, Generation);

    /// <summary>Length of one loop in seconds. For speed-based tweens this is known only once the tween has started.</summary>
    public float Duration { get; private protected set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Easing.Default;
    public bool IsRelative { get; internal set; }
    public bool IsSpeedBased { get; internal set; }
    /// <summary>Advance on unscaled time (keeps running while the game is paused by the time scale).</summary>
    public bool IgnoreTimeScale { get; internal set; }
    /// <summary>What the tween animates; used to kill tweens by target and to end them when it is destroyed.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }
    /// <summary>An object whose destruction ends the tween, besides its target.</summary>
    public EngineObject? Link { get; internal set; }

    /// <summary>Not killed and not yet removed after completing.</summary>
    public bool IsActive => !killed && !InPool;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public int CompletedLoops => completedLoops;
    /// <summary>Position in seconds from the start of the first loop (delay excluded).</summary>
    public float Elapsed { get; private set; }

    /// <summary>Total length of all loops, without the delay; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public override bool KeepWaiting => !killed && !IsComplete && !InPool;

    /// <summary>For readability in routines: <c>yield return tween.WaitForCompletion();</c></summary>
    public CustomYieldInstruction WaitForCompletion() => this;

    public void Pause()
    {
        ThrowIfRecycled();
        IsPlaying = false;
    }

    public void Play()
    {
        ThrowIfRecycled();
        IsPlaying = true;
    }

    /// <summary>Ends the tween now. With <paramref name="complete"/> it first jumps to its end and raises completion.</summary>
    public void Kill(bool complete = false)
    {
        // An ended tween waiting for reuse is ended already.
        if (killed || InPool) return;
        if (complete && !IsComplete)
        {
            EnsureStarted();
            if (!float.IsInfinity(FullDuration)) Goto(FullDuration, callbacks: true);
            if (IsComplete) Safe(CompleteCallback);
        }
        killed = true;
        IsPlaying = false;
        Safe(KillCallback);
    }

    /// <summary>Jumps to the end, raises completion and ends the tween. Endless tweens only end.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Plays again from the start (start values kept from the first start).</summary>
    public void Restart()
    {
        ThrowIfRecycled();
        if (killed) throw new InvalidOperationException("a killed tween cannot be restarted");
        if (Started) Goto(0, callbacks: false);
        delayElapsed = 0;
        completedLoops = 0;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>Advances a top-level tween by one frame's time. Returns false once it is no longer active.</summary>
    internal bool Advance(float dt)
    {
        if (killed) return false;
        if (!IsPlaying || IsComplete) return true;
        if (TargetDestroyed())
        {
            Kill();
            return false;
        }
        if (delayElapsed < Delay)
        {
            delayElapsed += dt;
            if (delayElapsed < Delay) return true;
            dt = delayElapsed - Delay;
        }
        EnsureStarted();
        if (!startCallbackDone)
        {
            startCallbackDone = true;
            Safe(StartCallback);
            if (killed) return false;
        }
        Goto(Elapsed + dt, callbacks: true);
        if (killed) return false;
        if (IsComplete)
        {
            Safe(CompleteCallback);
            Kill();
            return false;
        }
        return true;
    }

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
    }

    /// <summary>Reads start values and works out anything that depends on them (relative ends, speed-based durations).</summary>
    private protected abstract void Startup();

    /// <summary>Applies the state at <paramref name="progress"/> (0..1 within one loop, already turned for yoyo) of loop <paramref name="loop"/>.</summary>
    private protected abstract void ApplyProgress(float progress, int loop, bool callbacks);

    internal void SetDurationFromSpeed(float distance)
    {
        // Duration holds the speed until the tween starts.
        float speed = Duration;
        Duration = speed > 0 ? MathF.Abs(distance) / speed : 0;
    }

    /// <summary>Moves the play head to <paramref name="position"/> seconds from the start, applying the state there.</summary>
    internal void Goto(float position, bool callbacks)
    {
        float full = FullDuration;
        if (position < 0) position = 0;
        if (position > full) position = full;
        int before = completedLoops;
        int loop;
        float local;
        bool atEnd = position >= full;
        if (Duration <= 0)
        {
            loop = Loops < 0 ? 0 : Math.Max(0, Loops - 1);
            local = 1;
            atEnd = Loops >= 0;
            completedLoops = Loops < 0 ? 0 : Loops;
        }
        else if (atEnd)
        {
            loop = Loops - 1;
            local = 1;
            completedLoops = Loops;
        }
        else
        {
            loop = (int)(position / Duration);
            local = (position - loop * Duration) / Duration;
            completedLoops = loop;
        }
        Elapsed = position;
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyProgress(backwards ? 1 - local : local, loop, callbacks);
        IsComplete = atEnd;
        if (!callbacks) return;
        Safe(UpdateCallback);
        for (int i = before; i < completedLoops; i++) Safe(StepCompleteCallback);
    }

    /// <summary>Puts the tween back to its initial state inside a sequence layout, without callbacks.</summary>
    internal void ResetForLayout()
    {
        completedLoops = 0;
        Elapsed = 0;
        IsComplete = false;
        startCallbackDone = false;
    }

    /// <summary>Settings and controls on a tween that ended and went back to the pool are a caller's fault.</summary>
    internal void ThrowIfRecycled()
    {
        if (InPool) throw new InvalidOperationException("this tween ended and was recycled; keep a TweenHandle instead of a recyclable tween");
    }

    /// <summary>Back to the state of a new tween, for reuse: no callbacks, target, settings or progress survive.</summary>
    private protected virtual void ResetForReuse()
    {
        delayElapsed = 0;
        completedLoops = 0;
        killed = false;
        startCallbackDone = false;
        Started = false;
        Parent = null;
        Runner = null;
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = KillCallback = null;
        Recyclable = false;
        Duration = 0;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        IsRelative = false;
        IsSpeedBased = false;
        IgnoreTimeScale = false;
        Target = null;
        Id = null;
        Link = null;
        IsPlaying = true;
        IsComplete = false;
        Elapsed = 0;
    }

    /// <summary>Called by the runner once an ended recyclable tween is dropped: clears it and moves its generation on.</summary>
    internal virtual void Recycle(TweenRunner runner)
    {
        ResetForReuse();
        Generation++;
        InPool = true;
        runner.ReturnToPool(this);
    }

    /// <summary>Takes a pooled tween out for reuse.</summary>
    internal void LeavePool() => InPool = false;

    internal bool TargetDestroyed() => Target is EngineObject { IsDestroyed: true } || Link is { IsDestroyed: true };

    internal void RaiseStartOnce()
    {
        if (startCallbackDone) return;
        startCallbackDone = true;
        Safe(StartCallback);
    }

    internal static void Safe(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal static void SafeWith(Action<object?> callback, object? state)
    {
        try
        {
            callback(state);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // ---- creation ----

    /// <summary>The runner tweens are added to when they are made: the current engine runtime's.</summary>
    internal static TweenRunner CurrentRunner => TweenSystem.Current.Runner;

    private protected void Register() => CurrentRunner.Add(this);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => CurrentRunner.KillByTarget(target, complete);

    /// <summary>Kills every tween with the given id.</summary>
    public static int KillById(object id, bool complete = false) => CurrentRunner.KillById(id, complete);

    public static int KillAll() => CurrentRunner.KillAll();

    public static bool IsTweening(object target) => CurrentRunner.IsTweening(target);

    /// <summary>Number of tweens the runner is advancing (sequences count once).</summary>
    public static int ActiveCount => CurrentRunner.Count;

    /// <summary>Ended recyclable tweens waiting for reuse on this thread.</summary>
    public static int PooledCount => TweenRunner.PooledCount;

    public static Sequence Sequence() => global::Squish.Engine.Tweens.Sequence.Create();

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        ValueTween<float>.Create(getter, setter, end, duration, TweenMath.Float);

    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        ValueTween<int>.Create(getter, setter, end, duration, TweenMath.Int);

    public static ValueTween<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        ValueTween<System.Numerics.Vector2>.Create(getter, setter, end, duration, TweenMath.Vector2);

    public static ValueTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        ValueTween<System.Numerics.Vector3>.Create(getter, setter, end, duration, TweenMath.Vector3);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        ValueTween<Color>.Create(getter, setter, end, duration, TweenMath.Color);

    /// <summary>
    /// A tween of a value reached through <paramref name="state"/>: the getter and setter are handed the state, so
    /// static lambdas do and nothing is captured per tween.
    /// </summary>
    public static ValueTween<T> To<T>(object? state, Func<object?, T> getter, Action<object?, T> setter, T end, float duration, TweenMath<T> math) =>
        ValueTween<T>.Create(state, getter, setter, end, duration, math, target: null);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public static Sequence DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return global::Squish.Engine.Tweens.Sequence.Create().AppendInterval(delay).AppendCallback(callback);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public static Sequence DelayedCall(float delay, object? state, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return global::Squish.Engine.Tweens.Sequence.Create().AppendInterval(delay).AppendCallback(state, callback);
    }
}
