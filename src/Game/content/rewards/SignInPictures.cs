using Squish.Engine;
using Squish.Engine.Pictures;

namespace Squish.Game.Content;

/// <summary>Pictures of the daily sign-in: the collected mark and the plate of the seventh day.</summary>
public static class SignInPictures
{
    /// <summary>The collected mark of a sign-in day: a tick on a green disc.</summary>
    public static PictureImage Collected() => Icons.CheckMark(128, Color.White, MenuPictures.Green);

    /// <summary>The plate of the seventh sign-in day: warm gold, nine-sliced.</summary>
    public static PictureImage BigDayCell() =>
        PicturePainter.RoundedPanel(96, 96, 26, Color.FromHex("#fff0c2"), MenuPictures.Gold, 5);
}
