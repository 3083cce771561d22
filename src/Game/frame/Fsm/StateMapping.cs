using System.Collections;
using Squish.Engine;

namespace Vantor;

/// <summary>The handlers of one state; every handler does nothing until the owner declares it.</summary>
public sealed class StateMapping
{
    public StateMapping(object? state) => this.state = state;

    /// <summary>The boxed state value, or none for the blank mapping a machine starts in.</summary>
    public readonly object? state;

    public bool hasEnterRoutine;
    public Action EnterCall = StateMachineRunner.DoNothing;
    public Func<IEnumerator> EnterRoutine = StateMachineRunner.DoNothingRoutine;

    public bool hasExitRoutine;
    public Action ExitCall = StateMachineRunner.DoNothing;
    public Func<IEnumerator> ExitRoutine = StateMachineRunner.DoNothingRoutine;

    /// <summary>Runs after the exit of the state in every case.</summary>
    public Action Finally = StateMachineRunner.DoNothing;

    public Action<float> Update = StateMachineRunner.DoNothingFloat;
    public Action<float> AfterUpdate = StateMachineRunner.DoNothingFloat;
    public Action<float> StepUpdate = StateMachineRunner.DoNothingFloat;

    /// <summary>Collected from the owner; the runner does not call it.</summary>
    public Action<Collider> OnContactEnter = StateMachineRunner.DoNothingCollider;
}
