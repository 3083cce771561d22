namespace Squish.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Components are created with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? GameObjectInternal;

    public GameObject GameObject => GameObjectInternal ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Lifecycle bookkeeping, owned by the engine.
    internal bool Awoken;
    internal bool Started;
    internal long Sequence;

    /// <summary>
    /// A copy made by <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> starts as a field-by-field copy of its original.
    /// Engine components that hold native or per-instance state clear it here.
    /// </summary>
    internal virtual void ResetClonedState()
    {
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObjectInternal = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.IsDestroyed = false;
        copy.Sequence = 0;
        copy.ResetClonedState();
        return copy;
    }
}
