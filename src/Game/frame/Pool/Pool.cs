using System.Collections;
using Squish.Engine;

namespace Vantor;

/// <summary>A FIFO pool of idle objects. Derived pools decide how an object is made and disposed of.</summary>
public class Pool<T> where T : class
{
    protected readonly Queue<T> pooledObjects = new();

    /// <summary>Number of idle objects.</summary>
    public int Count => pooledObjects.Count;

    /// <summary>The oldest idle object, or a new one when none is idle.</summary>
    public T? GetOrCreateOne() => pooledObjects.Count > 0 ? pooledObjects.Dequeue() : createOne();

    /// <summary>Puts <paramref name="item"/> at the end of the queue.</summary>
    public void RecycleOne(T item) => pooledObjects.Enqueue(item);

    /// <summary>
    /// Fills the pool with <paramref name="num"/> new objects: all at once, or with <paramref name="sync"/> one per frame
    /// (the first at once) in a routine owned by <paramref name="component"/>.
    /// </summary>
    public void InitCapacity(Behaviour component, int num, bool sync)
    {
        if (sync)
        {
            component.StartCoroutine(_initCapacity(num));
            return;
        }
        for (var i = 0; i < num; i++) addNew();
    }

    /// <summary>Takes every idle object out and hands it to <see cref="removeOne"/>.</summary>
    public void Clear()
    {
        while (pooledObjects.Count > 0) removeOne(pooledObjects.Dequeue());
    }

    public IEnumerator _initCapacity(int num)
    {
        for (var i = 0; i < num; i++)
        {
            addNew();
            if (i < num - 1) yield return null;
        }
    }

    protected virtual T? createOne() => Activator.CreateInstance<T>();

    protected virtual void removeOne(T item) => Log.Warning("移除缓存池中单个缓存项, 子类需重载");

    private void addNew()
    {
        var created = createOne();
        if (created is not null) pooledObjects.Enqueue(created);
    }
}
