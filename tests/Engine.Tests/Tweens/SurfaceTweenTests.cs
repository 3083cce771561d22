/*
 * Runs tweens on materials and UI components and checks their values halfway and at the end, then
 * what happens when an object they depend on is destroyed. Linear easing and fixed frame times
 * make the expected values plain fractions of the way from start to end.
 */
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.Tweens;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.Tweens;

public class SurfaceTweenTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so frame times add up without rounding: 4 frames are 0.25 s
    /// and 8 are 0.5 s.
    /// </summary>
    private const float Dt = 1f / 16f;

    [Fact]
    public void Material_fades_relative_and_ends_with_its_linked_object()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("slab");
        var material = new Material { Color = new Color(1, 0.5f, 0, 0.8f) };
        // Relative means the end is added to the start, so only alpha moves, from 0.8 to 0, and is
        // 0.4 halfway.
        material.TweenColor(new Color(0, 0, 0, -0.8f), 0.5f).SetRelative().SetEase(Ease.Linear);
        var other = new Material { Color = Color.White };
        other.TweenFade(0f, 1f).SetEase(Ease.Linear).SetLink(owner);
        host.RunFrames(4, Dt);
        Assert.Equal(new Color(1, 0.5f, 0, 0.4f), material.Color);
        Assert.Equal(0.75f, other.Color.A, 4);
        EngineObject.Destroy(owner);
        host.RunFrames(8, Dt);
        // This tween has no link, so it runs to its end although the owner was destroyed.
        Assert.Equal(0f, material.Color.A, 4);
        Assert.InRange(other.Color.A, 0.6f, 0.75f); // stopped soon after its owner went
    }

    [Fact]
    public void Ui_graphics_fills_groups_and_rects_tween()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas", 0, 0.5f);
        var rect = UIFactory.Create("icon", canvas.RectTransform);
        var image = rect.GameObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        image.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        image.TweenFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 0.5f).SetEase(Ease.Linear);
        rect.TweenAnchoredPosition(new Vector2(100, -50), 0.5f).SetEase(Ease.Linear);
        rect.TweenSizeDelta(new Vector2(200, 100), 0.5f).SetEase(Ease.Linear);
        host.RunFrames(4, Dt);
        Assert.Equal(0.5f, image.Alpha, 4);
        Assert.Equal(0.5f, image.FillAmount, 4);
        // The group fades from 1 to 0.5, so halfway is 0.75.
        Assert.Equal(0.75f, group.Alpha, 4);
        Assert.Equal(new Vector2(50, -25), rect.AnchoredPosition);
        host.RunFrames(4, Dt);
        Assert.Equal(new Vector2(200, 100), rect.SizeDelta);
        Assert.Equal(1f, image.FillAmount);
        image.TweenColor(Color.Red, 0.25f);
        // Destroys the object while its colour tween still has 0.25 s to run; no tween may remain
        // registered afterwards.
        EngineObject.Destroy(rect.GameObject);
        host.RunFrames(8, Dt);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
