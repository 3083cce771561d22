using Squish.Engine;

namespace Vantor;

/// <summary>What a runner needs of a machine.</summary>
public interface IStateMachine
{
    Component Component { get; }

    StateMapping CurrentStateMap { get; }

    bool IsInTransition { get; }
}
