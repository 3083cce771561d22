using SkiaSharp;

namespace Squish.Engine.UI;

/// <summary>
/// A TrueType face (with its bold face, or a synthesised bold) that UI texts are measured and drawn with.
/// <see cref="Default"/> is the system's sans-serif; without any font file on the machine it is the
/// engine's built-in pixel font.
/// </summary>
public sealed class Font : IGlyphMetrics, IDisposable
{
    private const float MeasureSize = 64f;

    private static Font? defaultFont;
    private static readonly object defaultGate = new();

    private readonly SKTypeface? regular;
    private readonly SKTypeface? boldFace;
    private readonly SKFont? measureRegular, measureBold;
    private readonly Dictionary<int, float> advances = new();
    private readonly BuiltInFont? builtIn;

    public string Name { get; }

    /// <summary>True for the engine's pixel font, used only when the machine has no font file.</summary>
    public bool IsBuiltIn => builtIn != null;

    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    /// <summary>The glyph pictures of this font at the sizes drawn so far.</summary>
    internal GlyphAtlas Atlas { get; }

    Font(string name, SKTypeface regular, SKTypeface? bold)
    {
        Name = name;
        this.regular = regular;
        boldFace = bold;
        measureRegular = new SKFont(regular, MeasureSize) { Subpixel = true, Hinting = SKFontHinting.None };
        measureBold = bold != null
            ? new SKFont(bold, MeasureSize) { Subpixel = true, Hinting = SKFontHinting.None }
            : new SKFont(regular, MeasureSize) { Subpixel = true, Hinting = SKFontHinting.None, Embolden = true };
        var m = measureRegular.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        Descent = m.Descent / MeasureSize;
        LineHeight = (-m.Ascent + m.Descent + Math.Max(0, m.Leading)) / MeasureSize;
        Atlas = new GlyphAtlas(this);
    }

    Font(BuiltInFont font)
    {
        Name = "built-in";
        builtIn = font;
        Ascent = font.Ascent;
        Descent = font.Descent;
        LineHeight = font.LineHeight;
        Atlas = new GlyphAtlas(this);
    }

    /// <summary>The system sans-serif face, found once per process.</summary>
    public static Font Default
    {
        get
        {
            lock (defaultGate)
            {
                if (defaultFont != null) return defaultFont;
                string? path = FontLocator.RegularFontPath;
                Font? font = null;
                if (path != null)
                {
                    try { font = FromFile(path, FontLocator.BoldFontPath); }
                    catch (Exception e) when (e is IOException or InvalidDataException) { font = null; }
                }
                defaultFont = font ?? BuiltIn;
                return defaultFont;
            }
        }
    }

    /// <summary>The engine's own pixel font (always available).</summary>
    public static Font BuiltIn { get; } = new(new BuiltInFont());

    /// <summary>Loads a TrueType file, with an optional separate bold file.</summary>
    public static Font FromFile(string path, string? boldPath = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("font file not found", path);
        var face = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"'{path}' is not a font file");
        if (face.GlyphCount == 0) throw new InvalidDataException($"'{path}' has no glyphs");
        SKTypeface? bold = boldPath != null && File.Exists(boldPath) ? SKTypeface.FromFile(boldPath) : null;
        return new Font(Path.GetFileNameWithoutExtension(path), face, bold);
    }

    public float Advance(char c, bool bold)
    {
        if (char.IsControl(c)) return 0f;
        if (builtIn != null) return builtIn.Advance(c);
        int key = c | (bold ? 1 << 16 : 0);
        if (advances.TryGetValue(key, out float a)) return a;
        var font = bold ? measureBold! : measureRegular!;
        Span<char> one = stackalloc char[1];
        one[0] = c;
        a = font.MeasureText(one) / MeasureSize;
        if (bold && boldFace == null) a += 0.02f; // synthetic bold is slightly wider
        advances[key] = a;
        return a;
    }

    /// <summary>Whether the face has a glyph for the character (missing ones draw as the face's blank box).</summary>
    public bool HasGlyph(char c) => builtIn?.HasGlyph(c) ?? regular!.ContainsGlyph(c);

    /// <summary>Rasterises one glyph at a pixel size: coverage bytes, top row first, and its offset from the pen.</summary>
    internal GlyphBitmap Rasterize(char c, bool bold, int pixelSize)
    {
        if (builtIn != null) return builtIn.Rasterize(c, pixelSize);
        using var font = new SKFont(bold && boldFace != null ? boldFace : regular!, pixelSize)
        {
            Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight,
            Embolden = bold && boldFace == null,
        };
        string s = c.ToString();
        font.MeasureText(s, out SKRect bounds);
        if (bounds.Width <= 0 || bounds.Height <= 0) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>(), pixelSize);
        const int pad = 1;
        int left = (int)MathF.Floor(bounds.Left) - pad, top = (int)MathF.Floor(bounds.Top) - pad;
        int w = (int)MathF.Ceiling(bounds.Right) + pad - left, h = (int)MathF.Ceiling(bounds.Bottom) + pad - top;
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawText(s, -left, -top, SKTextAlign.Left, font, paint);
        }
        var coverage = new byte[w * h];
        var span = bitmap.GetPixelSpan();
        for (int y = 0; y < h; y++)
            span.Slice(y * bitmap.RowBytes, w).CopyTo(coverage.AsSpan(y * w, w));
        return new GlyphBitmap(w, h, left, -top, coverage, pixelSize);
    }

    public void Dispose()
    {
        if (ReferenceEquals(this, defaultFont) || ReferenceEquals(this, BuiltIn)) return;
        measureRegular?.Dispose();
        measureBold?.Dispose();
        regular?.Dispose();
        boldFace?.Dispose();
    }
}

/// <summary>
/// A glyph's coverage picture; <see cref="Left"/> and <see cref="Top"/> place it relative to the pen on the
/// baseline (pixels, y up), and <see cref="EmPixels"/> is how many of its pixels make one em.
/// </summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage, float EmPixels);
