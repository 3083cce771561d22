/*
 * Checks how the game scene is put together once the whole game has booted into it: the camera's
 * rig, position and view, and the order of the layers on the canvas. Each test calls ReachGame()
 * first, which runs the loading scene to its end and then two frames more.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

namespace Squish.Game.Tests.Game;

public sealed class GameSceneTests
{
    [Fact]
    public void The_main_camera_hangs_behind_and_above_the_start_point_looking_ahead_and_down()
    {
        using var stage = new GameStage();
        stage.ReachGame();

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.NotNull(camera.GetComponent<SkyGradient>());
        Assert.Equal("CameraRig", camera.Transform.Parent!.GameObject.Name);
        Assert.Equal(GameScene.StartPoint, camera.Transform.Parent.Position);
        var position = camera.Transform.Position;
        // Only bounds are checked, not exact values, so the camera can be tuned as long as it
        // stays above, behind and tilted down.
        Assert.True(position.Y > 3 && position.Z < -4, $"camera at {position}");
        var forward = camera.Transform.Forward;
        Assert.True(forward.Z > 0.7f && forward.Y < -0.2f, $"camera looks along {forward}");
        // The start point is in the lower half of the portrait picture, leaving the track ahead in view.
        var start = camera.WorldToScreenPoint(GameScene.StartPoint);
        // Screen Y counts up from the bottom, so 0.1 to 0.5 of the height is the lower half
        // without its edge; at a height of 960 that is 96 to 480.
        Assert.InRange(start.X, Screen.Width * 0.45f, Screen.Width * 0.55f);
        Assert.InRange(start.Y, Screen.Height * 0.1f, Screen.Height * 0.5f);
    }

    [Fact]
    public void The_scene_holds_its_context_and_a_canvas_with_the_overlay_menu_and_popups_in_drawing_order()
    {
        using var stage = new GameStage();
        stage.ReachGame();

        Assert.IsType<GameContext>(SceneContext.Current);
        var canvas = EngineObject.FindObjectOfType<Canvas>()!;
        var root = canvas.Transform;
        // Sibling order decides what is drawn on top, so the names are compared as a sequence:
        // overlay, menu, popups.
        Assert.Equal(
            [UiTemplates.HUD_LAYER, UiTemplates.MENU_LAYER, UiTemplates.POPUP_LAYER],
            Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject.Name));
        Assert.NotNull(root.Find(UiTemplates.MENU_LAYER + "/" + MenuBuilder.MENU)!.GameObject.GetComponent<MainMenuLayer>());
    }
}
