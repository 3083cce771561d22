/*
 * Checks that touches can stand in for the mouse, but only while the static switch is on. Input is
 * queued on the host and takes effect as frames are stepped.
 */
using System.Numerics;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class TouchAsMouseTests
{
    [Fact]
    public void The_first_touch_moves_the_pointer_and_holds_the_left_button_while_switched_on()
    {
        using var host = new HeadlessHost();
        Input.SimulateMouseWithTouches = true;
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            seen.Add($"{Input.MousePosition.X},{Input.MousePosition.Y} held={Input.GetMouseButton(0)} down={Input.GetMouseButtonDown(0)} up={Input.GetMouseButtonUp(0)}");
        }

        host.Input.TouchDown(new Vector2(10, 20));
        host.Input.TouchMove(new Vector2(30, 20));
        host.Input.TouchUp();
        // The three queued touches are played one per frame. The fourth frame shows that the
        // release is reported for one frame only and the pointer stays at 30,20.
        for (var i = 0; i < 4; i++) Frame();

        Assert.Equal(new[]
        {
            "10,20 held=True down=True up=False",
            "30,20 held=True down=False up=False",
            "30,20 held=False down=False up=True",
            "30,20 held=False down=False up=False",
        }, seen);
    }

    [Fact]
    public void Switched_off_touches_leave_the_mouse_alone_and_a_real_press_is_never_released_by_touch()
    {
        using var host = new HeadlessHost();
        host.Input.TouchDown(new Vector2(10, 20));
        host.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(Vector2.Zero, Input.MousePosition);

        // The switch goes on with a touch already down that never pressed the button, so lifting
        // it must not release the real press that follows.
        Input.SimulateMouseWithTouches = true;
        host.Input.TouchUp();
        host.Input.PressMouse();
        host.RunFrames(3);
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void A_new_host_starts_with_touches_as_touches_only()
    {
        // The switch is static, so a value left by an earlier host would carry over unless a new
        // host cleared it.
        using (new HeadlessHost()) Input.SimulateMouseWithTouches = true;
        using var host = new HeadlessHost();
        Assert.False(Input.SimulateMouseWithTouches);
    }
}
