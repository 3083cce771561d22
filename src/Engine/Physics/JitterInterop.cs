using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
/// Room made up front in a new body's contact bookkeeping. The library fills a body's set of contacts (and, between
/// moving bodies, its list of connections) on first use, so each body allocated on its first touch: with a level of
/// hundreds of bodies, that is something every second of a run. Made with the body instead, at load.
/// </summary>
internal static class JitterBodies
{
    /// <summary>Contacts a body usually has at once: its ground, a neighbour or two.</summary>
    public const int Contacts = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    public static void Presize(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(Contacts);
        ConnectionsOf(body).Capacity = Math.Max(ConnectionsOf(body).Capacity, Contacts);
    }
}

/// <summary>The physics shape of one collider, carrying the collider back so filters and queries can reach it.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>Places the box: full size in world units, rotation and offset relative to the body.</summary>
    void Set(Vector3 size, Quaternion localRotation, Vector3 localOffset);
}

/// <summary>
/// The shape of a collider that moves with a rigid body: a unit box stretched to the collider's world size, turned
/// and offset within its body.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider) : base(new BoxShape(1f), JVector.Zero, JMatrix.Identity) => Collider = collider;

    public Collider Collider { get; }

    public void Set(Vector3 size, Quaternion localRotation, Vector3 localOffset)
    {
        var linear = JMatrix.CreateFromQuaternion(localRotation.ToJ()) * JMatrix.CreateScale(size.X, size.Y, size.Z);
        Transformation = linear;
        Translation = localOffset.ToJ();
    }
}

/// <summary>
/// The shape of a collider that stands still: a plain box, since its own still body sits at the box's centre and
/// turns with it. Contacts with it skip the stretching a moving collider's shape needs.
/// </summary>
internal sealed class StillColliderShape(Collider collider) : BoxShape(1f), IColliderShape
{
    public Collider Collider { get; } = collider;

    public void Set(Vector3 size, Quaternion localRotation, Vector3 localOffset) => Size = size.ToJ();
}
