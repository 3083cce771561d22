using Squish.Engine;

namespace Vantor;

/// <summary>
/// Waits until the named state has been seen as current on the layer with its normalised time at least the given
/// value. Stops waiting when the animator is gone.
/// </summary>
public sealed class WaitForEndOfAnimation : CustomYieldInstruction
{
    private readonly Animator animator;
    private readonly int layer;
    private readonly string stateName;
    private readonly float normalizedTime;

    public WaitForEndOfAnimation(Animator animator, int layer, string stateName, float normalizedTime = 1f)
    {
        this.animator = animator;
        this.layer = layer;
        this.stateName = stateName;
        this.normalizedTime = normalizedTime;
    }

    public override bool KeepWaiting
    {
        get
        {
            if (!animator.IsAlive()) return false;
            var info = animator.GetCurrentAnimatorStateInfo(layer);
            return !(info.IsName(stateName) && info.NormalizedTime >= normalizedTime);
        }
    }
}
