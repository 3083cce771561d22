using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// Soft solids for the jelly bodies: a convex footprint swept up the Y axis along a side profile, with every
/// edge and corner rounded by one radius (as if a ball had been rolled over a sharp solid). The footprint lies
/// in the XZ plane, given as (x, -z) points counter-clockwise seen from above. The profile lists the outline's
/// corners from the bottom up as (offset, height): offset 0 is on the footprint's outline, negative is inside.
/// Before the first corner and after the last one the surface closes with a flat cap, unless the last corner
/// reaches the footprint's middle (an apex), which is then rounded over.
/// </summary>
public static class RoundedLoft
{
    /// <summary>A rounded prism: the footprint raised to <paramref name="height"/>.</summary>
    public static Mesh Prism(IReadOnlyList<Vector2> footprint, float height, float radius, int arcSteps = 6, int cornerSteps = 6)
        => Build(footprint, [new Vector2(0, 0), new Vector2(0, height)], radius, arcSteps, cornerSteps);

    /// <summary>A rounded pyramid over a footprint that is regular around its middle.</summary>
    public static Mesh Pyramid(IReadOnlyList<Vector2> footprint, float height, float radius, int arcSteps = 6, int cornerSteps = 6)
        => Build(footprint, [new Vector2(0, 0), new Vector2(-Inradius(footprint), height)], radius, arcSteps, cornerSteps);

    public static Mesh Build(IReadOnlyList<Vector2> footprint, IReadOnlyList<Vector2> profile, float radius, int arcSteps, int cornerSteps)
    {
        if (footprint.Count < 3) throw new ArgumentException("A footprint needs at least three points", nameof(footprint));
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two corners", nameof(profile));
        if (radius < 0 || arcSteps < 1 || cornerSteps < 0) throw new ArgumentOutOfRangeException(nameof(radius));
        var edgeNormals = EdgeNormals(footprint);
        float inradius = Inradius(footprint, edgeNormals);
        var rows = Outline(profile, radius, arcSteps, inradius);

        int n = footprint.Count, columns = n * (cornerSteps + 1);
        var vertices = new List<Vector3>(rows.Count * columns + 2);
        var normals = new List<Vector3>(vertices.Capacity);
        var core = new Vector2[n];
        foreach (var row in rows)
        {
            float rho = row.Rounding;
            Inset(footprint, edgeNormals, MathF.Min(-row.Offset + rho, inradius), core);
            for (int k = 0; k < n; k++)
            {
                var from = edgeNormals[(k + n - 1) % n];
                var to = edgeNormals[k];
                float turn = MathF.Atan2(Cross(from, to), Vector2.Dot(from, to));
                float start = MathF.Atan2(from.Y, from.X);
                for (int s = 0; s <= cornerSteps; s++)
                {
                    float a = start + turn * (cornerSteps == 0 ? 0.5f : s / (float)cornerSteps);
                    var m = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var p = core[k] + m * rho;
                    vertices.Add(new Vector3(p.X, row.Height, -p.Y));
                    normals.Add(Vector3.Normalize(new Vector3(m.X * row.Normal.X, row.Normal.Y, -m.Y * row.Normal.X)));
                }
            }
        }

        var triangles = new List<int>(rows.Count * columns * 6 + columns * 6);
        for (int r = 0; r + 1 < rows.Count; r++)
        for (int c = 0; c < columns; c++)
        {
            int a = r * columns + c, b = r * columns + (c + 1) % columns;
            int d = a + columns, e = b + columns;
            triangles.Add(a); triangles.Add(b); triangles.Add(e);
            triangles.Add(a); triangles.Add(e); triangles.Add(d);
        }
        var centre = Centroid(footprint);
        if (rows[0].Normal.Y < -0.999f) Cap(0, rows[0].Height, -Vector3.UnitY, bottom: true);
        if (rows[^1].Normal.Y > 0.999f && -rows[^1].Offset < inradius - 1e-4f) Cap(rows.Count - 1, rows[^1].Height, Vector3.UnitY, bottom: false);

        var count = vertices.Count;
        return new Mesh
        {
            Name = "rounded solid",
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = new Vector2[count],
            Colors = Enumerable.Repeat(Color.White, count).ToArray(),
            Triangles = triangles.ToArray(),
        };

        void Cap(int row, float height, Vector3 normal, bool bottom)
        {
            int middle = vertices.Count;
            vertices.Add(new Vector3(centre.X, height, -centre.Y));
            normals.Add(normal);
            for (int c = 0; c < columns; c++)
            {
                int a = row * columns + c, b = row * columns + (c + 1) % columns;
                triangles.Add(middle);
                triangles.Add(bottom ? b : a);
                triangles.Add(bottom ? a : b);
            }
        }
    }

