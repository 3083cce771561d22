using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// A finite state machine over the values of <typeparamref name="T"/> for one owner component. The handlers of
/// a state are methods declared by the owner's class and named "On" + state name + kind: Enter, Exit (plain or
/// routines), Finally, Update, AfterUpdate, StepUpdate, OnContactEnter.
/// </summary>
public sealed class StateMachine<T> : IStateMachine where T : struct, Enum
{
    private readonly StateMachineRunner engine;
    private readonly Component component;

    private StateMapping? lastState;
    private StateMapping currentState;
    private StateMapping? destinationState;

    private readonly Dictionary<T, StateMapping>? stateLookup;
    private Dictionary<T, T[]>? stateChangeMap;

    private bool isInTransition;
    // Routine objects are recycled once they end: these handles read as ended then, and stopping them does nothing.
    private RoutineHandle currentTransition;
    private RoutineHandle exitRoutine;
    private RoutineHandle enterRoutine;
    private RoutineHandle queuedChange;

    private Action<T>? changed;

    public StateMachine(StateMachineRunner engine, Component component)
    {
        this.engine = engine;
        this.component = component;

        var values = Enum.GetValues<T>();
        Array.Sort(values); // ascending by value, negative values first
        if (values.Length == 0) throw new ArgumentException("Enum provided to Initialize must have at least 1 visible definition");

        stateLookup = new Dictionary<T, StateMapping>(values.Length);
        foreach (var value in values) stateLookup[value] = new StateMapping(value);

        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in component.GetType().GetMethods(declared))
        {
            if (method.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            bindHandler(method, values);
        }

        currentState = new StateMapping(null);
    }

    /// <summary>Raised after each completed change, with the new state.</summary>
    public event Action<T>? Changed
    {
        add => HandlerList.Add(ref changed, value);
        remove => HandlerList.Remove(ref changed, value);
    }

    /// <summary>The state before the current one; the enumeration's zero value when there is none.</summary>
    public T LastState => lastState?.state is T last ? last : default;

    public T CurrentState => currentState.state is T current ? current : default;

    public T State => CurrentState;

    public bool IsInTransition => isInTransition;

    public StateMapping CurrentStateMap => currentState;

    public Component Component => component;

    public static StateMachine<T> Initialize(Component component)
    {
        var runner = component.GetComponent<StateMachineRunner>() ?? component.GameObject.AddComponent<StateMachineRunner>();
        return runner.Initialize<T>(component);
    }

    public static StateMachine<T> Initialize(Component component, T startState)
    {
        var machine = Initialize(component);
        machine.ChangeState(startState);
        return machine;
    }

    public void ChangeState(T newState) => ChangeState(newState, StateTransition.Safe);

    public void ChangeState(T newState, StateTransition transition)
    {
        if (stateLookup is null) throw new InvalidOperationException("States have not been configured, please call initialized before trying to set state");
        if (!stateLookup.TryGetValue(newState, out var next))
            throw new ArgumentException("No state with the name " + newState + " can be found. Please make sure you are called the correct type the statemachine was initialized with");

        if (next == currentState) return;

        if (!CanChangeState(newState))
        {
            Log.Error("Can't change state form\"{0}\" to \"{1}\"", currentState.state, newState);
            return;
        }

        if (queuedChange != default)
        {
            engine.StopCoroutine(queuedChange);
            queuedChange = default;
        }

        if (transition == StateTransition.Overwrite)
        {
            engine.StopCoroutine(currentTransition);
            engine.StopCoroutine(exitRoutine);
            engine.StopCoroutine(enterRoutine);
            currentTransition = exitRoutine = enterRoutine = default;
        }
        else if (isInTransition)
        {
            if (exitRoutine != default)
            {
                // The running change enters this state instead of the one it was heading for.
                destinationState = next;
                return;
            }
            if (enterRoutine != default)
            {
                queuedChange = engine.StartRecyclableCoroutine(WaitForPreviousTransition(next));
                return;
            }
        }

        if (currentState.hasExitRoutine || next.hasEnterRoutine)
        {
            isInTransition = true;
            currentTransition = engine.StartRecyclableCoroutine(ChangeToNewStateRoutine(next, transition));
            return;
        }

        currentState.ExitCall();
        currentState.Finally();
        lastState = currentState;
        currentState = next;
        currentState.EnterCall();
        changed?.Invoke((T)next.state!);
        isInTransition = false;
    }

