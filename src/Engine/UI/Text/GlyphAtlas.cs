namespace Squish.Engine.UI;

/// <summary>Where one rasterised glyph sits in its font's atlas and how it is placed against the pen.</summary>
internal readonly record struct AtlasGlyph(float U0, float V0, float U1, float V1, int Width, int Height, int Left, int Top, float EmPixels)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// The glyph pictures of one font, packed on shelves into a single RGBA picture (white, with the coverage
/// as alpha) that grows downward when full. <see cref="Version"/> changes whenever pixels were added.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int InitialSize = 512, MaxHeight = 4096, Gap = 1;

    private readonly Font font;
    private readonly Dictionary<long, AtlasGlyph> glyphs = new();
    private int shelfX, shelfY, shelfHeight;

    public int Width { get; } = InitialSize;
    public int Height { get; private set; } = InitialSize;
    public byte[] Pixels { get; private set; } = new byte[InitialSize * InitialSize * 4];
    public int Version { get; private set; }
    public int GlyphCount => glyphs.Count;

    private Texture? texture;
    private int textureVersion = -1;

    /// <summary>The atlas as a texture, brought up to date with the glyphs added so far.</summary>
    public Texture Texture
    {
        get
        {
            if (texture is null || texture.Height != Height)
            {
                texture = new Texture(Width, Height, Pixels, "glyphs");
                textureVersion = Version;
            }
            else if (textureVersion != Version)
            {
                texture.SetPixels(Pixels);
                textureVersion = Version;
            }
            return texture;
        }
    }

    public GlyphAtlas(Font font)
    {
        this.font = font;
        // a small opaque block in the corner: quads that need plain colour can sample it
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++)
            Pixels.AsSpan((y * Width + x) * 4, 4).Fill(255);
        shelfX = 2 + Gap;
        shelfHeight = 2;
    }

    static long Key(char c, bool bold, int pixelSize) => (long)c | ((long)(bold ? 1 : 0) << 16) | ((long)pixelSize << 17);

    public AtlasGlyph Get(char c, bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        long key = Key(c, bold, pixelSize);
        if (glyphs.TryGetValue(key, out var glyph)) return glyph;
        var bitmap = font.Rasterize(c, bold, pixelSize);
        glyph = bitmap.Width == 0 ? new AtlasGlyph(0, 0, 0, 0, 0, 0, 0, 0, bitmap.EmPixels) : Place(bitmap);
        glyphs[key] = glyph;
        return glyph;
    }

    AtlasGlyph Place(in GlyphBitmap bitmap)
    {
        int w = Math.Min(bitmap.Width, Width - 2 * Gap), h = bitmap.Height;
        if (shelfX + w + Gap > Width)
        {
            shelfY += shelfHeight + Gap;
            shelfX = Gap;
            shelfHeight = 0;
        }
        while (shelfY + h + Gap > Height)
        {
            if (Height >= MaxHeight) Clear();
            else Grow();
        }
        int x = shelfX, y = shelfY;
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * Width + x) * 4;
            for (int col = 0; col < w; col++)
            {
                byte a = bitmap.Coverage[row * bitmap.Width + col];
                Pixels[dst++] = 255; Pixels[dst++] = 255; Pixels[dst++] = 255; Pixels[dst++] = a;
            }
        }
        shelfX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h);
        Version++;
        // v grows downward in the picture (top row first), as texture coordinates do
        return new AtlasGlyph(x / (float)Width, y / (float)Height, (x + w) / (float)Width, (y + h) / (float)Height,
            w, h, bitmap.Left, bitmap.Top, bitmap.EmPixels);
    }

    void Grow()
    {
        int newHeight = Math.Min(MaxHeight, Height * 2);
        var bigger = new byte[Width * newHeight * 4];
        Pixels.CopyTo(bigger, 0);
        // texture coordinates of glyphs already placed shrink with the taller picture
        float k = Height / (float)newHeight;
        foreach (long key in glyphs.Keys.ToArray())
        {
            var g = glyphs[key];
            glyphs[key] = g with { V0 = g.V0 * k, V1 = g.V1 * k };
        }
        Pixels = bigger;
        Height = newHeight;
        Version++;
        Epoch++;
    }

    /// <summary>Starts over when the atlas is full (texts rebuild their meshes on the version change).</summary>
    void Clear()
    {
        glyphs.Clear();
        Array.Clear(Pixels);
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++)
            Pixels.AsSpan((y * Width + x) * 4, 4).Fill(255);
        shelfX = 2 + Gap;
        shelfY = 0;
        shelfHeight = 2;
        Version++;
        Epoch++;
    }

    /// <summary>Changes when placed glyphs moved (growth or reset): meshes built before must be rebuilt.</summary>
    public int Epoch { get; private set; }
}
