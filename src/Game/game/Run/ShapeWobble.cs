using System.Numerics;
using Squish.Engine;

/// <summary>
/// Makes a soft body ring after its shape changes: when the parent's proportions change (taller and thinner or
/// flatter and wider), this object's own scale plays a damped squash-and-stretch that keeps its volume and dies
/// away. While nothing changes it stays at rest and leaves the transform alone.
/// </summary>
[ExecutionOrder(ORDER)]
public sealed class ShapeWobble : Behaviour
{
    /// <summary>After every component that shapes the body, before the features that depend on its scale.</summary>
    public const int ORDER = 1000100;

    /// <summary>Oscillations per second.</summary>
    public float Frequency = 3.2f;

    /// <summary>Fraction of critical damping; lower rings longer.</summary>
    public float Damping = 0.2f;

    /// <summary>How much of a change of proportion (in log of height over width) comes back as wobble.</summary>
    public float Strength = 0.07f;

    /// <summary>Largest stretch the wobble may add either way.</summary>
    public float MaxStretch = 0.22f;

    public Vector3 RestScale = Vector3.One;

    private float stretch, speed;
    private Vector3 seenParentScale;
    private bool seen;
    private bool resting = true;

    /// <summary>Current extra stretch along the height; 0 at rest.</summary>
    public float Stretch => stretch;

    public bool IsResting => resting;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var scale = parent.LossyScale;
        if (!seen)
        {
            seenParentScale = scale;
            seen = true;
            return;
        }
        if (scale != seenParentScale)
        {
            float change = Proportion(scale) - Proportion(seenParentScale);
            seenParentScale = scale;
            if (float.IsFinite(change) && change != 0f)
            {
                // Inertia: the body lags behind the change first, then overshoots and settles.
                speed -= change * Strength * Omega;
                resting = false;
            }
        }
        if (resting) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Step(dt);
        if (MathF.Abs(stretch) < 1e-4f && MathF.Abs(speed) < 2e-3f)
        {
            stretch = speed = 0f;
            resting = true;
            Transform.LocalScale = RestScale;
            return;
        }
        Transform.LocalScale = RestScale * ScaleFor(stretch);
    }

    /// <summary>Volume-keeping scale for a stretch along the height.</summary>
    public static Vector3 ScaleFor(float stretch)
    {
        float height = 1f + stretch;
        float side = 1f / MathF.Sqrt(height);
        return new Vector3(side, height, side);
    }

    private float Omega => 2f * MathF.PI * MathF.Max(0.01f, Frequency);

    private static float Proportion(Vector3 s) => MathF.Log(MathF.Abs(s.Y) / MathF.Abs(s.X));

    /// <summary>Advances the damped spring exactly by <paramref name="dt"/>, so big frames do not blow it up.</summary>
    private void Step(float dt)
    {
        float omega = Omega;
        float zeta = Mathx.Clamp(Damping, 0.01f, 0.99f);
        float decay = zeta * omega;
        float omegaD = omega * MathF.Sqrt(1f - zeta * zeta);
        float a = stretch, b = (speed + decay * stretch) / omegaD;
        float e = MathF.Exp(-decay * dt), c = MathF.Cos(omegaD * dt), s = MathF.Sin(omegaD * dt);
        stretch = e * (a * c + b * s);
        speed = e * ((omegaD * b - decay * a) * c - (decay * b + omegaD * a) * s);
        if (MathF.Abs(stretch) > MaxStretch)
        {
            stretch = MathF.CopySign(MaxStretch, stretch);
            speed = 0f;
        }
    }
}
