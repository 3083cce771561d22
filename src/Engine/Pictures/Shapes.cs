using SkiaSharp;
using Squish.Engine.UI;

namespace Squish.Engine.Pictures;

/// <summary>
/// The drawing routines behind <see cref="PicturePainter"/>. Icons are drawn in a unit square (the canvas is
/// scaled to the picture), panels and buttons in pixels so their corners stay the same size when sliced.
/// </summary>
internal static class Shapes
{
    static SKTypeface? boldFace;
    static bool faceSearched;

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

    static SKPaint RadialGradient(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, new[] { inner, outer }, null, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft shadow of the path, offset downward, drawn before the shape itself.</summary>
    static void DropShadow(SKCanvas canvas, SKPath path, float offsetY, float blur, float alpha = 0.35f)
    {
        using var paint = Fill(new SKColor(0, 0, 0, (byte)(alpha * 255)));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        canvas.Save();
        canvas.Translate(0, offsetY);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>Light along the upper-left inner edge and shade along the lower-right one: reads as a bevel.</summary>
    static void Bevel(SKCanvas canvas, SKPath path, SKColor baseColour, float width)
    {
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using (var light = Stroke(Tone.WithAlpha(Tone.Shade(baseColour, 0.6f), 0.75f), width))
        {
            canvas.Save();
            canvas.Translate(width * 0.45f, width * 0.45f);
            canvas.DrawPath(path, light);
            canvas.Restore();
        }
        using (var dark = Stroke(Tone.WithAlpha(Tone.Shade(baseColour, -0.45f), 0.6f), width))
        {
            canvas.Save();
            canvas.Translate(-width * 0.45f, -width * 0.45f);
            canvas.DrawPath(path, dark);
            canvas.Restore();
        }
        canvas.Restore();
    }

    static void Sparkle(SKCanvas canvas, float x, float y, float r, float alpha = 0.95f)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        using var paint = Fill(Tone.WithAlpha(SKColors.White, alpha));
        canvas.DrawPath(path, paint);
    }

    static SKTypeface? BoldFace()
    {
        if (faceSearched) return boldFace;
        faceSearched = true;
        string? path = FontLocator.BoldFontPath ?? FontLocator.RegularFontPath;
        boldFace = path != null ? SKTypeface.FromFile(path) : null;
        return boldFace;
    }

    /// <summary>Draws a short text centred on (x, y); returns false when no font is available.</summary>
    static bool CentredText(SKCanvas canvas, string text, float x, float y, float height, SKPaint paint)
    {
        var face = BoldFace();
        if (face == null) return false;
        // Glyph metrics are unreliable at the tiny sizes of unit space: lay the text out 100 times larger.
        const float k = 100f;
        using var font = new SKFont(face, height * k) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(text, out SKRect bounds);
        canvas.Save();
        canvas.Scale(1 / k, 1 / k);
        canvas.DrawText(text, x * k - bounds.MidX, y * k - bounds.MidY, SKTextAlign.Left, font, paint);
        canvas.Restore();
        return true;
    }

    static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    // ---- panels and buttons (pixel space) -------------------------------------------------------------

    public static void Panel(SKCanvas canvas, int w, int h, float radius, SKColor fill, SKColor border, float borderWidth, bool shade)
    {
        float inset = borderWidth * 0.5f;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        float r = Math.Max(0, radius - inset);
        using var paint = shade
            ? VerticalGradient(rect.Top, rect.Bottom, Tone.Shade(fill, 0.10f), Tone.Shade(fill, -0.06f))
            : Fill(fill);
        canvas.DrawRoundRect(rect, r, r, paint);
        if (shade)
        {
            // a faint inner rim of light along the top edge
            using var rim = Stroke(Tone.WithAlpha(SKColors.White, 0.22f * fill.Alpha / 255f), Math.Max(1f, borderWidth * 0.5f));
            var inner = new SKRect(rect.Left + borderWidth, rect.Top + borderWidth, rect.Right - borderWidth, rect.Bottom - borderWidth);
            canvas.Save();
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
        float outline = Math.Max(2f, h * 0.035f);
        float half = outline * 0.5f;
        var whole = new SKRect(half, half, w - half, h - half);
        var face = new SKRect(half, half, w - half, h - half - lip);
        SKColor dark = Tone.Shade(colour, -0.42f);

        using (var lipPaint = Fill(Tone.Shade(colour, -0.30f)))
            canvas.DrawRoundRect(whole, radius, radius, lipPaint);
        using (var facePaint = VerticalGradient(face.Top, face.Bottom, Tone.Shade(colour, 0.22f), colour))
            canvas.DrawRoundRect(face, radius, radius, facePaint);

        // gloss: a soft white band over the upper part of the face
        var gloss = new SKRect(face.Left + outline * 1.5f, face.Top + outline * 1.2f, face.Right - outline * 1.5f, face.Top + face.Height * 0.48f);
        float gr = Math.Max(0, radius - outline * 1.5f);
        using (var glossPaint = VerticalGradient(gloss.Top, gloss.Bottom, Tone.WithAlpha(SKColors.White, 0.42f), Tone.WithAlpha(SKColors.White, 0.06f)))
            canvas.DrawRoundRect(gloss, gr, gr, glossPaint);

        using var stroke = Stroke(dark, outline);
        canvas.DrawRoundRect(whole, radius, radius, stroke);
    }

    // ---- icons (unit space) ---------------------------------------------------------------------------

    public static void Circle(SKCanvas canvas, SKColor fill, SKColor ring, float ringWidth)
    {
        float r = 0.5f - ringWidth * 0.5f - 0.01f;
        using (var paint = RadialGradient(new SKPoint(0.38f, 0.32f), r * 1.6f, Tone.Shade(fill, 0.25f), Tone.Shade(fill, -0.12f)))
            canvas.DrawCircle(0.5f, 0.5f, r, paint);
        if (ringWidth > 0 && ring.Alpha > 0)
        {
            using var stroke = Stroke(ring, ringWidth);
            canvas.DrawCircle(0.5f, 0.5f, r, stroke);
        }
    }

    public static void Gem(SKCanvas canvas, SKColor colour)
    {
        SKPoint l = new(0.07f, 0.40f), a = new(0.29f, 0.18f), m = new(0.50f, 0.18f), b = new(0.71f, 0.18f), r = new(0.93f, 0.40f);
        SKPoint g1 = new(0.34f, 0.40f), g2 = new(0.66f, 0.40f), t = new(0.50f, 0.90f);
        using var outline = new SKPath();
        outline.MoveTo(a); outline.LineTo(b); outline.LineTo(r); outline.LineTo(t); outline.LineTo(l); outline.Close();
        DropShadow(canvas, outline, 0.035f, 0.025f, 0.3f);

        void Facet(SKColor c, params SKPoint[] p)
        {
            using var path = new SKPath();
            path.MoveTo(p[0]);
            for (int i = 1; i < p.Length; i++) path.LineTo(p[i]);
            path.Close();
            using var paint = Fill(c);
            canvas.DrawPath(path, paint);
            using var seam = Stroke(c, 0.004f); // closes hairline gaps between neighbouring facets
            canvas.DrawPath(path, seam);
        }

        Facet(Tone.Shade(colour, 0.15f), l, a, g1);
        Facet(Tone.Shade(colour, 0.42f), a, m, g1);
        Facet(Tone.Shade(colour, 0.62f), m, g2, g1);
        Facet(Tone.Shade(colour, 0.30f), m, b, g2);
        Facet(Tone.Shade(colour, -0.08f), b, r, g2);
        Facet(Tone.Shade(colour, -0.02f), l, g1, t);
        Facet(Tone.Shade(colour, 0.22f), g1, g2, t);
        Facet(Tone.Shade(colour, -0.30f), g2, r, t);

        using (var stroke = Stroke(Tone.Shade(colour, -0.55f), 0.028f))
            canvas.DrawPath(outline, stroke);
        using (var girdle = Stroke(Tone.WithAlpha(Tone.Shade(colour, 0.7f), 0.7f), 0.012f))
            canvas.DrawLine(0.1f, 0.40f, 0.9f, 0.40f, girdle);
        Sparkle(canvas, 0.36f, 0.28f, 0.075f);
        Sparkle(canvas, 0.62f, 0.58f, 0.04f, 0.7f);
    }

    public static void Coin(SKCanvas canvas, SKColor colour, bool dollar)
    {
        const float cx = 0.5f, cy = 0.47f, r = 0.42f;
        using (var disc = new SKPath())
        {
            disc.AddCircle(cx, cy + 0.035f, r);
            DropShadow(canvas, disc, 0.02f, 0.02f, 0.3f);
        }
        SKColor rim = Tone.Shade(colour, -0.35f);
        using (var edge = Fill(Tone.Shade(colour, -0.28f)))
            canvas.DrawCircle(cx, cy + 0.035f, r, edge); // the coin's thickness, seen below the face
        using (var face = RadialGradient(new SKPoint(0.38f, 0.3f), r * 1.7f, Tone.Shade(colour, 0.45f), Tone.Shade(colour, -0.1f)))
            canvas.DrawCircle(cx, cy, r, face);
        using (var outline = Stroke(rim, 0.03f))
        {
            canvas.DrawCircle(cx, cy, r, outline);
            canvas.DrawCircle(cx, cy + 0.035f, r, outline);
        }
        using (var inner = Stroke(Tone.WithAlpha(Tone.Shade(colour, -0.22f), 0.85f), 0.022f))
            canvas.DrawCircle(cx, cy, r * 0.74f, inner);
        using (var innerLight = Stroke(Tone.WithAlpha(Tone.Shade(colour, 0.6f), 0.6f), 0.012f))
            canvas.DrawCircle(cx, cy + 0.014f, r * 0.74f, innerLight);

        // embossed mark: a lighter copy offset down-right beneath a darker one
        SKColor markDark = Tone.Shade(colour, -0.3f), markLight = Tone.Shade(colour, 0.55f);
        bool drawn = false;
        if (dollar)
        {
            using var light = Fill(markLight);
            using var dark = Fill(markDark);
            drawn = CentredText(canvas, "$", cx + 0.012f, cy + 0.012f, 0.42f, light)
                    && CentredText(canvas, "$", cx, cy, 0.42f, dark);
        }
        if (!drawn)
        {
            using var starLight = StarPath(cx + 0.01f, cy + 0.015f, r * 0.5f, r * 0.22f, 5);
            using var star = StarPath(cx, cy, r * 0.5f, r * 0.22f, 5);
            using var light = Fill(markLight);
            using var dark = Fill(markDark);
            using var round = Stroke(markDark, 0.03f);
            canvas.DrawPath(starLight, light);
            canvas.DrawPath(star, dark);
            canvas.DrawPath(star, round);
        }
        using (var gloss = Stroke(Tone.WithAlpha(SKColors.White, 0.55f), 0.03f))
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(cx - r * 0.86f, cy - r * 0.86f, cx + r * 0.86f, cy + r * 0.86f), 200, 55);
            canvas.DrawPath(arc, gloss);
        }
        Sparkle(canvas, 0.73f, 0.2f, 0.06f, 0.9f);
    }

