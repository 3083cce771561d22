/*
 * Starts a run scene with scripted replies for prizes and cash, then looks at the budgets in
 * ExpandAward and at the track that was put up. ExpandAward is static, so tests seed it through
 * beforeScene or before ReachLevel, and the scene then changes it or leaves it alone. The timing
 * tests hold replies back and release them by hand through PendingPrize and PendingCash. The
 * remaining tests feed in broken files, a broken archive or bad names, and expect a logged message
 * and, where a run is started, a playable track.
 */
using Squish.Engine;
using Squish.Game.Content;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>The level container: the level chosen, the two budget replies (and their bound), and the level built whatever happens.</summary>
public class LevelLoadingTests
{
    [Fact]
    public void Offline_the_level_is_built_and_the_budgets_keep_their_values()
    {
        using var stage = new RunStage(3);
        // Seeded after the stage is made but before the level is reached, so the values are in
        // place while the requests go unanswered.
        ExpandAward.scrapList[4] = 1.5f;
        ExpandAward.dollar = 0;
        stage.ReachLevel();
        // The suffix shows that the container put up an instance and not the template itself.
        Assert.Equal("level3(Clone)", stage.Container.LevelObject!.Name);
        Assert.Equal(3, stage.LevelModel.Level);
        Assert.Equal(1.5f, ExpandAward.scrapList[4]);
        Assert.Equal(0f, ExpandAward.dollar);
        Assert.Equal(1, stage.Budgets.PrizeRequests);
        Assert.Equal(1, stage.Budgets.CashRequests);
    }

    /// <summary>
    /// The expected budget is 7 less what is held: 6.5 leaves 0.5 and 0 leaves 7. With 7 or 9 held
    /// nothing is lacking, and the entry keeps the 2 it was seeded with instead of going to zero or
    /// below.
    /// </summary>
    [Theory]
    [InlineData(6.5f, 3, 0.5f)]
    [InlineData(0f, 3, 7f)]
    [InlineData(7f, 3, 2f)]
    [InlineData(9f, 3, 2f)]
    public void Each_prize_may_still_offer_what_it_lacks_of_seven_pieces(float held, int chip, float expected)
    {
        var budgets = new ScriptedBudgets { PrizeMode = ScriptedBudgets.Mode.Answer, Prizes = [new HeldPrize(chip, held)] };
        // A track without pickups, so that nothing takes from the budget once it is set.
        using var stage = new RunStage(1, budgets, beforeScene: () => ExpandAward.scrapList[chip] = 2f, file: TestLevels.Straight(20));
        stage.ReachLevel();
        Assert.Equal(expected, ExpandAward.scrapList[chip], 4);
    }

    [Fact]
    public void A_prize_reply_without_a_list_counts_as_empty()
    {
        var budgets = new ScriptedBudgets { PrizeMode = ScriptedBudgets.Mode.Answer, Prizes = null };
        using var stage = new RunStage(1, budgets);
        stage.ReachLevel();
        // A null list must neither throw nor add entries, and the level still has to come up.
        Assert.Empty(ExpandAward.scrapList);
        Assert.NotNull(stage.Level);
    }

    /// <summary>
    /// The balance arrives as text. 50 gives 93 - 50 = 43 and 92.5 gives 0.5. From 93 upwards, and
    /// for text that is no number or for null, the seeded 11 stays.
    /// </summary>
    [Theory]
    [InlineData("50", 43f)]
    [InlineData("92.5", 0.5f)]
    [InlineData("93", 11f)]
    [InlineData("120", 11f)]
    [InlineData("a lot", 11f)]
    [InlineData(null, 11f)]
    public void The_cash_budget_is_what_the_balance_lacks_of_93(string? balance, float expected)
    {
        var budgets = new ScriptedBudgets { CashMode = ScriptedBudgets.Mode.Answer, Cash = balance };
        using var stage = new RunStage(1, budgets, beforeScene: () => ExpandAward.dollar = 11f, file: TestLevels.Straight(20));
        stage.ReachLevel();
        Assert.Equal(expected, ExpandAward.dollar, 4);
    }

