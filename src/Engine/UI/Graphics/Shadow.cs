/*
 * Hands a graphic's whole vertex stream to VertexStream.ApplyShadow once, while subclasses can
 * call the protected wrapper repeatedly with their own ranges and offsets.
 */
using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>A drop shadow: one copy of the stream, offset and coloured, beneath the graphic.</summary>
public class Shadow : BaseMeshEffect
{
    private Color effectColor = new(0, 0, 0, 0.5f);
    private Vector2 effectDistance = new(1, -1);
    private bool useGraphicAlpha = true;

    /// <summary>
    /// Assigning calls SetDirty even when the value is unchanged, as with the other two setters.
    /// </summary>
    public Color EffectColor { get => effectColor; set { effectColor = value; SetDirty(); } }

    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; SetDirty(); } }

    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; SetDirty(); } }

    /// <summary>See <see cref="VertexStream.ApplyShadow"/>.</summary>
    protected void ApplyShadow(List<UIVertex> stream, Color32 color, int start, int end, float x, float y) =>
        VertexStream.ApplyShadow(stream, color, start, end, x, y, useGraphicAlpha);

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled) return;
        // The count is read before the call, so the range spans just the vertices already present.
        ApplyShadow(stream, effectColor, 0, stream.Count, effectDistance.X, effectDistance.Y);
    }
}
