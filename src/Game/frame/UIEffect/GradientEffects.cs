/*
 * Recolours the vertices of a UI element by gradient, by opacity gradient or by a flat tint. The
 * three effects share one path: ModifyMesh copies the stream into a pooled list, rewrites the
 * vertex colours there, puts the list back into the stream and releases it. The two gradients hand
 * their paint method to GradientBounds.Walk, which measures a run of vertices and then paints it
 * vertex by vertex. BlendColor needs no bounds and loops by itself. Positions and vertex count
 * stay as they came.
 */
using Squish.Engine;
using Squish.Engine.UI;

namespace Vantor;

/// <summary>Bounds of a run of vertices and the interpolation shares of one vertex inside them.</summary>
internal struct GradientBounds
{
    private float minX, minY, width, height;

    public static GradientBounds Of(List<UIVertex> vertices, int start, int end)
    {
        // The extremes start inverted so that the first vertex replaces all four. An empty range
        // would leave negative extents, which Shares treats like a flat run.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = start; i < end; i++)
        {
            var p = vertices[i].Position;
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }
        return new GradientBounds { minX = minX, minY = minY, width = maxX - minX, height = maxY - minY };
    }

    /// <summary>The vertical and horizontal shares, offsets added and clamped to 0..1.</summary>
    public readonly (float Vertical, float Horizontal) Shares(UIVertex v, float offsetVertical, float offsetHorizontal)
    {
        // A run without height has no share to compute, so the test avoids dividing by zero and
        // leaves just the offset. With minY -10, height 40 and Y 20 the share is 0.75; an offset
        // of 0.5 makes 1.25, clamped to 1.
        var tV = (height > 0f ? (v.Position.Y - minY) / height : 0f) + offsetVertical;
        var tH = (width > 0f ? (v.Position.X - minX) / width : 0f) + offsetHorizontal;
        return (Math.Clamp(tV, 0f, 1f), Math.Clamp(tH, 0f, 1f));
    }

    /// <summary>Walks a list, recomputing the bounds at its start and, when split, at every character.</summary>
    public static void Walk(List<UIVertex> vertices, bool split, int charVertices, Func<UIVertex, GradientBounds, UIVertex> paint)
    {
        var bounds = default(GradientBounds);
        for (var i = 0; i < vertices.Count; i++)
        {
            // With 12 vertices and charVertices 6, a split walk measures at 0 and 6; the Min keeps
            // a short last run inside the list. A split walk needs charVertices above zero because
            // of the remainder. Painting must leave positions alone, since the bounds are not
            // measured again within a run.
            if (i == 0 || (split && i % charVertices == 0))
                bounds = Of(vertices, i, split ? Math.Min(i + charVertices, vertices.Count) : vertices.Count);
            vertices[i] = paint(vertices[i], bounds);
        }
    }
}

/// <summary>A colour gradient over the element, top to bottom and left to right, multiplied into each vertex.</summary>
public sealed class GradientColor : BaseMeshEffect
{
    /// <summary>
    /// Length of one split run. Splits fall on character edges only if the stream holds six
    /// consecutive vertices per character.
    /// </summary>
    public const int ONE_TEXT_VERTEX = 6;

    /// <summary>
    /// White is neutral in the multiplication. The initial value goes straight to the backing
    /// field, so SetDirty runs on later assignments and not during construction.
    /// </summary>
    public Color colorTop { get => field; set { field = value; SetDirty(); } } = Color.White;

    public Color colorBottom { get => field; set { field = value; SetDirty(); } } = Color.White;

    public Color colorLeft { get => field; set { field = value; SetDirty(); } } = Color.White;

    public Color colorRight { get => field; set { field = value; SetDirty(); } } = Color.White;

    /// <summary>
    /// Added to the share before clamping: at 0.25, everything from share 0.75 upwards has the full
    /// colorTop.
    /// </summary>
    public float gradientOffsetVertical { get => field; set { field = value; SetDirty(); } }

    public float gradientOffsetHorizontal { get => field; set { field = value; SetDirty(); } }


