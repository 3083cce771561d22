namespace Squish.Engine.Tweens;

/// <summary>A tween of one value from its start to an end, shaped by an easing curve.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration, object? target) => Begin(duration, target);

    /// <summary>For pooled kinds: the object is made empty and set up by <see cref="Begin"/> each time it is handed out.</summary>
    private protected Tweener()
    {
    }

    /// <summary>Sets the length and target and hands the tween to the current runner.</summary>
    private protected void Begin(float duration, object? target)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be zero or more seconds");
        Duration = duration;
        Target = target;
        Register();
    }

    private protected sealed override void ApplyProgress(float progress, int loop, bool callbacks) =>
        Apply(Easing.Evaluate(Ease, progress), loop);

    /// <summary>Writes the value at eased progress <paramref name="t"/> (may leave 0..1 for overshooting curves).</summary>
    private protected abstract void Apply(float t, int loop);
}
