using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>Pictures of the actor shop: tabs, the plates and frame of the grid, the lock and the diamonds offer.</summary>
public static class ShopPictures
{
    public static readonly Color Diamond = Color.FromHex("#4fd1ff");

    /// <summary>The face of a tab that is not chosen: a muted button.</summary>
    public static PictureImage TabOff() => PicturePainter.Button(240, 96, MenuPictures.Lilac);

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
        canvas.StrokePath(ring, 7, MenuPictures.Gold);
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
}
