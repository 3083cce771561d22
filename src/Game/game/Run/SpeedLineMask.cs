using Squish.Engine;

/// <summary>Keeps speed streaks off the middle of the picture, where the actor runs.</summary>
public sealed class SpeedLineMask : Behaviour
{
    public float clearRadius = 1.6f;

    protected override void Start()
    {
        var system = GetComponent<ParticleSystem>();
        if (system is not null) system.EmitFilter = p => MathF.Abs(p.X) > clearRadius || MathF.Abs(p.Y) > clearRadius * 1.4f;
    }
}
