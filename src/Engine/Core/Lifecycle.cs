namespace Squish.Engine;

/// <summary>
/// The order in which component hooks run. Creation: Awake once, when the object is first active; then
/// OnEnable on every change to active-and-enabled; Start before the first Update; OnDisable on every
/// change away from it; OnDestroy once, for components that were awoken. A hook that throws is logged and
/// the others still run.
/// </summary>
internal static class Lifecycle
{
    public static void OnAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            c.Awoken = true;
            return;
        }
        AwakeAndEnable(b);
    }

    public static void Activate(GameObject go)
    {
        var list = go.Components;
        // Hooks may add components to the same object; those run their own lifecycle when added.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) AwakeAndEnable(b);
            else c.Awoken = true;
            if (!go.ActiveInHierarchy) return;
        }
    }

    private static void AwakeAndEnable(Behaviour b)
    {
        var go = b.GameObject;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake());
        }
        if (b.Enabled && !b.IsDestroyed && go.ActiveInHierarchy && !b.InUpdateLists) Enable(b);
    }

    public static void Deactivate(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            b.StopAllCoroutines();
            if (b.InUpdateLists) Disable(b);
        }
    }

    public static void DeactivateTree(GameObject go)
    {
        Deactivate(go);
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            child.ClearActiveFlag();
            DeactivateTree(child);
        }
    }

    public static void Enable(Behaviour b)
    {
        if (b.InUpdateLists) return;
        EngineRuntime.Current.Register(b);
        Call(b, static x => x.OnEnable());
    }

    public static void Disable(Behaviour b)
    {
        if (!b.InUpdateLists) return;
        EngineRuntime.Current.Unregister(b);
        Call(b, static x => x.OnDisable());
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            if (b.InUpdateLists) Disable(b);
            if (b.Awoken) Call(b, static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        // Nothing starts on a destroyed behaviour: its emptied routine list serves a behaviour made later.
        if (c is Behaviour { Routines: { Count: 0 } routines } gone)
        {
            gone.Routines = null;
            EngineRuntime.Current.Routines.GiveBackList(routines);
        }
    }

    public static void Call(Behaviour b, Action<Behaviour> hook)
    {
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
