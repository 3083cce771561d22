namespace Squish.Engine.Tweens;

/// <summary>A tween of any value reached through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tweener
{
    // The getter and setter are handed a state object, so the transform and material tweens can use static lambdas
    // and a recycled tween is set up again without allocating; plain getters and setters are their own state.
    private object? getState, setState;
    private Func<object?, T> get = null!;
    private Action<object?, T> set = null!;
    private TweenMath<T> math = null!;
    private T end = default!;
    private T start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math, object? target = null)
        : base(duration, target)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(math);
        Fill(getter, callGetter, setter, callSetter, end, math);
    }

    private ValueTween()
    {
    }

    private static readonly Func<object?, T> callGetter = static s => ((Func<T>)s!)();
    private static readonly Action<object?, T> callSetter = static (s, v) => ((Action<T>)s!)(v);

    /// <summary>A tween of the current runtime, reusing a recycled one when there is one.</summary>
    public static ValueTween<T> Create(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Create(getter, callGetter, setter, callSetter, end, duration, math, target);
    }

    /// <summary>As <see cref="Create(Func{T}, Action{T}, T, float, TweenMath{T}, object?)"/>, with the getter and setter handed <paramref name="state"/>.</summary>
    public static ValueTween<T> Create(object? state, Func<object?, T> getter, Action<object?, T> setter, T end, float duration, TweenMath<T> math, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Create(state, getter, state, setter, end, duration, math, target);
    }

    private static ValueTween<T> Create(object? getState, Func<object?, T> get, object? setState, Action<object?, T> set, T end, float duration, TweenMath<T> math, object? target)
    {
        ArgumentNullException.ThrowIfNull(math);
        var tween = CurrentRunner.Rent<ValueTween<T>>() ?? new ValueTween<T>();
        tween.Begin(duration, target);
        tween.Fill(getState, get, setState, set, end, math);
        return tween;
    }

    private void Fill(object? getState, Func<object?, T> get, object? setState, Action<object?, T> set, T end, TweenMath<T> math)
    {
        this.math = math ?? throw new ArgumentNullException(nameof(math));
        this.getState = getState;
        this.get = get;
        this.setState = setState;
        this.set = set;
        this.end = end;
    }

    public T StartValue => start;
    public T EndValue => end;

    private protected override void Startup()
    {
        start = get(getState);
        if (IsRelative) end = math.Add(start, end);
        if (IsSpeedBased) SetDurationFromSpeed(math.Distance(start, end));
    }

    private protected override void Apply(float t, int loop) => set(setState, math.Lerp(start, end, t));

    private protected override void ResetForReuse()
    {
        base.ResetForReuse();
        getState = setState = null;
        start = end = default!;
    }
}
