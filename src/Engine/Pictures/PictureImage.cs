using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>
/// A painted picture: straight (not premultiplied) RGBA pixels, top row first, plus the border that
/// stays unscaled when the picture is stretched as a nine-slice panel (left, bottom, right, top in pixels).
/// </summary>
public sealed class PictureImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public (float Left, float Bottom, float Right, float Top) SliceBorder { get; }

    public PictureImage(int width, int height, byte[] pixels, (float, float, float, float) sliceBorder = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        SliceBorder = sliceBorder;
    }

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes the picture as a PNG file (for looking at the art and for screenshots).</summary>
    public void SavePng(string path)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, bitmap.GetPixels(), Pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
