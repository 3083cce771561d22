using Squish.Engine;

/// <summary>Turns its object steadily about the view axis (waiting indicators).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second, clockwise on screen.</summary>
    public float speed = 240f;

    protected override void Update()
        => Transform.LocalRotation *= Quat.Euler(0, 0, -speed * Time.UnscaledDeltaTime);
}
