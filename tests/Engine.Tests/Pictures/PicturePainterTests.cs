using Squish.Engine.Pictures;

namespace Squish.Engine.Tests.Pictures;

public class PicturePainterTests
{
    static readonly Color Red = Color.FromHex("#E53935");
    static readonly Color Gold = Color.FromHex("#FFC107");

    public static TheoryData<string, Func<PictureImage>> Icons => new()
    {
        { "circle", () => PicturePainter.Circle(64, Red) },
        { "gem", () => PicturePainter.Gem(64, Red) },
        { "coin", () => PicturePainter.Coin(64, Gold) },
        { "coin$", () => PicturePainter.Coin(64, Gold, dollarSign: true) },
        { "puzzle", () => PicturePainter.PuzzlePiece(64, Red) },
        { "gift", () => PicturePainter.GiftBox(64, Red, Gold) },
        { "star", () => PicturePainter.Star(64, Gold) },
        { "check", () => PicturePainter.CheckMark(64, Color.White, Red) },
        { "lock", () => PicturePainter.Lock(64, Gold) },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_are_opaque_in_the_middle_and_clear_in_the_corners(string name, Func<PictureImage> paint)
    {
        var picture = paint();
        Assert.Equal(64, picture.Width);
        Assert.True(picture.GetPixel(32, 40).A > 200, $"{name}: the middle should be painted");
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) })
            Assert.True(picture.GetPixel(x, y).A < 20, $"{name}: corner ({x},{y}) should be clear");
        // anti-aliased: some pixels are neither fully clear nor fully opaque
        int partial = 0;
        for (int i = 3; i < picture.Pixels.Length; i += 4)
            if (picture.Pixels[i] is > 20 and < 235) partial++;
        Assert.True(partial > 20, $"{name}: edges should be smoothed");
    }

    [Fact]
    public void Pixels_are_straight_alpha()
    {
        // a half-transparent fill must keep its colour, not be darkened by premultiplication
        var picture = PicturePainter.RoundedPanel(32, 32, 4, Color.FromBytes(200, 100, 50, 128), shaded: false);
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
        var lip = button.GetPixel(100, 95);
        Assert.True(lip.G < face.G);
    }

    [Theory]
    [InlineData(FlagLayout.HorizontalStripes, 50, 10, 50, 90)]
    [InlineData(FlagLayout.VerticalStripes, 10, 40, 140, 40)]
    public void Flag_stripes_run_the_right_way(FlagLayout layout, int x0, int y0, int x1, int y1)
    {
        var flag = PicturePainter.Flag(150, 100, layout, Color.Red, Color.Blue);
        var first = flag.GetPixel(x0, y0);
        var last = flag.GetPixel(x1, y1);
        Assert.True(first.R > 150 && first.B < 100, "first band is the first colour");
        Assert.True(last.B > 150 && last.R < 100, "last band is the last colour");
    }

    [Fact]
    public void Flag_disc_sits_in_the_middle()
    {
        var flag = PicturePainter.Flag(150, 100, FlagLayout.Disc, Color.White, Color.Red);
        Assert.True(flag.GetPixel(75, 50).G < 80);
        Assert.True(flag.GetPixel(15, 15).G > 180);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(9000)]
    public void Impossible_sizes_are_refused(int size)
    {
        Assert.ThrowsAny<ArgumentException>(() => PicturePainter.Gem(size, Red));
    }

    [Fact]
    public void Flags_need_enough_colours()
    {
        Assert.Throws<ArgumentException>(() => PicturePainter.Flag(60, 40, FlagLayout.Disc, Color.White));
    }

    [Fact]
    public void Pictures_save_as_png()
    {
        string path = Path.Combine(Path.GetTempPath(), $"squish-gem-{Guid.NewGuid():N}.png");
        try
        {
            PicturePainter.Gem(32, Red).SavePng(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally { File.Delete(path); }
    }
}
