namespace Squish.Engine;

/// <summary>
/// A picture: RGBA bytes, 4 per pixel, rows from the top. The window host uploads it on first draw and again when
/// <see cref="Version"/> changes; the headless host only keeps the pixels. A render target
/// (<see cref="CreateRenderTarget"/>) has no pixels here: a camera draws into it on the GPU and the UI shows it.
/// </summary>
public sealed class Texture
{
    private Texture(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Pixels = Array.Empty<byte>();
        Name = name;
        IsRenderTarget = true;
    }

    /// <summary>A texture a camera draws into (see <see cref="Camera.TargetTexture"/>).</summary>
    public static Texture CreateRenderTarget(int width, int height, string name = "render target")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a size from 1 to 8192 pixels");
        return new Texture(width, height, name);
    }

    public Texture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    /// <summary>Drawn into by a camera; its pixels live on the GPU only.</summary>
    public bool IsRenderTarget { get; }

    /// <summary>Smooth (bilinear) sampling; off for crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;

    public void SetPixels(byte[] rgba)
    {
        if (IsRenderTarget) throw new InvalidOperationException("A render target's pixels come from its camera");
        if (rgba.Length != Pixels.Length) throw new ArgumentException("Pixel data size differs from the texture's", nameof(rgba));
        Pixels = rgba;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if (IsRenderTarget) throw new InvalidOperationException("A render target's pixels are on the GPU only");
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static Texture Solid(Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        byte r = (byte)(c.R * 255), g = (byte)(c.G * 255), b = (byte)(c.B * 255), a = (byte)(c.A * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(size, size, px, "solid");
    }
}
