/*
 * Keeps the scenes, the clocks, the systems and the lists of enabled behaviours, and advances them
 * together once per RunFrame call. Lifecycle passes behaviours in and out through Register and
 * Unregister; a new one waits in pendingStart until RunStarts has called its Start, and only then
 * do the update walks call it. Destroys and scene loads asked for during a frame are queued and
 * carried out near its end, so running hooks keep their objects. Other engine code reaches the
 * instance through the static Current, which Reset replaces after shutting the old one down.
 */
namespace Squish.Engine;

/// <summary>
/// The process-wide frame loop and object world. Hosts create it (resetting any previous one) and drive
/// <see cref="RunFrame"/>. The order of one frame:
/// input, system frame start, Start of new components, Update, routines, system after-update,
/// fixed steps (FixedUpdate, physics, routines waiting for a fixed step), LateUpdate, render,
/// end-of-frame routines, deferred destroys, scene switches, system frame end, quit.
/// </summary>
internal sealed class EngineRuntime
{
    public static EngineRuntime Current { get; private set; } = new();

    /// <summary>Shuts down the current runtime and starts a fresh one.</summary>
    public static EngineRuntime Reset()
    {
        // The old runtime has to be shut down while it is still Current, because the hooks of its
        // dying objects unregister themselves through that property.
        Current.Shutdown();
        InputReset.Clear();
        Current = new EngineRuntime();
        return Current;
    }

    public EngineRuntime()
    {
        // Objects made in a dormant scene start with ActiveInHierarchy false, so their components
        // get no Awake, and LiveScenes leaves these two scenes out of searches and notices.
        TemplateScene = new Scene("Templates", dormant: true);
        StagingScene = new Scene("Staging", dormant: true);
        PersistentScene = new Scene("DontDestroyOnLoad", dormant: false);
        ActiveScene = new Scene("Untitled", dormant: false);
    }

    // Scenes
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public Scene TemplateScene { get; }
    public Scene StagingScene { get; }
    public readonly Dictionary<string, Action<Scene>> SceneBuilders = new(StringComparer.Ordinal);
    public readonly List<SceneLoadOperation> AsyncLoads = new();
    public string? PendingSceneLoad;
    /// <summary>
    /// Number of frames an async load counts through before it may activate.
    /// </summary>
    public int BackgroundLoadFrames = 5;
    public event Action<Scene, Scene>? ActiveSceneChanged;
    public event Action<Scene>? SceneLoaded;

    // Time
    public float DeltaTime, UnscaledDeltaTime, ScaledTime, UnscaledTime;
    public float TimeScale = 1f;
    /// <summary>The application is paused (covered by the platform): scaled time stands still until it resumes.</summary>
    public bool IsPaused;
    public float FixedDeltaTime = 0.02f;
    public float MaxDeltaTime = 0.1f;
    /// <summary>
    /// At the default MaxDeltaTime and a TimeScale of 1 a frame owes at most 0.1 / 0.02 = 5 steps,
    /// so this limit bites only when time runs faster. At TimeScale 2 a 0.1 s frame owes 10 steps:
    /// 8 run and the rest are dropped.
    /// </summary>
    public int MaxFixedStepsPerFrame = 8;
    public int FrameCount;
    public bool InFrame, InFixedStep;
    /// <summary>
    /// Scaled time not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private float fixedAccumulator;

    // Behaviours
    private readonly BehaviourList updates = new(), fixedUpdates = new(), lateUpdates = new();
    private readonly List<Behaviour> pendingStart = new(32);
    /// <summary>
    /// The batch being started, kept apart from pendingStart so that a Start hook can register
    /// further behaviours without changing the list being looped over.
    /// </summary>
    private readonly List<Behaviour> startBuffer = new(32);
    /// <summary>
    /// Incremented before use, so the first number handed out is 1 and a Sequence of 0 means never
    /// registered.
    /// </summary>
    private long nextSequence;
    public readonly RoutineScheduler Routines = new();

