/*
 * Ties a named scene object to its components and works out when their hooks may run, leaving the
 * calls themselves to Lifecycle. ActiveInHierarchy is a cached result of the object's own switch,
 * its scene and its parent's flag; RefreshActiveInHierarchy recomputes it from the top down and
 * activates or deactivates the components where it changed. In a dormant scene the flag stays
 * false, so components can be attached there without waking. DestroyNow first deactivates the
 * whole tree, then destroys it from the leaves up and detaches it last. The static searches look
 * only at active objects in the live scenes.
 */
namespace Squish.Engine;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The Transform sits at index 0 from construction on and RemoveComponentNow refuses to take it
    /// out; the rest follow in the order they were added.
    /// </summary>
    private readonly List<Component> components = new(4);
    private string name;
    private bool activeSelf = true;

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineRuntime.Current.ActiveScene)
    {
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // In a live scene each component is awoken before the next one is added, so an Awake
        // cannot find the types listed after its own.
        foreach (var t in componentTypes) AddComponent(t);
    }

    private GameObject(string name, Scene scene)
    {
        this.name = name;
        Transform = new Transform { GameObjectInternal = this };
        components.Add(Transform);
        Scene = scene;
        scene.AddRoot(this);
        // Only the flag is set, without an activation pass, because there are no behaviours yet;
        // those added later wake through OnAdded.
        ActiveInHierarchy = !scene.IsDormant;
    }

    /// <summary>A dormant object that belongs to no scene: a template. Nothing of its lifecycle runs until it is instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, Scene.Templates);

    internal static GameObject CreateIn(string name, Scene scene) => new(name, scene);

    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents, in a live (non-template) scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>
    /// Tells an object that is inactive in a live scene from one that is inactive because its scene
    /// is dormant; the child searches treat the two differently.
    /// </summary>
    internal bool IsLive => !Scene.IsDormant && !IsDestroyed;

    internal bool IsPersistent { get; private set; }

    internal IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        // Under an inactive parent this changes nothing yet: the new switch value takes effect
        // when the parent becomes active.
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !Scene.IsDormant && !IsDestroyed && (parent is null || parent.GameObject.ActiveInHierarchy);
        // An unchanged flag means that nothing below is affected either, so the walk stops here.
        if (now == ActiveInHierarchy) return;
        // Stored before the hooks run, because Lifecycle reads it to decide whether to enable a
        // behaviour and whether to go on.
        ActiveInHierarchy = now;
        if (now)
        {
            Lifecycle.Activate(this);
        }
        else
        {
            Lifecycle.Deactivate(this);
        }
        // Children follow their parent's hooks and read its current flag. If a hook has already
        // switched this object back, the loop finds nothing to change.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Stores the switch alone; the cached flag stays as it was and no hooks run until something
    /// refreshes it.
    /// </summary>
    internal void SetActiveSelfQuiet(bool value) => activeSelf = value;

    /// <summary>
    /// Used in teardown to make the object read as inactive before its OnDisable hooks run;
    /// children are handled by Lifecycle.DeactivateTree.
    /// </summary>
    internal void ClearActiveFlag() => ActiveInHierarchy = false;

    /// <summary>Sets the cached flag of a subtree without running hooks (used when a tree changes scene).</summary>
    internal void SetActiveInHierarchyQuiet(bool parentActive)
    {
        ActiveInHierarchy = activeSelf && parentActive && !Scene.IsDormant;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActiveInHierarchyQuiet(ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's own.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'");
        // Set before the hooks below, since Awake and the enabling step reach the object through
        // the component.
        c.GameObjectInternal = this;
        components.Add(c);
        // A collider's transform reports its moves to it: the room for that is made now, not on its first showing.
        if (c is Collider) Transform.PrepareColliders();
        // On an active object Awake and OnEnable have run by the time AddComponent returns, so
        // values the caller sets afterwards come too late for them. On an inactive one they wait
        // for activation.
        if (ActiveInHierarchy) Lifecycle.OnAdded(c);
        return c;
    }

    /// <summary>
    /// Runs no hooks, so the object should still be inactive when this is called: its later
    /// activation is what wakes the component.
    /// </summary>
    internal void AttachClonedComponent(Component c)
    {
        c.GameObjectInternal = this;
        if (c is Collider) Transform.PrepareColliders();
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the earliest added match, and T may be an interface. Destroyed components are
        // skipped because they stay in the list for a moment after being marked.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A live inactive object hides its whole subtree, but in a dormant scene the search goes
        // on, so templates can be searched without includeInactive.
        if (!includeInactive && !ActiveInHierarchy && IsLive) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectComponentsInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Follows the same rule as the single search. Results are appended, which lets callers
        // gather several roots into one list.
        if (!includeInactive && !ActiveInHierarchy && IsLive) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and ignores active state on the way up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes "A" and "B/C": a root named A is looked for, then the rest below
            // it. "/A" gives one part and so matches roots only, whereas a name without a slash is
            // searched at every depth.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var scene in EngineRuntime.Current.LiveScenes())
            foreach (var root in scene.Roots)
                if (root.ActiveInHierarchy && root.Name == parts[0])
                {
                    var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    // If the path is missing or inactive under this root, the loop tries other
                    // roots of the same name.
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var scene in EngineRuntime.Current.LiveScenes())
        foreach (var root in scene.Roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var found = FindActive(go.Transform.GetChild(i).GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        // The first match is in the active scene if it has one, with parents ahead of their
        // children.
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in EngineRuntime.Current.LiveScenes())
        foreach (var root in scene.Roots) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.CompareTag(tag)) into.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectTagged(go.Transform.GetChild(i).GameObject, tag, into);
    }

    internal void MarkPersistent()
    {
        if (Transform.Parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works on root objects ({0})", name);
            return;
        }
        if (Scene.IsDormant || IsDestroyed) return;
        IsPersistent = true;
        // Scene switches destroy the roots of the active scene only, so moving the root out of it
        // is what keeps the tree alive.
        EngineRuntime.Current.MoveToScene(this, EngineRuntime.Current.PersistentScene);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // The whole tree is disabled before any of it is destroyed, so each OnDisable runs ahead
        // of the first OnDestroy.
        if (ActiveInHierarchy)
        {
            ClearActiveFlag();
            Lifecycle.DeactivateTree(this);
        }
        DestroyTree(this);
        // Detached last, so the hooks above can still find the parent.
        Transform.DetachForDestroy();
    }

    private static void DestroyTree(GameObject go)
    {
        // Children first, so a parent's OnDestroy still sees a consistent object.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(go.Transform.GetChild(i).GameObject);
        // Goes backwards so that the Transform is marked destroyed last and stays usable in the
        // other components' OnDestroy.
        for (int i = go.components.Count - 1; i >= 0; i--) Lifecycle.DestroyComponent(go.components[i]);
        go.IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        if (ActiveInHierarchy && c is Behaviour b && b.Enabled) Lifecycle.Disable(b);
        Lifecycle.DestroyComponent(c);
        // Removed only after its hooks have run, so the component is still in the list during its
        // own OnDisable and OnDestroy.
        components.Remove(c);
    }
}
