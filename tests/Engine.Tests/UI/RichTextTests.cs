/*
 * Checks rich-text markup in two ways: Parse yields one styled entry per visible character, and
 * StripTags yields just the visible text. The cases cover nesting, malformed tags and stray
 * closers.
 */
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class RichTextTests
{
    static List<StyledChar> Parse(string text)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, true, chars);
        return chars;
    }

    [Fact]
    public void Balance_markup_colours_and_bolds_the_amount()
    {
        var chars = Parse("Balance: <color=#ffb459><b>$12</b></color>");
        Assert.Equal("Balance: $12", new string(chars.Select(c => c.Char).ToArray()));
        // The plain prefix with its trailing space is 9 characters long, so the split falls right
        // before the dollar sign.
        Assert.All(chars.Take(9), c => Assert.False(c.HasColor || c.Bold));
        Assert.All(chars.Skip(9), c =>
        {
            Assert.True(c.Bold);
            Assert.True(c.HasColor);
            Assert.Equal(new Color32(0xff, 0xb4, 0x59), c.Color);
        });
    }

    [Fact]
    public void Nested_colours_restore_the_outer_one()
    {
        var chars = Parse("<color=#ff0000>a<color=#00ff00>b</color>c</color>d");
        // Tags take up no slot, so a, b, c and d are 0 to 3. c must get red back, which takes a
        // memory of the enclosing colours and not just of the latest one.
        Assert.Equal(new Color32(255, 0, 0), chars[0].Color);
        Assert.Equal(new Color32(0, 255, 0), chars[1].Color);
        Assert.Equal(new Color32(255, 0, 0), chars[2].Color);
        Assert.False(chars[3].HasColor);
    }

    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<i>x</i>", "<i>x</i>")]                 // unknown tags stay text
    [InlineData("<color=#zzzzzz>x", "<color=#zzzzzz>x")]   // malformed colour stays text
    [InlineData("<color=#80ff0080>x</color>", "x")]        // with alpha
    [InlineData("</b>x</color>", "x")]                     // stray closers vanish without harm
    [InlineData("<b", "<b")]
    public void Only_well_formed_known_tags_are_markup(string text, string shown)
    {
        Assert.Equal(shown, RichText.StripTags(text));
    }
}
