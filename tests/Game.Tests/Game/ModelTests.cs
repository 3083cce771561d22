/*
 * Checks the level and actor models: their starting values, their fallbacks for bad input and the
 * notices their changes send. Each test opens with GameStage, which brings up a scene holding a
 * GameContext; the first test gets its models from that context, the others build them with new.
 * Tests that look at notices call Record before they change the model, since its list holds just
 * what arrives after the subscription.
 */
using Squish.Engine;
using Squish.Game.Tests.Frame;
using Vantor;

namespace Squish.Game.Tests.Game;

public sealed class ModelTests
{
    /// <summary>
    /// The caller owns the returned stage and must dispose it. The load is followed by a step, and
    /// callers read SceneContext.Current after that step.
    /// </summary>
    private static Stage GameStage()
    {
        var stage = new Stage();
        SceneLoader.Register("game", _ => new GameObject("GameContext").AddComponent<GameContext>());
        SceneLoader.Load("game");
        stage.Step();
        return stage;
    }

    /// <summary>
    /// A notice sent without arguments is stored as a null entry, so the list's count still equals
    /// the number of notices.
    /// </summary>
    private static List<object?[]?> Record(string notice)
    {
        var seen = new List<object?[]?>();
        // An emitter may fill the same array again, so each notice's arguments are copied as they arrive.
        NotificationCenter.Instance.On(notice, args => seen.Add(args?.ToArray()));
        return seen;
    }

    [Fact]
    public void The_game_context_makes_fresh_models_on_every_visit_of_the_scene()
    {
        using var stage = GameStage();
        var context = Assert.IsType<GameContext>(SceneContext.Current);
        var level = context.GetModel<LevelModel>();
        var actor = context.GetModel<ActorModel>();
        Assert.Same(level, context.GetModel<LevelModel>());
        // Both models are moved off their starting values, so state carried into the second visit
        // would show up as 12 and 1 instead of 1 and 0.
        level.Level = 12;
        actor.AddPassTime();

        SceneLoader.Load("game");
        stage.Step();

        var again = SceneContext.Current!;
        Assert.NotSame(context, again);
        Assert.Equal(1, again.GetModel<LevelModel>().Level);
        Assert.Equal(0, again.GetModel<ActorModel>().passTime);
    }

    [Fact]
    public void Setting_the_level_picks_its_row_and_a_damaged_number_falls_back_to_level_one()
    {
        using var stage = GameStage();
        using var log = Log.Capture();
        var model = new LevelModel();
        Assert.Equal(1, model.levelData.Id);

        model.Level = 250;
        // The level keeps its own number while the row comes from the repeating part of the table:
        // 35 + (250 - 243) % 40 = 42.
        Assert.Equal((250, 42), (model.Level, model.levelData.Id));

        model.Level = 0;
        // For a bad number the stored level itself becomes 1, not just the row chosen for it.
        Assert.Equal((1, 1), (model.Level, model.levelData.Id));
        Assert.True(log.Contains(LogLevel.Error, "Level number 0"));
    }

    [Fact]
    public void Setting_rubies_announces_the_member_and_value_and_resetting_awards_clears_pieces_and_cash()
    {
        using var stage = GameStage();
        var seen = Record(NoticeEvent.LEVEVL_MODEL_MODIFIED);
        var model = new LevelModel { dollar = 3.5f };
        model.scrapList[4] = 2;

        model.Ruby = 9;
        model.resetExpandAward();

        // A single entry also shows that the reset, and the dollar set in the initializer, send
        // nothing under this notice.
        Assert.Equal(new object?[] { "ruby", 9 }, Assert.Single(seen));
        Assert.Equal(9, model.Ruby);
        Assert.Equal(0, model.dollar);
        Assert.Empty(model.scrapList);
    }

    [Fact]
    public void The_actor_model_starts_from_the_stored_selection()
    {
        using var stage = GameStage();
        // The selection must be stored before the model is built, because the constructor is what
        // reads it.
        ItemService.Instance.SetSelectActor("2003");

        var model = new ActorModel();

        Assert.Equal("2003", model.Actor);
        Assert.Equal("Duck", model.actorData.Res);
        Assert.Equal((1f, 0, 0, 0, false), (model.AccFactor, model.passTime, model.passTimeCombo, model.reviveTime, model.bonusTime));
    }

    [Fact]
    public void An_unknown_stored_actor_falls_back_to_the_first_one_with_an_error()
    {
        using var stage = GameStage();
        using var log = Log.Capture();
        ItemService.Instance.SetSelectActor("9999");

        var model = new ActorModel();

        Assert.Equal(("1001", "JellyCube"), (model.Actor, model.actorData.Res));
        Assert.True(log.Contains(LogLevel.Error, "9999"));
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.5f, 1)]
    public void The_speed_factor_is_announced_only_when_it_changes(float value, int notices)
    {
        using var stage = GameStage();
        var seen = Record(NoticeEvent.SPEED_FACTOR_CHANGED);
        var model = new ActorModel();

        // The factor starts at 1, so setting 1 is no change and sends nothing, while 1.5 sends one
        // notice.
        model.AccFactor = value;

        Assert.Equal(notices, seen.Count);
        if (notices > 0) Assert.Equal(value, seen[0]![0]);
        Assert.Equal(value, model.AccFactor);
    }

    [Fact]
    public void Gate_passes_count_up_both_tallies_and_a_reset_clears_only_the_combo()
    {
        using var stage = GameStage();
        var seen = Record(NoticeEvent.PASS_COMBO_CHANGED);
        var model = new ActorModel();

        model.AddPassTime();
        model.AddPassTime();
        model.ResetPassComboTime();
        model.AddPassTime();

        // Two passes announce 1 and 2, the reset announces 0, and the third pass starts the combo
        // again at 1 while passTime goes on to 3.
        Assert.Equal(new object[] { 1, 2, 0, 1 }, seen.Select(a => a![0]!).ToArray());
        Assert.Equal((3, 1), (model.passTime, model.passTimeCombo));
    }
}
