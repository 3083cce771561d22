using Squish.Engine;

namespace Vantor;

public static class AnimatorExt
{
    /// <summary>Cross-fade length of <see cref="CrossFadeWithSpeed"/>, in seconds.</summary>
    public const float SpeedCrossFadeDuration = 0.25f;

    /// <summary>Plays the state unless it is already the current state of the layer.</summary>
    public static void TryPlay(this Animator animator, string stateName, int layer = 0)
    {
        if (!animator.GetCurrentAnimatorStateInfo(layer).IsName(stateName)) animator.Play(stateName, layer);
    }

    /// <summary>Cross-fades into the state unless it is already current (or already being faded into).</summary>
    public static void TryCrossFade(this Animator animator, string stateName, float duration, int layer = 0)
    {
        if (animator.GetCurrentAnimatorStateInfo(layer).IsName(stateName) || animator.GetNextStateName(layer) == stateName) return;
        animator.CrossFade(stateName, duration, layer);
    }

    public static void PlayWithSpeed(this Animator animator, string stateName, int speed, int layer = 0)
    {
        animator.Speed = speed;
        animator.Play(stateName, layer);
    }

    public static void CrossFadeWithSpeed(this Animator animator, string stateName, int speed, int layer = 0)
    {
        animator.Speed = speed;
        animator.CrossFade(stateName, SpeedCrossFadeDuration, layer);
    }
}
