using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// The pointer side of the UI: what lies under the pointer, whether a press was caught by the UI or
/// reached the world behind it, and which object is selected (takes keyboard input).
/// </summary>
public static class EventSystem
{
    /// <summary>Switches UI pointer events off and on (on by default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move while pressed before a drag starts (and the click is off).</summary>
    public static float DragThreshold { get; set; } = 10f;

    static UISystem System => UISystem.Get();

    /// <summary>The pointer position the UI uses: the first touch, or the mouse.</summary>
    public static Vector2 PointerPosition => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    /// <summary>True when a UI element that catches rays lies under the pointer.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(PointerPosition);

    /// <summary>True when a UI element that catches rays lies under <paramref name="screenPosition"/>.</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition)
    {
        var ui = UISystem.Find();
        return ui is not null && ui.Raycast(screenPosition, null) is not null;
    }

    /// <summary>The topmost element under a screen point, or null.</summary>
    public static GameObject? RaycastTopmost(Vector2 screenPosition) => UISystem.Find()?.Raycast(screenPosition, null)?.GameObject;

    /// <summary>All elements under a screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var ui = UISystem.Find();
        if (ui is null) results.Clear();
        else ui.Raycast(screenPosition, results);
    }

    /// <summary>The topmost element under the pointer when this frame's events were delivered.</summary>
    public static GameObject? PointerOver => UISystem.Find()?.Pointer.Over;

    /// <summary>The primary press went down this frame where no UI element caught it: the world may take it.</summary>
    public static bool PressReachedWorld
    {
        get
        {
            var ui = UISystem.Find();
            if (ui is null) return Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
            return ui.Pointer.PressReachedWorld;
        }
    }

    /// <summary>The object that receives keyboard input, or null.</summary>
    public static GameObject? Selected => UISystem.Find()?.Pointer.Selected;

    public static void SetSelected(GameObject? obj) => System.Pointer.SetSelected(obj);
}
