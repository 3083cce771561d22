/*
 * Holds the exclusive-choice state for a set of toggles. Toggles add themselves when enabled and
 * remove themselves when disabled, so the list follows the live ones. When a toggle comes on it
 * calls NotifyToggleOn, which switches the others off; before going off it asks IsOnlyOneOn
 * whether the group can spare it.
 */
namespace Squish.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    private List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>
    /// True also when no toggle is on: only another active toggle that is on makes it false.
    /// </summary>
    internal bool IsOnlyOneOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], t) && toggles[i].IsOn && toggles[i].IsActiveAndEnabled) return false;
        return true;
    }

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            // The quiet path passes the last-toggle check in Toggle.Set because the caller has
            // already marked itself on.
            if (notify) t.ForceOff();
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn && toggles[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn && toggles[i].IsActiveAndEnabled) yield return toggles[i];
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        // Raised for the loop, since Toggle.Set would otherwise refuse to switch off the last one;
        // the finally restores it even if a listener throws.
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < toggles.Count; i++)
            {
                if (notify) toggles[i].IsOn = false;
                else toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = allow; }
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        toggles = new List<Toggle>();
    }
}
