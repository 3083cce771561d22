using System.Collections;
using Squish.Engine;
using Squish.Engine.Tweens;

/// <summary>An object moving back and forth through its points at a steady speed, starting after a delay.</summary>
public sealed class Movable : Behaviour
{
    /// <summary>What moves; this object when not set.</summary>
    public GameObject? moveObject;

    /// <summary>Units per second.</summary>
    public float speed = 1f;

    /// <summary>Seconds before the motion starts.</summary>
    public float delay;

    public Transform[] points = [];

    protected override void Start() => StartCoroutine(run());

    private IEnumerator run()
    {
        if (!moveObject.IsAlive()) moveObject = GameObject;
        yield return new WaitForSeconds(delay);
        if (points.Length <= 1) yield break;
        var moving = moveObject.Transform;
        moving.Position = points[0].Position;
        // Back to the pool with the level, for the next level's moving parts.
        var sequence = Tween.Sequence();
        for (int i = 1; i < points.Length; i++)
            sequence.Append(moving.TweenPosition(points[i].Position, speed).SetSpeedBased().SetEase(Ease.Linear).SetRecyclable());
        sequence.SetLoops(-1, LoopType.Yoyo).SetTarget(moving).SetRecyclable();
    }
}
