using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>One vertex of a graphic's triangle stream, in the graphic's own space (its pivot at the origin).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    /// <summary>Texture coordinates: (0, 0) is the picture's upper-left corner, (1, 1) its lower-right.</summary>
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }

    public UIVertex(float x, float y, Color32 color, float u, float v) : this(new Vector3(x, y, 0), color, new Vector2(u, v)) { }

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) {Color} uv({Uv.X:0.###}, {Uv.Y:0.###})";
}