    [Fact]
    public void A_server_that_never_answers_delays_the_level_by_at_most_five_seconds_in_all()
    {
        var budgets = new ScriptedBudgets { PrizeMode = ScriptedBudgets.Mode.Silent, CashMode = ScriptedBudgets.Mode.Silent };
        using var stage = new RunStage(1, budgets, beforeScene: () => ExpandAward.dollar = 4f, file: TestLevels.Straight(20));
        // One step is enough for both requests to go out, which the counts below rely on.
        stage.Step();
        // Both replies are asked for at once and waited for side by side.
        Assert.Equal(1, budgets.PrizeRequests);
        Assert.Equal(1, budgets.CashRequests);
        stage.Run(4.8f);
        Assert.Null(stage.Level);
        // 4.8 s have passed without a level, and it must now stand within another 0.4 s. Two waits
        // of 5 s one after the other would take about 10 s and fail here.
        Assert.True(stage.RunUntil(() => stage.Level is not null, 0.4f));
        // The answers come after all, too late: they no longer count.
        budgets.PendingPrize!(true, [new HeldPrize(2, 1)]);
        budgets.PendingCash!(true, "1");
        stage.Run(0.5f);
        Assert.False(ExpandAward.scrapList.ContainsKey(2));
        // Had the late balance of 1 been used, the budget would have become 92.
        Assert.Equal(4f, ExpandAward.dollar);
        // One warning for each of the two replies that did not come.
        Assert.Equal(2, stage.Lines(LogLevel.Warning).Count(l => l.Contains("within 5 s", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tap_on_the_menu_before_the_level_stands_starts_the_run_once_it_does()
    {
        // Cash answers at once, so the prize reply alone holds the level back and the test decides
        // when it appears.
        var budgets = new ScriptedBudgets { PrizeMode = ScriptedBudgets.Mode.Silent, CashMode = ScriptedBudgets.Mode.Answer, Cash = "90" };
        using var stage = new RunStage(1, budgets, file: TestLevels.Straight(20));
        // Counting starts before the tap, so that a start sent too early would show up as well.
        stage.Count(NoticeEvent.LEVEL_START);
        stage.Run(0.5f);
        Assert.Null(stage.Level);
        stage.TapMenu();
        stage.Run(1f);
        Assert.Equal(0, stage.Emitted(NoticeEvent.LEVEL_START));
        // An empty list is a full answer and ends the wait.
        budgets.PendingPrize!(true, []);
        Assert.True(stage.RunUntil(() => stage.Emitted(NoticeEvent.LEVEL_START) == 1, 1f));
        Assert.NotNull(stage.Level);
        // One tap, one run.
        stage.Run(1f);
        Assert.Equal(1, stage.Emitted(NoticeEvent.LEVEL_START));
    }

    [Fact]
    public void A_late_but_timely_reply_is_used()
    {
        var budgets = new ScriptedBudgets { PrizeMode = ScriptedBudgets.Mode.Silent, CashMode = ScriptedBudgets.Mode.Answer, Cash = "90" };
        using var stage = new RunStage(1, budgets, file: TestLevels.Straight(20));
        stage.Run(2f);
        // Comes at 2 s, inside the 5 s limit, so it counts: 7 - 5 = 2 for chip 6, and 93 - 90 = 3
        // for the cash.
        budgets.PendingPrize!(true, [new HeldPrize(6, 5)]);
        stage.ReachLevel();
        Assert.Equal(2f, ExpandAward.scrapList[6]);
        Assert.Equal(3f, ExpandAward.dollar, 4);
    }

    [Fact]
    public void A_level_file_beyond_the_bounds_of_a_level_is_refused_and_the_stand_in_track_is_played()
    {
        // LevelLibrary loads by plain name from this folder, so the test file has to lie among the
        // real level files for as long as the test runs.
        var dir = Path.Combine(Resources.ContentDirectory, LevelLibrary.Folder);
        var path = Path.Combine(dir, "endless_for_test.json");
        File.WriteAllText(path, """{ "format": 1, "level": 2, "segments": [ { "position": [0, 0, 0], "pieces": [ { "type": "bridge", "length": 1000000, "width": 1 }, { "type": "finish" } ] } ] }""");
        try
        {
            // Points the resource of level 2 at the test file. It is done in beforeScene because
            // the registration must stand before the container asks for the level.
            using var stage = new RunStage(2, beforeScene: () => Resources.Register(LevelContainer.LevelFolder + "level2", () => LevelLibrary.Load("endless_for_test")));
            stage.ReachLevel();
            Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("(bridge): length must be at most 200, got 1000000", StringComparison.Ordinal));
            Assert.StartsWith("fallback2", stage.Container.LevelObject!.Name);
        }
        finally
        {
            // Runs even when an assertion fails, so the bad file does not stay in the content
            // folder. The stage is declared inside the try and is disposed before this.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_damaged_archive_still_gives_a_track_an_actor_and_the_menu()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-damaged-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(dir, "Archive"));
        // Valid JSON with values of the wrong kind: text for the level, a list for the actor, a
        // number for the owned actors and text for the rubies.
        File.WriteAllText(Path.Combine(dir, "Archive", "archive.json"), """{"/level/current":"abc","/actor/selected":["x"],"/actor/own":7.5,"/ruby/amount":"lots"}""");
        try
        {
            using var stage = new Squish.Game.Tests.Game.GameStage(dir);
            stage.ReachLevel();
            // The unreadable level number falls back to 1. Further down the selected actor falls
            // back to 1001 and the rubies to 0.
            Assert.Equal(1, SceneContext.Current!.GetModel<LevelModel>().Level);
            Assert.NotNull(EngineObject.FindObjectOfType<Actor>());
            Assert.NotNull(EngineObject.FindObjectOfType<MainMenuLayer>());
            var warned = stage.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            // Warnings are required for these two keys only; the other two damaged entries are not
            // checked for one.
            foreach (var key in new[] { "/level/current", "/actor/selected" })
                Assert.Contains(warned, l => l.StartsWith("Archive entry " + key + " holds", StringComparison.Ordinal));
            Assert.Equal("1001", ItemService.Instance.GetSelectActor());
            Assert.Equal(0, ItemService.Instance.GetRubyAmount());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_level_file_is_reported_and_a_stand_in_track_is_played()
    {
        using var stage = new RunStage(2, beforeScene: () => Resources.Register(LevelContainer.LevelFolder + "level2", () => LevelLibrary.Load("level_that_is_not_there")));
        stage.ReachLevel();
        // Two errors are expected: this one names the file that was looked for, the next one the
        // level resource that could not be had.
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("level_that_is_not_there.json does not exist", StringComparison.Ordinal));
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("Prefabs/Level/level2 is missing or unreadable", StringComparison.Ordinal));
        Assert.StartsWith("fallback2", stage.Container.LevelObject!.Name);
        Assert.NotEmpty(stage.Level!.GetComponentsInChildren<Passable>());
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime > 0, 6f));
    }

    [Fact]
    public void A_faulty_level_file_is_reported_with_what_is_wrong()
    {
        var dir = Path.Combine(Resources.ContentDirectory, LevelLibrary.Folder);
        var path = Path.Combine(dir, "broken_for_test.json");
        // This file has no finish either, but the message has to name the unknown hole, with
        // segment, piece and type.
        File.WriteAllText(path, """{ "format": 1, "level": 2, "segments": [ { "position": [0, 0, 0], "pieces": [ { "type": "gate", "hole": "round", "holeWidth": 1, "holeHeight": 1, "width": 3, "height": 2 } ] } ] }""");
        try
        {
            using var stage = new RunStage(2, beforeScene: () => Resources.Register(LevelContainer.LevelFolder + "level2", () => LevelLibrary.Load("broken_for_test")));
            stage.ReachLevel();
            Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("segments[0].pieces[0] (gate): hole must be one of tall, wide, middle", StringComparison.Ordinal));
            Assert.NotNull(stage.Level);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Names_that_are_not_plain_file_names_are_refused()
    {
        using var stage = new RunStage(1);
        // The name would lead out of the level folder. The refusal is a null result and a logged
        // error, not an exception.
        Assert.Null(LevelLibrary.Load("../settings"));
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("not a plain file name", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_checked_in_level_builds_into_a_template_with_a_finish()
    {
        using var stage = new RunStage(1);
        foreach (var row in External.Data.Level.Values)
        {
            var template = Resources.Load<GameObject>(LevelContainer.LevelFolder + row.Res);
            Assert.NotNull(template);
            Assert.NotNull(template!.GetComponent<Level>());
            // Single fails on none as well as on two, so the parser's rule of exactly one finish
            // is checked again on the built objects, hidden ones included.
            Assert.Single(template.GetComponentsInChildren<Transform>(includeInactive: true), t => t.CompareTag("Finish"));
        }
    }
}
