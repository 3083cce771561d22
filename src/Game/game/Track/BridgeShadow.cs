/*
 * The slab's own BoxCollider serves as the once-only latch: the first player contact disables it,
 * then reveals the renderer and starts the half-second fade and growth.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;

/// <summary>One light-up slab of a bridge: hidden until the player touches it, then it flashes and fades once.</summary>
public sealed class BridgeShadow : Behaviour
{
    public MeshRenderer? meshRenderer;

    protected override void Start()
    {
        if (meshRenderer.IsAlive()) meshRenderer.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrackFeedback.IsPlayer(other)) return;
        var collider = GetComponent<BoxCollider>();
        if (collider is null || !collider.Enabled) return;
        // Comes before the renderer check, so a slab without a live renderer still uses up its one
        // contact.
        collider.Enabled = false;
        TrackFeedback.Vibrate();
        if (!meshRenderer.IsAlive()) return;
        meshRenderer.Enabled = true;
        if (meshRenderer.SharedMaterial is { } material) TrackFeedback.FadeBy(material, new Color(0, 0, 0, -1), 0.5f, meshRenderer);
        // Relative: a slab built by Bridge grows from 1.5 to 1.8 in x and y, its z unchanged.
        Transform.TweenScale(new Vector3(0.3f, 0.3f, 0), 0.5f).SetRelative().SetRecyclable();
    }
}
