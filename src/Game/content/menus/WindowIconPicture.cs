/*
 * Paints the icon on one canvas from back to front, shadow, body, eyes, mouth, then cheeks,
 * because each step covers what lies under it.
 */
using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>The window's icon: the pink jelly cube with its little face.</summary>
public static class WindowIconPicture
{
    public static PictureImage Paint(int size = 64)
    {
        using var canvas = new PictureCanvas(size, size);
        // All the numbers below are on a 64 by 64 grid: at size 128 the factor is 2. The float
        // divisor keeps fractions, so 48 gives 0.75 and not 0.
        canvas.Scale(size / 64f);
        using (var body = new PicturePath().AddRect(6, 8, 52, 50, 14))
        {
            canvas.Shadow(body, 0, 2, 2, new Color(0.2f, 0, 0.2f, 0.35f));
            canvas.FillPath(body, PictureBrush.Vertical(8, Color.FromHex("#ff9cc8"), 58, Color.FromHex("#ff4f8b")));
            canvas.Gloss(body, 0.5f, 0.45f);
            canvas.StrokePath(body, 2.5f, Color.FromHex("#ffffff"));
        }
        var ink = Color.FromHex("#3b1f5c");
        canvas.FillCircle(23, 33, 4.2f, ink);
        canvas.FillCircle(41, 33, 4.2f, ink);
        // Each glint sits 1.3 right of and above its eye's centre, so move them together.
        canvas.FillCircle(24.3f, 31.7f, 1.4f, Color.White);
        canvas.FillCircle(42.3f, 31.7f, 1.4f, Color.White);
        using (var smile = new PicturePath().MoveTo(27, 42).QuadTo(32, 47, 37, 42))
            canvas.StrokePath(smile, 2.6f, ink);
        canvas.FillEllipse(16, 41, 4, 2.4f, new Color(1f, 0.35f, 0.55f, 0.7f));
        canvas.FillEllipse(48, 41, 4, 2.4f, new Color(1f, 0.35f, 0.55f, 0.7f));
        return canvas.Finish();
    }
}