    public static void CashNote(SKCanvas canvas, float aspect, SKColor colour, bool stacked)
    {
        // drawn in a box of 1 x (1 / aspect) units so the note keeps its proportions
        float h = 1f / aspect;
        void Note(float dx, float dy, float angle, bool front)
        {
            canvas.Save();
            canvas.RotateDegrees(angle, 0.5f, h * 0.5f);
            canvas.Translate(dx, dy);
            var rect = new SKRect(0.06f, h * 0.14f, 0.94f, h * 0.86f);
            float corner = rect.Height * 0.08f;
            using var path = new SKPath();
            path.AddRoundRect(rect, corner, corner);
            if (front) DropShadow(canvas, path, h * 0.03f, 0.015f, 0.3f);
            SKColor body = front ? colour : Tone.Shade(colour, -0.15f);
            using (var paint = VerticalGradient(rect.Top, rect.Bottom, Tone.Shade(body, 0.18f), Tone.Shade(body, -0.06f)))
                canvas.DrawPath(path, paint);
            using (var outline = Stroke(Tone.Shade(body, -0.5f), 0.018f))
                canvas.DrawPath(path, outline);
            if (front)
            {
                var frame = rect;
                frame.Inflate(-rect.Height * 0.1f, -rect.Height * 0.1f);
                using (var framePaint = Stroke(Tone.WithAlpha(Tone.Shade(body, 0.55f), 0.9f), 0.012f))
                    canvas.DrawRoundRect(frame, corner * 0.6f, corner * 0.6f, framePaint);
                float ovalR = rect.Height * 0.3f;
                using (var oval = Fill(Tone.Shade(body, 0.42f)))
                    canvas.DrawOval(rect.MidX, rect.MidY, ovalR * 1.15f, ovalR, oval);
                using (var ovalRim = Stroke(Tone.Shade(body, -0.3f), 0.012f))
                    canvas.DrawOval(rect.MidX, rect.MidY, ovalR * 1.15f, ovalR, ovalRim);
                using (var mark = Fill(Tone.Shade(body, -0.45f)))
                {
                    if (!CentredText(canvas, "$", rect.MidX, rect.MidY, ovalR * 1.35f, mark))
                        canvas.DrawCircle(rect.MidX, rect.MidY, ovalR * 0.45f, mark);
                }
                using var dots = Fill(Tone.Shade(body, 0.4f));
                float inset = rect.Height * 0.22f, dr = rect.Height * 0.06f;
                canvas.DrawCircle(rect.Left + inset, rect.Top + inset, dr, dots);
                canvas.DrawCircle(rect.Right - inset, rect.Top + inset, dr, dots);
                canvas.DrawCircle(rect.Left + inset, rect.Bottom - inset, dr, dots);
                canvas.DrawCircle(rect.Right - inset, rect.Bottom - inset, dr, dots);
            }
            canvas.Restore();
        }
        if (stacked)
        {
            canvas.Save();
            canvas.Scale(0.92f, 0.92f, 0.5f, h * 0.5f);
            Note(0.0f, -h * 0.07f, -7f, false);
            Note(0.0f, h * 0.05f, 3f, true);
            canvas.Restore();
        }
        else Note(0, 0, 0, true);
    }

