using Squish.Engine;

/// <summary>A ruby on the track. Whatever touches it makes it vanish; the actor counts it.</summary>
public sealed class Ruby : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => GameObject.SetActive(false);
}
