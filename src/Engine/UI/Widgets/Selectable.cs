namespace Squish.Engine.UI;

/// <summary>The tints a selectable shows in each state, multiplied onto its target graphic.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// The base of widgets the player works: it can be switched off (<see cref="Interactable"/>, or by an
/// enclosing canvas group), and tints its target graphic as the pointer hovers and presses it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool hovering, pressing, selected;
    private SelectionState shownState = (SelectionState)(-1);

    /// <summary>Set by the UI pass from the enclosing canvas groups.</summary>
    internal bool GroupsAllowInteraction = true;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable != value) { interactable = value; if (!value) pressing = false; RefreshVisualState(); } }
    }

    /// <summary>The graphic tinted by <see cref="Colors"/>.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether the player can work this widget now: its own flag and every enclosing canvas group.</summary>
    public bool IsInteractable() => interactable && GroupsAllowInteraction && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressing ? SelectionState.Pressed
        : hovering ? SelectionState.Highlighted
        : selected ? SelectionState.Selected
        : SelectionState.Normal;

    protected bool IsPressed => pressing && IsInteractable();

    protected internal override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        var ui = UISystem.Get();
        if (!ui.Selectables.Contains(this)) ui.Selectables.Add(this);
        shownState = (SelectionState)(-1);
        RefreshVisualState(instant: true);
    }

    protected internal override void OnDisable()
    {
        UISystem.Find()?.Selectables.Remove(this);
        hovering = pressing = false;
        TargetGraphic?.CrossFadeColor(Color.White, 0, true);
    }

    /// <summary>Brings the tint in line with the state (the UI pass calls this every frame).</summary>
    internal void RefreshVisualState(bool instant = false)
    {
        var state = CurrentState;
        if (state == shownState || TargetGraphic is null || Transition != Transition.ColorTint) { shownState = state; return; }
        shownState = state;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        } * c.ColorMultiplier;
        TargetGraphic.CrossFadeColor(tint, instant ? 0 : c.FadeDuration, true);
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovering = true; RefreshVisualState(); }

    public virtual void OnPointerExit(PointerEventData e) { hovering = false; RefreshVisualState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0) return;
        pressing = IsInteractable();
        RefreshVisualState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != 0) return;
        pressing = false;
        RefreshVisualState();
    }

    public virtual void OnSelect() { selected = true; RefreshVisualState(); }

    public virtual void OnDeselect() { selected = false; RefreshVisualState(); }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        hovering = pressing = selected = false;
        GroupsAllowInteraction = true;
        shownState = (SelectionState)(-1);
    }
}
