using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tweens;

/// <summary>Colour and fade tweens of materials, and the UI tweens: graphic colour and fade, fill, group fade, rect position and size.</summary>
public static class SurfaceTweens
{
    /// <summary>Tweens the material's colour. Link it to an object (<see cref="TweenSettings.SetLink{T}"/>) to end it with that object.</summary>
    public static ValueTween<Color> TweenColor(this Material m, Color end, float duration) =>
        new(() => m.Color, v => m.Color = v, end, duration, TweenMath.Color, m);

    /// <summary>Tweens only the alpha of the material's colour.</summary>
    public static ValueTween<float> TweenFade(this Material m, float endAlpha, float duration) =>
        new(() => m.Color.A, v => m.Color = m.Color with { A = v }, endAlpha, duration, TweenMath.Float, m);

    public static ValueTween<Color> TweenColor(this Graphic g, Color end, float duration) =>
        new(() => g.Color, v => g.Color = v, end, duration, TweenMath.Color, g);

    public static ValueTween<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        new(() => g.Alpha, v => g.Alpha = v, endAlpha, duration, TweenMath.Float, g);

    public static ValueTween<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        new(() => group.Alpha, v => group.Alpha = v, endAlpha, duration, TweenMath.Float, group);

    /// <summary>Tweens how much of a filled image shows, 0..1.</summary>
    public static ValueTween<float> TweenFillAmount(this Image image, float end, float duration) =>
        new(() => image.FillAmount, v => image.FillAmount = v, Math.Clamp(end, 0f, 1f), duration, TweenMath.Float, image);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        new(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, TweenMath.Vector2, rect);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        new(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration, TweenMath.Vector2, rect);
}
