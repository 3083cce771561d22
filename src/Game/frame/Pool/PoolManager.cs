
namespace Vantor;

/// <summary>Pools by key, with events raised when an object is handed out and when it comes back.</summary>
public abstract class PoolManager<TSelf, K, V> : Singleton<TSelf>
    where TSelf : PoolManager<TSelf, K, V>, new()
    where K : notnull
    where V : class
{
    protected Dictionary<K, Pool<V>> pools = new();

    private Action<K, V>? reuseEvent;
    private Action<K, V>? unuseEvent;

    /// <summary>Raised with (key, object) when <see cref="Get"/> hands an object out.</summary>
    public event Action<K, V>? ReuseEvent
    {
        add => HandlerList.Add(ref reuseEvent, value);
        remove => HandlerList.Remove(ref reuseEvent, value);
    }

    /// <summary>Raised with (key, object) when <see cref="Recycle"/> takes an object back.</summary>
    public event Action<K, V>? UnuseEvent
    {
        add => HandlerList.Add(ref unuseEvent, value);
        remove => HandlerList.Remove(ref unuseEvent, value);
    }

    protected override void init() => pools = new Dictionary<K, Pool<V>>();

    /// <summary>Makes the pool of <paramref name="key"/> on its first use.</summary>
    protected abstract Pool<V> newPool(K key);

    protected Pool<V> getPool(K key)
    {
        if (!pools.TryGetValue(key, out var pool)) pools[key] = pool = newPool(key);
        return pool;
    }

    public void InitCapacity(K key, int num, bool sync) => getPool(key).InitCapacity(this, num, sync);

    public V? Get(K key)
    {
        var item = getPool(key).GetOrCreateOne();
        if (item is not null) reuseEvent?.Invoke(key, item);
        return item;
    }

    public void Recycle(K key, V item)
    {
        unuseEvent?.Invoke(key, item);
        getPool(key).RecycleOne(item);
    }

    /// <summary>Empties the pool of <paramref name="key"/>; the pool stays registered.</summary>
    public void ReleasePool(K key) => getPool(key).Clear();

    public void ReleaseAllPools()
    {
        foreach (var pool in pools.Values) pool.Clear();
    }
}
