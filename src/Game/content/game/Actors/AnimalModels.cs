/*
 * Gives ActorTemplates one method per animal to call when its model is loaded. Each method
 * collects tinted primitives in one PartList and the eyes in a second, then hands both to Build,
 * which makes the meshes, materials, rim and shadow and returns the template root. Ellipsoid holds
 * the maths that seats eyes, stripes and spots on a curved surface, and FromTo supplies the turns
 * for it. Nothing is kept between calls apart from constants and the read-only sides array, so a
 * call always assembles a new template.
 */
using System.Numerics;
using Squish.Engine;
using static Squish.Game.Content.ActorParts;

namespace Squish.Game.Content;

/// <summary>
/// The six animals, built from balls, cones and tubes joined into one fur mesh and one pair of eyes each. They
/// face -Z (the viewer in the menu); the run turns them round. Each stands on its bottom centre, about one unit tall.
/// </summary>
public static class AnimalModels
{
    /// <summary>
    /// Wobble strength shared by the animals; Build passes it through NewModel to the ShapeWobble
    /// on the body.
    /// </summary>
    private const float WOBBLE = 0.04f;

    public static GameObject Cat()
    {
        var fur = Hex("#8D9BB5");
        var light = Hex("#EEF0F7");
        var pink = Hex("#FF9DB8");
        var stripe = Darker(fur, 0.3f);
        var p = new PartList();
        // Kept as an Ellipsoid because later parts are seated on it. Offsets given to head.Front,
        // Facing and Decal count from this centre, while the vectors given directly to p.Ball and
        // p.Cone are in model space.
        var head = new Ellipsoid(new Vector3(0, 0.66f, -0.02f), new Vector3(0.36f, 0.29f, 0.29f));
        p.Ball(new Vector3(0, 0.28f, 0.06f), new Vector3(0.28f, 0.27f, 0.28f), fur);
        p.Ball(new Vector3(0, 0.27f, -0.13f), new Vector3(0.18f, 0.19f, 0.12f), light);
        head.Add(p, fur);
        foreach (float side in sides)
        {
            // Multiplying x and the roll angle by side mirrors the ear. The fur and pink cones
            // share this tilt, and the pink one sits 0.045 nearer the viewer so that it shows on
            // the front of the ear.
            var tilt = Turn(0, 0, -22f * side);
            p.Cone(new Vector3(0.19f * side, 0.84f, -0.02f), 0.125f, 0.21f, fur, tilt, depth: 0.5f);
            p.Cone(new Vector3(0.19f * side, 0.85f, -0.065f), 0.075f, 0.14f, pink, tilt, depth: 0.3f);
            p.Ball(new Vector3(0.065f * side, 0.585f, -0.275f), new Vector3(0.085f, 0.065f, 0.055f), light);
            p.Ball(new Vector3(0.12f * side, 0.06f, -0.17f), new Vector3(0.09f, 0.065f, 0.1f), light);
            // Three whiskers per cheek that fan out: they start at heights 0.58, 0.60 and 0.62 and
            // end at 0.55, 0.61 and 0.67. Two points give a straight curve, so 4 samples and 5
            // sides are enough.
            for (int k = -1; k <= 1; k++)
                p.Add(ActorShapes.Tube([new Vector3(0.11f * side, 0.6f + 0.02f * k, -0.29f), new Vector3(0.4f * side, 0.61f + 0.06f * k, -0.24f)], 0.006f, 0.004f, 0f, 4, 5),
                    Matrix4x4.Identity, Darker(fur, 0.45f));
        }
        for (int k = -1; k <= 1; k++)
            p.Ball(head.Decal(0.07f * k, 0.21f, new Vector3(0.018f, 0.05f, 0.01f)), stripe);
        p.Ball(new Vector3(0, 0.627f, -0.325f), new Vector3(0.036f, 0.026f, 0.02f), pink);
        // Repeats the centre and radii of the body ball added above. Change both together, or the
        // back stripes will float off the fur or sink into it.
        var back = new Ellipsoid(new Vector3(0, 0.28f, 0.06f), new Vector3(0.28f, 0.27f, 0.28f));
        // The directions have z = 1, so they point to the back. Their y falls through 0.55, 0.25
        // and -0.05 while the stripes narrow from 0.16 to 0.14 to 0.12.
        for (int k = 0; k < 3; k++)
            p.Ball(back.Patch(new Vector3(0, 0.55f - 0.3f * k, 1f), new Vector3(0.16f - 0.02f * k, 0.028f, 0.012f)), stripe);

        p.Add(ActorShapes.Tube([new Vector3(0.12f, 0.1f, 0.28f), new Vector3(0.3f, 0.22f, 0.34f), new Vector3(0.33f, 0.46f, 0.36f), new Vector3(0.24f, 0.64f, 0.34f)], 0.055f, 0.05f), fur);
        // Shares the last point of the tail and is slightly wider than its end (0.056 against
        // 0.05), so the coloured tip covers the tube's round cap.
        p.Ball(new Vector3(0.24f, 0.64f, 0.34f), new Vector3(0.056f), stripe);

        var eyes = new PartList();
        // Pivot of the eye mesh, on the surface midway between the eyes. Each eye is stored
        // relative to it and Build places the child there, so UnstretchedFeature scales the eyes
        // about this point and not about the feet. Leaving out the subtraction would add the
        // offset twice.
        var at = head.Front(0, 0.03f);
        foreach (float side in sides)
            FaceParts.Eye(eyes, head.Front(0.125f * side, 0.03f) - at, 0.078f, head.Facing(0.125f * side, 0.03f), Hex("#B6DD4C"), pupil: 0.32f);
        return Build("Cat", fur, p, eyes, at, new Vector2(0.5f, 0.5f));
    }

