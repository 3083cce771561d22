using System.Collections;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// The routine of a delayed call: waits (seconds of scaled game time, the next frame or the end of the frame), then
/// calls its action once and ends. One made with spares goes back to them just before it calls, so the action may
/// ask for the next call at once; one stopped before its end is simply dropped.
/// </summary>
internal sealed class DelayedCall(Stack<DelayedCall>? spares = null) : IEnumerator
{
    private Action? action;
    private object? wait;
    private bool waited;
    // The wait of the last delay, for a later call of the same length.
    private WaitForSeconds? seconds;

    /// <summary>Sets the call up to run <paramref name="then"/> after <paramref name="delay"/> seconds (a later frame at the least).</summary>
    public DelayedCall After(float delay, Action then)
    {
        if (delay <= 0f) wait = null;
        else wait = seconds = seconds is { } kept && kept.Seconds == delay ? kept : new WaitForSeconds(delay);
        return begin(then);
    }

    /// <summary>Sets the call up to run <paramref name="then"/> on the next frame, after its per-frame updates.</summary>
    public DelayedCall NextFrame(Action then)
    {
        wait = null;
        return begin(then);
    }

    /// <summary>Sets the call up to run <paramref name="then"/> at the end of the current frame.</summary>
    public DelayedCall AtEndOfFrame(Action then)
    {
        wait = WaitForEndOfFrame.Instance;
        return begin(then);
    }

    private DelayedCall begin(Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        action = then;
        waited = false;
        Current = null;
        return this;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (action is null) return false;
        if (!waited)
        {
            waited = true;
            Current = wait;
            return true;
        }
        var then = action;
        action = null;
        wait = null;
        Current = null;
        spares?.Push(this);
        then();
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
