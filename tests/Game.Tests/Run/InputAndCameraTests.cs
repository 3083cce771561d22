/*
 * Feeds scripted touches, mouse drags, keys and gamepad input into a running level and reads the
 * resulting targetScale, then checks how CameraFollower behaves during a run and after it ends.
 * Running brings the stage to a started run on a long straight level without obstacles. Input
 * changes targetScale, the shape asked for, and the body's own LocalScale follows it only while
 * the game is not paused. The camera tests drive the follower through AccFactor and through
 * notices sent by NotificationCenter.
 */
using System.Numerics;
using Squish.Engine;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>Drags and touches turned into stretching, and the camera rig that follows the actor.</summary>
public class InputAndCameraTests
{
    /// <summary>
    /// The caller owns the returned stage and must dispose it. Touch support is chosen before the
    /// level is reached.
    /// </summary>
    private static RunStage Running(bool touch = false)
    {
        var stage = new RunStage(file: TestLevels.Straight(60));
        stage.Input.TouchSupported = touch;
        stage.ReachLevel();
        stage.Start();
        return stage;
    }

    /// <summary>
    /// A tenth of the screen height asks for a stretch of 2. On a screen 960 pixels high, 12 pixels
    /// are an eighth of that tenth, hence 0.25. Whatever the height gains the width loses, so the
    /// two add up to 2.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.25f)]
    [InlineData(-12f, -0.25f)]
    [InlineData(0f, 0f)]
    public void A_moving_touch_stretches_by_its_share_of_the_screen_height(float pixels, float stretch)
    {
        using var stage = Running(touch: true);
        var from = new Vector2(270, 480);
        stage.Input.TouchDrag(from, from + new Vector2(0, pixels), 1);
        stage.Run(0.2f);
        Assert.Equal(1f + stretch, stage.Actor.targetScale.Y, 3);
        Assert.Equal(1f - stretch, stage.Actor.targetScale.X, 3);
    }

    [Fact]
    public void A_touch_that_stays_still_stretches_nothing_and_only_the_first_finger_counts()
    {
        using var stage = Running(touch: true);
        stage.Input.Then(s =>
        {
            // The second finger's 48 pixels would stretch the body by 1 if they counted, so an
            // unchanged scale shows that they are ignored.
            s.Touches.Add(new Touch(0, new Vector2(100, 400), Vector2.Zero, TouchPhase.Stationary));
            s.Touches.Add(new Touch(1, new Vector2(300, 400), new Vector2(0, 48), TouchPhase.Moved));
        });
        stage.Run(0.1f);
        Assert.Equal(Vector3.One, stage.Actor.targetScale);
        stage.Input.Then(s =>
        {
            // Now the first finger moves down 24 pixels, a quarter of a tenth of the height: 1 -
            // 0.5 = 0.5. The second finger moves up at the same time and must not cancel it.
            s.Touches[0] = new Touch(0, new Vector2(100, 376), new Vector2(0, -24), TouchPhase.Moved);
            s.Touches[1] = new Touch(1, new Vector2(300, 500), new Vector2(0, 52), TouchPhase.Moved);
        });
        stage.Run(0.1f);
        Assert.Equal(0.5f, stage.Actor.targetScale.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 1000)]
    public void A_mouse_drag_stretches_only_while_held_and_by_its_share_of_the_window_as_a_finger_does(int width, int height)
    {
        using var stage = Running();
        stage.Host.SetScreenSize(width, height);
        var from = new Vector2(width / 2f, height / 2f);
        // The pointer travels 40 pixels with no button held. The drag further down starts from
        // this spot, so those 40 pixels are not part of its length.
        stage.Input.MoveMouse(from).MoveMouse(from + new Vector2(0, 40));
        stage.Run(0.1f);
        Assert.Equal(Vector3.One, stage.Actor.targetScale);
        // A fortieth of the window's height, up: a quarter of the tenth that asks for a stretch of 2.
        stage.Input.PressMouse().MoveMouse(from + new Vector2(0, 40 + height / 40f));
        stage.Run(0.1f);
        Assert.Equal(1.5f, stage.Actor.targetScale.Y, 3);
        Assert.Equal(0.5f, stage.Actor.targetScale.X, 3);
    }

