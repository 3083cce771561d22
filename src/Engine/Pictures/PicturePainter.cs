using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>
/// Paints the game's pictures procedurally: anti-aliased panels, buttons and icons in any colour.
/// Each call paints a new picture; callers keep and reuse what they paint (the UI uploads it once).
/// </summary>
public static class PicturePainter
{
    static SKColor Sk(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    static PictureImage Icon(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = new PictureSurface(width, height);
        surface.Canvas.Scale(width, width);
        draw(surface.Canvas);
        return surface.Finish();
    }

    static PictureImage Square(int size, Action<SKCanvas> draw) => Icon(size, size, draw);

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

    /// <summary>A shaded disc, optionally ringed.</summary>
    public static PictureImage Circle(int size, Color fill, Color? ring = null, float ringWidth = 0.06f)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Circle(c, Sk(fill), ring.HasValue ? Sk(ring.Value) : SKColors.Transparent, ring.HasValue ? ringWidth : 0));
    }

    /// <summary>A cut gem seen from the side: lit facets of one colour.</summary>
    public static PictureImage Gem(int size, Color colour)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Gem(c, Sk(colour)));
    }

    /// <summary>A coin with a rim and an embossed star, or a dollar sign.</summary>
    public static PictureImage Coin(int size, Color colour, bool dollarSign = false)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Coin(c, Sk(colour), dollarSign));
    }

    /// <summary>A bank note (a small stack of two when <paramref name="stacked"/>).</summary>
    public static PictureImage CashNote(int width, int height, Color colour, bool stacked = true)
    {
        CheckSize(Math.Min(width, height));
        return Icon(width, height, c => Shapes.CashNote(c, width / (float)height, Sk(colour), stacked));
    }

    /// <summary>A jigsaw piece with two tabs and two blanks.</summary>
    public static PictureImage PuzzlePiece(int size, Color colour)
    {
        CheckSize(size);
        return Square(size, c => Shapes.PuzzlePiece(c, Sk(colour)));
    }

    /// <summary>A wrapped present with a ribbon and a bow.</summary>
    public static PictureImage GiftBox(int size, Color box, Color ribbon)
    {
        CheckSize(size);
        return Square(size, c => Shapes.GiftBox(c, Sk(box), Sk(ribbon)));
    }

    /// <summary>A star with rounded tips.</summary>
    public static PictureImage Star(int size, Color colour, int points = 5, float innerRatio = 0.5f)
    {
        CheckSize(size);
        if (points < 3) throw new ArgumentOutOfRangeException(nameof(points), "a star needs at least three points");
        return Square(size, c => Shapes.Star(c, Sk(colour), points, Math.Clamp(innerRatio, 0.15f, 0.95f)));
    }

    /// <summary>A bold tick, alone or on a disc.</summary>
    public static PictureImage CheckMark(int size, Color colour, Color? disc = null)
    {
        CheckSize(size);
        return Square(size, c => Shapes.CheckMark(c, Sk(colour), disc.HasValue ? Sk(disc.Value) : null));
    }

    /// <summary>A padlock with a steel shackle.</summary>
    public static PictureImage Lock(int size, Color colour)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Lock(c, Sk(colour)));
    }

    /// <summary>A close cross.</summary>
    public static PictureImage Cross(int size, Color colour)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Cross(c, Sk(colour)));
    }

    /// <summary>A downward chevron (drop-down arrows).</summary>
    public static PictureImage Chevron(int size, Color colour)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Chevron(c, Sk(colour)));
    }

    /// <summary>A soft radial glow, with light rays when <paramref name="rays"/> is above zero (reward backdrops).</summary>
    public static PictureImage Glow(int size, Color colour, int rays = 0)
    {
        CheckSize(size);
        return Square(size, c => Shapes.Glow(c, Sk(colour), rays));
    }

    /// <summary>A simple flag with rounded corners, laid out from a few colours.</summary>
    public static PictureImage Flag(int width, int height, FlagLayout layout, params Color[] colours)
    {
        CheckSize(Math.Min(width, height));
        int needed = layout switch
        {
            FlagLayout.Disc or FlagLayout.NordicCross or FlagLayout.Canton => 2,
            _ => 1,
        };
        if (colours.Length < needed) throw new ArgumentException($"a {layout} flag needs at least {needed} colours", nameof(colours));
        using var surface = new PictureSurface(width, height);
        Shapes.Flag(surface.Canvas, width, height, layout, Array.ConvertAll(colours, Sk));
        return surface.Finish();
    }
}
