/*
 * Checks the painted pictures by reading their pixels: prize gifts and pieces, the small icons,
 * and the named pictures served through GameArt. Painters are called directly where shape,
 * coverage or refused arguments matter. The GameArt tests first create a Stage and call
 * GameArt.Register, after which pictures can be fetched by name. Expectations are mostly alpha
 * limits at chosen points or over the whole picture, so a changed drawing passes as long as its
 * outline still fits them.
 */
using Squish.Engine;
using Squish.Engine.Pictures;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Game;

public class PictureTests
{
    public static TheoryData<int> PrizeIds() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(PrizeIds))]
    public void Every_prize_has_a_picture_and_a_piece_that_show_something_in_the_middle(int id)
    {
        // Coverage guards against a picture that paints without error but comes out nearly blank.
        // At 128 by 128 there are 16384 pixels, so a gift needs at least 2458 of them painted to
        // exceed 0.15.
        var gift = PrizePictures.Gift(id, 128);
        var piece = PrizePictures.Bubble(id, 128);
        Assert.True(coverage(gift) > 0.15, $"prize {id} is almost empty ({coverage(gift):0.00})");
        Assert.True(coverage(piece) > 0.3, $"piece {id} is almost empty ({coverage(piece):0.00})");
        Assert.Equal(0, gift.GetPixel(0, 0).A);
    }

    [Fact]
    public void The_prize_pictures_differ_from_one_another()
    {
        // Ten pictures give 45 pairs, each compared byte by byte. The inner loop starts at a + 1,
        // so no picture meets itself and no pair is checked twice.
        var pictures = Enumerable.Range(1, 10).Select(id => PrizePictures.Gift(id, 64).Pixels).ToList();
        for (var a = 0; a < pictures.Count; a++)
        for (var b = a + 1; b < pictures.Count; b++)
            Assert.False(pictures[a].AsSpan().SequenceEqual(pictures[b]), $"prizes {a + 1} and {b + 1} look the same");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void An_unknown_prize_id_is_refused(int id) => Assert.Throws<ArgumentOutOfRangeException>(() => PrizePictures.Gift(id));

    private static readonly Color red = Color.FromHex("#E53935");
    private static readonly Color gold = Color.FromHex("#FFC107");

    /// <summary>
    /// The rows hold painters instead of finished pictures, so an icon is painted inside its own
    /// test case and a failure there is reported under its name.
    /// </summary>
    public static TheoryData<string, Func<PictureImage>> IconPictures => new()
    {
        { "gem", () => Icons.Gem(64, red) },
        { "coin", () => Icons.Coin(64, gold) },
        { "coin$", () => Icons.Coin(64, gold, dollarSign: true) },
        { "puzzle", () => Icons.PuzzlePiece(64, red) },
        { "star", () => Icons.Star(64, gold) },
        { "check", () => Icons.CheckMark(64, Color.White, red) },
        { "lock", () => Icons.Lock(64, gold) },
        { "glow", () => Icons.Glow(64, gold, 12) },
    };

    [Theory]
    [MemberData(nameof(IconPictures))]
    public void Icons_are_opaque_in_the_middle_and_clear_in_the_corners(string name, Func<PictureImage> paint)
    {
        var picture = paint();
        Assert.Equal(64, picture.Width);
        Assert.True(picture.GetPixel(32, 40).A > 200, $"{name}: the middle should be painted");
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) })
            Assert.True(picture.GetPixel(x, y).A < 20, $"{name}: corner ({x},{y}) should be clear");
        // anti-aliased: some pixels are neither fully clear nor fully opaque
        int partial = 0;
        // A pixel takes four bytes with alpha last, so starting at 3 and stepping by 4 reads the
        // alpha values alone.
        for (int i = 3; i < picture.Pixels.Length; i += 4)
            if (picture.Pixels[i] is > 20 and < 235) partial++;
        Assert.True(partial > 20, $"{name}: edges should be smoothed");
    }

    [Fact]
    public void The_puzzle_piece_has_its_tabs_on_the_top_and_right_and_its_blanks_on_the_bottom_and_left()
    {
        // At size 100 the coordinates read as percentages, with y growing downwards: (48, 14) lies
        // in the top tab and (48, 74) in the bottom blank. Another size would need other points.
        var piece = Icons.PuzzlePiece(100, red);
        Assert.True(piece.GetPixel(48, 14).A > 200, "top tab");
        Assert.True(piece.GetPixel(86, 50).A > 200, "right tab");
        Assert.True(piece.GetPixel(48, 74).A < 20, "bottom blank");
        Assert.True(piece.GetPixel(24, 50).A < 20, "left blank");
        Assert.True(piece.GetPixel(30, 70).A > 200, "body beside the bottom blank");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Icons_of_no_size_are_refused(int size) => Assert.ThrowsAny<ArgumentException>(() => Icons.Gem(size, red));

    [Fact]
    public void Stars_need_three_points() => Assert.Throws<ArgumentOutOfRangeException>(() => Icons.Star(64, gold, points: 2));

    [Fact]
    public void A_picture_painted_ahead_on_a_worker_thread_is_the_one_painted_in_place()
    {
        using var stage = new Stage();
        GameArt.Register();
        // The unknown name is passed along on purpose: PaintAhead must accept it without throwing
        // and still deliver the two known pictures. The error comes later, when Get is asked for
        // that name.
        GameArt.PaintAhead(GameArt.LOGO, GameArt.LOADING_BACKDROP, "nothing");
        var logo = GameArt.Get(GameArt.LOGO).Texture;
        var backdrop = GameArt.Get(GameArt.LOADING_BACKDROP).Texture;
        Assert.Equal(LogoPicture.Paint().Pixels, logo.Pixels);
        Assert.Equal(MenuPictures.LoadingBackdrop().Pixels, backdrop.Pixels);
        Assert.Throws<ArgumentException>(() => GameArt.Get("nothing"));
    }

    [Fact]
    public void Every_named_picture_loads_as_a_sprite_and_unknown_names_load_as_nothing()
    {
        using var stage = new Stage();
        GameArt.Register();
        // Reflection finds the public constants, so a newly added picture name is tested without
        // touching this list. The folder and the two prefixes are left out because they are parts
        // of names; a further constant that is no picture name must be excluded here too.
        foreach (var field in typeof(GameArt).GetFields())
        {
            if (field.IsLiteral && field.Name is not nameof(GameArt.FOLDER) and not nameof(GameArt.GIFT_PREFIX) and not nameof(GameArt.PIECE_PREFIX))
                Assert.NotNull(GameArt.Get((string)field.GetValue(null)!));
        }
        Assert.NotNull(GameArt.Gift(10));
        Assert.NotNull(GameArt.Piece(3));
        // Resources.Load answers null both for a number past the last prize, 10, and for a suffix
        // that is no number, whereas GameArt.Get throws for a name it doesn't know.
        Assert.Null(Resources.Load("Pictures/gift_11"));
        Assert.Null(Resources.Load("Pictures/gift_x"));
        Assert.Throws<ArgumentException>(() => GameArt.Get("nothing"));
    }

    /// <summary>
    /// Gives the share of pixels with alpha above 128, from 0 to 1, so faint glows and soft edges
    /// don't count as painted. The cast to double keeps the division from being cut to a whole
    /// number.
    /// </summary>
    private static double coverage(PictureImage picture)
    {
        var painted = 0;
        for (var y = 0; y < picture.Height; y++)
        for (var x = 0; x < picture.Width; x++)
            if (picture.GetPixel(x, y).A > 128) painted++;
        return painted / (double)(picture.Width * picture.Height);
    }
}
