using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// Stacks its active children in a row or a column with spacing, inside its padding. Children keep their
/// own size along the axis unless a <see cref="LayoutElement"/> says otherwise; across the axis they stretch
/// to the group when <see cref="ControlCrossSize"/> is on, else they are aligned by <see cref="ChildAlignment"/>.
/// With <see cref="FitToContent"/> the group grows along its axis to hold all children (scroll lists).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ControlCrossSize { get; set; } = true;

    public bool FitToContent { get; set; }

    /// <summary>Place children left to right (or top to bottom) in reverse sibling order.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool Vertical { get; }

    /// <summary>Places the children now (the UI pass does this every frame before laying out the children).</summary>
    public void Arrange()
    {
        var self = GameObject.GetComponent<RectTransform>();
        if (self is null) return;
        var t = Transform;
        bool vertical = Vertical;
        // total length of the children along the axis
        float total = 0;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var child, out var element)) continue;
            total += Length(child, element, vertical);
            count++;
        }
        if (count > 0) total += Spacing * (count - 1);
        float padAlong = vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        if (FitToContent)
        {
            var size = self.Size;
            var wanted = vertical ? new Vector2(size.X, total + padAlong) : new Vector2(total + padAlong, size.Y);
            if (wanted != size) self.Size = wanted;
        }
        var rect = self.Rect;
        var inner = Rect.MinMax(rect.XMin + Padding.Left, rect.YMin + Padding.Bottom, rect.XMax - Padding.Right, rect.YMax - Padding.Top);
        // where the run starts along the axis (alignment applies when the children do not fill the group)
        float along = vertical ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        float cross = vertical ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float free = (vertical ? inner.Height : inner.Width) - total;
        float cursor = vertical ? inner.YMax - free * (1 - along) : inner.XMin + free * along;

        for (int k = 0; k < t.ChildCount; k++)
        {
            int i = ReverseArrangement ? t.ChildCount - 1 - k : k;
            if (!Participates(t.GetChild(i), out var child, out var element)) continue;
            float length = Length(child, element, vertical);
            var size = child.Size;
            // anchor every child at the group's lower-left corner and place it by position: independent of its old anchors
            child.SetAnchors(Vector2.Zero, Vector2.Zero);
            Vector2 pivot = child.Pivot;
            float crossSize = vertical ? (ControlCrossSize ? inner.Width : size.X) : (ControlCrossSize ? inner.Height : size.Y);
            var newSize = vertical ? new Vector2(crossSize, length) : new Vector2(length, crossSize);
            if (child.SizeDelta != newSize) child.SizeDelta = newSize;
            float x, y;
            if (vertical)
            {
                float top = cursor;
                y = top - length * (1 - pivot.Y);
                x = inner.XMin + (inner.Width - crossSize) * cross + crossSize * pivot.X;
                cursor -= length + Spacing;
            }
            else
            {
                float left = cursor;
                x = left + length * pivot.X;
                y = inner.YMin + (inner.Height - crossSize) * cross + crossSize * pivot.Y;
                cursor += length + Spacing;
            }
            // positions are measured from the lower-left corner of the group's rectangle
            var position = new Vector2(x - rect.XMin, y - rect.YMin);
            if (child.AnchoredPosition != position) child.AnchoredPosition = position;
        }
    }

    static bool Participates(Transform t, out RectTransform child, out LayoutElement? element)
    {
        child = null!;
        element = null;
        if (!t.GameObject.ActiveSelf) return false;
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt is null) return false;
        element = t.GameObject.GetComponent<LayoutElement>();
        if (element is { Enabled: true, IgnoreLayout: true }) return false;
        child = rt;
        return true;
    }

    static float Length(RectTransform child, LayoutElement? element, bool vertical)
    {
        if (element is { Enabled: true })
        {
            float preferred = vertical ? element.PreferredHeight : element.PreferredWidth;
            if (preferred >= 0) return preferred;
        }
        var size = child.Size;
        return vertical ? size.Y : size.X;
    }
}
