/*
 * Plays short straight levels with award pieces laid out along Z and checks which pickups appear,
 * what they take from the budgets and what a collected award adds to the list on screen. The
 * budgets and the random draw are static members of ExpandAward, so the budget tests set them in
 * the beforeScene callback; by the time ReachLevel returns, the pickups have been shown or hidden
 * against them. The actor collects them only after Start. The last two tests call Fx and
 * EffectController directly and let the stage's clock run, to see objects shown, hidden and used
 * again.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Squish.Game.Content;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>Award pickups against their budgets, the award list, the fly-to-target icons and the effect controller.</summary>
public class AwardTests
{
    /// <summary>
    /// The chip goes into Id, which is also the key of its budget in scrapList. The default
    /// probability of 1 lets any draw up to 1 pass, which leaves the decision to the budget.
    /// </summary>
    private static LevelPiece Scrap(float z, int chip, float count, float probability = 1) =>
        new() { Type = PieceTypes.Award, Award = "Scrap", Z = z, Id = chip, Count = count, Probability = probability };

    private static LevelPiece Dollar(float z, float count, float probability = 1) =>
        new() { Type = PieceTypes.Award, Award = "Dollar", Z = z, Count = count, Probability = probability };

    /// <summary>
    /// Hidden pickups are inactive objects, so without includeInactive they would drop out of the
    /// array instead of showing up as false.
    /// </summary>
    private static bool[] Shown(RunStage stage) =>
        stage.Level!.GetComponentsInChildren<ExpandAward>(includeInactive: true).Select(a => a.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// The limit itself counts as a pass: a draw of 0.5 against 0.5 shows the pickup and 0.50001
    /// hides it. Even a probability of 0 shows it when the draw is exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.50001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.0001f, false)]
    public void A_pickup_shows_only_when_the_draw_does_not_exceed_its_probability(float probability, float draw, bool shown)
    {
        // Draw is static and would stay fixed for later tests, so it is put back in the finally
        // block, which runs after the stage has been disposed at the end of the try block.
        var before = ExpandAward.Draw;
        try
        {
            using var stage = new RunStage(file: TestLevels.Straight(20, Dollar(8, 1, probability)), beforeScene: () =>
            {
                // Ten is far more than the single dollar on offer, so only the draw can hide the
                // pickup.
                ExpandAward.dollar = 10;
                ExpandAward.Draw = () => draw;
            });
            stage.ReachLevel();
            Assert.Equal([shown], Shown(stage));
            // A shown pickup is paid for when the level is set up, not when it is collected: 10 -
            // 1 = 9. A hidden one costs nothing.
            Assert.Equal(shown ? 9f : 10f, ExpandAward.dollar);
            if (!shown) Assert.Contains("概率不足隐藏", stage.Lines(LogLevel.Info));
        }
        finally
        {
            ExpandAward.Draw = before;
        }
    }

    [Fact]
    public void Pieces_show_while_their_prizes_budget_lasts_earlier_pickups_first()
    {
        // Chip 5 starts with 2: the pieces at 6 and 8 take it to 1 and then 0, and the one at 10
        // finds nothing left. Chip 7 has 0.5 and its piece asks for exactly 0.5, which is still
        // enough.
        var file = TestLevels.Straight(30, Scrap(6, 5, 1), Scrap(8, 5, 1), Scrap(10, 5, 1), Scrap(12, 7, 0.5f), Scrap(14, 8, 1));
        using var stage = new RunStage(file: file, beforeScene: () =>
        {
            ExpandAward.scrapList[5] = 2;
            ExpandAward.scrapList[7] = 0.5f;
        });
        stage.ReachLevel();
        // Chip 8 has no budget at all.
        Assert.Equal([true, true, false, true, false], Shown(stage));
        // Zero rather than -1 shows that the hidden third piece was not charged.
        Assert.Equal(0f, ExpandAward.scrapList[5]);
        Assert.Equal(0f, ExpandAward.scrapList[7]);
        Assert.Contains(stage.Lines(LogLevel.Info), l => l.StartsWith("碎片不足隐藏1 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Cash_shows_while_the_cash_budget_lasts()
    {
        // From 3 the first pickup leaves 1, the second asks for 2 and is hidden without a charge,
        // and the third takes the last 1. A pickup that is too dear does not block a cheaper one
        // behind it.
        using var stage = new RunStage(file: TestLevels.Straight(30, Dollar(6, 2), Dollar(8, 2), Dollar(10, 1)), beforeScene: () => ExpandAward.dollar = 3);
        stage.ReachLevel();
        Assert.Equal([true, false, true], Shown(stage));
        Assert.Equal(0f, ExpandAward.dollar);
        // The two numbers in the message are the count the pickup asked for and the cash that was
        // left.
        Assert.Contains("美元不足隐藏2 1", stage.Lines(LogLevel.Info));
    }

    [Fact]
    public void Collected_awards_fill_the_list_cash_row_first_and_the_pieces_after()
    {
        var file = TestLevels.Straight(30, Dollar(5, 1.25f), Scrap(8, 3, 0.5f));
        using var stage = new RunStage(file: file, beforeScene: () =>
        {
            // Both budgets exceed what the pieces ask for, so both pickups are there to be
            // collected.
            ExpandAward.dollar = 5;
            ExpandAward.scrapList[3] = 2;
        });
        stage.ReachLevel();
        var list = stage.Actor.awardList!;
        Assert.False(list.GameObject.ActiveSelf);
        // An update with nothing collected must make no rows.
        list.UpdateItem();
        Assert.Null(list.dollar);
        Assert.Empty(list.keyValuePairs);

        stage.Start();
        Assert.True(stage.RunUntil(() => stage.LevelModel.dollar > 0, 4f));
        Assert.True(list.GameObject.ActiveSelf);
        Assert.Equal(1.25f, stage.LevelModel.dollar);
        Assert.Equal("x1.25", list.dollar!.count!.Value);

        Assert.True(stage.RunUntil(() => list.keyValuePairs.ContainsKey(3), 4f));
        // This scrapList belongs to the level model and counts what the run has collected; the one
        // on ExpandAward holds the budget.
        Assert.Equal(0.5f, stage.LevelModel.scrapList[3]);
        var piece = list.keyValuePairs[3];
        Assert.Equal("x0.5", piece.count!.Value);
        Assert.NotNull(piece.icon!.Sprite);
        Assert.Same(ExpandCanvas.FindInActiveScene()!.GetBubbleTexture(3), piece.icon.Sprite);
        // Rows in the order they were made, after the hidden template.
        var parent = list.awardItem!.Transform.Parent!;
        Assert.True(list.dollar.Transform.GetSiblingIndex() < piece.Transform.GetSiblingIndex());
        Assert.Equal(parent, piece.Transform.Parent);
        Assert.False(list.awardItem.ActiveSelf);
        // The flying icons are gone once they arrived.
        stage.Run(0.7f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Image>(), i => i.Name == "AwardIcon");
    }

    [Fact]
    public void Icons_fly_staggered_to_their_target_and_return_to_their_pool()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20));
        stage.ReachLevel();
        var fx = new GameObject("Fx").AddComponent<Fx>();
        var template = new GameObject("Gem");
        // The template is inactive and has no parent, so the children of fx are the icons alone,
        // and FxGem has to switch its copies on.
        template.SetActive(false);
        fx.GemItem = template;
        fx.GemTarget = new GameObject("Counter");
        fx.GemTarget.Transform.Position = new Vector3(100, 200, 0);
        Assert.Same(fx, Fx.Instance);

        fx.FxGem(3);
        var icons = fx.Transform.Children().Select(t => t.GameObject).ToList();
        Assert.Equal(3, icons.Count);
        Assert.All(icons, i => Assert.True(i.ActiveSelf));
        // The pop-ups start at 0 s, 1/15 s and 2/15 s and take 0.1 s each.
        stage.Host.RunFor(0.1f, 1 / 600f);
        // At 0.1 s the first icon has finished, the second is a third of the way through (0.1 -
        // 0.067 = 0.033 s) and the third has not begun. The fine 1/600 s steps keep rounding to
        // whole frames small. The absolute value below also accepts a scale that dips under zero
        // on the way.
        Assert.Equal(1f, icons[0].Transform.LocalScale.X, 2);
        Assert.InRange(Math.Abs(icons[1].Transform.LocalScale.X), 0.001f, 0.999f);
        Assert.Equal(0f, icons[2].Transform.LocalScale.X, 3);
        stage.Run(1f);
        Assert.All(icons, i => Assert.False(i.ActiveSelf));
        Assert.Equal(3, fx.gem.Count);
        fx.FxGem(2);
        // Two of the three pooled icons are taken again, so no child is added and one stays in the
        // pool.
        Assert.Equal(3, fx.Transform.ChildCount);
        Assert.Single(fx.gem);
    }

    [Fact]
    public void A_broken_off_piece_flies_loose_and_vanishes_after_two_seconds_and_the_next_one_reuses_it()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, TestLevels.Block(8)));
        stage.ReachLevel();
        var block = stage.Level!.GetComponentsInChildren<Transform>().First(t => t.Name == "Block").GameObject;
        var effects = SceneContext.Current!.GetCommonComponent<EffectController>();
        // Made with the scene, so a run's pieces and bursts come from the pools.
        Assert.Equal((EffectController.PreparedPieces, EffectController.PreparedBursts), effects.IdleCount);
        effects.AddCloneChip(block);
        // Single throws unless exactly one rigid body besides the actor's is found, so it also
        // checks that one call brings out one piece.
        var copy = EngineObject.FindObjectsOfType<Rigidbody>().Single(b => b.GameObject != stage.Actor.GameObject).GameObject;
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(block.Transform.Position, copy.Transform.Position);
        // The copy has no parent, so its local scale must carry the block's whole world scale for
        // both to look the same size.
        Assert.Equal(block.Transform.LossyScale, copy.Transform.LocalScale);
        Assert.Same(block.GetComponent<MeshFilter>()!.Mesh, copy.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(block.GetComponent<MeshRenderer>()!.SharedMaterial!.Color, copy.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(Layers.Effect, copy.Layer);
        Assert.False(copy.GetComponent<BoxCollider>()!.IsTrigger);
        // The controller copies the block and leaves it standing.
        Assert.True(block.ActiveSelf);
        stage.Run(0.5f);
        Assert.True(copy.Transform.Position.Z > block.Transform.Position.Z);
        // With the 0.5 s above this makes 2.1 s, just past the two seconds a piece lasts.
        stage.Run(1.6f);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, effects.ShownCount);

        // The next piece is the same object, back at the fragment's place and at rest before its push.
        effects.AddCloneChip(block);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(block.Transform.Position, copy.Transform.Position);
        // Still a single loose body, so the second call made no new object.
        Assert.Single(EngineObject.FindObjectsOfType<Rigidbody>(), b => b.GameObject != stage.Actor.GameObject);
        stage.Run(0.5f);
        Assert.True(copy.Transform.Position.Z > block.Transform.Position.Z);

        effects.PlayRubyDisappear(new Vector3(1, 2, 3));
        var burst = EngineObject.FindObjectsOfType<ParticleSystem>().First(p => p.Name.StartsWith("PickupBurst", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1, 2, 3), burst.Transform.Position);
        Assert.True(burst.ParticleCount > 0);
        stage.Run(2.1f);
        Assert.False(burst.GameObject.ActiveSelf);
        // The hidden burst must come back at the new place and emit particles again, not just be
        // switched on.
        effects.PlayRubyDisappear(new Vector3(4, 5, 6));
        Assert.True(burst.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(4, 5, 6), burst.Transform.Position);
        Assert.True(burst.ParticleCount > 0);
    }
}

internal static class TransformChildren
{
    /// <summary>
    /// Children are read by index as the caller enumerates, so one added or moved meanwhile would
    /// shift the result. Take a list first if the hierarchy may change.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
