/*
 * Runs the engine without a window and checks what game code sees when scripted mouse, touch and
 * keyboard input is played into it. A test queues its gestures on the host's input, adds a probe
 * to a game object and then steps a fixed number of frames. The probe copies the input state into
 * its lists during each update, so the assertions compare whole sequences and not only the final
 * state. Gestures are queued before the frames run, and the expected lists depend on how many
 * frames each gesture takes.
 */
using System.Numerics;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Devices;

/// <summary>Writes down what the input API reports each frame.</summary>
public sealed class InputProbe : Behaviour
{
    public readonly List<float> MouseY = new();
    /// <summary>
    /// Filled only in frames that have a touch, so an index here counts touch frames, while an
    /// index in MouseY counts all updates.
    /// </summary>
    public readonly List<(int Count, TouchPhase Phase, Vector2 Delta)> Touches = new();
    public readonly List<string> Buttons = new();
    public string Typed = "";

    protected internal override void Update()
    {
        MouseY.Add(Engine.Input.GetAxis("Mouse Y"));
        if (Engine.Input.TouchCount > 0)
        {
            var t = Engine.Input.GetTouch(0);
            Touches.Add((Engine.Input.TouchCount, t.Phase, t.DeltaPosition));
        }
        // Press and release are tested separately, so a click that begins and ends inside one
        // frame would still record both, press first.
        if (Engine.Input.GetMouseButtonDown(0)) Buttons.Add("down");
        if (Engine.Input.GetMouseButtonUp(0)) Buttons.Add("up");
        Typed += Engine.Input.InputString;
    }
}

public class InputTests
{
    [Fact]
    public void A_scripted_mouse_drag_reads_through_the_mouse_y_axis()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<InputProbe>();
        host.Input.Drag(new Vector2(100, 200), new Vector2(100, 300), frames: 4);
        host.RunFrames(7);
        // Press, four moves of 25 px up (axis 0.1 per pixel), release, nothing.
        Assert.Equal(new[] { 0f, 2.5f, 2.5f, 2.5f, 2.5f, 0f, 0f }, probe.MouseY.Select(v => MathF.Round(v, 4)));
        Assert.Equal(new[] { "down", "up" }, probe.Buttons);
        Assert.Equal(new Vector2(100, 300), Engine.Input.MousePosition);
        Assert.False(Engine.Input.GetMouseButton(0));
    }

    [Theory]
    [InlineData(960)]
    [InlineData(480)]
    public void A_pointer_axis_counted_in_window_heights_reads_the_same_share_at_any_size(int height)
    {
        using var host = new HeadlessHost();
        host.SetScreenSize(height / 2, height);
        // The axis is 40 per window height. At 960 the drag is 96 px in two moves, so each is 48 /
        // 960 * 40 = 2; at 480 each is 24 / 480 * 40 = 2.
        Engine.Input.Axes.Set("Mouse Y", 40f, AxisUnit.ScreenHeights);
        var probe = new GameObject("p").AddComponent<InputProbe>();
        // A tenth of the window in two moves.
        host.Input.Drag(new Vector2(10, 10), new Vector2(10, 10 + height / 10f), frames: 2);
        host.RunFrames(4);
        Assert.Equal(new[] { 0f, 2f, 2f, 0f }, probe.MouseY.Select(v => MathF.Round(v, 4)));
        Assert.Equal(InputAxes.Default, new InputAxes().Get("Mouse X"));
        Assert.Throws<ArgumentException>(() => Engine.Input.Axes.Set("Jump", 1f, AxisUnit.Pixels));
    }

    [Fact]
    public void A_scripted_touch_drag_reads_through_the_touch_api_and_the_axis()
    {
        using var host = new HeadlessHost();
        host.Input.TouchSupported = true;
        var probe = new GameObject("p").AddComponent<InputProbe>();
        host.Input.TouchDrag(new Vector2(50, 500), new Vector2(50, 440), frames: 3);
        host.RunFrames(6);
        Assert.True(Engine.Input.TouchSupported);
        // The 60 px downward drag is split into three moves of -20. The sixth frame has no touch,
        // which leaves five entries here against six axis values below.
        Assert.Equal(
            new[] { (1, TouchPhase.Began, Vector2.Zero), (1, TouchPhase.Moved, new Vector2(0, -20)), (1, TouchPhase.Moved, new Vector2(0, -20)),
                (1, TouchPhase.Moved, new Vector2(0, -20)), (1, TouchPhase.Ended, Vector2.Zero) },
            probe.Touches);
        Assert.Equal(new[] { 0f, -2f, -2f, -2f, 0f, 0f }, probe.MouseY.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void A_still_finger_reports_stationary_and_a_second_finger_comes_after_the_first()
    {
        using var host = new HeadlessHost();
        host.Input.TouchSupported = true;
        var probe = new GameObject("p").AddComponent<InputProbe>();
        // One step per frame: finger 0 lands, rests, rests while finger 1 lands, moves 20 px, then
        // lifts. A lifted finger still counts in its Ended frame, so the count falls to 1 only in
        // the sixth frame.
        host.Input.TouchDown(new Vector2(10, 10), fingerId: 0).Wait(1)
            .TouchDown(new Vector2(300, 300), fingerId: 1)
            .TouchMove(new Vector2(10, 30), fingerId: 0)
            .TouchUp(fingerId: 0).TouchUp(fingerId: 1);
        host.RunFrames(7);
        Assert.Equal(
            new[] { (1, TouchPhase.Began, Vector2.Zero), (1, TouchPhase.Stationary, Vector2.Zero), (2, TouchPhase.Stationary, Vector2.Zero),
                (2, TouchPhase.Moved, new Vector2(0, 20)), (2, TouchPhase.Ended, Vector2.Zero) },
            probe.Touches.Take(5));
        Assert.Equal(1, probe.Touches[5].Count); // the second finger alone, then lifted
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void Taps_typing_and_keys_arrive_in_their_frames()
    {
        using var host = new HeadlessHost();
        host.Input.TouchSupported = true;
        var probe = new GameObject("p").AddComponent<InputProbe>();
        host.Input.Tap(new Vector2(5, 5)).Type("hi!").PressKey(KeyCode.Return);
        var pressed = new List<int>();
        // Stepping one frame at a time ties the key press to a frame index. Index 5 follows from
        // two frames for the tap (0 and 1) and three for the three typed characters (2 to 4).
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            if (Engine.Input.GetKeyDown(KeyCode.Return)) pressed.Add(i);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, probe.Touches.Select(t => t.Phase));
        Assert.Equal("hi!", probe.Typed);
        Assert.Equal(new[] { 5 }, pressed);
    }

    [Fact]
    public void Screen_size_follows_the_host()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 400, ScreenHeight = 800 });
        Assert.Equal((400, 800), (Screen.Width, Screen.Height));
        host.SetScreenSize(600, 1000);
        Assert.Equal((600, 1000), (Screen.Width, Screen.Height));
    }
}
