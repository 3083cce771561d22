using Squish.Game.Tests.ServerClient;
using Squish.Engine;

namespace Squish.Game.Tests.Hud;

/// <summary>The revive offer, the fail popup and the pause popup, and the level events around them.</summary>
public class RunEndTests(RewardServerFixture server) : IClassFixture<RewardServerFixture>
{
    /// <summary>
    /// Gives a stage whose run has begun; the caller disposes it. The counters are attached after
    /// the scene opens and before LEVEL_START, so they start at zero for this run. Emitted throws
    /// for a notice that was never counted, so a test that checks another notice must call Count
    /// for it first.
    /// </summary>
    static HudStage Started(RewardServerFixture server, bool videos, int level = 3)
    {
        var stage = HudStage.Live(server, videos, level);
        stage.EnterGame();
        stage.Count(NoticeEvent.REVIVE);
        stage.Count(NoticeEvent.GAME_OVER);
        stage.Emit(NoticeEvent.LEVEL_START);
        return stage;
    }

    [Fact]
    public void Without_a_video_ready_the_revive_offer_closes_at_once_and_the_fail_popup_follows()
    {
        using var stage = Started(server, videos: false);
        stage.Emit(NoticeEvent.WAIT_FOR_REVIVE);

        // No frame is stepped after the notice, so the offer opens, finds no video and declines
        // inside the Emit call. The sound still playing is the sign that it did open.
        Assert.False(HudStage.Shown(stage.Parts.Revive));
        Assert.True(HudStage.Played(ReviveLayer.SHOW_SOUND));
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));
        Assert.True(HudStage.Shown(stage.Parts.Fail));
        Assert.Equal(0, stage.Emitted(NoticeEvent.REVIVE));
        // Contains, not Equal, because the start event of the run is in the file as well.
        Assert.Contains("level3 fail=3", stage.Events());
    }

    [Fact]
    public void The_countdown_runs_out_after_ten_seconds_and_declines_once()
    {
        using var stage = Started(server, videos: true);
        // The offer closes at once when no video is ready, so the countdown can only be watched
        // after a load.
        stage.LoadVideo();
        stage.Emit(NoticeEvent.WAIT_FOR_REVIVE);
        var revive = stage.Parts.Revive;
        Assert.True(HudStage.Shown(revive));
        Assert.Equal(1f, revive.countdown!.FillAmount);
        Assert.Equal("10", revive.countdownSeconds!.Value);

        stage.Run(5f);
        // Run(5f) steps 300 frames of 1/60 second, half of the ten seconds, so the fill is close
        // to 0.5. The range absorbs a frame or two of drift.
        Assert.InRange(revive.countdown.FillAmount, 0.48f, 0.52f);
        Assert.Equal("5", revive.countdownSeconds.Value);
        // 5 + 4.9 = 9.9 seconds, just short of the limit; the 0.2 below carries the total to 10.1
        // and past it.
        stage.Run(4.9f);
        Assert.True(HudStage.Shown(revive));
        Assert.Equal(0, stage.Emitted(NoticeEvent.GAME_OVER));
        stage.Run(0.2f);
        Assert.False(HudStage.Shown(revive));
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));
        Assert.True(HudStage.Shown(stage.Parts.Fail));
        // Eleven seconds outlast a whole countdown, so a timer that kept going or started over
        // would show up as a second GAME_OVER.
        stage.Run(11f);
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));
    }

    [Fact]
    public void Declining_the_offer_ends_the_run_and_its_countdown_with_it()
    {
        using var stage = Started(server, videos: true);
        stage.LoadVideo();
        stage.Emit(NoticeEvent.WAIT_FOR_REVIVE);
        stage.Run(1f);
        // About nine seconds of the countdown are left here, which the ten-second run further down
        // covers.
        stage.Click(stage.Parts.Revive.buttonIgnore!);

        Assert.False(HudStage.Shown(stage.Parts.Revive));
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));
        Assert.True(HudStage.Shown(stage.Parts.Fail));
        // The timer that would have declined a second time has gone with the offer.
        stage.Run(10f);
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));
    }

    [Fact]
    public void The_revive_button_takes_one_press_more_presses_and_the_decline_wait_for_the_video()
    {
        using var stage = Started(server, videos: true);
        stage.LoadVideo();
        stage.Emit(NoticeEvent.WAIT_FOR_REVIVE);
        stage.Run(1f);
        var revive = stage.Parts.Revive;
        // Two presses in one frame, one more and a decline while the video plays.
        revive.buttonRevive!.Press();
        // No frame passes between the two presses, so the button has to refuse the second one
        // itself; it cannot count on being hidden by the next frame.
        revive.buttonRevive.Press();
        stage.Settle();
        revive.buttonRevive.Press();
        revive.buttonIgnore!.Press();
        stage.Settle();
        // The offer stays up while the video plays, and only the outcome of the video closes it.
        Assert.True(HudStage.Shown(revive));
        stage.Watch(toTheEnd: true);
        // Three presses give one REVIVE, and the decline pressed during the video leaves no
        // GAME_OVER behind.
        Assert.Equal(1, stage.Emitted(NoticeEvent.REVIVE));
        Assert.Equal(0, stage.Emitted(NoticeEvent.GAME_OVER));
        Assert.False(HudStage.Shown(revive));
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_video_watched_to_the_end_revives_and_one_closed_early_ends_the_run(bool toTheEnd, int revives, int gameOvers)
    {
        using var stage = Started(server, videos: true);
        // A video longer than what is left of the countdown.
        stage.Sdk.Options.RewardedVideoSeconds = 15;
        stage.LoadVideo();
        stage.Emit(NoticeEvent.WAIT_FOR_REVIVE);
        stage.Run(2f);
        var revive = stage.Parts.Revive;
        stage.Click(revive.buttonRevive!);
        // With the timer hidden the countdown can no longer decline, however long the video lasts.
        Assert.False(HudStage.Shown(revive.countdown));
        // 2 + 9 = 11 seconds since the offer opened, beyond the ten of the countdown, while the
        // 15-second video is still on screen.
        stage.Run(9f);
        Assert.Equal(0, stage.Emitted(NoticeEvent.GAME_OVER));

        stage.Watch(toTheEnd);
        Assert.False(HudStage.Shown(revive));
        Assert.Equal(revives, stage.Emitted(NoticeEvent.REVIVE));
        Assert.Equal(gameOvers, stage.Emitted(NoticeEvent.GAME_OVER));
        // The fail popup goes with GAME_OVER: closed early, gameOvers is 1 and it shows; watched
        // to the end, gameOvers is 0 and it stays hidden.
        Assert.Equal(gameOvers == 1, HudStage.Shown(stage.Parts.Fail));
    }

    [Fact]
    public void The_fail_popup_pulses_its_button_and_replays_the_same_level()
    {
        using var stage = Started(server, videos: false, level: 7);
        // Emitting GAME_OVER directly skips the revive offer, so no video is needed.
        stage.Emit(NoticeEvent.GAME_OVER);
        var fail = stage.Parts.Fail;
        Assert.True(HudStage.Shown(fail));
        stage.Run(0.5f);
        var button = fail.buttonContinue!.Transform;
        // The scale is near 1.2 after half a second and back near 1 after a whole one, so the two
        // samples catch the top and the bottom of a pulse.
        Assert.InRange(button.LocalScale.X, 1.15f, 1.2f);
        stage.Run(0.5f);
        Assert.InRange(button.LocalScale.X, 1f, 1.05f);

        stage.Click(fail.buttonContinue);
        // EnterGame made the first visit and the continue button the second. The popup is read
        // from Parts again below because the local belongs to the scene that was left.
        Assert.Equal(2, stage.Visits);
        Assert.Equal(7, stage.Model.Level);
        Assert.False(HudStage.Shown(stage.Parts.Fail));
        // The whole list is compared in order: the reopened scene has had no LEVEL_START yet, so
        // no second start event may appear.
        Assert.Equal(["level7 start=7", "level7 fail=7"], stage.Events());
    }

    [Fact]
    public void The_pause_popup_holds_the_actor_until_resumed_and_its_menu_button_leaves_the_run()
    {
        using var stage = Started(server, videos: false, level: 4);
        var hud = stage.Parts.Hud;
        Assert.True(HudStage.Shown(hud.buttonPause));
        // The pause button comes in after the menu has gone: faded in over a second after a second.
        Assert.Equal(0f, hud.buttonPause!.TargetGraphic!.Alpha);
        stage.Run(0.9f);
        Assert.Equal(0f, hud.buttonPause.TargetGraphic.Alpha);
        // The samples fall at 0.9, 1.5 and 2.1 seconds: before the fade, about halfway through it
        // and after its end.
        stage.Run(0.6f);
        Assert.InRange(hud.buttonPause.TargetGraphic.Alpha, 0.2f, 0.9f);
        stage.Run(0.6f);
        Assert.Equal(1f, hud.buttonPause.TargetGraphic.Alpha);

        stage.Click(hud.buttonPause);
        Assert.True(HudStage.Shown(stage.Parts.Pause));
        Assert.True(stage.Model.pause);
        stage.Click(stage.Parts.Pause.buttonResume!);
        Assert.False(HudStage.Shown(stage.Parts.Pause));
        Assert.False(stage.Model.pause);

        stage.Click(hud.buttonPause);
        stage.Click(stage.Parts.Pause.buttonMenu!);
        Assert.Equal(2, stage.Visits);
        // Model is looked up in the current scene context, so this reads the rebuilt scene's model
        // and shows that the pause did not carry over.
        Assert.False(stage.Model.pause);
        // The rebuilt scene waits for its own LEVEL_START, and until then the pause button is
        // hidden.
        Assert.False(HudStage.Shown(stage.Parts.Hud.buttonPause));
        Assert.Equal("LEVEL 4", stage.Parts.Hud.textLevel!.Value);
    }

    [Fact]
    public void Escape_and_losing_the_window_pause_a_run_but_not_the_menu_or_an_end_popup()
    {
        // Started is not used here because the state before LEVEL_START is part of the test.
        using var stage = HudStage.Live(server, videos: false, level: 2);
        stage.EnterGame();
        var pause = stage.Parts.Pause;
        // Before the run starts there is nothing to pause.
        stage.Host.Input.PressKey(KeyCode.Escape);
        stage.Settle();
        stage.Host.Focus(false);
        stage.Settle();
        Assert.False(HudStage.Shown(pause));
        // Focus is given back so that the next Focus(false) is again a change from focused to
        // unfocused.
        stage.Host.Focus(true);

        stage.Emit(NoticeEvent.LEVEL_START);
        stage.Host.Input.PressKey(KeyCode.Escape);
        stage.Settle();
        stage.Settle();
        Assert.True(HudStage.Shown(pause));
        Assert.True(stage.Model.pause);
        // The same key closes the popup it opened.
        stage.Host.Input.PressKey(KeyCode.Escape);
        stage.Settle();
        stage.Settle();
        Assert.False(HudStage.Shown(pause));

        stage.Host.Focus(false);
        stage.Settle();
        Assert.True(HudStage.Shown(pause));
        stage.Host.Focus(true);
        stage.Click(pause.buttonResume!);

        // Once the run has ended, neither Escape nor a lost window may lay the pause popup over
        // the end popup.
        stage.Emit(NoticeEvent.GAME_OVER);
        stage.Host.Input.PressKey(KeyCode.Escape);
        stage.Settle();
        stage.Settle();
        stage.Host.Focus(false);
        stage.Settle();
        Assert.False(HudStage.Shown(pause));
    }

    [Fact]
    public void The_pads_b_pauses_a_run_and_resumes_it_and_a_presses_the_pause_popups_main_button()
    {
        using var stage = HudStage.Live(server, videos: false, level: 2);
        stage.EnterGame();
        var pause = stage.Parts.Pause;
        stage.Emit(NoticeEvent.LEVEL_START);
        stage.Settle();
        // During the run no popup is open that would take the keys (the arrows stretch the body).
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Squish.Engine.UI.Dialog>(), d => d.IsActiveAndEnabled);
        stage.Host.Input.ConnectGamepad(true).PressGamepadButton(GamepadButton.B);
        stage.Settle();
        stage.Settle();
        stage.Settle();
        Assert.True(HudStage.Shown(pause));
        Assert.True(stage.Model.pause);
        // B on the pause popup resumes, as its resume button does.
        stage.Host.Input.PressGamepadButton(GamepadButton.B);
        stage.Settle();
        stage.Settle();
        stage.Settle();
        Assert.False(HudStage.Shown(pause));
        // The flag is checked besides the popup, since a closed popup alone would not show that
        // the actor is released.
        Assert.False(stage.Model.pause);
        // Paused again, A presses the popup's first button (resume) too.
        stage.Host.Input.PressGamepadButton(GamepadButton.B);
        stage.Settle();
        stage.Settle();
        stage.Settle();
        Assert.True(HudStage.Shown(pause));
        stage.Host.Input.PressGamepadButton(GamepadButton.A);
        stage.Settle();
        stage.Settle();
        stage.Settle();
        Assert.False(HudStage.Shown(pause));
        Assert.False(stage.Model.pause);
    }

    [Fact]
    public void The_level_label_shows_the_level_after_its_first_frame_and_the_ruby_label_follows_the_inventory()
    {
        using var stage = HudStage.Live(server, videos: false, level: 23);
        stage.EnterGame();
        var hud = stage.Parts.Hud;
        Assert.Equal("LEVEL 23", hud.textLevel!.Value);
        Assert.Equal("0", hud.textRuby!.Value);
        Assert.False(HudStage.Shown(hud.buttonPause));

        // The label changes within the call, with no frame stepped: 0 + 7 = 7, then 7 - 2 = 5.
        ItemService.Instance.AddRuby(7, notify: true);
        Assert.Equal("7", hud.textRuby.Value);
        ItemService.Instance.CostRuby(2);
        Assert.Equal("5", hud.textRuby.Value);
        // The label follows ItemService and not the model, so writing 3 to the model leaves it at
        // 5.
        stage.Model.Ruby = 3;
        Assert.Equal("5", hud.textRuby.Value);
    }

    [Fact]
    public void The_level_label_is_blank_until_it_can_show_the_number()
    {
        using var stage = HudStage.Live(server, videos: false, level: 23);
        // EnterGame would step two frames and pass the moment under test. Load builds the scene
        // before it returns, so Parts can be read straight away.
        SceneLoader.Load(GameHud.GAME_SCENE);
        // The first frame is drawn before the label learns the level: it must not read "LEVEL" alone.
        Assert.Equal("", stage.Parts.Hud.textLevel!.Value);
        stage.Step();
        stage.Step();
        Assert.Equal("LEVEL 23", stage.Parts.Hud.textLevel.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_asks_for_a_video_as_it_opens_so_one_is_ready_before_the_player_asks(bool menu)
    {
        using var stage = HudStage.Live(server, videos: true, level: 4);
        stage.EnterGame();
        // The case without a menu is the control: the scene by itself must not start a load.
        if (menu) new GameObject("MainMenu").AddComponent<MainMenuLayer>();
        stage.Step();
        stage.Run(1.7f);
        stage.Settle();
        // The first ask of the player's own: answered yes only when the menu had started a load.
        Assert.Equal(menu, GoogleMobileAdsService.Instance.IsVideoLoaded());
    }
}
