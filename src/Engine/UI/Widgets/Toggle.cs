namespace Squish.Engine.UI;

/// <summary>An on/off switch. Its check graphic shows while it is on; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The graphic shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
            UpdateGraphic();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without telling the listeners (screens showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // the group may refuse switching the last toggle off
        if (!value && group is not null && IsActiveAndEnabled && !group.AllowSwitchOff && group.IsOnlyOneOn(this)) return;
        isOn = value;
        if (value && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    /// <summary>Switched off by its group because another toggle came on.</summary>
    internal void ForceOff()
    {
        if (!isOn) return;
        isOn = false;
        UpdateGraphic();
        OnValueChanged.Invoke(false);
    }

    void UpdateGraphic()
    {
        if (Graphic is not null && Graphic.GameObjectInternal is not null) Graphic.Enabled = isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this, false);
        }
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        OnValueChanged = OnValueChanged.Copy();
    }
}
