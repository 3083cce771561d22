/*
 * Plays runs from start to popup to the next scene, using the actor and level pieces instead of
 * emitted notices. A test gives RunStage a small level file, reaches the level, starts it and
 * pumps frames until a popup opens, then presses its button. A change of scene is recognised by
 * the first HUD dying and a new one showing the expected level label.
 */
using System.Diagnostics;
using Squish.Engine;
using Squish.Game.Content;
using Squish.Game.Tests.Run;
using Vantor;

namespace Squish.Game.Tests.Hud;

/// <summary>Whole runs in the game scene as the program builds it, offline: each way out leads back into "game".</summary>
public class RunLoopTests
{
    /// <summary>
    /// Searched for on each use, so after a reload it gives the new scene's HUD; tests keep the old
    /// one in a local to see it go.
    /// </summary>
    private static GameHud Hud => EngineObject.FindObjectOfType<GameHud>()!;

    // Requests to the absent server fail over real sockets, so real time passes while waiting.
    private static void pump(RunStage stage, Func<bool> condition, double seconds = 30)
    {
        // The limit is in real time, however many frames are stepped. The condition is tested
        // before each step, so one that already holds costs no frame.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out");
            stage.Step();
            // The short sleep gives the socket work time to proceed between bursts of frames.
            if (watch.ElapsedMilliseconds % 4 == 0) Thread.Sleep(1);
        }
    }

    private static void press(Squish.Engine.UI.Button? button)
    {
        // Press is a direct call with no pointer position, so this check is what ties it to a
        // button the player could see.
        Assert.True(button.IsAlive() && button.GameObject.ActiveInHierarchy);
        button.Press();
    }

    [Fact]
    public void A_cleared_run_opens_the_clear_popup_and_its_claim_enters_the_next_level()
    {
        using var stage = new RunStage(file: TestLevels.Straight(12, new LevelPiece { Type = PieceTypes.Finish, Z = 6 }));
        stage.ReachLevel();
        var first = Hud;
        Assert.Equal("LEVEL 1", first.textLevel!.Value);
        stage.Start();
        pump(stage, () => first.clearLayer!.ActiveSelf);
        // The next level is already saved when the popup opens, before the claim is pressed.
        Assert.Equal(2, ArchiveManager.Instance.GetValue(ArchiveKeys.CURRENT_LEVEL, 0));
        Assert.False(first.awardList!.GameObject.ActiveSelf);

        press(first.clearLayer!.GetComponent<ClearLayer>()!.buttonGet);
        // IsAlive comes before the label is read because there may be no HUD while the scenes
        // change. The label is waited for too, as it is filled in after the build.
        pump(stage, () => !first.IsAlive() && Hud.IsAlive() && Hud.textLevel!.Value == "LEVEL 2");
        Assert.False(Hud.clearLayer!.ActiveSelf);
    }

    [Fact]
    public void A_death_without_a_video_goes_to_the_fail_popup_which_replays_the_level()
    {
        var file = TestLevels.Straight(4);
        file.Segments[0].Pieces.RemoveAll(p => p.Type == PieceTypes.Finish);
        file.Segments[0].Pieces.Add(new LevelPiece { Type = PieceTypes.Finish, Z = 0.2f });
        using var stage = new RunStage(file: file);
        stage.Count(NoticeEvent.GAME_OVER);
        stage.ReachLevel();
        var first = Hud;
        stage.Start();
        pump(stage, () => first.failLayer!.ActiveSelf);
        Assert.False(first.reviveLayer!.ActiveSelf);
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));

        press(first.failLayer!.GetComponent<FailLayer>()!.buttonContinue);
        pump(stage, () => !first.IsAlive() && Hud.IsAlive() && Hud.textLevel!.Value == "LEVEL 1");
        // Failing leaves the saved level at 1, so the replay is of the same level.
        Assert.Equal(1, ArchiveManager.Instance.GetValue(ArchiveKeys.CURRENT_LEVEL, 0));
    }

    [Fact]
    public void The_pause_popup_holds_the_running_actor_still_until_resumed()
    {
        using var stage = new RunStage(file: TestLevels.Straight(60));
        stage.ReachLevel();
        stage.Start();
        stage.Run(2.5f);
        press(Hud.buttonPause);
        // One frame lets the pause take hold before the position is sampled.
        stage.Step();
        var held = stage.Actor.Transform.Position;
        stage.Run(1f);
        Assert.Equal(held.Z, stage.Actor.Transform.Position.Z, 3);

        press(Hud.pauseLayer!.GetComponent<PauseLayer>()!.buttonResume);
        stage.Run(0.5f);
        Assert.True(stage.Actor.Transform.Position.Z > held.Z + 0.5f);
    }
}