    // Held keys, the D-pad and the stick stretch at a steady rate: the tallest (or flattest) shape a quarter of a second from rest.
    [Theory]
    [InlineData("up", 0.125f, 1.4f)]
    [InlineData("w", 0.25f, 1.8f)]
    [InlineData("down", 0.125f, 0.6f)]
    [InlineData("s", 1f, 0.2f)]
    [InlineData("dpad-up", 0.25f, 1.8f)]
    [InlineData("stick-half-down", 0.25f, 0.6f)]
    public void Held_keys_and_the_gamepad_stretch_steadily_while_held(string control, float seconds, float height)
    {
        // Full input changes the height by 3.2 per second: 0.125 s gives 0.4 and 0.25 s gives 0.8.
        // Half a stick gives half the rate, so 0.25 s takes 1 down to 0.6. A whole second on "s"
        // would go far below zero, and shows that the shape stops at 0.2.
        using var stage = Running();
        Action<bool> hold = control switch
        {
            "up" => h => stage.Input.HoldKey(KeyCode.UpArrow, h),
            "w" => h => stage.Input.HoldKey(KeyCode.W, h),
            "down" => h => stage.Input.HoldKey(KeyCode.DownArrow, h),
            "s" => h => stage.Input.HoldKey(KeyCode.S, h),
            "dpad-up" => h => stage.Input.ConnectGamepad(true).HoldGamepadButton(GamepadButton.DpadUp, h),
            _ => h => stage.Input.ConnectGamepad(true).MoveStick(h ? new Vector2(0, -0.5f) : Vector2.Zero),
        };
        hold(true);
        // The press lands in the next frame; each frame of holding stretches by the frame's share of the rate.
        stage.Run(seconds);
        hold(false);
        // Time goes on after the release to show that the shape stays where it was let go.
        stage.Run(0.3f);
        // Compared to one decimal, since a frame more or less of holding shifts the height
        // slightly.
        Assert.Equal(height, stage.Actor.targetScale.Y, 1);
        Assert.Equal(2f - height, stage.Actor.targetScale.X, 1);
    }

    [Fact]
    public void Drags_during_the_pause_change_the_shape_the_body_takes_once_the_pause_ends()
    {
        using var stage = Running();
        stage.LevelModel.pause = true;
        var z = stage.Actor.Transform.Position.Z;
        stage.Input.Drag(new Vector2(270, 480), new Vector2(270, 480 + Screen.Height / 40f), 2);
        stage.Run(0.3f);
        // The drag is taken in during the pause, but only as the shape asked for; the body's scale
        // and position stay put.
        Assert.Equal(1.5f, stage.Actor.targetScale.Y, 3);
        Assert.Equal(Vector3.One, stage.Actor.Transform.LocalScale);
        Assert.Equal(z, stage.Actor.Transform.Position.Z);
        stage.LevelModel.pause = false;
        stage.Run(0.2f);
        Assert.Equal(1.5f, stage.Actor.Transform.LocalScale.Y, 2);
        Assert.True(stage.Actor.Transform.Position.Z > z);
    }

    [Fact]
    public void The_rig_follows_the_actor_and_the_speed_effect_runs_while_the_run_is_fast()
    {
        using var stage = Running();
        var follower = EngineObject.FindObjectOfType<CameraFollower>()!;
        var effect = follower.speedupEffect!;
        stage.Run(2f);
        Assert.True(Vector3.Distance(follower.Transform.Position, stage.Actor.Transform.Position) < 0.6f);
        Assert.False(effect.IsPlaying);

        stage.ActorModel.AccFactor = 1.5f;
        // Checked without running a frame: setting AccFactor switches the effect at once.
        Assert.True(effect.IsPlaying);
        stage.Run(0.5f);
        int streaks = effect.ParticleCount;
        Assert.True(streaks > 10);
        // Another factor above 1 keeps it running as it is.
        stage.ActorModel.AccFactor = 1.3f;
        Assert.True(effect.IsPlaying);
        stage.ActorModel.AccFactor = 1f;
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void After_a_clear_the_camera_pulls_back_stops_following_and_orbits()
    {
        using var stage = Running();
        var follower = EngineObject.FindObjectOfType<CameraFollower>()!;
        var camera = follower.followCamera!.Transform;
        // Speeds up first so that the effect is playing; otherwise finding it stopped after the
        // clear would prove nothing.
        stage.ActorModel.AccFactor = 1.5f;
        stage.Run(0.5f);
        var before = camera.LocalPosition;
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE);
        Assert.False(follower.followRotate);
        Assert.False(follower.speedupEffect!.IsPlaying);
        // Turning with the actor ends at once, while following its position goes on until the
        // pull-back is over.
        Assert.True(follower.followMove);
        stage.Run(1.9f);
        Assert.False(follower.followMove);
        var back = camera.LocalPosition - before;
        Assert.Equal(0.5f, back.Length(), 2);
        // A negative product with the camera's own forward axis means that the half unit was
        // travelled backwards.
        Assert.True(Vector3.Dot(back, Vector3.Transform(Vector3.UnitZ, camera.LocalRotation)) < 0);
        var yaw = follower.Transform.EulerAngles.Y;
        stage.Run(2.5f);
        // A turn of 360 degrees every 25 s, the other way round: 36 degrees in 2.5 s.
        float turned = (yaw - follower.Transform.EulerAngles.Y + 360f) % 360f;
        // The yaw falls, so old minus new is the turn, and adding 360 before the remainder handles
        // the wrap: from 10 to 334 degrees gives 36. The comparison is to whole degrees.
        Assert.Equal(36f, turned, 0);
    }

    [Fact]
    public void After_a_game_over_the_camera_keeps_following_the_body_but_no_longer_turns()
    {
        using var stage = Running();
        var follower = EngineObject.FindObjectOfType<CameraFollower>()!;
        stage.ActorModel.AccFactor = 1.5f;
        NotificationCenter.Instance.Emit(NoticeEvent.GAME_OVER);
        Assert.False(follower.followRotate);
        // Unlike after a clear, the position is still followed, so the falling body stays in view.
        Assert.True(follower.followMove);
        Assert.False(follower.speedupEffect!.IsPlaying);
    }
}