    public static GameObject Dog()
    {
        var fur = Hex("#C98F5A");
        var cream = Hex("#F6E3C8");
        var brown = Hex("#6B4128");
        var p = new PartList();
        var head = new Ellipsoid(new Vector3(0, 0.67f, -0.02f), new Vector3(0.31f, 0.29f, 0.29f));
        p.Ball(new Vector3(0, 0.28f, 0.06f), new Vector3(0.28f, 0.27f, 0.3f), fur);
        p.Ball(new Vector3(0, 0.3f, -0.14f), new Vector3(0.17f, 0.18f, 0.12f), cream);
        head.Add(p, fur);
        // Added outside the mirrored loop, so only the eye on the +X side gets a brown patch.
        p.Ball(head.Decal(0.12f, 0.05f, new Vector3(0.1f, 0.1f, 0.04f)), brown);
        p.Ball(new Vector3(0, 0.56f, -0.26f), new Vector3(0.16f, 0.11f, 0.13f), cream);
        p.Ball(new Vector3(0, 0.62f, -0.383f), new Vector3(0.062f, 0.044f, 0.04f), FaceParts.Ink);
        p.Ball(new Vector3(0.03f, 0.47f, -0.33f), new Vector3(0.045f, 0.056f, 0.02f), Hex("#FF7A95"));
        foreach (float side in sides)
        {
            p.Ball(new Vector3(0.3f * side, 0.62f, -0.02f), new Vector3(0.085f, 0.2f, 0.12f), brown, Turn(0, 0, -15f * side));
            p.Ball(new Vector3(0.12f * side, 0.06f, -0.17f), new Vector3(0.09f, 0.065f, 0.1f), cream);
        }
        // Dividing by Length - 1 makes the last of the 25 points land on the first (a = 2π), which
        // closes the ring. Tube does not join its ends, but its two end balls meet at that point
        // and cover the seam.
        var collar = new Vector3[25];
        for (int i = 0; i < collar.Length; i++)
        {
            float a = 2 * MathF.PI * i / (collar.Length - 1);
            collar[i] = new Vector3(MathF.Cos(a) * 0.215f, 0.43f, 0.02f + MathF.Sin(a) * 0.215f);
        }
        // 48 samples over 24 spans put a ring on every point and one halfway between, which keeps
        // the collar round.
        p.Add(ActorShapes.Tube(collar, 0.034f, 0.034f, 0f, 48, 8), Hex("#E8434B"));
        p.Ball(new Vector3(0, 0.38f, -0.215f), new Vector3(0.042f, 0.042f, 0.02f), Hex("#FFD23F"));
        Vector3[] tail = [new(0, 0.26f, 0.32f), new(0.02f, 0.42f, 0.45f), new(0.09f, 0.62f, 0.5f), new(0.16f, 0.72f, 0.46f)];
        p.Add(ActorShapes.Tube(tail, 0.06f, 0.045f, 0.012f), fur);
        p.Ball(tail[^1], new Vector3(0.052f), cream);
        // Must match the body ball above, since the brown back patch is seated on this surface.
        var back = new Ellipsoid(new Vector3(0, 0.28f, 0.06f), new Vector3(0.28f, 0.27f, 0.3f));
        p.Ball(back.Patch(new Vector3(0.35f, 0.6f, 0.8f), new Vector3(0.14f, 0.12f, 0.03f), 25f), brown);
        p.Ball(head.Patch(new Vector3(-0.4f, 0.7f, 0.6f), new Vector3(0.1f, 0.08f, 0.03f), -10f), brown);

        var eyes = new PartList();
        var at = head.Front(0, 0.06f);
        foreach (float side in sides)
            FaceParts.Eye(eyes, head.Front(0.12f * side, 0.06f) - at, 0.068f, head.Facing(0.12f * side, 0.06f));
        return Build("Dog", fur, p, eyes, at, new Vector2(0.5f, 0.52f));
    }