    static SKPath PuzzlePath()
    {
        const float x0 = 0.2f, y0 = 0.22f, x1 = 0.76f, y1 = 0.78f, knob = 0.115f;
        var body = new SKPath();
        body.AddRoundRect(new SKRect(x0, y0, x1, y1), 0.035f, 0.035f);
        float mx = (x0 + x1) / 2, my = (y0 + y1) / 2;
        using var top = new SKPath();
        top.AddCircle(mx, y0 - knob * 0.55f, knob);
        using var right = new SKPath();
        right.AddCircle(x1 + knob * 0.55f, my, knob);
        using var bottom = new SKPath();
        bottom.AddCircle(mx, y1 - knob * 0.45f, knob * 0.92f);
        using var left = new SKPath();
        left.AddCircle(x0 - knob * 0.45f + knob * 0.9f, my, knob * 0.92f);
        // necks so the tabs do not pinch where they meet the body
        using var topNeck = new SKPath();
        topNeck.AddRect(new SKRect(mx - knob * 0.55f, y0 - knob * 0.6f, mx + knob * 0.55f, y0 + 0.01f));
        using var rightNeck = new SKPath();
        rightNeck.AddRect(new SKRect(x1 - 0.01f, my - knob * 0.55f, x1 + knob * 0.6f, my + knob * 0.55f));
        using var bottomNeck = new SKPath();
        bottomNeck.AddRect(new SKRect(mx - knob * 0.5f, y1 - knob * 0.5f, mx + knob * 0.5f, y1 + 0.01f));
        using var leftNeck = new SKPath();
        leftNeck.AddRect(new SKRect(x0 - 0.01f, my - knob * 0.5f, x0 + knob * 0.5f, my + knob * 0.5f));

        SKPath result = body;
        foreach (var (path, op) in new[]
                 {
                     (top, SKPathOp.Union), (topNeck, SKPathOp.Union), (right, SKPathOp.Union), (rightNeck, SKPathOp.Union),
                     (bottom, SKPathOp.Difference), (bottomNeck, SKPathOp.Difference),
                     (left, SKPathOp.Difference), (leftNeck, SKPathOp.Difference),
                 })
        {
            var next = result.Op(path, op) ?? result;
            if (!ReferenceEquals(next, result)) result.Dispose();
            result = next;
        }
        return result;
    }

