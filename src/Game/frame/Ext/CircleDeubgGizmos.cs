using System.Numerics;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// Marks a round area for level design: a sphere of <see cref="Radius"/> × the object's local x scale at its
/// position, for editor views to draw. It has no effect in a running game.
/// </summary>
public sealed class CircleDeubgGizmos : Behaviour
{
    public Color Color = Color.Yellow;

    public float Radius = 1f;

    /// <summary>The sphere an editor view draws: centre and radius in world space.</summary>
    public (Vector3 Centre, float Radius) Gizmo => (Transform.Position, Radius * Transform.LocalScale.X);
}
