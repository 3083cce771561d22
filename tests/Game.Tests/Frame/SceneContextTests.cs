/*
 * Checks the per-scene context, which supplies models, shared components and view controllers to
 * the scene it lives in. StageWithContexts registers two scenes that each create a TestContext,
 * loads the first and steps a frame, and the tests then work through SceneContext.Current. The
 * test types write their calls into static journals, which show order and count. Controllers
 * register with the current context when added, get their notices bound, and receive imports on a
 * later frame.
 */
using Squish.Engine;
using Squish.Engine.Hosting;
using Vantor;

namespace Squish.Game.Tests.Frame;

public sealed class TestModel : IModel
{
    public int Value;
}

public sealed class TestContext : SceneContext, IContext
{
    /// <summary>
    /// Static because a scene change replaces the context, and one journal must cover both the old
    /// and the new one.
    /// </summary>
    public static readonly List<string> Journal = new();

    public void Install() => Journal.Add("install " + GameObject.Scene.Name);

    public void Uninstall() => Journal.Add("uninstall " + GameObject.Scene.Name);
}

public sealed class Service : Behaviour
{
}

/// <summary>
/// IViewController is a base class despite its name, which is why Construct and Destruct are
/// overrides and the type can be added as a component.
/// </summary>
public sealed class HudController : IViewController
{
    public static readonly List<string> Journal = new();

    public override void Construct() => Journal.Add("construct");

    public override void Destruct() => Journal.Add("destruct");

    /// <summary>
    /// Private and never called directly; registration subscribes it to the bus through its
    /// attribute.
    /// </summary>
    [Notice("SCORE")]
    private void OnScore(object[] args) => Journal.Add("score " + args[0]);
}

public sealed class MenuController : IViewController
{
    /// <summary>
    /// Filled by the context once a HudController is registered, so it stays null until then.
    /// </summary>
    [Import]
    public HudController? hud;

    public override void Construct()
    {
    }

    public override void Destruct()
    {
    }
}

public class SceneContextTests
{
    /// <summary>
    /// The journals are cleared before the scene loads, so the install entry of the first scene is
    /// kept while entries from earlier tests are gone. The caller owns the returned stage and must
    /// dispose it.
    /// </summary>
    private static Stage StageWithContexts()
    {
        TestContext.Journal.Clear();
        HudController.Journal.Clear();
        var stage = new Stage();
        SceneLoader.Register("ctx", _ => new GameObject("context").AddComponent<TestContext>());
        SceneLoader.Register("ctx2", _ => new GameObject("context").AddComponent<TestContext>());
        SceneLoader.Load("ctx");
        stage.Step();
        return stage;
    }

    [Fact]
    public void Models_are_made_on_demand_kept_per_scene_and_fresh_after_a_scene_change()
    {
        using var stage = StageWithContexts();
        var context = SceneContext.Current!;
        var model = context.GetModel<TestModel>();
        model.Value = 5;
        Assert.Same(model, context.GetModel<TestModel>());

        // Destroying a model only forgets it; the next request makes another one.
        context.DestroyModel<TestModel>();
        Assert.NotSame(model, context.GetModel<TestModel>());

        SceneLoader.Load("ctx2");
        var next = SceneContext.Current!;
        Assert.NotSame(context, next);
        Assert.Equal(0, next.GetModel<TestModel>().Value);
        // The old context is uninstalled before the new one is installed, and the new one is
        // already in place when Load returns.
        Assert.Equal(new[] { "install ctx", "uninstall ctx", "install ctx2" }, TestContext.Journal);
    }

    [Fact]
    public void Common_components_come_from_the_contexts_own_object_and_are_cached()
    {
        using var stage = StageWithContexts();
        var context = SceneContext.Current!;
        var service = context.GetCommonComponent<Service>();
        Assert.Same(context.GameObject, service.GameObject);
        Assert.Same(service, context.GetCommonComponent<Service>());
        // The second request must find the first component rather than add another to the
        // context's object.
        Assert.Single(context.GetComponents<Service>());
    }

    [Fact]
    public void A_second_context_in_a_scene_is_destroyed_without_being_installed()
    {
        using var stage = StageWithContexts();
        var first = SceneContext.Current!;
        var second = new GameObject("second").AddComponent<TestContext>();
        stage.Step();

        Assert.False(second.IsAlive());
        Assert.Same(first, SceneContext.Current);
        // The journal has no uninstall entry either, so the rejected context passes through
        // neither method.
        Assert.Equal(new[] { "install ctx" }, TestContext.Journal);
    }

    [Fact]
    public void A_scene_without_context_has_none()
    {
        using var stage = new Stage();
        Assert.Null(SceneContext.Current);
    }

    [Fact]
    public void Controllers_register_by_class_warn_on_a_second_and_bind_their_notices()
    {
        using var stage = StageWithContexts();
        var context = SceneContext.Current!;
        var hud = new GameObject("hud").AddComponent<HudController>();
        var twin = new GameObject("twin").AddComponent<HudController>();

        // The first controller of a class keeps the entry. The twin causes only a warning, but is
        // still constructed and bound, so one notice is heard twice.
        Assert.Same(hud, context.GetController<HudController>());
        Assert.Same(hud, context.GetController(typeof(HudController)));
        Assert.Null(context.GetController<MenuController>());
        Assert.Equal(new[] { "重复绑定视图(HudController)" }, stage.Lines(LogLevel.Warning));

        NotificationCenter.Instance.Emit("SCORE", new object?[] { 9 });
        Assert.Equal(new[] { "construct", "construct", "score 9", "score 9" }, HudController.Journal);

        // Destroying either of the two removes the class's entry; its notices go with it.
        EngineObject.Destroy(twin.GameObject);
        stage.Step();
        Assert.Null(context.GetController<HudController>());
        // Clearing here drops the entries made so far, so the single "score 1" can only come from
        // hud, which lost its entry but not its subscription.
        HudController.Journal.Clear();
        NotificationCenter.Instance.Emit("SCORE", new object?[] { 1 });
        Assert.Equal(new[] { "score 1" }, HudController.Journal);
        Assert.True(hud.IsAlive());
    }

    [Fact]
    public void An_import_is_filled_in_the_first_frame_after_its_controller_registers()
    {
        using var stage = StageWithContexts();
        var menu = new GameObject("menu").AddComponent<MenuController>();
        // Waiting alone does not fill the import or replace it with something else; it stays
        // pending for as long as no such controller exists.
        stage.Host.RunFor(2f);
        Assert.Null(menu.hud);

        var hud = new GameObject("hud").AddComponent<HudController>();
        // Still null right after registration, so code must not read an import in the same frame
        // its target is added.
        Assert.Null(menu.hud);
        stage.Step();
        Assert.Same(hud, menu.hud);
    }

    [Fact]
    public void Show_and_hide_switch_the_controllers_object()
    {
        using var stage = StageWithContexts();
        var hud = new GameObject("hud").AddComponent<HudController>();
        // Hiding switches the game object itself off, not just the component, so anything else on
        // that object goes inactive as well.
        hud.Hide();
        Assert.False(hud.GameObject.ActiveSelf);
        hud.Show();
        Assert.True(hud.GameObject.ActiveSelf);
        Assert.Same(SceneContext.Current, hud.Context);
    }
}
