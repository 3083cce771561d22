using Squish.Engine;
using Squish.Engine.Tweens;

/// <summary>Gently grows and shrinks its object without end, to draw the eye (calls to action).</summary>
public sealed class Pulse : Behaviour
{
    /// <summary>Largest scale, relative to the object's own.</summary>
    public float amount = 1.08f;

    /// <summary>Seconds from the smallest to the largest scale.</summary>
    public float period = 0.6f;

    protected override void Start()
        => Transform.TweenScale(Transform.LocalScale * amount, period).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetLink(this);
}
