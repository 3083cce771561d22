/*
 * Checks what Mesh.Combine does to normals and triangle winding when a part's matrix stretches or
 * mirrors it. Both tests combine a single part and compare the result with geometry worked out
 * independently: the gradient of an ellipsoid, and the cross product of each triangle's edges.
 */
using System.Numerics;

namespace Squish.Engine.Tests.Rendering;

public class MeshCombineTests
{
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(0.3f, 1.8f, 0.6f)]
    public void Normals_stay_perpendicular_to_a_stretched_sphere(float x, float y, float z)
    {
        var radii = new Vector3(x, y, z);
        // Vectors are rows here, so the scale applies first, then the turn, then the shift;
        // another order would shear or displace the ellipsoid.
        var m = Matrix4x4.CreateScale(radii) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var combined = Mesh.Combine([(Mesh.Sphere(1f, 16, 10), m, Color.White)]);
        Matrix4x4.Invert(m, out var inverse);
        for (int i = 0; i < combined.Vertices.Length; i++)
        {
            // On the ellipsoid the outward normal is the gradient of |p / radii|^2, taken in the sphere's own frame.
            var local = Vector3.Transform(combined.Vertices[i], inverse);
            // Normals go through the inverse transpose, since the plain matrix would tilt them off
            // a stretched surface.
            var gradient = Vector3.TransformNormal(local, Matrix4x4.Transpose(inverse));
            var expected = Vector3.Normalize(gradient);
            Assert.True(Vector3.Dot(expected, combined.Normals[i]) > 0.999f, $"normal {combined.Normals[i]} at {combined.Vertices[i]}, expected {expected}");
        }
    }

    [Fact]
    public void A_mirroring_part_keeps_its_triangles_facing_out()
    {
        var cube = Mesh.Cube();
        // Negating one axis makes the determinant negative, which reverses the winding unless
        // Combine swaps it back.
        var mirrored = Mesh.Combine([(cube, Matrix4x4.CreateScale(-1f, 1f, 1f), Color.White)]);
        var t = mirrored.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = mirrored.Vertices[t[i]];
            var face = Vector3.Cross(mirrored.Vertices[t[i + 1]] - a, mirrored.Vertices[t[i + 2]] - a);
            Assert.True(Vector3.Dot(face, mirrored.Normals[t[i]]) > 0, $"triangle {i / 3} faces in");
        }
    }
}
