using System.Collections;
using System.Numerics;
using Squish.Engine;

namespace Vantor;

public static class TransformExt
{
    /// <summary>Replaces the x of the world position.</summary>
    public static void SetX(this Transform t, float x)
    {
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void SetY(this Transform t, float y)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, y, p.Z);
    }

    public static void SetZ(this Transform t, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Replaces the x of the local scale.</summary>
    public static void SetScaleX(this Transform t, float x)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    public static void SetScaleY(this Transform t, float y)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, y, s.Z);
    }

    public static void SetScaleZ(this Transform t, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, z);
    }

    /// <summary>
    /// A routine that turns the transform towards <paramref name="target"/> over <paramref name="duration"/> seconds:
    /// each frame it interpolates from the current rotation by the elapsed share of the duration.
    /// </summary>
    public static IEnumerator Slerp(this Transform t, Quaternion target, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var share = duration > 0f ? Math.Min(elapsed / duration, 1f) : 1f;
            t.Rotation = Quaternion.Slerp(t.Rotation, target, share);
            yield return null;
        }
    }
}
