using System.Numerics;
using SkiaSharp;
using Squish.Engine.UI;

namespace Squish.Engine.Pictures;

/// <summary>
/// A drawing surface for pictures made in code: filled and stroked shapes, gradients, soft shadows, gloss and
/// bold text, in pixels with the origin at the top-left corner and y growing downward. <see cref="Finish"/>
/// turns the drawing into a <see cref="PictureImage"/>.
/// </summary>
public sealed class PictureCanvas : IDisposable
{
    private readonly PictureSurface surface;
    private static SKTypeface? boldFace;
    private static bool faceSearched;
    private static readonly object faceGate = new();

    public PictureCanvas(int width, int height)
    {
        surface = new PictureSurface(width, height);
    }

    public int Width => surface.Width;

    public int Height => surface.Height;

    private SKCanvas C => surface.Canvas;

    internal static SKColor Sk(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    // ---- transforms ------------------------------------------------------------------------------------

    /// <summary>Remembers the transform and clip; <see cref="Restore"/> brings them back.</summary>
    public void Save() => C.Save();

    public void Restore() => C.Restore();

    public void Translate(float x, float y) => C.Translate(x, y);

    public void Scale(float x, float y) => C.Scale(x, y);

    public void Scale(float s) => C.Scale(s);

    /// <summary>Turns the drawing about (<paramref name="cx"/>, <paramref name="cy"/>), clockwise in degrees.</summary>
    public void Rotate(float degrees, float cx = 0, float cy = 0) => C.RotateDegrees(degrees, cx, cy);

    /// <summary>Limits later drawing to the inside of <paramref name="path"/> until <see cref="Restore"/>.</summary>
    public void Clip(PicturePath path) => C.ClipPath(path.Path, SKClipOperation.Intersect, true);

    // ---- shapes --------------------------------------------------------------------------------------------

    public void FillPath(PicturePath path, PictureBrush brush)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Fill);
        C.DrawPath(path.Path, paint);
    }

    public void StrokePath(PicturePath path, float width, PictureBrush brush)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Stroke, width);
        C.DrawPath(path.Path, paint);
    }

    public void FillRect(float x, float y, float width, float height, PictureBrush brush, float radius = 0)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Fill);
        C.DrawRoundRect(new SKRect(x, y, x + width, y + height), radius, radius, paint);
    }

    public void StrokeRect(float x, float y, float width, float height, float lineWidth, PictureBrush brush, float radius = 0)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Stroke, lineWidth);
        C.DrawRoundRect(new SKRect(x, y, x + width, y + height), radius, radius, paint);
    }

    public void FillCircle(float cx, float cy, float r, PictureBrush brush)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Fill);
        C.DrawCircle(cx, cy, r, paint);
    }

    public void StrokeCircle(float cx, float cy, float r, float lineWidth, PictureBrush brush)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Stroke, lineWidth);
        C.DrawCircle(cx, cy, r, paint);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, PictureBrush brush)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Fill);
        C.DrawOval(cx, cy, rx, ry, paint);
    }

    /// <summary>A straight line with round ends.</summary>
    public void Line(float x1, float y1, float x2, float y2, float width, PictureBrush brush)
    {
        using var paint = brush.ToPaint(SKPaintStyle.Stroke, width);
        C.DrawLine(x1, y1, x2, y2, paint);
    }

    /// <summary>A blurred, offset silhouette of <paramref name="path"/>; draw it before the shape itself.</summary>
    public void Shadow(PicturePath path, float offsetX, float offsetY, float blur, Color colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Sk(colour) };
        if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        C.Save();
        C.Translate(offsetX, offsetY);
        C.DrawPath(path.Path, paint);
        C.Restore();
    }

    /// <summary>A soft white sheen over the upper part of <paramref name="path"/>, as on glossy plastic.</summary>
    public void Gloss(PicturePath path, float strength = 0.45f, float depth = 0.5f)
    {
        var (left, top, right, bottom) = path.Bounds;
        var cut = top + (bottom - top) * Math.Clamp(depth, 0.05f, 1f);
        C.Save();
        C.ClipPath(path.Path, SKClipOperation.Intersect, true);
        using var paint = PictureBrush.Vertical(top, new Color(1, 1, 1, strength), cut, new Color(1, 1, 1, 0)).ToPaint(SKPaintStyle.Fill);
        C.DrawRect(new SKRect(left, top, right, cut), paint);
        C.Restore();
    }

    /// <summary>Draws a picture stretched into the box (x, y, width, height), smoothly filtered.</summary>
    public void DrawPicture(PictureImage picture, float x, float y, float width, float height, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(picture.Pixels, 0, bitmap.GetPixels(), picture.Pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)MathF.Round(Math.Clamp(opacity, 0f, 1f) * 255f)) };
        C.DrawImage(image, new SKRect(x, y, x + width, y + height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    // ---- text ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The outline of <paramref name="text"/> in the system's bold face, its box centred on (cx, cy) with capital
    /// letters about <paramref name="height"/> tall; null when the machine has no font.
    /// </summary>
    public static PicturePath? TextPath(string text, float cx, float cy, float height, float letterSpacing = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        var face = BoldFace();
        if (face is null) return null;
        using var font = new SKFont(face, height * 1.38f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var result = new PicturePath();
        var x = 0f;
        Span<ushort> glyph = stackalloc ushort[1];
        var index = 0;
        while (index < text.Length)
        {
            var rune = System.Text.Rune.GetRuneAt(text, index);
            index += rune.Utf16SequenceLength;
            var s = rune.ToString();
            using var piece = font.GetTextPath(s, new SKPoint(x, 0));
            result.Path.AddPath(piece);
            x += font.MeasureText(s) + letterSpacing;
        }
        var bounds = result.Path.TightBounds;
        if (bounds.IsEmpty) return result;
        result.Path.Transform(SKMatrix.CreateTranslation(cx - bounds.MidX, cy - bounds.MidY));
        return result;
    }

    /// <summary>
    /// Draws <paramref name="text"/> centred on (cx, cy): an optional outline of <paramref name="outlineWidth"/>
    /// behind the fill. Returns false (drawing nothing) when the machine has no font.
    /// </summary>
    public bool Text(string text, float cx, float cy, float height, PictureBrush fill, float outlineWidth = 0, Color? outline = null)
    {
        using var path = TextPath(text, cx, cy, height);
        if (path is null) return false;
        if (outlineWidth > 0 && outline.HasValue) StrokePath(path, outlineWidth, outline.Value);
        FillPath(path, fill);
        return true;
    }

    private static SKTypeface? BoldFace()
    {
        lock (faceGate)
        {
            if (faceSearched) return boldFace;
            faceSearched = true;
            var path = FontLocator.BoldFontPath ?? FontLocator.RegularFontPath;
            boldFace = path is not null ? SKTypeface.FromFile(path) : null;
            return boldFace;
        }
    }

    // ---- result --------------------------------------------------------------------------------------------

    /// <summary>The drawing as a picture, with an optional nine-slice border (left, bottom, right, top pixels).</summary>
    public PictureImage Finish((float, float, float, float) sliceBorder = default) => surface.Finish(sliceBorder);

    public void Dispose() => surface.Dispose();
}
