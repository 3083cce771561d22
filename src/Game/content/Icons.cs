using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>
/// The game's small icons in the house style of <see cref="Art"/>: gems, coins, puzzle pieces, stars, ticks, locks,
/// crosses, chevrons and glows, in any colour. Drawn in the 100 × 100 space of <see cref="Art.Square"/>.
/// </summary>
public static class Icons
{
    /// <summary>A cut gem seen from the side: lit facets of one colour.</summary>
    public static PictureImage Gem(int size, Color colour) => Art.Square(size, c =>
    {
        Vector2 l = new(7, 40), a = new(29, 18), m = new(50, 18), b = new(71, 18), r = new(93, 40);
        Vector2 g1 = new(34, 40), g2 = new(66, 40), t = new(50, 90);
        using var outline = new PicturePath().AddPolygon([a, b, r, t, l]);
        c.Shadow(outline, 0, 3.5f, 2.5f, new Color(0, 0, 0, 0.3f));

        void facet(Color tone, params Vector2[] corners)
        {
            using var path = new PicturePath().AddPolygon(corners);
            c.FillPath(path, tone);
            c.StrokePath(path, 0.4f, tone); // closes hairline gaps between neighbouring facets
        }

        facet(Art.Light(colour, 0.15f), l, a, g1);
        facet(Art.Light(colour, 0.42f), a, m, g1);
        facet(Art.Light(colour, 0.62f), m, g2, g1);
        facet(Art.Light(colour, 0.30f), m, b, g2);
        facet(Art.Dark(colour, 0.08f), b, r, g2);
        facet(Art.Dark(colour, 0.02f), l, g1, t);
        facet(Art.Light(colour, 0.22f), g1, g2, t);
        facet(Art.Dark(colour, 0.30f), g2, r, t);

        c.StrokePath(outline, 2.8f, Art.Dark(colour, 0.55f));
        c.Line(10, 40, 90, 40, 1.2f, Art.Light(colour, 0.7f).WithAlpha(0.7f));
        sparkle(c, 36, 28, 7.5f);
        sparkle(c, 62, 58, 4, 0.7f);
    });

    /// <summary>A coin with a rim and an embossed star, or a dollar sign.</summary>
    public static PictureImage Coin(int size, Color colour, bool dollarSign = false) => Art.Square(size, c =>
    {
        const float cx = 50, cy = 47, r = 42, thickness = 3.5f;
        using (var under = Art.Circle(cx, cy + thickness, r)) c.Shadow(under, 0, 2, 2, new Color(0, 0, 0, 0.3f));
        var rim = Art.Dark(colour, 0.35f);
        c.FillCircle(cx, cy + thickness, r, Art.Dark(colour, 0.28f)); // the coin's edge, seen below the face
        c.FillCircle(cx, cy, r, PictureBrush.Radial(new Vector2(38, 30), r * 1.7f, Art.Light(colour, 0.45f), Art.Dark(colour, 0.1f)));
        c.StrokeCircle(cx, cy, r, 3, rim);
        c.StrokeCircle(cx, cy + thickness, r, 3, rim);
        c.StrokeCircle(cx, cy, r * 0.74f, 2.2f, Art.Dark(colour, 0.22f).WithAlpha(0.85f));
        c.StrokeCircle(cx, cy + 1.4f, r * 0.74f, 1.2f, Art.Light(colour, 0.6f).WithAlpha(0.6f));

        // The mark is embossed: a lighter copy offset down and right beneath a darker one.
        Color markDark = Art.Dark(colour, 0.3f), markLight = Art.Light(colour, 0.55f);
        bool lettered = dollarSign
            && c.Text("$", cx + 1.2f, cy + 1.2f, 30, markLight)
            && c.Text("$", cx, cy, 30, markDark);
        if (!lettered)
        {
            using (var light = starPath(cx + 1, cy + 1.5f, r * 0.5f, r * 0.22f, 5)) c.FillPath(light, markLight);
            using var star = starPath(cx, cy, r * 0.5f, r * 0.22f, 5);
            c.FillPath(star, markDark);
            c.StrokePath(star, 3, markDark);
        }
        using (var gloss = new PicturePath().ArcTo(cx - r * 0.86f, cy - r * 0.86f, cx + r * 0.86f, cy + r * 0.86f, 200, 55, startNew: true))
            c.StrokePath(gloss, 3, new Color(1, 1, 1, 0.55f));
        sparkle(c, 73, 20, 6, 0.9f);
    });

