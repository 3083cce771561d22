/*
 * Holds a rotated box and answers two questions about it: which axis-aligned box encloses it, and
 * whether it meets another box. Both turn the quaternion into a matrix whose rows are the box's
 * axes in world space, so the rotation must be of unit length and the half extents not negative.
 */
using System.Numerics;

namespace Squish.Engine;

/// <summary>An oriented box in world space: centre, rotation and half extents along its own axes.</summary>
internal readonly struct Obb(Vector3 center, Quaternion rotation, Vector3 halfExtents)
{
    public readonly Vector3 Center = center;
    public readonly Quaternion Rotation = rotation;
    public readonly Vector3 HalfExtents = halfExtents;

    /// <summary>The smallest axis-aligned box around this one.</summary>
    public void Bounds(out Vector3 min, out Vector3 max)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        // Each world axis sums the reach of all three box axes along it. Half extents (1, 2, 3)
        // turned 90 degrees about Z give (2, 1, 3).
        var e = new Vector3(
            MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
            MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
            MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
        min = Center - e;
        max = Center + e;
    }

    /// <summary>Whether two boxes overlap or touch (separating-axis test over the 15 candidate axes).</summary>
    public static bool Overlap(in Obb a, in Obb b)
    {
        // Added to each absolute entry so that nearly parallel edges, whose cross product is
        // almost zero, cannot report a gap from rounding alone.
        const float eps = 1e-6f;
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ua = [new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33)];
        Span<Vector3> ub = [new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33)];
        Span<float> ea = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> eb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];

        // Rotation of b expressed in a's frame, and the centre offset in a's frame.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
            absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
        }
        var d = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(d, ua[0]), Vector3.Dot(d, ua[1]), Vector3.Dot(d, ua[2])];

        // The three face axes of a. Unrotated boxes of half extent 1 with centres 2 apart on X
        // just touch and pass, as 2 is not above 1 + 1; at 2.5 they are separate.
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        // The three face axes of b, read from the columns of r.
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float proj = MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]);
            if (proj > ra + eb[j]) return false;
        }
        // The nine cross products of an edge of a with an edge of b, needed for boxes that miss
        // each other edge to edge. These axes are not normalised, but both sides of the comparison
        // scale alike.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float proj = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (proj > ra + rb) return false;
            }
        }
        // No axis separates the boxes, which for convex shapes means they meet.
        return true;
    }
}
