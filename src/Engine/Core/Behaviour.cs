using System.Collections;

namespace Squish.Engine;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines. Override only the hooks you need: the
/// engine finds out once per type which ones are overridden and calls nothing else.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal List<Coroutine>? Routines;
    internal HookSet Hooks;
    internal bool InUpdateLists;

    protected Behaviour() => Hooks = HookSet.For(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || GameObjectInternal is null || !GameObjectInternal.ActiveInHierarchy || !Awoken) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObjectInternal is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine owned by this component. Its first step runs at once, up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (IsDestroyed || GameObjectInternal is not { ActiveInHierarchy: true })
        {
            Log.Warning("Routine couldn't be started because the object '{0}' is inactive", GameObjectInternal?.Name ?? "?");
            co.MarkFinished();
            return co;
        }
        (Routines ??= EngineRuntime.Current.Routines.TakeList()).Add(co);
        EngineRuntime.Current.Routines.Start(co);
        return co;
    }

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine"/> does, on a routine object that goes back to a pool once the
    /// routine has ended and is used again. Keep the handle, never the object its <see cref="RoutineHandle.Wait"/>
    /// gives: the handle reads as ended once the object runs another routine, and stopping it then does nothing.
    /// </summary>
    public RoutineHandle StartRecyclableCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scheduler = EngineRuntime.Current.Routines;
        var co = scheduler.Take(this, routine);
        var handle = new RoutineHandle(co);
        if (IsDestroyed || GameObjectInternal is not { ActiveInHierarchy: true })
        {
            Log.Warning("Routine couldn't be started because the object '{0}' is inactive", GameObjectInternal?.Name ?? "?");
            co.MarkFinished();
            scheduler.RecycleUnscheduled(co);
            return handle;
        }
        (Routines ??= scheduler.TakeList()).Add(co);
        scheduler.Start(co);
        return handle;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routine of <paramref name="routine"/> if it is this component's and still runs.</summary>
    public void StopCoroutine(RoutineHandle routine)
    {
        if (routine.IsRunning && routine.Routine!.Owner == this) routine.Routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        EngineRuntime.Current.Routines.StopAll(Routines);
    }

    internal override void ResetClonedState()
    {
        Routines = null;
        InUpdateLists = false;
    }
}

/// <summary>Which of <see cref="Behaviour"/>'s hooks a type overrides, found once per type.</summary>
internal readonly struct HookSet
{
    public readonly bool Update, FixedUpdate, LateUpdate, Pause, Focus, Quit, Triggers;
    public readonly int Order;

    private static readonly Dictionary<Type, HookSet> cache = new();

    private HookSet(Type t)
    {
        Update = Overrides(t, nameof(Behaviour.Update));
        FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        Pause = Overrides(t, nameof(Behaviour.OnApplicationPause));
        Focus = Overrides(t, nameof(Behaviour.OnApplicationFocus));
        Quit = Overrides(t, nameof(Behaviour.OnApplicationQuit));
        Triggers = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerExit));
        Order = ExecutionOrders.Of(t);
    }

    public static HookSet For(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var set)) cache[t] = set = new HookSet(t);
            return set;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
