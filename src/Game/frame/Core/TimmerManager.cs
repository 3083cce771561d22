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
    // Calls that have run, for the next ones: a call asked for every so often allocates nothing.
    private readonly Stack<DelayedCall> spareCalls = new();

    protected override void init()
    {
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled game time.</summary>
    public void CallDelay(float delay, Action action) => StartRecyclableCoroutine(spareCall().After(delay, action));

    /// <summary>Runs <paramref name="action"/> once at the end of the current frame, after it has been rendered.</summary>
    public void CallNextFrame(Action action) => StartRecyclableCoroutine(spareCall().AtEndOfFrame(action));

    private DelayedCall spareCall() => spareCalls.TryPop(out var call) ? call : new DelayedCall(spareCalls);

    public IEnumerator DealyAction(float delay, Action action) => new DelayedCall().After(delay, action);

    public IEnumerator DealyFrameAction(Action action) => new DelayedCall().AtEndOfFrame(action);
}
