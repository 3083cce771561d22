using Squish.Engine.Pictures;

namespace Squish.Engine.UI;

/// <summary>
/// The keyboard and gamepad side of the UI: works the topmost open <see cref="Dialog"/> (see there for the
/// keys) and draws the focus ring around its focused widget. A key it uses is taken out of the frame's input,
/// so the game's own handlers (pause on Escape, tap to play on Space) do not act on it as well.
/// </summary>
internal sealed class KeyboardNavigation
{
    private const float RingPadding = 12f;
    private static readonly Color ringColour = new(1f, 0.84f, 0.18f);

    private readonly List<Selectable> order = new(16);
    private Image? ring;
    private Sprite? ringSprite;

    public Dialog? Topmost(UISystem ui)
    {
        Dialog? top = null;
        foreach (var d in ui.Dialogs)
            if (d.IsActiveAndEnabled && (top is null || d.OpenedAt > top.OpenedAt)) top = d;
        return top;
    }

    private bool wasEditing;

    public void Process(UISystem ui)
    {
        var state = Input.State;
        bool editing = EventSystem.Selected?.GetComponent<InputField>() is { IsFocused: true };
        wasEditing = editing;
        var dialog = Topmost(ui);
        if (dialog is null) { ShowRing(null); return; }
        Gather(ui, dialog);
        if (dialog.Focused is { } f && !order.Contains(f)) dialog.Focused = null;

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Take(state, KeyCode.Tab)) Move(dialog, shift ? -1 : 1);
        else if (Take(state, KeyCode.DownArrow) || TakePad(state, GamepadButton.DpadDown) || !editing && (Take(state, KeyCode.RightArrow) || TakePad(state, GamepadButton.DpadRight))) Move(dialog, 1);
        else if (Take(state, KeyCode.UpArrow) || TakePad(state, GamepadButton.DpadUp) || !editing && (Take(state, KeyCode.LeftArrow) || TakePad(state, GamepadButton.DpadLeft))) Move(dialog, -1);
        // While a text field is being edited, Space and Enter type and submit, and Escape undoes the edit: the field's.
        else if (!editing && (Take(state, KeyCode.Space) | Take(state, KeyCode.Return) | TakePad(state, GamepadButton.A)))
        {
            var target = dialog.Focused ?? MainOf(dialog);
            if (target is not null) Click(target);
        }
        else if (!editing && dialog.CloseButton is { } close && close.IsActiveAndEnabled
            && (Take(state, KeyCode.Escape) | TakePad(state, GamepadButton.B)))
        {
            Click(close);
        }
        ShowRing(dialog.IsActiveAndEnabled ? dialog.Focused : null);
    }

    /// <summary>The dialog's widgets that can take the focus, top to bottom, then left to right.</summary>
    void Gather(UISystem ui, Dialog dialog)
    {
        order.Clear();
        var root = dialog.Transform;
        foreach (var s in ui.Selectables)
        {
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.GetComponent<RectTransform>() is null) continue;
            for (var t = s.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t, root)) { order.Add(s); break; }
        }
        order.Sort(static (a, b) =>
        {
            var ra = UISystem.ScreenBounds(a.GetComponent<RectTransform>()!);
            var rb = UISystem.ScreenBounds(b.GetComponent<RectTransform>()!);
            // Rows first (higher on screen comes first), within a row from the left.
            float rowA = ra.Center.Y, rowB = rb.Center.Y;
            if (MathF.Abs(rowA - rowB) > Math.Min(ra.Height, rb.Height) * 0.5f) return rowB.CompareTo(rowA);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    void Move(Dialog dialog, int step)
    {
        if (order.Count == 0) return;
        int at = dialog.Focused is null ? -1 : order.IndexOf(dialog.Focused);
        // The first move goes to the main button when there is one, else to the first (or last) widget.
        int next = at < 0
            ? (MainOf(dialog) is { } main ? order.IndexOf(main) : step > 0 ? 0 : order.Count - 1)
            : ((at + step) % order.Count + order.Count) % order.Count;
        dialog.Focused = order[next];
        var selected = EventSystem.Selected;
        // A text field takes the typing when it gets the focus; moving on ends its edit.
        if (dialog.Focused.GetComponent<InputField>() is not null) EventSystem.SetSelected(dialog.Focused.GameObject);
        else if (selected is not null && selected.GetComponent<InputField>() is not null) EventSystem.SetSelected(null);
    }

    /// <summary>The dialog's main button when it can be worked, else its first widget from the top that does not close it.</summary>
    Selectable? MainOf(Dialog dialog)
    {
        if (dialog.MainButton is { } main && order.Contains(main)) return main;
        foreach (var s in order)
            if (!ReferenceEquals(s, dialog.CloseButton)) return s;
        return null;
    }

    /// <summary>Works a widget as a click on it would.</summary>
    static void Click(Selectable target)
    {
        if (!target.IsActiveAndEnabled || !target.IsInteractable()) return;
        var rt = target.GetComponent<RectTransform>();
        var e = new PointerEventData { Button = 0, EligibleForClick = true, PointerPress = target.GameObject };
        if (rt is not null) e.Position = e.PressPosition = UISystem.ScreenBounds(rt).Center;
        var handlers = new List<IPointerClickHandler>();
        foreach (var c in target.GameObject.Components)
            if (c is IPointerClickHandler h && (c is not Behaviour b || b.IsActiveAndEnabled)) handlers.Add(h);
        foreach (var h in handlers)
        {
            try { h.OnPointerClick(e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>
    /// After a text field had its keys this frame: Space, Enter and Escape were the field's (typing, ending or
    /// undoing the edit), so the game does not take them as well.
    /// </summary>
    public void AfterEditing()
    {
        if (!wasEditing) return;
        wasEditing = false;
        var state = Input.State;
        Take(state, KeyCode.Space);
        Take(state, KeyCode.Return);
        Take(state, KeyCode.Escape);
    }

    static bool Take(InputState state, KeyCode key)
    {
        if (!state.KeyDown[(int)key]) return false;
        state.KeyDown[(int)key] = false;
        return true;
    }

    static bool TakePad(InputState state, GamepadButton button)
    {
        if (!state.PadDown[(int)button]) return false;
        state.PadDown[(int)button] = false;
        return true;
    }

    /// <summary>Puts the ring around <paramref name="focused"/>, or hides it.</summary>
    void ShowRing(Selectable? focused)
    {
        if (focused is null)
        {
            if (ring is not null && !ring.IsDestroyed && ring.GameObject.ActiveSelf) ring.GameObject.SetActive(false);
            return;
        }
        if (ring is null || ring.IsDestroyed)
        {
            ringSprite ??= Sprite.FromPicture(PicturePainter.RoundedPanel(64, 64, 24, new Color(1, 1, 1, 0), Color.White, 10, shaded: false), "focus-ring");
            var rt = UIFactory.Create("FocusRing", focused.GetComponent<RectTransform>());
            ring = rt.GameObject.AddComponent<Image>();
            ring.Sprite = ringSprite;
            ring.Type = ImageType.Sliced;
            ring.Color = ringColour;
            ring.RaycastTarget = false;
        }
        var ringRect = ring.GetComponent<RectTransform>()!;
        var parent = focused.GetComponent<RectTransform>()!;
        if (!ReferenceEquals(ringRect.Transform.Parent, parent.Transform)) ringRect.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ringRect.Stretch(-RingPadding, -RingPadding, -RingPadding, -RingPadding);
        ringRect.Transform.SetAsLastSibling();
        if (!ring.GameObject.ActiveSelf) ring.GameObject.SetActive(true);
    }
}
