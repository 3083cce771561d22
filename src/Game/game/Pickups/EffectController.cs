using System.Numerics;
using Squish.Engine;

/// <summary>
/// The scene's shared effects: broken-off obstacle fragments that fly away under physics, and the burst shown where
/// a ruby or an award is picked up.
/// </summary>
public sealed class EffectController : Behaviour
{
    /// <summary>Seconds an effect copy lives.</summary>
    public const float Lifetime = 2f;

    public GameObject? rubyDisappearEffect;

    /// <summary>Copies <paramref name="fragment"/> as a loose piece that is knocked away and vanishes.</summary>
    public void AddCloneChip(GameObject fragment)
    {
        if (!fragment.IsAlive()) return;
        var position = fragment.Transform.Position;
        var rotation = fragment.Transform.Rotation;
        var scale = fragment.Transform.LossyScale;
        var copy = Instantiate(fragment);
        copy.Transform.SetParent(null);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.Transform.LocalScale = scale;
        copy.SetActive(true);
        copy.Layer = Layers.Effect;
        var body = copy.GetComponent<Rigidbody>() ?? copy.AddComponent<Rigidbody>();
        var random = TrackFeedback.Random;
        var push = new Vector3(
            (float)(random.NextDouble() * 2 - 1),
            1f + (float)random.NextDouble(),
            1f + (float)random.NextDouble() * 0.5f);
        body.AddRelativeForce(push, ForceMode.Impulse);
        var collider = copy.GetComponent<BoxCollider>();
        if (collider is not null) collider.IsTrigger = false;
        Destroy(copy, Lifetime);
    }

    /// <summary>Shows the pickup burst at a world position.</summary>
    public void PlayRubyDisappear(Vector3 position)
    {
        if (!rubyDisappearEffect.IsAlive()) return;
        var burst = Instantiate(rubyDisappearEffect, position, Quaternion.Identity);
        burst.SetActive(true);
        Destroy(burst, Lifetime);
    }
}
