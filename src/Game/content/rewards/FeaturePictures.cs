using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>Pictures of the actor shop, the lucky spin and the daily sign-in.</summary>
public static class FeaturePictures
{
    public static readonly Color Lilac = Color.FromHex("#c9b8ef");
    public static readonly Color Gold = Color.FromHex("#ffc93c");
    public static readonly Color Diamond = Color.FromHex("#4fd1ff");

    /// <summary>The face of a tab that is not chosen: a muted button.</summary>
    public static PictureImage TabOff() => PicturePainter.Button(240, 96, Lilac);

    /// <summary>The face of the chosen tab.</summary>
    public static PictureImage TabOn() => PicturePainter.Button(240, 96, MenuPictures.Orange);

    /// <summary>The plate of one entry in a grid (shop actors, sign-in days): nine-sliced.</summary>
    public static PictureImage Cell() =>
        PicturePainter.RoundedPanel(96, 96, 26, Color.FromHex("#f3ecff"), Color.White, 5);

    /// <summary>A golden frame around a chosen entry: nine-sliced, clear inside.</summary>
    public static PictureImage CellFrame()
    {
        using var canvas = new PictureCanvas(96, 96);
        using var ring = Art.RoundRect(4, 4, 88, 88, 24);
        canvas.StrokePath(ring, 7, Gold);
        using var inner = Art.RoundRect(8.5f, 8.5f, 79, 79, 20);
        canvas.StrokePath(inner, 2, Color.White.WithAlpha(0.8f));
        return canvas.Finish((30, 30, 30, 30));
    }

    /// <summary>The mark of a locked actor.</summary>
    public static PictureImage Lock() => Icons.Lock(128, Color.FromHex("#ffb020"));

    /// <summary>A cut diamond: the server's diamonds.</summary>
    public static PictureImage Gem() => Icons.Gem(128, Diamond);

    /// <summary>A ring of light behind the diamonds offer.</summary>
    public static PictureImage Rays() => Icons.Glow(256, Color.FromHex("#bfefff"), 12);

    /// <summary>The board of the lucky spin: a candy rim with bulbs around a soft inner field.</summary>
    public static PictureImage SpinBoard(int size = 512) => Art.Square(size, c =>
    {
        using (var rim = Art.Circle(50, 50, 48)) Art.Candy(c, rim, MenuPictures.Pink, 1.6f, gloss: 0.25f);
        c.FillCircle(50, 50, 41.5f, PictureBrush.Radial(new Vector2(50, 46), 42, Color.FromHex("#fff7fb"), Color.FromHex("#ffd3e6")));
        c.StrokeCircle(50, 50, 41.5f, 1.2f, Art.Dark(MenuPictures.Pink, 0.35f));
        const int bulbs = 24;
        for (var i = 0; i < bulbs; i++)
        {
            var a = i * MathF.PI * 2 / bulbs;
            var x = 50 + 44.8f * MathF.Cos(a);
            var y = 50 + 44.8f * MathF.Sin(a);
            c.FillCircle(x, y, 1.5f, i % 2 == 0 ? Color.White : Gold);
        }
    });

    /// <summary>The plate of one slot of the spin.</summary>
    public static PictureImage SlotPlate(int size = 200) => Art.Square(size, c =>
    {
        using var disc = Art.Circle(50, 49, 45);
        Art.Candy(c, disc, Color.White, 2.5f, gloss: 0.2f);
    });

    /// <summary>The highlight of a slot: a glowing golden ring.</summary>
    public static PictureImage SlotGlow(int size = 220) => Art.Square(size, c =>
    {
        c.FillCircle(50, 50, 49, PictureBrush.Radial(new Vector2(50, 50), 49, Gold.WithAlpha(0.9f), Gold.WithAlpha(0)));
        c.StrokeCircle(50, 49, 44, 5, Gold);
        c.StrokeCircle(50, 49, 41, 1.5f, Color.White);
    });

    /// <summary>The collected mark of a sign-in day: a tick on a green disc.</summary>
    public static PictureImage Collected() => Icons.CheckMark(128, Color.White, MenuPictures.Green);

    /// <summary>The plate of the seventh sign-in day: warm gold, nine-sliced.</summary>
    public static PictureImage BigDayCell() =>
        PicturePainter.RoundedPanel(96, 96, 26, Color.FromHex("#fff0c2"), Gold, 5);
}