    /// <summary>Distance from the footprint's centroid to its nearest edge.</summary>
    public static float Inradius(IReadOnlyList<Vector2> footprint) => Inradius(footprint, EdgeNormals(footprint));

    private static float Inradius(IReadOnlyList<Vector2> footprint, Vector2[] edgeNormals)
    {
        var c = Centroid(footprint);
        float best = float.MaxValue;
        for (int i = 0; i < footprint.Count; i++) best = MathF.Min(best, Vector2.Dot(footprint[i] - c, edgeNormals[i]));
        return best;
    }

    /// <summary>Outward normal of each edge i (from point i to point i + 1); the footprint must be convex and counter-clockwise.</summary>
    private static Vector2[] EdgeNormals(IReadOnlyList<Vector2> footprint)
    {
        int n = footprint.Count;
        var normals = new Vector2[n];
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = footprint[i];
            var b = footprint[(i + 1) % n];
            area += Cross(a, b);
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) throw new ArgumentException("The footprint has two equal points in a row", nameof(footprint));
            normals[i] = Vector2.Normalize(new Vector2(d.Y, -d.X));
        }
        if (area <= 0) throw new ArgumentException("The footprint must run counter-clockwise", nameof(footprint));
        for (int i = 0; i < n; i++)
            if (Cross(normals[(i + n - 1) % n], normals[i]) < -1e-6f) throw new ArgumentException("The footprint must be convex", nameof(footprint));
        return normals;
    }

    /// <summary>The footprint moved inwards by <paramref name="amount"/> (each corner slides along its bisector).</summary>
    private static void Inset(IReadOnlyList<Vector2> footprint, Vector2[] edgeNormals, float amount, Vector2[] result)
    {
        int n = footprint.Count;
        for (int k = 0; k < n; k++)
        {
            var before = edgeNormals[(k + n - 1) % n];
            var after = edgeNormals[k];
            result[k] = footprint[k] - amount * (before + after) / (1f + Vector2.Dot(before, after));
        }
    }

    private static Vector2 Centroid(IReadOnlyList<Vector2> points)
    {
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private readonly record struct Row(float Offset, float Height, Vector2 Normal, float Rounding);

    /// <summary>The side outline with its corners rounded, sampled from the bottom cap's rim to the top.</summary>
    private static List<Row> Outline(IReadOnlyList<Vector2> profile, float radius, int arcSteps, float inradius)
    {
        var rows = new List<Row>();
        int last = profile.Count - 1;
        bool apex = -profile[last].X >= inradius - 1e-4f;
        for (int i = 0; i <= last; i++)
        {
            var corner = profile[i];
            // Before the first corner the outline runs outwards along the bottom; after the last, inwards along the
            // top, or, at an apex, down the far side (the mirror image).
            Vector2 before = i == 0 ? Vector2.UnitX : Vector2.Normalize(corner - profile[i - 1]);
            Vector2 after = i < last ? Vector2.Normalize(profile[i + 1] - corner) : apex ? new Vector2(before.X, -before.Y) : -Vector2.UnitX;
            float lengthBefore = i == 0 ? inradius + corner.X : Vector2.Distance(corner, profile[i - 1]) / 2f;
            float lengthAfter = i < last ? Vector2.Distance(corner, profile[i + 1]) / 2f : inradius + corner.X;
            float turn = MathF.Atan2(Cross(before, after), Vector2.Dot(before, after));
            if (turn < -1e-5f) throw new ArgumentException("The profile must bulge outwards at every corner", nameof(profile));
            float tangent = radius * MathF.Tan(turn / 2f);
            if (apex && i == last) lengthAfter = float.MaxValue;
            tangent = MathF.Min(tangent, MathF.Min(lengthBefore, lengthAfter));
            float r = turn > 1e-5f ? tangent / MathF.Tan(turn / 2f) : 0f;
            var n0 = new Vector2(before.Y, -before.X);
            var arcStart = corner - before * tangent;
            var centre = arcStart - n0 * r;
            int steps = apex && i == last ? Math.Max(1, arcSteps / 2) : arcSteps;
            float sweep = apex && i == last ? turn / 2f : turn;
            float startAngle = MathF.Atan2(n0.Y, n0.X);
            for (int s = 0; s <= steps; s++)
            {
                float a = startAngle + sweep * s / steps;
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (s == steps && apex && i == last) normal = Vector2.UnitY;
                var p = centre + normal * r;
                rows.Add(new Row(p.X, p.Y, normal, MathF.Max(0f, r * normal.X)));
            }
        }
        return rows;
    }
}
