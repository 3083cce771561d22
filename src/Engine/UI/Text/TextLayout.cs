namespace Squish.Engine.UI;

/// <summary>Font measurements in em units (multiply by the font size for local units).</summary>
public interface IGlyphMetrics
{
    /// <summary>Distance from the baseline up to the top of the tallest glyphs.</summary>
    float Ascent { get; }

    /// <summary>Distance from the baseline down to the bottom of descenders (positive).</summary>
    float Descent { get; }

    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    float LineHeight { get; }

    /// <summary>How far the pen moves after the character.</summary>
    float Advance(char c, bool bold);
}

/// <summary>One character placed by <see cref="TextLayout"/>: pen position on its baseline, in local units.</summary>
public readonly record struct PlacedChar(StyledChar Style, float X, float Baseline, float Advance, int Line)
{
    public char Char => Style.Char;
    public bool Visible => !char.IsWhiteSpace(Style.Char);
}

/// <summary>The settings of one layout run.</summary>
public readonly record struct TextSettings(
    float FontSize,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f);

/// <summary>
/// Breaks styled characters into lines and places them in a rectangle (local units, y up). Lines wrap at
/// spaces, and inside a word only when the word alone is wider than the rectangle; spaces at a wrap point
/// hang past the line's end and do not count for alignment. Line breaks produce no placed character.
/// </summary>
public sealed class TextLayout
{
    private readonly List<int> lineStarts = new();
    private readonly List<float> lineWidths = new();
    private readonly List<float> advances = new();

    /// <summary>Width of the widest line of the last run.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines of the last run (before truncation).</summary>
    public float Height { get; private set; }

    public int LineCount => lineStarts.Count;

    /// <summary>Lays out <paramref name="chars"/> in <paramref name="rect"/>; fills <paramref name="output"/>.</summary>
    public void Run(List<StyledChar> chars, IGlyphMetrics metrics, in TextSettings settings, Rect rect, List<PlacedChar> output)
    {
        output.Clear();
        lineStarts.Clear();
        lineWidths.Clear();
        advances.Clear();
        float size = Math.Max(0f, settings.FontSize);
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = rect.Width;

        for (int i = 0; i < chars.Count; i++)
            advances.Add(chars[i].Char == '\n' ? 0f : metrics.Advance(chars[i].Char, chars[i].Bold) * size);

        // 1. line breaks: lineStarts[k] is the first char index of line k (a '\n' ends the line before it)
        lineStarts.Add(0);
        float width = 0;
        int lastBreak = -1; // index of the first char after the latest space on this line
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i].Char;
            if (c == '\n')
            {
                lineStarts.Add(i + 1);
                width = 0;
                lastBreak = -1;
                continue;
            }
            int start = lineStarts[^1];
            if (wrap && c != ' ' && i > start && width + advances[i] > maxWidth + 0.001f)
            {
                int breakAt = lastBreak > start ? lastBreak : i;
                lineStarts.Add(breakAt);
                width = 0;
                for (int j = breakAt; j < i; j++) width += advances[j];
                lastBreak = -1;
            }
            width += advances[i];
            if (c == ' ') lastBreak = i + 1;
        }

        // 2. line widths without trailing spaces
        Width = 0;
        for (int k = 0; k < lineStarts.Count; k++)
        {
            int end = k + 1 < lineStarts.Count ? lineStarts[k + 1] : chars.Count;
            float w = 0, visibleWidth = 0;
            for (int i = lineStarts[k]; i < end; i++)
            {
                if (chars[i].Char == '\n') continue;
                w += advances[i];
                if (chars[i].Char != ' ') visibleWidth = w;
            }
            lineWidths.Add(visibleWidth);
            Width = Math.Max(Width, visibleWidth);
        }

        // 3. vertical placement
        float lineHeight = metrics.LineHeight * size * settings.LineSpacing;
        float glyphHeight = (metrics.Ascent + metrics.Descent) * size;
        Height = lineStarts.Count == 0 || chars.Count == 0 ? 0 : lineHeight * (lineStarts.Count - 1) + glyphHeight;
        float vertical = settings.Alignment.Vertical();
        float top = vertical switch // y of the first line's top
        {
            >= 1f => rect.YMax,
            <= 0f => rect.YMin + Height,
            _ => rect.YMin + rect.Height * 0.5f + Height * 0.5f,
        };
        int visibleLines = lineStarts.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visibleLines = 0;
            while (visibleLines < lineStarts.Count && top - lineHeight * visibleLines - glyphHeight >= rect.YMin - 0.01f)
                visibleLines++;
        }

        // 4. horizontal placement
        float horizontal = settings.Alignment.Horizontal();
        for (int k = 0; k < visibleLines; k++)
        {
            int end = k + 1 < lineStarts.Count ? lineStarts[k + 1] : chars.Count;
            float x = rect.XMin + (rect.Width - lineWidths[k]) * horizontal;
            float baseline = top - lineHeight * k - metrics.Ascent * size;
            for (int i = lineStarts[k]; i < end; i++)
            {
                if (chars[i].Char == '\n') continue;
                output.Add(new PlacedChar(chars[i], x, baseline, advances[i], k));
                x += advances[i];
            }
        }
    }
}
