namespace Squish.Engine;

/// <summary>Base of the physics shapes. A trigger collider reports overlaps and never pushes.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
