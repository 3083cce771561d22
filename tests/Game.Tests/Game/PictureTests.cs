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
        var gift = PrizePictures.Gift(id, 128);
        var piece = PrizePictures.Bubble(id, 128);
        Assert.True(coverage(gift) > 0.15, $"prize {id} is almost empty ({coverage(gift):0.00})");
        Assert.True(coverage(piece) > 0.3, $"piece {id} is almost empty ({coverage(piece):0.00})");
        Assert.Equal(0, gift.GetPixel(0, 0).A);
    }

    [Fact]
    public void The_prize_pictures_differ_from_one_another()
    {
        var pictures = Enumerable.Range(1, 10).Select(id => PrizePictures.Gift(id, 64).Pixels).ToList();
        for (var a = 0; a < pictures.Count; a++)
        for (var b = a + 1; b < pictures.Count; b++)
            Assert.False(pictures[a].AsSpan().SequenceEqual(pictures[b]), $"prizes {a + 1} and {b + 1} look the same");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void An_unknown_prize_id_is_refused(int id) => Assert.Throws<ArgumentOutOfRangeException>(() => PrizePictures.Gift(id));

    [Fact]
    public void Every_named_picture_loads_as_a_sprite_and_unknown_names_load_as_nothing()
    {
        using var stage = new Stage();
        GameArt.Register();
        foreach (var field in typeof(GameArt).GetFields())
        {
            if (field.IsLiteral && field.Name is not nameof(GameArt.FOLDER) and not nameof(GameArt.GIFT_PREFIX) and not nameof(GameArt.PIECE_PREFIX))
                Assert.NotNull(GameArt.Get((string)field.GetValue(null)!));
        }
        Assert.NotNull(GameArt.Gift(10));
        Assert.NotNull(GameArt.Piece(3));
        Assert.Null(Resources.Load("Pictures/gift_11"));
        Assert.Null(Resources.Load("Pictures/gift_x"));
        Assert.Throws<ArgumentException>(() => GameArt.Get("nothing"));
    }

    private static double coverage(PictureImage picture)
    {
        var painted = 0;
        for (var y = 0; y < picture.Height; y++)
        for (var x = 0; x < picture.Width; x++)
            if (picture.GetPixel(x, y).A > 128) painted++;
        return painted / (double)(picture.Width * picture.Height);
    }
}
