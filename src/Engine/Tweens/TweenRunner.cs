namespace Squish.Engine.Tweens;

/// <summary>
/// Advances the top-level tweens once per frame, in the order they were made. Tweens made while it runs start
/// advancing the next frame. Finished and killed tweens are dropped in the same pass, without allocating.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> tweens = new(256);
    private bool updating;

    // Recycled tweens hold nothing of the runtime that ended them, so the pool outlives runtimes: a scene built
    // again in a new runtime (each headless run makes one) finds its tweens waiting. One per thread, as the
    // engine's frame runs on one.
    [ThreadStatic]
    private static Dictionary<Type, Stack<Tween>>? pool;

    /// <summary>Recycled tweens waiting for reuse on this thread (all kinds).</summary>
    public static int PooledCount
    {
        get
        {
            int n = 0;
            if (pool is not null)
                foreach (var stack in pool.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>A recycled tween of exactly type <typeparamref name="T"/>, reset as new; null when none is waiting.</summary>
    public T? Rent<T>() where T : Tween
    {
        if (pool is null || !pool.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        var tween = (T)stack.Pop();
        tween.LeavePool();
        return tween;
    }

    internal void ReturnToPool(Tween tween)
    {
        var type = tween.GetType();
        pool ??= new Dictionary<Type, Stack<Tween>>();
        if (!pool.TryGetValue(type, out var stack)) pool[type] = stack = new Stack<Tween>();
        stack.Push(tween);
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    public void Add(Tween tween)
    {
        tween.Runner = this;
        tweens.Add(tween);
    }

    /// <summary>The tween now belongs to a sequence; it is skipped and dropped on the next pass.</summary>
    public void Forget(Tween tween) => tween.Runner = null;

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (updating) return;
        updating = true;
        try
        {
            int count = tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (t.Runner != this || t.Parent is not null) continue;
                try
                {
                    t.Advance(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
                }
                catch (Exception ex)
                {
                    // A getter or setter that throws ends its own tween only.
                    Log.Exception(ex);
                    t.Kill();
                }
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.IsActive && t.Runner == this && t.Parent is null)
            {
                tweens[write++] = t;
                continue;
            }
            // Ended on its own (not handed to a sequence, which recycles its children with itself).
            if (!t.IsActive && t.Recyclable && t.Runner == this && t.Parent is null && !t.InPool) t.Recycle(this);
        }
        tweens.RemoveRange(write, tweens.Count - write);
    }

    public int KillByTarget(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillById(object id, bool complete)
    {
        ArgumentNullException.ThrowIfNull(id);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.Parent is not null || !Equals(t.Id, id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll()
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.Parent is not null) continue;
            t.Kill();
            n++;
        }
        if (!updating) Compact();
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t.IsActive && t.Parent is null && t.IsPlaying && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}

/// <summary>Plugs the tween runner into the frame: tweens advance after the routines, on scaled game time.</summary>
internal sealed class TweenSystem : EngineSystem
{
    public readonly TweenRunner Runner = new();

    public static TweenSystem Current => EngineRuntime.Current.GetSystem<TweenSystem>();

    public override void AfterUpdate() => Runner.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    public override void Shutdown() => Runner.KillAll();
}
