/*
 * Paints small canvases and reads single pixels back to check where colour landed and where the
 * picture stayed clear. Each drawing test makes its own canvas, issues its fills, clips or
 * transforms, then calls Finish and samples the picture that returns. The remaining tests check
 * the bounds of a text outline and the refusal of bad sizes without painting anything.
 */
using Squish.Engine.Pictures;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.Pictures;

public class PictureCanvasTests
{
    [Fact]
    public void A_vertical_gradient_runs_from_its_top_colour_to_its_bottom_colour()
    {
        using var canvas = new PictureCanvas(16, 64);
        canvas.FillRect(0, 0, 16, 64, PictureBrush.Vertical(0, Color.Red, 64, Color.Blue));
        var picture = canvas.Finish();

        // Row 1 has its centre at 1.5 of 64, about 2% along, so a linear blend gives red near 249
        // and blue near 6.
        var top = picture.GetPixel(8, 1);
        var bottom = picture.GetPixel(8, 62);
        Assert.True(top.R > 240 && top.B < 15, $"top {top}");
        Assert.True(bottom.B > 240 && bottom.R < 15, $"bottom {bottom}");
    }

    [Fact]
    public void Transforms_move_later_drawing_and_restore_brings_the_old_space_back()
    {
        using var canvas = new PictureCanvas(40, 20);
        canvas.Save();
        canvas.Translate(20, 0);
        canvas.FillRect(0, 0, 20, 20, Color.Green);
        canvas.Restore();
        canvas.FillCircle(5, 10, 3, Color.White);
        var picture = canvas.Finish();

        // The green square lands at x 20 to 40, leaving 15 clear. Had Restore kept the shift, the
        // white circle would sit at x 25 and pixel 5 would be empty.
        Assert.Equal(0, picture.GetPixel(15, 10).A);
        Assert.Equal((byte)255, picture.GetPixel(30, 10).G);
        Assert.Equal((byte)255, picture.GetPixel(5, 10).R);
    }

    [Fact]
    public void A_clip_keeps_drawing_inside_its_path()
    {
        using var canvas = new PictureCanvas(32, 32);
        using var circle = new PicturePath().AddCircle(16, 16, 8);
        canvas.Save();
        canvas.Clip(circle);
        canvas.FillRect(0, 0, 32, 32, Color.White);
        canvas.Restore();
        var picture = canvas.Finish();

        Assert.Equal((byte)255, picture.GetPixel(16, 16).A);
        // The fill covers the whole canvas, so only the clip can leave this corner clear; it lies
        // about 19 from the centre, against a radius of 8.
        Assert.Equal(0, picture.GetPixel(2, 2).A);
    }

    [Fact]
    public void A_picture_drawn_into_a_box_fills_the_box_only()
    {
        var red = PicturePainter.RoundedPanel(8, 8, 0, Color.Red, shaded: false);
        using var canvas = new PictureCanvas(32, 32);
        canvas.DrawPicture(red, 8, 8, 16, 16);
        var picture = canvas.Finish();

        // The box spans 8 to 24 on both axes, so 4 and 28 fall outside it.
        Assert.True(picture.GetPixel(16, 16).R > 240);
        Assert.Equal(0, picture.GetPixel(4, 4).A);
        Assert.Equal(0, picture.GetPixel(28, 28).A);
    }

    [Fact]
    public void Text_outlines_are_centred_on_the_point_asked_for()
    {
        if (FontLocator.RegularFontPath is null) return; // a machine without fonts has no text to place
        using var path = PictureCanvas.TextPath("Squish", 100, 50, 40)!;
        var (left, top, right, bottom) = path.Bounds;

        Assert.Equal(100, (left + right) / 2, 1);
        Assert.Equal(50, (top + bottom) / 2, 1);
        Assert.InRange(bottom - top, 35, 60);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(9000, 10)]
    public void A_canvas_of_an_impossible_size_is_refused(int width, int height)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new PictureCanvas(width, height));

    [Fact]
    public void Gloss_lightens_the_top_of_a_shape_and_leaves_its_bottom()
    {
        using var canvas = new PictureCanvas(20, 40);
        using var body = new PicturePath().AddRect(0, 0, 20, 40);
        canvas.FillPath(body, Color.Blue);
        canvas.Gloss(body, 0.6f, 0.5f);
        var picture = canvas.Finish();

        // Blue holds no red, so any red here comes from the gloss.
        Assert.True(picture.GetPixel(10, 1).R > 100, "the top is lit");
        Assert.Equal(0, picture.GetPixel(10, 38).R);
    }
}
