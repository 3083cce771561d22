using Squish.Engine;

/// <summary>A marker without behaviour.</summary>
public sealed class Chip : Behaviour
{
}