    public static GameObject Duck()
    {
        var feathers = Hex("#FFD43B");
        var orange = Hex("#FF8A1F");
        var p = new PartList();
        var head = new Ellipsoid(new Vector3(0, 0.72f, -0.04f), new Vector3(0.26f, 0.26f, 0.25f));
        p.Ball(new Vector3(0, 0.3f, 0.04f), new Vector3(0.32f, 0.28f, 0.36f), feathers);
        head.Add(p, feathers);
        p.Ball(new Vector3(0, 0.635f, -0.3f), new Vector3(0.145f, 0.042f, 0.13f), orange);
        p.Ball(new Vector3(0, 0.6f, -0.275f), new Vector3(0.11f, 0.032f, 0.1f), Darker(orange, 0.15f));
        // Three feathers from nearly the same spot on the crown; k shifts the base by 0.04 and
        // changes the roll by 25 degrees, which spreads them into a fan.
        for (int k = -1; k <= 1; k++)
            p.Cone(new Vector3(0.04f * k, 0.95f, -0.04f), 0.045f, 0.12f, feathers, Turn(-15f, 0, -25f * k));
        foreach (float side in sides)
        {
            p.Ball(new Vector3(0.31f * side, 0.33f, 0.08f), new Vector3(0.07f, 0.17f, 0.24f), Darker(feathers, 0.08f), Turn(25f, 0, 10f * side));
            p.Ball(new Vector3(0.12f * side, 0.02f, -0.15f), new Vector3(0.1f, 0.026f, 0.13f), orange);
            p.Ball(head.Decal(0.17f * side, -0.06f, new Vector3(0.05f, 0.03f, 0.01f)), FaceParts.Blush);
        }
        p.Cone(new Vector3(0, 0.36f, 0.36f), 0.11f, 0.2f, feathers, Turn(60f, 0, 0), depth: 0.6f);

        var eyes = new PartList();
        var at = head.Front(0, 0.05f);
        foreach (float side in sides)
            FaceParts.Eye(eyes, head.Front(0.105f * side, 0.05f) - at, 0.058f, head.Facing(0.105f * side, 0.05f));
        return Build("Duck", feathers, p, eyes, at, new Vector2(0.52f, 0.56f));
    }

