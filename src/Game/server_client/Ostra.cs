namespace OstraSDK;

/// <summary>The client of the reward server's own base address; the game reads only its account flags.</summary>
public sealed class Ostra : Ostra<Ostra>
{
}
