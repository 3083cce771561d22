/*
 * Wraps a single SKPath that callers build up through chained calls, since the building methods
 * add to that path and return the same instance. PictureCanvas reads the wrapped path to fill,
 * stroke, clip, shadow or gloss it, and its TextPath appends letter outlines to it directly. The
 * instance owns native memory, so its creator disposes it once the last draw that uses it is done.
 */
using System.Numerics;
using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>An outline made of lines and curves, for <see cref="PictureCanvas.FillPath"/> and <see cref="PictureCanvas.StrokePath"/>.</summary>
public sealed class PicturePath : IDisposable
{
    internal SKPath Path { get; } = new();

    public PicturePath MoveTo(float x, float y) { Path.MoveTo(x, y); return this; }

    public PicturePath LineTo(float x, float y) { Path.LineTo(x, y); return this; }

    public PicturePath QuadTo(float cx, float cy, float x, float y) { Path.QuadTo(cx, cy, x, y); return this; }

    public PicturePath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        Path.CubicTo(c1x, c1y, c2x, c2y, x, y);
        return this;
    }

    /// <summary>An arc of the ellipse inscribed in the box, from <paramref name="startDegrees"/> (0 = right, clockwise).</summary>
    public PicturePath ArcTo(float left, float top, float right, float bottom, float startDegrees, float sweepDegrees, bool startNew = false)
    {
        // With startNew false, a line joins the current point to the start of the arc; true begins
        // a separate contour.
        Path.ArcTo(new SKRect(left, top, right, bottom), startDegrees, sweepDegrees, startNew);
        return this;
    }

    public PicturePath Close() { Path.Close(); return this; }

    public PicturePath AddCircle(float cx, float cy, float r) { Path.AddCircle(cx, cy, r); return this; }

    public PicturePath AddOval(float left, float top, float right, float bottom)
    {
        Path.AddOval(new SKRect(left, top, right, bottom));
        return this;
    }

    public PicturePath AddRect(float x, float y, float width, float height, float radius = 0)
    {
        // SKRect takes edges, not a size: x 10 and width 30 give a right edge of 40.
        if (radius > 0) Path.AddRoundRect(new SKRect(x, y, x + width, y + height), radius, radius);
        else Path.AddRect(new SKRect(x, y, x + width, y + height));
        return this;
    }

    /// <summary>A closed polygon through the points.</summary>
    public PicturePath AddPolygon(ReadOnlySpan<Vector2> points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            if (i == 0) Path.MoveTo(points[i].X, points[i].Y);
            else Path.LineTo(points[i].X, points[i].Y);
        }
        // An empty span must leave the path alone, because closing here would close a contour
        // begun by earlier calls.
        if (points.Length > 0) Path.Close();
        return this;
    }

    /// <summary>The box around the path: left, top, right, bottom.</summary>
    public (float Left, float Top, float Right, float Bottom) Bounds
    {
        get
        {
            // Measures the curves themselves, not their control points: a quad from (0, 0) by (50,
            // 100) to (100, 0) has its bottom at 50.
            var b = Path.TightBounds;
            return (b.Left, b.Top, b.Right, b.Bottom);
        }
    }

    public void Dispose() => Path.Dispose();
}
