using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// A box collider. <see cref="Center"/> and <see cref="Size"/> are in the object's own space, so the box follows the
/// object's world scale and rotation: a stretched object has a stretched box.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentException("collider centre must be finite");
            center = value;
            MarkShapeDirty();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentException($"collider size must be finite and not negative, got {value}");
            size = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Smallest edge the physics works with; flatter boxes are thickened to this.</summary>
    internal const float MinEdge = 1e-3f;

    internal override void Measure(out Vector3 worldSize, out Vector3 worldCenter, out Quaternion worldRotation)
    {
        var t = Transform;
        var scale = t.LossyScale;
        worldSize = Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinEdge));
        worldCenter = t.TransformPoint(center);
        worldRotation = t.Rotation;
    }
}
