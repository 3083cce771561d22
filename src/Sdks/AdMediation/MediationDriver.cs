using Squish.Engine;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// Hosts the SDK in the engine: moves its clock on with each frame's unscaled time, so loads, countdowns and
/// refreshes run while the game is paused too. Lives on a persistent object of its own.
/// </summary>
public sealed class MediationDriver : Behaviour
{
    public const string ObjectName = "[Ad Mediation]";

    internal MediationSdk? Sdk;

    protected override void Update() => Sdk?.Advance(Time.UnscaledDeltaTime);
}