    public static void PuzzlePiece(SKCanvas canvas, SKColor colour)
    {
        using var path = PuzzlePath();
        DropShadow(canvas, path, 0.03f, 0.02f, 0.3f);
        var b = path.Bounds;
        using (var paint = VerticalGradient(b.Top, b.Bottom, Tone.Shade(colour, 0.22f), Tone.Shade(colour, -0.1f)))
            canvas.DrawPath(path, paint);
        Bevel(canvas, path, colour, 0.05f);
        using (var outline = Stroke(Tone.Shade(colour, -0.5f), 0.026f))
            canvas.DrawPath(path, outline);
        Sparkle(canvas, 0.33f, 0.34f, 0.05f, 0.8f);
    }

    public static void GiftBox(SKCanvas canvas, SKColor box, SKColor ribbon)
    {
        SKColor boxDark = Tone.Shade(box, -0.5f), ribbonDark = Tone.Shade(ribbon, -0.45f);
        var body = new SKRect(0.15f, 0.46f, 0.85f, 0.9f);
        var lid = new SKRect(0.09f, 0.33f, 0.91f, 0.49f);
        using (var shadowPath = new SKPath())
        {
            shadowPath.AddRect(new SKRect(body.Left, lid.Top, body.Right, body.Bottom));
            DropShadow(canvas, shadowPath, 0.025f, 0.02f, 0.28f);
        }
        // bow loops behind the lid
        void Loop(float angle)
        {
            canvas.Save();
            canvas.RotateDegrees(angle, 0.5f, 0.33f);
            var oval = new SKRect(0.48f, 0.2f, 0.8f, 0.36f);
            using (var fill = VerticalGradient(oval.Top, oval.Bottom, Tone.Shade(ribbon, 0.25f), Tone.Shade(ribbon, -0.1f)))
                canvas.DrawOval(oval, fill);
            var hole = new SKRect(0.56f, 0.25f, 0.72f, 0.31f);
            using (var holePaint = Fill(Tone.Shade(ribbon, -0.35f)))
                canvas.DrawOval(hole, holePaint);
            using (var outline = Stroke(ribbonDark, 0.02f))
                canvas.DrawOval(oval, outline);
            canvas.Restore();
        }
        canvas.Save();
        canvas.Scale(-1, 1, 0.5f, 0);
        Loop(-28);
        canvas.Restore();
        Loop(-28);

        using (var bodyPaint = VerticalGradient(body.Top, body.Bottom, Tone.Shade(box, 0.08f), Tone.Shade(box, -0.12f)))
            canvas.DrawRect(body, bodyPaint);
        using (var under = Fill(Tone.WithAlpha(boxDark, 0.35f)))
            canvas.DrawRect(new SKRect(body.Left, body.Top, body.Right, body.Top + 0.035f), under); // the lid's shadow
        using (var band = VerticalGradient(body.Top, body.Bottom, Tone.Shade(ribbon, 0.1f), Tone.Shade(ribbon, -0.12f)))
            canvas.DrawRect(new SKRect(0.43f, body.Top, 0.57f, body.Bottom), band);
        using (var outline = Stroke(boxDark, 0.024f))
            canvas.DrawRect(body, outline);

        using (var lidPaint = VerticalGradient(lid.Top, lid.Bottom, Tone.Shade(box, 0.3f), Tone.Shade(box, 0.02f)))
            canvas.DrawRoundRect(lid, 0.02f, 0.02f, lidPaint);
        using (var lidBand = Fill(Tone.Shade(ribbon, 0.18f)))
            canvas.DrawRect(new SKRect(0.42f, lid.Top, 0.58f, lid.Bottom), lidBand);
        using (var outline = Stroke(boxDark, 0.024f))
            canvas.DrawRoundRect(lid, 0.02f, 0.02f, outline);
        using (var bandLines = Stroke(ribbonDark, 0.014f))
        {
            canvas.DrawLine(0.43f, body.Top, 0.43f, body.Bottom, bandLines);
            canvas.DrawLine(0.57f, body.Top, 0.57f, body.Bottom, bandLines);
            canvas.DrawLine(0.42f, lid.Top, 0.42f, lid.Bottom, bandLines);
            canvas.DrawLine(0.58f, lid.Top, 0.58f, lid.Bottom, bandLines);
        }
        using (var knot = VerticalGradient(0.28f, 0.38f, Tone.Shade(ribbon, 0.3f), ribbon))
            canvas.DrawRoundRect(new SKRect(0.44f, 0.28f, 0.56f, 0.38f), 0.03f, 0.03f, knot);
        using (var knotLine = Stroke(ribbonDark, 0.02f))
            canvas.DrawRoundRect(new SKRect(0.44f, 0.28f, 0.56f, 0.38f), 0.03f, 0.03f, knotLine);
        using (var shine = Fill(Tone.WithAlpha(SKColors.White, 0.28f)))
            canvas.DrawRect(new SKRect(0.2f, lid.Top + 0.025f, 0.36f, lid.Top + 0.05f), shine);
    }

