/*
 * Exercises an input field holding text wider than itself and a drop-down whose list opens over
 * that field. Build makes the same form for the three tests. Two of them run headless, queue input
 * through ui.Host.Input and need enough frames for it to play out. The third runs a real window,
 * where Driver counts frames and acts at fixed ones, and then inspects pixels of the screenshot.
 * Those pixel checks depend on the positions, sizes and colours set in Build, so change them
 * together.
 */
using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.UI;
using Squish.Tests.Shared;

namespace Squish.Engine.Tests.UI;

/// <summary>Long text in an input field stays inside it, and an opened drop-down covers the popup it belongs to.</summary>
public class TextFieldTests
{
    /// <summary>
    /// Has to be wider than the field's text area at font size 44, or there would be nothing to
    /// scroll.
    /// </summary>
    private const string LongMail = "a.very.long.mail.address.for.payouts@example-mail-provider.com";

    sealed class Parts
    {
        public required InputField Mail;
        public required Dropdown Countries;
        public required RectTransform Panel;
    }

    static Parts Build()
    {
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.Create("panel", canvas.RectTransform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1100));
        panel.GameObject.AddComponent<Image>().Color = new Color(1f, 0.95f, 0.85f);
        // The drop-down sits above the field, so its list opens down over the field and the text in it.
        var drop = UIFactory.Create("countries", panel).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(600, 110));
        drop.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.95f);
        var countries = drop.GameObject.AddComponent<Dropdown>();
        countries.ItemHeight = 100;
        countries.MaxVisibleItems = 5;
        countries.ListColor = new Color(0.3f, 0.6f, 0.95f);
        countries.AddOptions(new[] { "Austria", "Belgium", "Chile", "Denmark", "Egypt", "France", "Ghana" });

        // Spans y 45 to 155 around the panel's centre. The drop-down ends at 245 and its list
        // shows 5 items of 100 units, enough to reach down past the field.
        var rt = UIFactory.Create("mail", panel).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(600, 110));
        rt.GameObject.AddComponent<Image>().Color = Color.White;
        var label = UIFactory.Create("text", rt);
        // Leaves 30 units free at either side, so 540 of the field's 600 remain for text.
        label.Stretch(30, 0, 30, 0);
        var field = rt.GameObject.AddComponent<InputField>();
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 44;
        text.Color = new Color(0.1f, 0.1f, 0.1f);
        text.Alignment = TextAnchor.MiddleLeft;
        // Keeps the address on one line, so it can slide sideways instead of wrapping.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.ContentType = ContentType.EmailAddress;
        return new Parts { Mail = field, Countries = countries, Panel = panel };
    }

    [Fact]
    public void A_long_address_slides_to_keep_the_caret_in_view_and_shows_its_start_after_the_edit()
    {
        using var ui = new UiFixture();
        var parts = Build();
        ui.Frame();
        parts.Mail.ActivateInputField();
        ui.Host.Input.Type(LongMail);
        // Allows one frame per typed character, with two to spare.
        ui.Frame(LongMail.Length + 2);
        Assert.Equal(LongMail, parts.Mail.Value);
        Assert.True(parts.Mail.TextScroll > 100, $"scrolled {parts.Mail.TextScroll}");
        // The caret (at the end) is inside the field.
        var label = parts.Mail.TextComponent!;
        // The last character's x plus its advance is the end of the text, where the caret stands
        // after typing. The index throws if no character has been placed yet.
        var last = label.PlacedCharacters[^1];
        var field = UISystem.ScreenBounds(parts.Mail.GetComponent<RectTransform>()!);
        var caret = RectTransformUtility.LocalPointToScreenPoint(label.RectTransform, new Vector2(last.X + last.Advance, 0));
        Assert.True(caret.X > field.XMin && caret.X < field.XMax, $"caret at {caret.X} in {field}");

        ui.Host.Input.PressKey(KeyCode.Home);
        ui.Frame(3);
        Assert.Equal(0f, parts.Mail.TextScroll);
        // End takes the caret back to the far end first, so the final 0 shows that ending the edit
        // with Return resets the scroll.
        ui.Host.Input.PressKey(KeyCode.End).PressKey(KeyCode.Return);
        ui.Frame(5);
        Assert.False(parts.Mail.IsFocused);
        Assert.Equal(0f, parts.Mail.TextScroll);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_an_open_country_list_and_a_drag_picks_nothing()
    {
        using var ui = new UiFixture();
        var parts = Build();
        // Brings the list to 37 options with 5 visible at a time, so there is plenty to scroll.
        parts.Countries.AddOptions(Enumerable.Range(1, 30).Select(i => $"Country {i}"));
        ui.Frame();
        parts.Countries.Show();
        ui.Frame(2);
        // Build adds no ScrollRect, so the one found belongs to the opened list. Its position runs
        // from 1 at the top towards 0 at the bottom, which is why the later values must get
        // smaller.
        var scroll = EngineObject.FindObjectOfType<ScrollRect>()!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var list = UISystem.ScreenBounds(scroll.GetComponent<RectTransform>()!);

        // Over the list, the wheel turned down shows what lies further down.
        ui.Host.Input.MoveMouse(list.Center).Then(s => s.MouseScroll = new Vector2(0, -2));
        ui.Frame(3);
        float afterWheel = scroll.VerticalNormalizedPosition;
        Assert.True(afterWheel < 0.99f, $"after the wheel {afterWheel}");

        // Dragging up moves on further; the release of a drag chooses no country.
        ui.Host.Input.Drag(list.Center - new Vector2(0, 60), list.Center + new Vector2(0, 90), frames: 6);
        // The drag is spread over 6 frames, so 10 leave time for its release to be handled before
        // the checks.
        ui.Frame(10);
        Assert.True(scroll.VerticalNormalizedPosition < afterWheel - 0.05f, $"after the drag {scroll.VerticalNormalizedPosition}");
        // A release taken for a click would pick a country, which would close the list or change
        // Value from its initial 0.
        Assert.True(parts.Countries.IsExpanded);
        Assert.Equal(0, parts.Countries.Value);
    }

    /// <summary>Needs a display (run the tests under xvfb-run).</summary>
    [SkippableFact]
    public void In_the_window_the_text_stays_in_its_field_and_the_open_list_covers_it()
    {
        Display.Require();
        string path = Display.ScreenshotPath("ui-text-field.png");
        Parts? parts = null;
        int frame = 0;
        var boot = new GameBoot
        {
            FirstScene = "form",
            Register = () => SceneLoader.Register("form", _ =>
            {
                parts = Build();
                // Step shares the frame counter and parts with the test. It fills the field at
                // frame 2 and opens the list at frame 4, both well before the run ends at 12.
                new GameObject("driver").AddComponent<Driver>().Step = () =>
                {
                    frame++;
                    // The characters are handed to the field directly, without going through the
                    // keyboard.
                    if (frame == 2) { parts.Mail.ActivateInputField(); foreach (var c in LongMail) parts.Mail.TypeCharacter(c); }
                    if (frame == 4) parts.Countries.Show();
                };
            }),
        };
        int exit = WindowHost.Run(boot, new WindowOptions { Width = 540, Height = 960, Frames = 12, ScreenshotPath = path, FixedFrameTime = 1 / 60f });
        Assert.Equal(0, exit);
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // Both window ratios are 0.5 here, so s is 0.5. X and Y turn canvas units around the
        // centre into pixels, and Y subtracts because image rows count down: X(310) is 425 and
        // Y(100) is 430.
        var s = Canvas.ComputeScale(new Vector2(540, 960), new Vector2(1080, 1920), 0.5f);
        int X(float ui) => (int)(270 + ui * s);
        int Y(float ui) => (int)(480 - ui * s);
        // Either side of the field but inside the panel: only the panel's cream, no dark text running out.
        foreach (var (from, to) in new[] { (-420f, -310f), (310f, 420f) })
            for (int x = X(from); x < X(to); x++)
            {
                // The strips run from x 60 to 115 and from 425 to 480. The field's edges are at
                // 120 and 420 and the panel's at 55 and 485, which keeps the samples 5 pixels
                // clear of them.
                var p = image.GetPixel(x, Y(100));
                Assert.True(p.Red > 200 && p.Green > 190, $"at {x}: {p}");
            }
        // The open list lies over the field: its blue covers where the text is.
        var over = image.GetPixel(X(-200), Y(100));
        // High blue with low red fits the list's colour: the white field would fail on red, and
        // the dark text on blue.
        Assert.True(over.Blue > 180 && over.Red < 150, $"list over the field {over}");
    }

    /// <summary>
    /// Runs a callback from Update, for a test whose frames are driven by the window host. With
    /// Step unset it does nothing, so the component can be added before Step is assigned.
    /// </summary>
    sealed class Driver : Behaviour
    {
        public Action? Step;
        protected internal override void Update() => Step?.Invoke();
    }
}
