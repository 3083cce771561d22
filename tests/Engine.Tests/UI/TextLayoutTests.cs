/*
 * Checks where TextLayout puts each character, using a made-up font whose sizes let the expected
 * numbers be worked out by hand. A test sends a string through Layout, which parses the markup
 * with RichText, runs the layout inside a rectangle and returns the placed characters. Lines folds
 * those characters back into one string with a bar between lines, so wrapping can be compared as
 * text. Y grows upwards, so a lower line has a smaller baseline.
 */
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character one em wide; ascent 0.8, descent 0.2, line height 1.2: easy numbers.</summary>
    sealed class MonoMetrics : IGlyphMetrics
    {
        public float Ascent => 0.8f;
        public float Descent => 0.2f;
        public float LineHeight => 1.2f;
        /// <summary>
        /// At the size 10 used throughout, a plain character is 10 wide and a bold one 15.
        /// </summary>
        public float Advance(char c, bool bold) => bold ? 1.5f : 1f;
    }

    private static readonly MonoMetrics metrics = new();

    /// <summary>
    /// Gives back the placed characters, and the layout itself through the out parameter, because
    /// Width and Height can only be read after Run.
    /// </summary>
    static List<PlacedChar> Layout(string text, TextSettings settings, Rect rect, out TextLayout layout, bool rich = true)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, rich, chars);
        layout = new TextLayout();
        var placed = new List<PlacedChar>();
        layout.Run(chars, metrics, settings, rect, placed);
        return placed;
    }

    static string Lines(List<PlacedChar> placed)
    {
        var lines = new List<string>();
        foreach (var p in placed)
        {
            while (lines.Count <= p.Line) lines.Add("");
            lines[p.Line] += p.Char;
        }
        return string.Join("|", lines);
    }

    [Theory]
    [InlineData("hello world", 110, "hello world")]          // exactly fits
    [InlineData("hello world", 70, "hello |world")]          // wraps at the space; the space hangs on line one
    [InlineData("hello big world", 70, "hello |big |world")]
    [InlineData("abcdefghij", 40, "abcd|efgh|ij")]           // a word wider than the rectangle breaks inside
    [InlineData("one\ntwo", 100, "one|two")]                 // a line break makes a line and no character
    [InlineData("a\n\nb", 100, "a||b")]                   // an empty line keeps its place
    public void Wraps_lines_at_spaces_and_breaks(string text, float width, string expected)
    {
        // "hello world" is 11 characters, 110 wide. At width 70 "hello " takes 60 and "wo" would
        // reach 80, so the whole word moves down.
        var placed = Layout(text, new TextSettings(10), new Rect(0, 0, width, 100), out _);
        Assert.Equal(expected, Lines(placed));
    }

    [Fact]
    public void Overflow_mode_keeps_one_line()
    {
        var placed = Layout("hello big world", new TextSettings(10, HorizontalOverflow: HorizontalWrapMode.Overflow), new Rect(0, 0, 30, 100), out var layout);
        Assert.Equal("hello big world", Lines(placed));
        // Fifteen characters of 10 each, five times the width of the rectangle.
        Assert.Equal(150, layout.Width, 3);
    }

    // rect 0..100 x 0..60, text "ab" at size 10: 20 wide, 10 tall (ascent 8)
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 52f)]
    [InlineData(TextAnchor.UpperCenter, 40f, 52f)]
    [InlineData(TextAnchor.UpperRight, 80f, 52f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 27f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 27f)]
    [InlineData(TextAnchor.MiddleRight, 80f, 27f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 2f)]
    [InlineData(TextAnchor.LowerCenter, 40f, 2f)]
    [InlineData(TextAnchor.LowerRight, 80f, 2f)]
    public void Nine_alignments_place_the_first_pen(TextAnchor anchor, float x, float baseline)
    {
        var placed = Layout("ab", new TextSettings(10, anchor), new Rect(0, 0, 100, 60), out _);
        Assert.Equal(x, placed[0].X, 3);
        // The first baseline is 60 - 8 = 52 at the top, (60 - 10) / 2 + 2 = 27 in the middle and 0
        // + 2 = 2 at the bottom. Across, the centre start is (100 - 20) / 2 = 40.
        Assert.Equal(baseline, placed[0].Baseline, 3);
        Assert.Equal(x + 10, placed[1].X, 3);
    }

    [Fact]
    public void Centred_lines_ignore_their_hanging_space()
    {
        // "hello " + "world": both lines are five wide, so both start at (70 - 50) / 2
        var placed = Layout("hello world", new TextSettings(10, TextAnchor.UpperCenter), new Rect(0, 0, 70, 100), out _);
        // If the trailing space counted, the first line would be 60 wide and start at 5.
        Assert.Equal(10, placed[0].X, 3);
        Assert.Equal(10, placed.First(p => p.Char == 'w').X, 3);
    }

    [Fact]
    public void Lines_are_spaced_by_line_height_and_spacing()
    {
        var placed = Layout("a\nb\nc", new TextSettings(10, LineSpacing: 1.5f), new Rect(0, 0, 100, 100), out var layout);
        // The first baseline is 100 - 8. Each further line goes down by 10 * 1.2 * 1.5 = 18.
        Assert.Equal(92, placed[0].Baseline, 3);
        Assert.Equal(92 - 18, placed[1].Baseline, 3);
        Assert.Equal(92 - 36, placed[2].Baseline, 3);
        // Two steps between lines plus one bare line of ascent and descent; the extra spacing is
        // not added after the last line.
        Assert.Equal(18 * 2 + 10, layout.Height, 3);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_rectangle()
    {
        var placed = Layout("a\nb\nc\nd", new TextSettings(10, VerticalOverflow: VerticalWrapMode.Truncate), new Rect(0, 0, 100, 30), out _);
        // Two lines are 12 + 10 = 22 tall and fit in 30; a third would make 34.
        Assert.Equal("a|b", Lines(placed));
    }

    [Fact]
    public void Bold_runs_use_bold_advances_and_tags_take_no_room()
    {
        var placed = Layout("a<b>bc</b>d", new TextSettings(10), new Rect(0, 0, 100, 100), out var layout);
        Assert.Equal("abcd", Lines(placed));
        // The bold b and c advance by 15 each, so the pens stand at 0, 10, 25 and 40, and the
        // plain d ends at 50.
        Assert.Equal(new[] { 0f, 10f, 25f, 40f }, placed.Select(p => p.X).ToArray());
        Assert.Equal(50, layout.Width, 3);
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_characters()
    {
        // The rectangle is wide enough for all eight characters, so no wrap can disturb the
        // comparison.
        var placed = Layout("<b>x</b>", new TextSettings(10), new Rect(0, 0, 1000, 100), out _, rich: false);
        Assert.Equal("<b>x</b>", Lines(placed));
    }
}