    /// <summary>A jigsaw piece with tabs on the top and the right and blanks on the bottom and the left.</summary>
    public static PictureImage PuzzlePiece(int size, Color colour) => Art.Square(size, c =>
    {
        using var piece = puzzlePath();
        Art.Candy(c, piece, colour, 2.6f, gloss: 0.35f);
        sparkle(c, 33, 34, 5, 0.8f);
    });

    /// <summary>A star with rounded tips.</summary>
    public static PictureImage Star(int size, Color colour, int points = 5, float innerRatio = 0.5f)
    {
        if (points < 3) throw new ArgumentOutOfRangeException(nameof(points), "a star needs at least three points");
        innerRatio = Math.Clamp(innerRatio, 0.15f, 0.95f);
        return Art.Square(size, c =>
        {
            const float roundTips = 7, outline = 2.5f;
            using var star = starPath(50, 53, 40, 40 * innerRatio, points);
            c.Shadow(star, 0, 3, 2, new Color(0, 0, 0, 0.3f));
            c.StrokePath(star, roundTips + outline * 2, Art.Dark(colour, 0.5f));
            c.StrokePath(star, roundTips, Art.Light(colour, 0.05f));
            c.FillPath(star, PictureBrush.Vertical(10, Art.Light(colour, 0.35f), 95, Art.Dark(colour, 0.12f)));
            c.Gloss(star, 0.4f, 0.5f);
            sparkle(c, 40, 38, 6, 0.85f);
        });
    }

    /// <summary>A bold tick, alone or on a disc.</summary>
    public static PictureImage CheckMark(int size, Color colour, Color? disc = null) => Art.Square(size, c =>
    {
        if (disc is { } d)
        {
            using var round = Art.Circle(50, 50, 45);
            c.Shadow(round, 0, 2.5f, 2, new Color(0, 0, 0, 0.25f));
            c.FillPath(round, PictureBrush.Radial(new Vector2(38, 30), 70, Art.Light(d, 0.25f), Art.Dark(d, 0.1f)));
            c.StrokePath(round, 2.5f, Art.Dark(d, 0.45f));
        }
        using var tick = disc is null
            ? new PicturePath().MoveTo(14, 52).LineTo(40, 78).LineTo(86, 24)
            : new PicturePath().MoveTo(27, 52).LineTo(44, 68).LineTo(74, 34);
        float width = disc is null ? 17 : 11;
        c.StrokePath(tick, width + 5, Art.Dark(colour, 0.5f));
        c.StrokePath(tick, width, colour);
        c.Save();
        c.Translate(-width * 0.12f, -width * 0.16f);
        c.StrokePath(tick, width * 0.28f, Art.Light(colour, 0.7f).WithAlpha(0.8f));
        c.Restore();
    });

    /// <summary>A padlock with a steel shackle.</summary>
    public static PictureImage Lock(int size, Color colour) => Art.Square(size, c =>
    {
        var steel = Color.FromHex("#b8c2ce");
        using (var shackle = new PicturePath().MoveTo(32, 46).LineTo(32, 33).ArcTo(32, 13, 68, 49, 180, 180).LineTo(68, 46))
        {
            c.StrokePath(shackle, 13, Art.Dark(steel, 0.55f));
            c.StrokePath(shackle, 8.5f, steel);
            c.Save();
            c.Translate(-1.2f, -1);
            c.StrokePath(shackle, 2.5f, new Color(1, 1, 1, 0.6f));
            c.Restore();
        }
        using (var body = Art.RoundRect(20, 43, 60, 47, 8)) Art.Candy(c, body, colour, 2.6f, gloss: 0.35f);
        var hole = Art.Dark(colour, 0.7f);
        c.FillCircle(50, 61, 6.5f, hole);
        using var slot = new PicturePath().AddPolygon([new(47, 62), new(53, 62), new(55.5f, 77), new(44.5f, 77)]);
        c.FillPath(slot, hole);
    });

    /// <summary>A close cross.</summary>
    public static PictureImage Cross(int size, Color colour) => Art.Square(size, c =>
    {
        using var cross = new PicturePath().MoveTo(25, 25).LineTo(75, 75).MoveTo(75, 25).LineTo(25, 75);
        c.StrokePath(cross, 20, Art.Dark(colour, 0.5f));
        c.StrokePath(cross, 14, colour);
    });

