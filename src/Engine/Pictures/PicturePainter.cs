using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>
/// Paints the toolkit's nine-sliced plates procedurally: anti-aliased rounded panels and glossy buttons in any
/// colour. Anything else is drawn on a <see cref="PictureCanvas"/>. Each call paints a new picture; callers keep
/// and reuse what they paint (the UI uploads it once).
/// </summary>
public static class PicturePainter
{
    static SKColor Sk(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    static void CheckSize(int size, int min = 4)
    {
        if (size < min) throw new ArgumentOutOfRangeException(nameof(size), $"a picture needs at least {min} pixels, got {size}");
    }

    /// <summary>A rounded panel for nine-slicing: the corners stay sharp however far it is stretched.</summary>
    public static PictureImage RoundedPanel(int width, int height, float radius, Color fill,
        Color? border = null, float borderWidth = 0, bool shaded = true)
    {
        CheckSize(Math.Min(width, height));
        radius = Math.Clamp(radius, 0, Math.Min(width, height) * 0.5f);
        using var surface = new PictureSurface(width, height);
        Shapes.Panel(surface.Canvas, width, height, radius, Sk(fill), border.HasValue ? Sk(border.Value) : SKColors.Transparent, border.HasValue ? borderWidth : 0, shaded);
        float edge = MathF.Ceiling(radius + borderWidth) + 1;
        return surface.Finish((edge, edge, edge, edge));
    }

    /// <summary>A raised, glossy button face with a darker lip below it; slices like a panel.</summary>
    public static PictureImage Button(int width, int height, Color colour, float? radius = null)
    {
        CheckSize(Math.Min(width, height), 8);
        float r = Math.Clamp(radius ?? height * 0.3f, 1, Math.Min(width, height) * 0.5f);
        float lip = MathF.Round(height * 0.1f);
        using var surface = new PictureSurface(width, height);
        Shapes.Button(surface.Canvas, width, height, r, Sk(colour), lip);
        float edge = MathF.Ceiling(r) + 2;
        return surface.Finish((edge, edge + lip, edge, edge));
    }
}
