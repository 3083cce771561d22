using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Small builders for the game's UI layouts, in canvas units of the 1080 × 1920 reference screen.</summary>
public static class UiKit
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Color TextDark = Color.FromHex("#3b1f5c");

    /// <summary>A screen canvas on the portrait reference resolution, matching the width so nothing leaves the sides.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, sortOrder, matchWidthOrHeight: 0.5f);
        canvas.ReferenceResolution = ReferenceResolution;
        return canvas;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static RectTransform Fill(string name, RectTransform parent)
    {
        var rt = UIFactory.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform Box(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => UIFactory.Create(name, parent).Place(anchor, position, size, pivot);

    /// <summary>An image of <paramref name="sprite"/> (or a plain colour) on <paramref name="rect"/>.</summary>
    public static Image Image(RectTransform rect, Sprite? sprite, Color? colour = null, bool raycast = false, ImageType type = ImageType.Simple)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sprite is { HasBorder: true } && type == ImageType.Simple ? ImageType.Sliced : type;
        image.Color = colour ?? Color.White;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A bold label with a dark outline, as on the game's buttons and titles.</summary>
    public static Text Label(RectTransform rect, string value, int size, Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = true)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = alignment;
        text.Color = colour ?? Color.White;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (outline)
        {
            var effect = rect.GameObject.AddComponent<Outline>();
            effect.EffectColor = TextDark.WithAlpha(0.85f);
            // Thicker for bigger letters, so that titles read over any background.
            var width = MathF.Max(3, size / 16f);
            effect.EffectDistance = new Vector2(width, -width);
        }
        return text;
    }

    /// <summary>
    /// A button showing <paramref name="face"/>, with an optional icon and caption: the caption sits on the face, or
    /// below it when there is an icon (or <paramref name="captionBelow"/> says so).
    /// </summary>
    public static Button Button(RectTransform rect, Sprite face, Sprite? icon = null, string? caption = null, int captionSize = 44, float iconScale = 0.62f, bool? captionBelow = null)
    {
        var image = Image(rect, face, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (icon is not null)
        {
            var size = rect.SizeDelta;
            var side = MathF.Min(size.X, size.Y) * iconScale;
            var iconRect = Box("Icon", rect, new Vector2(0.5f, 0.5f), new Vector2(0, caption is null ? 4 : 10), new Vector2(side, side));
            Image(iconRect, icon).PreserveAspect = true;
        }
        if (caption is not null)
        {
            var below = captionBelow ?? icon is not null;
            var labelRect = !below
                ? Box("Caption", rect, new Vector2(0.5f, 0.5f), new Vector2(0, 6), rect.SizeDelta)
                : Box("Caption", rect, new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(rect.SizeDelta.X * 1.4f, 60), new Vector2(0.5f, 1f));
            Label(labelRect, caption, captionSize);
        }
        return button;
    }

    /// <summary>An on/off switch: the "off" picture, covered by the "on" picture while the switch is on.</summary>
    public static Toggle Switch(RectTransform rect)
    {
        var off = Image(rect, GameArt.Get(GameArt.SWITCH_OFF), raycast: true);
        var on = Image(Fill("On", rect), GameArt.Get(GameArt.SWITCH_ON));
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = off;
        toggle.Graphic = on;
        return toggle;
    }
}
