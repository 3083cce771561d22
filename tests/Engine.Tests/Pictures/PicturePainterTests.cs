/*
 * Builds panels and buttons through the painter and checks the finished pictures: their pixels,
 * their slice borders and their saved form. Every test makes its own picture, so they can run in
 * any order.
 */
using Squish.Engine.Pictures;

namespace Squish.Engine.Tests.Pictures;

public class PicturePainterTests
{
    [Fact]
    public void Pixels_are_straight_alpha()
    {
        // a half-transparent fill must keep its colour, not be darkened by premultiplication
        var picture = PicturePainter.RoundedPanel(32, 32, 4, Color.FromBytes(200, 100, 50, 128), shaded: false);
        // At alpha 128 a premultiplied red of 200 would read about 100, far outside the range; the
        // few units of slack allow for rounding.
        var (r, g, b, a) = picture.GetPixel(16, 16);
        Assert.InRange(a, 126, 130);
        Assert.InRange(r, 197, 203);
        Assert.InRange(g, 97, 103);
        Assert.InRange(b, 47, 53);
    }

    [Fact]
    public void Panels_report_a_slice_border_that_covers_the_corners()
    {
        var panel = PicturePainter.RoundedPanel(100, 80, 20, Color.White, Color.Black, 4);
        // 24 is the corner radius of 20 plus the outline of 4.
        Assert.True(panel.SliceBorder.Left >= 24);
        Assert.Equal(panel.SliceBorder.Left, panel.SliceBorder.Top);
        // the corner is round: its outermost pixel is clear while the edge middle is painted
        Assert.True(panel.GetPixel(0, 0).A < 10);
        Assert.True(panel.GetPixel(0, 40).A > 200);
    }

    [Fact]
    public void Buttons_leave_room_for_their_lip_in_the_bottom_border()
    {
        var button = PicturePainter.Button(200, 100, Color.Green);
        Assert.True(button.SliceBorder.Bottom > button.SliceBorder.Top);
        // the lip below the face is darker than the face
        var face = button.GetPixel(100, 60);
        // Same column as the face sample, so only the height differs.
        var lip = button.GetPixel(100, 95);
        Assert.True(lip.G < face.G);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(9000)]
    public void Impossible_sizes_are_refused(int size)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, which Throws
        // would reject.
        Assert.ThrowsAny<ArgumentException>(() => PicturePainter.RoundedPanel(size, size, 4, Color.White));
        Assert.ThrowsAny<ArgumentException>(() => PicturePainter.Button(size, size, Color.White));
    }

    [Fact]
    public void Pictures_save_as_png()
    {
        // The Guid keeps parallel runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"squish-panel-{Guid.NewGuid():N}.png");
        try
        {
            PicturePainter.RoundedPanel(32, 32, 8, Color.Red).SavePng(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally { File.Delete(path); }
    }
}
