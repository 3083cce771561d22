/*
 * Turns marked-up text into a flat list of characters that each carry their own bold flag and
 * colour. Parse makes one pass from left to right, keeping a bold depth and a stack of open
 * colours; a recognised tag changes that state and is skipped, and any other character is emitted
 * with the state at that point. TryParseColour decides whether a colour tag counts as well formed,
 * and StripTags runs the same pass but keeps only the characters.
 */
namespace Squish.Engine.UI;

/// <summary>One character of a text after its markup has been read.</summary>
public readonly record struct StyledChar(char Char, bool Bold, bool HasColor, Color32 Color);

/// <summary>
/// Reads the simple markup of UI texts: <c>&lt;b&gt;...&lt;/b&gt;</c> and <c>&lt;color=#rrggbb&gt;...&lt;/color&gt;</c>
/// (also #rrggbbaa and #rgb), nested freely. Anything that is not a well-formed known tag stays visible text,
/// so a stray '&lt;' in a player's name survives.
/// </summary>
public static class RichText
{
    public static void Parse(string? text, bool richText, List<StyledChar> output)
    {
        // Cleared before the empty check, so null or empty text leaves an empty list rather than
        // the previous result.
        output.Clear();
        if (string.IsNullOrEmpty(text)) return;
        int boldDepth = 0;
        Span<Color32> colours = stackalloc Color32[16];
        // Colours nested beyond the 16 slots are only counted, and their text keeps the 16th
        // colour. Closing tags use up this count first, so with 17 open the first close pops
        // nothing and the outer colours still end at their own tags.
        int colourDepth = 0, colourOverflow = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (richText && c == '<')
            {
                // In "a < b <b>x</b>" the first '<' pairs with the '>' of "<b>", giving the
                // unknown tag " b <b". Only that '<' is then emitted, and the scan goes on to find
                // the real tag.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // Setting i to the '>' lets the loop's increment land on the first character
                    // after the tag.
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; i = close; continue; }
                    if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                    {
                        // A close without an open tag is still hidden, but the depth stays at zero
                        // so that a later "<b>" works.
                        if (boldDepth > 0) boldDepth--;
                        i = close;
                        continue;
                    }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && TryParseColour(tag[6..], out Color32 colour))
                    {
                        if (colourDepth < colours.Length) colours[colourDepth++] = colour;
                        else colourOverflow++;
                        i = close;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (colourOverflow > 0) colourOverflow--;
                        else if (colourDepth > 0) colourDepth--;
                        i = close;
                        continue;
                    }
                }
            }
            bool hasColour = colourDepth > 0;
            output.Add(new StyledChar(c, boldDepth > 0, hasColour, hasColour ? colours[colourDepth - 1] : default));
        }
    }

    /// <summary>The text without its markup (what a player sees).</summary>
    public static string StripTags(string? text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, chars);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(c.Char);
        return sb.ToString();
    }

    static bool TryParseColour(ReadOnlySpan<char> value, out Color32 colour)
    {
        colour = default;
        // Spaces go first, then quotes, so color="#f00" reads the same as color=#f00.
        value = value.Trim().Trim('"');
        if (value.Length == 0) return false;
        if (value[0] != '#')
        {
            // a few named colours, as hand-written markup commonly uses them
            switch (value.ToString().ToLowerInvariant())
            {
                case "white": colour = new Color32(255, 255, 255); return true;
                case "black": colour = new Color32(0, 0, 0); return true;
                case "red": colour = new Color32(255, 0, 0); return true;
                case "green": colour = new Color32(0, 128, 0); return true;
                case "blue": colour = new Color32(0, 0, 255); return true;
                case "yellow": colour = new Color32(255, 255, 0); return true;
                case "orange": colour = new Color32(255, 165, 0); return true;
                case "grey": case "gray": colour = new Color32(128, 128, 128); return true;
                default: return false;
            }
        }
        // Lengths include the '#': 4 for #rgb, 7 for #rrggbb, 9 for #rrggbbaa. Returning false
        // leaves the tag as visible text.
        if (value.Length != 4 && value.Length != 7 && value.Length != 9) return false;
        if (!Color.TryParseHex(value.ToString(), out Color parsed)) return false;
        colour = Color32.FromColor(parsed);
        return true;
    }
}
