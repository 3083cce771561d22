using System.Globalization;
using Squish.Engine;

namespace Vantor;

public static class ColorExt
{
    /// <summary>
    /// Reads red, green, blue and alpha from the digit pairs of <paramref name="hex"/> (a leading "#" is dropped);
    /// a pair beyond the end counts as "FF". The colour it is called on is not used.
    /// </summary>
    public static Color FromHex(this Color color, string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.StartsWith('#')) hex = hex[1..];
        return new Color(channel(hex, 0), channel(hex, 2), channel(hex, 4), channel(hex, 6));
    }

    private static float channel(string hex, int index)
    {
        if (index + 2 > hex.Length) return 1f;
        if (!byte.TryParse(hex.AsSpan(index, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            throw new FormatException($"'{hex}' is not a hexadecimal colour");
        return b / 255f;
    }
}
