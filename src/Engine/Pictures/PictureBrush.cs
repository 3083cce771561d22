using System.Numerics;
using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>How a shape is filled: one colour, a linear gradient between two points or a radial one.</summary>
public readonly record struct PictureBrush
{
    internal enum Kind { Solid, Linear, Radial }

    internal Kind Mode { get; init; }
    internal Color A { get; init; }
    internal Color B { get; init; }
    internal Vector2 From { get; init; }
    internal Vector2 To { get; init; }
    internal float Radius { get; init; }

    public static PictureBrush Solid(Color colour) => new() { Mode = Kind.Solid, A = colour, B = colour };

    /// <summary>A gradient from <paramref name="fromColour"/> at <paramref name="from"/> to <paramref name="toColour"/> at <paramref name="to"/>.</summary>
    public static PictureBrush Linear(Vector2 from, Color fromColour, Vector2 to, Color toColour)
        => new() { Mode = Kind.Linear, From = from, To = to, A = fromColour, B = toColour };

    /// <summary>A gradient from <paramref name="inner"/> at <paramref name="centre"/> to <paramref name="outer"/> at <paramref name="radius"/>.</summary>
    public static PictureBrush Radial(Vector2 centre, float radius, Color inner, Color outer)
        => new() { Mode = Kind.Radial, From = centre, Radius = radius, A = inner, B = outer };

    /// <summary>A top-to-bottom gradient over the rows <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static PictureBrush Vertical(float top, Color topColour, float bottom, Color bottomColour)
        => Linear(new Vector2(0, top), topColour, new Vector2(0, bottom), bottomColour);

    public static implicit operator PictureBrush(Color colour) => Solid(colour);

    internal SKPaint ToPaint(SKPaintStyle style, float strokeWidth = 0)
    {
        var paint = new SKPaint
        {
            IsAntialias = true, Style = style, StrokeWidth = strokeWidth,
            StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        };
        switch (Mode)
        {
            case Kind.Linear:
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(From.X, From.Y), new SKPoint(To.X, To.Y),
                    new[] { PictureCanvas.Sk(A), PictureCanvas.Sk(B) }, null, SKShaderTileMode.Clamp);
                break;
            case Kind.Radial:
                paint.Shader = SKShader.CreateRadialGradient(new SKPoint(From.X, From.Y), Math.Max(Radius, 1e-4f),
                    new[] { PictureCanvas.Sk(A), PictureCanvas.Sk(B) }, null, SKShaderTileMode.Clamp);
                break;
            default:
                paint.Color = PictureCanvas.Sk(A);
                break;
        }
        return paint;
    }
}
