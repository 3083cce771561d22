using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>Pictures of the lucky spin: the board, the slots' plates and the highlight of the slot that wins.</summary>
public static class LuckySpinPictures
{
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
            c.FillCircle(x, y, 1.5f, i % 2 == 0 ? Color.White : MenuPictures.Gold);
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
        c.FillCircle(50, 50, 49, PictureBrush.Radial(new Vector2(50, 50), 49, MenuPictures.Gold.WithAlpha(0.9f), MenuPictures.Gold.WithAlpha(0)));
        c.StrokeCircle(50, 49, 44, 5, MenuPictures.Gold);
        c.StrokeCircle(50, 49, 41, 1.5f, Color.White);
    });
}
