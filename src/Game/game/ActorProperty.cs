using Squish.Engine;

/// <summary>On the root of every actor model template: the colour of that actor.</summary>
public sealed class ActorProperty : Behaviour
{
    public Color mainColor = Color.White;
}
