/*
 * Checks how the UI mesh effects rewrite a list of vertices: letter spacing, colour and alpha
 * gradients, tints, and outlines made of shifted copies. Most tests build the vertices by hand,
 * get an effect on a fresh label object from Effect, call ModifyMesh directly and read the same
 * list back, since the effect changes it in place. The last test lets an Image's Rebuild run the
 * effect instead. CharLefts and ShadowOffsets turn the flat list back into positions by cutting it
 * into blocks of fixed size, so they depend on the vertex order staying grouped by quad. A Stage
 * is opened before objects are created.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class MeshEffectTests
{
    private static readonly Color32 white = Color32.White;

    // One character: a quad of six vertices covering [x, x + 8] × [y, y + 10].
    private static void Char(List<UIVertex> stream, float x, float y = 0f, Color32? color = null)
        => VertexStream.AddRect(stream, new Rect(x, y, 8, 10), color ?? white, new Rect(0, 0, 1, 1));

    /// <summary>
    /// The Text goes on before the effect and carries the alignment, because the spacing results
    /// depend on the anchor of the Text on the same object.
    /// </summary>
    private static T Effect<T>(TextAnchor alignment = TextAnchor.MiddleCenter) where T : BaseMeshEffect, new()
    {
        var go = new GameObject("label");
        go.AddComponent<Text>().Alignment = alignment;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Takes the smallest X of each run of six vertices, so the answer does not depend on the
    /// corner a quad starts with. A trailing run shorter than six is left out.
    /// </summary>
    private static float[] CharLefts(List<UIVertex> stream)
    {
        var lefts = new List<float>();
        for (var i = 0; i + 6 <= stream.Count; i += 6)
        {
            var min = float.MaxValue;
            for (var k = i; k < i + 6; k++) min = Math.Min(min, stream[k].Position.X);
            lefts.Add(min);
        }
        return lefts.ToArray();
    }

    /// <summary>
    /// Two characters at 0 and 10 with a spacing of 10 make the line grow by 10 in total. Left
    /// alignment keeps the first and moves the second to 20, centre shares the growth as -5 and +5,
    /// and right moves the first to -10 and keeps the second at 10. The vertical half of the anchor
    /// makes no difference in these rows.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 20f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 20f)]
    [InlineData(TextAnchor.LowerCenter, -5f, 15f)]
    [InlineData(TextAnchor.MiddleCenter, -5f, 15f)]
    [InlineData(TextAnchor.UpperRight, -10f, 10f)]
    [InlineData(TextAnchor.LowerRight, -10f, 10f)]
    public void Spacing_moves_the_characters_of_a_line_as_the_text_is_aligned(TextAnchor alignment, float a, float b)
    {
        using var stage = new Stage();
        var spacing = Effect<TextSpacing>(alignment);
        spacing._textSpacing = 10f;
        var stream = new List<UIVertex>();
        Char(stream, 0f);
        Char(stream, 10f);

        spacing.ModifyMesh(stream);

        Assert.Equal(new[] { a, b }, CharLefts(stream));
    }

    [Fact]
    public void An_invisible_character_is_neither_moved_nor_counted()
    {
        using var stage = new Stage();
        var spacing = Effect<TextSpacing>(TextAnchor.MiddleLeft);
        spacing._textSpacing = 10f;
        var stream = new List<UIVertex>();
        Char(stream, 0f);
        // The invisible entry still takes up six vertices, which is why CharLefts reports it as
        // the middle value. The character after it counts as the second, so it moves by one
        // spacing to 14 + 10 = 24; counting the invisible one would give 34.
        VertexStream.AddInvisible(stream, new Vector2(9f, 5f), white);
        Char(stream, 14f);

        spacing.ModifyMesh(stream);

        Assert.Equal(new[] { 0f, 9f, 24f }, CharLefts(stream));
    }

    [Fact]
    public void Each_line_is_spread_on_its_own()
    {
        using var stage = new Stage();
        var spacing = Effect<TextSpacing>(TextAnchor.MiddleLeft);
        spacing._textSpacing = 4f;
        var stream = new List<UIVertex>();
        // A character moves by its index in the line times the spacing, so the first line ends at
        // 10 + 4 and 20 + 8. The index starts again at 0 for the second line; a running index of 4
        // would put its last character at 10 + 16 = 26 instead of 14.
        Char(stream, 0f, 20f);
        Char(stream, 10f, 20f);
        Char(stream, 20f, 20f);
        // The second line's top (10) lies below the first line's bottom (20).
        Char(stream, 0f, 0f);
        Char(stream, 10f, 0f);

        spacing.ModifyMesh(stream);

        Assert.Equal(new[] { 0f, 14f, 28f, 0f, 14f }, CharLefts(stream));
    }

    [Fact]
    public void A_colour_gradient_runs_from_bottom_to_top_and_an_offset_moves_it()
    {
        using var stage = new Stage();
        var gradient = Effect<GradientColor>();
        gradient.colorTop = Color.Red;
        gradient.colorBottom = Color.Blue;
        // The three vertices sit at the top, bottom and middle of the height, so the last one is
        // at 0.5 and mixes red and blue to 128 each.
        var stream = new List<UIVertex>
        {
            new(0, 10, white, 0, 0), new(0, 0, white, 0, 0), new(0, 5, white, 0, 0),
        };

        gradient.ModifyMesh(stream);
        Assert.Equal(new Color32(255, 0, 0), stream[0].Color);
        Assert.Equal(new Color32(0, 0, 255), stream[1].Color);
        Assert.Equal(new Color32(128, 0, 128), stream[2].Color);

        // The offset adds to the position along the height: the middle becomes 0.5 + 0.5 = 1 and
        // turns fully red, while the bottom becomes 0.5 and takes the mix. Fresh white vertices
        // are used because the first list already carries gradient colours.
        gradient.gradientOffsetVertical = 0.5f;
        var shifted = new List<UIVertex> { new(0, 10, white, 0, 0), new(0, 0, white, 0, 0), new(0, 5, white, 0, 0) };
        gradient.ModifyMesh(shifted);
        Assert.Equal(new Color32(255, 0, 0), shifted[2].Color);
        Assert.Equal(new Color32(128, 0, 128), shifted[1].Color);
    }

    [Fact]
    public void A_split_gradient_gives_every_character_the_whole_gradient()
    {
        using var stage = new Stage();
        var gradient = Effect<GradientColor>();
        gradient.colorLeft = Color.Black;
        gradient.colorRight = Color.White;
        var stream = new List<UIVertex>();
        Char(stream, 0f);
        Char(stream, 100f);

        // The whole text spans 0 to 108, so the second character's left edge lies at 100 / 108,
        // about 0.93, which is a light grey rather than pure black or white.
        gradient.ModifyMesh(stream);
        Assert.Equal(0, stream[0].Color.R); // upper left of the first character, left edge of the whole text
        Assert.True(stream[6].Color.R is > 0 and < 255); // the second character lies inside the whole gradient

        gradient.splitTextGradient = true;
        var split = new List<UIVertex>();
        Char(split, 0f);
        Char(split, 100f);
        gradient.ModifyMesh(split);
        // Index 6 is the second quad's upper left corner and index 7 lies on its right edge, so a
        // single quad now runs from 0 to 255.
        Assert.Equal(0, split[6].Color.R);
        Assert.Equal(255, split[7].Color.R);
    }

    [Fact]
    public void An_alpha_gradient_changes_only_the_alpha()
    {
        using var stage = new Stage();
        var gradient = Effect<GradientAlpha>();
        gradient.alphaTop = 1f;
        gradient.alphaBottom = 0f;
        // The starting alpha of 200 is scaled, not replaced: 200 * 1, 200 * 0 and 200 * 0.5 = 100
        // for the vertex halfway up.
        var half = new Color32(10, 20, 30, 200);
        var stream = new List<UIVertex> { new(0, 10, half, 0, 0), new(0, 0, half, 0, 0), new(0, 5, half, 0, 0) };

        gradient.ModifyMesh(stream);

        Assert.Equal(new Color32(10, 20, 30, 200), stream[0].Color);
        Assert.Equal(new Color32(10, 20, 30, 0), stream[1].Color);
        Assert.Equal(new Color32(10, 20, 30, 100), stream[2].Color);
    }

    /// <summary>
    /// A tint channel of 0.5 counts as 128. Multiply gives 200 * 0.5 = 100, Additive stops 200 +
    /// 128 at 255, Subtractive stops 100 - 128 at 0, and Override takes 128 outright. The vertex
    /// alpha of 77 survives although the tint has an alpha of its own.
    /// </summary>
    [Theory]
    [InlineData(BlendColor.BLEND_MODE.Multiply, 100, 50, 0)]
    [InlineData(BlendColor.BLEND_MODE.Additive, 255, 228, 128)]
    [InlineData(BlendColor.BLEND_MODE.Subtractive, 72, 0, 0)]
    [InlineData(BlendColor.BLEND_MODE.Override, 128, 128, 128)]
    public void Blend_modes_tint_each_vertex_and_keep_its_alpha(BlendColor.BLEND_MODE mode, byte r, byte g, byte b)
    {
        using var stage = new Stage();
        var blend = Effect<BlendColor>();
        blend.blendMode = mode;
        blend.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var stream = new List<UIVertex> { new(0, 0, new Color32(200, 100, 0, 77), 0, 0) };

        blend.ModifyMesh(stream);

        Assert.Equal(new Color32(r, g, b, 77), stream[0].Color);
    }

    /// <summary>
    /// Compares the first vertex of each copy with the first vertex of the last block. The argument
    /// own must be the element's vertex count, or the blocks no longer line up. Rounding to three
    /// decimals lets the callers compare floats exactly.
    /// </summary>
    private static List<(float X, float Y)> ShadowOffsets(List<UIVertex> stream, int own)
    {
        // The element's own vertices end the stream; every block before it is one copy.
        var offsets = new List<(float, float)>();
        var original = stream[^own].Position;
        for (var start = 0; start + own < stream.Count; start += own)
        {
            var p = stream[start].Position;
            offsets.Add((MathF.Round(p.X - original.X, 3), MathF.Round(p.Y - original.Y, 3)));
        }
        return offsets;
    }

    [Fact]
    public void Outline8_draws_eight_copies_beneath_the_element_in_order()
    {
        using var stage = new Stage();
        var outline = Effect<Outline8>();
        outline.EffectDistance = new Vector2(2, 3);
        outline.EffectColor = Color.Black;
        var stream = new List<UIVertex>();
        Char(stream, 0f);

        outline.ModifyMesh(stream);

        // Eight copies and the element itself make 9 * 6 = 54 vertices. X changes slowest in the
        // offsets and (0, 0) is left out, because that place belongs to the element.
        Assert.Equal(54, stream.Count);
        Assert.Equal(new (float, float)[] { (-2, -3), (-2, 0), (-2, 3), (0, -3), (0, 3), (2, -3), (2, 0), (2, 3) }, ShadowOffsets(stream, 6));
        Assert.Equal(white, stream[^1].Color);
        Assert.Equal(new Color32(0, 0, 0, 255), stream[0].Color);
    }

    [Fact]
    public void A_box_outline_of_half_counts_one_has_the_eight_offsets_of_outline8()
    {
        using var stage = new Stage();
        var box = Effect<BoxOutline>();
        box.EffectDistance = new Vector2(2, 3);
        var stream = new List<UIVertex>();
        Char(stream, 0f);
        box.ModifyMesh(stream);

        var eight = new GameObject("eight").AddComponent<Outline8>();
        eight.GameObject.AddComponent<Text>();
        eight.EffectDistance = new Vector2(2, 3);
        var reference = new List<UIVertex>();
        Char(reference, 0f);
        eight.ModifyMesh(reference);

        Assert.Equal(ShadowOffsets(reference, 6), ShadowOffsets(stream, 6));

        box.halfSampleCountX = 2;
        // The setter holds the value to the maximum, so 99 reads back as maxHalfSampleCount.
        box.halfSampleCountY = 99;
        Assert.Equal(BoxOutline.maxHalfSampleCount, box.halfSampleCountY);
        var wide = new List<UIVertex>();
        Char(wide, 0f);
        box.halfSampleCountY = 1;
        box.ModifyMesh(wide);
        // Half counts of 2 and 1 give 2 * 2 + 1 = 5 columns and 3 rows, with the element as the
        // centre cell. The X step shrinks to 2 / 2 = 1, hence the copy at (1, 0).
        Assert.Equal(6 * 5 * 3, wide.Count);
        Assert.Contains((1f, 0f), ShadowOffsets(wide, 6));
    }

    [Fact]
    public void A_circle_outline_lays_rings_of_growing_sample_counts()
    {
        using var stage = new Stage();
        var circle = Effect<CircleOutline>();
        circle.EffectDistance = new Vector2(4, 4);
        circle.circleCount = 2;
        circle.firstSample = 4;
        circle.sampleIncrement = 2;
        var stream = new List<UIVertex>();
        Char(stream, 0f);

        circle.ModifyMesh(stream);

        var offsets = ShadowOffsets(stream, 6);
        Assert.Equal(4 + 6, offsets.Count);
        Assert.Equal(10, circle.CopyCount);
        // Ring 1 (odd) starts half a step round at radius 2; ring 2 (even) starts at angle 0 at radius 4.
        var r1 = 2f * MathF.Cos(MathF.PI / 4);
        Assert.Equal((MathF.Round(r1, 3), MathF.Round(r1, 3)), offsets[0]);
        Assert.Equal((4f, 0f), offsets[4]);
        // Two decimals are compared here because the offsets were already rounded to three.
        Assert.All(offsets.Take(4), o => Assert.Equal(2f, MathF.Sqrt(o.X * o.X + o.Y * o.Y), 2));
    }

    [Fact]
    public void Effects_rewrite_the_graphics_mesh_on_each_rebuild_and_a_disabled_one_does_nothing()
    {
        using var stage = new Stage();
        var go = new GameObject("image");
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(20, 10);
        var blend = go.AddComponent<BlendColor>();
        blend.blendMode = BlendColor.BLEND_MODE.Override;
        blend.color = Color.Red;

        image.Rebuild();
        Assert.All(image.Vertices, v => Assert.Equal(new Color32(255, 0, 0), v.Color));

        // Getting white back shows that a rebuild starts from fresh vertices and does not build on
        // the colours of the previous one.
        blend.Enabled = false;
        image.Rebuild();
        Assert.All(image.Vertices, v => Assert.Equal(white, v.Color));
    }
}
