using System.Numerics;
using Squish.Engine.Pictures;

namespace Squish.Engine.UI;

/// <summary>
/// A part of a texture used as a UI picture: its rectangle in the texture (pixels, origin at the texture's
/// upper-left corner), a pivot, and a border (left, bottom, right, top pixels) kept unscaled when sliced.
/// </summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    public Rect PixelRect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public string Name { get; set; }

    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        PixelRect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    /// <summary>A sprite over part of a texture.</summary>
    public static Sprite Create(Texture texture, Rect pixelRect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0 || pixelRect.XMin < 0 || pixelRect.YMin < 0
            || pixelRect.XMax > texture.Width || pixelRect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(pixelRect), $"rectangle {pixelRect} lies outside the {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > pixelRect.Width || border.Y + border.W > pixelRect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), "the border does not fit the rectangle");
        return new Sprite(texture, pixelRect, pivot, pixelsPerUnit, border, texture.Name);
    }

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>Uploads a painted picture as a texture and wraps it, with the picture's slice border.</summary>
    public static Sprite FromPicture(PictureImage picture, string name = "picture")
    {
        ArgumentNullException.ThrowIfNull(picture);
        var texture = new Texture(picture.Width, picture.Height, picture.Pixels, name);
        var b = picture.SliceBorder;
        var border = new Vector4(Math.Min(b.Left, picture.Width / 2f), Math.Min(b.Bottom, picture.Height / 2f),
            Math.Min(b.Right, picture.Width / 2f), Math.Min(b.Top, picture.Height / 2f));
        var sprite = Create(texture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), 100f, border);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>Texture coordinates of the whole sprite: x/y of the upper-left corner, width and height.</summary>
    public Rect UvRect => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    /// <summary>The sprite's size in pixels.</summary>
    public Vector2 Size => PixelRect.Size;

    public bool HasBorder => Border != Vector4.Zero;
}
