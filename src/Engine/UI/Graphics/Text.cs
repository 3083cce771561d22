using System.Numerics;

namespace Squish.Engine.UI;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label. Each shown character becomes one quad (six vertices) of the stream, in reading order;
/// characters that show nothing (spaces) keep their six vertices, all at the pen's position. Line breaks and
/// markup take no vertices.
/// </summary>
public class Text : Graphic
{
    private string text = "";
    private Font? font;
    private int fontSize = 40;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    private float lineSpacing = 1f;
    private bool richText = true, bestFit;
    private int minSize = 10, maxSize = 40;
    private int builtAtlasEpoch = -1;
    private Font? builtFont;

    private readonly List<StyledChar> chars = new();
    private readonly List<PlacedChar> placed = new();
    private readonly List<PlacedChar> measured = new();
    private readonly TextLayout layout = new();
    private readonly TextLayout measureLayout = new();

    public string Value { get => text; set { value ??= ""; if (text != value) { text = value; SetVerticesDirty(); } } }

    public Font Font { get => font ?? Font.Default; set { if (!ReferenceEquals(font, value)) { font = value; SetVerticesDirty(); } } }

    public int FontSize { get => fontSize; set { int v = Math.Max(1, value); if (fontSize != v) { fontSize = v; SetVerticesDirty(); } } }

    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; SetVerticesDirty(); } } }

    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; SetVerticesDirty(); } } }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; SetVerticesDirty(); } } }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; SetVerticesDirty(); } } }

    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; SetVerticesDirty(); } } }

    /// <summary>Whether &lt;b&gt; and &lt;color=#rrggbb&gt; are read as markup.</summary>
    public bool SupportRichText { get => richText; set { if (richText != value) { richText = value; SetVerticesDirty(); } } }

    /// <summary>Shrinks the font (between <see cref="MinSize"/> and <see cref="MaxSize"/>) until the text fits.</summary>
    public bool ResizeTextForBestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; SetVerticesDirty(); } } }

    public int MinSize { get => minSize; set { minSize = Math.Max(1, value); SetVerticesDirty(); } }

    public int MaxSize { get => maxSize; set { maxSize = Math.Max(1, value); SetVerticesDirty(); } }

    /// <summary>The size the last build used (differs from <see cref="FontSize"/> with best fit).</summary>
    public int UsedFontSize { get; private set; }

    public override Texture? MainTexture => Font.Atlas.Texture;

    /// <summary>Width the text needs on one line per paragraph (no wrapping), in local units.</summary>
    public float PreferredWidth
    {
        get
        {
            Measure(new TextSettings(fontSize, alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, lineSpacing), 0);
            return measureLayout.Width;
        }
    }

    /// <summary>Height the text needs when wrapped to the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            Measure(new TextSettings(fontSize, alignment, horizontalOverflow, VerticalWrapMode.Overflow, lineSpacing), RectTransform.Rect.Width);
            return measureLayout.Height;
        }
    }

    /// <summary>The characters as placed by the last build (own space), for carets and hit tests.</summary>
    public IReadOnlyList<PlacedChar> PlacedCharacters => placed;

    void Measure(in TextSettings settings, float width)
    {
        RichText.Parse(text, richText, chars);
        measureLayout.Run(chars, Font, settings, new Rect(0, 0, width, 0), measured);
    }

    protected override bool NeedsRebuild() => !ReferenceEquals(builtFont, Font) || builtAtlasEpoch != Font.Atlas.Epoch;

    protected override void OnPopulateMesh(List<UIVertex> stream, float pixelsPerUnit)
    {
        var f = Font;
        var rect = RectTransform.Rect;
        RichText.Parse(text, richText, chars);
        int size = fontSize;
        var settings = new TextSettings(size, alignment, horizontalOverflow, verticalOverflow, lineSpacing);
        if (bestFit)
        {
            int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                layout.Run(chars, f, settings with { FontSize = mid, VerticalOverflow = VerticalWrapMode.Overflow }, rect, placed);
                bool fits = layout.Height <= rect.Height + 0.01f
                            && (horizontalOverflow == HorizontalWrapMode.Wrap ? WidestWord(f, mid) <= rect.Width + 0.01f : layout.Width <= rect.Width + 0.01f);
                if (fits) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            settings = settings with { FontSize = size };
        }
        UsedFontSize = size;
        layout.Run(chars, f, settings, rect, placed);

        // rasterise at the size the text appears on screen so it stays crisp
        var atlas = f.Atlas;
        int pixelSize = Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 4, 512);
        Color32 baseColour = Color;
        bool bold = fontStyle == FontStyle.Bold;
        // adding glyphs can grow the atlas and move the ones fetched before: then build once more
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int epoch = atlas.Epoch;
            stream.Clear();
            for (int i = 0; i < placed.Count; i++) AddCharacter(stream, placed[i], atlas, pixelSize, size, baseColour, bold);
            if (atlas.Epoch == epoch) break;
        }
        builtAtlasEpoch = atlas.Epoch;
        builtFont = f;
    }

    static void AddCharacter(List<UIVertex> stream, in PlacedChar p, GlyphAtlas atlas, int pixelSize, int size, Color32 baseColour, bool bold)
    {
        Color32 colour = p.Style.HasColor
            ? p.Style.Color with { A = (byte)(p.Style.Color.A * baseColour.A / 255) }
            : baseColour;
        AtlasGlyph g = p.Visible ? atlas.Get(p.Char, p.Style.Bold || bold, pixelSize) : default;
        if (g.IsEmpty)
        {
            VertexStream.AddInvisible(stream, new Vector2(p.X, p.Baseline), colour);
            return;
        }
        float k = size / g.EmPixels; // local units per atlas pixel
        float left = p.X + g.Left * k, top = p.Baseline + g.Top * k;
        float right = left + g.Width * k, bottom = top - g.Height * k;
        VertexStream.AddQuad(stream,
            new UIVertex(left, bottom, colour, g.U0, g.V1),
            new UIVertex(left, top, colour, g.U0, g.V0),
            new UIVertex(right, top, colour, g.U1, g.V0),
            new UIVertex(right, bottom, colour, g.U1, g.V1));
    }

    /// <summary>The widest run of non-space characters at a font size (a wrapped text fits when each word does).</summary>
    float WidestWord(Font f, int size)
    {
        float widest = 0, word = 0;
        bool bold = fontStyle == FontStyle.Bold;
        foreach (var c in chars)
        {
            if (char.IsWhiteSpace(c.Char)) { word = 0; continue; }
            word += f.Advance(c.Char, c.Bold || bold) * size;
            widest = Math.Max(widest, word);
        }
        return widest;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        builtAtlasEpoch = -1;
        builtFont = null;
    }
}
