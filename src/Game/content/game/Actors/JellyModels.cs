using System.Numerics;
using Squish.Engine;
using static Squish.Game.Content.ActorParts;

namespace Squish.Game.Content;

/// <summary>
/// The six jelly bodies: a see-through glossy shell over a slightly smaller solid core, with a face on the front
/// (the -Z side). Each stands on its bottom centre and is about one unit tall and wide.
/// </summary>
public static class JellyModels
{
    private const float CORE = 0.88f;

    public static GameObject Cube()
    {
        const float h = 0.96f, half = 0.48f;
        var shell = RoundedLoft.Prism(Rectangle(half, half), h, 0.17f);
        return Build("JellyCube", "#FF5C93", JellyEyes.Beads, JellyMouth.Smile, shell, new Vector3(0, 0.52f, -half), 0f, 1f, new Vector2(0.6f, 0.6f));
    }

    /// <summary>A standing tile: square from the front, slimmer from the side.</summary>
    public static GameObject Quad()
    {
        const float h = 1f, halfDepth = 0.3f;
        var shell = RoundedLoft.Prism(Rectangle(0.5f, halfDepth), h, 0.14f);
        return Build("JellyQuad", "#3FA9F5", JellyEyes.Beads, JellyMouth.Cat, shell, new Vector3(0, 0.56f, -halfDepth), 0f, 1f, new Vector2(0.62f, 0.42f));
    }

    /// <summary>The tile made pillow-soft: every edge rounded as far as it goes.</summary>
    public static GameObject QuadSmooth()
    {
        const float h = 0.94f, halfDepth = 0.36f;
        var shell = RoundedLoft.Prism(Rectangle(0.5f, halfDepth), h, 0.34f, arcSteps: 10, cornerSteps: 10);
        return Build("JellyQuadSmooth", "#A77CF5", JellyEyes.Sparkling, JellyMouth.Smile, shell, new Vector3(0, 0.5f, -halfDepth), 0f, 0.95f, new Vector2(0.6f, 0.48f));
    }

    /// <summary>A pentagon, point up, seen from the front; extruded towards the back.</summary>
    public static GameObject Penta()
    {
        const float depth = 0.8f, circumradius = 0.56f;
        var outline = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = (-126f + 72f * i) * Mathx.Deg2Rad;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a) + MathF.Cos(36f * Mathx.Deg2Rad)) * circumradius;
        }
        var shell = FrontFacing(RoundedLoft.Prism(outline, depth, 0.14f), depth);
        return Build("JellyPenta", "#FF8B3D", JellyEyes.Beads, JellyMouth.Grin, shell, new Vector3(0, 0.5f, -depth / 2f), 0f, 1f, new Vector2(0.6f, 0.52f));
    }

    /// <summary>A triangle, point up, seen from the front; extruded towards the back.</summary>
    public static GameObject Triangle()
    {
        const float depth = 0.8f;
        Vector2[] outline = [new(-0.58f, 0f), new(0.58f, 0f), new(0f, 1.04f)];
        var shell = FrontFacing(RoundedLoft.Prism(outline, depth, 0.12f), depth);
        return Build("JellyTriangle", "#2FD3B5", JellyEyes.Happy, JellyMouth.Grin, shell, new Vector3(0, 0.33f, -depth / 2f), 0f, 0.8f, new Vector2(0.62f, 0.52f));
    }

    /// <summary>A square pyramid; the face sits on its front slope.</summary>
    public static GameObject Pyramid()
    {
        const float h = 1.1f, half = 0.58f;
        var shell = RoundedLoft.Pyramid(Rectangle(half, half), h, 0.14f, arcSteps: 8);
        float faceY = 0.38f;
        float tilt = MathF.Atan2(half, h);
        var face = new Vector3(0, faceY, -half * (1f - faceY / h));
        return Build("JellyPyramid", "#A4D93B", JellyEyes.Beads, JellyMouth.Wonder, shell, face, tilt, 0.9f, new Vector2(0.68f, 0.68f));
    }

    /// <summary>A rectangle centred on the origin, counter-clockwise.</summary>
    public static Vector2[] Rectangle(float halfX, float halfY) => [new(-halfX, -halfY), new(halfX, -halfY), new(halfX, halfY), new(-halfX, halfY)];

    /// <summary>Turns a solid lofted up Y so its outline faces the viewer (XY plane) and its depth runs along Z, centred.</summary>
    private static Mesh FrontFacing(Mesh lofted, float depth)
    {
        var m = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -depth / 2f);
        var turned = Mesh.Combine([(lofted, m, Color.White)]);
        turned.Name = lofted.Name;
        return turned;
    }

    private static GameObject Build(string name, string hex, JellyEyes eyes, JellyMouth mouth, Mesh shell, Vector3 facePosition, float faceTilt, float faceSize, Vector2 shadow)
    {
        var main = Hex(hex);
        var (root, body) = NewModel(name, main, wobbleStrength: 0.07f);
        var (min, max) = shell.Bounds;
        var middle = new Vector3(0, (min.Y + max.Y) / 2f, (min.Z + max.Z) / 2f);
        var core = Mesh.Combine([(shell, Matrix4x4.CreateTranslation(-middle) * Matrix4x4.CreateScale(CORE) * Matrix4x4.CreateTranslation(middle), Color.White)]);
        core.Name = name + " core";
        shell.Name = name + " shell";
        MeshChild(body, "Core", core, Lit(Darker(main, 0.12f), 0.75f, name + " core"));
        MeshChild(body, "Shell", shell, SeeThrough(Lighter(main, 0.18f).WithAlpha(0.55f), 1f, name + " shell"));
        var cheeks = Color.Lerp(FaceParts.Blush, main, 0.25f);
        Feature(body, "Face", FaceParts.JellyFace(eyes, mouth, cheeks), Lit(Color.White, 0.9f, name + " face"), facePosition + new Vector3(0, 0, -0.004f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, faceTilt), faceSize);
        Shadow(body, shadow.X, shadow.Y);
        return root;
    }
}
