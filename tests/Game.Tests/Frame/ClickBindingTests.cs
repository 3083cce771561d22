/*
 * Checks how fields marked with OnClick and OnToggle are wired to handler methods, and how
 * components are looked up by child path. Panel declares one field per binding case, and its
 * handlers write to Journal, so a test can tell which presses reached a method. A test fills the
 * fields, calls InjectField(true) to bind or InjectField(false) to unbind, then works the widgets
 * and compares the journal, the warnings and the listener counts. SpinController covers the case
 * where the test makes no InjectField call itself.
 */
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class Panel : Behaviour
{
    public readonly List<string> Journal = new();

    [OnClick]
    public Button? luckySpin;

    [OnClick("Go")]
    public Button? start;

    [OnClick]
    public Button? x;

    [OnClick]
    public Button? missingHandler;

    /// <summary>
    /// MakePanel leaves this field null, so binding finds the handler OnEmpty but has no widget to
    /// attach it to.
    /// </summary>
    [OnClick]
    public Button? empty;

    /// <summary>
    /// OnNotAButton exists, so the warning expected for this field comes from its type: OnClick
    /// needs a Button.
    /// </summary>
    [OnClick]
    public Toggle? notAButton;

    [OnToggle]
    public Toggle? toggleSound;

    /// <summary>
    /// OnWrongSignature takes no bool, unlike OnToggleSound, and that mismatch is what makes the
    /// binding fail.
    /// </summary>
    [OnToggle]
    public Toggle? wrongSignature;

    private void OnLuckySpin() => Journal.Add("spin");

    private void Go() => Journal.Add("go");

    private void OnX() => Journal.Add("x");

    private void OnEmpty() => Journal.Add("empty");

    private void OnNotAButton() => Journal.Add("not a button");

    private void OnToggleSound(bool on) => Journal.Add("sound " + on);

    private void OnWrongSignature() => Journal.Add("wrong");
}

public sealed class DerivedPanel : Panel
{
    [OnClick]
    public Button? inherited;
}

public sealed class SpinController : IViewController
{
    public readonly List<string> Journal = new();

    [OnClick]
    public Button? buttonClaim;

    public override void Construct()
    {
    }

    public override void Destruct()
    {
    }

    private void OnButtonClaim() => Journal.Add("claim");
}

public class ClickBindingTests
{
    private static T Widget<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    private static Panel MakePanel()
    {
        var go = new GameObject("panel");
        // The object stays inactive until the fields are filled, so activation happens on a
        // complete panel. Binding is left to the test, which calls InjectField.
        go.SetActive(false);
        var panel = go.AddComponent<Panel>();
        panel.luckySpin = Widget<Button>("spin");
        panel.start = Widget<Button>("start");
        panel.x = Widget<Button>("x");
        panel.missingHandler = Widget<Button>("missing");
        panel.notAButton = Widget<Toggle>("toggle as button");
        panel.toggleSound = Widget<Toggle>("sound");
        panel.wrongSignature = Widget<Toggle>("wrong");
        go.SetActive(true);
        return panel;
    }

    /// <summary>
    /// A given action name is used as it stands, so "Go" stays "Go". With null, buttonClaim becomes
    /// "On" + "B" + "uttonClaim", and the single letter x becomes OnX.
    /// </summary>
    [Theory]
    [InlineData("buttonClaim", null, "OnButtonClaim")]
    [InlineData("signIn", null, "OnSignIn")]
    [InlineData("toggleSound", "", "OnToggleSound")]
    [InlineData("x", null, "OnX")]
    [InlineData("luckySpin", "Go", "Go")]
    public void The_handler_name_is_the_attributes_or_On_plus_the_capitalised_field_name(string field, string? actionName, string expected)
        => Assert.Equal(expected, ComponentExt.HandlerName(field, actionName));

