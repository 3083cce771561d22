/*
 * Builds faces from flattened balls and bent tubes gathered in a PartList. Eye, Smile and Cheek
 * only append to the list they are given; JellyFace creates its own list, fills it and joins it
 * into one mesh. JellyModels then moves, tilts and scales that mesh onto a body, so positions in
 * JellyFace are relative to the face's middle. More negative z is nearer the viewer, and a layer
 * shows only where it sticks out past those behind it.
 */
using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>Eyes, smiles and cheeks, modelled looking along -Z (towards the viewer of the model's front).</summary>
public static class FaceParts
{
    public static readonly Color Ink = Color.FromHex("#2A1B30");
    public static readonly Color Shine = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Also colours the tongue of the grin, whatever cheek colour is passed in.
    /// </summary>
    public static readonly Color Blush = Color.FromHex("#FF8FB0");
    public static readonly Color Mouth = Color.FromHex("#5A1E32");

    /// <summary>
    /// A glossy eye of <paramref name="radius"/> whose middle sits at <paramref name="centre"/>, turned by
    /// <paramref name="facing"/>. With an iris colour it gets a white, a coloured ring and a pupil; without, it is a dark bead.
    /// </summary>
    public static void Eye(PartList parts, Vector3 centre, float radius, Quaternion facing, Color? iris = null, float pupil = 0.55f, float tall = 1.15f)
    {
        // Turning comes before moving, so the eye spins about its own middle instead of swinging
        // around the origin.
        var frame = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(centre);
        void Put(Vector3 at, Vector3 size, Color tint) => parts.Ball(PartList.Place(at, size, Quaternion.Identity) * frame, tint);
        float r = radius;
        if (iris is { } ring)
        {
            // The layers' fronts lie at -0.5r, -0.54r (0.2 + 0.34) and -0.58r (0.3 + 0.28), so
            // each pokes through the last.
            Put(Vector3.Zero, new Vector3(r, r * tall, r * 0.5f), Shine);
            Put(new Vector3(0, -0.04f * r, -0.2f * r), new Vector3(r * 0.78f, r * 0.82f * tall, r * 0.34f), ring);
            // The 0.7 floor keeps small pupils upright: at the defaults the half-width is 0.43r
            // and the half-height 0.66r.
            Put(new Vector3(0, -0.04f * r, -0.3f * r), new Vector3(r * 0.78f * pupil, r * 0.82f * tall * MathF.Max(pupil, 0.7f), r * 0.28f), Ink);
        }
        else
        {
            Put(Vector3.Zero, new Vector3(r, r * tall, r * 0.5f), Ink);
        }
        Put(new Vector3(-0.3f * r, 0.38f * r, -0.44f * r), new Vector3(r * 0.32f, r * 0.32f, r * 0.12f), Shine);
        Put(new Vector3(0.32f * r, -0.34f * r, -0.42f * r), new Vector3(r * 0.15f, r * 0.15f, r * 0.08f), Shine);
    }

    /// <summary>A curved line of a smile in the XY plane, lying just in front of z = <paramref name="centre"/>.Z.</summary>
    public static void Smile(PartList parts, Vector3 centre, float radius, float thickness, Color color, float fromDegrees = 205f, float toDegrees = 335f)
    {
        var tube = ActorShapes.Tube(ActorShapes.Arc(Vector3.Zero, radius, fromDegrees, toDegrees, 9), thickness, thickness, 0f, 16, 8);
        // Flattening happens before the move, so it thins the tube without shifting centre.Z.
        parts.Add(tube, Matrix4x4.CreateScale(1f, 1f, 0.6f) * Matrix4x4.CreateTranslation(centre), color);
    }

    public static void Cheek(PartList parts, Vector3 centre, float radius, Color color)
        => parts.Ball(centre, new Vector3(radius, radius * 0.6f, radius * 0.2f), color);

    /// <summary>A jelly face centred on the origin: eyes, a mouth and blushing cheeks.</summary>
    public static Mesh JellyFace(JellyEyes eyes, JellyMouth mouth, Color cheeks)
    {
        var parts = new PartList();
        foreach (float side in new[] { -1f, 1f })
        {
            var at = new Vector3(0.155f * side, 0.035f, 0f);
            switch (eyes)
            {
                case JellyEyes.Beads:
                    Eye(parts, at, 0.072f, Quaternion.Identity);
                    break;
                case JellyEyes.Sparkling:
                    Eye(parts, at + new Vector3(0, 0.01f, 0), 0.088f, Quaternion.Identity, tall: 1.1f);
                    parts.Ball(at + new Vector3(0.03f * side, 0.05f, -0.045f), new Vector3(0.012f, 0.012f, 0.005f), Shine);
                    break;
                case JellyEyes.Happy:
                    // This arc is centred on 90 degrees where the default is centred on 270, which
                    // turns the smile over into a closed, happy eye.
                    Smile(parts, at + new Vector3(0, -0.02f, -0.004f), 0.05f, 0.015f, Ink, 25f, 155f);
                    break;
            }
            // Added for any eye style, so the list is never empty when Build, which throws on no
            // parts, is called.
            Cheek(parts, new Vector3(0.265f * side, -0.065f, -0.004f), 0.058f, cheeks);
        }
        var mouthAt = new Vector3(0, -0.035f, -0.006f);
        switch (mouth)
        {
            case JellyMouth.Smile:
                Smile(parts, mouthAt, 0.05f, 0.012f, Mouth);
                break;
            case JellyMouth.Grin:
                parts.Ball(mouthAt + new Vector3(0, -0.035f, 0.002f), new Vector3(0.062f, 0.046f, 0.012f), Mouth);
                // The tongue's front is at z -0.022, ahead of the mouth's -0.016.
                parts.Ball(mouthAt + new Vector3(0, -0.058f, -0.008f), new Vector3(0.036f, 0.018f, 0.008f), Blush);
                break;
            case JellyMouth.Wonder:
                parts.Ball(mouthAt + new Vector3(0, -0.035f, 0.002f), new Vector3(0.028f, 0.034f, 0.012f), Mouth);
                break;
            case JellyMouth.Cat:
                // The inner ends meet in the middle: 0.027 * cos 15° is about 0.026, the sideways
                // offset.
                foreach (float side in new[] { -1f, 1f })
                    Smile(parts, mouthAt + new Vector3(0.026f * side, -0.012f, 0), 0.027f, 0.011f, Mouth, 195f, 345f);
                break;
        }
        return parts.Build("face");
    }
}

public enum JellyEyes
{
    Beads,
    Sparkling,
    Happy,
}

public enum JellyMouth
{
    Smile,
    Grin,
    Wonder,
    Cat,
}
