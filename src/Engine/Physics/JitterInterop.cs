using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Squish.Engine;

/// <summary>Conversions between our System.Numerics types and the physics library's (same layout and handedness).</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// The physics shape of one collider: a unit box stretched to the collider's world size, turned and offset
/// within its body. Carries the collider back so filters and queries can reach it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider) : base(new BoxShape(1f), JVector.Zero, JMatrix.Identity) => Collider = collider;

    public Collider Collider { get; }

    /// <summary>Places the box: full size in world units, rotation and offset relative to the body.</summary>
    public void Set(Vector3 size, Quaternion localRotation, Vector3 localOffset)
    {
        var linear = JMatrix.CreateFromQuaternion(localRotation.ToJ()) * JMatrix.CreateScale(size.X, size.Y, size.Z);
        Transformation = linear;
        Translation = localOffset.ToJ();
    }
}
