/*
 * Checks the life of Singleton managers: made on first use of Instance, kept on one shared holder
 * object across scene changes, forgotten by Dispose, and not made once the engine has quit.
 * CountingManager counts its init calls, which tells an instance that was created from one that
 * was adopted. Each test runs inside its own Stage, since the managers live in that stage's engine
 * run.
 */
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Frame;

public sealed class CountingManager : Singleton<CountingManager>
{
    public int Inits;

    protected override void init() => Inits++;
}

public sealed class OtherManager : Singleton<OtherManager>
{
    protected override void init()
    {
    }
}

public class SingletonTests
{
    [Fact]
    public void Two_managers_share_one_holder_that_survives_scene_changes()
    {
        using var stage = new Stage();
        var counting = CountingManager.Instance;
        var other = OtherManager.Instance;

        var holder = GameObject.Find(CountingManager.SINGLETON_NAME);
        Assert.NotNull(holder);
        // Both managers are components of the same object, so destroying the holder would take
        // both down.
        Assert.Same(holder, counting.GameObject);
        Assert.Same(holder, other.GameObject);
        Assert.Equal(1, counting.Inits);

        stage.SwitchTo("two");
        stage.Step();

        Assert.Same(counting, CountingManager.Instance);
        Assert.True(counting.IsAlive());
        Assert.Equal(1, counting.Inits);
        Assert.Single(EngineObject.FindObjectsOfType<CountingManager>());
    }

    [Fact]
    public void A_manager_placed_beforehand_on_the_holder_is_adopted_without_init()
    {
        using var stage = new Stage();
        var holder = new GameObject(CountingManager.SINGLETON_NAME);
        // Placed before the first use of Instance, which then finds this component and skips init,
        // leaving the count at 0.
        var placed = holder.AddComponent<CountingManager>();

        Assert.Same(placed, CountingManager.Instance);
        Assert.Equal(0, placed.Inits);
    }

    [Fact]
    public void Dispose_forgets_the_instance_and_the_next_use_makes_a_fresh_one()
    {
        using var stage = new Stage();
        var first = CountingManager.Instance;
        Assert.False(CountingManager.IsDisposed());

        CountingManager.Dispose();
        Assert.True(CountingManager.IsDisposed());
        // The disposed state shows at once; the component's death is checked after a frame has
        // passed.
        stage.Step();
        Assert.False(first.IsAlive());

        var second = CountingManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void After_quit_has_begun_nothing_is_created_and_a_new_run_creates_again()
    {
        var stage = new Stage();
        var created = CountingManager.Instance;
        // Disposed by hand instead of with using, because the checks below must run after the
        // engine run has ended.
        stage.Dispose();

        Assert.True(CountingManager.IsDisposed());
        // OtherManager was not used during the run, so this asks for a first creation after quit
        // and must get nothing alive.
        Assert.False(OtherManager.Instance.IsAlive());
        Assert.False(created.IsAlive());
        Assert.Null(GameObject.Find(OtherManager.SINGLETON_NAME));

        // A fresh engine run (a new host) is not quitting: the flag left by the last run does not hold.
        using var next = new Stage();
        Assert.True(CountingManager.Instance.IsAlive());
        Assert.True(OtherManager.Instance.IsAlive());
    }
}
