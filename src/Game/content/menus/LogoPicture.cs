/*
 * Paints the title word letter by letter over a blob, in a fixed 960 by 400 space that is scaled
 * to the requested size. The letters are measured in one pass and painted in a second, because the
 * width of the whole word decides where its first letter starts. Later shapes cover earlier ones,
 * so the order of the drawing calls is the order of the layers.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>The game's logo: bouncy candy letters over a squashed jelly blob.</summary>
public static class LogoPicture
{
    public const string TITLE = "Squish";

    /// <summary>
    /// Picked by letter index modulo the array length, so a longer title would start over at the
    /// first colour.
    /// </summary>
    private static readonly Color[] letterColours =
    {
        Color.FromHex("#ff4f8b"), Color.FromHex("#ff9a2f"), Color.FromHex("#ffd23f"),
        Color.FromHex("#4fd16b"), Color.FromHex("#3fb6ff"), Color.FromHex("#a66bff"),
    };

    public static PictureImage Paint(int width = 960, int height = 400)
    {
        using var canvas = new PictureCanvas(width, height);
        canvas.Scale(width / 960f, height / 400f);

        // The blob the letters sit on: a wide, glossy jelly with a soft shadow.
        using (var blob = new PicturePath())
        {
            blob.MoveTo(120, 250).CubicTo(110, 150, 300, 120, 480, 128).CubicTo(680, 120, 860, 150, 846, 250)
                .CubicTo(840, 340, 660, 352, 480, 350).CubicTo(300, 352, 128, 340, 120, 250).Close();
            canvas.Shadow(blob, 0, 18, 14, new Color(0.1f, 0, 0.25f, 0.3f));
            canvas.FillPath(blob, PictureBrush.Vertical(128, Color.FromHex("#ffffffd0"), 350, Color.FromHex("#d9c7ffd0")));
            canvas.StrokePath(blob, 8, Color.FromHex("#ffffff"));
        }

        const float letterHeight = 170;
        const float gap = 10;
        // Measure the word first so that it is centred on the blob.
        var widths = new float[TITLE.Length];
        // Starts one gap below zero because the loop adds a gap after each letter, the last
        // included: six letters end up with 60 - 10 = 50 units of gaps.
        var total = -gap;
        for (var i = 0; i < TITLE.Length; i++)
        {
            using var measure = PictureCanvas.TextPath(TITLE[i].ToString(), 0, 0, letterHeight);
            if (measure is null) return canvas.Finish(); // no font on this machine: the blob alone still reads as a logo
            var (left, _, right, _) = measure.Bounds;
            widths[i] = right - left;
            total += widths[i] + gap;
        }
        var x = 480 - total / 2;
        for (var i = 0; i < TITLE.Length; i++)
        {
            var w = widths[i];
            var cx = x + w / 2;
            // A bounce along the word and a little tilt per letter.
            var cy = 232 - MathF.Sin(i * 0.9f) * 16;
            // Neighbouring letters lean opposite ways, and half a degree is added per letter: -6,
            // 5.5, -5, 6.5, -4, 7.5.
            var tilt = (i % 2 == 0 ? -6 : 5) + i * 0.5f;
            canvas.Save();
            canvas.Rotate(tilt, cx, cy);
            // Cannot be null here: the measuring loop has already returned if a letter gave no
            // path.
            using var path = PictureCanvas.TextPath(TITLE[i].ToString(), cx, cy, letterHeight)!;
            var colour = letterColours[i % letterColours.Length];
            var (_, top, _, bottom) = path.Bounds;
            canvas.Shadow(path, 0, 14, 4, Art.Dark(colour, 0.75f).WithAlpha(0.55f));
            // The wider stroke goes first; the white one and the fill then cover its middle and
            // leave a dark rim around a white one.
            canvas.StrokePath(path, 26, Art.Ink);
            canvas.StrokePath(path, 12, Color.White);
            canvas.FillPath(path, PictureBrush.Linear(new Vector2(cx, top), Art.Light(colour, 0.35f), new Vector2(cx, bottom), Art.Dark(colour, 0.1f)));
            canvas.Gloss(path, 0.55f, 0.42f);
            canvas.Restore();
            x += w + gap;
        }

        // Sparkles.
        foreach (var (sx, sy, r) in new[] { (150f, 120f, 22f), (830f, 110f, 16f), (870f, 300f, 12f) })
        {
            // The centre is the control point of all four curves, which pulls the sides inwards
            // between the tips.
            using var star = new PicturePath().MoveTo(sx, sy - r).QuadTo(sx, sy, sx + r, sy).QuadTo(sx, sy, sx, sy + r)
                .QuadTo(sx, sy, sx - r, sy).QuadTo(sx, sy, sx, sy - r).Close();
            canvas.FillPath(star, Color.White);
        }
        return canvas.Finish();
    }
}
