using System.Numerics;
using Squish.Engine;

/// <summary>A bounce pad: the player's body gets an upward push.</summary>
public sealed class Bounceable : Behaviour
{
    /// <summary>The push, an instant change of momentum in world axes.</summary>
    public Vector3 impulse = new(0, 1, 0);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrackFeedback.IsPlayer(other)) return;
        other.AttachedRigidbody?.AddForce(impulse, ForceMode.Impulse);
    }
}
