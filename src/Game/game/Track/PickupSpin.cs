using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;

/// <summary>
/// Turns a pickup about the vertical axis without end, and lets it bob gently: pickups that catch the eye. The tweens
/// go back to the pool with the pickup, so a level built again takes them rather than the ones a run reuses.
/// </summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 90f;

    public float bobHeight = 0.08f;

    protected override void Start()
    {
        if (degreesPerSecond != 0)
            Transform.TweenRotation(new Vector3(0, 360, 0), 360f / MathF.Abs(degreesPerSecond), RotationMode.AddLocal)
                .SetEase(Ease.Linear).SetLoops(-1).SetRecyclable();
        if (bobHeight > 0)
            Transform.TweenLocalPosition(new Vector3(0, bobHeight, 0), 0.8f).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRecyclable();
    }
}
