/*
 * Drives popups through simulated key and gamepad input and checks who receives it. Build makes a
 * dialog with two fields and two buttons whose clicks land in Form.Log, while KeyProbe polls the
 * input as game code would. Comparing the two records shows whether the dialog used a key or let
 * it through. Input is queued on the host first and takes effect while ui.Frame runs, so
 * assertions follow a few frames later.
 */
using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

/// <summary>Popups worked with the keyboard and the gamepad.</summary>
public class DialogKeyTests
{
    /// <summary>
    /// Plays the part of the game: whatever it sees was not held back by a dialog.
    /// </summary>
    sealed class KeyProbe : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            foreach (var key in new[] { KeyCode.Escape, KeyCode.Space, KeyCode.Return, KeyCode.Tab })
                if (Engine.Input.GetKeyDown(key)) Seen.Add(key.ToString());
            // Checked after the keys, so an Escape that gets through is recorded as "Escape" and
            // then "Cancel", in the order the tests expect.
            if (Engine.Input.GetButtonDown("Cancel")) Seen.Add("Cancel");
        }
    }

    sealed class Form
    {
        public required Dialog Dialog;
        public required InputField Name, Mail;
        public required Button Send, Close;
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// Builds the popup around the centre of its root, with Y growing upwards. From top to bottom
    /// the widgets are close (520), name (300), mail (150) and send (-200), which is the reading
    /// order that Tab follows.
    /// </summary>
    static Form Build(UiFixture ui)
    {
        var root = ui.Box("popup", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1200));
        var dialog = root.GameObject.AddComponent<Dialog>();
        // The text sits on a child inset by 20 at left and right, and it takes no raycasts, so the
        // label doesn't catch pointer hits meant for the field around it.
        InputField Field(string name, float y)
        {
            var rt = ui.Box(name, root, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(600, 100));
            var label = UIFactory.Create("text", rt);
            label.Stretch(20, 0, 20, 0);
            var field = rt.GameObject.AddComponent<InputField>();
            var text = label.GameObject.AddComponent<Text>();
            text.RaycastTarget = false;
            field.TextComponent = text;
            return field;
        }
        var form = new Form
        {
            Dialog = dialog,
            Name = Field("name", 300),
            Mail = Field("mail", 150),
            Send = ui.Button("send", root, new Vector2(0, -200), new Vector2(300, 120)),
            Close = ui.Button("close", root, new Vector2(380, 520), new Vector2(100, 100)),
        };
        form.Send.OnClick.AddListener(() => form.Log.Add("send"));
        // Logs before hiding the popup. A deactivated dialog no longer takes keys, and the tests
        // rely on that for a second Escape.
        form.Close.OnClick.AddListener(() => { form.Log.Add("close"); root.GameObject.SetActive(false); });
        // These two links decide what the keys do: Escape and the pad's B press CloseButton, A
        // presses MainButton, and the first Tab lands on MainButton.
        dialog.CloseButton = form.Close;
        dialog.MainButton = form.Send;
        return form;
    }

    [Fact]
    public void Tab_moves_between_the_fields_typing_goes_into_the_focused_one_and_enter_sends()
    {
        using var ui = new UiFixture();
        var form = Build(ui);
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        ui.Frame();

        // With nothing focused the first Tab goes to the main button; on from there in reading order (wrapping round).
        ui.Host.Input.TapKey(KeyCode.Tab);
        ui.Frame(2);
        Assert.Same(form.Send, form.Dialog.Focused);
        // Send is the lowest widget, so the next Tab wraps round to close at the top and then goes
        // down to name.
        ui.Host.Input.TapKey(KeyCode.Tab);
        ui.Frame(2);
        Assert.Same(form.Close, form.Dialog.Focused);
        ui.Host.Input.TapKey(KeyCode.Tab);
        ui.Frame(2);
        Assert.Same(form.Name, form.Dialog.Focused);
        Assert.True(form.Name.IsFocused);
        // Sends the space as a key press and as a typed character, as a real keyboard does. The
        // field must take the character without the key press working a button or reaching the
        // probe.
        ui.Host.Input.Type("Ann").Then(st => { st.SetKey(KeyCode.Space, true); st.Typed.Append(' '); }).HoldKey(KeyCode.Space, false).Type("Lee");
        ui.Frame(10);
        ui.Host.Input.TapKey(KeyCode.Tab);
        ui.Frame(2);
        Assert.False(form.Name.IsFocused);
        Assert.True(form.Mail.IsFocused);
        ui.Host.Input.Type("a@b.c");
        ui.Frame(8);
        Assert.Equal("Ann Lee", form.Name.Value);
        Assert.Equal("a@b.c", form.Mail.Value);
        // Space went into the name as text; Enter ends the edit in the field, the next Enter works the focused widget.
        ui.Host.Input.TapKey(KeyCode.Return);
        ui.Frame(2);
        Assert.False(form.Mail.IsFocused);
        Assert.Empty(form.Log);
        // Tab goes on from mail to send, the next widget down, and Enter then presses it.
        ui.Host.Input.TapKey(KeyCode.Tab).TapKey(KeyCode.Return);
        ui.Frame(3);
        Assert.Same(form.Send, form.Dialog.Focused);
        Assert.Equal(new[] { "send" }, form.Log);
        // The probe ran throughout, so its record shows that the dialog kept both keys from the
        // game.
        Assert.DoesNotContain("Tab", probe.Seen);
        Assert.DoesNotContain("Space", probe.Seen);
    }

    [Fact]
    public void Escape_and_the_pads_b_press_the_close_button_and_stop_there_and_without_a_dialog_they_reach_the_game()
    {
        using var ui = new UiFixture();
        var form = Build(ui);
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        ui.Frame();
        ui.Host.Input.TapKey(KeyCode.Escape);
        ui.Frame(2);
        Assert.Equal(new[] { "close" }, form.Log);
        Assert.Empty(probe.Seen);
        // The popup is hidden by now, so the same key passes through to the probe.
        ui.Host.Input.TapKey(KeyCode.Escape);
        ui.Frame(2);
        Assert.Equal(new[] { "Escape", "Cancel" }, probe.Seen);

        // Opened again, the pad's B closes it; A presses its main button.
        form.Dialog.GameObject.SetActive(true);
        // A is pressed before B because B hides the popup, after which A would have no dialog to
        // act on.
        ui.Host.Input.ConnectGamepad(true).PressGamepadButton(GamepadButton.A).PressGamepadButton(GamepadButton.B);
        ui.Frame(6);
        Assert.Equal(new[] { "close", "send", "close" }, form.Log);
        // The record is unchanged since the second Escape, so neither pad button leaked through as
        // Cancel.
        Assert.Equal(new[] { "Escape", "Cancel" }, probe.Seen);
    }

    [Fact]
    public void The_dialog_opened_last_takes_the_keys_and_the_focus_ring_follows_the_focus()
    {
        using var ui = new UiFixture();
        var under = Build(ui);
        var over = Build(ui);
        // Hidden for one frame and shown again, so that this dialog is clearly the last one
        // opened.
        over.Dialog.GameObject.SetActive(false);
        ui.Frame();
        over.Dialog.GameObject.SetActive(true);
        ui.Host.Input.TapKey(KeyCode.DownArrow);
        ui.Frame(2);
        Assert.Null(under.Dialog.Focused);
        // With nothing focused an arrow key behaves like the first Tab and picks the main button.
        Assert.Same(over.Send, over.Dialog.Focused);
        // The ring is looked up as a child of the focused button, so finding it there shows that
        // it moved to that widget.
        var ring = over.Send.Transform.Find("FocusRing")!;
        Assert.True(ring.GameObject.ActiveInHierarchy);
        var ringBounds = UISystem.ScreenBounds(ring.GameObject.GetComponent<RectTransform>()!);
        var buttonBounds = UISystem.ScreenBounds(over.Send.GetComponent<RectTransform>()!);
        // The ring must reach past the button, which is checked at the left and top edges.
        Assert.True(ringBounds.XMin < buttonBounds.XMin && ringBounds.YMax > buttonBounds.YMax, $"ring {ringBounds} around {buttonBounds}");

        ui.Host.Input.TapKey(KeyCode.Escape);
        ui.Frame(2);
        Assert.Equal(new[] { "close" }, over.Log);
        // One Escape closes only the top dialog; the one below must not react to the same press.
        Assert.Empty(under.Log);
        // The ring moves to the dialog now on top once something there takes the focus.
        ui.Host.Input.TapKey(KeyCode.UpArrow);
        ui.Frame(2);
        Assert.NotNull(under.Dialog.Focused);
        Assert.True(under.Dialog.Focused!.Transform.Find("FocusRing")!.GameObject.ActiveInHierarchy);
    }
}