    public static GameObject Fox()
    {
        var fur = Hex("#F26A2E");
        var white = Hex("#FFF5EC");
        var dark = Hex("#3A2622");
        var p = new PartList();
        var head = new Ellipsoid(new Vector3(0, 0.64f, -0.02f), new Vector3(0.31f, 0.27f, 0.27f));
        p.Ball(new Vector3(0, 0.27f, 0.06f), new Vector3(0.26f, 0.26f, 0.3f), fur);
        p.Ball(new Vector3(0, 0.3f, -0.14f), new Vector3(0.16f, 0.18f, 0.12f), white);
        head.Add(p, fur);
        // The cone is laid forward along -Z. From z = -0.17 a height of 0.23 brings the tip to z =
        // -0.4, where the nose ball covers it; move the two together.
        p.Cone(new Vector3(0, 0.565f, -0.17f), 0.115f, 0.23f, white, Turn(-90f, 0, 0), depth: 0.75f);
        p.Ball(new Vector3(0, 0.567f, -0.4f), new Vector3(0.04f, 0.032f, 0.03f), dark);
        foreach (float side in sides)
        {
            p.Ball(new Vector3(0.15f * side, 0.555f, -0.17f), new Vector3(0.15f, 0.1f, 0.12f), white);
            var tilt = Turn(0, 0, -14f * side);
            // The ear's own axis after tilting. Offsets along it keep the dark tip in line with
            // the leaning ear, which a plain +Y offset would not.
            var up = Vector3.Transform(Vector3.UnitY, tilt);
            var ear = new Vector3(0.17f * side, 0.8f, -0.02f);
            p.Cone(ear, 0.11f, 0.25f, fur, tilt, depth: 0.5f);
            // Starts 0.15 up an ear 0.25 tall and is 0.1 tall itself, so both cones end at the
            // same tip. The fur cone has narrowed to 0.11 × 0.4 = 0.044 there, and the radius of
            // 0.048 just encloses it.
            p.Cone(ear + up * 0.15f + new Vector3(0, 0, -0.002f), 0.048f, 0.1f, dark, tilt, depth: 0.62f);
            p.Cone(ear + new Vector3(0, 0.01f, -0.045f), 0.065f, 0.15f, white, tilt, depth: 0.3f);
            p.Ball(new Vector3(0.11f * side, 0.05f, -0.16f), new Vector3(0.08f, 0.06f, 0.09f), dark);
        }
        Vector3[] tail = [new(0.06f, 0.14f, 0.3f), new(0.26f, 0.24f, 0.42f), new(0.33f, 0.48f, 0.46f), new(0.24f, 0.7f, 0.42f)];
        // The bulge peaks halfway along, where the radius is 0.06 + 0.085 = 0.145, and fades to
        // nothing at both ends.
        p.Add(ActorShapes.Tube(tail, 0.06f, 0.06f, 0.085f), fur);
        p.Ball(tail[^1], new Vector3(0.085f), white);

        var eyes = new PartList();
        var at = head.Front(0, 0.035f);
        // The right-hand turn of the product acts first: the eye is rolled 8 degrees about its own
        // line of sight, mirrored by side, and then faced out of the head.
        foreach (float side in sides)
            FaceParts.Eye(eyes, head.Front(0.125f * side, 0.035f) - at, 0.062f, head.Facing(0.125f * side, 0.035f) * Turn(0, 0, 8f * side));
        return Build("Fox", fur, p, eyes, at, new Vector2(0.5f, 0.54f));
    }

