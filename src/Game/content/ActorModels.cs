/*
 * Builds the actor models in code from simple shapes instead of loading art. Register hands Load
 * to the resource system; Load checks the name against the colour table, makes a root object and
 * lets the name's prefix choose between the jelly and the animal builder. Both take their body
 * from BodyMesh, which builds a shape on first use and keeps it in a cache shared with the small
 * parts. A jelly draws its one mesh twice, as core and as shell, while an animal is many tinted
 * parts combined into one mesh. Objects and materials are made anew on each Load; only meshes are
 * shared.
 */
using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// The twelve actor model templates under "Prefabs/Actor/": six soft jelly shapes (a glossy see-through shell over a
/// darker core, wobbling after each change of shape) and six animals made of simple rounded parts. Every model
/// stands on its pivot at the bottom centre, about one unit tall; the animals look towards -z (at the camera in
/// the menu) and are turned round for the run.
/// </summary>
public static class ActorModels
{
    public const string Folder = "Prefabs/Actor";

    /// <summary>Each model's name (the table's <c>Res</c>) and main colour.</summary>
    public static readonly IReadOnlyDictionary<string, Color> MainColours = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["JellyCube"] = Color.FromHex("#FF5C8A"),
        ["JellyPenta"] = Color.FromHex("#FF9F1C"),
        ["JellyPyramid"] = Color.FromHex("#FFD23F"),
        ["JellyQuad"] = Color.FromHex("#3DDC97"),
        ["JellyQuadSmooth"] = Color.FromHex("#3BC9DB"),
        ["JellyTriangle"] = Color.FromHex("#9B5DE5"),
        ["Cat"] = Color.FromHex("#F4A340"),
        ["Dog"] = Color.FromHex("#B07A4A"),
        ["Duck"] = Color.FromHex("#FFD43B"),
        ["Fox"] = Color.FromHex("#F26B1D"),
        ["Frog"] = Color.FromHex("#5CC74F"),
        ["Owl"] = Color.FromHex("#8D6E63"),
    };

    /// <summary>
    /// Holds finished bodies under their model names and small parts under keys such as "shine" or
    /// "e0.1/0.2/0.3". The part keys start in lower case and the comparison is ordinal, so they
    /// cannot collide with names like "Cat". Guarded by a lock on itself.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    public static void Register() => Resources.RegisterFolder(Folder, Load);

    /// <summary>The template of model <paramref name="name"/>, or null for a name that is not one of the twelve.</summary>
    public static GameObject? Load(string name)
    {
        // The table is the gate: a new model needs a row here and a case in JellyShell or Animal,
        // or building its mesh throws.
        if (!MainColours.TryGetValue(name, out var colour)) return null;
        var root = GameObject.CreateTemplate(name);
        // Jellies are also painted with this colour. Animals are not: their fur and feather
        // colours are written again in Animal, so a change in the table must be repeated there.
        root.AddComponent<ActorProperty>().mainColor = colour;
        if (name.StartsWith("Jelly", StringComparison.Ordinal)) BuildJelly(root, name, colour);
        else BuildAnimal(root, name);
        return root;
    }

    /// <summary>The mesh of a model's body (the jelly shell or the animal), for tests and tools.</summary>
    public static Mesh BodyMesh(string name)
    {
        // Animal calls Cached, which takes this same lock again; that works because a C# lock can
        // be re-entered by the thread holding it.
        lock (Meshes)
        {
            if (Meshes.TryGetValue(name, out var mesh)) return mesh;
            // A name without a shape throws here, before anything is stored under it.
            mesh = name.StartsWith("Jelly", StringComparison.Ordinal) ? JellyShell(name) : Animal(name);
            Meshes[name] = mesh;
            return mesh;
        }
    }

    // ---- jelly ----

    private static void BuildJelly(GameObject root, string name, Color colour)
    {
        root.AddComponent<JellyWobble>();
        var shell = BodyMesh(name);
        var core = Part(root.Transform, "Core");
        // The core reuses the shell's mesh, shrunk and lifted to sit inside it. A shell from y = 0
        // to 1 gives a core from 0.14 to 0.84, leaving a gap below and above.
        core.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        core.Transform.LocalScale = new Vector3(0.66f, 0.7f, 0.66f);
        Render(core, shell, new Material(Shader.Standard) { Name = "JellyCore", Color = Shade(colour, 0.72f), Gloss = 0.2f });
        var body = Part(root.Transform, "Shell");
        Render(body, shell, new Material(Shader.Find("Standard (Transparent)")) { Name = "JellyShell", Color = colour.WithAlpha(0.74f), Gloss = 1f });
        // A soft highlight on the upper back, the side the camera sees.
        var shine = Part(root.Transform, "Shine");
        shine.Transform.LocalPosition = new Vector3(-0.18f, 0.78f, -0.44f);
        // The highlight does not depend on the model, so one mesh under a fixed key serves all the
        // jellies.
        Render(shine, Cached("shine", () => ShapeKit.Ellipsoid(new Vector3(0.11f, 0.07f, 0.03f), 12, 8)),
            new Material(Shader.Find(Shader.TransparentColoredName)) { Name = "JellyShine", Color = Color.White.WithAlpha(0.55f) });
    }

    /// <summary>
    /// Outlines are placed so that the shape rests on y = 0: the rectangles start there, and the
    /// triangle's centre is at half its radius (0.33 of 0.66), which puts its lower edge at 0 when
    /// a corner points up. The pyramid's outline shrinks by the factor 1 - 0.95 * h^1.1: 1 at h =
    /// 0, about 0.56 at 0.5 and 0.05 at 1, so the top stays slightly blunt.
    /// </summary>
    private static Mesh JellyShell(string name) => name switch
    {
        "JellyCube" => ShapeKit.RoundedPrism(ShapeKit.Rectangle(-0.5f, 0f, 0.5f, 1f), 0.95f, 0.16f, 0.15f),
        "JellyPenta" => ShapeKit.RoundedPrism(ShapeKit.RegularPolygon(5, 0.56f, new Vector2(0, 0.47f)), 0.9f, 0.12f, 0.14f),
        "JellyTriangle" => ShapeKit.RoundedPrism(ShapeKit.RegularPolygon(3, 0.66f, new Vector2(0, 0.33f)), 0.9f, 0.13f, 0.14f),
        "JellyQuad" => ShapeKit.RoundedPrism(ShapeKit.Rectangle(-0.5f, 0f, 0.5f, 1f), 0.55f, 0.07f, 0.08f),
        "JellyQuadSmooth" => ShapeKit.RoundedPrism(ShapeKit.Rectangle(-0.5f, 0f, 0.5f, 1f), 0.62f, 0.32f, 0.24f, arcSteps: 8, bevelSteps: 6),
        "JellyPyramid" => ShapeKit.Loft(ShapeKit.Rectangle(-0.52f, -0.52f, 0.52f, 0.52f), 0.12f, 1f, h => 1f - 0.95f * MathF.Pow(h, 1.1f), levels: 16),
        _ => throw new ArgumentException($"no jelly shape called {name}", nameof(name)),
    };

    // ---- animals ----

    private static void BuildAnimal(GameObject root, string name)
    {
        var body = Part(root.Transform, "Body");
        // The part colours travel inside the combined mesh, so a single white material serves the
        // whole animal.
        Render(body, BodyMesh(name), new Material(Shader.Standard) { Name = "Animal", Color = Color.White, Gloss = 0.35f });
    }

    private static readonly Color Black = Color.FromHex("#1E1E24");
    private static readonly Color White = Color.FromHex("#FFFFFF");
    private static readonly Color Cream = Color.FromHex("#FFF1D6");
    private static readonly Color Pink = Color.FromHex("#FF8FA3");

    /// <summary>
    /// Coordinates are in model space: y is up, the face looks towards -z, and the lowest parts
    /// touch y = 0. A foot centred at y = 0.05 with a half-height of 0.05 does so exactly; keep the
    /// two equal when resizing.
    /// </summary>
    private static Mesh Animal(string name)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // Adds an ellipsoid with centre (x, y, z) and half-sizes (rx, ry, rz). The key holds only
        // the sizes, since place, tilt and colour are applied per part; sizes equal to three
        // decimals share a mesh. The matrices apply left to right, so the part tilts about its own
        // origin and is then moved; moving first would swing it round the model's pivot.
        void E(float x, float y, float z, float rx, float ry, float rz, Color c, float tiltX = 0, float tiltZ = 0) =>
            parts.Add((Cached($"e{rx:0.###}/{ry:0.###}/{rz:0.###}", () => ShapeKit.Ellipsoid(new Vector3(rx, ry, rz))),
                Matrix4x4.CreateRotationX(tiltX * Mathx.Deg2Rad) * Matrix4x4.CreateRotationZ(tiltZ * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(x, y, z), c));
        // As E, for a cone narrowing to 8% of its base radius. A negative tiltZ leans the top
        // towards +x, a positive one towards -x.
        void Cone(float x, float y, float z, float r, float h, Color c, float tiltX = 0, float tiltZ = 0, int sides = 12) =>
            parts.Add((Cached($"c{r:0.###}/{h:0.###}/{sides}", () => ShapeKit.Cone(r, r * 0.08f, h, sides)),
                Matrix4x4.CreateRotationX(tiltX * Mathx.Deg2Rad) * Matrix4x4.CreateRotationZ(tiltZ * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(x, y, z), c));
        void Eyes(float x, float y, float z, float r)
        {
            foreach (float s in new[] { -1f, 1f })
            {
                E(s * x, y, z, r, r * 1.15f, r * 0.6f, Black);
                // The glint is shifted to the same side on both eyes, as if lit by one lamp, not
                // mirrored. Its front reaches 0.45r + 0.2r = 0.65r, just past the pupil's 0.6r, so
                // it stays visible.
                E(s * x - r * 0.3f, y + r * 0.4f, z - r * 0.45f, r * 0.32f, r * 0.32f, r * 0.2f, White);
            }
        }

        switch (name)
        {
            case "Cat":
            {
                var fur = Color.FromHex("#F4A340");
                var stripe = Color.FromHex("#C96F1B");
                E(0, 0.3f, 0.05f, 0.32f, 0.3f, 0.36f, fur);
                E(0, 0.5f, 0.05f, 0.22f, 0.04f, 0.3f, stripe);
                E(0, 0.73f, -0.1f, 0.29f, 0.26f, 0.26f, fur);
                foreach (float s in new[] { -1f, 1f })
                {
                    // With s as the side, a tilt of -s leans each ear outwards.
                    Cone(s * 0.16f, 0.9f, -0.1f, 0.1f, 0.2f, fur, tiltZ: -s * 14);
                    Cone(s * 0.16f, 0.92f, -0.13f, 0.055f, 0.12f, Pink, tiltZ: -s * 14);
                    E(s * 0.14f, 0.05f, -0.2f, 0.09f, 0.05f, 0.11f, Cream);
                }
                E(0, 0.65f, -0.32f, 0.12f, 0.07f, 0.06f, Cream);
                E(0, 0.69f, -0.37f, 0.035f, 0.025f, 0.02f, Pink);
                Eyes(0.11f, 0.78f, -0.32f, 0.045f);
                E(0, 0.42f, 0.45f, 0.05f, 0.26f, 0.05f, fur, tiltX: -35);
                E(0, 0.62f, 0.58f, 0.055f, 0.07f, 0.055f, stripe);
                break;
            }
            case "Dog":
            {
                var fur = Color.FromHex("#B07A4A");
                var dark = Color.FromHex("#6B4226");
                E(0, 0.3f, 0.05f, 0.33f, 0.3f, 0.38f, fur);
                E(0.12f, 0.42f, 0.1f, 0.15f, 0.12f, 0.16f, Cream);
                E(0, 0.71f, -0.1f, 0.27f, 0.25f, 0.25f, fur);
                E(0, 0.63f, -0.33f, 0.13f, 0.09f, 0.12f, Cream);
                E(0, 0.68f, -0.45f, 0.05f, 0.035f, 0.03f, Black);
                E(0, 0.56f, -0.41f, 0.04f, 0.02f, 0.03f, Pink);
                foreach (float s in new[] { -1f, 1f })
                {
                    // The opposite sign to the cat's ears: the tops lean in and the lower ends
                    // swing out, by about 0.18 * sin 12° = 0.04, so the ears hang.
                    E(s * 0.27f, 0.66f, -0.08f, 0.07f, 0.18f, 0.11f, dark, tiltZ: s * 12);
                    E(s * 0.14f, 0.05f, -0.2f, 0.09f, 0.05f, 0.11f, Cream);
                }
                Eyes(0.1f, 0.78f, -0.3f, 0.045f);
                E(0, 0.5f, 0.45f, 0.05f, 0.15f, 0.05f, fur, tiltX: -30);
                break;
            }
            case "Duck":
            {
                var feather = Color.FromHex("#FFD43B");
                var light = Color.FromHex("#FFE680");
                var bill = Color.FromHex("#FF8C1A");
                E(0, 0.3f, 0.05f, 0.33f, 0.28f, 0.4f, feather);
                E(0, 0.72f, -0.1f, 0.23f, 0.23f, 0.23f, feather);
                E(0, 0.66f, -0.33f, 0.13f, 0.045f, 0.11f, bill);
                foreach (float s in new[] { -1f, 1f })
                {
                    E(s * 0.32f, 0.35f, 0.06f, 0.07f, 0.17f, 0.25f, light, tiltZ: s * 10);
                    // The duck's body ends at y = 0.02, so the feet are what touches the ground.
                    E(s * 0.12f, 0.025f, -0.2f, 0.09f, 0.025f, 0.11f, bill);
                }
                Eyes(0.09f, 0.77f, -0.28f, 0.04f);
                Cone(0.02f, 0.92f, -0.08f, 0.05f, 0.12f, feather, tiltZ: -20);
                E(0, 0.42f, 0.42f, 0.12f, 0.06f, 0.1f, light, tiltX: -30);
                break;
            }
            case "Fox":
            {
                var fur = Color.FromHex("#F26B1D");
                E(0, 0.3f, 0.05f, 0.3f, 0.3f, 0.36f, fur);
                // The bib shows because its front reaches z = -0.34, while the body's ends at
                // -0.31.
                E(0, 0.34f, -0.22f, 0.18f, 0.2f, 0.12f, White);
                E(0, 0.72f, -0.1f, 0.27f, 0.23f, 0.24f, fur);
                E(0, 0.65f, -0.32f, 0.11f, 0.08f, 0.15f, White);
                E(0, 0.68f, -0.47f, 0.04f, 0.03f, 0.03f, Black);
                foreach (float s in new[] { -1f, 1f })
                {
                    Cone(s * 0.15f, 0.88f, -0.1f, 0.1f, 0.26f, fur, tiltZ: -s * 12);
                    // The black tip must stay on the leaning ear's axis: 0.17 higher at 12° means
                    // about 0.17 * tan 12° = 0.036 further out, hence 0.18 against 0.15. Move it
                    // whenever the ear's tilt or place changes.
                    Cone(s * 0.18f, 1.05f, -0.1f, 0.045f, 0.1f, Black, tiltZ: -s * 12);
                    E(s * 0.13f, 0.05f, -0.2f, 0.08f, 0.05f, 0.1f, Black);
                }
                Eyes(0.1f, 0.77f, -0.3f, 0.04f);
                // The tail's long axis is z, and the negative tilt raises its back end to about y
                // = 0.49, z = 0.72, where the white tip is centred.
                E(0.16f, 0.36f, 0.45f, 0.14f, 0.14f, 0.3f, fur, tiltX: -25);
                E(0.2f, 0.5f, 0.72f, 0.09f, 0.09f, 0.1f, White);
                break;
            }
            case "Frog":
            {
                var skin = Color.FromHex("#5CC74F");
                var belly = Color.FromHex("#CFEF8A");
                var mouth = Color.FromHex("#2F7D32");
                E(0, 0.3f, 0, 0.42f, 0.3f, 0.38f, skin);
                E(0, 0.27f, -0.2f, 0.3f, 0.22f, 0.18f, belly);
                foreach (float s in new[] { -1f, 1f })
                {
                    // Layered by depth instead of using Eyes: lid, white and pupil end at z =
                    // -0.26, -0.28 and -0.30. A layer that does not reach past the one behind it
                    // disappears.
                    E(s * 0.2f, 0.62f, -0.12f, 0.14f, 0.14f, 0.14f, skin);
                    E(s * 0.2f, 0.65f, -0.22f, 0.095f, 0.095f, 0.06f, White);
                    E(s * 0.2f, 0.665f, -0.27f, 0.05f, 0.055f, 0.03f, Black);
                    E(s * 0.3f, 0.46f, -0.3f, 0.05f, 0.03f, 0.02f, Pink);
                    E(s * 0.25f, 0.06f, -0.25f, 0.1f, 0.06f, 0.12f, skin);
                    E(s * 0.37f, 0.1f, 0.15f, 0.12f, 0.1f, 0.18f, skin);
                }
                E(0, 0.44f, -0.36f, 0.22f, 0.015f, 0.03f, mouth);
                break;
            }
            case "Owl":
            {
                var feather = Color.FromHex("#8D6E63");
                var dark = Color.FromHex("#5D4037");
                var rim = Color.FromHex("#FFB74D");
                E(0, 0.46f, 0, 0.35f, 0.45f, 0.32f, feather);
                E(0, 0.36f, -0.2f, 0.25f, 0.3f, 0.15f, Cream);
                foreach (float s in new[] { -1f, 1f })
                {
                    // Rim, white, pupil and glint end at z = -0.30, -0.32, -0.34 and -0.345, each
                    // just in front of the last. Here the glint is mirrored, towards the beak on
                    // both sides.
                    E(s * 0.13f, 0.7f, -0.26f, 0.14f, 0.14f, 0.04f, rim);
                    E(s * 0.13f, 0.7f, -0.29f, 0.11f, 0.11f, 0.03f, White);
                    E(s * 0.13f, 0.7f, -0.32f, 0.055f, 0.06f, 0.02f, Black);
                    E(s * 0.11f, 0.73f, -0.335f, 0.018f, 0.018f, 0.01f, White);
                    Cone(s * 0.22f, 0.84f, -0.04f, 0.07f, 0.2f, dark, tiltZ: -s * 25);
                    E(s * 0.33f, 0.42f, 0.02f, 0.07f, 0.28f, 0.2f, dark, tiltZ: s * 8);
                    E(s * 0.11f, 0.025f, -0.18f, 0.07f, 0.025f, 0.08f, rim);
                }
                // Turning by 160° puts the cone nearly upside down, so the beak points downwards.
                Cone(0, 0.66f, -0.3f, 0.04f, 0.1f, rim, tiltX: 160);
                break;
            }
            default:
                // Load never gets here with an unlisted name, but BodyMesh does not check the
                // table and can.
                throw new ArgumentException($"no animal called {name}", nameof(name));
        }
        var mesh = Mesh.Combine(parts);
        mesh.Name = name;
        return mesh;
    }

    // ---- parts ----

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        // The maker runs inside the lock, so a part is built once even when several threads ask
        // for it.
        lock (Meshes)
        {
            if (Meshes.TryGetValue(key, out var mesh)) return mesh;
            Meshes[key] = mesh = make();
            return mesh;
        }
    }

    private static GameObject Part(Transform parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static void Render(GameObject go, Mesh mesh, Material material)
    {
        // The mesh belongs to the cache and other objects may show it too; change the transform or
        // material per object, not the mesh.
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Alpha is set to 1 whatever the input, which keeps the jelly's core opaque inside its
    /// see-through shell.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);
}
