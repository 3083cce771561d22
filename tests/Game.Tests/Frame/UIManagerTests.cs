/*
 * Tests how UIManager finds the scene's canvas, stacks and closes popups, calls controller
 * classes, converts screen points and shows the waiting panel. StageWithUi registers a scene with
 * a canvas and two popup templates and loads that scene. Most tests then call
 * UIManager.Initialize(), which makes the canvas already loaded available, before they use
 * UIManager.Instance. Closed windows are checked after a further frame.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

namespace Squish.Game.Tests.Frame;

/// <summary>
/// Stands in for a game controller: once its type is registered, popping "ShopLayer" leads to this
/// class by name and runs its static show instead of copying a template.
/// </summary>
public static class ShopController
{
    /// <summary>
    /// Static, so it outlives a single test; the test that uses it clears it first.
    /// </summary>
    public static readonly List<object?[]> Calls = new();

    /// <summary>
    /// Records the popup's arguments as one array per call, so PopWindow("ShopLayer", 1001, "gold")
    /// adds a single entry holding 1001 and "gold".
    /// </summary>
    public static GameObject show(params object?[] parameters)
    {
        Calls.Add(parameters);
        return new GameObject("shop from controller");
    }
}

public class UIManagerTests
{
    /// <summary>
    /// Templates are registered under "Prefabs/UI/" plus the popup name, the key
    /// PopWindow("AwardLayer") needs to be able to resolve. The caller owns the returned stage and
    /// must dispose it.
    /// </summary>
    private static Stage StageWithUi()
    {
        var stage = new Stage();
        SceneLoader.Register("ui", _ => UIFactory.CreateCanvas("UI Canvas"));
        var award = GameObject.CreateTemplate("AwardLayer");
        award.AddComponent<RectTransform>();
        Resources.Register("Prefabs/UI/AwardLayer", () => award);
        var fail = GameObject.CreateTemplate("FailLayer");
        fail.AddComponent<RectTransform>();
        Resources.Register("Prefabs/UI/FailLayer", () => fail);
        SceneLoader.Load("ui");
        return stage;
    }

    [Fact]
    public void The_canvas_is_found_after_every_scene_load_and_a_scene_without_one_is_logged()
    {
        using var stage = StageWithUi();
        var ui = UIManager.Instance;
        // The "ui" scene was loaded before the manager was first used here, and without
        // Initialize() it has no canvas yet. The next load is the one that supplies it.
        Assert.Null(ui.UICanvas);

        SceneLoader.Load("ui");
        Assert.Equal("UI Canvas", ui.UICanvas!.Name);
        Assert.True(Input.SimulateMouseWithTouches);
        Assert.True(Screen.NeverSleep);

        // No canvas is set up for "two", so the canvas of the previous scene must be dropped, not
        // kept. The miss is logged as information and not as an error.
        SceneLoader.Load("two");
        Assert.Null(ui.UICanvas);
        Assert.Contains("找不到UI节点", stage.Lines(LogLevel.Info));
        Assert.Empty(stage.Lines(LogLevel.Error));
    }

    [Fact]
    public void Each_pop_makes_a_new_copy_under_the_canvas_and_close_without_a_name_takes_the_newest()
    {
        using var stage = StageWithUi();
        UIManager.Initialize();
        var ui = UIManager.Instance;
        var first = ui.PopWindow("AwardLayer")!;
        var second = ui.PopWindow("AwardLayer")!;
        Assert.NotSame(first, second);
        Assert.Same(ui.UICanvas!.Transform, first.Transform.Parent);
        Assert.Same(ui.UICanvas.Transform, second.Transform.Parent);

        // With no name given only the top of the stack goes: the second copy dies and the first
        // stays.
        ui.CloseWindow();
        stage.Step();
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
    }

    /// <summary>
    /// The stack is Award, Fail, Award from oldest to newest. "FailLayer(Clone)" closes the top
    /// Award and the Fail, leaving one; "AwardLayer(Clone)" matches the top at once, leaving two.
    /// Copies carry the "(Clone)" suffix, so plain "AwardLayer" matches none and the search empties
    /// the whole stack.
    /// </summary>
    [Theory]
    [InlineData("FailLayer(Clone)", new[] { true, false, false })]
    [InlineData("AwardLayer(Clone)", new[] { true, true, false })]
    [InlineData("AwardLayer", new[] { false, false, false })]
    public void Close_by_name_takes_every_popup_down_to_the_newest_of_that_name(string name, bool[] alive)
    {
        using var stage = StageWithUi();
        UIManager.Initialize();
        var ui = UIManager.Instance;
        var popups = new[] { ui.PopWindow("AwardLayer")!, ui.PopWindow("FailLayer")!, ui.PopWindow("AwardLayer")! };

        ui.CloseWindow(name);
        stage.Step();

        Assert.Equal(alive, popups.Select(p => p.IsAlive()).ToArray());
        Assert.Equal(alive.Count(a => a), ui.OpenWindows.Count);
    }

    [Fact]
    public void A_popup_without_template_or_controller_is_logged_and_none()
    {
        using var stage = StageWithUi();
        Assert.Null(UIManager.Instance.PopWindow("MissingLayer"));
        Assert.Equal(new[] { "不存在的弹窗'MissingLayer'!" }, stage.Lines(LogLevel.Error));
        // Closing with nothing open must not throw, which also shows that the failed pop left no
        // entry behind.
        UIManager.Instance.CloseWindow();
    }

    /// <summary>
    /// The words are dropped wherever they stand, and "Controller" is appended to the rest:
    /// "ShopLayer" gives "Shop" and then "ShopController". "LayerPanelLayer" loses everything and
    /// leaves just the suffix.
    /// </summary>
    [Theory]
    [InlineData("ShopLayer", "ShopController")]
    [InlineData("WaitPanel", "WaitController")]
    [InlineData("LayerPanelLayer", "Controller")]
    public void The_controller_class_name_drops_Layer_and_Panel(string popup, string controller)
        => Assert.Equal(controller, UIManager.ControllerName(popup));

    [Fact]
    public void A_controller_class_with_a_static_show_opens_the_popup_instead_of_a_template()
    {
        using var stage = StageWithUi();
        UIManager.RegisterControllerClass(typeof(ShopController));
        ShopController.Calls.Clear();
        var shown = UIManager.Instance.PopWindow("ShopLayer", 1001, "gold");
        Assert.Equal("shop from controller", shown!.Name);
        Assert.Equal(new object?[] { 1001, "gold" }, Assert.Single(ShopController.Calls));
        // A popup made by a controller is returned to the caller but not entered in OpenWindows.
        Assert.Empty(UIManager.Instance.OpenWindows);
    }

    [Fact]
    public void Screen_points_convert_into_a_rectangles_local_space()
    {
        using var stage = StageWithUi();
        UIManager.Initialize();
        var ui = UIManager.Instance;
        var canvas = ui.UICanvas!.GetComponent<RectTransform>()!;
        var box = UIFactory.Create("box", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(100, 100));
        stage.Step();
        var centreOnScreen = RectTransformUtility.LocalPointToScreenPoint(box, box.Rect.Center);

        // A round trip: the box's centre went to screen space above and must come back to the same
        // local point, to two decimals.
        var local = ui.ScreenToUI(centreOnScreen, box);
        Assert.Equal(box.Rect.Center.X, local.X, 2);
        Assert.Equal(box.Rect.Center.Y, local.Y, 2);
        var onCanvas = ui.ScreenToUI(centreOnScreen);
        // Without a rectangle the result is in the canvas's space. The box is placed 50 to the
        // right of the middle, so its centre must have a positive X.
        Assert.True(onCanvas.X > 0);
        Assert.Same(box, ui.FindCompoment<RectTransform>("box"));
        Assert.Null(ui.FindCompoment<RectTransform>("nothing"));
    }

    [Fact]
    public void The_waiting_panel_comes_from_the_game_settings_with_its_text_and_goes_again()
    {
        using var stage = StageWithUi();
        UIManager.Initialize();
        var template = GameObject.CreateTemplate("Waiting");
        template.AddComponent<RectTransform>();
        var label = GameObject.CreateTemplate("label");
        label.Transform.SetParent(template.Transform);
        label.AddComponent<Text>();
        // GameOption.Self is static, so the old value is put back in the finally block even when
        // an assertion fails; otherwise later tests would see this template.
        var saved = GameOption.Self;
        GameOption.Self = new GameOption { WaitingPanelTemplate = template };
        try
        {
            var ui = UIManager.Instance;
            ui.ShowWaitingPanel("Loading...");
            var panel = GameObject.Find("Waiting(Clone)");
            Assert.NotNull(panel);
            Assert.Same(ui.UICanvas!.Transform, panel.Transform.Parent);
            Assert.Equal("Loading...", panel.GetComponentInChildren<Text>()!.Value);

            ui.RemoveWaitingPanel();
            stage.Step();
            Assert.False(panel.IsAlive());
        }
        finally
        {
            GameOption.Self = saved;
        }
    }
}