    public static GameObject Frog()
    {
        var skin = Hex("#4DBF5E");
        var belly = Hex("#D9F2A5");
        var p = new PartList();
        var body = new Ellipsoid(new Vector3(0, 0.34f, 0.02f), new Vector3(0.42f, 0.34f, 0.36f));
        body.Add(p, skin);
        p.Ball(new Vector3(0, 0.24f, -0.19f), new Vector3(0.29f, 0.19f, 0.16f), belly);
        // Slot 0 holds the -X bump and slot 1 the +X one. They are kept because the eyes sit on
        // these bumps and not on the body.
        var bumps = new Ellipsoid[2];
        foreach (float side in sides)
        {
            var bump = new Ellipsoid(new Vector3(0.19f * side, 0.68f, -0.1f), new Vector3(0.15f, 0.15f, 0.14f));
            bump.Add(p, skin);
            bumps[side < 0 ? 0 : 1] = bump;
            p.Ball(new Vector3(0.36f * side, 0.14f, 0.12f), new Vector3(0.13f, 0.12f, 0.22f), Darker(skin, 0.08f));
            p.Ball(new Vector3(0.2f * side, 0.03f, -0.25f), new Vector3(0.1f, 0.035f, 0.09f), Lighter(skin, 0.25f));
            p.Ball(body.Decal(0.27f * side, 0.12f, new Vector3(0.06f, 0.035f, 0.01f)), FaceParts.Blush);
        }
        // An arc from 205 to 335 degrees, flattened and projected onto the body. The middle (270
        // degrees) lies at y = 0.2 - 0.09 = 0.11 and the ends at about 0.16, so the corners turn
        // up.
        var smile = new Vector3[11];
        for (int i = 0; i < smile.Length; i++)
        {
            float a = (205f + 130f * i / (smile.Length - 1)) * Mathx.Deg2Rad;
            smile[i] = body.Front(MathF.Cos(a) * 0.2f, 0.2f + MathF.Sin(a) * 0.09f, lift: 0.004f);
        }
        p.Add(ActorShapes.Tube(smile, 0.013f, 0.013f, 0f, 20, 8), Hex("#2E6B36"));
        // Pairs of x and z offsets from the body's middle, not x and y, because Top projects them
        // upwards.
        Vector2[] spots = [new(0.16f, 0.1f), new(-0.12f, 0.2f), new(0.03f, 0.27f), new(-0.26f, 0.04f), new(0.27f, 0.22f)];
        foreach (var s in spots) p.Ball(body.Top(s.X, s.Y, new Vector3(0.065f, 0.012f, 0.055f)), Darker(skin, 0.22f));

        var eyes = new PartList();
        // The eyes sit on separate bumps, so the pivot is the average of the two bump fronts. The
        // negative lift below sinks each eye 0.03 into its bump.
        var at = (bumps[0].Front(0, 0) + bumps[1].Front(0, 0)) / 2f;
        foreach (var bump in bumps)
            FaceParts.Eye(eyes, bump.Front(0, 0.01f, lift: -0.03f) - at, 0.095f, bump.Facing(0, 0.01f), FaceParts.Ink, pupil: 0.7f, tall: 1f);
        return Build("Frog", skin, p, eyes, at, new Vector2(0.62f, 0.56f));
    }

