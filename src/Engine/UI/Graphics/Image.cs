/*
 * Builds the triangles of a UI picture as one stretched quad, up to nine slices, or a partial
 * fill. Property setters that alter the shape mark the mesh dirty, and the base class then clears
 * the stream and calls OnPopulateMesh, which picks the builder by type. Rectangles have y going up
 * while texture rows go down, so the code that maps points to the texture flips v. The alpha hit
 * test uses the same mapping to read a pixel under the pointer.
 */
using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// Sliced needs a sprite with a border; without one the image is drawn as Simple.
/// </summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine slices: corners keep their size, edges stretch one way, the centre both ways.</summary>
    Sliced,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/>, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>
/// Horizontal and Vertical cut the rectangle straight; the radial methods sweep around a corner,
/// the middle of an edge, or the centre.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial 90: the corners. Radial 180 and 360: the edges.</summary>
public enum FillOrigin
{
    /// <summary>
    /// The names share numbers, so a value means something only together with the fill method: 1 is
    /// the left edge for Radial180 but the right edge for Radial360.
    /// </summary>
    Left = 0, Right = 1,
    Bottom = 0, Top = 1,
    BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3,
    Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3,
    Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3,
}

/// <summary>A picture (or plain colour without one), tinted by <see cref="Graphic.Color"/>.</summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fillMethod = FillMethod.Radial360;
    private int fillOrigin;
    private float fillAmount = 1f;
    private bool fillClockwise = true, preserveAspect, fillCenter = true;
    private float pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Scratch list for Filled, reused between builds. S is the angle in degrees swept from the
    /// start of the fill, P the point on the rectangle's outline.
    /// </summary>
    private readonly List<(float S, Vector2 P)> fanPoints = new(8);

    /// <summary>
    /// Compared by reference, so only assigning another sprite object asks for a rebuild.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetVerticesDirty(); } } }

    public ImageType Type { get => type; set { if (type != value) { type = value; SetVerticesDirty(); } } }

    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>A <see cref="UI.FillOrigin"/> value that suits <see cref="FillMethod"/> (0..1 or 0..3).</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value & 3; SetVerticesDirty(); } } }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Clamping first means that setting 1.2 on a full image changes nothing. Other types store
        // the amount without a rebuild, as switching Type marks the mesh dirty anyway.
        set { float v = Math.Clamp(value, 0f, 1f); if (fillAmount != v) { fillAmount = v; if (type == ImageType.Filled) SetVerticesDirty(); } }
    }

    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>A simple image keeps the picture's proportions inside its rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter { get => fillCenter; set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } } }

    /// <summary>Divides a sliced image's border: 2 halves the corners.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The lower limit keeps Sliced from dividing by zero.
        set { float v = Math.Max(0.01f, value); if (pixelsPerUnitMultiplier != v) { pixelsPerUnitMultiplier = v; SetVerticesDirty(); } }
    }

    /// <summary>Rays pass through pixels whose alpha is below this (0 = the whole rectangle catches rays).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => sprite?.Texture;

    /// <summary>Sizes the rectangle to the picture's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        // A 200 pixel wide sprite becomes 200 units wide at 100 pixels per unit, and 400 at 50.
        RectTransform.Size = sprite.Size * (100f / sprite.PixelsPerUnit);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || sprite is null) return true;
        var r = RectTransform.Rect;
        // An empty rectangle catches no rays, which also avoids dividing by zero below.
        if (r.Width <= 0 || r.Height <= 0) return false;
        var uv = sprite.UvRect;
        float u = uv.X + (localPoint.X - r.X) / r.Width * uv.Width;
        // Measured down from the top edge, because v grows downward: a point at YMax gives uv.Y.
        float v = uv.Y + (r.YMax - localPoint.Y) / r.Height * uv.Height;
        var tex = sprite.Texture;
        // A point on the far edge would land one pixel outside: u = 1 in a texture 64 wide gives
        // 64, clamped to 63.
        int px = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1), py = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
        // Four bytes per pixel with alpha last. At a threshold of 0.5, an alpha of 127 lets the
        // ray through and 128 stops it.
        return tex.Pixels[(py * tex.Width + px) * 4 + 3] / 255f >= AlphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(List<UIVertex> stream, float pixelsPerUnit)
    {
        var rect = RectTransform.Rect;
        Color32 c = Color;
        // Without a sprite the coordinates run from 0 to 1, so fills still work on plain colour.
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (type)
        {
            case ImageType.Sliced when sprite is { HasBorder: true }:
                Sliced(stream, rect, c, sprite);
                break;
            case ImageType.Filled:
                Filled(stream, rect, c, uv);
                break;
            default:
                // Proportions are kept only on this path; sliced and filled images use the whole
                // rectangle.
                if (preserveAspect && sprite is not null) rect = FitAspect(rect, sprite.Size);
                VertexStream.AddRect(stream, rect, c, uv);
                break;
        }
    }

    /// <summary>
    /// Returns the largest centred rectangle with the picture's proportions. A square picture in
    /// 200 by 100 gets 100 by 100, moved 50 to the right. Empty sizes return the rectangle
    /// unchanged.
    /// </summary>
    static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    void Sliced(List<UIVertex> stream, Rect r, Color32 c, Sprite s)
    {
        var b = s.Border;                      // pixels: left, bottom, right, top
        // Units per border pixel: at 100 pixels per unit and a multiplier of 2 this is 0.5, so a
        // 20 pixel border is drawn 10 wide.
        float unit = 100f / s.PixelsPerUnit / pixelsPerUnitMultiplier;
        float bl = b.X * unit, bb = b.Y * unit, br = b.Z * unit, bt = b.W * unit;
        // a rectangle smaller than its borders shrinks them in proportion
        if (bl + br > r.Width && bl + br > 0) { float k = r.Width / (bl + br); bl *= k; br *= k; }
        // Borders of 30 and 30 in a height of 40 become 20 and 20, which leaves the middle row no
        // height.
        if (bb + bt > r.Height && bb + bt > 0) { float k = r.Height / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + bl, r.XMax - br, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bb, r.YMax - bt, r.YMax };
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Uses the border in pixels, not the scaled one, so each corner shows the same part of the
        // picture however large it is drawn.
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - b.Y / th, uv.YMin + b.W / th, uv.YMin }; // bottom to top
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            if (!fillCenter && xi == 1 && yi == 1) continue;
            // Skips slices without area, such as a missing border or a centre squeezed out by
            // shrunken borders.
            if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
            VertexStream.AddQuad(stream,
                new UIVertex(xs[xi], ys[yi], c, us[xi], vs[yi]),
                new UIVertex(xs[xi], ys[yi + 1], c, us[xi], vs[yi + 1]),
                new UIVertex(xs[xi + 1], ys[yi + 1], c, us[xi + 1], vs[yi + 1]),
                new UIVertex(xs[xi + 1], ys[yi], c, us[xi + 1], vs[yi]));
        }
    }

    /// <summary>
    /// Gives a point the texture coordinate of its place within r. A rectangle without width or
    /// height uses its left or top coordinate instead of dividing by zero.
    /// </summary>
    static UIVertex At(Vector2 p, Rect r, Rect uv, Color32 c)
    {
        float u = uv.X + (r.Width > 0 ? (p.X - r.X) / r.Width : 0) * uv.Width;
        float v = uv.Y + (r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0) * uv.Height;
        return new UIVertex(p.X, p.Y, c, u, v);
    }

    void Filled(List<UIVertex> stream, Rect r, Color32 c, Rect uv)
    {
        // Adds nothing, so the image is not drawn.
        if (fillAmount <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // At 0.25 a width of 200 shows 50, from the right for origin 1 and from the left
                // otherwise. Quad takes coordinates from the whole rectangle, so the picture is
                // cropped, not squeezed.
                float w = r.Width * fillAmount;
                var part = fillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                Quad(stream, part, r, uv, c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount;
                var part = fillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                Quad(stream, part, r, uv, c);
                return;
            }
        }
        // A full circle covers the whole rectangle, so one quad replaces the fan.
        if (fillAmount >= 1 && fillMethod == FillMethod.Radial360)
        {
            Quad(stream, r, r, uv, c);
            return;
        }
        // radial fills: a fan from the centre over the part of the rectangle inside the swept angle
        Vector2 centre;
        // For Radial90 and Radial180, interior is the direction from the pivot through the middle
        // of the area and half is the angle to either side. For Radial360, interior is the
        // starting direction itself.
        float interior, half;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                centre = (fillOrigin & 3) switch
                {
                    0 => new Vector2(r.XMin, r.YMin),
                    1 => new Vector2(r.XMin, r.YMax),
                    2 => new Vector2(r.XMax, r.YMax),
                    _ => new Vector2(r.XMax, r.YMin),
                };
                // From the bottom left corner, 45 degrees points into the rectangle; the others
                // are its mirror images.
                interior = (fillOrigin & 3) switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                half = 45f;
                break;
            }
            case FillMethod.Radial180:
            {
                centre = (fillOrigin & 3) switch
                {
                    0 => new Vector2(r.Center.X, r.YMin),
                    1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                interior = (fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                half = 90f;
                break;
            }
            default:
            {
                centre = r.Center;
                // the fill starts pointing at its origin edge
                interior = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                half = 0f;
                break;
            }
        }
        // Angles grow counterclockwise with y up, so a clockwise fill counts down.
        float dir = fillClockwise ? -1f : 1f;
        // Radial90 from the bottom left, clockwise: 45 + 45 = 90, so it starts straight up and
        // sweeps towards 0. Counterclockwise it starts at 0.
        float start = fillMethod == FillMethod.Radial360 ? interior : interior - dir * half;
        float sweep = (fillMethod == FillMethod.Radial360 ? 360f : half * 2f) * fillAmount;

        fanPoints.Clear();
        fanPoints.Add((0f, Boundary(r, centre, start)));
        // Corners inside the sweep must join the fan, or its outer edge would cut straight across
        // them.
        Span<Vector2> corners = stackalloc Vector2[] { new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin) };
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // A corner that is the pivot has no direction from it.
            if (d.LengthSquared() < 1e-6f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Turns the corner's angle into degrees swept from the start, 0 to 360. The remainder
            // can be negative in C#, hence the added 360: with start 90 clockwise, an angle of 180
            // gives -90, then 270.
            float s = ((angle - start) * dir % 360f + 360f) % 360f;
            // The margin leaves out corners that coincide with the first or last point, which
            // would add empty triangles.
            if (s > 0.001f && s < sweep - 0.001f) fanPoints.Add((s, corner));
        }
        fanPoints.Add((sweep, Boundary(r, centre, start + dir * sweep)));
        // Corners were added in a fixed order, but the fan needs them by swept angle. Half a
        // clockwise Radial360 on a square, from the bottom, gives 0, 45, 135 and 180: three
        // triangles.
        fanPoints.Sort(static (a, b) => a.S.CompareTo(b.S));
        var middle = At(centre, r, uv, c);
        for (int i = 0; i + 1 < fanPoints.Count; i++)
        {
            stream.Add(middle);
            var a = At(fanPoints[i].P, r, uv, c);
            var b = At(fanPoints[i + 1].P, r, uv, c);
            // keep the triangles wound the same way whichever way the fill turns
            if (dir < 0) { stream.Add(a); stream.Add(b); }
            else { stream.Add(b); stream.Add(a); }
        }
    }

    /// <summary>
    /// Draws part with the texture coordinates it has inside whole.
    /// </summary>
    static void Quad(List<UIVertex> stream, Rect part, Rect whole, Rect uv, Color32 c)
    {
        VertexStream.AddQuad(stream,
            At(new Vector2(part.XMin, part.YMin), whole, uv, c),
            At(new Vector2(part.XMin, part.YMax), whole, uv, c),
            At(new Vector2(part.XMax, part.YMax), whole, uv, c),
            At(new Vector2(part.XMax, part.YMin), whole, uv, c));
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    static Vector2 Boundary(Rect r, Vector2 centre, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // Becomes the distance to the nearest side the ray meets. In a square of side 100, a ray
        // from the centre at 45 degrees travels about 70.7 and ends at the corner.
        float t = float.MaxValue;
        // The small limit treats nearly parallel rays as parallel. The cosine of 90 degrees comes
        // out as a tiny negative number, and from a pivot on the left edge that would otherwise
        // give a distance of 0 instead of reaching the top.
        if (dx > 1e-6f) t = Math.Min(t, (r.XMax - centre.X) / dx);
        else if (dx < -1e-6f) t = Math.Min(t, (r.XMin - centre.X) / dx);
        if (dy > 1e-6f) t = Math.Min(t, (r.YMax - centre.Y) / dy);
        else if (dy < -1e-6f) t = Math.Min(t, (r.YMin - centre.Y) / dy);
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(centre.X + dx * t, centre.Y + dy * t);
    }
}
