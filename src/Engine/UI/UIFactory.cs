using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>Shortcuts for making UI objects in code.</summary>
public static class UIFactory
{
    /// <summary>A new object with a rectangle, under <paramref name="parent"/> (keeping its local layout).</summary>
    public static RectTransform Create(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, false);
            go.Layer = parent.GameObject.Layer;
        }
        rt.ApplyLayout();
        return rt;
    }

    /// <summary>A canvas object covering the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.Fit();
        return canvas;
    }

    /// <summary>Places a rectangle by its anchors (both at <paramref name="anchor"/>), pivot, position and size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }
}
