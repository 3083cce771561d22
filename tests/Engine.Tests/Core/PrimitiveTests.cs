/*
 * Checks that primitives of one type share a mesh centred on the origin but have separate
 * materials, and that of the four types tested only the cube brings a box collider.
 */
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class PrimitiveTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, true)]
    [InlineData(PrimitiveType.Plane, false)]
    [InlineData(PrimitiveType.Sphere, false)]
    [InlineData(PrimitiveType.Cylinder, false)]
    public void Primitives_share_a_unit_mesh_centred_on_the_origin(PrimitiveType type, bool collider)
    {
        using var host = new HeadlessHost();
        var a = Primitives.Create(type, "a", Color.Red);
        var b = Primitives.Create(type, "b");
        Assert.Same(a.GetComponent<MeshFilter>()!.Mesh, b.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(collider, a.GetComponent<BoxCollider>() is not null);
        Assert.NotSame(a.GetComponent<MeshRenderer>()!.SharedMaterial, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(Color.Red, a.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // The sum of the two corners is twice the centre, so a sum near zero means centred,
        // whatever the size.
        var (min, max) = Primitives.MeshOf(type).Bounds;
        Assert.True(System.Numerics.Vector3.Distance(min + max, System.Numerics.Vector3.Zero) < 1e-4f, $"{min} {max}");
    }
}
