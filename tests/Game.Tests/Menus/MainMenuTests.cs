/*
 * Plays the main menu headlessly: taps, keys and pad presses go into a GameStage, and the checks
 * read the menu's state and how often LEVEL_START was emitted. Tests that need a menu at rest get
 * it from openMenu, which starts that count before any input; the test then owns the stage and
 * disposes it. The popup theories take a button name and look up the button and its layer in
 * buttonAndLayer. Popups that wait for a server are polled in real time, and everything else
 * advances by stepping game time.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Squish.Game.Tests.Game;
using Vantor;

namespace Squish.Game.Tests.Menus;

public sealed class MainMenuTests
{
    /// <summary>
    /// Counting begins only after the level is reached, so Emitted(LEVEL_START) reports starts
    /// caused by the test's own input. The caller must dispose the returned stage.
    /// </summary>
    private static (GameStage Stage, MainMenuLayer Menu) openMenu()
    {
        var stage = new GameStage();
        stage.ReachLevel();
        stage.Count(NoticeEvent.LEVEL_START);
        return (stage, EngineObject.FindObjectOfType<MainMenuLayer>()!);
    }

    private static RectTransform rectOf(Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Each name gives one run of both popup theories and needs its own arm in buttonAndLayer.
    /// </summary>
    public static TheoryData<string> MenuButtons() => new() { "buttonOption", "signIn", "luckySpin", "prizeCenter", "buttonCustomize" };

    /// <summary>
    /// The last arm takes "buttonCustomize" and also any name without an arm, so a name added only
    /// to MenuButtons would check the shop popup a second time.
    /// </summary>
    private static (Button Button, GameObject Layer) buttonAndLayer(MainMenuLayer menu, string button) => button switch
    {
        "buttonOption" => (menu.buttonOption!, menu.optionLayer!),
        "signIn" => (menu.signIn!, menu.singinLayer!),
        "luckySpin" => (menu.luckySpin!, menu.luckySpinLayer!),
        "prizeCenter" => (menu.prizeCenter!, menu.prizeCenterLayer!),
        _ => (menu.buttonCustomize!, menu.shopLayer!),
    };

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void A_menu_button_opens_its_popup_without_starting_the_run_and_the_close_button_hides_it(string name)
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        var (button, layer) = buttonAndLayer(menu, name);
        Assert.False(layer.ActiveSelf);

        stage.Click(rectOf(button));

        Assert.True(layer.ActiveSelf);
        Assert.Equal(0, stage.Emitted(NoticeEvent.LEVEL_START));
        Assert.False(menu.started);

        // A tap on the popup's dimmed background does not reach the menu behind it either.
        stage.ClickAt(new Vector2(20, 20));
        Assert.Equal(0, stage.Emitted(NoticeEvent.LEVEL_START));

        // Each popup keeps its close button on a different component. GetComponent gives null for
        // a component the layer lacks, and the chain moves on until one has a button; a layer with
        // none of them throws at the last step.
        var close = layer.GetComponent<OptionLayer>()?.buttonClose
                    ?? layer.GetComponent<PrizeCenterLayer>()?.buttonClose
                    ?? layer.GetComponent<ShopLayer>()?.buttonClose
                    ?? layer.GetComponent<LuckySpinLayer>()?.buttonClose
                    ?? layer.GetComponent<SignInLayer>()?.buttonClose
                    ?? layer.GetComponent<PopupLayer>()!.buttonClose!;
        // Lets a popup that slides in come to rest, so the click lands on the button's final
        // position.
        stage.Run(0.3f);
        stage.Click(rectOf(close));
        // The prize center asks the server before it closes; with no server running it closes once the connection fails.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The 30 seconds are real time, not game time, because a connection attempt does not
        // follow the stepped clock. Popups that close at once skip the loop; one that never closes
        // ends it and fails the check below.
        while (layer.ActiveSelf && watch.Elapsed.TotalSeconds < 30)
        {
            stage.Step();
            Thread.Sleep(1);
        }
        Assert.False(layer.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void Escape_closes_a_menu_popup_as_its_close_button_does_and_reaches_nothing_behind_it(string name)
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        var (button, layer) = buttonAndLayer(menu, name);
        stage.Click(rectOf(button));
        Assert.True(layer.ActiveSelf);
        stage.Run(0.3f);

        stage.Input.TapKey(KeyCode.Escape);
        // The prize center asks the server before it closes; with no server running it closes once the connection fails.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A tapped key is noticed only when a frame runs, so this loop steps at least once before
        // it looks at the layer, unlike the loop after a click.
        do
        {
            stage.Step();
            Thread.Sleep(1);
        } while (layer.ActiveSelf && watch.Elapsed.TotalSeconds < 30);
        Assert.False(layer.ActiveSelf);
        Assert.Equal(0, stage.Emitted(NoticeEvent.LEVEL_START));
    }

    [Fact]
    public void Tab_moves_a_visible_focus_ring_through_the_settings_and_enter_works_the_focused_switch()
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        stage.Click(rectOf(menu.buttonOption!));
        var option = menu.optionLayer!.GetComponent<OptionLayer>()!;
        var dialog = menu.optionLayer.GetComponent<Dialog>()!;
        // Opening the popup with the pointer focuses nothing; focus appears with the first Tab.
        Assert.Null(dialog.Focused);

        // The first Tab goes to the popup's main button (for the settings, its close button); the next ones on down the panel.
        stage.Input.TapKey(KeyCode.Tab);
        stage.Step();
        Assert.Same(option.buttonClose, dialog.Focused);
        stage.Input.TapKey(KeyCode.Tab);
        stage.Step();
        Assert.Same(option.toggleSound, dialog.Focused);
        // The ring is looked up as a child of the focused switch, so it has to be attached there
        // under exactly this name.
        var ring = option.toggleSound!.Transform.Find("FocusRing");
        Assert.True(ring is not null && ring.GameObject.ActiveInHierarchy, "the focus ring is around the sound switch");
        // Shift+Tab goes back; Down goes on again.
        stage.Input.HoldKey(KeyCode.LeftShift, true).TapKey(KeyCode.Tab).HoldKey(KeyCode.LeftShift, false).TapKey(KeyCode.DownArrow);
        // Shift is released before Down is tapped, so focus travels from the sound switch to the
        // close button and back to the sound switch.
        stage.Run(0.1f);
        Assert.Same(option.toggleSound, dialog.Focused);

        // The old value is read first, so the check holds whichever way the switch was set.
        bool sound = option.toggleSound.IsOn;
        stage.Input.TapKey(KeyCode.Return);
        stage.Run(0.1f);
        Assert.Equal(!sound, option.toggleSound.IsOn);
        // Enter must act on the focused switch alone: the popup stays open and the menu behind it
        // starts nothing.
        Assert.True(menu.optionLayer.ActiveSelf);
        Assert.Equal(0, stage.Emitted(NoticeEvent.LEVEL_START));

        // Escape closes it; the ring goes with it, and Space on the bare menu then starts the run.
        stage.Input.TapKey(KeyCode.Escape);
        stage.Run(0.1f);
        Assert.False(menu.optionLayer.ActiveSelf);
        stage.Input.TapKey(KeyCode.Space);
        stage.Run(0.1f);
        // The count covers the whole test, so exactly one also shows that the earlier Enter and
        // Escape started no run.
        Assert.Equal(1, stage.Emitted(NoticeEvent.LEVEL_START));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("enter")]
    [InlineData("pad-a")]
    public void Space_enter_or_the_pads_a_start_the_run_from_the_menu(string control)
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        // The last branch serves "pad-a"; the pad is connected before its button is pressed.
        if (control == "space") stage.Input.TapKey(KeyCode.Space);
        else if (control == "enter") stage.Input.TapKey(KeyCode.Return);
        else stage.Input.ConnectGamepad(true).PressGamepadButton(GamepadButton.A);
        stage.Run(0.1f);
        Assert.Equal(1, stage.Emitted(NoticeEvent.LEVEL_START));
        Assert.True(menu.started);
    }

    [Fact]
    public void A_tap_on_the_free_area_starts_the_run_once_per_visit_and_the_menu_fades_away()
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        // A point at half the width and 62% of the height, for example (500, 620) on a 1000 by
        // 1000 screen. The raycast below proves that the menu itself lies topmost there; if a
        // button were moved onto this point, the taps would test something else.
        var free = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f);
        Assert.Same(menu.GameObject, EventSystem.RaycastTopmost(free));

        // The second and third taps arrive while the menu is still active and fading, and must not
        // emit another start.
        stage.ClickAt(free);
        stage.ClickAt(free);
        stage.ClickAt(free);

        Assert.Equal(1, stage.Emitted(NoticeEvent.LEVEL_START));
        Assert.True(menu.started);
        Assert.False(menu.adVideo!.ActiveSelf);
        Assert.False(menu.menuGroup!.Interactable);

        // Leaving has two stages: after 1.1 s both alphas are zero but the object is still active,
        // and within another second it is deactivated.
        stage.Run(1.1f);
        Assert.Equal(0f, menu.menuGroup.Alpha, 3);
        Assert.Equal(0f, menu.logo!.Alpha, 3);
        Assert.True(menu.GameObject.ActiveSelf);
        stage.Run(1f);
        Assert.False(menu.GameObject.ActiveSelf);

        // Shown again on demand, with its buttons answering; still one run per visit.
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_PREPARED);
        stage.Step();
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.Equal(1f, menu.menuGroup.Alpha);
        Assert.True(menu.menuGroup.Interactable);
        // This is the same menu object, already started, so the tap adds nothing to the count even
        // though the buttons answer again.
        stage.ClickAt(free);
        Assert.Equal(1, stage.Emitted(NoticeEvent.LEVEL_START));
    }

    /// <summary>
    /// The menu is still active above the HUD at this moment. If it went on taking raycasts while
    /// fading, the click would stop at the menu and the pause layer would stay hidden.
    /// </summary>
    [Fact]
    public void The_pause_button_answers_from_the_first_frame_of_the_run_while_the_menu_fades_over_it()
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        stage.ClickAt(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f));
        var hud = EngineObject.FindObjectOfType<GameHud>()!;
        Assert.True(menu.GameObject.ActiveSelf);

        stage.Click(hud.buttonPause!.GetComponent<RectTransform>()!);
        Assert.True(hud.pauseLayer!.ActiveSelf);
    }

    [Fact]
    public void A_new_visit_of_the_game_scene_brings_a_fresh_menu_that_starts_again()
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        var free = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f);
        stage.ClickAt(free);

        SceneManager.Instance.EnterScene(GameScene.NAME);
        stage.ReachLevel();
        // The menu has to be looked up again after the scene is entered, since the earlier
        // reference belongs to the previous visit.
        var fresh = EngineObject.FindObjectOfType<MainMenuLayer>()!;
        Assert.NotSame(menu, fresh);
        Assert.False(fresh.started);
        stage.ClickAt(free);

        // The stage keeps its count across scenes, so two means one start from each menu.
        Assert.Equal(2, stage.Emitted(NoticeEvent.LEVEL_START));
    }

    [Fact]
    public void The_logo_pops_in_and_the_gesture_hint_squashes_and_stretches()
    {
        // openMenu would run past the pop-in. Stopping as soon as the game scene is active and
        // stepping once catches the logo while it is small and the hint just after it leaves its
        // tall size.
        using var stage = new GameStage();
        Assert.True(stage.RunUntil(() => stage.ActiveScene == GameScene.NAME));
        var menu = EngineObject.FindObjectOfType<MainMenuLayer>()!;
        stage.Step();
        Assert.InRange(menu.logo!.Transform.LocalScale.X, 0.09f, 0.4f);
        Assert.InRange(menu.tutorial!.SizeDelta.X, MainMenuLayer.HintTall.X, MainMenuLayer.HintTall.X + 10);

        // The hint is wide after about one second and tall again after about two. Its sizes are
        // compared without tolerance, so it must sit exactly on an end size at both moments.
        stage.Run(1.05f);
        Assert.Equal(1f, menu.logo.Transform.LocalScale.X, 3);
        Assert.Equal(MainMenuLayer.HintWide, menu.tutorial.SizeDelta);
        stage.Run(1.1f);
        Assert.Equal(MainMenuLayer.HintTall, menu.tutorial.SizeDelta);
    }

    /// <summary>
    /// With n entries the icon runs through ids 1 to n-1 and wraps to 1. Five entries give 2, 3, 4,
    /// 1 after successive changes from 1; two entries leave only id 1 to show.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 2, 3, 4, 1, 2, 3, 4, 1 })]
    [InlineData(10, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 1, 2 })]
    [InlineData(2, new[] { 1, 1, 1 })]
    public void The_prize_icon_steps_through_the_prize_ids_every_three_seconds(int entries, int[] shown)
    {
        var (stage, menu) = openMenu();
        using var _ = stage;
        var table = ExpandCanvas.FindInActiveScene()!;
        table.exchange = PrizeTable.Entries()[..entries];

        var seen = new List<int>();
        // Looked at halfway between two changes.
        stage.Run(MainMenuLayer.PRIZE_ICON_INTERVAL / 2);
        // Together with the half interval above, the samples fall 1.5, 2.5, 3.5 intervals on, so
        // small timing shifts cannot move one across a change.
        foreach (var __ in shown)
        {
            stage.Run(MainMenuLayer.PRIZE_ICON_INTERVAL);
            var sprite = menu.prizeCenterIcon!.Sprite;
            // Finds the id from the sprite by reference; a sprite outside the table is recorded as
            // -1 and shows up in the comparison.
            seen.Add(Array.Find(table.exchange, e => ReferenceEquals(e.gift, sprite))?.id ?? -1);
        }

        Assert.Equal(shown, seen);
    }
}
