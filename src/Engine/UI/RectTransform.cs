using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle. Anchors (fractions of the parent's
/// size) fix a reference point or area; the pivot is the point of the own rectangle that sits at the anchored
/// position; <see cref="SizeDelta"/> is the size beyond the anchor area. The object's <see cref="Transform"/>
/// carries the result (its local position), plus the rotation and scale, so UI objects nest like any other.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);
    private Transform? cachedParentTransform;
    private RectTransform? cachedParent;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Changed(true); } } }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Changed(true); } } }

    /// <summary>The point of this rectangle (0..1 each way) that the anchored position places.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Changed(true); } } }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Changed(false); } } }

    /// <summary>Size beyond the anchor area (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Changed(true); } } }

    /// <summary>The current width and height; setting it keeps the anchors and changes <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => sizeDelta + ParentSize() * (anchorMax - anchorMin);
        set => SizeDelta = value - ParentSize() * (anchorMax - anchorMin);
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (anchorMin == min && anchorMax == max) return;
        anchorMin = min;
        anchorMax = max;
        Changed(true);
    }

    /// <summary>Anchors to all four edges of the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Changed(true);
    }

    /// <summary>The rectangle in this object's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot lies in the parent's space, from the anchors and the parent's rectangle.</summary>
    public Vector2 LocalPivotPosition()
    {
        var parentRect = ParentRect();
        Vector2 anchorPoint = parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
        return anchorPoint + anchoredPosition;
    }

    /// <summary>The parent's rect transform, or null for a root rectangle.</summary>
    public RectTransform? ParentRectTransform
    {
        get
        {
            var parent = GameObjectInternal?.Transform.Parent;
            if (!ReferenceEquals(parent, cachedParentTransform) || (cachedParent != null && cachedParent.IsDestroyed))
            {
                cachedParentTransform = parent;
                cachedParent = parent?.GameObject.GetComponent<RectTransform>();
            }
            return cachedParent;
        }
    }

    Rect ParentRect() => ParentRectTransform?.Rect ?? default;

    Vector2 ParentSize() => ParentRectTransform?.Size ?? Vector2.Zero;

    /// <summary>World positions of the four corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Places the transform from the anchors now; the UI pass does this every frame for all rectangles.</summary>
    public void ApplyLayout()
    {
        var t = GameObjectInternal?.Transform;
        if (t is null) return;
        Vector2 p = LocalPivotPosition();
        var current = t.LocalPosition;
        if (current.X != p.X || current.Y != p.Y) t.LocalPosition = new Vector3(p.X, p.Y, current.Z);
    }

    void Changed(bool sizeMayChange)
    {
        if (GameObjectInternal is null) return;
        ApplyLayout();
        LayoutVersion++;
        if (!sizeMayChange) return;
        // children hang from this rectangle: place them again so reads in the same frame see the new layout
        var t = GameObjectInternal.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.ChangedByParent();
    }

    void ChangedByParent()
    {
        ApplyLayout();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.ChangedByParent();
    }

    /// <summary>Changes whenever any rectangle's anchors, pivot, position or size is set.</summary>
    internal static int LayoutVersion;

    internal override void ResetClonedState()
    {
        cachedParent = null;
        cachedParentTransform = null;
    }
}
