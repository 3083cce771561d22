using System.Collections;
using Squish.Engine;

namespace Vantor;

public static partial class ComponentExt
{
    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled game time. The task is
    /// owned by <paramref name="component"/>: if its object is destroyed or deactivated first, the action never runs.
    /// </summary>
    public static void CallDelay(this Behaviour component, float delay, Action action)
        => component.StartCoroutine(DealyAction(component, delay, action));

    /// <summary>Runs <paramref name="action"/> on the next frame, after that frame's per-frame updates.</summary>
    public static void CallNextFrame(this Behaviour component, Action action)
        => component.StartCoroutine(DealyFrameAction(component, action));

    public static IEnumerator DealyAction(this Behaviour component, float delay, Action action) => new DelayedCall().After(delay, action);

    public static IEnumerator DealyFrameAction(this Behaviour component, Action action) => new DelayedCall().NextFrame(action);
}
