using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Vantor;

public static class UIExt
{
    /// <summary>Sets the alpha of the image's colour, and with <paramref name="containChildren"/> of every image below it.</summary>
    public static void SetOpacity(this Image image, float opacity, bool containChildren = false)
    {
        if (!containChildren)
        {
            setAlpha(image, opacity);
            return;
        }
        foreach (var each in image.GetComponentsInChildren<Image>(includeInactive: true)) setAlpha(each, opacity);
    }

    /// <summary>Sets the alpha of the text's colour, and with <paramref name="containChildren"/> of every text below it.</summary>
    public static void SetOpacity(this Text text, float opacity, bool containChildren = false)
    {
        if (!containChildren)
        {
            setAlpha(text, opacity);
            return;
        }
        foreach (var each in text.GetComponentsInChildren<Text>(includeInactive: true)) setAlpha(each, opacity);
    }

    /// <summary>Destroys every object below <paramref name="obj"/>, at any depth; the object itself stays.</summary>
    public static void RemoveAllChildren(this GameObject obj) => obj.Transform.RemoveAllChildren();

    public static void RemoveAllChildren(this Transform transform)
    {
        // Destroying a child takes its own children with it.
        for (var i = transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).GameObject);
    }

    /// <summary>Optionally clears the button's click listeners, then adds <paramref name="listener"/> when given.</summary>
    public static void AddClickListener(this Button button, Action? listener, bool removeAllOldListeners = false)
    {
        if (removeAllOldListeners) button.OnClick.RemoveAllListeners();
        if (listener is not null) button.OnClick.AddListener(listener);
    }

    /// <summary>As for a button; an object without a button is left alone.</summary>
    public static void AddClickListener(this GameObject obj, Action? listener, bool removeAllOldListeners = false)
        => obj.GetComponent<Button>()?.AddClickListener(listener, removeAllOldListeners);

    /// <summary>True when a UI element lies under the current pointer position.</summary>
    public static bool IsPointerOverUIObject() => EventSystem.IsPointerOverUI();

    /// <summary>True when an element of <paramref name="canvas"/> lies under <paramref name="screenPosition"/>.</summary>
    public static bool IsPointerOverUIObject(Canvas canvas, Vector2 screenPosition)
    {
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(screenPosition, hits);
        foreach (var hit in hits)
            if (hit.GameObject.Transform.IsChildOf(canvas.Transform)) return true;
        return false;
    }

    private static void setAlpha(Graphic graphic, float opacity)
    {
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, opacity);
    }
}
