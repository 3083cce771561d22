namespace Squish.Engine.Tweens;

/// <summary>
/// A reference to a tween that stays safe after the tween ends: once its tween has been recycled for another use,
/// the handle reads as ended and its controls do nothing, so a kept handle can never reach someone else's tween.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int generation;

    internal TweenHandle(Tween tween, int generation)
    {
        this.tween = tween;
        this.generation = generation;
    }

    /// <summary>The tween, while it is still the one this handle was taken from; null once it has been recycled.</summary>
    public Tween? Tween => tween is not null && tween.Generation == generation && !tween.InPool ? tween : null;

    /// <summary>The tween is still playing or waiting to play.</summary>
    public bool IsActive => Tween is { IsActive: true };

    /// <summary>Ends the tween if it is still this handle's; harmless otherwise.</summary>
    public void Kill(bool complete = false) => Tween?.Kill(complete);

    public void Complete() => Kill(complete: true);
}
