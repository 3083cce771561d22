using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// The volume a camera sees, as six inward-facing planes in world space, for skipping meshes that lie wholly
/// outside it. The test is conservative: a box that only nearly touches the volume still counts as inside.
/// </summary>
internal readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left; this.right = right; this.bottom = bottom; this.top = top; this.near = near; this.far = far;
    }

    /// <summary>The frustum of a camera drawing into an image of <paramref name="aspect"/> (width over height).</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        Vector3 pos = t.Position, forward = Vector3.Normalize(t.Forward), up = Vector3.Normalize(t.Up), rightAxis = Vector3.Normalize(t.Right);
        var nearPlane = Through(pos + forward * camera.NearClip, forward);
        var farPlane = Through(pos + forward * camera.FarClip, -forward);
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize, w = h * aspect;
            return new Frustum(
                Through(pos - rightAxis * w, rightAxis), Through(pos + rightAxis * w, -rightAxis),
                Through(pos - up * h, up), Through(pos + up * h, -up), nearPlane, farPlane);
        }
        float tanY = MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f), tanX = tanY * aspect;
        // Each side plane holds the camera's position; its normal points into the view.
        return new Frustum(
            Through(pos, Vector3.Normalize(rightAxis + forward * tanX)),
            Through(pos, Vector3.Normalize(-rightAxis + forward * tanX)),
            Through(pos, Vector3.Normalize(up + forward * tanY)),
            Through(pos, Vector3.Normalize(-up + forward * tanY)),
            nearPlane, farPlane);
    }

    private static Plane Through(Vector3 point, Vector3 inward) => new(inward, -Vector3.Dot(inward, point));

    /// <summary>Whether a box given in an object's own space (<paramref name="min"/>, <paramref name="max"/>) may be seen once placed by <paramref name="world"/>.</summary>
    public bool MayShow(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        // The placed box is bounded by its centre and, along each world axis, the sum of the turned half sizes.
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var half = (max - min) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        return Inside(left, centre, extent) && Inside(right, centre, extent) && Inside(bottom, centre, extent)
            && Inside(top, centre, extent) && Inside(near, centre, extent) && Inside(far, centre, extent);
    }

    private static bool Inside(in Plane p, Vector3 centre, Vector3 extent)
    {
        float reach = MathF.Abs(p.Normal.X) * extent.X + MathF.Abs(p.Normal.Y) * extent.Y + MathF.Abs(p.Normal.Z) * extent.Z;
        return Vector3.Dot(p.Normal, centre) + p.D >= -reach - 1e-4f;
    }
}
