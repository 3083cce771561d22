/*
 * Drives toggles, dropdowns, input fields and a slider as a player would, with clicks, keys and
 * drags at screen positions. Helper methods build each widget on a UiFixture and connect its child
 * graphics, and the tests add listeners that record what is announced. Host input is queued and
 * played as frames run, so frames must pass before its effect can be checked, while values set
 * from code act at once. The tests check the value as well as how often a change was announced.
 */
using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The check box is a child whose Image becomes the Graphic, which the toggle enables while it
    /// is on. A null group makes a toggle that stands alone.
    /// </summary>
    static Toggle MakeToggle(UiFixture ui, string name, Vector2 at, ToggleGroup? group)
    {
        var rt = ui.Box(name, null, new Vector2(0.5f, 0.5f), at, new Vector2(100, 100));
        var check = ui.Box(name + " check", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on()
    {
        using var ui = new UiFixture();
        var group = UIFactory.Create("group", ui.Root).GameObject.AddComponent<ToggleGroup>();
        var toggles = new[] { MakeToggle(ui, "a", new Vector2(-150, 0), group), MakeToggle(ui, "b", Vector2.Zero, group), MakeToggle(ui, "c", new Vector2(150, 0), group) };
        var changes = new List<string>();
        // Added before the first toggle is switched on, so that change is recorded too.
        foreach (var t in toggles) t.OnValueChanged.AddListener(on => changes.Add($"{t.Name}={on}"));
        toggles[0].IsOn = true;
        ui.Frame();

        ui.Click(UiFixture.ScreenCentre(toggles[2].GetComponent<RectTransform>()!));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The toggle that was on reports off before the clicked one reports on. The middle one
        // never changed and reports nothing.
        Assert.Equal(new[] { "a=True", "a=False", "c=True" }, changes);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);

        // clicking the one that is on cannot switch the group off
        ui.Click(UiFixture.ScreenCentre(toggles[2].GetComponent<RectTransform>()!));
        Assert.True(toggles[2].IsOn);

        // With this set, the same click that was refused above may turn the last toggle off.
        group.AllowSwitchOff = true;
        ui.Click(UiFixture.ScreenCentre(toggles[2].GetComponent<RectTransform>()!));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_lone_toggle_flips_and_a_silent_set_tells_nobody()
    {
        using var ui = new UiFixture();
        var t = MakeToggle(ui, "sound", Vector2.Zero, null);
        int calls = 0;
        t.OnValueChanged.AddListener(_ => calls++);
        ui.Frame();
        ui.Click(UiFixture.ScreenCentre(t.GetComponent<RectTransform>()!));
        Assert.True(t.IsOn);
        // Changes the state without calling the listener, so the count stays at the one call from
        // the click.
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.IsOn);
        Assert.Equal(1, calls);
    }

    static Dropdown MakeDropdown(UiFixture ui, params string[] options)
    {
        var rt = ui.Box("countries", null, new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(600, 100));
        var caption = UIFactory.Create("caption", rt);
        caption.Stretch(20, 0, 20, 0);
        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption.GameObject.AddComponent<Text>();
        // Otherwise the caption, which lies over the dropdown, could take the click meant for it.
        dropdown.CaptionText.RaycastTarget = false;
        dropdown.AddOptions(options);
        return dropdown;
    }

    [Fact]
    public void Dropdown_choice_raises_value_changed_once_and_closes()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui, "France", "Germany", "Japan");
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        ui.Frame();
        // The value starts at 0, so the caption shows the first option.
        Assert.Equal("France", dropdown.CaptionText!.Value);

        ui.Click(UiFixture.ScreenCentre(dropdown.GetComponent<RectTransform>()!));
        Assert.True(dropdown.IsExpanded);
        // Items are searched for after the list has opened, and searched for again at each new
        // opening instead of being kept.
        var item = FindFirst<DropdownItem>(i => i.Index == 2);
        ui.Click(UiFixture.ScreenCentre(item.GetComponent<RectTransform>()!));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal("Japan", dropdown.CaptionText.Value);

        // choosing the same option again changes nothing
        ui.Click(UiFixture.ScreenCentre(dropdown.GetComponent<RectTransform>()!));
        item = FindFirst<DropdownItem>(i => i.Index == 2);
        ui.Click(UiFixture.ScreenCentre(item.GetComponent<RectTransform>()!));
        Assert.Equal(new[] { 2 }, values);

        // a click outside the list closes it without a choice
        ui.Click(UiFixture.ScreenCentre(dropdown.GetComponent<RectTransform>()!));
        Assert.True(dropdown.IsExpanded);
        // A point near the screen corner, well away from the dropdown and its list.
        ui.Click(new Vector2(10, 10));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
    }

    [Fact]
    public void Dropdown_values_are_clamped_and_clearing_resets_quietly()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui, "a", "b");
        int calls = 0;
        dropdown.OnValueChanged.AddListener(_ => calls++);
        dropdown.Value = 7;
        // Two options allow only 0 and 1, so 7 becomes 1 and is announced once.
        Assert.Equal(1, dropdown.Value);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText!.Value);
        // Clearing took the value from 1 back to 0 and emptied the caption, but added no second
        // call.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Searches the whole scene. First throws if nothing matches, so a missing widget fails the
    /// test right here.
    /// </summary>
    static T FindFirst<T>(Func<T, bool> match) where T : Component =>
        EngineObject.FindObjectsOfType<T>().First(match);

    /// <summary>
    /// The text and the placeholder are children laid over the field. Both ignore raycasts so that
    /// a click lands on the field and gives it focus.
    /// </summary>
    static InputField MakeInput(UiFixture ui, ContentType type, Vector2 at)
    {
        var rt = ui.Box("input", null, new Vector2(0.5f, 0.5f), at, new Vector2(600, 100));
        var label = UIFactory.Create("text", rt);
        label.Stretch(20, 0, 20, 0);
        var placeholder = UIFactory.Create("placeholder", rt);
        placeholder.Stretch(20, 0, 20, 0);
        var field = rt.GameObject.AddComponent<InputField>();
        var text = label.GameObject.AddComponent<Text>();
        text.RaycastTarget = false;
        var hint = placeholder.GameObject.AddComponent<Text>();
        hint.Value = "type here";
        hint.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        return field;
    }

    [Fact]
    public void Typing_into_a_focused_input_edits_its_text()
    {
        using var ui = new UiFixture();
        var field = MakeInput(ui, ContentType.EmailAddress, Vector2.Zero);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Frame();
        // The placeholder shows while the field is empty.
        Assert.True(field.Placeholder!.Enabled);

        ui.Host.Input.Type("ab");                     // not focused yet: ignored
        ui.Frame(3);
        Assert.Equal("", field.Value);

        ui.Click(UiFixture.ScreenCentre(field.GetComponent<RectTransform>()!));
        Assert.True(field.IsFocused);
        ui.Host.Input.Type("me@@x.com").PressKey(KeyCode.Backspace).PressKey(KeyCode.LeftArrow).Type("m");
        ui.Frame(16);
        Assert.Equal("me@x.cmo", field.Value);
        Assert.Equal("me@x.cmo", field.TextComponent!.Value);
        Assert.False(field.Placeholder.Enabled);

        // Return ends the edit and reports the final text once.
        ui.Host.Input.PressKey(KeyCode.Return);
        ui.Frame(3);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "me@x.cmo" }, ended);
    }

    [Fact]
    public void Escape_restores_the_text_and_clicking_elsewhere_ends_the_edit()
    {
        using var ui = new UiFixture();
        var field = MakeInput(ui, ContentType.Standard, Vector2.Zero);
        field.Value = "keep";
        ui.Frame();
        var at = UiFixture.ScreenCentre(field.GetComponent<RectTransform>()!);
        ui.Click(at);
        // Escape throws away what was typed since the field got focus, so "xyz" is gone and "keep"
        // is back.
        ui.Host.Input.Type("xyz").PressKey(KeyCode.Escape);
        ui.Frame(6);
        Assert.Equal("keep", field.Value);
        Assert.False(field.IsFocused);

        ui.Click(at);
        // The result "keep!" also shows that the caret stands at the end after a click. Leaving by
        // a click elsewhere keeps the typed text, unlike Escape.
        ui.Host.Input.Type("!");
        ui.Frame(2);
        ui.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal("keep!", field.Value);
    }

    /// <summary>
    /// Each row feeds a filter something it must drop or change. A phone number loses the letter
    /// and the later plus, an integer keeps a minus only in front, a decimal keeps one point, a
    /// name gets a capital at each word start and small letters elsewhere, and an email address
    /// loses spaces, a second @ and a doubled dot.
    /// </summary>
    [Theory]
    [InlineData(ContentType.PhoneNumber, "+1 (555) 12-3a+", "+1 (555) 12-3")]
    [InlineData(ContentType.IntegerNumber, "-12-3x4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "3.1.4", "3.14")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Name, "jOHN o'neil", "John O'neil")]
    [InlineData(ContentType.EmailAddress, "a b@c@d..e", "ab@cd.e")]
    [InlineData(ContentType.Alphanumeric, "R2-D2!", "R2D2")]
    public void Content_types_filter_what_is_typed(ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = MakeInput(ui, type, Vector2.Zero);
        ui.Frame();
        field.ActivateInputField();
        // Characters go straight to the field, past the input queue, so no frames are needed
        // between them. Activating the field first gives it focus without a click.
        foreach (char c in typed) field.TypeCharacter(c);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Passwords_show_as_stars_and_the_limit_holds()
    {
        using var ui = new UiFixture();
        var field = MakeInput(ui, ContentType.Password, Vector2.Zero);
        // Set before the value, so "secret" is cut to "secr". The field keeps the real text and
        // only the label shows stars, one for each character.
        field.CharacterLimit = 4;
        field.Value = "secret";
        Assert.Equal("secr", field.Value);
        Assert.Equal("****", field.TextComponent!.Value);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_track()
    {
        using var ui = new UiFixture();
        var rt = ui.Box("slider", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
        var fill = UIFactory.Create("fill", rt);
        // The fill spans its parent, so its width depends on its anchors alone; the slider shows
        // its value by moving AnchorMax.X.
        fill.Stretch();
        fill.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frame();
        var left = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(-200, 0));
        // The track runs from -200 to 200 in local units, so -100 is a quarter of the way and
        // gives 25. The end point at 250 lies past the track and must be held at 100.
        var quarter = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(-100, 0));
        var end = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(250, 0));
        ui.Host.Input.Drag(quarter, end, 3);
        ui.Frame(6);
        // The press itself already sets the value, before the pointer moves.
        Assert.Equal(25, values[0]);
        Assert.Equal(100, slider.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
        slider.Value = 40;
        // Setting the value moves the fill without a frame: 40 of 100 is 0.4, or 160 of the 400
        // units.
        Assert.Equal(0.4f, fill.AnchorMax.X, 4);
        Assert.Equal(0.4f * 400, fill.Size.X, 2);
        _ = left;
    }
}