    // Destruction
    private readonly List<EngineObject> destroyQueue = new(32);
    private readonly List<(EngineObject obj, float at)> timedDestroys = new();

    // Systems
    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();

    public readonly ResourceRegistry Resources = new();

    // Services the host provides
    public IInputBackend Input = new NullInputBackend();
    public readonly InputAxes InputAxes = new();
    public Action? RenderHook;
    public int ScreenWidth = 540, ScreenHeight = 960;

    // Application state; a quit may be asked for from another thread (a signal handler).
    public volatile bool QuitRequested;
    public bool IsQuitting, IsShutDown;

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        systemsByType[typeof(T)] = sys;
        // Keeps the list sorted by Order and puts a newcomer after its equals: with orders 0, 0,
        // 10 a new system of order 0 goes in at index 2.
        int i = 0;
        while (i < systems.Count && systems[i].Order <= sys.Order) i++;
        systems.Insert(i, sys);
        return sys;
    }

    /// <summary>
    /// Unlike GetSystem this returns null instead of creating the system, so asking has no side
    /// effect.
    /// </summary>
    public T? FindSystem<T>() where T : EngineSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IEnumerable<Scene> LiveScenes()
    {
        // The active scene comes first, so searches that stop at the first match prefer it to the
        // persistent one.
        yield return ActiveScene;
        yield return PersistentScene;
    }

    // ---- registration of enabled behaviours ----

    public void Register(Behaviour b)
    {
        // The number is given once and kept when the behaviour is disabled and enabled again;
        // RunStarts uses it to break ties between equal orders.
        if (b.Sequence == 0) b.Sequence = ++nextSequence;
        b.InUpdateLists = true;
        if (b.Hooks.Update) updates.Add(b);
        if (b.Hooks.FixedUpdate) fixedUpdates.Add(b);
        if (b.Hooks.LateUpdate) lateUpdates.Add(b);
        if (!b.Started) pendingStart.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        b.InUpdateLists = false;
        if (b.Hooks.Update) updates.Remove(b);
        if (b.Hooks.FixedUpdate) fixedUpdates.Remove(b);
        if (b.Hooks.LateUpdate) lateUpdates.Remove(b);
        // Mirrors Register: a behaviour disabled before its Start leaves the queue and joins it
        // again when next enabled, while one already started is not queued.
        if (!b.Started) pendingStart.Remove(b);
    }

    public int UpdateCount => updates.Count;

    // ---- the frame ----

    public void RunFrame(float unscaledDelta)
    {
        if (IsShutDown) return;
        InFrame = true;
        FrameCount++;
        // A negative delta counts as 0 and a long one is cut: a 0.5 s hitch advances the clocks by
        // 0.1 s at the default limit, so UnscaledTime falls behind real time too.
        UnscaledDeltaTime = Math.Clamp(unscaledDelta, 0f, MaxDeltaTime);
        DeltaTime = IsPaused ? 0f : UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        ScaledTime += DeltaTime;

        // The full name is needed because this class has its own Input field, which hides the
        // Input type.
        Input.Poll(Squish.Engine.Input.State);
        Squish.Engine.Input.AfterPoll(Squish.Engine.Input.State);
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.FrameStart());

        // Must come before the walks, which skip behaviours that are not started. One first
        // enabled during an Update therefore gets no FixedUpdate or LateUpdate until the next
        // frame.
        RunStarts();
        Walk(updates, static b => b.Update());
        Routines.RunFramePass(FrameCount, ScaledTime, UnscaledTime);
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.AfterUpdate());

        RunFixedSteps();

        Walk(lateUpdates, static b => b.LateUpdate());
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.BeforeRender());
        if (RenderHook is not null) Guard(RenderHook);

        Routines.RunEndOfFrame(FrameCount);
        ProcessDestroys();
        ProcessSceneLoads();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.FrameEnd());
        InFrame = false;
        // A quit asked for in the middle of a frame lets that frame finish before the objects are
        // torn down.
        if (QuitRequested) Shutdown();
    }

    private void RunStarts()
    {
        // Start hooks can enable more behaviours; looping until the queue is empty starts those as
        // well before this frame's Update.
        while (pendingStart.Count > 0)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStart);
            pendingStart.Clear();
            startBuffer.Sort(static (a, b) =>
            {
                int c = a.Hooks.Order.CompareTo(b.Hooks.Order);
                return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
            });
            for (int i = 0; i < startBuffer.Count; i++)
            {
                var b = startBuffer[i];
                // An earlier Start in the batch may have disabled this one, which then queues
                // again when enabled. If it was disabled and re-enabled meanwhile, it is both here
                // and in pendingStart, and the Started check prevents a second Start.
                if (b.Started || !b.IsActiveAndEnabled) continue;
                // Set before the hook runs, so a Start that disables and re-enables its own
                // behaviour does not queue it again.
                b.Started = true;
                Lifecycle.Call(b, static x => x.Start());
            }
        }
        startBuffer.Clear();
    }

    private static void Walk(BehaviourList list, Action<Behaviour> hook)
    {
        int n = list.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list.At(i);
                // Checked for each entry at its turn, because a hook earlier in the same walk may
                // have disabled or destroyed this behaviour.
                if (b is null || !b.Started || !b.IsActiveAndEnabled) continue;
                // The try sits inside the loop, so a hook that throws costs only its own call and
                // the remaining behaviours still run.
                try
                {
                    hook(b);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void RunFixedSteps()
    {
        fixedAccumulator += DeltaTime;
        int steps = 0;
        // The small tolerance lets a step run when float rounding leaves the sum a hair short. A
        // 0.05 s frame starting from zero runs two steps of 0.02 and leaves about 0.01 for the
        // next frame.
        while (fixedAccumulator >= FixedDeltaTime - 1e-6f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the rest rather than spiral.
                fixedAccumulator = 0f;
                break;
            }
            fixedAccumulator -= FixedDeltaTime;
            steps++;
            InFixedStep = true;
            Walk(fixedUpdates, static b => b.FixedUpdate());
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].FixedStep(FixedDeltaTime); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            InFixedStep = false;
            Routines.RunAfterFixedStep(FrameCount);
        }
        // A step taken within the tolerance can leave a tiny negative remainder, which is reset
        // here.
        if (fixedAccumulator < 0f) fixedAccumulator = 0f;
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- destruction ----

    public void QueueDestroy(EngineObject obj, float delay)
    {
        // The due time is on the scaled clock, so a delayed destroy waits while the application is
        // paused. Something queued at 2.0 with a delay of 0.5 goes at the end of the first frame
        // whose ScaledTime reaches 2.5.
        if (delay > 0f) timedDestroys.Add((obj, ScaledTime + delay));
        else if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt does not make the loop skip an entry. An object that
        // lands in the queue twice is harmless, since DestroyImmediate ignores one already
        // destroyed.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].at > ScaledTime) continue;
            destroyQueue.Add(timedDestroys[i].obj);
            timedDestroys.RemoveAt(i);
        }
        // OnDestroy hooks may destroy more; keep going until the queue stays empty.
        for (int i = 0; i < destroyQueue.Count; i++) EngineObject.DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---- scenes ----

    public void RequireScene(string name)
    {
        if (!SceneBuilders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
    }

    private void ProcessSceneLoads()
    {
        for (int i = 0; i < AsyncLoads.Count; i++)
        {
            var op = AsyncLoads[i];
            // With 5 frames Progress climbs 0.18, 0.36 and so on to 0.9, and the switch can happen
            // on the sixth pass at the earliest. A load that is held back by AllowSceneActivation
            // does not block those behind it.
            if (op.FramesLoaded < BackgroundLoadFrames)
            {
                op.FramesLoaded++;
                op.Progress = 0.9f * op.FramesLoaded / BackgroundLoadFrames;
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            AsyncLoads.RemoveAt(i);
            SwitchScene(op.SceneName);
            // Called after the switch, so the new scene is already active when the operation
            // completes.
            op.Complete();
            return; // one activation per frame
        }
        if (PendingSceneLoad is { } name)
        {
            // Cleared before the switch, so a load requested by a hook during it is kept for the
            // next frame instead of being wiped.
            PendingSceneLoad = null;
            SwitchScene(name);
        }
    }

    public void SwitchScene(string name)
    {
        // Checked before anything is touched: an unknown name throws while the old scene is still
        // whole.
        RequireScene(name);
        var old = ActiveScene;
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloading(old);
        // Loops over a copy because teardown hooks can change the root list. Persistent objects
        // survive because they are roots of another scene.
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.Roots.Clear();
        old.IsLoaded = false;

        // Build dormant, then wake the whole scene at once, so every Awake sees a complete scene.
        var scene = new Scene(name, dormant: true);
        // Set before the builder runs, so objects it creates with the public GameObject
        // constructor land in the new scene.
        ActiveScene = scene;
        try
        {
            SceneBuilders[name](scene);
        }
        catch (Exception ex)
        {
            Log.Error("Building scene '{0}' failed: {1}", name, ex);
        }
        scene.IsDormant = false;
        scene.IsLoaded = true;
        // Listeners here run before the Awake hooks of the built objects; SceneLoaded comes after
        // Awake and OnEnable.
        ActiveSceneChanged?.Invoke(old, scene);
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsDestroyed) root.RefreshActiveInHierarchy();
        SceneLoaded?.Invoke(scene);
    }

    public void MoveToScene(GameObject root, Scene scene)
    {
        if (root.Scene == scene) return;
        // Must precede the scene change below, because the old scene is found through root.Scene.
        root.Scene.RemoveRoot(root);
        Transform.SetSceneRecursive(root, scene);
        scene.AddRoot(root);
    }

    // ---- application events ----

    /// <summary>
    /// Pauses or resumes the application as a phone does when something covers it: the pause notices go out once per
    /// change, and from the next frame on scaled time (updates' delta, physics, waits, tweens) is held until it resumes.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        RaisePause(paused);
    }

    private void RaisePause(bool paused)
    {
        foreach (var b in AllActiveBehaviours()) if (b.Hooks.Pause) Lifecycle.Call(b, x => x.OnApplicationPause(paused));
        Application.RaisePauseChanged(paused);
    }

    public void RaiseFocus(bool focused)
    {
        foreach (var b in AllActiveBehaviours()) if (b.Hooks.Focus) Lifecycle.Call(b, x => x.OnApplicationFocus(focused));
        Application.RaiseFocusChanged(focused);
    }

    private List<Behaviour> AllActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var scene in LiveScenes())
        foreach (var root in scene.Roots)
            root.CollectComponentsInChildren(list, includeInactive: false);
        // Collecting skips inactive objects but not disabled behaviours on active ones, so those
        // are filtered out here.
        list.RemoveAll(static b => !b.IsActiveAndEnabled);
        return list;
    }

    /// <summary>Quit: the quitting flag first, then the quit hooks, then every object is torn down.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsQuitting = true;
        foreach (var b in AllActiveBehaviours()) if (b.Hooks.Quit) Lifecycle.Call(b, static x => x.OnApplicationQuit());
        Application.RaiseQuitting();
        foreach (var scene in LiveScenes())
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        // Systems go after the objects, so OnDisable and OnDestroy hooks can still use them.
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Shutdown(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Comes after the quit and destroy hooks, so preferences they set are included.
        PlayerPrefs.Flush();
        Routines.Clear();
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
        pendingStart.Clear();
        IsShutDown = true;
    }
}
