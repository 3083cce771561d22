using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>Smooth primitive meshes the actor models are assembled from. Each is built once and only read afterwards.</summary>
public static class ActorShapes
{
    private static readonly Lazy<Mesh> sphere = new(() => Mesh.Sphere(1f, 22, 14));
    private static readonly Lazy<Mesh> smallSphere = new(() => Mesh.Sphere(1f, 12, 8));
    private static readonly Lazy<Mesh> cone = new(() => Frustum(1f, 0f, 1f, 18));

    /// <summary>A sphere of radius 1; scale it into an ellipsoid.</summary>
    public static Mesh Sphere => sphere.Value;

    /// <summary>A coarser sphere of radius 1 for small details (highlights, toes).</summary>
    public static Mesh SmallSphere => smallSphere.Value;

    /// <summary>A cone of radius 1 standing on y = 0 with its tip at y = 1.</summary>
    public static Mesh Cone => cone.Value;

    /// <summary>An upright frustum with smooth sides and a flat bottom; a top radius of 0 makes a cone.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int sides)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides));
        var b = new MeshBuilder("frustum");
        float slope = (bottomRadius - topRadius) / height;
        var top = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = d0 + new Vector3(0, slope, 0);
            var n1 = d1 + new Vector3(0, slope, 0);
            var p0 = d0 * bottomRadius;
            var p1 = d1 * bottomRadius;
            var q0 = top + d0 * topRadius;
            var q1 = top + d1 * topRadius;
            b.TriangleSmooth(p0, q1, p1, n0, n1, n1);
            if (topRadius > 0)
            {
                b.TriangleSmooth(p0, q0, q1, n0, n0, n1);
                b.Triangle(top, q1, q0);
            }
            b.Triangle(Vector3.Zero, p0, p1);
        }
        return b.Build();
    }

    /// <summary>
    /// A round tube along a smooth curve through <paramref name="points"/>, its radius running from
    /// <paramref name="startRadius"/> to <paramref name="endRadius"/> with a bulge of <paramref name="bulge"/>
    /// in the middle; both ends are closed with half balls.
    /// </summary>
    public static Mesh Tube(IReadOnlyList<Vector3> points, float startRadius, float endRadius, float bulge = 0f, int samples = 24, int sides = 12)
    {
        if (points.Count < 2) throw new ArgumentException("A tube needs two points", nameof(points));
        var path = new Vector3[samples + 1];
        for (int i = 0; i <= samples; i++) path[i] = CatmullRom(points, i / (float)samples);
        var b = new MeshBuilder("tube");
        var tangent = Vector3.Normalize(path[1] - path[0]);
        var side = Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var rings = new (Vector3 Centre, Vector3 U, Vector3 V, float Radius)[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            var t = i < samples ? Vector3.Normalize(path[i + 1] - path[i]) : tangent;
            // Parallel transport keeps the ring from twisting along the curve.
            side = Vector3.Normalize(side - t * Vector3.Dot(side, t));
            var up = Vector3.Cross(t, side);
            float f = i / (float)samples;
            float radius = startRadius + (endRadius - startRadius) * f + bulge * MathF.Sin(MathF.PI * f);
            rings[i] = (path[i], side, up, radius);
            tangent = t;
        }
        for (int i = 0; i < samples; i++)
        for (int s = 0; s < sides; s++)
        {
            var (c0, u0, v0, r0) = rings[i];
            var (c1, u1, v1, r1) = rings[i + 1];
            float a0 = 2 * MathF.PI * s / sides, a1 = 2 * MathF.PI * (s + 1) / sides;
            var n00 = u0 * MathF.Cos(a0) + v0 * MathF.Sin(a0);
            var n01 = u0 * MathF.Cos(a1) + v0 * MathF.Sin(a1);
            var n10 = u1 * MathF.Cos(a0) + v1 * MathF.Sin(a0);
            var n11 = u1 * MathF.Cos(a1) + v1 * MathF.Sin(a1);
            b.TriangleSmooth(c0 + n00 * r0, c0 + n01 * r0, c1 + n11 * r1, n00, n01, n11);
            b.TriangleSmooth(c0 + n00 * r0, c1 + n11 * r1, c1 + n10 * r1, n00, n11, n10);
        }
        b.Append(SmallSphere, Matrix4x4.CreateScale(rings[0].Radius) * Matrix4x4.CreateTranslation(rings[0].Centre), Color.White);
        b.Append(SmallSphere, Matrix4x4.CreateScale(rings[^1].Radius) * Matrix4x4.CreateTranslation(rings[^1].Centre), Color.White);
        return b.Build();
    }

    /// <summary>Points on an arc of a circle in the XY plane, from one angle to another (degrees, 0 = +X, 90 = +Y).</summary>
    public static Vector3[] Arc(Vector3 centre, float radius, float fromDegrees, float toDegrees, int count = 7)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / (count - 1)) * Mathx.Deg2Rad;
            points[i] = centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
        }
        return points;
    }

    /// <summary>A flat disc on the XZ plane facing up, fading from <paramref name="centre"/> colour to clear at the rim.</summary>
    public static Mesh SoftDisc(float radiusX, float radiusZ, Color centre, int segments = 28)
    {
        var rim = centre.WithAlpha(0f);
        var vertices = new Vector3[segments * 2 + 1];
        var colors = new Color[vertices.Length];
        vertices[0] = Vector3.Zero;
        colors[0] = centre;
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var d = new Vector3(MathF.Cos(a) * radiusX, 0, MathF.Sin(a) * radiusZ);
            vertices[1 + i] = d * 0.55f;
            colors[1 + i] = Color.Lerp(centre, rim, 0.25f);
            vertices[1 + segments + i] = d;
            colors[1 + segments + i] = rim;
        }
        var triangles = new List<int>(segments * 9);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            triangles.Add(0); triangles.Add(1 + j); triangles.Add(1 + i);
            triangles.Add(1 + i); triangles.Add(1 + j); triangles.Add(1 + segments + j);
            triangles.Add(1 + i); triangles.Add(1 + segments + j); triangles.Add(1 + segments + i);
        }
        return new Mesh
        {
            Name = "soft disc",
            Vertices = vertices,
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray(),
            UV = new Vector2[vertices.Length],
            Colors = colors,
            Triangles = triangles.ToArray(),
        };
    }

    /// <summary>A point on a Catmull-Rom curve through all the points, t from 0 (first) to 1 (last).</summary>
    public static Vector3 CatmullRom(IReadOnlyList<Vector3> points, float t)
    {
        int segments = points.Count - 1;
        float x = Mathx.Clamp01(t) * segments;
        int i = Math.Min((int)x, segments - 1);
        float u = x - i;
        var p0 = points[Math.Max(i - 1, 0)];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p3 = points[Math.Min(i + 2, segments)];
        if (i == 0) p0 = p1 - (p2 - p1);
        if (i + 2 > segments) p3 = p2 + (p2 - p1);
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (u * u) + (3f * p1 - p0 - 3f * p2 + p3) * (u * u * u));
    }
}
