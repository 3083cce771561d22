using System.Numerics;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// Makes a jelly model wobble after each change of shape: when the body it sits in (its parent) is stretched, the
/// model lags behind, overshoots and settles on a damped spring, keeping its volume roughly the same.
/// </summary>
public sealed class JellyWobble : Behaviour
{
    public float stiffness = 170f;
    public float damping = 8f;
    /// <summary>How far the model lags behind a change of its parent's shape.</summary>
    public float lag = 0.55f;
    public float maxAmount = 0.18f;

    private float amount, velocity;
    private Vector2 lastShape;
    private bool seen;

    /// <summary>The current wobble: positive is taller and thinner than the body, negative flatter.</summary>
    public float Amount => amount;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var scale = parent.LocalScale;
        var shape = new Vector2(scale.X, scale.Y);
        if (!seen)
        {
            lastShape = shape;
            seen = true;
        }
        float change = (shape.Y - lastShape.Y) - (shape.X - lastShape.X);
        lastShape = shape;
        amount = Math.Clamp(amount - change * lag * 0.5f, -maxAmount, maxAmount);

        float dt = Time.DeltaTime;
        if (dt > 0)
        {
            // Semi-implicit steps: stable at any frame rate the game runs.
            int steps = Math.Max(1, (int)MathF.Ceiling(dt / 0.008f));
            float h = dt / steps;
            for (int i = 0; i < steps; i++)
            {
                velocity += (-stiffness * amount - damping * velocity) * h;
                amount += velocity * h;
            }
        }
        if (MathF.Abs(amount) < 1e-4f && MathF.Abs(velocity) < 1e-3f)
        {
            amount = velocity = 0;
        }
        Transform.LocalScale = new Vector3(1f - amount * 0.5f, 1f + amount, 1f - amount * 0.5f);
    }
}
