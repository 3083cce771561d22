namespace Squish.Engine.UI;

/// <summary>
/// A texture shown as it is, without a sprite: pictures made at run time and render targets that a camera draws
/// into (a 3D model viewer inside a screen). <see cref="UvRect"/> picks the part of the texture shown.
/// </summary>
public class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (!ReferenceEquals(texture, value)) { texture = value; SetVerticesDirty(); } } }

    /// <summary>The part of the texture shown, in texture coordinates: (0, 0) is its upper-left corner.</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } } }

    public override Texture? MainTexture => texture;

    protected override void OnPopulateMesh(List<UIVertex> stream, float pixelsPerUnit)
    {
        // Without a texture there is nothing to show (not a white block).
        if (texture is null) return;
        VertexStream.AddRect(stream, RectTransform.Rect, Color32.FromColor(Color), uvRect);
    }
}
