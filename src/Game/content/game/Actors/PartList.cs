using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>Collects placed and tinted meshes and joins them into one mesh, so a model draws in few calls.</summary>
public sealed class PartList
{
    private readonly List<(Mesh Mesh, Matrix4x4 Transform, Color Tint)> parts = new();

    public int Count => parts.Count;

    public PartList Add(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        parts.Add((mesh, transform, tint));
        return this;
    }

    /// <summary>A part already in place.</summary>
    public PartList Add(Mesh mesh, Color tint) => Add(mesh, Matrix4x4.Identity, tint);

    /// <summary>A part scaled by <paramref name="size"/>, then turned by <paramref name="rotation"/>, then moved to <paramref name="position"/>.</summary>
    public PartList Add(Mesh mesh, Vector3 position, Vector3 size, Color tint, Quaternion? rotation = null)
        => Add(mesh, Place(position, size, rotation ?? Quaternion.Identity), tint);

    /// <summary>An ellipsoid with the given radii; small ones are made of fewer triangles.</summary>
    public PartList Ball(Vector3 centre, Vector3 radii, Color tint, Quaternion? rotation = null)
        => Ball(Place(centre, radii, rotation ?? Quaternion.Identity), tint);

    /// <summary>A ball of radius 1 put in place by <paramref name="placement"/>; small ones are made of fewer triangles.</summary>
    public PartList Ball(Matrix4x4 placement, Color tint)
    {
        float largest = MathF.Max(new Vector3(placement.M11, placement.M12, placement.M13).Length(),
            MathF.Max(new Vector3(placement.M21, placement.M22, placement.M23).Length(), new Vector3(placement.M31, placement.M32, placement.M33).Length()));
        return Add(largest < SMALL ? ActorShapes.SmallSphere : ActorShapes.Sphere, placement, tint);
    }

    /// <summary>Balls smaller than this (radius) use the coarse sphere.</summary>
    public const float SMALL = 0.07f;

    /// <summary>A cone standing on <paramref name="baseCentre"/>, pointing along the rotated +Y.</summary>
    public PartList Cone(Vector3 baseCentre, float radius, float height, Color tint, Quaternion? rotation = null, float depth = 1f)
        => Add(ActorShapes.Cone, baseCentre, new Vector3(radius, height, radius * depth), tint, rotation);

    public static Matrix4x4 Place(Vector3 position, Vector3 size, Quaternion rotation)
        => Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public Mesh Build(string name)
    {
        if (parts.Count == 0) throw new InvalidOperationException("No parts to join");
        var mesh = Mesh.Combine(parts);
        mesh.Name = name;
        return mesh;
    }
}
