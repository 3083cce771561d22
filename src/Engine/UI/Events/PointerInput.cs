/*
 * Polls the touch or mouse once per Process call and turns it into handler calls on UI objects.
 * Each pass finds the object under the pointer, updates hover, then handles press, drag, release
 * and scroll in that order, sharing one event object and the targets chosen at the press.
 * GetHandler picks the nearest object upward that can take an event, and Execute calls its
 * handlers and logs what they throw. Selection is kept apart from the press: SetSelected changes
 * it and UpdateSelected feeds it.
 */
using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>
/// Turns the primary pointer (the first touch, or the mouse) into UI events: enter and exit along the
/// hierarchy under the pointer, down, up, click (released over the object that took the press), drags
/// after a small movement, scrolling, and the selection that keyboard handlers follow.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>
    /// One event object is reused for every pointer event, so a handler that keeps it will see its
    /// values change later.
    /// </summary>
    private readonly PointerEventData data = new();
    private readonly List<GameObject> hovered = new(16);
    private readonly List<GameObject> newHover = new(16);
    /// <summary>
    /// A stack of spare lists rather than one list, because a handler may raise another event while
    /// Execute is still walking its own list.
    /// </summary>
    private readonly Stack<List<Component>> freeBuffers = new();
    /// <summary>
    /// Both are chosen at the press and held until release, so a drag stays with its object even
    /// when the pointer leaves it.
    /// </summary>
    private GameObject? pressClickTarget, dragTarget;
    private bool pressed;

    public GameObject? Selected { get; private set; }

    /// <summary>The topmost element under the pointer at the last event pass.</summary>
    public GameObject? Over { get; private set; }

    /// <summary>The primary press of this frame went down where no UI element caught it.</summary>
    public bool PressReachedWorld { get; private set; }

    /// <summary>
    /// Holds only for the pass in which the press went down; at most one of this and
    /// PressReachedWorld is true.
    /// </summary>
    public bool PressCaughtByUI { get; private set; }

    /// <summary>
    /// A press and release seen in the same pass still give down, up and click, because the press
    /// is handled before the release.
    /// </summary>
    public void Process(UISystem ui)
    {
        PressReachedWorld = false;
        PressCaughtByUI = false;
        Vector2 position;
        bool down, up;
        if (Input.TouchCount > 0)
        {
            // Only the first touch is read, and the mouse is ignored while a touch exists.
            var touch = Input.GetTouch(0);
            position = touch.Position;
            down = touch.Phase == TouchPhase.Began;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else
        {
            position = Input.MousePosition;
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
        }
        // Must come before Position is overwritten: moving from x 100 to 108 gives a Delta of 8.
        data.Delta = position - data.Position;
        data.Position = position;
        data.Button = 0;

        // Without a hit, Over becomes null and UpdateHover sends exits to what was hovered.
        var hit = ui.Raycast(position, null);
        Over = hit?.GameObject;
        data.PointerEnter = Over;
        UpdateHover(Over);

        if (down)
        {
            if (Over is null) PressReachedWorld = true;
            else PressCaughtByUI = true;
            Press(Over);
        }
        // Drag runs before release so that the last movement can still begin a drag, and so cancel
        // the click, before Release tests for one.
        if (pressed && dragTarget is not null) Drag();
        if (up && pressed) Release(Over);

        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero && Over is not null)
        {
            data.ScrollDelta = scroll;
            data.Used = false;
            ExecuteHierarchy<IScrollHandler>(Over, static (h, e) => h.OnScroll(e));
        }
    }

    /// <summary>Ends a press in progress without a click (events were switched off meanwhile).</summary>
    public void Release(UISystem ui)
    {
        // The pressed object still gets its pointer up, and a running drag its end; only the click
        // is withheld.
        if (!pressed) return;
        data.EligibleForClick = false;
        Release((GameObject?)null);
    }

    public void UpdateSelected()
    {
        if (Selected is null) return;
        // An object destroyed or switched off while selected loses the selection here instead of
        // being updated.
        if (Selected.IsDestroyed || !Selected.ActiveInHierarchy) { SetSelected(null); return; }
        Execute<IUpdateSelectedHandler>(Selected, static (h, _) => h.OnUpdateSelected());
    }

    public void SetSelected(GameObject? obj)
    {
        if (ReferenceEquals(obj, Selected)) return;
        var old = Selected;
        // Selected changes before the handlers run, so OnDeselect and OnSelect already see the new
        // value.
        Selected = obj;
        if (old is not null && !old.IsDestroyed) Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        if (obj is not null) Execute<ISelectHandler>(obj, static (h, _) => h.OnSelect());
    }

    /// <summary>
    /// Drops hover and press state without raising events, whichever scene it came from; the
    /// selection goes only if it belongs to this scene.
    /// </summary>
    public void Forget(Scene scene)
    {
        hovered.Clear();
        pressed = false;
        pressClickTarget = dragTarget = null;
        data.PointerPress = data.PointerDrag = null;
        if (Selected is not null && Selected.Scene == scene) Selected = null;
        Over = null;
    }

    void Press(GameObject? target)
    {
        pressed = true;
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.Dragging = false;
        // Set before OnInitializePotentialDrag is called, since that handler receives the event
        // and can switch the threshold off for this press.
        data.UseDragThreshold = true;
        data.Used = false;
        if (target is null)
        {
            // A press on nothing still counts as a press, but has no targets, and it clears the
            // selection.
            data.PointerPress = null;
            pressClickTarget = dragTarget = null;
            SetSelected(null);
            return;
        }
        // The down handler and the click handler may be different objects, such as a child that
        // reacts to the press inside a clickable parent. PointerPress, which later gets the
        // pointer up, prefers the first.
        var downTarget = ExecuteHierarchy<IPointerDownHandler>(target, static (h, e) => h.OnPointerDown(e));
        pressClickTarget = GetHandler<IPointerClickHandler>(target);
        data.PointerPress = downTarget ?? pressClickTarget;
        dragTarget = GetHandler<IDragHandler>(target);
        data.PointerDrag = dragTarget;
        if (dragTarget is not null) Execute<IInitializePotentialDragHandler>(dragTarget, static (h, e) => h.OnInitializePotentialDrag(e), data);
        // pressing elsewhere moves the selection (to nothing when the new object cannot be selected)
        SetSelected(GetHandler<ISelectHandler>(target));
    }

    void Drag()
    {
        // A target that has gone ends dragging for the rest of this press.
        if (dragTarget is null || dragTarget.IsDestroyed || !dragTarget.ActiveInHierarchy) { dragTarget = null; return; }
        if (!data.Dragging)
        {
            float threshold = data.UseDragThreshold ? EventSystem.DragThreshold : 0f;
            float moved = (data.Position - data.PressPosition).Length();
            // With a threshold of 10, a movement of 9 waits and 10 begins the drag; with 0, any
            // movement begins it.
            if (threshold > 0 ? moved < threshold : moved == 0) return;
            data.Dragging = true;
            // A drag past the threshold is no longer a click; one begun without a threshold leaves
            // the click possible.
            if (data.UseDragThreshold) data.EligibleForClick = false;
            Execute<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e), data);
        }
        if (data.Delta != Vector2.Zero) Execute<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e), data);
    }

    void Release(GameObject? over)
    {
        pressed = false;
        var press = data.PointerPress;
        if (press is not null && !press.IsDestroyed)
            Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e), data);
        // Looked up again from the object now under the pointer, so pressing a button's label and
        // releasing on its icon still clicks the button.
        var clickNow = over is null ? null : GetHandler<IPointerClickHandler>(over);
        if (pressClickTarget is not null && ReferenceEquals(pressClickTarget, clickNow) && data.EligibleForClick && !pressClickTarget.IsDestroyed)
            Execute<IPointerClickHandler>(pressClickTarget, static (h, e) => h.OnPointerClick(e), data);
        if (data.Dragging && dragTarget is not null && !dragTarget.IsDestroyed)
            Execute<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e), data);
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        pressClickTarget = dragTarget = null;
    }

    /// <summary>
    /// Compares the old and new chains from the pointer up to the root. Going from label, button,
    /// panel to icon, button, panel exits only the label and enters only the icon.
    /// </summary>
    void UpdateHover(GameObject? over)
    {
        newHover.Clear();
        for (var t = over?.Transform; t is not null; t = t.Parent) newHover.Add(t.GameObject);
        for (int i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (!newHover.Contains(old) && !old.IsDestroyed) Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e), data);
        }
        // Runs backwards because newHover starts at the innermost object: parents are entered
        // before their children.
        for (int i = newHover.Count - 1; i >= 0; i--)
        {
            var now = newHover[i];
            if (!hovered.Contains(now)) Execute<IPointerEnterHandler>(now, static (h, e) => h.OnPointerEnter(e), data);
        }
        hovered.Clear();
        hovered.AddRange(newHover);
    }

    /// <summary>
    /// A Behaviour must be active and enabled to count; other components need only implement the
    /// interface.
    /// </summary>
    static bool Handles<T>(Component c) where T : class => c is T && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The nearest object from <paramref name="from"/> upward with an enabled handler of <typeparamref name="T"/>.</summary>
    internal static GameObject? GetHandler<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (Handles<T>(components[i])) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Only the nearest handling object gets the event; it is returned so that Press can remember
    /// it, or null when there is none.
    /// </summary>
    GameObject? ExecuteHierarchy<T>(GameObject from, Action<T, PointerEventData> call) where T : class
    {
        var target = GetHandler<T>(from);
        if (target is not null) Execute(target, call, data);
        return target;
    }

    void Execute<T>(GameObject target, Action<T, PointerEventData> call) where T : class => Execute(target, call, data);

    void Execute<T>(GameObject target, Action<T, PointerEventData> call, PointerEventData e) where T : class
    {
        // copy first: a handler may add or remove components, or raise further events
        var handlers = freeBuffers.Count > 0 ? freeBuffers.Pop() : new List<Component>(4);
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (Handles<T>(components[i])) handlers.Add(components[i]);
        try
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                // An earlier handler in this list may have destroyed this one.
                if (c.IsDestroyed) continue;
                try { call((c as T)!, e); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            // Emptied before going back to the pool, so the next user starts clean and no
            // component is kept alive.
            handlers.Clear();
            freeBuffers.Push(handlers);
        }
    }
}