    /// <summary>Whether the transition table allows leaving the current state for <paramref name="newState"/>.</summary>
    public bool CanChangeState(T newState)
    {
        if (currentState.state is not T current) return true;
        if (stateChangeMap is null || !stateChangeMap.TryGetValue(current, out var allowed)) return true;
        return allowed.Length > 0 && Array.IndexOf(allowed, newState) >= 0;
    }

    public void SetChangeMap(Dictionary<T, T[]> changeMap) => stateChangeMap = changeMap;

    /// <summary>Gives <paramref name="fromState"/> its allowed successors unless it already has a list.</summary>
    public void AddChangeMap(T fromState, T[] toStates)
    {
        stateChangeMap ??= new Dictionary<T, T[]>();
        stateChangeMap.TryAdd(fromState, toStates);
    }

    public void SetUseCustomUpdate(bool useCustomUpdate) => engine.useCustomUpdate = useCustomUpdate;

    public bool IsUseCustomUpdate() => engine.useCustomUpdate;

    public void OnUpdate(float delta) => engine.DoUpdate(delta);

    public void OnFixedUpdate(float delta) => engine.DoFixedUpdate(delta);

    public void OnLaterUpdate(float delta) => engine.DoLateUpdate(delta);

    private IEnumerator ChangeToNewStateRoutine(StateMapping newState, StateTransition transition)
    {
        destinationState = newState;

        if (currentState.hasExitRoutine)
        {
            if (transition == StateTransition.Safe)
            {
                exitRoutine = engine.StartRecyclableCoroutine(currentState.ExitRoutine());
                yield return exitRoutine.Wait;
            }
            exitRoutine = default;
        }
        else
        {
            currentState.ExitCall();
        }

        currentState.Finally();

        lastState = currentState;
        currentState = destinationState;

        if (currentState.hasEnterRoutine)
        {
            enterRoutine = engine.StartRecyclableCoroutine(currentState.EnterRoutine());
            yield return enterRoutine.Wait;
            enterRoutine = default;
        }
        else
        {
            currentState.EnterCall();
        }

        changed?.Invoke((T)currentState.state!);
        isInTransition = false;
    }

    private IEnumerator WaitForPreviousTransition(StateMapping next)
    {
        while (isInTransition) yield return null;
        queuedChange = default;
        ChangeState((T)next.state!);
    }

    private void bindHandler(MethodInfo method, T[] values)
    {
        var name = method.Name;
        string? stateName = null;
        StateMapping? mapping = null;
        foreach (var value in values)
        {
            var candidate = value.ToString();
            if (!name.StartsWith("On" + candidate, StringComparison.Ordinal)) continue;
            stateName = candidate;
            mapping = stateLookup![value];
            break;
        }
        if (mapping is null) return;

        var kind = name.Replace("On" + stateName, "", StringComparison.Ordinal);
        switch (kind)
        {
            case "":
                return;
            case "Enter":
                if (typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
                {
                    mapping.EnterRoutine = createDelegate<Func<IEnumerator>>(method);
                    mapping.hasEnterRoutine = true;
                }
                else
                {
                    mapping.EnterCall = createDelegate<Action>(method);
                }
                return;
            case "Exit":
                if (typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
                {
                    mapping.ExitRoutine = createDelegate<Func<IEnumerator>>(method);
                    mapping.hasExitRoutine = true;
                }
                else
                {
                    mapping.ExitCall = createDelegate<Action>(method);
                }
                return;
            case "Finally":
                mapping.Finally = createDelegate<Action>(method);
                return;
            case "Update":
                mapping.Update = createDelegate<Action<float>>(method);
                return;
            case "AfterUpdate":
                mapping.AfterUpdate = createDelegate<Action<float>>(method);
                return;
            case "StepUpdate":
                mapping.StepUpdate = createDelegate<Action<float>>(method);
                return;
            case "OnContactEnter":
                mapping.OnContactEnter = createDelegate<Action<Collider>>(method);
                return;
        }
    }

    private TDelegate createDelegate<TDelegate>(MethodInfo method) where TDelegate : Delegate
        => (TDelegate?)Delegate.CreateDelegate(typeof(TDelegate), component, method, throwOnBindFailure: false)
           ?? throw new ArgumentException("Unabled to create delegate for method called " + method.Name);
}
