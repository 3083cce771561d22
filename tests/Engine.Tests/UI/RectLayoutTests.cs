/*
 * Pins down the arithmetic of anchored rectangles: canvas scaling, anchors and pivots, point
 * conversion and the layout groups. Expected values are worked out by hand from window pixels and
 * canvas units, where one unit covers ScaleFactor pixels. Layout groups and a changed window size
 * take effect on the next frame, so those tests call ui.Frame before reading, while a changed
 * SizeDelta or Size is read back at once. An integer after the two compared numbers is the count
 * of decimals that must agree.
 */
using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Against the 1080 x 1920 reference, a 540 x 1920 window has a width ratio of 0.5 and a height
    /// ratio of 1. Halfway in log space is 2 to the power -0.5, about 0.7071, where a plain average
    /// would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 1920, 0f, 0.5f)]   // match width: width rules
    [InlineData(540, 1920, 1f, 1f)]     // match height: height rules
    [InlineData(540, 1920, 0.5f, 0.70710678f)] // halfway, in log space
    public void Canvas_scale_matches_width_or_height(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), match), 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    public void Anchored_layout_follows_the_window(int width, int height)
    {
        using var ui = new UiFixture(width, height, match: 0f);
        // With match 0 the width alone decides the scale: 720 / 1080 is two thirds, so a height of
        // 1600 pixels becomes 2400 units.
        float scale = width / 1080f;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, height / scale), ui.Root.Size);

        // a 200 x 100 box pinned 40 units from the top-right corner
        var corner = ui.Box("corner", null, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(200, 100));
        // With the pivot in the top-right corner, the position (-40, -40) is the gap from that
        // corner and no longer the offset of the box's centre.
        corner.Pivot = new Vector2(1, 1);
        // a bar stretched across the bottom with 20-unit margins, 120 tall
        var bar = UIFactory.Create("bar", ui.Root);
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.Pivot = new Vector2(0.5f, 0);
        // The horizontal anchors span the parent, so x is a difference from its width: 1080 - 40
        // leaves 1040. Vertically the anchors coincide, so 120 is the height itself.
        bar.SizeDelta = new Vector2(-40, 120);
        bar.AnchoredPosition = new Vector2(0, 20);
        ui.Frame();

        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // Index 2 is the top-right corner and index 0 the bottom-left, in pixels. The left edge is
        // 40 + 200 units from the right side, and the bottom edge 40 + 100 from the top.
        Assert.Equal(width - 40 * scale, c[2].X, 2);
        Assert.Equal(height - 40 * scale, c[2].Y, 2);
        Assert.Equal(width - 240 * scale, c[0].X, 2);
        Assert.Equal(height - 140 * scale, c[0].Y, 2);

        bar.GetWorldCorners(c);
        Assert.Equal(20 * scale, c[0].X, 2);
        Assert.Equal(20 * scale, c[0].Y, 2);
        Assert.Equal(width - 20 * scale, c[2].X, 2);
        Assert.Equal(140 * scale, c[2].Y, 2);
        Assert.Equal(1040, bar.Size.X, 2);
    }

    [Fact]
    public void Children_follow_a_resized_parent_at_once()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var fill = UIFactory.Create("fill", panel);
        fill.Stretch(10, 10, 10, 10);
        // No ui.Frame is called in this test, so the size has to follow the parent without waiting
        // for a layout pass: 400 - 20 by 300 - 20.
        Assert.Equal(new Vector2(380, 280), fill.Size);
        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), fill.Size);
        // Rect is relative to the centred pivot, so it starts at minus half the size.
        Assert.Equal(new Rect(-290, -140, 580, 280), fill.Rect);
    }

    [Fact]
    public void Size_setter_keeps_anchors_and_changes_size_delta()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var child = UIFactory.Create("child", panel);
        child.SetAnchors(new Vector2(0, 0), new Vector2(0.5f, 1));
        child.Size = new Vector2(120, 280);
        // The anchors span half of 400 and the whole of 300, that is 200 x 300, so reaching 120 x
        // 280 takes a delta of (-80, -20).
        Assert.Equal(new Vector2(-80, -20), child.SizeDelta);
        Assert.Equal(new Vector2(120, 280), child.Size);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1080)]
    public void Screen_points_convert_to_local_points_and_back(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var box = ui.Box("box", null, new Vector2(0.25f, 0.75f), new Vector2(30, -20), new Vector2(300, 200));
        // The scale and the quarter turn give the conversion more to undo than an offset.
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.Frame();
        var local = new Vector2(50, -30);
        var screen = RectTransformUtility.LocalPointToScreenPoint(box, local);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, screen, out var back));
        Assert.Equal(local.X, back.X, 2);
        Assert.Equal(local.Y, back.Y, 2);
        // the centre of the canvas is the centre of the window
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(ui.Root, new Vector2(width / 2f, height / 2f), out var mid));
        Assert.Equal(0, mid.X, 2);
        Assert.Equal(0, mid.Y, 2);
    }

    [Fact]
    public void Window_resize_refits_the_canvas()
    {
        using var ui = new UiFixture(540, 960, match: 1f);
        var box = ui.Box("box", null, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(100, 100));
        ui.Frame();
        // With match 1 the scale is 960 / 1920 = 0.5, so 100 units from the right edge are 50
        // pixels and the centre is at 490.
        Assert.Equal(540 - 100 * 0.5f, UiFixture.ScreenCentre(box).X, 2);
        // Only the runtime's size is changed; the next frame refits the canvas. At 1920 high the
        // scale is 1, which puts the box at 700.
        ui.Host.Runtime.ScreenWidth = 800;
        ui.Host.Runtime.ScreenHeight = 1920;
        ui.Frame();
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(800 - 100, UiFixture.ScreenCentre(box).X, 2);
    }

    [Fact]
    public void Vertical_layout_stacks_rows_with_spacing_and_fits_its_content()
    {
        using var ui = new UiFixture();
        var list = UIFactory.Create("list", ui.Root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 10));
        // Hangs the list from its top edge, so growing to fit its content moves only the bottom.
        list.Pivot = new Vector2(0.5f, 1);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new Padding(20, 20, 5, 5);
        group.FitToContent = true;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = UIFactory.Create($"row{i}", list);
            row.SizeDelta = new Vector2(100, 50 + i * 10);
            rows.Add(row);
        }
        // An inactive child must add neither a row nor a spacing: the expected height of 210
        // counts three rows and two gaps.
        var hidden = UIFactory.Create("hidden", list);
        hidden.GameObject.SetActive(false);
        ui.Frame();

        Assert.Equal(5 + 50 + 10 + 60 + 10 + 70 + 5, list.Size.Y, 2);
        // rows sit under one another from the top, stretched across the padding
        float top = list.Rect.YMax - 5;
        // top is the upper edge of the next row. It starts at -5, because the list's pivot is its
        // top edge, and the centres follow at -30, -95 and -170. The rows' own width of 100 gives
        // way to 500 - 40.
        foreach (var row in rows)
        {
            var inList = RectTransformUtility.PivotInSpaceOf(row, list);
            Assert.Equal(top - row.Size.Y / 2, inList.Y, 2);
            Assert.Equal(0, inList.X, 2);
            Assert.Equal(460, row.Size.X, 2);
            top -= row.Size.Y + 10;
        }
    }

    [Fact]
    public void Horizontal_layout_aligns_children_in_the_middle()
    {
        using var ui = new UiFixture();
        var strip = UIFactory.Create("strip", ui.Root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var group = strip.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        // Leaves the heights alone, so b stays 80 tall and is centred across the strip instead of
        // being stretched to 100.
        group.ControlCrossSize = false;
        var a = UIFactory.Create("a", strip);
        a.SizeDelta = new Vector2(100, 40);
        var b = UIFactory.Create("b", strip);
        b.SizeDelta = new Vector2(60, 80);
        ui.Frame();
        // 100 + 20 + 60 = 180 wide, centred in 400: starts at -90
        Assert.Equal(-90 + 50, RectTransformUtility.PivotInSpaceOf(a, strip).X, 2);
        // a's width and the spacing put b's left edge at 30, and half of b's width brings its
        // centre to 60.
        Assert.Equal(-90 + 120 + 30, RectTransformUtility.PivotInSpaceOf(b, strip).X, 2);
        Assert.Equal(0, RectTransformUtility.PivotInSpaceOf(b, strip).Y, 2);
        Assert.Equal(new Vector2(60, 80), b.Size);
    }
}
