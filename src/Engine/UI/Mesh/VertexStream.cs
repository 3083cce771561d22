using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>Helpers for triangle streams: every three vertices are one triangle, every six one quad.</summary>
public static class VertexStream
{
    /// <summary>Adds a quad from its four corners in the order lower left, upper left, upper right, lower right.</summary>
    public static void AddQuad(List<UIVertex> stream, in UIVertex lowerLeft, in UIVertex upperLeft, in UIVertex upperRight, in UIVertex lowerRight)
    {
        // upper left, upper right, lower right; lower right, lower left, upper left
        stream.Add(upperLeft);
        stream.Add(upperRight);
        stream.Add(lowerRight);
        stream.Add(lowerRight);
        stream.Add(lowerLeft);
        stream.Add(upperLeft);
    }

    /// <summary>Adds an axis-aligned quad covering <paramref name="r"/> with texture coordinates <paramref name="uv"/>.</summary>
    public static void AddRect(List<UIVertex> stream, Rect r, Color32 color, Rect uv)
    {
        // uv.Y is the top edge's v, uv.YMax the bottom edge's: pictures run top row first
        AddQuad(stream,
            new UIVertex(r.XMin, r.YMin, color, uv.XMin, uv.YMax),
            new UIVertex(r.XMin, r.YMax, color, uv.XMin, uv.YMin),
            new UIVertex(r.XMax, r.YMax, color, uv.XMax, uv.YMin),
            new UIVertex(r.XMax, r.YMin, color, uv.XMax, uv.YMax));
    }

    /// <summary>Six vertices all at one point: a character that takes room but shows nothing.</summary>
    public static void AddInvisible(List<UIVertex> stream, Vector2 at, Color32 color)
    {
        var v = new UIVertex(at.X, at.Y, color, 0, 0);
        for (int i = 0; i < 6; i++) stream.Add(v);
    }

    /// <summary>
    /// The shadow operation: the vertices in [<paramref name="start"/>, <paramref name="end"/>) are copied to the
    /// end of the stream unchanged, and the range itself becomes the shadow: moved by (x, y) and given
    /// <paramref name="color"/> (its alpha times the vertex alpha when <paramref name="useGraphicAlpha"/>).
    /// The shadow is therefore drawn first, beneath the element's own vertices, which now follow at the end.
    /// </summary>
    public static void ApplyShadow(List<UIVertex> stream, Color32 color, int start, int end, float x, float y, bool useGraphicAlpha = true)
    {
        if (start < 0 || end > stream.Count || start > end) throw new ArgumentOutOfRangeException(nameof(start), "the range lies outside the stream");
        int needed = stream.Count + end - start;
        if (stream.Capacity < needed) stream.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = stream[i];
            stream.Add(v);
            var shadowColour = color;
            if (useGraphicAlpha) shadowColour = shadowColour with { A = (byte)(color.A * v.Color.A / 255) };
            v.Position = new Vector3(v.Position.X + x, v.Position.Y + y, v.Position.Z);
            v.Color = shadowColour;
            stream[i] = v;
        }
    }
}