    public static void Star(SKCanvas canvas, SKColor colour, int points, float innerRatio)
    {
        using var path = StarPath(0.5f, 0.53f, 0.43f, 0.43f * innerRatio, points);
        DropShadow(canvas, path, 0.03f, 0.02f, 0.3f);
        using (var round = Stroke(Tone.Shade(colour, 0.05f), 0.07f))
            canvas.DrawPath(path, round); // rounds the tips
        using (var paint = VerticalGradient(0.1f, 0.95f, Tone.Shade(colour, 0.35f), Tone.Shade(colour, -0.12f)))
            canvas.DrawPath(path, paint);
        Bevel(canvas, path, colour, 0.045f);
        using (var outline = Stroke(Tone.Shade(colour, -0.5f), 0.025f))
        {
            using var outer = new SKPath();
            using var widened = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 0.07f, StrokeJoin = SKStrokeJoin.Round };
            widened.GetFillPath(path, outer);
            using var merged = outer.Op(path, SKPathOp.Union);
            canvas.DrawPath(merged ?? path, outline);
        }
        Sparkle(canvas, 0.4f, 0.38f, 0.06f, 0.85f);
    }

    public static void CheckMark(SKCanvas canvas, SKColor colour, SKColor? disc)
    {
        if (disc is SKColor d)
        {
            using var discPath = new SKPath();
            discPath.AddCircle(0.5f, 0.5f, 0.45f);
            DropShadow(canvas, discPath, 0.025f, 0.02f, 0.25f);
            using (var paint = RadialGradient(new SKPoint(0.38f, 0.3f), 0.7f, Tone.Shade(d, 0.25f), Tone.Shade(d, -0.1f)))
                canvas.DrawPath(discPath, paint);
            using var rim = Stroke(Tone.Shade(d, -0.45f), 0.025f);
            canvas.DrawPath(discPath, rim);
        }
        using var tick = new SKPath();
        if (disc is null)
        {
            tick.MoveTo(0.14f, 0.52f); tick.LineTo(0.4f, 0.78f); tick.LineTo(0.86f, 0.24f);
        }
        else
        {
            tick.MoveTo(0.27f, 0.52f); tick.LineTo(0.44f, 0.68f); tick.LineTo(0.74f, 0.34f);
        }
        float width = disc is null ? 0.17f : 0.11f;
        using (var under = Stroke(Tone.Shade(colour, -0.5f), width + 0.05f))
            canvas.DrawPath(tick, under);
        using (var main = Stroke(colour, width))
            canvas.DrawPath(tick, main);
        using var shine = Stroke(Tone.WithAlpha(Tone.Shade(colour, 0.7f), 0.8f), width * 0.28f);
        canvas.Save();
        canvas.Translate(-width * 0.12f, -width * 0.16f);
        canvas.DrawPath(tick, shine);
        canvas.Restore();
    }

    public static void Lock(SKCanvas canvas, SKColor colour)
    {
        var body = new SKRect(0.2f, 0.43f, 0.8f, 0.9f);
        using (var shadow = new SKPath())
        {
            shadow.AddRoundRect(body, 0.08f, 0.08f);
            DropShadow(canvas, shadow, 0.025f, 0.02f, 0.3f);
        }
        SKColor metal = new(0xB8, 0xC2, 0xCE);
        using (var shackle = new SKPath())
        {
            shackle.MoveTo(0.32f, 0.46f);
            shackle.LineTo(0.32f, 0.33f);
            shackle.ArcTo(new SKRect(0.32f, 0.13f, 0.68f, 0.49f), 180, 180, false);
            shackle.LineTo(0.68f, 0.46f);
            using (var outline = Stroke(Tone.Shade(metal, -0.55f), 0.13f)) canvas.DrawPath(shackle, outline);
            using (var steel = Stroke(metal, 0.085f)) canvas.DrawPath(shackle, steel);
            using var shine = Stroke(Tone.WithAlpha(SKColors.White, 0.6f), 0.025f);
            canvas.Save();
            canvas.Translate(-0.012f, -0.01f);
            canvas.DrawPath(shackle, shine);
            canvas.Restore();
        }
        using var bodyPath = new SKPath();
        bodyPath.AddRoundRect(body, 0.08f, 0.08f);
        using (var paint = VerticalGradient(body.Top, body.Bottom, Tone.Shade(colour, 0.3f), Tone.Shade(colour, -0.15f)))
            canvas.DrawPath(bodyPath, paint);
        Bevel(canvas, bodyPath, colour, 0.04f);
        using (var outline = Stroke(Tone.Shade(colour, -0.55f), 0.026f))
            canvas.DrawPath(bodyPath, outline);
        using var hole = new SKPath();
        hole.AddCircle(0.5f, 0.61f, 0.065f);
        using var slot = new SKPath();
        slot.MoveTo(0.47f, 0.63f); slot.LineTo(0.53f, 0.63f); slot.LineTo(0.555f, 0.77f); slot.LineTo(0.445f, 0.77f); slot.Close();
        using var keyhole = hole.Op(slot, SKPathOp.Union) ?? hole;
        using (var dark = Fill(Tone.Shade(colour, -0.7f))) canvas.DrawPath(keyhole, dark);
        using var rim = Stroke(Tone.WithAlpha(Tone.Shade(colour, 0.5f), 0.7f), 0.012f);
        canvas.Save();
        canvas.Translate(0.006f, 0.008f);
        canvas.DrawPath(keyhole, rim);
        canvas.Restore();
    }

    public static void Cross(SKCanvas canvas, SKColor colour)
    {
        using var path = new SKPath();
        path.MoveTo(0.25f, 0.25f); path.LineTo(0.75f, 0.75f);
        path.MoveTo(0.75f, 0.25f); path.LineTo(0.25f, 0.75f);
        using (var under = Stroke(Tone.Shade(colour, -0.5f), 0.2f)) canvas.DrawPath(path, under);
        using (var main = Stroke(colour, 0.14f)) canvas.DrawPath(path, main);
    }

    public static void Chevron(SKCanvas canvas, SKColor colour)
    {
        using var path = new SKPath();
        path.MoveTo(0.22f, 0.36f); path.LineTo(0.5f, 0.66f); path.LineTo(0.78f, 0.36f);
        using var main = Stroke(colour, 0.14f);
        canvas.DrawPath(path, main);
    }

    public static void Glow(SKCanvas canvas, SKColor colour, int rays)
    {
        using (var halo = RadialGradient(new SKPoint(0.5f, 0.5f), 0.5f, colour, Tone.WithAlpha(colour, 0)))
            canvas.DrawCircle(0.5f, 0.5f, 0.5f, halo);
        if (rays <= 0) return;
        using var rayPaint = RadialGradient(new SKPoint(0.5f, 0.5f), 0.5f, Tone.WithAlpha(colour, colour.Alpha / 255f * 0.8f), Tone.WithAlpha(colour, 0));
        using var path = new SKPath();
        float step = MathF.PI * 2 / rays;
        for (int i = 0; i < rays; i++)
        {
            float a0 = i * step - step * 0.22f, a1 = i * step + step * 0.22f;
            path.MoveTo(0.5f, 0.5f);
            path.LineTo(0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0));
            path.LineTo(0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1));
            path.Close();
        }
        canvas.DrawPath(path, rayPaint);
    }

    // ---- flags (pixel space) --------------------------------------------------------------------------

    public static void Flag(SKCanvas canvas, int w, int h, FlagLayout layout, IReadOnlyList<SKColor> colours)
    {
        float corner = h * 0.08f;
        var rect = new SKRect(1, 1, w - 1, h - 1);
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(rect, corner, corner);
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        SKColor C(int i) => colours[Math.Min(i, colours.Count - 1)];
        switch (layout)
        {
            case FlagLayout.HorizontalStripes:
                for (int i = 0; i < colours.Count; i++)
                {
                    using var p = Fill(colours[i]);
                    float top = rect.Top + rect.Height * i / colours.Count, bottom = rect.Top + rect.Height * (i + 1) / colours.Count;
                    canvas.DrawRect(new SKRect(rect.Left, top, rect.Right, bottom + (i + 1 < colours.Count ? 1 : 0)), p);
                }
                break;
            case FlagLayout.VerticalStripes:
                for (int i = 0; i < colours.Count; i++)
                {
                    using var p = Fill(colours[i]);
                    float left = rect.Left + rect.Width * i / colours.Count, right = rect.Left + rect.Width * (i + 1) / colours.Count;
                    canvas.DrawRect(new SKRect(left, rect.Top, right + (i + 1 < colours.Count ? 1 : 0), rect.Bottom), p);
                }
                break;
            case FlagLayout.Disc:
            {
                using (var bg = Fill(C(0))) canvas.DrawRect(rect, bg);
                using var disc = Fill(C(1));
                canvas.DrawCircle(rect.MidX, rect.MidY, rect.Height * 0.3f, disc);
                break;
            }
            case FlagLayout.NordicCross:
            {
                using (var bg = Fill(C(0))) canvas.DrawRect(rect, bg);
                float cx = rect.Left + rect.Width * 0.36f, cy = rect.MidY;
                float outer = rect.Height * (colours.Count > 2 ? 0.26f : 0.18f);
                using (var cross = Fill(C(1)))
                {
                    canvas.DrawRect(new SKRect(cx - outer / 2, rect.Top, cx + outer / 2, rect.Bottom), cross);
                    canvas.DrawRect(new SKRect(rect.Left, cy - outer / 2, rect.Right, cy + outer / 2), cross);
                }
                if (colours.Count > 2)
                {
                    float inner = outer * 0.5f;
                    using var innerCross = Fill(C(2));
                    canvas.DrawRect(new SKRect(cx - inner / 2, rect.Top, cx + inner / 2, rect.Bottom), innerCross);
                    canvas.DrawRect(new SKRect(rect.Left, cy - inner / 2, rect.Right, cy + inner / 2), innerCross);
                }
                break;
            }
            case FlagLayout.Canton:
            {
                // stripes with a block in the upper hoist corner: colours[0] is the block, the rest alternate as stripes
                int stripes = Math.Max(1, colours.Count - 1) * 3 + 1;
                for (int i = 0; i < stripes; i++)
                {
                    using var p = Fill(C(1 + i % Math.Max(1, colours.Count - 1)));
                    float top = rect.Top + rect.Height * i / stripes, bottom = rect.Top + rect.Height * (i + 1) / stripes;
                    canvas.DrawRect(new SKRect(rect.Left, top, rect.Right, bottom + 1), p);
                }
                using var block = Fill(C(0));
                canvas.DrawRect(new SKRect(rect.Left, rect.Top, rect.Left + rect.Width * 0.42f, rect.Top + rect.Height * 0.54f), block);
                break;
            }
        }
        // a gentle sheen so flat colours read as cloth
        using (var sheen = VerticalGradient(rect.Top, rect.Bottom, Tone.WithAlpha(SKColors.White, 0.22f), Tone.WithAlpha(SKColors.Black, 0.12f)))
            canvas.DrawRect(rect, sheen);
        canvas.Restore();
        using var border = Stroke(new SKColor(0, 0, 0, 70), Math.Max(1f, h * 0.02f));
        canvas.DrawRoundRect(rect, corner, corner, border);
    }
}
