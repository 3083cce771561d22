using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>The house drawing style: chunky shapes with a dark outline, a soft drop shadow and a glossy top.</summary>
internal static class Art
{
    public static readonly Color Ink = Color.FromHex("#3b1f5c");

    public static Color Light(Color c, float amount) => Color.Lerp(c, Color.White, amount).WithAlpha(c.A);

    public static Color Dark(Color c, float amount) => Color.Lerp(c, Color.Black, amount).WithAlpha(c.A);

    /// <summary>Fills <paramref name="path"/> as a glossy candy body: shadow, gradient, sheen and outline.</summary>
    public static void Candy(PictureCanvas canvas, PicturePath path, Color colour, float outline, bool shadow = true, float gloss = 0.45f)
    {
        var (_, top, _, bottom) = path.Bounds;
        if (shadow) canvas.Shadow(path, 0, outline * 1.2f, outline * 0.9f, new Color(0, 0, 0, 0.28f));
        canvas.FillPath(path, PictureBrush.Vertical(top, Light(colour, 0.28f), bottom, Dark(colour, 0.12f)));
        if (gloss > 0) canvas.Gloss(path, gloss, 0.48f);
        if (outline > 0) canvas.StrokePath(path, outline, Dark(colour, 0.55f));
    }

    public static PicturePath RoundRect(float x, float y, float w, float h, float r) => new PicturePath().AddRect(x, y, w, h, r);

    public static PicturePath Circle(float cx, float cy, float r) => new PicturePath().AddCircle(cx, cy, r);

    public static PicturePath Oval(float cx, float cy, float rx, float ry) => new PicturePath().AddOval(cx - rx, cy - ry, cx + rx, cy + ry);

    /// <summary>Paints a square picture of <paramref name="size"/> pixels drawn in a 100 × 100 space.</summary>
    public static PictureImage Square(int size, Action<PictureCanvas> draw)
    {
        using var canvas = new PictureCanvas(size, size);
        canvas.Scale(size / 100f);
        draw(canvas);
        return canvas.Finish();
    }
}
