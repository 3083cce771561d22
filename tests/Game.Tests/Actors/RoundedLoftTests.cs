/*
 * Checks the solids that RoundedLoft makes from a flat footprint, with and without rounded edges.
 * Make builds a solid by name, and the tests compare its bounding box, winding, normals and
 * enclosed volume with what the sharp shape would have. The volume test complements the winding
 * test, because a missing patch leaves the remaining triangles correctly wound. Footprints that
 * are clockwise, concave or too short must be rejected with an ArgumentException.
 */
using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Tests.Actors;

public sealed class RoundedLoftTests
{
    /// <summary>
    /// Expected corners of the bounding box, where NaN marks a coordinate checked only against a
    /// range. The pyramid's base must lie at y 0, for example, while its top may end anywhere from
    /// 0.8 to 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Solids() => new()
    {
        { "tile", new Vector3(-0.5f, 0f, -0.3f), new Vector3(0.5f, 1f, 0.3f) },
        { "pillow", new Vector3(-0.5f, 0f, -0.36f), new Vector3(0.5f, 0.9f, 0.36f) },
        { "pyramid", new Vector3(float.NaN, 0f, float.NaN), new Vector3(float.NaN, float.NaN, float.NaN) },
        { "sharp", new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0.7f, 0.5f) },
    };

    private static Mesh Make(string kind) => kind switch
    {
        "tile" => RoundedLoft.Prism(JellyModels.Rectangle(0.5f, 0.3f), 1f, 0.14f),
        "pillow" => RoundedLoft.Prism(JellyModels.Rectangle(0.5f, 0.36f), 0.9f, 0.36f),
        "pyramid" => RoundedLoft.Pyramid(JellyModels.Rectangle(0.5f, 0.5f), 1f, 0.12f),
        "sharp" => RoundedLoft.Prism(JellyModels.Rectangle(0.5f, 0.5f), 0.7f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Rounding_keeps_the_outline_and_closes_the_surface(string kind, Vector3 min, Vector3 max)
    {
        var mesh = Make(kind);
        var bounds = mesh.Bounds;
        // NaN: the rounding cuts into the sharp outline there (the pyramid's base rim and apex), but stays inside it
        Expect(min.X, bounds.Min.X, -0.5f, -0.4f);
        Expect(min.Y, bounds.Min.Y, 0f, 0f);
        Expect(min.Z, bounds.Min.Z, -0.5f, -0.4f);
        Expect(max.X, bounds.Max.X, 0.4f, 0.5f);
        Expect(max.Y, bounds.Max.Y, 0.8f, 1f);
        Expect(max.Z, bounds.Max.Z, 0.4f, 0.5f);
        Assert.Equal(0, MeshChecks.InwardTriangles(mesh));
        // A box fills its bounds and a sharp pyramid a third of them, so 0.3 admits both with some
        // rounding; the upper limit leaves room for float error only.
        Assert.InRange(Volume(mesh), 0.3f * Extent(bounds), 1.0001f * Extent(bounds));
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Normals_on_the_flat_sides_point_straight_out()
    {
        var mesh = Make("tile");
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            // Keeps to the middle of the x = 0.5 side: with a rounding of 0.14 the flat part runs
            // from y 0.14 to 0.86, so 0.2 to 0.8 stays clear of the edges.
            if (MathF.Abs(v.X - 0.5f) < 1e-4f && v.Y > 0.2f && v.Y < 0.8f && MathF.Abs(v.Z) < 0.1f)
                Assert.True(Vector3.Dot(mesh.Normals[i], Vector3.UnitX) > 0.999f, $"normal {mesh.Normals[i]} at {v}");
            if (v.Y > 0.9999f)
                Assert.True(mesh.Normals[i].Y > 0.999f, $"normal {mesh.Normals[i]} on the top at {v}");
        }
    }

    [Theory]
    [InlineData("clockwise")]
    [InlineData("concave")]
    [InlineData("two points")]
    public void A_bad_footprint_is_refused(string kind)
    {
        // The concave footprint dents inwards at (1, 0.5), and two points enclose no area.
        Vector2[] footprint = kind switch
        {
            "clockwise" => [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            "concave" => [new(0, 0), new(2, 0), new(2, 2), new(1, 0.5f), new(0, 2)],
            _ => [new(0, 0), new(1, 0)],
        };
        Assert.Throws<ArgumentException>(() => RoundedLoft.Prism(footprint, 1f, 0.1f));
    }

    private static void Expect(float expected, float actual, float low, float high)
    {
        if (float.IsNaN(expected)) Assert.InRange(actual, low - 1e-4f, high + 1e-4f);
        else Assert.Equal(expected, actual, 3);
    }

    /// <summary>Enclosed volume by the divergence theorem; a hole or a flipped patch throws it off.</summary>
    private static float Volume(Mesh mesh)
    {
        // Each triangle spans a tetrahedron with the origin, and the triple product is six times
        // its signed volume. Parts outside a closed solid cancel, so the origin may lie anywhere.
        double sum = 0;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            sum += Vector3.Dot(mesh.Vertices[t[i]], Vector3.Cross(mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]));
        return (float)(sum / 6.0);
    }

    private static float Extent((Vector3 Min, Vector3 Max) b)
    {
        var s = b.Max - b.Min;
        return s.X * s.Y * s.Z;
    }
}
