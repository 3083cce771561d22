namespace Squish.Engine.Tweens;

/// <summary>Chainable settings. Set them in the frame the tween is made, before it starts.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.Ease = ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ThrowIfRecycled();
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delay must be zero or more seconds");
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: without end).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ThrowIfRecycled();
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be 1 or more, or -1 for endless");
        if (loops < 0 && tween.Parent is not null) throw new InvalidOperationException("a tween inside a sequence cannot loop without end");
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.ThrowIfRecycled();
        RequireNotStarted(tween);
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>The duration given when making the tween is a speed in units per second instead.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tweener
    {
        tween.ThrowIfRecycled();
        RequireNotStarted(tween);
        tween.IsSpeedBased = speedBased;
        return tween;
    }

    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.IgnoreTimeScale = ignore;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.Target = target;
        return tween;
    }

    /// <summary>Ends the tween quietly when <paramref name="owner"/> is destroyed (for targets that are not objects, such as materials).</summary>
    public static T SetLink<T>(this T tween, EngineObject? owner) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.Link = owner;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.Id = id;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.StartCallback += callback;
        return tween;
    }

    /// <summary>Called every frame the tween changes its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.UpdateCallback += callback;
        return tween;
    }

    /// <summary>Called at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.StepCompleteCallback += callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.CompleteCallback += callback;
        return tween;
    }

    /// <summary>Called when the tween ends for any reason (completed, killed, target destroyed).</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.KillCallback += callback;
        return tween;
    }

    /// <summary>
    /// The tween goes back to the pool once it has ended (completed, killed or its target destroyed), and a later
    /// tween reuses the object. Keep no reference to it past that point; keep its <see cref="Tween.Handle"/>.
    /// A sequence made recyclable recycles those of its children that are recyclable too.
    /// </summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.ThrowIfRecycled();
        tween.Recyclable = recyclable;
        return tween;
    }

    private static void RequireNotStarted(Tween tween)
    {
        if (tween.Started) throw new InvalidOperationException("this setting must be made before the tween starts");
    }
}
