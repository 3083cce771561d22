namespace Squish.Engine;

public enum PrimitiveType
{
    Cube,
    Plane,
    Sphere,
    Cylinder,
}

/// <summary>Ready-made objects: a shared unit mesh, a renderer with the standard material and, for boxes, a box collider.</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> meshes = new();

    /// <summary>The shared unit mesh of a primitive (do not change it; copy it first).</summary>
    public static Mesh MeshOf(PrimitiveType type)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(type, out var mesh))
            {
                mesh = type switch
                {
                    PrimitiveType.Cube => Mesh.Cube(),
                    PrimitiveType.Plane => Mesh.Plane(),
                    PrimitiveType.Sphere => Mesh.Sphere(),
                    _ => Mesh.Cylinder(0.5f, 2f),
                };
                if (type == PrimitiveType.Cylinder)
                {
                    // centred on the origin like the other primitives: two units tall, from -1 to 1
                    for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i].Y -= 1f;
                    mesh.MarkChanged();
                }
                meshes[type] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// A new object with the primitive's mesh, a renderer and (for cubes) a solid box collider of the same size.
    /// With <paramref name="template"/> the object is a dormant template.
    /// </summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Color? color = null, bool template = false)
    {
        var go = template ? GameObject.CreateTemplate(name ?? type.ToString()) : new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().Mesh = MeshOf(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = color ?? Color.White };
        if (type == PrimitiveType.Cube) go.AddComponent<BoxCollider>();
        return go;
    }
}
