/*
 * Paints panels and buttons as layers on a canvas the caller owns, each layer covering part of the
 * one before, so the order of the draws matters. PicturePainter clamps the radius beforehand and
 * works out its slice borders from the same radius, border width and lip, so corner details drawn
 * here have to stay within those margins.
 */
using SkiaSharp;

namespace Squish.Engine.Pictures;

/// <summary>
/// The drawing routines behind <see cref="PicturePainter"/>: panels and buttons, drawn in pixels so that their
/// corners stay the same size when sliced.
/// </summary>
internal static class Shapes
{
    static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    static SKPaint VerticalGradient(float top, float bottom, SKColor topColour, SKColor bottomColour) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            new[] { topColour, bottomColour }, null, SKShaderTileMode.Clamp),
    };

    public static void Panel(SKCanvas canvas, int w, int h, float radius, SKColor fill, SKColor border, float borderWidth, bool shade)
    {
        // A stroke straddles its path, so half the border width is kept free: a border of 4 on a
        // width of 100 puts the path at 2 to 98 and the ink at 0 to 100.
        float inset = borderWidth * 0.5f;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        // Shrinking the radius by the inset gives the border's outer edge the requested radius: 12
        // with a border of 4 is 10 here and 12 outside.
        float r = Math.Max(0, radius - inset);
        using var paint = shade
            ? VerticalGradient(rect.Top, rect.Bottom, Tone.Shade(fill, 0.10f), Tone.Shade(fill, -0.06f))
            : Fill(fill);
        canvas.DrawRoundRect(rect, r, r, paint);
        if (shade)
        {
            // a faint inner rim of light along the top edge
            using var rim = Stroke(Tone.WithAlpha(SKColors.White, 0.22f * fill.Alpha / 255f), Math.Max(1f, borderWidth * 0.5f));
            // A full border width further in, the rim clears the border: for a border of 4, the
            // border ends at 4 and the rim covers 5 to 7.
            var inner = new SKRect(rect.Left + borderWidth, rect.Top + borderWidth, rect.Right - borderWidth, rect.Bottom - borderWidth);
            canvas.Save();
            // Cuts the rim off where the top corners end, so that it does not run down the sides.
            canvas.ClipRect(new SKRect(0, 0, w, rect.Top + r + borderWidth));
            canvas.DrawRoundRect(inner, Math.Max(0, r - borderWidth), Math.Max(0, r - borderWidth), rim);
            canvas.Restore();
        }
        if (borderWidth > 0 && border.Alpha > 0)
        {
            using var stroke = Stroke(border, borderWidth);
            canvas.DrawRoundRect(rect, r, r, stroke);
        }
    }

    public static void Button(SKCanvas canvas, int w, int h, float radius, SKColor colour, float lip)
    {
        // The floor of 2 applies to low buttons: height 40 would give 1.4, while height 100 gives
        // 3.5.
        float outline = Math.Max(2f, h * 0.035f);
        float half = outline * 0.5f;
        var whole = new SKRect(half, half, w - half, h - half);
        // Ends higher than the whole by the lip, which leaves a strip of the darker lip colour
        // visible below.
        var face = new SKRect(half, half, w - half, h - half - lip);
        SKColor dark = Tone.Shade(colour, -0.42f);

        using (var lipPaint = Fill(Tone.Shade(colour, -0.30f)))
            canvas.DrawRoundRect(whole, radius, radius, lipPaint);
        using (var facePaint = VerticalGradient(face.Top, face.Bottom, Tone.Shade(colour, 0.22f), colour))
            canvas.DrawRoundRect(face, radius, radius, facePaint);

        // gloss: a soft white band over the upper part of the face
        var gloss = new SKRect(face.Left + outline * 1.5f, face.Top + outline * 1.2f, face.Right - outline * 1.5f, face.Top + face.Height * 0.48f);
        // Reduced by the side inset so that the gloss corners follow those of the face.
        float gr = Math.Max(0, radius - outline * 1.5f);
        using (var glossPaint = VerticalGradient(gloss.Top, gloss.Bottom, Tone.WithAlpha(SKColors.White, 0.42f), Tone.WithAlpha(SKColors.White, 0.06f)))
            canvas.DrawRoundRect(gloss, gr, gr, glossPaint);

        // Drawn last and around the whole shape, so one outline covers the edges of both face and
        // lip.
        using var stroke = Stroke(dark, outline);
        canvas.DrawRoundRect(whole, radius, radius, stroke);
    }
}
