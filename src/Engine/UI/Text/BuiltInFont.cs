/*
 * Supplies metrics and coverage pictures for a font held entirely in a static hex table, so text
 * can be drawn without a font file. Font forwards to it: the metrics are fractions of an em, while
 * Rasterize expands a glyph's bits to one byte per pixel, enlarged by a whole factor, for
 * GlyphAtlas to store. The table is only read once decoded, so calls need no particular order.
 */
namespace Squish.Engine.UI;

/// <summary>
/// The engine's own 5 x 8 pixel font for printable ASCII, used when the machine has no TrueType file.
/// Rows 0..6 stand on the baseline, row 7 is the descender; bit 4 of a row is its leftmost pixel.
/// </summary>
internal sealed class BuiltInFont
{
    /// <summary>
    /// Also the table's stride: glyph n starts at byte n * 8, so a glyph with more or fewer rows
    /// would shift all those after it.
    /// </summary>
    private const int Rows = 8;
    private const float Em = 8f;

    // 95 glyphs from ' ' to '~', eight rows each.
    private static readonly byte[] glyphs = Convert.FromHexString(string.Concat(
        "0000000000000000", "0404040404000400", "0A0A000000000000", "0A0A1F0A1F0A0A00", "040F140E051E0400",
        "1819020408130300", "0C12140815120D00", "0404000000000000", "0204080808040200", "0804020202040800",
        "0004150E15040000", "0004041F04040000", "0000000000040408", "0000001F00000000", "0000000000000400",
        "0101020408101000", "0E11131519110E00", "040C040404040E00", "0E11010204081F00", "1F02040201110E00",
        "02060A121F020200", "1F101E0101110E00", "0608101E11110E00", "1F01020408080800", "0E11110E11110E00",
        "0E11110F01020C00", "0000040000040000", "0000040000040408", "0204081008040200", "00001F001F000000",
        "0804020102040800", "0E11010204000400", "0E11171517100E00", "0E11111F11111100", "1E11111E11111E00",
        "0E11101010110E00", "1C12111111121C00", "1F10101E10101F00", "1F10101E10101000", "0E11101711110F00",
        "1111111F11111100", "0E04040404040E00", "0702020202120C00", "1112141814121100", "1010101010101F00",
        "111B151511111100", "1111191513111100", "0E11111111110E00", "1E11111E10101000", "0E11111115120D00",
        "1E11111E14121100", "0F10100E01011E00", "1F04040404040400", "1111111111110E00", "11111111110A0400",
        "1111111515150A00", "11110A040A111100", "1111110A04040400", "1F01020408101F00", "0E08080808080E00",
        "1010080402010100", "0E02020202020E00", "040A110000000000", "0000000000001F00", "0804000000000000",
        "00000E010F110F00", "1010161911111E00", "00000E1010110E00", "01010D1311110F00", "00000E111F100E00",
        "0609081C08080800", "00000F11110F010E", "1010161911111100", "04000C0404040E00", "020006020202120C",
        "1010121418141200", "0C04040404040E00", "00001A1515111100", "0000161911111100", "00000E1111110E00",
        "00001E11111E1010", "00000F11110F0101", "0000161910101000", "00000F100E011E00", "08081C0808090600",
        "0000111111130D00", "00001111110A0400", "0000111115150A00", "0000110A040A1100", "00001111110F010E",
        "00001F0204081F00", "0204040804040200", "0404040404040400", "0804040204040800", "0000081502000000"));

    public float Ascent => 7f / Em;
    public float Descent => 1.5f / Em;
    public float LineHeight => 10f / Em;

    public bool HasGlyph(char c) => c >= ' ' && c <= '~';

    /// <summary>
    /// Five pixel columns and a blank one make 6 / 8 = 0.75 em. Characters outside the table get
    /// the same width because they are drawn as '?'.
    /// </summary>
    public float Advance(char c) => char.IsControl(c) ? 0 : 6f / Em;

    public GlyphBitmap Rasterize(char c, int pixelSize)
    {
        if (!HasGlyph(c)) c = '?';
        int index = (c - ' ') * Rows;
        // Whole factors keep the pixels square: size 20 gives 2.5, which rounds to the even 2;
        // size 4 gives 0.5, which rounds to 0 and is raised to 1.
        int scale = Math.Max(1, (int)MathF.Round(pixelSize / Em));
        bool any = false;
        for (int r = 0; r < Rows; r++) any |= glyphs[index + r] != 0;
        // A glyph without set bits, such as the space, has zero width, which GlyphAtlas.Get stores
        // as an empty entry without using atlas room.
        if (!any) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>(), Em * scale);
        int w = 5 * scale, h = Rows * scale;
        var coverage = new byte[w * h];
        for (int r = 0; r < Rows; r++)
        {
            byte bits = glyphs[index + r];
            for (int col = 0; col < 5; col++)
            {
                if ((bits & (0x10 >> col)) == 0) continue;
                for (int dy = 0; dy < scale; dy++)
                    coverage.AsSpan((r * scale + dy) * w + col * scale, scale).Fill(255);
            }
        }
        // Reports the em really drawn, not the size requested: 16 for size 20. Top is 7 * scale,
        // which puts row 7 below the baseline.
        return new GlyphBitmap(w, h, 0, 7 * scale, coverage, Em * scale);
    }
}
