/*
 * Collects vertices and triangle indices in lists, which Build copies into a new Mesh. The four
 * vertex lists run in step, one entry each per vertex, and the index list points into them; Add
 * keeps that for single shapes, while Append writes the lists itself. Build leaves the lists
 * filled, so later calls add to what is already there.
 */
using System.Numerics;

namespace Squish.Engine;

/// <summary>Builds meshes triangle by triangle.</summary>
public sealed class MeshBuilder(string name = "mesh")
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> c = new();
    private readonly List<int> t = new();

    /// <summary>
    /// Read as each vertex is added, so a change affects only later ones; Append uses its tint
    /// instead.
    /// </summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => v.Count;

    private int Add(Vector3 p, Vector3 normal, Vector2 tex)
    {
        v.Add(p); n.Add(normal); uv.Add(tex); c.Add(CurrentColor);
        return v.Count - 1;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 cc)
    {
        // The corner order sets the facing: (0,0,0), (1,0,0), (0,1,0) gives +Z. A triangle without
        // area has no direction, so it takes +Y.
        var normal = Vector3.Cross(b - a, cc - a);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        t.Add(Add(a, normal, new Vector2(0, 0)));
        t.Add(Add(b, normal, new Vector2(1, 0)));
        t.Add(Add(cc, normal, new Vector2(1, 1)));
    }

    public void TriangleSmooth(Vector3 a, Vector3 b, Vector3 cc, Vector3 na, Vector3 nb, Vector3 nc)
    {
        t.Add(Add(a, Vector3.Normalize(na), new Vector2(0, 0)));
        t.Add(Add(b, Vector3.Normalize(nb), new Vector2(1, 0)));
        t.Add(Add(cc, Vector3.Normalize(nc), new Vector2(1, 1)));
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side of <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 normal)
    {
        int i0 = Add(a, normal, new Vector2(0, 0));
        int i1 = Add(b, normal, new Vector2(1, 0));
        int i2 = Add(cc, normal, new Vector2(1, 1));
        int i3 = Add(d, normal, new Vector2(0, 1));
        // Both triangles share the a-c diagonal, so four vertices serve six indices.
        t.Add(i0); t.Add(i1); t.Add(i2);
        t.Add(i0); t.Add(i2); t.Add(i3);
    }

    public void Append(Mesh mesh, Matrix4x4 m, Color tint)
    {
        // Source indices count from zero, so they shift by the vertices already here: with 8
        // present, index 2 becomes 10.
        int start = v.Count;
        // Normals go through the inverse transpose, so they stay perpendicular under non-uniform scale.
        var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v.Add(Vector3.Transform(mesh.Vertices[i], m));
            // Normals, UV and colours may be shorter than the vertices; defaults fill the gaps and
            // keep the lists in step.
            var normal = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            n.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
            uv.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
            c.Add((i < mesh.Colors.Length ? mesh.Colors[i] : Color.White) * tint);
        }
        // A mirroring matrix turns the winding inside out; flip it back.
        bool flip = m.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
        {
            t.Add(start + mesh.Triangles[i]);
            // Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1.
            t.Add(start + mesh.Triangles[flip ? i + 2 : i + 1]);
            t.Add(start + mesh.Triangles[flip ? i + 1 : i + 2]);
        }
    }

    public Mesh Build() => new()
    {
        Name = name,
        Vertices = v.ToArray(),
        Normals = n.ToArray(),
        UV = uv.ToArray(),
        Colors = c.ToArray(),
        Triangles = t.ToArray(),
    };
}
