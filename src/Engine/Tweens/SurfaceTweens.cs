using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tweens;

/// <summary>
/// Colour and fade tweens of materials, and the UI tweens: graphic colour and fade, fill, group fade, rect position
/// and size. Their getters and setters take the tweened object as state, so making one captures nothing.
/// </summary>
public static class SurfaceTweens
{
    /// <summary>Tweens the material's colour. Link it to an object (<see cref="TweenSettings.SetLink{T}"/>) to end it with that object.</summary>
    public static ValueTween<Color> TweenColor(this Material m, Color end, float duration) =>
        ValueTween<Color>.Create(m, static s => ((Material)s!).Color, static (s, v) => ((Material)s!).Color = v, end, duration, TweenMath.Color, m);

    /// <summary>Tweens only the alpha of the material's colour.</summary>
    public static ValueTween<float> TweenFade(this Material m, float endAlpha, float duration) =>
        ValueTween<float>.Create(m, static s => ((Material)s!).Color.A, static (s, v) =>
        {
            var material = (Material)s!;
            material.Color = material.Color with { A = v };
        }, endAlpha, duration, TweenMath.Float, m);

    public static ValueTween<Color> TweenColor(this Graphic g, Color end, float duration) =>
        ValueTween<Color>.Create(g, static s => ((Graphic)s!).Color, static (s, v) => ((Graphic)s!).Color = v, end, duration, TweenMath.Color, g);

    public static ValueTween<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        ValueTween<float>.Create(g, static s => ((Graphic)s!).Alpha, static (s, v) => ((Graphic)s!).Alpha = v, endAlpha, duration, TweenMath.Float, g);

    public static ValueTween<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        ValueTween<float>.Create(group, static s => ((CanvasGroup)s!).Alpha, static (s, v) => ((CanvasGroup)s!).Alpha = v, endAlpha, duration, TweenMath.Float, group);

    /// <summary>Tweens how much of a filled image shows, 0..1.</summary>
    public static ValueTween<float> TweenFillAmount(this Image image, float end, float duration) =>
        ValueTween<float>.Create(image, static s => ((Image)s!).FillAmount, static (s, v) => ((Image)s!).FillAmount = v, Math.Clamp(end, 0f, 1f), duration, TweenMath.Float, image);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        ValueTween<Vector2>.Create(rect, static s => ((RectTransform)s!).AnchoredPosition, static (s, v) => ((RectTransform)s!).AnchoredPosition = v, end, duration, TweenMath.Vector2, rect);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        ValueTween<Vector2>.Create(rect, static s => ((RectTransform)s!).SizeDelta, static (s, v) => ((RectTransform)s!).SizeDelta = v, end, duration, TweenMath.Vector2, rect);
}
