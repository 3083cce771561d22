using System.Numerics;
using Squish.Engine;

/// <summary>
/// Lets the player see the body through the walls it has already passed: obstacles behind the body, between it and
/// the camera that trails it, turn see-through, and solid again should the body come back before them (a revive).
/// Only the alpha is touched, so the level's own colour changes still show through.
/// </summary>
public sealed class ObstacleFader : Behaviour
{
    public Transform? target;

    /// <summary>Alpha of a wall the body has passed: a faint trace, so no slab hides the body or the track ahead.</summary>
    public float passedAlpha = 0.1f;

    /// <summary>How far behind the body's front a wall must be to count as passed.</summary>
    public float behind = 0.35f;

    /// <summary>Share of the way to its alpha a wall covers each frame.</summary>
    public float easing = 0.3f;

    private Level? level;
    private readonly List<MeshRenderer> obstacles = new(128);

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        if (!level.IsAlive())
        {
            obstacles.Clear();
            level = FindObjectOfType<Level>();
            if (level is null) return;
        }
        if (obstacles.Count == 0)
        {
            // The level gathers its renderers on its first frame.
            foreach (var r in level.childrenRender)
                if (r.CompareTag(Level.ObstacleTag)) obstacles.Add(r);
            if (obstacles.Count == 0) return;
        }
        var position = target.Position;
        var forward = target.Forward;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var r = obstacles[i];
            if (!r.IsAlive() || !r.IsActiveAndEnabled || r.SharedMaterial is not { } material) continue;
            float along = Vector3.Dot(r.Transform.Position - position, forward);
            float want = along < -behind ? passedAlpha : 1f;
            var c = material.Color;
            if (MathF.Abs(c.A - want) < 0.002f) continue;
            r.Material.Color = c with { A = Mathx.Lerp(c.A, want, easing) };
        }
    }
}
