namespace Squish.Engine;

/// <summary>A named set of root objects. The runtime keeps the active scene, the scene of objects kept across loads, and a dormant one for templates.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, bool dormant)
    {
        Name = name;
        IsDormant = dormant;
        IsLoaded = !dormant;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Objects of a dormant scene run no lifecycle (templates, scenes being built).</summary>
    internal bool IsDormant { get; set; }

    /// <summary>The dormant scene that holds templates made with <see cref="GameObject.CreateTemplate"/>.</summary>
    public static Scene Templates => EngineRuntime.Current.TemplateScene;

    public int RootCount => Roots.Count;

    public GameObject[] GetRootGameObjects() => Roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!Roots.Contains(go)) Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    public override string ToString() => Name;
}
