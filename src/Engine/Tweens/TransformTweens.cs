using System.Numerics;

namespace Squish.Engine.Tweens;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each has the transform as its target; the position and
/// scale tweens take it as their state, so making one captures nothing.
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        ValueTween<Vector3>.Create(t, static s => ((Transform)s!).Position, static (s, v) => ((Transform)s!).Position = v, end, duration, TweenMath.Vector3, t);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        ValueTween<Vector3>.Create(t, static s => ((Transform)s!).LocalPosition, static (s, v) => ((Transform)s!).LocalPosition = v, end, duration, TweenMath.Vector3, t);

    /// <summary>Moves along one world axis only (0 = x, 1 = y, 2 = z).</summary>
    public static ValueTween<float> TweenPositionAxis(this Transform t, int axis, float end, float duration)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis is 0 (x), 1 (y) or 2 (z)");
        return ValueTween<float>.Create(() => Component(t.Position, axis), v => t.Position = WithComponent(t.Position, axis, v), end, duration, TweenMath.Float, t);
    }

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        ValueTween<Vector3>.Create(t, static s => ((Transform)s!).LocalScale, static (s, v) => ((Transform)s!).LocalScale = v, end, duration, TweenMath.Vector3, t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float uniformEnd, float duration) =>
        t.TweenScale(new Vector3(uniformEnd), duration);

    public static RotationTween TweenRotation(this Transform t, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        RotationTween.Create(t, eulerDegrees, duration, mode, local: false);

    public static RotationTween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        RotationTween.Create(t, eulerDegrees, duration, mode, local: true);

    /// <summary>Jumps to <paramref name="end"/> (an offset when made relative) in <paramref name="count"/> hops of <paramref name="height"/>.</summary>
    public static JumpTween TweenJump(this Transform t, Vector3 end, float height, int count, float duration) =>
        new(t, end, height, count, duration, local: false);

    public static JumpTween TweenLocalJump(this Transform t, Vector3 end, float height, int count, float duration) =>
        new(t, end, height, count, duration, local: true);

    /// <summary>Moves along a Catmull-Rom curve from the current position through <paramref name="points"/> (world space).</summary>
    public static PathTween TweenPath(this Transform t, Vector3[] points, float duration, PathMode mode = PathMode.Full3D, int samplesPerSegment = 10) =>
        PathTween.Create(t, points, duration, mode, samplesPerSegment, local: false);

    public static PathTween TweenLocalPath(this Transform t, Vector3[] points, float duration, PathMode mode = PathMode.Full3D, int samplesPerSegment = 10) =>
        PathTween.Create(t, points, duration, mode, samplesPerSegment, local: true);

    /// <summary>Kills the tweens that target this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.KillTarget(t, complete);

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
