/*
 * Checks the triangles that Text and Image produce, by reading their Vertices after a frame has
 * run. Text gives six vertices to each placed character, so the tests find a character by its
 * index times six. Mesh effects such as Shadow, Outline and the two small modifiers defined here
 * work on that stream after the graphic has filled it. A change to a component shows up in
 * Vertices only after the next frame, so each test changes something, runs a frame and then
 * compares.
 */
using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class VertexStreamTests
{
    /// <summary>Moves every vertex of the second character right: the kind of rewrite letter spacing does.</summary>
    sealed class SpreadSecond : BaseMeshEffect
    {
        public override void ModifyMesh(List<UIVertex> stream)
        {
            // Vertices 6 to 11 belong to the second character. The check against Count leaves a
            // shorter text untouched.
            for (int i = 6; i < 12 && i < stream.Count; i++)
            {
                var v = stream[i];
                v.Position.X += 10;
                // The change was made to a local copy, so it has to be stored back in the list.
                stream[i] = v;
            }
        }
    }

    static Text MakeText(UiFixture ui, string value)
    {
        var rt = ui.Box("label", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        // Box always adds an Image. It is destroyed at once, so it is gone before the Text joins
        // the same object.
        EngineObject.DestroyImmediate(rt.GameObject.GetComponent<Image>()!);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 40;
        return text;
    }

    [Fact]
    public void Two_letters_make_twelve_vertices_and_a_modifier_moves_them()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "ab");
        ui.Frame();
        // Copied into an array, because the positions from before the effect are compared again
        // after later rebuilds.
        var before = text.Vertices.ToArray();
        Assert.Equal(12, before.Length);
        // each quad: its six vertices use four distinct corners, "b" right of "a"
        Assert.Equal(4, before.Take(6).Select(v => v.Position).Distinct().Count());
        Assert.True(before.Skip(6).Min(v => v.Position.X) > before.Take(6).Min(v => v.Position.X));

        // Adding the effect is enough to get a new mesh on the next frame; the text is not marked
        // dirty by hand.
        text.GameObject.AddComponent<SpreadSecond>();
        ui.Frame();
        var after = text.Vertices.ToArray();
        Assert.Equal(12, after.Length);
        for (int i = 0; i < 6; i++) Assert.Equal(before[i].Position, after[i].Position);
        for (int i = 6; i < 12; i++) Assert.Equal(before[i].Position.X + 10, after[i].Position.X, 3);

        // switching the effect off rebuilds the plain stream
        text.GameObject.GetComponent<SpreadSecond>()!.Enabled = false;
        ui.Frame();
        Assert.Equal(before.Select(v => v.Position), text.Vertices.Select(v => v.Position));
    }

    [Fact]
    public void Spaces_keep_six_vertices_at_one_point_and_markup_takes_none()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "a <b>b</b>\nc");
        ui.Frame();
        var v = text.Vertices;
        Assert.Equal(4 * 6, v.Count);                       // a, space, b, c
        // The space owns vertices 6 to 11. They share one point, so nothing is drawn, yet b still
        // starts at 12 and c at 18; the tags and the line break take no vertices.
        Assert.Single(v.Skip(6).Take(6).Select(x => x.Position).Distinct());
        // the third character sits on a lower line than the first
        Assert.True(v.Skip(18).Max(x => x.Position.Y) < v.Take(6).Min(x => x.Position.Y));
    }

    [Fact]
    public void Colour_markup_reaches_the_vertices_and_alpha_follows_the_text()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "a<color=#ff0000>b</color>");
        text.Color = new Color(1, 1, 1, 0.5f);
        ui.Frame();
        // Half alpha becomes 128 in bytes, from 0.5 * 255 = 127.5 rounded up.
        Assert.Equal(new Color32(255, 255, 255, 128), text.Vertices[0].Color);
        // The colour tag replaces red, green and blue only; the alpha still comes from the Text.
        Assert.Equal(new Color32(255, 0, 0, 128), text.Vertices[6].Color);
    }

    [Fact]
    public void Shadow_copies_go_beneath_the_own_vertices()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "ab");
        ui.Frame();
        var plain = text.Vertices.ToArray();
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        shadow.EffectColor = new Color(0, 0, 0, 1);
        ui.Frame();
        var v = text.Vertices;
        // Twelve shadow vertices come first and the twelve own ones follow. Order decides depth
        // here, as what comes later is drawn on top.
        Assert.Equal(24, v.Count);
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(plain[i].Position + new Vector3(3, -3, 0), v[i].Position);
            Assert.Equal(new Color32(0, 0, 0, 255), v[i].Color);
            Assert.Equal(plain[i], v[12 + i]);
        }
        // The shadow has to go first, or its copies would be mixed into the outline's count.
        EngineObject.DestroyImmediate(shadow);
        text.GameObject.AddComponent<Outline>();
        text.SetVerticesDirty();
        ui.Frame();
        // The outline adds four copies of the twelve vertices, so the untouched originals start at
        // 48.
        Assert.Equal(12 * 5, text.Vertices.Count);
        Assert.Equal(plain, text.Vertices.Skip(48).ToArray());
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    public void Filled_images_cover_the_fill_amount_of_their_rectangle(FillMethod method, int origin, float amount, float coveredFraction)
    {
        using var ui = new UiFixture();
        var rt = ui.Box("bar", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var image = rt.GameObject.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        ui.Frame();
        // Three vertices make one triangle, so a remainder would mean a broken one.
        Assert.Equal(0, image.Vertices.Count % 3);
        float area = 0;
        for (int i = 0; i + 2 < image.Vertices.Count; i += 3)
        {
            var a = image.Vertices[i].Position; var b = image.Vertices[i + 1].Position; var c = image.Vertices[i + 2].Position;
            // Half the cross product of two edges is the area of a triangle, and the absolute
            // value makes its winding irrelevant. The sum equals the covered area only if
            // triangles do not overlap, so an overlap would show as too large a result.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // radial sweeps over a square are not proportional to area except at these symmetric amounts
        Assert.Equal(coveredFraction * 200 * 200, area, 0);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_turns_clockwise()
    {
        using var ui = new UiFixture();
        var rt = ui.Box("timer", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var image = rt.GameObject.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = (int)FillOrigin.Radial360Top;
        // The box is centred on its own origin, so the signs of X and Y tell the quadrant of a
        // vertex; the 0.01 only absorbs rounding.
        image.FillAmount = 0.25f;
        ui.Frame();
        // a quarter from the top, clockwise, covers the upper-right quadrant
        Assert.All(image.Vertices, v => Assert.True(v.Position.X >= -0.01f && v.Position.Y >= -0.01f));
        // Turning the other way from the same top origin, the quarter covers the upper-left
        // quadrant.
        image.FillClockwise = false;
        ui.Frame();
        Assert.All(image.Vertices, v => Assert.True(v.Position.X <= 0.01f && v.Position.Y >= -0.01f));
    }

    [Fact]
    public void Sliced_images_keep_their_corners()
    {
        using var ui = new UiFixture();
        var rt = ui.Box("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var image = rt.GameObject.GetComponent<Image>()!;
        var texture = Texture.Solid(Color.White, 64);
        // A border of 16 on each side of a 64 pixel texture puts the inner cuts at 16 / 64 = 0.25
        // and 48 / 64 = 0.75.
        image.Sprite = Sprite.Create(texture, new Vector4(16, 16, 16, 16));
        image.Type = ImageType.Sliced;
        ui.Frame();
        // Three columns by three rows of pieces, two triangles each.
        Assert.Equal(9 * 6, image.Vertices.Count);
        var xs = image.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The 400 wide box runs from -200 to 200, and the corners stay 16 wide however far the
        // middle stretches.
        Assert.Equal(new[] { -200f, -184f, 184f, 200f }, xs);
        var us = image.Vertices.Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);
        image.FillCenter = false;
        ui.Frame();
        // Without the centre piece, eight pieces remain.
        Assert.Equal(8 * 6, image.Vertices.Count);
    }

    [Fact]
    public void Meshes_rebuild_only_when_something_changed()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "steady");
        ui.Frame();
        var stream = text.Vertices[0];
        var counting = text.GameObject.AddComponent<CountingModifier>();
        ui.Frame(3);
        Assert.Equal(1, counting.Calls);  // adding the modifier enabled it, which asked for one rebuild
        // Colour is stored in the vertices, so a new colour needs a new mesh.
        text.Color = Color.Red;
        ui.Frame();
        Assert.Equal(2, counting.Calls);
        // A new size moves the text inside its rectangle, so this too costs exactly one rebuild.
        text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(500, 100);
        ui.Frame();
        Assert.Equal(3, counting.Calls);
        _ = stream;
    }

    /// <summary>
    /// Leaves the vertices alone and only counts, so Calls equals the number of rebuilds since it
    /// was added.
    /// </summary>
    sealed class CountingModifier : BaseMeshEffect
    {
        public int Calls;
        public override void ModifyMesh(List<UIVertex> stream) => Calls++;
    }
}
