/*
 * Paints prize pictures in code, with no image files. A request for a gift picture goes through
 * Art.Square, whose callback picks one painter by id; the painters work in a 100-unit space, so
 * their coordinates do not depend on the requested pixel size. The puzzle-piece version asks for
 * that same gift picture and lays it, reduced, over a tinted piece. The colour lookup doubles as
 * the id check for both routes. Painters layer from back to front, so the order of their calls
 * decides what covers what.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>
/// Pictures of the prize table: each prize (ids 1 to 10 as the reward server lists them, 10 being the diamond
/// prize) and one puzzle piece of it.
/// </summary>
public static class PrizePictures
{
    /// <summary>
    /// Used for the table row only; the drawing switch reaches the diamonds through its default
    /// branch. Setting this to a number from 1 to 9 would give two rows one id, and the lookup
    /// would return the earlier row.
    /// </summary>
    public const int DIAMOND_PRIZE = 10;

    /// <summary>The prizes in id order: id, display name, colour of its pieces.</summary>
    public static readonly IReadOnlyList<(int Id, string Name, Color Colour)> Prizes = new[]
    {
        (1, "Headphones", Color.FromHex("#ff5a8a")),
        (2, "Smart Watch", Color.FromHex("#ff9f2e")),
        (3, "Tablet", Color.FromHex("#4fa8ff")),
        (4, "Game Console", Color.FromHex("#8b5cf6")),
        (5, "Speaker", Color.FromHex("#22c3a6")),
        (6, "Camera", Color.FromHex("#f2c12e")),
        (7, "Drone", Color.FromHex("#5ad15a")),
        (8, "Laptop", Color.FromHex("#7b8cff")),
        (9, "Gift Card", Color.FromHex("#ff6b4a")),
        (DIAMOND_PRIZE, "Diamonds", Color.FromHex("#36d1ff")),
    };

    /// <summary>The picture of prize <paramref name="id"/>; throws for an id the table does not have.</summary>
    public static PictureImage Gift(int id, int size = 256) => Art.Square(size, c => drawGift(c, id));

    /// <summary>A puzzle piece of prize <paramref name="id"/>: a piece in the prize's colour carrying a small picture of it.</summary>
    public static PictureImage Bubble(int id, int size = 160)
    {
        // Looked up first, so an unknown id throws before a canvas is made.
        var colour = colourOf(id);
        var piece = Icons.PuzzlePiece(size, colour);
        using var canvas = new PictureCanvas(size, size);
        canvas.DrawPicture(piece, 0, 0, size, size);
        // Painted at the full size of the piece, then drawn at 42 % of it.
        var gift = Gift(id, size);
        // Centred on the body of the piece, which has its two tabs on the top and the right.
        float cx = size * 0.46f, cy = size * 0.47f, inner = size * 0.42f;
        // The pale disc lifts the gift off the piece's colour. For size 160, inner is 67.2 and the
        // radius about 36.3, so the disc shows roughly 2.7 pixels beyond each side of the gift's
        // square but does not reach its corners.
        canvas.FillCircle(cx, cy, inner * 0.54f, new Color(1, 1, 1, 0.85f));
        canvas.DrawPicture(gift, cx - inner / 2, cy - inner / 2, inner, inner);
        return canvas.Finish();
    }

    /// <summary>
    /// Scans the table in order and returns the first match, so ids have to stay unique.
    /// </summary>
    private static Color colourOf(int id)
    {
        foreach (var prize in Prizes)
            if (prize.Id == id) return prize.Colour;
        throw new ArgumentOutOfRangeException(nameof(id), id, "no prize has this id");
    }

    private static void drawGift(PictureCanvas c, int id)
    {
        // Runs before the switch to stop unknown ids here. The default branch therefore only sees
        // table ids without a case, which is 10 today; a new row 11 without its own case would be
        // drawn as diamonds.
        var colour = colourOf(id);
        const float o = 3.2f; // outline width in the 100-unit space
        switch (id)
        {
            case 1: headphones(c, colour, o); break;
            case 2: watch(c, colour, o); break;
            case 3: tablet(c, colour, o); break;
            case 4: console(c, colour, o); break;
            case 5: speaker(c, colour, o); break;
            case 6: camera(c, colour, o); break;
            case 7: drone(c, colour, o); break;
            case 8: laptop(c, colour, o); break;
            case 9: giftCard(c, colour, o); break;
            default: diamonds(c, colour, o); break;
        }
    }

    private static readonly Color steel = Color.FromHex("#3d4457");
    private static readonly Color screen = Color.FromHex("#1d2b4a");

    /// <summary>
    /// Fills a rounded screen with a gradient running from its top left to its bottom right corner,
    /// then reuses the same path for the gloss so both share one outline.
    /// </summary>
    private static void screenGlow(PictureCanvas c, float x, float y, float w, float h, float r)
    {
        using var path = Art.RoundRect(x, y, w, h, r);
        c.FillPath(path, PictureBrush.Linear(new Vector2(x, y), Color.FromHex("#5ee1ff"), new Vector2(x + w, y + h), Color.FromHex("#6a4bff")));
        c.Gloss(path, 0.35f, 0.45f);
    }

    private static void headphones(PictureCanvas c, Color col, float o)
    {
        // A half circle of radius 32 around (50, 46), ending at x = 18 and x = 82. The cups start
        // at y = 46 and are painted afterwards, which hides the open ends.
        using (var band = new PicturePath().ArcTo(18, 14, 82, 78, 180, 180, true))
        {
            // The wider dark stroke goes first; the 8-unit stroke over it leaves a 2.5-unit edge
            // on both sides.
            c.StrokePath(band, 13, Art.Dark(col, 0.55f));
            c.StrokePath(band, 8, col);
        }
        foreach (var x in new[] { 22f, 78f })
        {
            using var cup = Art.RoundRect(x - 13, 46, 26, 36, 11);
            Art.Candy(c, cup, col, o);
            // Puts the pad on the inner side of each cup: x = 22 gives 29 to 35, x = 78 gives 65
            // to 71.
            using var pad = Art.RoundRect(x - (x < 50 ? -7 : 13), 52, 6, 24, 3);
            c.FillPath(pad, steel);
        }
    }

    private static void watch(PictureCanvas c, Color col, float o)
    {
        // One strap spans the full height; the body painted next covers its middle, leaving a
        // piece above and one below.
        using (var strap = Art.RoundRect(37, 6, 26, 88, 8)) Art.Candy(c, strap, Art.Dark(col, 0.15f), o, gloss: 0.2f);
        using (var body = Art.RoundRect(22, 24, 56, 52, 15)) Art.Candy(c, body, steel, o);
        screenGlow(c, 29, 31, 42, 38, 10);
        c.Line(50, 50, 50, 38, 3.2f, Color.White);
        c.Line(50, 50, 59, 55, 3.2f, Color.White);
        // Painted after both hands to cover the point where they meet.
        c.FillCircle(50, 50, 2.6f, col);
        using var crown = Art.RoundRect(78, 44, 6, 12, 2);
        c.FillPath(crown, Art.Dark(steel, 0.2f));
    }

    private static void tablet(PictureCanvas c, Color col, float o)
    {
        c.Save();
        // Everything up to Restore is laid out upright and tilted together around the centre of
        // the picture.
        c.Rotate(-8, 50, 50);
        using (var body = Art.RoundRect(18, 8, 64, 84, 10)) Art.Candy(c, body, col, o);
        screenGlow(c, 24, 15, 52, 64, 5);
        // y = 85.5 is halfway between the screen's lower edge at 79 and the body's at 92.
        c.FillCircle(50, 85.5f, 3, Art.Dark(col, 0.4f));
        c.Restore();
    }

    private static void console(PictureCanvas c, Color col, float o)
    {
        using (var pad = new PicturePath())
        {
            pad.MoveTo(24, 30).CubicTo(36, 26, 64, 26, 76, 30)
               .CubicTo(92, 34, 98, 70, 88, 78).CubicTo(80, 84, 70, 76, 64, 66)
               .LineTo(36, 66).CubicTo(30, 76, 20, 84, 12, 78).CubicTo(2, 70, 8, 34, 24, 30).Close();
            Art.Candy(c, pad, col, o);
        }
        c.FillRect(22, 44, 16, 5.5f, Color.White, 2);
        // Crosses the previous bar at their common centre (30, 46.75); moving one bar means moving
        // the other.
        c.FillRect(27.25f, 38.75f, 5.5f, 16, Color.White, 2);
        c.FillCircle(68, 41, 4.2f, Color.FromHex("#ffd23f"));
        c.FillCircle(77, 49, 4.2f, Color.FromHex("#ff5a5a"));
        c.FillCircle(59, 49, 4.2f, Color.FromHex("#5ad15a"));
        c.FillCircle(68, 57, 4.2f, Color.FromHex("#4fa8ff"));
    }

    private static void speaker(PictureCanvas c, Color col, float o)
    {
        using (var body = Art.RoundRect(24, 6, 52, 88, 14)) Art.Candy(c, body, col, o);
        foreach (var (cy, r) in new[] { (30f, 11f), (66f, 17f) })
        {
            // Each speaker cone is three discs, largest first: a dark ring 3 units wider than r,
            // the shaded cone, and a cap of 0.35 r.
            c.FillCircle(50, cy, r + 3, Art.Dark(col, 0.5f));
            c.FillCircle(50, cy, r, PictureBrush.Radial(new Vector2(46, cy - 4), r * 1.4f, Color.FromHex("#6b7390"), steel));
            c.FillCircle(50, cy, r * 0.35f, Art.Dark(steel, 0.3f));
        }
    }

    private static void camera(PictureCanvas c, Color col, float o)
    {
        // Reaches down to y = 32 while the body starts at 26, so the body painted next hides the
        // joint.
        using (var top = Art.RoundRect(30, 18, 26, 14, 4)) Art.Candy(c, top, steel, o, shadow: false);
        using (var body = Art.RoundRect(8, 26, 84, 58, 12)) Art.Candy(c, body, col, o);
        c.FillCircle(52, 55, 23, Art.Dark(col, 0.55f));
        c.FillCircle(52, 55, 19, steel);
        c.FillCircle(52, 55, 13, PictureBrush.Radial(new Vector2(47, 50), 16, Color.FromHex("#7f6bff"), screen));
        c.FillCircle(47, 50, 4, new Color(1, 1, 1, 0.8f));
        c.FillRect(72, 32, 12, 7, Color.FromHex("#fff7d6"), 2);
    }

    private static void drone(PictureCanvas c, Color col, float o)
    {
        var arms = new[] { (20f, 28f), (80f, 28f), (20f, 72f), (80f, 72f) };
        // The arms get a loop of their own so that no arm is painted over a rotor; the body comes
        // last and hides where they cross.
        foreach (var (x, y) in arms) c.Line(50, 50, x, y, 7, Art.Dark(steel, 0.1f));
        foreach (var (x, y) in arms)
        {
            c.FillEllipse(x, y, 17, 5.5f, new Color(0.85f, 0.92f, 1f, 0.75f));
            c.StrokeCircle(x, y, 2, 2, steel);
            c.FillCircle(x, y, 5, steel);
        }
        using var body = Art.RoundRect(32, 36, 36, 28, 12);
        Art.Candy(c, body, col, o);
        c.FillCircle(50, 56, 5, screen);
    }

    private static void laptop(PictureCanvas c, Color col, float o)
    {
        using (var lid = Art.RoundRect(16, 14, 68, 50, 6)) Art.Candy(c, lid, Art.Light(steel, 0.25f), o, gloss: 0.2f);
        screenGlow(c, 21, 19, 58, 40, 3);
        // The upper edge matches the lid's width, 16 to 84, and the sides spread to 4 and 96 so
        // the deck seems to come towards the viewer.
        using (var deck = new PicturePath().MoveTo(16, 66).LineTo(84, 66).LineTo(96, 84).QuadTo(96, 88, 92, 88).LineTo(8, 88).QuadTo(4, 88, 4, 84).Close())
            Art.Candy(c, deck, col, o);
        c.FillRect(40, 78, 20, 4, Art.Dark(col, 0.3f), 2);
    }

    private static void giftCard(PictureCanvas c, Color col, float o)
    {
        c.Save();
        c.Rotate(-10, 50, 50);
        using (var card = Art.RoundRect(8, 24, 84, 54, 9)) Art.Candy(c, card, col, o);
        c.FillRect(60, 24, 9, 54, Color.FromHex("#ffe066"));
        c.FillRect(8, 42, 84, 8, Color.FromHex("#ffe066"));
        // Both loops start and end at (64.5, 46), the crossing of the two ribbons: the upright one
        // is centred on x = 64.5, the level one on y = 46.
        using (var bow = new PicturePath().MoveTo(64.5f, 46).CubicTo(52, 30, 46, 44, 64.5f, 46).CubicTo(82, 30, 78, 46, 64.5f, 46).Close())
        {
            c.FillPath(bow, Color.FromHex("#ffd23f"));
            c.StrokePath(bow, 2.2f, Art.Dark(Color.FromHex("#ffd23f"), 0.4f));
        }
        c.FillRect(16, 60, 30, 5, new Color(1, 1, 1, 0.8f), 2.5f);
        c.FillRect(16, 68, 18, 4, new Color(1, 1, 1, 0.55f), 2);
        c.Restore();
    }

    private static void diamonds(PictureCanvas c, Color col, float o)
    {
        // Draws a gem centred on (cx, cy) at s times the full picture. The shift comes before the
        // scale, so it is in unscaled units: (28, 62) at 0.5 shifts by (3, 37) and covers 3 to 53
        // across and 37 to 87 down. Save and Restore keep one gem's transform from adding to the
        // next.
        void gem(float cx, float cy, float s, Color colour)
        {
            c.Save();
            c.Translate(cx - 50 * s, cy - 50 * s);
            c.Scale(s);
            c.DrawPicture(Icons.Gem(256, colour), 0, 0, 100, 100);
            c.Restore();
        }
        gem(28, 62, 0.5f, Color.FromHex("#b26bff"));
        gem(74, 64, 0.46f, Color.FromHex("#ff5fa8"));
        // Last and largest, so the gem in the prize's own colour overlaps the two at the sides.
        gem(50, 44, 0.78f, col);
    }
}