    public static GameObject Owl()
    {
        var feathers = Hex("#9C6B4E");
        var cream = Hex("#F3DDBA");
        var dark = Hex("#5E3B2B");
        var orange = Hex("#FFA733");
        var p = new PartList();
        var body = new Ellipsoid(new Vector3(0, 0.46f, 0.02f), new Vector3(0.36f, 0.46f, 0.33f));
        body.Add(p, feathers);
        // A separate ellipsoid, so that the marks follow the belly's curve; their offsets count
        // from its centre at height 0.33.
        var belly = new Ellipsoid(new Vector3(0, 0.33f, -0.17f), new Vector3(0.25f, 0.27f, 0.16f));
        belly.Add(p, cream);
        Vector2[] marks = [new(-0.08f, 0.04f), new(0.08f, 0.04f), new(0f, -0.04f), new(-0.14f, -0.06f), new(0.14f, -0.06f), new(-0.07f, -0.14f), new(0.07f, -0.14f)];
        foreach (var m in marks) p.Ball(belly.Decal(m.X, m.Y, new Vector3(0.035f, 0.016f, 0.008f)), Darker(cream, 0.3f));
        foreach (float side in sides)
        {
            p.Ball(body.Decal(0.13f * side, 0.19f, new Vector3(0.16f, 0.15f, 0.05f)), Hex("#F7E8D0"));
            p.Cone(new Vector3(0.21f * side, 0.84f, -0.02f), 0.085f, 0.18f, dark, Turn(0, 0, -30f * side), depth: 0.5f);
            p.Ball(new Vector3(0.35f * side, 0.42f, 0.04f), new Vector3(0.08f, 0.26f, 0.2f), dark, Turn(0, 0, -8f * side));
            for (int k = -1; k <= 1; k++)
                p.Ball(new Vector3(0.1f * side + 0.035f * k, 0.025f, -0.21f), new Vector3(0.024f, 0.024f, 0.045f), orange);
        }
        for (int k = -1; k <= 1; k++)
            p.Ball(new Vector3(0.07f * k, 0.1f, 0.31f), new Vector3(0.05f, 0.12f, 0.025f), dark, Turn(-35f, 0, 18f * k));
        // Directions from the body's middle, with z = 1 for the back. Patch uses only where they
        // point, so they need not be unit length.
        Vector3[] spots = [new(-0.3f, 0.2f, 1f), new(0.3f, 0.2f, 1f), new(0f, 0.0f, 1f), new(-0.25f, -0.25f, 1f), new(0.25f, -0.25f, 1f), new(0f, 0.45f, 1f), new(0f, -0.5f, 1f)];
        foreach (var spot in spots) p.Ball(body.Patch(spot, new Vector3(0.03f, 0.022f, 0.01f)), cream);
        // The negative lift sinks the base of the beak 0.01 into the face, so no gap shows where
        // the cone meets the curve.
        var beakAt = body.Front(0, 0.12f, lift: -0.01f);
        p.Cone(beakAt, 0.045f, 0.11f, orange, FromTo(Vector3.UnitY, Vector3.Normalize(new Vector3(0, -0.8f, -0.6f))), depth: 0.8f);

        var eyes = new PartList();
        var at = body.Front(0, 0.19f);
        // The eyes share the offsets of the pale face discs (0.13, 0.19) and are lifted 0.03 to
        // stand out from them.
        foreach (float side in sides)
            FaceParts.Eye(eyes, body.Front(0.13f * side, 0.19f, lift: 0.03f) - at, 0.09f, body.Facing(0.13f * side, 0.19f), Hex("#FFB52E"), pupil: 0.6f, tall: 1f);
        return Build("Owl", feathers, p, eyes, at, new Vector2(0.52f, 0.5f));
    }

    /// <summary>
    /// Mirror factors for paired parts. Frog also relies on the sign to choose a slot in its bumps
    /// array.
    /// </summary>
    private static readonly float[] sides = [-1f, 1f];

    /// <summary>Width of the dark rim round an animal, in model units.</summary>
    private const float OUTLINE = 0.014f;

    /// <summary>
    /// The eyes stay out of the fur mesh because they need a glossier material, their own scaling
    /// and no rim. The shadow vector holds the radii along X and Z, and main also becomes the
    /// actor's mainColor.
    /// </summary>
    private static GameObject Build(string name, Color main, PartList fur, PartList eyes, Vector3 eyesAt, Vector2 shadow)
    {
        var (root, body) = NewModel(name, main, WOBBLE);
        var furMesh = fur.Build(name + " fur");
        // The material is white so that it leaves the tints of the parts unchanged.
        MeshChild(body, "Fur", furMesh, Lit(Color.White, 0.35f, name + " fur"));
        Outline(body, furMesh, Darker(main, 0.75f), OUTLINE);
        Feature(body, "Eyes", eyes.Build(name + " eyes"), Lit(Color.White, 0.9f, name + " eyes"), eyesAt);
        Shadow(body, shadow.X, shadow.Y);
        return root;
    }

