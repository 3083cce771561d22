using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>Conversions between screen points (pixels from the lower-left corner, y up) and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in <paramref name="rect"/>'s own space (its pivot at the origin). False when the
    /// rectangle is turned edge-on and the point cannot be mapped.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var world = rect.Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        // screen-space canvases put pixels straight into world space (z = 0)
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        if (float.IsNaN(local.X) || float.IsNaN(local.Y)) return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>A point of <paramref name="rect"/>'s own space on the screen.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        var world = Vector3.Transform(new Vector3(localPoint, 0), rect.Transform.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>A world position (of a screen-space canvas) on the screen.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>Where <paramref name="source"/>'s pivot lies in <paramref name="target"/>'s own space.</summary>
    public static Vector2 PivotInSpaceOf(RectTransform source, RectTransform target)
    {
        var world = source.Transform.Position;
        var local = target.Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }
}
