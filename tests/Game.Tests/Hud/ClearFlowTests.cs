/*
 * Plays the end of a run through the real HUD parts and checks what the player sees and what is
 * credited. A test builds a HudStage, enters the game and calls Finish; after three seconds of
 * celebration, ConfirmAwards clicks through the popups for pieces and cash until the clear popup
 * opens. That popup credits the base reward, offers a video for more, and leads to the next level,
 * seen as a second visit. Run moves the stage on by a given time, while Pump waits for a
 * condition, as server answers come at no fixed moment.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.Hud;

/// <summary>From the finish to the next level: hand-over of pieces and cash, the clear popup and its claims.</summary>
public class ClearFlowTests(RewardServerFixture server) : IClassFixture<RewardServerFixture>
{
    /// <summary>Finishes a run with what the player picked up.</summary>
    internal static void Finish(HudStage stage, int rubies, Action<LevelModel>? pickups = null)
    {
        // The order matters: rubies and pickups are set between the two notices, so that they
        // belong to the started run and are in the model when LEVEL_COMPLETE sets off the
        // hand-over.
        stage.Emit(NoticeEvent.LEVEL_START);
        stage.Model.Ruby = rubies;
        pickups?.Invoke(stage.Model);
        stage.Emit(NoticeEvent.LEVEL_COMPLETE);
    }

    /// <summary>Confirms each award popup as it comes, until the clear popup opens; returns what the popups said.</summary>
    internal static List<string> ConfirmAwards(HudStage stage)
    {
        var said = new List<string>();
        var award = stage.Parts.Award;
        // Waiting for either popup lets a run without award popups return an empty list instead of
        // waiting for one that never comes. Callers let the celebration pass first or leave that
        // time to this pump.
        stage.Pump(() => HudStage.Shown(award) || HudStage.Shown(stage.Parts.Clear));
        while (HudStage.Shown(award))
        {
            said.Add(award.des!.Value);
            stage.Click(award.buttonOk!);
            stage.Pump(() => HudStage.Shown(award) || HudStage.Shown(stage.Parts.Clear));
        }
        return said;
    }

    /// <summary>
    /// Nine clean gates of ten still earn three stars, eight to six earn two, and five or fewer
    /// earn one. A level without gates gives three, so the share is never taken of zero gates.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 3)]
    [InlineData(9, 10, 3)]
    [InlineData(8, 10, 2)]
    [InlineData(6, 10, 2)]
    [InlineData(5, 10, 1)]
    [InlineData(0, 10, 1)]
    [InlineData(0, 0, 3)]
    public void The_stars_follow_the_share_of_gates_passed_cleanly(int clean, int gates, int stars) =>
        Assert.Equal(stars, ClearLayer.StarsFor(clean, gates));

    [Fact]
    public void The_clear_popup_lights_as_many_stars_as_the_run_earned()
    {
        using var stage = HudStage.Live(server, level: 2);
        stage.EnterGame();
        // Four gates in the level (set aside, as the bonus time leaves them), one passed without a touch.
        for (var i = 0; i < 4; i++)
        {
            var gate = new GameObject("Gate" + i);
            gate.SetActive(false);
            gate.AddComponent<Passable>();
        }
        SceneContext.Current!.GetModel<ActorModel>().cleanPasses = 1;
        Finish(stage, rubies: 0);
        stage.Run(3f);
        ConfirmAwards(stage);
        var stars = stage.Parts.Clear.stars;
        Assert.Equal(3, stars.Length);
        Assert.Equal(Color.White, stars[0].Color);
        Assert.Equal(ClearLayer.UnearnedStar, stars[1].Color);
        Assert.Equal(ClearLayer.UnearnedStar, stars[2].Color);
    }

    [Fact]
    public void Level_one_offers_only_the_plain_claim_and_credits_its_diamonds_once()
    {
        using var stage = HudStage.Live(server, level: 1);
        stage.EnterGame();
        Finish(stage, rubies: 4);
        Assert.True(HudStage.Played(GameHud.CLEAR_SOUND));
        // The actor celebrates for three seconds before anything is handed over.
        stage.Run(2.9f);
        Assert.False(HudStage.Shown(stage.Parts.Award));
        // Nothing picked up: the cash change of 0 still goes out and is confirmed.
        Assert.Equal(["0"], ConfirmAwards(stage));

        var clear = stage.Parts.Clear;
        Assert.True(HudStage.Shown(clear));
        // Level one has no video offer, so there is nothing to decline either: the ignore button
        // is still hidden after three seconds, longer than it takes to appear on other levels.
        Assert.False(HudStage.Shown(clear.buttonClaim));
        Assert.True(HudStage.Shown(clear.buttonGet));
        stage.Run(3f);
        Assert.False(HudStage.Shown(clear.buttonIgnore));
        // Row 1 pays 35, and the 4 rubies picked up are added. The balance reaches 39 before any
        // button is clicked, so the credit belongs to the opening of the popup.
        Assert.Equal("+39", clear.rewardRuby!.Value);
        stage.Pump(() => stage.Balance("Diamonds") == "39");

        stage.Click(clear.buttonGet!);
        stage.Pump(() => stage.Visits == 2);
        // The extra half second gives a second credit time to arrive, if the click had sent one.
        stage.Run(0.5f);
        Assert.Equal("39", stage.Balance("Diamonds"));
        Assert.Contains("level1 pass=1", stage.Events());
    }

    [Fact]
    public void A_special_level_offers_five_times_and_an_earned_video_adds_four_times_the_rubies()
    {
        using var stage = HudStage.Live(server, level: 8);
        stage.EnterGame();
        // The video has to be loaded before the claim is clicked; without one the claim answers
        // with a toast and stays open.
        stage.LoadVideo();
        Finish(stage, rubies: 12);
        stage.Run(3f);
        ConfirmAwards(stage);

        var clear = stage.Parts.Clear;
        // Level 8 is a special row with no fixed reward, so the 12 rubies of the run are all there
        // is.
        Assert.Equal("+12", clear.rewardRuby!.Value);
        Assert.Equal("CLAIM x5", clear.buttonClaimText!.Value);
        Assert.True(HudStage.Shown(clear.buttonClaim));
        Assert.False(HudStage.Shown(clear.buttonGet));
        // The decline button comes after a short wait, so that the offer is seen first.
        stage.Run(2.3f);
        Assert.False(HudStage.Shown(clear.buttonIgnore));
        // Together the two waits make 2.7 seconds, so the button's delay ends somewhere between
        // 2.3 and 2.7.
        stage.Run(0.4f);
        Assert.True(HudStage.Shown(clear.buttonIgnore));
        stage.Pump(() => stage.Balance("Diamonds") == "12");

        stage.Click(clear.buttonClaim!);
        // The button is blocked while the video is being fetched, so a second click can't start
        // another claim.
        Assert.Equal("LOADING VIDEO...", clear.buttonClaimText.Value);
        Assert.False(clear.buttonClaim!.Interactable);
        stage.Watch(toTheEnd: true);
        stage.Pump(() => stage.Visits == 2);
        // The base of 12 is already credited, so the video adds the remaining four shares: 12 + 4
        // * 12 = 60.
        Assert.Equal("60", stage.Balance("Diamonds"));
        Assert.Contains("level8 pass=8", stage.Events());
    }

    /// <summary>
    /// Level 2 pays 35 + 5 = 40 and its video adds twice that, ending at 120. Level 12 is special
    /// and pays just its 3 rubies, with four times that on top, ending at 15.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "CLAIM x3", 40, 80)]
    [InlineData(12, 3, "CLAIM x5", 3, 12)]
    public void The_video_multiplies_the_level_reward_by_its_type(int level, int rubies, string caption, int baseCredit, int videoCredit)
    {
        using var stage = HudStage.Live(server, level: level);
        stage.EnterGame();
        stage.LoadVideo();
        Finish(stage, rubies);
        stage.Run(3f);
        ConfirmAwards(stage);
        var clear = stage.Parts.Clear;
        Assert.Equal(caption, clear.buttonClaimText!.Value);
        stage.Pump(() => stage.Balance("Diamonds") == baseCredit.ToString());

        stage.Click(clear.buttonClaim!);
        stage.Watch(toTheEnd: true);
        stage.Pump(() => stage.Visits == 2);
        Assert.Equal((baseCredit + videoCredit).ToString(), stage.Balance("Diamonds"));
    }

    [Fact]
    public void Showing_the_clear_popup_again_in_the_same_visit_credits_nothing_more()
    {
        using var stage = HudStage.Live(server, level: 2);
        stage.EnterGame();
        Finish(stage, rubies: 0);
        stage.Run(3f);
        ConfirmAwards(stage);
        stage.Pump(() => stage.Balance("Diamonds") == "35");

        var clear = stage.Parts.Clear;
        // Hiding and showing the object opens the popup a second time within the same visit. The
        // rewarded flag survives this, and the balance must stay at 35.
        clear.GameObject.SetActive(false);
        clear.GameObject.SetActive(true);
        Assert.True(clear.rewarded);
        stage.Run(1f);
        Assert.Equal("35", stage.Balance("Diamonds"));
        // The level's event isn't held back like the credit: two entries are expected after the
        // two openings.
        Assert.Equal(2, stage.Events().Count(e => e == "level2 pass=2"));
    }

    [Fact]
    public void A_video_closed_before_its_end_closes_with_the_base_reward_only()
    {
        using var stage = HudStage.Live(server, videos: true, level: 3);
        stage.EnterGame();
        stage.LoadVideo();
        Finish(stage, rubies: 2);
        stage.Run(3f);
        ConfirmAwards(stage);
        // The base of 35 + 2 must be in place before the video starts, so that the later check for
        // 37 shows that the broken-off video added nothing.
        stage.Pump(() => stage.Balance("Diamonds") == "37");

        stage.Click(stage.Parts.Clear.buttonClaim!);
        stage.Watch(toTheEnd: false);
        stage.Pump(() => stage.Visits == 2);
        // A credit sent late would arrive during this wait; without it the check could pass too
        // early.
        stage.Run(0.5f);
        Assert.Equal("37", stage.Balance("Diamonds"));
    }

    [Fact]
    public void A_claim_with_no_video_ready_says_so_and_stays_offered_instead_of_closing_at_x1()
    {
        // With videos off, the click below finds nothing to play. The offer must then survive
        // unchanged, since closing here would cost the player the multiplied reward.
        using var stage = HudStage.Live(server, videos: false, level: 3);
        stage.EnterGame();
        Finish(stage, rubies: 2);
        stage.Run(3f);
        ConfirmAwards(stage);
        stage.Pump(() => stage.Balance("Diamonds") == "37");
        var clear = stage.Parts.Clear;

        stage.Click(clear.buttonClaim!);
        Assert.Equal([ClearLayer.NO_ADS], stage.Toasts);
        Assert.True(HudStage.Shown(clear.buttonClaim));
        Assert.True(clear.buttonClaim!.Interactable);
        Assert.Equal("CLAIM x3", clear.buttonClaimText!.Value);
        stage.Run(3f);
        // The count is still at the first visit after three seconds, so the failed claim has not
        // quietly led on to the next level.
        Assert.Equal(1, stage.Visits);

        // The player gives up on the video: the base reward alone, once.
        stage.Click(clear.buttonIgnore!);
        stage.Pump(() => stage.Visits == 2);
        Assert.Equal("37", stage.Balance("Diamonds"));
    }

    [Fact]
    public void An_earned_claim_flies_its_rubies_and_enters_the_next_level_only_after_the_video_is_closed()
    {
        using var stage = HudStage.Live(server, videos: true, level: 3);
        stage.EnterGame();
        stage.LoadVideo();
        Finish(stage, rubies: 1);
        stage.Run(3f);
        ConfirmAwards(stage);
        stage.Pump(() => stage.Balance("Diamonds") == "36");
        var clear = stage.Parts.Clear;

        stage.Click(clear.buttonClaim!);
        var overlay = Assert.IsType<Squish.Sdks.AdMediation.RewardedVideoOverlay>(stage.Sdk.FullScreen);
        // Running just past the video's length earns the reward while the overlay stays open,
        // which separates earning from closing.
        stage.Run((float)overlay.Duration + 0.1f);
        stage.Settle();
        // Earned and credited, but the game is paused under the ad: nothing has flown and the level stays.
        stage.Pump(() => stage.Balance("Diamonds") == "108");
        stage.Run(3f);
        Assert.True(Squish.Engine.Application.IsPaused);
        var start = clear.srcRuby!.Transform.LocalPosition;
        var waiting = flying(clear.Transform);
        // One copy may already exist when the pause sets in, but it must still lie within half a
        // unit of where it started.
        Assert.True(waiting.Count <= 1, $"{waiting.Count} rubies left under the ad");
        Assert.All(waiting, copy => Assert.True(Vector3.Distance(copy.LocalPosition, start) < 0.5f));
        Assert.Equal(1, stage.Visits);

        Assert.True(overlay.Close());
        stage.Settle();
        // Once the ad is closed, game time moves again. Copies leave one by one, so after 0.45
        // seconds four to six are out; the range leaves room for frame timing.
        stage.Run(0.45f);
        Assert.False(Squish.Engine.Application.IsPaused);
        Assert.InRange(flying(clear.Transform).Count, 4, 6);
        Assert.True(Vector3.Distance(flying(clear.Transform)[0].LocalPosition, start) > 1);
        Assert.Equal(1, stage.Visits);
        stage.Pump(() => stage.Visits == 2);
    }

    [Fact]
    public void Pieces_and_cash_are_handed_over_in_order_each_confirmed_before_the_next()
    {
        using var stage = HudStage.Live(server, level: 5);
        stage.EnterGame();
        // Keys are piece ids and values are amounts. Piece 5 has amount 0 and gets no popup, and 3
        // is announced before 1, so the order is that of picking up and not of the ids. Cash comes
        // last.
        Finish(stage, rubies: 1, model =>
        {
            model.scrapList[3] = 2;
            model.scrapList[5] = 0;
            model.scrapList[1] = 1.5f;
            model.dollar = 1.25f;
        });
        stage.Run(3f);
        var award = stage.Parts.Award;
        stage.Pump(() => HudStage.Shown(award));
        Assert.Equal("Tablet Puzzle x2", award.des!.Value);
        Assert.Same(stage.Parts.Award.GetComponentInParent<ExpandCanvas>()!.GetBubbleTexture(3), award.icon!.Sprite);
        Assert.True(HudStage.Played(AwardLayer.SHOW_SOUND));
        // The next one waits for the player.
        stage.Run(2f);
        Assert.Equal("Tablet Puzzle x2", award.des.Value);
        Assert.False(HudStage.Shown(stage.Parts.Clear));

        // The first popup is still open here, so its text is the first in the list although it was
        // already checked above.
        Assert.Equal(["Tablet Puzzle x2", "Headphones Puzzle x1.5", "1.25"], ConfirmAwards(stage));
        Assert.True(HudStage.Shown(stage.Parts.Clear));
        // Fractions of a piece are credited as they are, and piece 5 leaves no entry on the
        // server.
        Assert.Equal(new Dictionary<int, float> { [3] = 2, [1] = 1.5f }, stage.Pieces());
        Assert.Equal("1.25", stage.Balance("cash"));
        // The cash widget read the new balance when the cash popup opened.
        stage.Pump(() => stage.Parts.Cash.content!.Value == "1.25");
        // The callback is static and would outlive this stage, so it has to be cleared once the
        // last award is confirmed.
        Assert.Null(AwardLayer.onSuccess);
    }

    [Fact]
    public void Without_a_cash_widget_the_cash_goes_over_without_a_popup()
    {
        using var stage = HudStage.Live(server, level: 2);
        stage.EnterGame();
        // The step lets the destruction take effect before the run ends, so the hand-over really
        // finds no cash widget.
        EngineObject.Destroy(stage.Parts.Cash.GameObject);
        stage.Step();
        Finish(stage, rubies: 0, model => model.dollar = 0.5f);
        stage.Run(3f);
        Assert.Empty(ConfirmAwards(stage));
        Assert.True(HudStage.Shown(stage.Parts.Clear));
        // Leaving out the popup must not lose the money: the credit reaches the server all the
        // same.
        Assert.Equal("0.5", stage.Balance("cash"));
    }

    [Fact]
    public void The_rubies_fly_one_after_another_to_the_diamond_balance_before_the_next_level()
    {
        using var stage = HudStage.Live(server, level: 2);
        stage.EnterGame();
        Finish(stage, rubies: 0);
        stage.Run(3f);
        ConfirmAwards(stage);
        var clear = stage.Parts.Clear;
        var popup = clear.Transform;
        // The balance sits elsewhere in the hierarchy, so its position is turned into the popup's
        // local space. The copies are children of the popup, and their LocalPosition can then be
        // compared with it directly.
        var target = popup.InverseTransformPoint(clear.destRuby!.Transform.Position);
        // The ignore button has to have appeared before it can be clicked.
        stage.Run(2.6f);

        stage.Click(clear.buttonIgnore!);
        Assert.False(HudStage.Shown(clear.buttonClaim));
        Assert.False(HudStage.Shown(clear.buttonIgnore));
        Assert.True(HudStage.Played(ClearLayer.FLY_SOUND));
        stage.Run(0.45f);
        var copies = flying(popup);
        Assert.InRange(copies.Count, 4, 6);
        // The first has travelled part of the way from the source ruby towards the balance.
        var start = clear.srcRuby!.Transform.LocalPosition;
        var first = copies[0].LocalPosition;
        Assert.True(Vector3.Distance(first, target) < Vector3.Distance(start, target));
        Assert.True(Vector3.Distance(first, start) > 1);

        stage.Run(1.2f);
        // By now all copies have been launched and the first has arrived, yet the visit count is
        // still 1: the next level waits for the flight to finish, not for its first arrival.
        Assert.Equal(ClearLayer.FLY_COUNT, flying(popup).Count);
        Assert.Equal(1, stage.Visits);
        Assert.True(Vector3.Distance(flying(popup)[0].LocalPosition, target) < 0.5f);
        stage.Pump(() => stage.Visits == 2);
    }

    [Fact]
    public void With_the_server_down_the_awards_are_skipped_and_the_clear_popup_still_opens()
    {
        // Nothing is expected to listen at this local address, so requests fail, and login is left
        // out because it couldn't succeed.
        using var stage = new HudStage("https://127.0.0.1:1", "key", "secret", null, videos: false, level: 4, login: false);
        stage.EnterGame();
        Finish(stage, rubies: 3, model =>
        {
            model.scrapList[2] = 1;
            model.dollar = 2;
        });
        stage.Run(3f);
        // Failed hand-overs are passed over without popup or toast. An unreachable server must not
        // keep the player from the clear popup or, below, from the next level.
        Assert.Empty(ConfirmAwards(stage));
        Assert.True(HudStage.Shown(stage.Parts.Clear));
        Assert.Empty(stage.Toasts);

        stage.Run(ClearLayer.IGNORE_DELAY);
        stage.Click(stage.Parts.Clear.buttonIgnore!);
        stage.Pump(() => stage.Visits == 2);
    }

    [Fact]
    public async Task A_refused_diamond_credit_shows_the_servers_message()
    {
        await using var recording = await RecordingServer.StartAsync();
        // The refusal comes with status 200 and a code other than 0 in the body, so the client
        // must look at the code. Other requests are answered with success, which lets the cash
        // hand-over pass and confines the refusal to diamonds.
        recording.Answer = r => r.Body.Contains("\"dataKey\":\"Diamonds\"")
            ? (200, "{\"code\":10001,\"msg\":\"busy\",\"msgEn\":\"Diamonds are resting, try later\"}")
            : (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{\"value\":\"0\"}}");
        using var stage = new HudStage(recording.BaseAddress, "key", "secret", null, videos: true, level: 6, login: false);
        stage.EnterGame();
        stage.LoadVideo();
        Finish(stage, rubies: 1);
        stage.Run(3f);
        ConfirmAwards(stage);
        stage.Pump(() => stage.Toasts.Count == 1);
        // The toast shows the text of msgEn, not the short msg.
        Assert.Equal("Diamonds are resting, try later", stage.Toasts[0]);

        stage.Click(stage.Parts.Clear.buttonClaim!);
        stage.Watch(toTheEnd: true);
        // The refused video credit brings a second toast, but the player still moves on to the
        // next level.
        stage.Pump(() => stage.Toasts.Count == 2 && stage.Visits == 2);
        List<string> credits;
        // The server adds requests while the test runs, so the list is locked while it is read.
        // ToList copies the result, and the checks below need no lock.
        lock (recording.Requests)
            credits = recording.Requests.Where(r => r.Body.Contains("\"dataKey\":\"Diamonds\"")).Select(r => r.Body).ToList();
        Assert.Equal(2, credits.Count);
        // Level 6 pays 35 + 1 = 36, and the video asks for twice that, 72, as a separate increase.
        // The refused first credit is not folded into the second.
        Assert.Contains("\"value\":36,\"source\":\"Level_6\",\"type\":\"increase\"", credits[0]);
        Assert.Contains("\"value\":72,\"source\":\"Level_6\",\"type\":\"increase\"", credits[1]);
        // Before either credit the run's cash went over, from the same level, although nothing was picked up.
        List<string> changes;
        lock (recording.Requests)
            changes = recording.Requests.Where(r => r.Path.EndsWith("/user/data/change", StringComparison.Ordinal)).Select(r => r.Body).ToList();
        // Three changes in all: the cash first, then the two diamond credits.
        Assert.Equal(3, changes.Count);
        Assert.Contains("\"dataKey\":\"cash\",\"value\":0,\"source\":\"Level_6\"", changes[0]);
    }

    /// <summary>
    /// Collects the ruby copies under the popup, told apart by a name that begins with SrcRuby but
    /// isn't exactly that, which leaves out the source ruby itself. The first child is skipped as
    /// well. The list keeps child order, and callers take index 0 as the copy launched first.
    /// </summary>
    private static List<Transform> flying(Transform popup)
    {
        var list = new List<Transform>();
        for (var i = 0; i < popup.ChildCount; i++)
            if (popup.GetChild(i).GameObject.Name.StartsWith("SrcRuby", StringComparison.Ordinal) && i > 0 && popup.GetChild(i).GameObject.Name != "SrcRuby")
                list.Add(popup.GetChild(i));
        return list;
    }
}
