/*
 * Draws the menu's icons, buttons, bars and backdrop from vector shapes at run time. Most pictures
 * go through Art.Square and use coordinates on a grid of about 100 units whatever the pixel size;
 * the others open their own canvas, either to set a scale or to pass slice borders to Finish. The
 * methods do not depend on each other and share only the palette. Inside each one, later calls
 * paint over earlier ones, so the order of calls is the order of the layers.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>Pictures of the main menu, the settings popup and the loading screen.</summary>
public static class MenuPictures
{
    /// <summary>
    /// The palette is shared, so a change reaches several pictures: Green colours both a wheel
    /// slice and the switched-on track, Cream fills the popup panel, and Pink also colours the
    /// menu's call to play.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#6fc8ff");
    public static readonly Color Pink = Color.FromHex("#ff5a8a");
    public static readonly Color Orange = Color.FromHex("#ff9f2e");
    public static readonly Color Green = Color.FromHex("#4fd16b");
    public static readonly Color Purple = Color.FromHex("#8b5cf6");
    public static readonly Color Blue = Color.FromHex("#3fa5ff");
    public static readonly Color Cream = Color.FromHex("#fff6e8");
    public static readonly Color Gold = Color.FromHex("#ffc93c");
    public static readonly Color Lilac = Color.FromHex("#c9b8ef");

    /// <summary>A round candy button face in <paramref name="colour"/>.</summary>
    public static PictureImage RoundButton(Color colour, int size = 160) => Art.Square(size, c =>
    {
        // Centred at y = 48 with radius 44, the disc leaves 4 units free above it and 8 below.
        using var disc = Art.Circle(50, 48, 44);
        Art.Candy(c, disc, colour, 4.5f);
    });

    /// <summary>A cog wheel (settings).</summary>
    public static PictureImage Gear(int size = 128) => Art.Square(size, c =>
    {
        using var gear = new PicturePath();
        const int teeth = 8;
        for (var i = 0; i < teeth * 4; i++)
        {
            // Four points per tooth make 32 steps of 11.25 degrees, starting straight up because
            // of the quarter turn taken off.
            var a = i * MathF.PI * 2 / (teeth * 4) - MathF.PI / 2;
            // Two points on the outer radius, then two on the inner one, give a tooth and a notch.
            // Point 0 lies at (50, 6); point 2, at -67.5 degrees, at about (62.6, 19.5).
            var r = (i % 4) is 0 or 1 ? 44f : 33f;
            var p = new Vector2(50 + r * MathF.Cos(a), 50 + r * MathF.Sin(a));
            if (i == 0) gear.MoveTo(p.X, p.Y); else gear.LineTo(p.X, p.Y);
        }
        gear.Close();
        Art.Candy(c, gear, Color.White, 0, gloss: 0);
        c.StrokePath(gear, 3, Color.FromHex("#d6dcef"));
        // The hub is a painted disc, not a hole: whatever lies behind the icon does not show
        // through it.
        c.FillCircle(50, 50, 14, Color.FromHex("#7a8ab8"));
    });

    /// <summary>A jelly cube with a paint brush (actor shop).</summary>
    public static PictureImage Wardrobe(int size = 128) => Art.Square(size, c =>
    {
        using (var cube = Art.RoundRect(14, 30, 56, 56, 16)) Art.Candy(c, cube, Color.FromHex("#ff7eb3"), 3.5f);
        c.FillCircle(32, 54, 4.5f, Art.Ink);
        c.FillCircle(52, 54, 4.5f, Art.Ink);
        using (var smile = new PicturePath().MoveTo(34, 66).QuadTo(42, 73, 50, 66)) c.StrokePath(smile, 3.5f, Art.Ink);
        c.Save();
        // The brush is laid out upright, with its tip starting at y = 46 where the handle ends,
        // and turned as one piece. Both parts must stay between Save and Restore to keep lined up.
        c.Rotate(35, 74, 34);
        using (var handle = Art.RoundRect(70, 6, 9, 40, 4)) Art.Candy(c, handle, Color.FromHex("#ffb347"), 3, shadow: false);
        using (var tip = new PicturePath().MoveTo(68, 46).LineTo(81, 46).QuadTo(82, 60, 74.5f, 66).QuadTo(67, 60, 68, 46).Close())
            Art.Candy(c, tip, Color.FromHex("#4fd1ff"), 3, shadow: false);
        c.Restore();
    });

    /// <summary>A calendar page with a tick (daily sign-in).</summary>
    public static PictureImage Calendar(int size = 128) => Art.Square(size, c =>
    {
        using (var page = Art.RoundRect(12, 18, 76, 70, 12)) Art.Candy(c, page, Color.White, 3.5f, gloss: 0.1f);
        // Follows the page's left, top and right edges with the same 12-unit corners, so the red
        // header does not stick out of the page; its lower edge at y = 40 is straight.
        using (var top = new PicturePath().MoveTo(12, 40).LineTo(12, 30).QuadTo(12, 18, 24, 18).LineTo(76, 18).QuadTo(88, 18, 88, 30).LineTo(88, 40).Close())
            c.FillPath(top, Color.FromHex("#ff5a5a"));
        c.FillRect(28, 10, 8, 18, Art.Ink, 4);
        c.FillRect(64, 10, 8, 18, Art.Ink, 4);
        using var tick = new PicturePath().MoveTo(32, 62).LineTo(45, 74).LineTo(69, 50);
        c.StrokePath(tick, 9, Color.FromHex("#2fbf5b"));
    });

    /// <summary>A prize wheel with a pointer (lucky spin).</summary>
    public static PictureImage Wheel(int size = 128) => Art.Square(size, c =>
    {
        Color[] slices = { Pink, Orange, Color.FromHex("#ffd23f"), Green, Blue, Purple };
        // Four units wider in radius than the slices, so a dark rim stays visible around them.
        c.FillCircle(50, 54, 42, Art.Ink);
        for (var i = 0; i < slices.Length; i++)
        {
            // Starts at the centre and takes its arc from the box around (50, 54) with radius 38.
            // Six slices of 60 degrees close the circle, the first starting at the top; another
            // number of colours needs another angle.
            using var slice = new PicturePath().MoveTo(50, 54).ArcTo(12, 16, 88, 92, i * 60 - 90, 60).Close();
            c.FillPath(slice, slices[i]);
        }
        using (var rim = Art.Circle(50, 54, 38)) c.Gloss(rim, 0.35f, 0.5f);
        c.FillCircle(50, 54, 8, Color.White);
        // Drawn last, as its point at y = 22 reaches 6 units into the slices, which begin at y =
        // 16.
        using var pointer = new PicturePath().MoveTo(40, 4).LineTo(60, 4).LineTo(50, 22).Close();
        Art.Candy(c, pointer, Color.White, 3, shadow: false, gloss: 0);
    });

    /// <summary>A play triangle on a small badge (video offers).</summary>
    public static PictureImage VideoBadge(int size = 96) => Art.Square(size, c =>
    {
        using (var badge = Art.RoundRect(6, 18, 88, 64, 18)) Art.Candy(c, badge, Color.FromHex("#ff3d5a"), 4);
        using var play = new PicturePath().MoveTo(40, 34).LineTo(66, 50).LineTo(40, 66).Close();
        c.FillPath(play, Color.White);
    });

    /// <summary>A pointing hand for the gesture hint.</summary>
    public static PictureImage Hand(int size = 128) => Art.Square(size, c =>
    {
        using var hand = new PicturePath();
        // One closed outline, starting on the left of the raised finger, whose tip is at (47, 8).
        // Close draws the finger's left side, from (40, 64) back up to (40, 16).
        hand.MoveTo(40, 16).QuadTo(40, 8, 47, 8).QuadTo(54, 8, 54, 16).LineTo(54, 44)
            .QuadTo(62, 38, 68, 44).QuadTo(76, 40, 80, 48).QuadTo(88, 46, 90, 56)
            .LineTo(90, 72).QuadTo(90, 94, 66, 94).LineTo(52, 94).QuadTo(38, 94, 30, 82)
            .LineTo(18, 62).QuadTo(14, 54, 22, 52).QuadTo(28, 50, 34, 58).LineTo(40, 64).Close();
        Art.Candy(c, hand, Color.White, 4, gloss: 0.15f);
    });

    /// <summary>A squashable jelly block for the stretch hint; slices so it keeps its corners at any size.</summary>
    public static PictureImage JellyBlock(int size = 128)
    {
        using var canvas = new PictureCanvas(size, size);
        canvas.Scale(size / 100f);
        using (var body = Art.RoundRect(6, 6, 88, 88, 30))
        {
            canvas.FillPath(body, PictureBrush.Vertical(6, Color.FromHex("#8ff0ffe0"), 94, Color.FromHex("#3fb6ffe0")));
            canvas.Gloss(body, 0.6f, 0.4f);
            canvas.StrokePath(body, 5, Color.White);
        }
        // The rounded corners end at 6 + 30 = 36 units, hence 0.36 of the size. The borders are in
        // pixels, not in the scaled units: at 128 each is about 46, leaving some 36 pixels in the
        // middle to stretch. Change the inset or the radius and this factor must follow.
        var edge = size * 0.36f;
        return canvas.Finish((edge, edge, edge, edge));
    }

    /// <summary>A soft oval shadow for things standing on the ground.</summary>
    public static PictureImage Shadow()
    {
        using var canvas = new PictureCanvas(128, 32);
        // A round soft spot, flattened to a quarter of its height.
        canvas.Scale(1, 0.25f);
        // After the scaling the spot is centred at y = 16 and reaches 15.5 up and down, just
        // inside the 32-pixel canvas. The gradient reaches zero alpha at the circle's own radius,
        // so no hard edge shows.
        canvas.FillCircle(64, 64, 62, PictureBrush.Radial(new Vector2(64, 64), 62, new Color(0.12f, 0.05f, 0.3f, 0.4f), new Color(0.12f, 0.05f, 0.3f, 0f)));
        return canvas.Finish();
    }

    /// <summary>Two arrows pointing up and down: drag to stretch.</summary>
    public static PictureImage UpDownArrows(int size = 128) => Art.Square(size, c =>
    {
        using var up = new PicturePath().MoveTo(50, 4).LineTo(74, 30).LineTo(58, 30).LineTo(58, 44).LineTo(42, 44).LineTo(42, 30).LineTo(26, 30).Close();
        // The mirror image of the upper arrow about y = 50 (4 becomes 96, 30 becomes 70, 44
        // becomes 56); change both together.
        using var down = new PicturePath().MoveTo(50, 96).LineTo(74, 70).LineTo(58, 70).LineTo(58, 56).LineTo(42, 56).LineTo(42, 70).LineTo(26, 70).Close();
        Art.Candy(c, up, Color.White, 3.5f, gloss: 0);
        Art.Candy(c, down, Color.White, 3.5f, gloss: 0);
    });

    /// <summary>A rounded popup panel (nine-sliced).</summary>
    public static PictureImage Panel(int size = 128) =>
        PicturePainter.RoundedPanel(size, size, size * 0.22f, Cream, Color.FromHex("#ffffff"), size * 0.05f);

    /// <summary>The trough of a progress bar.</summary>
    public static PictureImage BarTrack() =>
        PicturePainter.RoundedPanel(96, 48, 24, Color.FromHex("#00000040"), Color.FromHex("#ffffffc0"), 4, shaded: false);

    /// <summary>The fill of a progress bar: a glossy candy strip.</summary>
    public static PictureImage BarFill()
    {
        using var canvas = new PictureCanvas(96, 40);
        using var strip = Art.RoundRect(0, 0, 96, 40, 20);
        canvas.FillPath(strip, PictureBrush.Vertical(0, Color.FromHex("#ffe16b"), 40, Color.FromHex("#ff9a2f")));
        canvas.Gloss(strip, 0.55f, 0.5f);
        // Borders equal to the 20-pixel end radius keep the round ends out of the stretched part:
        // 56 of the 96 pixels are left to stretch sideways, and none between top and bottom.
        return canvas.Finish((20, 20, 20, 20));
    }

    /// <summary>An on/off switch in one state: a rounded track with its knob at the right (on) or the left (off).</summary>
    public static PictureImage Switch(bool on)
    {
        using var canvas = new PictureCanvas(160, 80);
        using var track = Art.RoundRect(3, 3, 154, 74, 37);
        var colour = on ? Green : Color.FromHex("#b9bfd3");
        // Darker at the top and lighter at the bottom, the reverse of the knob's shading, so the
        // track looks sunk and the knob raised.
        canvas.FillPath(track, PictureBrush.Vertical(3, Art.Dark(colour, 0.15f), 77, Art.Light(colour, 0.15f)));
        canvas.StrokePath(track, 5, Color.White);
        // These are the centres of the track's round ends, 3 + 37 = 40 and 157 - 37 = 120, so the
        // knob keeps an even margin in both states.
        var x = on ? 120f : 40f;
        using var knob = Art.Circle(x, 40, 29);
        canvas.Shadow(knob, 0, 3, 3, new Color(0, 0, 0, 0.3f));
        canvas.FillPath(knob, PictureBrush.Vertical(11, Color.White, 69, Color.FromHex("#e4e8f4")));
        return canvas.Finish();
    }

    /// <summary>The full-screen backdrop of the loading screen: a sky gradient with soft bubbles.</summary>
    public static PictureImage LoadingBackdrop(int width = 270, int height = 480)
    {
        using var canvas = new PictureCanvas(width, height);
        canvas.FillRect(0, 0, width, height, PictureBrush.Vertical(0, Color.FromHex("#7d5cff"), height, Color.FromHex("#46d4ff")));
        // The fixed seed gives the same bubbles on each call. Every bubble takes four numbers in
        // turn (radius, x, y, alpha), so adding or reordering a draw changes the whole pattern.
        var random = new Random(7);
        for (var i = 0; i < 18; i++)
        {
            // From 6 up to 32 pixels, not scaled with the canvas: a larger backdrop gets
            // relatively smaller bubbles.
            var r = 6 + (float)random.NextDouble() * 26;
            canvas.FillCircle((float)random.NextDouble() * width, (float)random.NextDouble() * height, r, new Color(1, 1, 1, 0.08f + (float)random.NextDouble() * 0.1f));
        }
        return canvas.Finish();
    }
}