    /// <summary>The turn that carries direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // Both directions must have unit length, as their dot product is used as a cosine. For the
        // owl's beak it is -0.8, a turn of about 143 degrees. The clamp keeps rounding from
        // pushing it past 1, where Acos returns NaN.
        var axis = Vector3.Cross(from, to);
        float dot = Mathx.Clamp(Vector3.Dot(from, to), -1f, 1f);
        // Parallel or opposite directions leave no usable axis. The same direction needs no turn;
        // the opposite one takes a half turn about X, which is at right angles to the +Y and -Z
        // passed in this class.
        if (axis.LengthSquared() < 1e-10f)
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>A ball-shaped part, and where things sit on its surface.</summary>
    private readonly record struct Ellipsoid(Vector3 Centre, Vector3 Radii)
    {
        public void Add(PartList parts, Color tint) => parts.Ball(Centre, Radii, tint);

        /// <summary>The point of the front (-Z) half above (<paramref name="x"/>, <paramref name="y"/>) from the middle, lifted along the surface.</summary>
        public Vector3 Front(float x, float y, float lift = 0f)
        {
            // Solves the ellipsoid equation for depth. On the cat's head, x = 0.125 and y = 0.03
            // give u = 0.347, v = 0.103 and w = 0.932, so the point lies 0.27 in front of the
            // centre.
            float u = x / Radii.X, v = y / Radii.Y;
            // Offsets beyond the outline would give the root of a negative number, so they are
            // held at the middle depth, with x and y unchanged.
            float w = MathF.Sqrt(MathF.Max(0f, 1f - u * u - v * v));
            var point = Centre + new Vector3(x, y, -w * Radii.Z);
            return point + Normal(point) * lift;
        }

        /// <summary>The turn that makes a feature modelled looking along -Z look out of the surface at that point.</summary>
        public Quaternion Facing(float x, float y) => FromTo(-Vector3.UnitZ, Normal(Front(x, y)));

        /// <summary>Where a flat patch lies on the front of the surface (size: across, up, thickness).</summary>
        public Matrix4x4 Decal(float x, float y, Vector3 size) => Patch(Front(x, y), Facing(x, y), size);

        /// <summary>Where a flat patch lies on the surface in <paramref name="direction"/> from the middle (size: across, along, thickness).</summary>
        public Matrix4x4 Patch(Vector3 direction, Vector3 size, float spin = 0f)
        {
            // Scaling by the radii turns the ellipsoid into a unit ball, so dividing by this
            // length lands on the surface whatever the length of direction, which must not be
            // zero. For the cat's top stripe, (0, 0.55, 1) has length 4.11 here and lands 0.134 up
            // and 0.243 back from the centre.
            var d = direction / Radii;
            var point = Centre + direction / d.Length();
            var facing = FromTo(-Vector3.UnitZ, Normal(point));
            return PartList.Place(point, size, Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, spin * Mathx.Deg2Rad) * facing);
        }

        /// <summary>Where a flat patch lies on the upper half at (<paramref name="x"/>, <paramref name="z"/>) from the middle (size: across, thickness, deep).</summary>
        public Matrix4x4 Top(float x, float z, Vector3 size)
        {
            // Works like Front but solves for height. The patch is turned from +Y here, so the
            // thickness is the second entry of size and not the third.
            float u = x / Radii.X, w = z / Radii.Z;
            float v = MathF.Sqrt(MathF.Max(0f, 1f - u * u - w * w));
            var point = Centre + new Vector3(x, v * Radii.Y, z);
            return Patch(point, FromTo(Vector3.UnitY, Normal(point)), size);
        }

        /// <summary>
        /// The outward direction is the gradient of the ellipsoid equation, hence the squared
        /// radii; the plain direction from the centre would be right only for a sphere. The centre
        /// itself has no normal.
        /// </summary>
        private Vector3 Normal(Vector3 point)
        {
            var d = point - Centre;
            return Vector3.Normalize(new Vector3(d.X / (Radii.X * Radii.X), d.Y / (Radii.Y * Radii.Y), d.Z / (Radii.Z * Radii.Z)));
        }

        /// <summary>
        /// Chosen over the public overload by the quaternion in second place. It takes a finished
        /// surface point and turn, as Decal and Top have already worked them out.
        /// </summary>
        private static Matrix4x4 Patch(Vector3 at, Quaternion facing, Vector3 size) => PartList.Place(at, size, facing);
    }
}
