using Squish.Engine.UI;

namespace Vantor;

/// <summary>
/// Letter spacing for a text: spreads the characters of every line by a fixed distance, around the line's centre
/// or from its left or right end as the text is aligned. Invisible characters (spaces) are neither moved nor counted.
/// </summary>
public sealed class TextSpacing : BaseMeshEffect
{
    public enum Alignment
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }

    private float spacing = 1f;

    /// <summary>Vertices that make one character in the stream (two triangles).</summary>
    public int fontSize = 6;

    private float dis;
    private int count;
    private int lineIndex;
    private Text? text;
    private Alignment textAlignment;

    // This effect keeps a list of its own per line; the pools serve the other effects.
    private readonly Dictionary<int, List<int>> dic = new();

    /// <summary>Extra horizontal distance between neighbouring characters, in the element's local units.</summary>
    public float _textSpacing
    {
        get => spacing;
        set
        {
            spacing = value;
            SetDirty();
        }
    }

    public override void ModifyMesh(List<UIVertex> stream)
    {
        if (!IsActiveAndEnabled || fontSize <= 0) return;
        text ??= GetComponent<Text>();
        textAlignment = alignmentOf(text?.Alignment ?? TextAnchor.MiddleCenter);

        count = stream.Count;
        lineIndex = 0;
        foreach (var line in dic.Values) line.Clear();
        if (count == 0) return;

        groupLines(stream);
        shiftLines(stream);
    }

    private void groupLines(List<UIVertex> stream)
    {
        float lineTop = 0f, lineBottom = 0f;
        for (var start = 0; start + fontSize <= count; start += fontSize)
        {
            var first = stream[start].Position;
            float top = first.Y, bottom = first.Y;
            var visible = false;
            for (var i = start + 1; i < start + fontSize; i++)
            {
                var p = stream[i].Position;
                if (p != first) visible = true;
                top = Math.Max(top, p.Y);
                bottom = Math.Min(bottom, p.Y);
            }
            if (!visible) continue;

            if (lineTop == 0f && lineBottom == 0f)
            {
                lineTop = top;
                lineBottom = bottom;
            }
            if (lineBottom > top)
            {
                lineIndex++;
                lineTop = top;
                lineBottom = bottom;
            }
            var line = lineOf(lineIndex);
            for (var i = start; i < start + fontSize; i++) line.Add(i);
        }
    }

    private void shiftLines(List<UIVertex> stream)
    {
        foreach (var line in dic.Values)
        {
            var n = line.Count;
            if (n == 0) continue;
            dis = _textSpacing * (n / fontSize - 1) * 0.5f;
            for (var position = 0; position < n; position++)
            {
                var shift = textAlignment switch
                {
                    Alignment.Center => _textSpacing * (position / fontSize) - dis,
                    Alignment.Left => _textSpacing * (position / fontSize),
                    _ => -_textSpacing * ((n - 1 - position) / fontSize),
                };
                var index = line[position];
                var v = stream[index];
                v.Position.X += shift;
                stream[index] = v;
            }
        }
    }

    private List<int> lineOf(int index)
    {
        if (!dic.TryGetValue(index, out var line)) dic[index] = line = new List<int>();
        return line;
    }

    private static Alignment alignmentOf(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => Alignment.Left,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => Alignment.Right,
        _ => Alignment.Center,
    };
}
