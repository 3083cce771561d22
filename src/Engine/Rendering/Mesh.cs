using System.Numerics;

namespace Squish.Engine;

/// <summary>
/// Triangles with positions, normals, texture coordinates and vertex colours. Triangles wind counter-clockwise
/// seen from the side their normal points to. Change the arrays and call <see cref="MarkChanged"/> to re-upload.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Changes when the content changes, so the renderer knows to upload it again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int TriangleCount => Triangles.Length / 3;

    private Vector3[]? boundsOf;
    private int boundsVersion;
    private (Vector3 Min, Vector3 Max) bounds;

    /// <summary>The smallest box in the mesh's own space around its vertices; worked out again after a change.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (ReferenceEquals(boundsOf, Vertices) && boundsVersion == Version) return bounds;
            var vertices = Vertices;
            if (vertices.Length == 0) bounds = (Vector3.Zero, Vector3.Zero);
            else
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                bounds = (min, max);
            }
            boundsOf = vertices;
            boundsVersion = Version;
            return bounds;
        }
    }

    /// <summary>Flat normals from the triangles (each vertex takes the mean of the faces it belongs to).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    public Mesh Copy() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        UV = (Vector2[])UV.Clone(),
        Colors = (Color[])Colors.Clone(),
        Triangles = (int[])Triangles.Clone(),
    };

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube() => Box(Vector3.One, Vector3.Zero);

    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var b = new MeshBuilder("cube");
        var h = size / 2f;
        // +X, -X, +Y, -Y, +Z, -Z faces, each as (normal, u axis, v axis)
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = center + n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.Build();
    }

    /// <summary>A flat plane on XZ, facing up, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var b = new MeshBuilder("plane");
        float x = width / 2f, z = depth / 2f;
        b.Quad(new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), new Vector3(-x, 0, -z), Vector3.UnitY);
        return b.Build();
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder("sphere");
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            Vector3 P(int rr, int ss)
            {
                float th = MathF.PI * rr / rings, ph = 2 * MathF.PI * ss / segments;
                return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
            }
            var a = P(r, s); var c = P(r + 1, s); var d = P(r + 1, s + 1); var e = P(r, s + 1);
            b.TriangleSmooth(a * radius, e * radius, d * radius, a, e, d);
            b.TriangleSmooth(a * radius, d * radius, c * radius, a, d, c);
        }
        return b.Build();
    }

    /// <summary>An upright cylinder (or prism with few sides) of the given height, base on y = 0.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int sides = 24, bool smooth = true)
    {
        var b = new MeshBuilder("cylinder");
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, height, 0);
            var p0 = d0 * radius; var p1 = d1 * radius;
            if (smooth)
            {
                b.TriangleSmooth(p0, p1 + up, p1, d0, d1, d1);
                b.TriangleSmooth(p0, p0 + up, p1 + up, d0, d0, d1);
            }
            else
            {
                b.Quad(p1, p0, p0 + up, p1 + up, Vector3.Normalize(d0 + d1));
            }
            b.Triangle(up, p1 + up, p0 + up);
            b.Triangle(Vector3.Zero, p0, p1);
        }
        return b.Build();
    }

    /// <summary>One mesh from several, each placed by its matrix and tinted by its colour.</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color Tint)> parts)
    {
        var b = new MeshBuilder("combined");
        foreach (var (mesh, m, tint) in parts) b.Append(mesh, m, tint);
        return b.Build();
    }
}
