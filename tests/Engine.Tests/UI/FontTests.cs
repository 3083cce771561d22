/*
 * Checks font metrics, the glyph atlas and the lookup of font files. Tests that must hold for both
 * the system font and the built-in one take a name and turn it into a Font through Pick. The
 * others need a font installed on the machine, or work on temporary files that they delete
 * afterwards.
 */
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class FontTests
{
    public static TheoryData<string> Fonts => new() { "system", "built-in" };

    /// <summary>
    /// Any name other than "system" gives the built-in font.
    /// </summary>
    static Font Pick(string which) => which == "system" ? Font.Default : Font.BuiltIn;

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Metrics_are_sane(string which)
    {
        var font = Pick(which);
        // Metrics are independent of the glyph size, as Advance shows by taking none, so fixed
        // ranges suit both fonts.
        Assert.InRange(font.Ascent, 0.5f, 1.2f);
        Assert.InRange(font.Descent, 0.05f, 0.5f);
        Assert.True(font.LineHeight >= font.Ascent + font.Descent - 0.001f);
        Assert.True(font.Advance('W', false) > 0.3f);
        // A line break has no width, so it adds nothing when a line is measured.
        Assert.Equal(0f, font.Advance('\n', false));
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Glyphs_rasterise_into_the_atlas_once(string which)
    {
        var font = Pick(which);
        var atlas = font.Atlas;
        var a = atlas.Get('A', false, 32);
        // Read after the first Get, which may draw. If the version is still the same after the
        // second Get, that glyph was not drawn again.
        int version = atlas.Version;
        Assert.False(a.IsEmpty);
        Assert.True(a.Top > 0, "a capital stands above the baseline");
        Assert.Equal(a, atlas.Get('A', false, 32));
        Assert.Equal(version, atlas.Version);
        Assert.True(atlas.Get(' ', false, 32).IsEmpty);
        // the glyph's pixels landed in the atlas as white with coverage alpha
        int x = (int)(a.U0 * atlas.Width), y = (int)(a.V0 * atlas.Height);
        int opaque = 0;
        for (int row = 0; row < a.Height; row++)
        for (int col = 0; col < a.Width; col++)
        {
            // Pixels are stored row by row with four bytes each: i is the first colour channel and
            // i + 3 the alpha. Colour must be 255 even where alpha is 0; only alpha carries the
            // shape.
            int i = ((y + row) * atlas.Width + x + col) * 4;
            Assert.Equal(255, atlas.Pixels[i]);
            if (atlas.Pixels[i + 3] > 128) opaque++;
        }
        Assert.True(opaque > 10);
    }

    [Fact]
    public void System_font_is_proportional_and_bold_is_wider_or_equal()
    {
        var font = Font.Default;
        Assert.False(font.IsBuiltIn, "this machine has fonts installed");
        Assert.True(font.Advance('i', false) < font.Advance('W', false));
        // Equality is allowed because a bold face may share the regular widths.
        Assert.True(font.Advance('m', true) >= font.Advance('m', false));
    }

    [Fact]
    public void Atlas_grows_and_keeps_glyph_coordinates_valid()
    {
        var font = Font.FromFile(FontLocator.RegularFontPath!);
        var atlas = font.Atlas;
        var first = atlas.Get('Q', false, 40);
        int epoch = atlas.Epoch;
        // Fills the atlas with capitals at growing sizes until the epoch changes, which is tested
        // between sizes, not after each letter.
        for (int size = 60; size < 200 && atlas.Epoch == epoch; size += 4)
            for (char c = 'A'; c <= 'Z'; c++) atlas.Get(c, false, size);
        Assert.True(atlas.Height > 512);
        var again = atlas.Get('Q', false, 40);
        Assert.Equal(first.U0, again.U0);
        // V is a pixel row divided by the atlas height: row 40 is 0.078 of 512 but 0.039 of 1024.
        // Coordinates must be fetched again after growth, while U and the pixel height stay valid.
        Assert.True(again.V1 < first.V1, "v shrinks when the atlas grows taller");
        Assert.Equal(first.Height, again.Height);
    }

    [Fact]
    public void Locator_finds_files_by_name_below_a_folder_and_prefers_the_list_order()
    {
        string root = Path.Combine(Path.GetTempPath(), $"squish-fonts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        try
        {
            // Empty files are enough, since the search goes by name and doesn't open them.
            File.WriteAllText(Path.Combine(root, "a", "b", "Second.ttf"), "");
            File.WriteAllText(Path.Combine(root, "First.TTF"), "");
            // Both files exist, so the list order decides. The match ignores case and returns the
            // name as written on disk.
            Assert.Equal(Path.Combine(root, "First.TTF"), FontLocator.FindFile(new[] { root }, new[] { "first.ttf", "Second.ttf" }));
            Assert.Equal(Path.Combine(root, "a", "b", "Second.ttf"), FontLocator.FindFile(new[] { root }, new[] { "Second.ttf" }));
            // A folder that doesn't exist is skipped without an exception, and no match gives
            // null.
            Assert.Null(FontLocator.FindFile(new[] { root, Path.Combine(root, "missing") }, new[] { "Third.ttf" }));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Loading_a_missing_or_broken_file_fails_clearly()
    {
        Assert.Throws<FileNotFoundException>(() => Font.FromFile("/nonexistent/font.ttf"));
        // GetTempFileName also creates the file, so this case gets past the missing-file check and
        // fails on the content.
        string broken = Path.GetTempFileName();
        try
        {
            File.WriteAllText(broken, "not a font");
            Assert.Throws<InvalidDataException>(() => Font.FromFile(broken));
        }
        finally { File.Delete(broken); }
    }
}
