namespace Squish.Engine.UI;

/// <summary>
/// Marks a popup for the keyboard and the gamepad. While it is the topmost open dialog (the one enabled
/// last), Escape or the pad's B press its <see cref="CloseButton"/>; Space, Enter or A press the focused widget,
/// or while nothing has the focus its <see cref="MainButton"/> (by default the first widget from the top that is
/// not the close button); Tab, Shift+Tab, the arrows and the D-pad move
/// the focus between its widgets, shown by a ring. Keys the dialog uses do not reach the game that frame.
/// </summary>
public sealed class Dialog : Behaviour
{
    /// <summary>What closes the popup, as its close button would; none when the popup cannot be closed so.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>What Space and Enter press while no widget has the focus; the first widget from the top (not the close button) when null.</summary>
    public Button? MainButton { get; set; }

    /// <summary>The widget with the keyboard focus in this dialog, or none.</summary>
    public Selectable? Focused { get; internal set; }

    internal long OpenedAt;

    protected internal override void OnEnable()
    {
        var ui = UISystem.Get();
        OpenedAt = ui.NextDialogOrder();
        if (!ui.Dialogs.Contains(this)) ui.Dialogs.Add(this);
    }

    protected internal override void OnDisable()
    {
        UISystem.Find()?.Dialogs.Remove(this);
        Focused = null;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        Focused = null;
        OpenedAt = 0;
    }
}
