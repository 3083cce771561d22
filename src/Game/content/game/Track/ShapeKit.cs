using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>Mesh shapes of the track's pickups and signs: cones, gems, puzzle pieces, coins and arrows.</summary>
public static class ShapeKit
{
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
            // Wound counter-clockwise seen from above, so the face looks up at the camera.
            b.Quad(D + up, C + up, B + up, A + up, Vector3.UnitY);
        }
        Arm(outline[1], outline[2], outline[3], outline[0]);
        Arm(outline[3], outline[4], outline[5], outline[0]);
        return b.Build();
    }
}
