/*
 * Holds an off-screen Skia surface that starts out transparent, is painted through its canvas and
 * is copied out by Finish. Finish leaves the drawing intact, and the picture it returns has its
 * own pixel array, which outlives Dispose.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>An off-screen drawing surface that turns into a <see cref="PictureImage"/>.</summary>
internal sealed class PictureSurface : IDisposable
{
    private readonly SKSurface surface;
    public int Width { get; }
    public int Height { get; }
    public SKCanvas Canvas => surface.Canvas;

    public PictureSurface(int width, int height)
    {
        // The upper limit also keeps the byte count in Finish within an int: 8192 x 8192 x 4 is
        // 268,435,456.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is outside 1..8192");
        Width = width;
        Height = height;
        surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("could not create a drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
    }

    public PictureImage Finish((float, float, float, float) sliceBorder = default)
    {
        // Asking for Unpremul makes Skia convert while reading: half-transparent white, held as
        // 128, 128, 128, 128, comes out as 255, 255, 255, 128.
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[Width * Height * 4];
        // Pinned so that the garbage collector cannot move the array while native code writes to
        // it.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
                throw new InvalidOperationException("could not read the painted pixels");
        }
        finally { handle.Free(); }
        return new PictureImage(Width, Height, pixels, sliceBorder);
    }

    public void Dispose() => surface.Dispose();
}
