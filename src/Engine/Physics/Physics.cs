using System.Numerics;

namespace Squish.Engine;

/// <summary>What a sweep or ray hit: the first collider, how far along the way, and where.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>World settings, the layer collision matrix and queries against the colliders.</summary>
public static class Physics
{
    private static PhysicsSystem Sys => PhysicsSystem.Current;

    public static Vector3 Gravity
    {
        get => Sys.Gravity;
        set => Sys.Gravity = value;
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two layers, in both directions.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Sys.Matrix.Set(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !Sys.Matrix.Collides(layerA, layerB);

    /// <summary>
    /// Sweeps a box from <paramref name="center"/> along <paramref name="direction"/> and reports the first collider
    /// on a layer of <paramref name="layerMask"/> that it runs into within <paramref name="maxDistance"/>. Colliders
    /// the box already overlaps where it starts are not reported. Triggers count unless <paramref name="hitTriggers"/>
    /// is false.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool hitTriggers = true) =>
        Sys.BoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, hitTriggers, out hit);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    /// <summary>Casts a ray; the first collider on a layer of <paramref name="layerMask"/> it meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool hitTriggers = true) =>
        Sys.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);

    /// <summary>The colliders on the masked layers that overlap or touch the given box.</summary>
    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask, bool hitTriggers = true)
    {
        var result = new List<Collider>();
        Sys.OverlapBox(new Obb(center, orientation, halfExtents), layerMask, hitTriggers, result);
        return result;
    }
}

/// <summary>Which pairs of layers collide; all of them unless told otherwise.</summary>
internal sealed class LayerMatrix
{
    private readonly uint[] rows = new uint[Layers.Count];

    public LayerMatrix() => Array.Fill(rows, uint.MaxValue);

    public bool Collides(int a, int b) => (uint)a < Layers.Count && (uint)b < Layers.Count && (rows[a] & (1u << b)) != 0;

    public void Set(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(a), a, "layers are 0..31");
        if ((uint)b >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(b), b, "layers are 0..31");
        if (collide)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
    }
}
