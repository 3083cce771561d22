/*
 * Fills one StateMapping per enum value by reflection over the owner component, then moves
 * currentState from one mapping to another. ChangeState vets a request, then swaps states on the
 * spot or, when an exit or enter routine is involved, starts a pooled ChangeRoutine on the runner.
 * A request made during a change can redirect it, wait in a QueuedChange, or stop it with
 * Overwrite. ChangeState and both routine classes share isInTransition, destinationState and the
 * routine handles, so a handle must be cleared as its phase ends. StateMachineRunner reads
 * CurrentStateMap and IsInTransition to drive the per-frame handlers.
 */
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
    /// <summary>
    /// Where the running ChangeRoutine is heading. It is read only once the exit phase is over, so
    /// ChangeState can still replace it until then.
    /// </summary>
    private StateMapping? destinationState;

    private readonly Dictionary<T, StateMapping>? stateLookup;
    private Dictionary<T, T[]>? stateChangeMap;

    private bool isInTransition;
    // Routine objects are recycled once they end: these handles read as ended then, and stopping them does nothing.
    private RoutineHandle currentTransition;
    /// <summary>
    /// A non-default value means the exit phase is running; ChangeState relies on this to choose
    /// between redirecting and queueing.
    /// </summary>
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
        // Enum names that share a value also share one mapping, because the later assignment
        // replaces the earlier one.
        foreach (var value in values) stateLookup[value] = new StateMapping(value);

        // DeclaredOnly leaves out handlers inherited from a base class; private handlers are
        // found.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in component.GetType().GetMethods(declared))
        {
            if (method.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            bindHandler(method, values);
        }

        // The blank mapping has only do-nothing handlers and a null state, so the first change
        // exits nothing and CanChangeState lets it through.
        currentState = new StateMapping(null);
        // One routine of each kind made with the machine, so even its first change makes none.
        spareChanges.Push(new ChangeRoutine(this));
        spareQueued.Push(new QueuedChange(this));
    }

    /// <summary>Raised after each completed change, with the new state.</summary>
    public event Action<T>? Changed
    {
        add => HandlerList.Add(ref changed, value);
        remove => HandlerList.Remove(ref changed, value);
    }

    /// <summary>The state before the current one; the enumeration's zero value when there is none.</summary>
    public T LastState => lastState?.state is T last ? last : default;

    /// <summary>
    /// Before the first state is entered this gives the enum's zero value, which looks the same as
    /// really being in a state with value 0.
    /// </summary>
    public T CurrentState => currentState.state is T current ? current : default;

    public T State => CurrentState;

    public bool IsInTransition => isInTransition;

    public StateMapping CurrentStateMap => currentState;

    public Component Component => component;

    public static StateMachine<T> Initialize(Component component)
    {
        // Machines on the same object share one runner, and so its custom-update flag too.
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

        // Mappings are made once per value, so comparing references is enough. During an exit
        // routine currentState is still the state being left.
        if (next == currentState) return;

        // Checked before anything is stopped, so a refused request leaves a running or queued
        // change as it was.
        if (!CanChangeState(newState))
        {
            Log.Error("Can't change state form\"{0}\" to \"{1}\"", currentState.state, newState);
            return;
        }

        // The newest accepted request wins: a change still waiting is dropped before this one is
        // carried out or queued.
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
            // Cleared so that the handles of stopped routines are not taken for a running exit or
            // enter phase by a later request.
            currentTransition = exitRoutine = enterRoutine = default;
        }
        else if (isInTransition)
        {
            // Example: A to B is waiting for A's exit routine when C is asked for. The same
            // ChangeRoutine goes on, enters C, and B is never entered.
            if (exitRoutine != default)
            {
                // The running change enters this state instead of the one it was heading for.
                destinationState = next;
                return;
            }
            // The new state is already current here and its enter routine is running, so the
            // request waits for that to finish instead of redirecting.
            if (enterRoutine != default)
            {
                queuedChange = engine.StartRecyclableCoroutine(WaitForPreviousTransition(next));
                return;
            }
        }

        if (currentState.hasExitRoutine || next.hasEnterRoutine)
        {
            // Set before the routine starts, because the routine itself clears the flag when it
            // finishes.
            isInTransition = true;
            currentTransition = engine.StartRecyclableCoroutine(ChangeToNewStateRoutine(next, transition));
            return;
        }

        // Without routines the whole change happens inside this call. The old state's exit and
        // Finally run while it is still current; EnterCall already sees the new state as
        // CurrentState.
        currentState.ExitCall();
        currentState.Finally();
        lastState = currentState;
        currentState = next;
        currentState.EnterCall();
        changed?.Invoke((T)next.state!);
        // Needed after Overwrite, which may have stopped a ChangeRoutine before it could clear the
        // flag.
        isInTransition = false;
    }

    /// <summary>Whether the transition table allows leaving the current state for <paramref name="newState"/>.</summary>
    public bool CanChangeState(T newState)
    {
        // A state without an entry in the table may go anywhere, while an empty list locks it.
        // With only A: [B] in the table, A to C is refused but B to A is allowed.
        if (currentState.state is not T current) return true;
        if (stateChangeMap is null || !stateChangeMap.TryGetValue(current, out var allowed)) return true;
        return allowed.Length > 0 && Array.IndexOf(allowed, newState) >= 0;
    }

    /// <summary>
    /// Replaces the whole table and keeps the caller's dictionary itself, so later AddChangeMap
    /// calls write into that same object.
    /// </summary>
    public void SetChangeMap(Dictionary<T, T[]> changeMap) => stateChangeMap = changeMap;

    /// <summary>Gives <paramref name="fromState"/> its allowed successors unless it already has a list.</summary>
    public void AddChangeMap(T fromState, T[] toStates)
    {
        stateChangeMap ??= new Dictionary<T, T[]>();
        stateChangeMap.TryAdd(fromState, toStates);
    }

    /// <summary>
    /// The flag lives on the runner, so it switches every machine on that runner, not just this
    /// one.
    /// </summary>
    public void SetUseCustomUpdate(bool useCustomUpdate) => engine.useCustomUpdate = useCustomUpdate;

    public bool IsUseCustomUpdate() => engine.useCustomUpdate;

    /// <summary>
    /// Drives all machines of the shared runner. With two machines on one object, calling this on
    /// both in a frame would run each handler twice.
    /// </summary>
    public void OnUpdate(float delta) => engine.DoUpdate(delta);

    public void OnFixedUpdate(float delta) => engine.DoFixedUpdate(delta);

    public void OnLaterUpdate(float delta) => engine.DoLateUpdate(delta);

    // The routines of changes are kept and used again once one has run to its end (one stopped on the way is left
    // alone: its last step may still be running).
    private readonly Stack<ChangeRoutine> spareChanges = new();
    private readonly Stack<QueuedChange> spareQueued = new();

    private IEnumerator ChangeToNewStateRoutine(StateMapping newState, StateTransition transition) =>
        (spareChanges.TryPop(out var routine) ? routine : new ChangeRoutine(this)).Begin(newState, transition);

    private IEnumerator WaitForPreviousTransition(StateMapping next) =>
        (spareQueued.TryPop(out var routine) ? routine : new QueuedChange(this)).Begin(next);

    /// <summary>
    /// One change of state as a routine: leaves the current state (waiting for its exit routine unless the change
    /// overwrites), then enters the destination (waiting for its enter routine), then reports the change.
    /// </summary>
    private sealed class ChangeRoutine(StateMachine<T> machine) : IEnumerator
    {
        private StateMapping next = null!;
        private StateTransition transition;
        /// <summary>
        /// Where MoveNext resumes: 0 starts the change, 1 follows the exit routine, 2 follows the
        /// enter routine, 3 is finished.
        /// </summary>
        private int step;

        public ChangeRoutine Begin(StateMapping next, StateTransition transition)
        {
            this.next = next;
            this.transition = transition;
            step = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var m = machine;
            switch (step)
            {
                case 0:
                    m.destinationState = next;
                    if (m.currentState.hasExitRoutine)
                    {
                        // Overwrite does not run the exit routine, but Enter still calls the old
                        // state's Finally.
                        if (transition == StateTransition.Safe)
                        {
                            m.exitRoutine = m.engine.StartRecyclableCoroutine(m.currentState.ExitRoutine());
                            return Yield(m.exitRoutine.Wait, 1);
                        }
                        m.exitRoutine = default;
                    }
                    else
                    {
                        m.currentState.ExitCall();
                    }
                    return Enter(m);
                case 1:
                    // The exit phase is over, so later requests must no longer be treated as
                    // redirects.
                    m.exitRoutine = default;
                    return Enter(m);
                case 2:
                    m.enterRoutine = default;
                    return Finish(m);
                default:
                    return false;
            }
        }

        private bool Enter(StateMachine<T> m)
        {
            m.currentState.Finally();
            m.lastState = m.currentState;
            // Takes destinationState rather than next, since a redirect may have changed it. For
            // the same reason hasEnterRoutine is tested on the state actually entered.
            m.currentState = m.destinationState!;
            if (m.currentState.hasEnterRoutine)
            {
                m.enterRoutine = m.engine.StartRecyclableCoroutine(m.currentState.EnterRoutine());
                return Yield(m.enterRoutine.Wait, 2);
            }
            m.currentState.EnterCall();
            return Finish(m);
        }

        private bool Finish(StateMachine<T> m)
        {
            // Any further MoveNext now returns false until Begin resets the step.
            step = 3;
            m.changed?.Invoke((T)m.currentState.state!);
            m.isInTransition = false;
            Current = null;
            // Returned to the pool last, so a change started by a Changed listener cannot pick up
            // this object while it is still in use.
            m.spareChanges.Push(this);
            return false;
        }

        private bool Yield(object wait, int resumeAt)
        {
            Current = wait;
            step = resumeAt;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>A change asked for while another enters its state: made once that one is over.</summary>
    private sealed class QueuedChange(StateMachine<T> machine) : IEnumerator
    {
        private StateMapping next = null!;
        private bool done;

        public QueuedChange Begin(StateMapping next)
        {
            this.next = next;
            done = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (done) return false;
            var m = machine;
            // Polls the flag: each resume returns true until the change under way has ended.
            if (m.isInTransition) return true;
            done = true;
            // Cleared before ChangeState, which would otherwise find this handle set and stop the
            // very routine that is calling it.
            m.queuedChange = default;
            // Goes through the full Safe path, so the transition table is checked again, now
            // against the state that has become current.
            m.ChangeState((T)next.state!);
            m.spareQueued.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Splits a method name into state and kind: OnIdleEnter gives state Idle and kind Enter. The
    /// first state in ascending order whose name fits is taken. Methods that match no state or no
    /// known kind are ignored.
    /// </summary>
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
                // The return type decides the form: an IEnumerator method becomes a routine the
                // change waits for, anything else a plain call.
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

    /// <summary>
    /// A handler with the wrong signature, such as an Update without its float parameter, throws
    /// here and so makes the machine's construction fail.
    /// </summary>
    private TDelegate createDelegate<TDelegate>(MethodInfo method) where TDelegate : Delegate
        => (TDelegate?)Delegate.CreateDelegate(typeof(TDelegate), component, method, throwOnBindFailure: false)
           ?? throw new ArgumentException("Unabled to create delegate for method called " + method.Name);
}
