/*
 * Checks how a reward row shows its picture and amount after init. Make builds a row by hand with
 * only the two components that init fills, so each test must create a HeadlessHost before calling
 * it.
 */
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.UI;

namespace Squish.Game.Tests.Rewards;

public class AwardItemTests
{
    static AwardItem Make()
    {
        var canvas = UIFactory.CreateCanvas();
        var row = UIFactory.Create("Row", canvas.RectTransform);
        var item = row.GameObject.AddComponent<AwardItem>();
        item.icon = UIFactory.Create("Icon", row).GameObject.AddComponent<Image>();
        item.count = UIFactory.Create("Count", row).GameObject.AddComponent<Text>();
        return item;
    }

    /// <summary>
    /// Halves go to the even digit: 7.125 becomes 7.12 and 7.135 becomes 7.14. Trailing zeros are
    /// dropped, so 3 shows as "x3".
    /// </summary>
    [Theory]
    [InlineData(3f, "x3")]
    [InlineData(2.5f, "x2.5")]
    [InlineData(7.125f, "x7.12")]
    [InlineData(7.135f, "x7.14")]
    [InlineData(0f, "x0")]
    public void Shows_the_picture_and_the_amount_to_the_cent(float amount, string shown)
    {
        using var host = new HeadlessHost();
        var item = Make();
        // Sixteen bytes are two by two pixels at four bytes each.
        var sprite = Sprite.Create(new Texture(2, 2, new byte[16], "piece"));

        item.init(sprite, amount);

        Assert.Same(sprite, item.icon!.Sprite);
        Assert.True(item.icon.Enabled);
        Assert.Equal(shown, item.count!.Value);
    }

    [Fact]
    public void A_kind_without_a_picture_shows_no_icon()
    {
        using var host = new HeadlessHost();
        var item = Make();
        // Shows a picture first, so that the icon is on and the null below has something to turn
        // off.
        item.init(Sprite.Create(new Texture(2, 2, new byte[16], "piece")), 1);

        item.init(null, 4);

        Assert.False(item.icon!.Enabled);
        Assert.Equal("x4", item.count!.Value);
    }
}
