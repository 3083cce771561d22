using Squish.Engine;
using Squish.Engine.Pictures;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Pictures of the in-run overlay and its popups, painted on first use in the house style.</summary>
public static class HudArt
{
    public static readonly Color RubyRed = Color.FromHex("#ff3d5a");

    private static readonly Dictionary<string, Sprite> painted = new(StringComparer.Ordinal);

    /// <summary>A round purple button with the two pause bars, one picture so that it fades as a whole.</summary>
    public static Sprite PauseButton => get("pause", () => Art.Square(160, c =>
    {
        using (var disc = Art.Circle(50, 48, 44)) Art.Candy(c, disc, MenuPictures.Purple, 4.5f);
        using var left = Art.RoundRect(33, 28, 12, 38, 5);
        using var right = Art.RoundRect(55, 28, 12, 38, 5);
        Art.Candy(c, left, Color.White, 0, shadow: false, gloss: 0);
        Art.Candy(c, right, Color.White, 0, shadow: false, gloss: 0);
    }));

    /// <summary>A red gem: the ruby balance.</summary>
    public static Sprite Ruby => get("ruby", () => Icons.Gem(128, RubyRed));

    /// <summary>The full ring of the revive countdown, filled radially as time runs.</summary>
    public static Sprite CountdownRing => get("countdown_ring", () => ring(MenuPictures.Orange, 13));

    /// <summary>The faint track the countdown ring runs on.</summary>
    public static Sprite CountdownTrack => get("countdown_track", () => ring(Color.FromHex("#e9d8c0"), 13));

    /// <summary>An orange candy button face.</summary>
    public static Sprite OrangeButton => get("button_orange", () => PicturePainter.Button(240, 96, MenuPictures.Orange));

    /// <summary>A squashed, sorry-looking jelly for the fail popup.</summary>
    public static Sprite SadJelly => get("sad_jelly", () =>
    {
        using var canvas = new PictureCanvas(200, 130);
        using (var body = Art.RoundRect(8, 22, 184, 100, 44)) Art.Candy(canvas, body, Color.FromHex("#7fd8ff"), 5);
        canvas.FillCircle(70, 68, 8, Art.Ink);
        canvas.FillCircle(130, 68, 8, Art.Ink);
        using (var mouth = new PicturePath().MoveTo(82, 98).QuadTo(100, 84, 118, 98)) canvas.StrokePath(mouth, 6, Art.Ink);
        using (var tear = new PicturePath().MoveTo(140, 76).QuadTo(148, 92, 140, 96).QuadTo(132, 92, 140, 76).Close())
            canvas.FillPath(tear, Color.FromHex("#3fa5ff"));
        return canvas.Finish();
    });

    /// <summary>A jelly taking a nap, for the pause popup.</summary>
    public static Sprite RestingJelly => get("resting_jelly", () =>
    {
        using var canvas = new PictureCanvas(240, 160);
        using (var body = Art.RoundRect(8, 40, 180, 110, 48)) Art.Candy(canvas, body, Color.FromHex("#ff9fc4"), 5);
        using (var left = new PicturePath().MoveTo(52, 92).QuadTo(66, 102, 80, 92)) canvas.StrokePath(left, 6, Art.Ink);
        using (var right = new PicturePath().MoveTo(116, 92).QuadTo(130, 102, 144, 92)) canvas.StrokePath(right, 6, Art.Ink);
        canvas.FillEllipse(98, 118, 10, 7, Art.Ink);
        canvas.Text("z", 186, 58, 34, Color.White, 5, Art.Ink);
        canvas.Text("z", 214, 26, 26, Color.White, 4, Art.Ink);
        return canvas.Finish();
    });

    private static PictureImage ring(Color colour, float width) => Art.Square(256, c =>
    {
        c.StrokeCircle(50, 50, 50 - width * 0.5f - 1, width, colour);
    });

    private static Sprite get(string name, Func<PictureImage> paint)
    {
        lock (painted)
        {
            if (painted.TryGetValue(name, out var sprite)) return sprite;
            sprite = Sprite.FromPicture(paint(), name);
            painted[name] = sprite;
            return sprite;
        }
    }
}
