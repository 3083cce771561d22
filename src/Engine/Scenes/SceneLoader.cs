namespace Squish.Engine;

/// <summary>Scenes by name, each made by a registered builder.</summary>
public static class SceneLoader
{
    /// <summary>Registers the builder of a scene. The builder creates the scene's objects; their hooks run once it returns.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        EngineRuntime.Current.SceneBuilders[name] = builder;
    }

    public static bool IsRegistered(string name) => EngineRuntime.Current.SceneBuilders.ContainsKey(name);

    public static Scene ActiveScene => EngineRuntime.Current.ActiveScene;

    /// <summary>Replaces the active scene. Inside a frame the switch happens at the end of that frame; outside one, at once.</summary>
    public static void Load(string name)
    {
        var r = EngineRuntime.Current;
        r.RequireScene(name);
        if (r.InFrame) r.PendingSceneLoad = name;
        else r.SwitchScene(name);
    }

    /// <summary>
    /// Loads a scene in the background. Its progress climbs over a few frames and stops at 0.9 while
    /// <see cref="AsyncOperation.AllowSceneActivation"/> is false; once allowed, the scene replaces the active one.
    /// </summary>
    public static AsyncOperation LoadAsync(string name)
    {
        var r = EngineRuntime.Current;
        r.RequireScene(name);
        var op = new SceneLoadOperation(name);
        r.AsyncLoads.Add(op);
        return op;
    }

    /// <summary>Frames a background load takes to reach 0.9 (it stands for reading the scene's content).</summary>
    public static int BackgroundLoadFrames
    {
        get => EngineRuntime.Current.BackgroundLoadFrames;
        set => EngineRuntime.Current.BackgroundLoadFrames = Math.Max(1, value);
    }

    /// <summary>Raised after the active scene changed: (previous, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => EngineRuntime.Current.ActiveSceneChanged += value;
        remove => EngineRuntime.Current.ActiveSceneChanged -= value;
    }

    /// <summary>Raised once a loaded scene's objects have been created and awoken.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => EngineRuntime.Current.SceneLoaded += value;
        remove => EngineRuntime.Current.SceneLoaded -= value;
    }
}

internal sealed class SceneLoadOperation(string sceneName) : AsyncOperation
{
    public string SceneName { get; } = sceneName;
    public int FramesLoaded;
}
