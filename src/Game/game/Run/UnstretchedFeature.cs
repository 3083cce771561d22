using System.Numerics;
using Squish.Engine;

/// <summary>
/// Keeps a feature (a face, a pair of eyes) in its own proportions while the body it sits on is stretched: the
/// feature shrinks with the body's narrowest side instead of being squeezed, so eyes stay round on a tall,
/// thin body and on a flat, wide one.
/// </summary>
[ExecutionOrder(ORDER)]
public sealed class UnstretchedFeature : Behaviour
{
    public const int ORDER = ShapeWobble.ORDER + 10;

    /// <summary>
    /// How strongly the feature's size follows the body's scale along each axis (0 = keeps its size, 1 = shrinks
    /// fully); the axis that shrinks it most wins. Faces are wider than tall, so they follow the width more.
    /// </summary>
    public Vector3 Follow = new(0.8f, 0.4f, 0.8f);

    public Vector3 RestScale = Vector3.One;

    private Vector3 seenParentScale = new(float.NaN);

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var scale = parent.LossyScale;
        if (scale == seenParentScale) return;
        seenParentScale = scale;
        if (LocalScaleFor(scale, Follow, RestScale) is { } local) Transform.LocalScale = local;
    }

    /// <summary>The local scale that gives the feature uniform proportions under a parent of <paramref name="parentScale"/>.</summary>
    public static Vector3? LocalScaleFor(Vector3 parentScale, Vector3 follow, Vector3 restScale)
    {
        var abs = Vector3.Abs(parentScale);
        if (MathF.Min(abs.X, MathF.Min(abs.Y, abs.Z)) < 1e-5f) return null;
        float size = MathF.Min(MathF.Pow(abs.X, Mathx.Clamp01(follow.X)), MathF.Min(MathF.Pow(abs.Y, Mathx.Clamp01(follow.Y)), MathF.Pow(abs.Z, Mathx.Clamp01(follow.Z))));
        return restScale * new Vector3(size / parentScale.X, size / parentScale.Y, size / parentScale.Z);
    }
}
