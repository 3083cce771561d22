using System.Numerics;
using Squish.Engine;

/// <summary>Eyes, smiles and cheeks, modelled looking along -Z (towards the viewer of the model's front).</summary>
public static class FaceParts
{
    public static readonly Color Ink = Color.FromHex("#2A1B30");
    public static readonly Color Shine = Color.FromHex("#FFFFFF");
    public static readonly Color Blush = Color.FromHex("#FF8FB0");
    public static readonly Color Mouth = Color.FromHex("#5A1E32");

    /// <summary>
    /// A glossy eye of <paramref name="radius"/> whose middle sits at <paramref name="centre"/>, turned by
    /// <paramref name="facing"/>. With an iris colour it gets a white, a coloured ring and a pupil; without, it is a dark bead.
    /// </summary>
    public static void Eye(PartList parts, Vector3 centre, float radius, Quaternion facing, Color? iris = null, float pupil = 0.55f, float tall = 1.15f)
    {
        var frame = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(centre);
        void Put(Mesh mesh, Vector3 at, Vector3 size, Color tint) => parts.Add(mesh, PartList.Place(at, size, Quaternion.Identity) * frame, tint);
        float r = radius;
        if (iris is { } ring)
        {
            Put(ActorShapes.Sphere, Vector3.Zero, new Vector3(r, r * tall, r * 0.5f), Shine);
            Put(ActorShapes.Sphere, new Vector3(0, -0.04f * r, -0.2f * r), new Vector3(r * 0.78f, r * 0.82f * tall, r * 0.34f), ring);
            Put(ActorShapes.Sphere, new Vector3(0, -0.04f * r, -0.3f * r), new Vector3(r * 0.78f * pupil, r * 0.82f * tall * MathF.Max(pupil, 0.7f), r * 0.28f), Ink);
        }
        else
        {
            Put(ActorShapes.Sphere, Vector3.Zero, new Vector3(r, r * tall, r * 0.5f), Ink);
        }
        Put(ActorShapes.SmallSphere, new Vector3(-0.3f * r, 0.38f * r, -0.44f * r), new Vector3(r * 0.32f, r * 0.32f, r * 0.12f), Shine);
        Put(ActorShapes.SmallSphere, new Vector3(0.32f * r, -0.34f * r, -0.42f * r), new Vector3(r * 0.15f, r * 0.15f, r * 0.08f), Shine);
    }

    /// <summary>A curved line of a smile in the XY plane, lying just in front of z = <paramref name="centre"/>.Z.</summary>
    public static void Smile(PartList parts, Vector3 centre, float radius, float thickness, Color color, float fromDegrees = 205f, float toDegrees = 335f)
    {
        var tube = ActorShapes.Tube(ActorShapes.Arc(Vector3.Zero, radius, fromDegrees, toDegrees, 9), thickness, thickness, 0f, 16, 8);
        parts.Add(tube, Matrix4x4.CreateScale(1f, 1f, 0.6f) * Matrix4x4.CreateTranslation(centre), color);
    }

    public static void Cheek(PartList parts, Vector3 centre, float radius, Color color)
        => parts.Add(ActorShapes.SmallSphere, centre, new Vector3(radius, radius * 0.6f, radius * 0.2f), color);

    /// <summary>The jelly face: two beads with highlights, a small smile and blushing cheeks, centred on the origin.</summary>
    public static Mesh JellyFace(Color cheeks)
    {
        var parts = new PartList();
        Eye(parts, new Vector3(-0.155f, 0.035f, 0f), 0.072f, Quaternion.Identity);
        Eye(parts, new Vector3(0.155f, 0.035f, 0f), 0.072f, Quaternion.Identity);
        Smile(parts, new Vector3(0, -0.035f, -0.006f), 0.05f, 0.012f, Mouth);
        Cheek(parts, new Vector3(-0.265f, -0.065f, -0.004f), 0.058f, cheeks);
        Cheek(parts, new Vector3(0.265f, -0.065f, -0.004f), 0.058f, cheeks);
        return parts.Build("face");
    }
}
