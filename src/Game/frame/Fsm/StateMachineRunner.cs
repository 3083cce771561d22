/*
 * Keeps the machines created through Initialize and, in each frame phase, calls the matching
 * handler of each one's current state. The engine hooks forward to DoUpdate, DoFixedUpdate and
 * DoLateUpdate unless useCustomUpdate is set; then the owner reaches the same methods through
 * StateMachine. It also hosts the routines that machines start for their changes, and supplies the
 * do-nothing handlers StateMapping begins with.
 */
using System.Collections;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// Drives the per-frame handlers of every state machine on its object, from the engine's frame hooks or, in
/// custom-update mode, from the owner's own calls.
/// </summary>
public sealed class StateMachineRunner : Behaviour
{
    private readonly List<IStateMachine> stateMachineList = new();

    internal bool useCustomUpdate;

    public StateMachine<T> Initialize<T>(Component component) where T : struct, Enum
    {
        var machine = new StateMachine<T>(this, component);
        stateMachineList.Add(machine);
        return machine;
    }

    public StateMachine<T> Initialize<T>(Component component, T startState) where T : struct, Enum
    {
        var machine = Initialize<T>(component);
        // The machine is already in the list, so it is driven as soon as this first change is
        // over.
        machine.ChangeState(startState);
        return machine;
    }

    protected override void Update()
    {
        if (!useCustomUpdate) DoUpdate(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (!useCustomUpdate) DoFixedUpdate(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (!useCustomUpdate) DoLateUpdate(Time.DeltaTime);
    }

    public void DoUpdate(float deltaTime)
    {
        // Looping by index lets a handler add a machine to this runner during the pass, which
        // would make a foreach throw.
        for (var i = 0; i < stateMachineList.Count; i++)
        {
            var machine = stateMachineList[i];
            if (IsDriven(machine)) machine.CurrentStateMap.Update(deltaTime);
        }
    }

    public void DoFixedUpdate(float deltaTime)
    {
        for (var i = 0; i < stateMachineList.Count; i++)
        {
            var machine = stateMachineList[i];
            if (IsDriven(machine)) machine.CurrentStateMap.StepUpdate(deltaTime);
        }
    }

    public void DoLateUpdate(float deltaTime)
    {
        for (var i = 0; i < stateMachineList.Count; i++)
        {
            var machine = stateMachineList[i];
            if (IsDriven(machine)) machine.CurrentStateMap.AfterUpdate(deltaTime);
        }
    }

    // No per-frame handler runs during a change, nor while the owner is disabled.
    private static bool IsDriven(IStateMachine machine)
        => !machine.IsInTransition && (machine.Component is not Behaviour owner || owner.Enabled);

    /// <summary>
    /// Default handlers like this one let callers invoke any StateMapping delegate without a null
    /// check.
    /// </summary>
    public static void DoNothing()
    {
    }

    public static IEnumerator DoNothingRoutine()
    {
        yield break;
    }

    public static void DoNothingFloat(float delta)
    {
    }

    public static void DoNothingCollider(Collider other)
    {
    }
}