    /// <summary>A downward chevron (drop-down arrows).</summary>
    public static PictureImage Chevron(int size, Color colour) => Art.Square(size, c =>
    {
        using var chevron = new PicturePath().MoveTo(22, 36).LineTo(50, 66).LineTo(78, 36);
        c.StrokePath(chevron, 14, colour);
    });

    /// <summary>A soft radial glow, with light rays when <paramref name="rays"/> is above zero (reward backdrops).</summary>
    public static PictureImage Glow(int size, Color colour, int rays = 0) => Art.Square(size, c =>
    {
        var centre = new Vector2(50, 50);
        c.FillCircle(50, 50, 50, PictureBrush.Radial(centre, 50, colour, colour.WithAlpha(0)));
        if (rays <= 0) return;
        using var fan = new PicturePath();
        float step = MathF.PI * 2 / rays;
        for (int i = 0; i < rays; i++)
        {
            float from = i * step - step * 0.22f, to = i * step + step * 0.22f;
            fan.AddPolygon([centre, centre + 50 * new Vector2(MathF.Cos(from), MathF.Sin(from)), centre + 50 * new Vector2(MathF.Cos(to), MathF.Sin(to))]);
        }
        c.FillPath(fan, PictureBrush.Radial(centre, 50, colour.WithAlpha(colour.A * 0.8f), colour.WithAlpha(0)));
    });

    /// <summary>A four-pointed glint of white.</summary>
    private static void sparkle(PictureCanvas c, float x, float y, float r, float alpha = 0.95f)
    {
        using var glint = new PicturePath().MoveTo(x, y - r).QuadTo(x, y, x + r, y).QuadTo(x, y, x, y + r)
            .QuadTo(x, y, x - r, y).QuadTo(x, y, x, y - r).Close();
        c.FillPath(glint, new Color(1, 1, 1, alpha));
    }

    private static PicturePath starPath(float cx, float cy, float outer, float inner, int points)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            corners[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PicturePath().AddPolygon(corners);
    }

    /// <summary>
    /// The piece's outline in one go round: a square body whose top and right edges bulge out into round tabs and
    /// whose bottom and left edges are bitten into by round blanks.
    /// </summary>
    private static PicturePath puzzlePath()
    {
        const float x0 = 20, y0 = 22, x1 = 76, y1 = 78, mx = (x0 + x1) / 2, my = (y0 + y1) / 2;
        const float tab = 11.5f, tabOut = 6.3f, blank = 10.6f, blankIn = 5.2f;
        float tabHalf = MathF.Sqrt(tab * tab - tabOut * tabOut);
        float blankHalf = MathF.Sqrt(blank * blank - blankIn * blankIn);
        // Each circle crosses its edge at ±half; a tab's arc runs round the outside from one crossing to the
        // other (clockwise), a blank's round the inside (anticlockwise). Angles are clockwise from +x, y down.
        float tabLift = degrees(MathF.Atan2(tabOut, tabHalf)), blankLift = degrees(MathF.Atan2(blankIn, blankHalf));
        float tabStart = 180 - tabLift, tabSweep = 180 + 2 * tabLift;
        float blankStart = blankLift, blankSweep = -(180 + 2 * blankLift);
        var path = new PicturePath().MoveTo(x0, y0).LineTo(mx - tabHalf, y0);
        // top tab, centred above the top edge, clockwise over its top
        path.ArcTo(mx - tab, y0 - tabOut - tab, mx + tab, y0 - tabOut + tab, tabStart, tabSweep);
        path.LineTo(x1, y0).LineTo(x1, my - tabHalf);
        // right tab, centred right of the right edge
        path.ArcTo(x1 + tabOut - tab, my - tab, x1 + tabOut + tab, my + tab, tabStart + 90, tabSweep);
        path.LineTo(x1, y1).LineTo(mx + blankHalf, y1);
        // bottom blank, centred inside the bottom edge, anticlockwise through the body
        path.ArcTo(mx - blank, y1 - blankIn - blank, mx + blank, y1 - blankIn + blank, blankStart, blankSweep);
        path.LineTo(x0, y1).LineTo(x0, my + blankHalf);
        // left blank, centred inside the left edge
        path.ArcTo(x0 + blankIn - blank, my - blank, x0 + blankIn + blank, my + blank, blankStart + 90, blankSweep);
        return path.Close();
    }

    private static float degrees(float radians) => radians * 180 / MathF.PI;
}
