using System.Numerics;
using Squish.Engine.Hosting;
using Squish.Engine.Tests.UI;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.Devices;

public class DeviceEdgeTests
{
    // Changes as the devices reported them between frames ("L+" left button down, "K-Space" Space up), and
    // what each following frame then reports: downs and ups of that frame, "held" for what stays down after it.
    [Theory]
    [InlineData("L+ L-", "L+ L- | ")]
    [InlineData("L+ L- L+ L-", "L+ L- | L+ L- | ")]
    [InlineData("L+", "L+ held L | held L")]
    [InlineData("L+ K+Space K-Space L-", "L+ K+Space K-Space L- | ")]
    [InlineData("K+Space K-Space K+Space", "K+Space K-Space | K+Space held Space | held Space")]
    [InlineData("L+ L- K+Space", "L+ L- K+Space held Space | held Space")]
    [InlineData("L+ L- L+ K+Space", "L+ L- | L+ K+Space held L held Space | held L held Space")]
    public void Each_frame_takes_changes_up_to_a_controls_release_and_keeps_the_rest(string reported, string frames)
    {
        var edges = new InputEdges();
        foreach (var change in reported.Split(' '))
        {
            bool held = change[1] == '+';
            if (change[0] == 'L') edges.Button(0, held);
            else edges.Key(Enum.Parse<KeyCode>(change[2..]), held);
        }
        var state = new InputState();
        var seen = new List<string>();
        foreach (var _ in frames.Split('|'))
        {
            state.BeginFrame();
            edges.ApplyTo(state);
            var parts = new List<string>();
            // In the order the changes were reported, as the queue keeps it.
            foreach (var change in reported.Split(' ').Distinct())
            {
                bool down = change[1] == '+';
                bool happened = change[0] == 'L'
                    ? (down ? state.ButtonDown[0] : state.ButtonUp[0])
                    : (down ? state.KeyDown[(int)Enum.Parse<KeyCode>(change[2..])] : state.KeyUp[(int)Enum.Parse<KeyCode>(change[2..])]);
                if (happened) parts.Add(change);
            }
            if (state.ButtonHeld[0]) parts.Add("held L");
            if (state.KeyHeld[(int)KeyCode.Space]) parts.Add("held Space");
            seen.Add(string.Join(" ", parts));
        }
        Assert.Equal(frames.Split('|').Select(f => f.Trim()), seen);
        Assert.Equal(0, edges.Pending);
    }

    [Theory]
    [InlineData(540, 960, 0, 540)]      // exactly portrait: the whole window
    [InlineData(540, 1200, 0, 540)]     // narrower than portrait: still the whole window
    [InlineData(1000, 500, 359, 281)]   // wide: a 9:16 column in the middle
    [InlineData(800, 600, 231, 338)]
    [InlineData(1920, 1080, 656, 608)]
    public void The_play_area_is_a_centred_portrait_column_of_the_full_height(int width, int height, int x, int columnWidth)
    {
        var area = PlayArea.Portrait(width, height);
        Assert.Equal(new PlayArea(x, 0, columnWidth, height), area);
        // The window's top-left pixel of the column is the game's top-left; game y points up.
        Assert.Equal(new Vector2(0, height), area.ToGame(new Vector2(x, 0)));
        Assert.Equal(new Vector2(columnWidth / 2f, height / 2f), area.ToGame(new Vector2(x + columnWidth / 2f, height / 2f)));
    }