    /// <summary>Each character gets the whole gradient of its own instead of a share of the element's.</summary>
    public bool splitTextGradient { get => field; set { field = value; SetDirty(); } }

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var list = UiEffectListPool<UIVertex>.Get();
        list.AddRange(stream);
        GradientBounds.Walk(list, splitTextGradient, ONE_TEXT_VERTEX, paint);
        // Emptied first, because AddRange appends and would otherwise leave the old vertices
        // beside the painted ones.
        stream.Clear();
        stream.AddRange(list);
        UiEffectListPool<UIVertex>.Release(list);
    }

    private UIVertex paint(UIVertex v, GradientBounds bounds)
    {
        var (tV, tH) = bounds.Shares(v, gradientOffsetVertical, gradientOffsetHorizontal);
        // Share 0 lies at the lowest Y, so the bottom colour comes first.
        var vertical = Color.Lerp(colorBottom, colorTop, tV);
        var horizontal = Color.Lerp(colorLeft, colorRight, tH);
        var c = v.Color.ToColor();
        // Both gradients multiply, alpha included: where each gives 0.5, the vertex keeps a
        // quarter of its channel.
        v.Color = new Color(c.R * vertical.R * horizontal.R, c.G * vertical.G * horizontal.G,
            c.B * vertical.B * horizontal.B, c.A * vertical.A * horizontal.A);
        return v;
    }
}

/// <summary>An opacity gradient over the element; red, green and blue stay.</summary>
public sealed class GradientAlpha : BaseMeshEffect
{
    public const int ONE_TEXT_VERTEX = 6;

    public float alphaTop { get => field; set { field = value; SetDirty(); } } = 1f;

    public float alphaBottom { get => field; set { field = value; SetDirty(); } } = 1f;

    public float alphaLeft { get => field; set { field = value; SetDirty(); } } = 1f;

    public float alphaRight { get => field; set { field = value; SetDirty(); } } = 1f;

    public float gradientOffsetVertical { get => field; set { field = value; SetDirty(); } }

    public float gradientOffsetHorizontal { get => field; set { field = value; SetDirty(); } }

    /// <summary>
    /// When set, the opacity gradient restarts every ONE_TEXT_VERTEX vertices instead of spanning
    /// the element.
    /// </summary>
    public bool splitTextGradient { get => field; set { field = value; SetDirty(); } }


    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var list = UiEffectListPool<UIVertex>.Get();
        list.AddRange(stream);
        GradientBounds.Walk(list, splitTextGradient, ONE_TEXT_VERTEX, paint);
        stream.Clear();
        stream.AddRange(list);
        UiEffectListPool<UIVertex>.Release(list);
    }

    private UIVertex paint(UIVertex v, GradientBounds bounds)
    {
        var (tV, tH) = bounds.Shares(v, gradientOffsetVertical, gradientOffsetHorizontal);
        var vertical = alphaBottom + (alphaTop - alphaBottom) * tV;
        var horizontal = alphaLeft + (alphaRight - alphaLeft) * tH;
        // The alpha properties accept values outside 0 to 1, so the product is clamped to fit a
        // byte. The cast below truncates: 255 with both factors at 0.5 gives 63.75, stored as 63.
        var alpha = Math.Clamp(v.Color.A / 255f * vertical * horizontal, 0f, 1f);
        v.Color = v.Color with { A = (byte)(alpha * 255f) };
        return v;
    }
}

/// <summary>Tints every vertex with a colour in one of four blend modes; each vertex keeps its own alpha.</summary>
public sealed class BlendColor : BaseMeshEffect
{
    public enum BLEND_MODE
    {
        Multiply = 0,
        Additive = 1,
        Subtractive = 2,
        Override = 3,
    }

    public BLEND_MODE blendMode { get => field; set { field = value; SetDirty(); } } = BLEND_MODE.Multiply;

    public Color color { get => field; set { field = value; SetDirty(); } } = Color.Gray;


    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        var list = UiEffectListPool<UIVertex>.Get();
        list.AddRange(stream);
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            var c = v.Color.ToColor();
            // Override shares the last arm with any value outside the enum.
            var blended = blendMode switch
            {
                BLEND_MODE.Multiply => new Color(c.R * color.R, c.G * color.G, c.B * color.B, c.A),
                BLEND_MODE.Additive => new Color(c.R + color.R, c.G + color.G, c.B + color.B, c.A),
                BLEND_MODE.Subtractive => new Color(c.R - color.R, c.G - color.G, c.B - color.B, c.A),
                _ => new Color(color.R, color.G, color.B, c.A),
            };
            // The alpha byte is taken from the untouched vertex colour, so the trip through floats
            // cannot change it.
            v.Color = Color32.FromColor(blended) with { A = v.Color.A };
            list[i] = v;
        }
        stream.Clear();
        stream.AddRange(list);
        UiEffectListPool<UIVertex>.Release(list);
    }
}
