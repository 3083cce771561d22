using Squish.Engine;

/// <summary>A speed zone: the actor takes its <see cref="factor"/> as the run's speed factor.</summary>
public sealed class Variable : Behaviour
{
    public float factor = 1f;

    /// <summary>Carried: a look for the zone's surroundings.</summary>
    public bool environmentChange;

    public Color skyColor = Color.White;

    public Color obstacleColor = Color.White;
}
