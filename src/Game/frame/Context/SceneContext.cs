using Squish.Engine;

namespace Vantor;

/// <summary>
/// One per scene: the registry of view controllers by class, of model objects by class (made on demand) and of
/// shared service components by class.
/// </summary>
public class SceneContext : Behaviour
{
    private static SceneContext? context;

    private bool installed;

    private readonly Dictionary<Type, IViewController> controllers = new();
    private readonly Dictionary<Type, IModel> models = new();
    // Sized with the context: the first lookup during a run makes nothing.
    private readonly Dictionary<Type, Component> commComponents = new(8);

    /// <summary>The current scene's context: the cached one, else the first active one in the loaded scenes.</summary>
    public static SceneContext? Current
    {
        get
        {
            if (context.IsAlive()) return context;
            context = FindObjectOfType<SceneContext>();
            return context;
        }
    }

    /// <summary>Enters <paramref name="ctrl"/> under its class; a second controller of the same class is refused.</summary>
    public void RegisterController(IViewController ctrl)
    {
        var type = ctrl.GetType();
        if (!controllers.TryAdd(type, ctrl)) Log.Warning("重复绑定视图({0})", type.Name);
    }

    /// <summary>Removes the entry of <paramref name="ctrl"/>'s class, whichever instance it holds.</summary>
    public void UnregisterController(IViewController ctrl) => controllers.Remove(ctrl.GetType());

    public T? GetController<T>() where T : IViewController => (T?)GetController(typeof(T));

    public IViewController? GetController(Type type) => controllers.GetValueOrDefault(type);

    /// <summary>The model of class <typeparamref name="T"/>, made with its constructor on first use.</summary>
    public T GetModel<T>() where T : class, IModel, new()
    {
        if (models.TryGetValue(typeof(T), out var model)) return (T)model;
        var made = new T();
        models[typeof(T)] = made;
        return made;
    }

    /// <summary>Forgets the model of class <typeparamref name="T"/>; the next <see cref="GetModel{T}"/> makes a fresh one.</summary>
    public void DestroyModel<T>() where T : class, IModel => models.Remove(typeof(T));

    /// <summary>The cached component of class <typeparamref name="T"/>, else the one on this object, else a new one.</summary>
    public T GetCommonComponent<T>() where T : Component, new()
    {
        if (commComponents.TryGetValue(typeof(T), out var cached) && cached.IsAlive()) return (T)cached;
        var component = GetComponent<T>() ?? GameObject.AddComponent<T>();
        commComponents[typeof(T)] = component;
        return component;
    }

    protected override void Awake()
    {
        if (context.IsAlive() && context != this)
        {
            // One context per scene: a second one goes, and is neither installed nor told of scene changes.
            Destroy(GameObject);
            return;
        }
        // Cached at once, so that a second context made in the same scene sees this one.
        context = this;
        installed = true;
        if (this is IContext installable) installable.Install();
        SceneLoader.ActiveSceneChanged += onActiveSceneChanged;
    }

    protected override void OnDestroy()
    {
        if (context == this) context = null;
        if (!installed) return;
        // Every installed context is uninstalled, whether or not it was still the cached one.
        installed = false;
        if (this is IContext installable) installable.Uninstall();
        SceneLoader.ActiveSceneChanged -= onActiveSceneChanged;
    }

    private static void onActiveSceneChanged(Scene previous, Scene next) => context = null;
}
