using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>What every actor model is made of: a root carrying its colour, a wobbling body, mesh children and a contact shadow.</summary>
public static class ActorParts
{
    private static readonly Lazy<Shader> opaque = new(() => Shader.Standard);
    private static readonly Lazy<Shader> translucent = new(() => Shader.Find("Standard (Transparent)") ?? throw new InvalidOperationException("The engine has no lit transparent shader"));
    private static readonly Lazy<Shader> blended = new(() => Shader.Find(Shader.TransparentColoredName) ?? throw new InvalidOperationException("The engine has no blended colour shader"));

    /// <summary>The template root with its <see cref="ActorProperty"/>, and the body below it that wobbles.</summary>
    public static (GameObject Root, Transform Body) NewModel(string name, Color mainColor, float wobbleStrength)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<ActorProperty>().mainColor = mainColor;
        var body = Child(root.Transform, "Body");
        body.AddComponent<ShapeWobble>().Strength = wobbleStrength;
        return (root, body.Transform);
    }

    public static GameObject Child(Transform parent, string name, Vector3? position = null, Quaternion? rotation = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position ?? Vector3.Zero;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go;
    }

    public static GameObject MeshChild(Transform parent, string name, Mesh mesh, Material material, Vector3? position = null, Quaternion? rotation = null)
    {
        var go = Child(parent, name, position, rotation);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A pair of features (eyes, a face) that keeps its proportions when the body stretches.</summary>
    public static GameObject Feature(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, float size = 1f)
    {
        var go = MeshChild(parent, name, mesh, material, position, rotation);
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<UnstretchedFeature>().RestScale = new Vector3(size);
        return go;
    }

    /// <summary>A soft dark patch on the ground under the body, drawn before the body's see-through parts.</summary>
    public static void Shadow(Transform body, float radiusX, float radiusZ)
    {
        var shadow = MeshChild(body, "Shadow", ActorShapes.SoftDisc(radiusX, radiusZ, Color.White), Blended(new Color(0.16f, 0.12f, 0.24f, 0.3f)), new Vector3(0, 0.006f, 0));
        shadow.GetComponent<MeshRenderer>()!.SortingOrder = -1;
    }

    /// <summary>
    /// A dark rim round the silhouette of <paramref name="mesh"/>: the mesh pushed out along its normals by
    /// <paramref name="width"/> and turned inside out, so only its far side is drawn, just outside the body's edges.
    /// It reads on a white track and on a dark wall alike.
    /// </summary>
    public static GameObject Outline(Transform parent, Mesh mesh, Color ink, float width)
    {
        var rim = mesh.Copy();
        rim.Name = mesh.Name + " outline";
        var vertices = rim.Vertices;
        var normals = rim.Normals;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] += normals[i] * width;
            normals[i] = -normals[i];
        }
        var triangles = rim.Triangles;
        for (int i = 0; i + 2 < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        var colours = new Color[vertices.Length];
        Array.Fill(colours, Color.White);
        rim.Colors = colours;
        rim.MarkChanged();
        return MeshChild(parent, "Outline", rim, new Material(Shader.Find(Shader.UnlitName)) { Color = ink, Name = "outline" });
    }

    public static Material Lit(Color color, float gloss, string name = "actor") => new(opaque.Value) { Color = color, Gloss = gloss, Name = name };

    public static Material SeeThrough(Color color, float gloss, string name = "jelly") => new(translucent.Value) { Color = color, Gloss = gloss, Name = name };

    public static Material Blended(Color color, string name = "shadow") => new(blended.Value) { Color = color, Name = name };

    public static Color Hex(string hex) => Color.FromHex(hex);

    public static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.A), t);

    public static Color Darker(Color c, float t) => Color.Lerp(c, new Color(0.1f, 0.05f, 0.15f, c.A), t);

    public static Quaternion Turn(float x, float y, float z) => Quat.Euler(x, y, z);
}