    [Fact]
    public void Buttons_and_toggles_bind_to_their_handlers_and_failures_are_warned_by_field_name()
    {
        using var stage = new Stage();
        var panel = MakePanel();
        panel.InjectField(true);

        panel.luckySpin!.Press();
        panel.start!.Press();
        panel.x!.Press();
        panel.missingHandler!.Press();
        panel.toggleSound!.IsOn = true;
        panel.wrongSignature!.IsOn = true;

        Assert.Equal(new[] { "spin", "go", "x", "sound True" }, panel.Journal);
        // OrderBy is a stable sort and false comes before true, so the one toggle warning moves to
        // the end while the three button warnings keep the order in which they were logged.
        Assert.Equal(new[]
        {
            "绑定按钮(missingHandler)点击事件失败",
            "绑定按钮(empty)点击事件失败",
            "绑定按钮(notAButton)点击事件失败",
            "绑定开关按钮(wrongSignature)点击事件失败",
        }, stage.Lines(LogLevel.Warning).OrderBy(l => l.Contains("开关")).ToArray());
    }

    [Fact]
    public void Unbinding_removes_the_listeners_silently()
    {
        using var stage = new Stage();
        var panel = MakePanel();
        panel.InjectField(true);
        // Binding has already logged its warnings, so the count is taken here; an equal count
        // afterwards shows that unbinding adds none, even for the fields that could not be bound.
        var warnings = stage.Lines(LogLevel.Warning).Count();
        panel.InjectField(false);

        panel.luckySpin!.Press();
        panel.toggleSound!.IsOn = true;
        Assert.Empty(panel.Journal);
        Assert.Equal(warnings, stage.Lines(LogLevel.Warning).Count());
        Assert.Equal(0, panel.luckySpin.OnClick.ListenerCount);
    }

    [Fact]
    public void Fields_declared_in_a_base_class_are_not_bound_and_a_handler_only_in_the_base_is_not_found()
    {
        using var stage = new Stage();
        var go = new GameObject("derived");
        go.SetActive(false);
        var panel = go.AddComponent<DerivedPanel>();
        panel.luckySpin = Widget<Button>("spin");
        panel.inherited = Widget<Button>("inherited");
        go.SetActive(true);
        panel.InjectField(true);

        panel.luckySpin.Press();
        Assert.Empty(panel.Journal);
        // A single warning also shows that the base fields were skipped: missingHandler is null
        // here and would have been warned about too.
        Assert.Equal(new[] { "绑定按钮(inherited)点击事件失败" }, stage.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_view_controller_binds_its_clicks_on_creation_and_unbinds_when_destroyed()
    {
        using var stage = new Stage();
        var go = new GameObject("spin");
        // The button is assigned before activation because the controller binds without a call
        // from the test, and by then buttonClaim must hold its widget.
        go.SetActive(false);
        var controller = go.AddComponent<SpinController>();
        var claim = Widget<Button>("claim");
        controller.buttonClaim = claim;
        go.SetActive(true);

        claim.Press();
        Assert.Equal(new[] { "claim" }, controller.Journal);

        // The button sits on its own object, so it outlives the controller and its listener count
        // can still be read after the step.
        EngineObject.Destroy(go);
        stage.Step();
        Assert.Equal(0, claim.OnClick.ListenerCount);
    }

    [Fact]
    public void FindComponent_finds_a_component_on_a_child_by_path()
    {
        using var stage = new Stage();
        var root = new GameObject("root").AddComponent<Owner>();
        var child = new GameObject("a");
        child.Transform.SetParent(root.Transform);
        var grandChild = new GameObject("b");
        grandChild.Transform.SetParent(child.Transform);
        var button = grandChild.AddComponent<Button>();

        Assert.Same(button, root.FindComponent<Button>("a/b"));
        Assert.Same(button, root.FindComponent(typeof(Button), "a/b"));
        // The object "a" exists but carries no Button, while "a/none" names no object; both give
        // null instead of an exception.
        Assert.Null(root.FindComponent<Button>("a"));
        Assert.Null(root.FindComponent<Button>("a/none"));
    }
}
