/*
 * Checks the object pools. Pool hands out plain objects in the order they came back,
 * TemplatePoolManager keeps pools of copied game objects by resource path, and the UiEffect pools
 * serve lists and counted objects. Tests take objects, give them back and compare identities to
 * tell a reused object from a new one. Stage.Step moves time on where creation or destruction is
 * spread over frames.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

/// <summary>
/// Has no state because the tests only ask whether two references are the same object.
/// </summary>
public sealed class Bullet
{
}

public class PoolTests
{
    private static GameObject RegisterTemplate(string path)
    {
        var template = GameObject.CreateTemplate("Coin");
        // The factory returns the same template on each load, so the copies handed out are made by
        // the pool and not by the resource lookup.
        Resources.Register(path, () => template);
        return template;
    }

    [Fact]
    public void An_empty_pool_makes_an_object_and_a_recycled_one_comes_back_first_in_first_out()
    {
        using var stage = new Stage();
        var pool = new Pool<Bullet>();
        var a = pool.GetOrCreateOne()!;
        var b = pool.GetOrCreateOne()!;
        Assert.NotSame(a, b);

        // Given back as b, then a, and fetched as b, then a. A stack would return a first.
        pool.RecycleOne(b);
        pool.RecycleOne(a);
        Assert.Same(b, pool.GetOrCreateOne());
        Assert.Same(a, pool.GetOrCreateOne());
    }

    [Theory]
    [InlineData(false, new[] { 3, 3, 3 })]
    [InlineData(true, new[] { 1, 2, 3 })]
    public void InitCapacity_makes_all_at_once_or_one_per_frame(bool sync, int[] countAfterEachFrame)
    {
        using var stage = new Stage();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var pool = new Pool<Bullet>();
        pool.InitCapacity(owner, 3, sync);
        var counts = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            counts.Add(pool.Count);
            stage.Step();
        }
        Assert.Equal(countAfterEachFrame, counts);
        // Further frames must not push the pool past the capacity asked for.
        stage.Steps(3);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void Clear_on_a_plain_pool_warns_once_per_idle_object_and_leaves_them_be()
    {
        using var stage = new Stage();
        var pool = new Pool<Bullet>();
        pool.RecycleOne(new Bullet());
        pool.RecycleOne(new Bullet());
        // Clear empties the pool by removing each item, and the plain pool's removal only logs
        // that a subclass should override it. Two idle objects therefore mean two warnings.
        pool.Clear();
        Assert.Equal(0, pool.Count);
        Assert.Equal(new[] { "移除缓存池中单个缓存项, 子类需重载", "移除缓存池中单个缓存项, 子类需重载" }, stage.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Template_pools_copy_the_template_reuse_recycled_copies_and_destroy_them_on_release()
    {
        using var stage = new Stage();
        RegisterTemplate("Prefabs/Coin");
        var pools = TemplatePoolManager.Instance;
        var events = new List<string>();
        // Both events fire on each handover: reuse is raised for a newly made copy as well, not
        // only for a recycled one.
        pools.ReuseEvent += (_, o) => events.Add("reuse " + o.Name);
        pools.UnuseEvent += (_, o) => events.Add("unuse " + o.Name);

        var first = pools.Get("Prefabs/Coin")!;
        Assert.True(first.IsAlive());
        Assert.Same(SceneLoader.ActiveScene, first.Scene);
        pools.Recycle("Prefabs/Coin", first);
        Assert.Same(first, pools.Get("Prefabs/Coin"));
        Assert.Equal(new[] { "reuse " + first.Name, "unuse " + first.Name, "reuse " + first.Name }, events);

        pools.Recycle("Prefabs/Coin", first);
        pools.ReleasePool("Prefabs/Coin");
        // The released copy is checked after a frame has passed, because destruction need not be
        // complete when ReleasePool returns.
        stage.Step();
        Assert.False(first.IsAlive());
        Assert.NotSame(first, pools.Get("Prefabs/Coin"));
    }

    [Fact]
    public void A_missing_template_is_logged_on_every_get_and_nothing_is_pooled()
    {
        using var stage = new Stage();
        var pools = TemplatePoolManager.Instance;
        Assert.Null(pools.Get("Prefabs/None"));
        Assert.Null(pools.Get("Prefabs/None"));
        pools.ReleasePool("Prefabs/None");
        // Two lookups give two errors, so the failure is not remembered. Releasing the unknown
        // path adds no third line.
        Assert.Equal(new[] { "资源（Prefabs/None）不存在！", "资源（Prefabs/None）不存在！" }, stage.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_list_pool_hands_out_an_empty_list_even_after_a_full_one_came_back()
    {
        var list = UiEffectListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        // Released with three items still in it; the same list must come back empty, so the caller
        // need not clear it.
        UiEffectListPool<int>.Release(list);
        var again = UiEffectListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        // The pool is static, so the list is returned to leave nothing checked out.
        UiEffectListPool<int>.Release(again);
    }

    [Fact]
    public void The_object_pool_counts_and_reports_a_release_of_the_object_already_on_top()
    {
        using var stage = new Stage();
        var got = 0;
        var pool = new UiEffectObjectPool<Bullet>(_ => got++, null);
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countActive);

        pool.Release(a);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        // The callback runs on each Get, new or reused: two for a and b, one for a again.
        Assert.Equal(3, got);

        pool.Release(b);
        // The first release of b is valid. The second finds b already on top of the idle objects
        // and logs the error.
        pool.Release(b);
        Assert.Equal(new[] { "Internal error. Trying to destroy object that is already released to pool." }, stage.Lines(LogLevel.Error));
    }
}
