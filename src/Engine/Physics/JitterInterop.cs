using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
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
/// Room made up front in the physics library's contact bookkeeping. The library fills a body's set of contacts (and,
/// between moving bodies, its list of connections and their island's set of bodies) on first use, so each body
/// allocated on its first touch: with a level of hundreds of bodies, that is something every second of a run. Made
/// with the body instead, at load; likewise the world's pairs of touching bodies: the table of them, whose shards each
/// grow on their own, and the objects it holds, which the library keeps for reuse once it has made them. The one table
/// made smaller is the broad phase's table of nearby pairs, which each step walks from end to end.
/// </summary>
internal static class JitterBodies
{
    /// <summary>Contacts a body usually has at once: its ground, a neighbour or two.</summary>
    public const int Contacts = 4;

    /// <summary>
    /// Bodies an island of moving bodies may gather: the pieces of a broken gate landing on one another and on the
    /// runner. Islands move from body to body as they touch and part, so every moving body's starts with this room.
    /// </summary>
    public const int IslandBodies = 16;

    /// <summary>Pairs of bodies touching at once the world has room for: a run of the longest level has about ten.</summary>
    public const int Pairs = 64;

    /// <summary>Touching pairs each shard of the world's table holds before it grows.</summary>
    public const int PairsPerShard = 16;

    /// <summary>
    /// Slots of the broad phase's table of pairs whose boxes come near each other. Every step walks all of its slots,
    /// and the library starts it at 16384, which made that walk a third of a run's frame. With pairs of still shapes
    /// left out, the busiest level keeps about 25 such pairs at once (a gate's pieces about the runner); the table
    /// holds half its slots before it grows (to the library's own size), so this leaves room for five times that. A
    /// power of two, as the table's hashing needs.
    /// </summary>
    public const int NearPairSlots = 256;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> SparePairsOf(World world);

    public static void Presize(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(Contacts);
        ConnectionsOf(body).Capacity = Math.Max(ConnectionsOf(body).Capacity, Contacts);
        if (body.MotionType != MotionType.Static && body.Island is { } island) BodiesOf(island).EnsureCapacity(IslandBodies);
    }

    // The table's type is the library's own and cannot be named here: found once per world, by its fields' names.
    private const BindingFlags instanceFields = BindingFlags.Instance | BindingFlags.NonPublic;

    public static void Presize(World world)
    {
        var table = typeof(World).GetField("arbiters", instanceFields)?.GetValue(world)
            ?? throw new MissingFieldException(nameof(World), "arbiters");
        var shards = table.GetType().GetField("dictionaries", instanceFields)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException(table.GetType().Name, "dictionaries");
        foreach (var shard in shards) shard.EnsureCapacity(PairsPerShard);
        var spare = SparePairsOf(world);
        for (int i = spare.Count; i < Pairs; i++) spare.Push(new Arbiter());
        SizeNearPairs(world.DynamicTree);
    }

    private static void SizeNearPairs(DynamicTree tree)
    {
        var table = typeof(DynamicTree).GetField("potentialPairs", instanceFields)?.GetValue(tree)
            ?? throw new MissingFieldException(nameof(DynamicTree), "potentialPairs");
        var slots = table.GetType().GetField("Slots") ?? throw new MissingFieldException(table.GetType().Name, "Slots");
        var current = (Array)slots.GetValue(table)!;
        // Only an empty table can take new slots without its pairs being hashed again.
        if (tree.Proxies.Count != 0) throw new InvalidOperationException("the broad phase already holds shapes");
        if (current.Length > NearPairSlots) slots.SetValue(table, Array.CreateInstance(slots.FieldType.GetElementType()!, NearPairSlots));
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
