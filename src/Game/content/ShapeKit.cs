using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>Mesh shapes the content is made of: soft rounded prisms for the jelly bodies, cones, gems and simple parts.</summary>
public static class ShapeKit
{
    /// <summary>
    /// A convex polygon (in x, y, counter-clockwise) with rounded corners, extruded along z with rounded front and back
    /// edges: a soft, pillowy prism. The outline is offset inwards as the bevel turns, so the normals stay smooth.
    /// </summary>
    public static Mesh RoundedPrism(Vector2[] polygon, float depth, float cornerRadius, float edgeRadius, int arcSteps = 5, int bevelSteps = 4)
    {
        var (outline, normals) = RoundedOutline(polygon, cornerRadius, arcSteps);
        int n = outline.Length;
        float half = depth / 2f;
        edgeRadius = MathF.Min(edgeRadius, half * 0.95f);
        // Rings from the back cap's rim round the side to the front cap's rim.
        var rings = new List<(float Z, float Inset, float NormalZ, float NormalXY)>();
        for (int k = 0; k <= bevelSteps; k++)
        {
            float a = MathF.PI / 2f * (1f - k / (float)bevelSteps);
            rings.Add((-(half - edgeRadius) - edgeRadius * MathF.Sin(a), edgeRadius * (1 - MathF.Cos(a)), -MathF.Sin(a), MathF.Cos(a)));
        }
        for (int k = 0; k <= bevelSteps; k++)
        {
            float a = MathF.PI / 2f * (k / (float)bevelSteps);
            rings.Add(((half - edgeRadius) + edgeRadius * MathF.Sin(a), edgeRadius * (1 - MathF.Cos(a)), MathF.Sin(a), MathF.Cos(a)));
        }
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        foreach (var (z, inset, nz, nxy) in rings)
            for (int i = 0; i < n; i++)
            {
                var p = outline[i] - normals[i] * inset;
                verts.Add(new Vector3(p.X, p.Y, z));
                norms.Add(Vector3.Normalize(new Vector3(normals[i].X * nxy, normals[i].Y * nxy, nz)));
            }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                int a = r * n + i, b = r * n + j, c = (r + 1) * n + j, d = (r + 1) * n + i;
                // Counter-clockwise outline, z growing across rings: (a, d, c) faces outwards.
                tris.Add(a); tris.Add(d); tris.Add(c);
                tris.Add(a); tris.Add(c); tris.Add(b);
            }
        // Caps: fans from their centres.
        var centre = Vector2.Zero;
        foreach (var p in polygon) centre += p;
        centre /= polygon.Length;
        int backCentre = verts.Count;
        verts.Add(new Vector3(centre, -half));
        norms.Add(-Vector3.UnitZ);
        int frontCentre = verts.Count;
        verts.Add(new Vector3(centre, half));
        norms.Add(Vector3.UnitZ);
        int lastRing = (rings.Count - 1) * n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            tris.Add(backCentre); tris.Add(j); tris.Add(i);
            tris.Add(frontCentre); tris.Add(lastRing + i); tris.Add(lastRing + j);
        }
        return new Mesh { Name = "rounded prism", Vertices = verts.ToArray(), Normals = norms.ToArray(), UV = new Vector2[verts.Count], Triangles = tris.ToArray() };
    }

    /// <summary>
    /// A loft: the rounded outline (x, z) scaled by <paramref name="profile"/>(height fraction) at each of
    /// <paramref name="levels"/> heights from 0 to <paramref name="height"/>, closed at the bottom and top.
    /// </summary>
    public static Mesh Loft(Vector2[] polygon, float cornerRadius, float height, Func<float, float> profile, int levels = 12, int arcSteps = 5)
    {
        var (outline, _) = RoundedOutline(polygon, cornerRadius, arcSteps);
        int n = outline.Length;
        var verts = new List<Vector3>();
        for (int l = 0; l <= levels; l++)
        {
            float h = l / (float)levels;
            float s = MathF.Max(profile(h), 0.001f);
            foreach (var p in outline) verts.Add(new Vector3(p.X * s, h * height, p.Y * s));
        }
        var tris = new List<int>();
        for (int l = 0; l < levels; l++)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                int a = l * n + i, b = l * n + j, c = (l + 1) * n + j, d = (l + 1) * n + i;
                // Outline counter-clockwise in (x, z) seen from +y is clockwise seen from the side: (a, c, d) faces out.
                tris.Add(a); tris.Add(c); tris.Add(d);
                tris.Add(a); tris.Add(b); tris.Add(c);
            }
        int bottom = verts.Count;
        verts.Add(Vector3.Zero);
        int top = verts.Count;
        verts.Add(new Vector3(0, height, 0));
        int lastRing = levels * n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            tris.Add(bottom); tris.Add(i); tris.Add(j);
            tris.Add(top); tris.Add(lastRing + j); tris.Add(lastRing + i);
        }
        var mesh = new Mesh { Name = "loft", Vertices = verts.ToArray(), UV = new Vector2[verts.Count], Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The outline of a convex counter-clockwise polygon with circular corners, and its outward normals.</summary>
    public static (Vector2[] Points, Vector2[] Normals) RoundedOutline(Vector2[] polygon, float radius, int arcSteps)
    {
        var points = new List<Vector2>();
        var normals = new List<Vector2>();
        int n = polygon.Length;
        for (int i = 0; i < n; i++)
        {
            var prev = polygon[(i + n - 1) % n];
            var cur = polygon[i];
            var next = polygon[(i + 1) % n];
            var nIn = OutwardNormal(prev, cur);
            var nOut = OutwardNormal(cur, next);
            // The corner's arc centre sits inside by the radius along the corner's bisector.
            var e1 = Vector2.Normalize(cur - prev);
            var e2 = Vector2.Normalize(next - cur);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(e1, e2), -1f, 1f));
            float back = radius * MathF.Tan(turn / 2f);
            var centre = cur - e1 * back - nIn * radius;
            float a0 = MathF.Atan2(nIn.Y, nIn.X);
            float a1 = MathF.Atan2(nOut.Y, nOut.X);
            while (a1 < a0) a1 += MathF.PI * 2f;
            for (int s = 0; s <= arcSteps; s++)
            {
                float a = a0 + (a1 - a0) * s / arcSteps;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                points.Add(centre + dir * radius);
                normals.Add(dir);
            }
        }
        return (points.ToArray(), normals.ToArray());
    }

    private static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        return new Vector2(e.Y, -e.X);
    }

    /// <summary>A regular polygon of <paramref name="sides"/> corners, counter-clockwise, the first corner straight up.</summary>
    public static Vector2[] RegularPolygon(int sides, float radius, Vector2 centre)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI * 2f / sides;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1), counter-clockwise.</summary>
    public static Vector2[] Rectangle(float x0, float y0, float x1, float y1) =>
        [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    /// <summary>A cone or frustum standing on y = 0, smooth-shaded, closed at both ends.</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int sides = 16)
    {
        var b = new MeshBuilder("cone");
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var top = new Vector3(0, height, 0);
            var pb0 = d0 * bottomRadius; var pb1 = d1 * bottomRadius;
            var pt0 = d0 * topRadius + top; var pt1 = d1 * topRadius + top;
            b.TriangleSmooth(pb0, pt1, pb1, n0, n1, n1);
            b.TriangleSmooth(pb0, pt0, pt1, n0, n0, n1);
            if (topRadius > 0) b.Triangle(top, pt1, pt0);
            b.Triangle(Vector3.Zero, pb0, pb1);
        }
        return b.Build();
    }

    /// <summary>A cut gem: a crown and a pointed pavilion, flat-shaded so its facets catch the light.</summary>
    public static Mesh Gem(float radius, float height, int facets = 8)
    {
        var b = new MeshBuilder("gem");
        float crownY = height * 0.62f, tableR = radius * 0.55f, topY = height;
        var tip = Vector3.Zero;
        for (int i = 0; i < facets; i++)
        {
            float a0 = 2 * MathF.PI * i / facets, a1 = 2 * MathF.PI * (i + 1) / facets;
            var g0 = new Vector3(MathF.Cos(a0) * radius, crownY, MathF.Sin(a0) * radius);
            var g1 = new Vector3(MathF.Cos(a1) * radius, crownY, MathF.Sin(a1) * radius);
            var t0 = new Vector3(MathF.Cos(a0) * tableR, topY, MathF.Sin(a0) * tableR);
            var t1 = new Vector3(MathF.Cos(a1) * tableR, topY, MathF.Sin(a1) * tableR);
            b.Triangle(tip, g1, g0);
            b.Triangle(g0, g1, t1);
            b.Triangle(g0, t1, t0);
            b.Triangle(new Vector3(0, topY, 0), t0, t1);
        }
        return b.Build();
    }

    /// <summary>A puzzle piece seen from the front: a square tile with a knob on the top and one on the right.</summary>
    public static Mesh PuzzlePiece(float size, float thickness)
    {
        float h = size / 2f;
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Box(new Vector3(size, size, thickness), Vector3.Zero), Matrix4x4.Identity, Color.White),
            (Mesh.Cylinder(size * 0.2f, thickness, 16), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, h + size * 0.12f, thickness / 2), Color.White),
            (Mesh.Cylinder(size * 0.2f, thickness, 16), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(h + size * 0.12f, 0, thickness / 2), Color.White),
        };
        return Mesh.Combine(parts);
    }

    /// <summary>A coin standing on its edge, facing +z and -z.</summary>
    public static Mesh Coin(float radius, float thickness) =>
        Mesh.Combine([(Mesh.Cylinder(radius, thickness, 24), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, thickness / 2), Color.White)]);

    /// <summary>An arrow head pointing along +z, flat on the ground.</summary>
    public static Mesh Chevron(float width, float length, float thickness)
    {
        float hw = width / 2f, arm = width * 0.28f;
        Vector2[] outline = [new(0, length), new(-hw, 0), new(-hw + arm, 0), new(0, length - arm * 1.4f), new(hw - arm, 0), new(hw, 0)];
        var b = new MeshBuilder("chevron");
        var up = new Vector3(0, thickness, 0);
        // Two quads make the chevron: left arm and right arm.
        void Arm(Vector2 a, Vector2 bb, Vector2 c, Vector2 d)
        {
            Vector3 A = new(a.X, 0, a.Y), B = new(bb.X, 0, bb.Y), C = new(c.X, 0, c.Y), D = new(d.X, 0, d.Y);
            b.Quad(A + up, B + up, C + up, D + up, Vector3.UnitY);
        }
        Arm(outline[1], outline[2], outline[3], outline[0]);
        Arm(outline[3], outline[4], outline[5], outline[0]);
        return b.Build();
    }

    /// <summary>An ellipsoid centred on the origin with the given radii, its normals exact for the stretched shape.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 18, int rings = 12)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var u = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                verts.Add(u * radii);
                var n = new Vector3(u.X / radii.X, u.Y / radii.Y, u.Z / radii.Z);
                norms.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                tris.Add(a); tris.Add(b); tris.Add(d);
                tris.Add(a); tris.Add(d); tris.Add(c);
            }
        return new Mesh { Name = "ellipsoid", Vertices = verts.ToArray(), Normals = norms.ToArray(), UV = new Vector2[verts.Count], Triangles = tris.ToArray() };
    }
}
