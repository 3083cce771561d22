using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>Pictures of the prize center and the payout form: the reward bubble, prize rows, fields and small icons.</summary>
public static class RewardCenterPictures
{
    public static readonly Color Lilac = Color.FromHex("#e9ddff");
    public static readonly Color RowBorder = Color.FromHex("#d8c6ff");

    /// <summary>A soap bubble: clear in the middle, tinted towards the rim, with a bright highlight at the upper left.</summary>
    public static PictureImage Bubble(int size = 256) => Art.Square(size, c =>
    {
        using var ball = Art.Circle(50, 50, 46);
        c.Shadow(ball, 0, 2.5f, 3, new Color(0.2f, 0.1f, 0.5f, 0.22f));
        c.FillPath(ball, PictureBrush.Radial(new Vector2(46, 44), 50, new Color(1, 1, 1, 0.18f), new Color(0.55f, 0.85f, 1f, 0.62f)));
        c.StrokePath(ball, 3.2f, new Color(1, 1, 1, 0.92f));
        using (var rim = Art.Circle(50, 50, 42.5f)) c.StrokePath(rim, 1.6f, new Color(0.75f, 0.55f, 1f, 0.45f));
        using (var shine = new PicturePath().ArcTo(16, 16, 84, 84, 200, 60)) c.StrokePath(shine, 5, new Color(1, 1, 1, 0.85f));
        c.FillCircle(27, 34, 3.2f, new Color(1, 1, 1, 0.95f));
        c.FillCircle(70, 76, 2.2f, new Color(1, 1, 1, 0.6f));
    });

    /// <summary>The band the bubbles float in: a soft sky from pink to blue with a white edge (nine-sliced).</summary>
    public static PictureImage BubbleSky()
    {
        using var canvas = new PictureCanvas(128, 128);
        using var band = Art.RoundRect(2, 2, 124, 124, 34);
        canvas.FillPath(band, PictureBrush.Vertical(2, Color.FromHex("#bfe6ff"), 126, Color.FromHex("#ffd9f0")));
        for (var i = 0; i < 6; i++)
            canvas.FillCircle(18 + i * 19, 30 + (i % 3) * 28, 4 + i % 3 * 2, new Color(1, 1, 1, 0.35f));
        canvas.StrokePath(band, 4, Color.White);
        return canvas.Finish((40, 40, 40, 40));
    }

    /// <summary>The plate of one prize row (nine-sliced).</summary>
    public static PictureImage RowPlate() => PicturePainter.RoundedPanel(96, 96, 30, Color.White, RowBorder, 4);

    /// <summary>The plate of a text field or a drop-down (nine-sliced).</summary>
    public static PictureImage FieldPlate() => PicturePainter.RoundedPanel(96, 96, 26, Color.White, Color.FromHex("#c9b6f2"), 4, shaded: false);

    /// <summary>A small arrow pointing right: the row can be tapped.</summary>
    public static PictureImage Arrow(int size = 64) => Art.Square(size, c =>
    {
        using var arrow = new PicturePath().MoveTo(36, 22).LineTo(66, 50).LineTo(36, 78);
        c.StrokePath(arrow, 13, Art.Dark(RowBorder, 0.35f));
    });

    /// <summary>An information sign: the rules.</summary>
    public static PictureImage Info(int size = 128) => Art.Square(size, c =>
    {
        using (var disc = Art.Circle(50, 50, 40)) Art.Candy(c, disc, Color.White, 0, gloss: 0);
        c.FillCircle(50, 29, 7, MenuPictures.Purple);
        c.FillRect(43, 42, 14, 36, MenuPictures.Purple, 6);
    });

    /// <summary>A paper plane: sending the payout request.</summary>
    public static PictureImage Plane(int size = 128) => Art.Square(size, c =>
    {
        using (var wing = new PicturePath().MoveTo(8, 46).LineTo(92, 12).LineTo(64, 88).LineTo(46, 60).Close())
            Art.Candy(c, wing, Color.White, 3.5f, gloss: 0.2f);
        using var fold = new PicturePath().MoveTo(92, 12).LineTo(46, 60).LineTo(44, 82);
        c.StrokePath(fold, 3.5f, Color.FromHex("#9aa6c8"));
    });
}
