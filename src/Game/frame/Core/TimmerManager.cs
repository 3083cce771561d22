using System.Collections;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// Runs an action once after a delay or at the end of the frame. The tasks belong to this manager,
/// which lives across scene changes, so a pending delay outlives the scene that asked for it.
/// There is no handle and no cancellation.
/// </summary>
public sealed class TimmerManager : Singleton<TimmerManager>
{
    protected override void init()
    {
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled game time.</summary>
    public void CallDelay(float delay, Action action) => StartCoroutine(DealyAction(delay, action));

    /// <summary>Runs <paramref name="action"/> once at the end of the current frame, after it has been rendered.</summary>
    public void CallNextFrame(Action action) => StartCoroutine(DealyFrameAction(action));

    public IEnumerator DealyAction(float delay, Action action)
    {
        yield return DelayWait(delay);
        action();
    }

    public IEnumerator DealyFrameAction(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }

    /// <summary>The wait of a delay: a delay of zero or less still waits until a later frame.</summary>
    internal static object? DelayWait(float delay) => delay > 0f ? new WaitForSeconds(delay) : null;
}
