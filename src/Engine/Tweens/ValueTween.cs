namespace Squish.Engine.Tweens;

/// <summary>A tween of any value reached through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tweener
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenMath<T> math;
    private T end;
    private T start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math, object? target = null)
        : base(duration, target)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.math = math ?? throw new ArgumentNullException(nameof(math));
        this.end = end;
    }

    public T StartValue => start;
    public T EndValue => end;

    private protected override void Startup()
    {
        start = getter();
        if (IsRelative) end = math.Add(start, end);
        if (IsSpeedBased) SetDurationFromSpeed(math.Distance(start, end));
    }

    private protected override void Apply(float t, int loop) => setter(math.Lerp(start, end, t));
}