    public static TheoryData<DesktopRect, DesktopRect> Placements => new()
    {
        // on the monitor: left alone
        { new DesktopRect(100, 50, 540, 960), new DesktopRect(100, 50, 540, 960) },
        // hanging off the right edge: pulled back in
        { new DesktopRect(1500, 100, 540, 960), new DesktopRect(1380, 100, 540, 960) },
        // mostly on the second monitor: kept there, inside it
        { new DesktopRect(1900, -20, 540, 700), new DesktopRect(1920, 0, 540, 700) },
        // on a monitor that is gone: centred on the first one
        { new DesktopRect(5000, 3000, 540, 960), new DesktopRect(690, 60, 540, 960) },
        // taller than its monitor: shrunk to it
        { new DesktopRect(2000, 0, 600, 1500), new DesktopRect(2000, 0, 600, 1024) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_window_is_put_wholly_onto_a_monitor_that_is_there(DesktopRect remembered, DesktopRect placed)
    {
        var monitors = new[] { new DesktopRect(0, 0, 1920, 1080), new DesktopRect(1920, 0, 1280, 1024) };
        Assert.Equal(placed, WindowPlacement.ClampOnto(remembered, monitors));
    }

    [Fact]
    public void The_window_placement_survives_a_round_trip_through_the_preferences()
    {
        using var host = new HeadlessHost();
        Assert.Null(WindowPlacement.Load());
        new WindowPlacement(new DesktopRect(-300, 40, 700, 900), Fullscreen: true).Save();
        Assert.Equal(new WindowPlacement(new DesktopRect(-300, 40, 700, 900), true), WindowPlacement.Load());
        PlayerPrefs.SetInt(WindowPlacement.WidthKey, 10);
        Assert.Null(WindowPlacement.Load());
    }

    [Fact]
    public void The_vertical_axis_follows_keys_d_pad_and_stick_and_the_named_buttons_follow_keys_and_pad()
    {
        using var host = new HeadlessHost();
        var frames = new List<(float Vertical, bool Submit, bool Cancel)>();
        host.Input.HoldKey(KeyCode.W, true).HoldKey(KeyCode.W, false)
            .HoldKey(KeyCode.DownArrow, true).HoldKey(KeyCode.DownArrow, false)
            .ConnectGamepad(true)
            .MoveStick(new Vector2(0, 0.1f))    // inside the dead zone
            .MoveStick(new Vector2(0.3f, -0.6f))
            .MoveStick(Vector2.Zero)
            .HoldGamepadButton(GamepadButton.DpadUp, true).HoldGamepadButton(GamepadButton.DpadUp, false)
            .TapKey(KeyCode.Space).TapKey(KeyCode.Return).PressGamepadButton(GamepadButton.A)
            .TapKey(KeyCode.Escape).PressGamepadButton(GamepadButton.B)
            .MoveStick(new Vector2(0, 1f)).ConnectGamepad(false);
        var probe = new GameObject("probe").AddComponent<AxisProbe>();
        probe.Frames = frames;
        host.RunFrames(19);
        Assert.Equal(new[] { 1f, 0f, -1f, 0f, 0f, 0f, -0.6f, 0f, 1f, 0f }, frames.Take(10).Select(f => f.Vertical));
        // Space, Enter and A (pressed in frames 11, 12 and 13) submit; Escape and B (frames 15 and 16) cancel.
        Assert.Equal(new[] { 10, 11, 12 }, frames.Select((f, i) => (f, i)).Where(p => p.f.Submit).Select(p => p.i));
        Assert.Equal(new[] { 14, 15 }, frames.Select((f, i) => (f, i)).Where(p => p.f.Cancel).Select(p => p.i));
        // Pulling the pad out lets the stick go.
        Assert.Equal(0f, frames[^1].Vertical);
        Assert.False(Engine.Input.GamepadConnected);
    }

    sealed class AxisProbe : Behaviour
    {
        public List<(float, bool, bool)> Frames = new();

        protected internal override void Update() =>
            Frames.Add((Engine.Input.GetAxis("Vertical"), Engine.Input.GetButtonDown("Submit"), Engine.Input.GetButtonDown("Cancel")));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_whole_click_on_a_button()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", null, Vector2.Zero, new Vector2(300, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        var at = UiFixture.ScreenCentre(button.GetComponent<RectTransform>()!);
        ui.Host.Input.Then(s => { s.WarpMouse(at); s.SetButton(0, true); s.SetButton(0, false); });
        ui.Frame(2);
        Assert.Equal(1, clicks);
        Assert.False(Engine.Input.GetMouseButton(0));
    }
}
