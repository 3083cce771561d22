using Squish.Game.Tests.ServerClient;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Tests.RewardCenter;

/// <summary>Reward bubbles in the prize center, against the reward server, paid after a rewarded video.</summary>
public sealed class BubbleTests : IClassFixture<RewardServerFixture>
{
    private readonly RewardServerFixture server;

    public BubbleTests(RewardServerFixture server) => this.server = server;

    [Fact]
    public void A_watched_video_pays_the_bubble_which_grows_back_with_the_next_piece_before_the_award_shows()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.OpenCenter();
        var offered = stage.ServerCenter().bubble_list!;
        // The server pays and replaces the first slot that offers the tapped kind, so the tap goes to a slot that is
        // the first of its kind: the second slot unless the first offers the same (the draws are random).
        var slot = Enumerable.Range(1, offered.Length - 1).FirstOrDefault(i => offered.Take(i).All(b => b.chip_id != offered[i].chip_id));
        var bubble = stage.Center.bubbleItems[slot];
        Assert.Equal(offered[slot].chip_id, bubble.id);
        var before = stage.Pieces(offered[slot].chip_id);
        stage.LoadVideo();

        stage.Click(bubble);
        stage.Watch(toTheEnd: true);
        // The frame the payment lands, the bubble starts growing back from nothing: what it shows then is read in that
        // frame, since the server's state is read only afterwards, over frames of its own.
        var (grownFrom, shownId, shownIcon, awardEarly) = (1f, 0, (Sprite?)null, true);
        stage.Pump(() =>
        {
            if (bubble.Transform.LocalScale.X >= BubbleItem.REST_SCALE) return false;
            (grownFrom, shownId, shownIcon, awardEarly) = (bubble.Transform.LocalScale.X, bubble.id, bubble.icon!.Sprite, RewardCenterStage.Shown(stage.CenterAward));
            return true;
        });
        stage.AwaitQuiet();
        // The server named the next bubble of this slot; the bubble showed its piece while it grew back, award not yet up.
        var after = stage.ServerCenter();
        Assert.True(grownFrom < BubbleItem.REST_SCALE / 2, $"the bubble grew back from {grownFrom}");
        Assert.Equal(after.bubble_list![slot].chip_id, shownId);
        Assert.Same(stage.Center.GetComponentInParent<ExpandCanvas>()!.GetBubbleTexture(shownId), shownIcon);
        Assert.Equal(before + offered[slot].prize_num, stage.Pieces(offered[slot].chip_id));
        Assert.False(awardEarly);

        stage.Run(BubbleItem.GROW_TIME + 0.05f);
        Assert.Equal(BubbleItem.REST_SCALE, bubble.Transform.LocalScale.X, 3);
        Assert.True(RewardCenterStage.Shown(stage.CenterAward));
        var name = stage.Center.GetComponentInParent<ExpandCanvas>()!.GetName(offered[slot].chip_id);
        Assert.Equal($"{name} Puzzle x{offered[slot].prize_num}", stage.CenterAward.des!.Value);
        Assert.Empty(stage.Toasts);
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_even_when_the_prize_center_went_away_meanwhile()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.OpenCenter();
        var bubble = stage.Center.bubbleItems[0];
        var chip = bubble.id;
        var before = stage.Pieces(chip);
        stage.LoadVideo();
        stage.Click(bubble);

        EngineObject.Destroy(stage.Center.GameObject);
        stage.Watch(toTheEnd: true);
        stage.Pump(() => stage.Pieces(chip) > before);
        Assert.Empty(stage.Toasts);
    }

    public enum NoVideo { HookMissing, NoFill, ClosedEarly }

    [Theory]
    [InlineData(NoVideo.HookMissing)]
    [InlineData(NoVideo.NoFill)]
    [InlineData(NoVideo.ClosedEarly)]
    public void Without_a_watched_video_the_bubble_says_so_and_pays_nothing(NoVideo why)
    {
        using var stage = RewardCenterStage.Live(server, videos: why != NoVideo.NoFill);
        stage.OpenCenter();
        var bubble = stage.Center.bubbleItems[0];
        var offered = bubble.id;
        var before = stage.Pieces(offered);
        if (why == NoVideo.HookMissing) ExpandCanvas.ShowVideo = null;
        if (why == NoVideo.ClosedEarly) stage.LoadVideo();

        stage.Click(bubble);
        if (why == NoVideo.ClosedEarly) stage.Watch(toTheEnd: false);

        stage.Pump(() => stage.Toasts.Count > 0);
        Assert.Equal([BubbleItem.NO_ADS], stage.Toasts);
        stage.AwaitQuiet();
        Assert.Equal(offered, bubble.id);
        Assert.Equal(offered, stage.ServerCenter().bubble_list![0].chip_id);
        Assert.Equal(before, stage.Pieces(offered));
        Assert.False(RewardCenterStage.Shown(stage.CenterAward));
    }

    [Fact]
    public void Bubbles_float_up_and_back_each_after_its_own_pause()
    {
        using var stage = RewardCenterStage.Live(server);
        // The bubbles start floating when the prize center is first shown.
        var start = Time.Now;
        stage.Center.GameObject.SetActive(true);
        var bubbles = stage.Center.bubbleItems;
        var rests = bubbles.Select(b => b.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        var waits = bubbles.Select(b => b.FloatWait).ToArray();
        Assert.All(waits, w => Assert.InRange(w, BubbleItem.MIN_FLOAT_WAIT, BubbleItem.MAX_FLOAT_WAIT));
        // Drawn one by one: bubbles made together float out of step.
        Assert.True(waits.Distinct().Count() > 1, string.Join(", ", waits));

        // Each bubble at the top of its rise and back at the bottom, twice: the pause comes again with every round.
        var samples = new List<(float At, int Bubble, float Height)>();
        for (var i = 0; i < bubbles.Count; i++)
        for (var round = 0; round < 2; round++)
        {
            var begin = round * (waits[i] + 2 * BubbleItem.FLOAT_TIME) + waits[i];
            samples.Add((begin + BubbleItem.FLOAT_TIME, i, BubbleItem.FLOAT_HEIGHT));
            samples.Add((begin + 2 * BubbleItem.FLOAT_TIME, i, 0f));
        }
        foreach (var (at, i, height) in samples.OrderBy(s => s.At))
        {
            stage.Host.RunFor(start + at - Time.Now, 1 / 240f);
            var y = bubbles[i].GetComponent<RectTransform>()!.AnchoredPosition.Y;
            Assert.True(MathF.Abs(rests[i].Y + height - y) < 0.5f, $"bubble {i} at {at:0.00} s: {y}, expected {rests[i].Y + height}");
        }
    }

    [Fact]
    public void A_slot_the_server_leaves_empty_shows_nothing_and_takes_no_taps()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.OpenCenter();
        var bubble = stage.Center.bubbleItems[2];
        bubble.init(0);
        Assert.False(bubble.icon!.Enabled);
        Assert.False(bubble.GetComponent<Image>()!.Enabled);
        var rect = bubble.GetComponent<RectTransform>()!;
        Assert.NotSame(bubble.GameObject, EventSystem.RaycastTopmost(RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center)));

        bubble.init(3);
        Assert.True(bubble.icon.Enabled);
        Assert.Same(GameArt.Piece(3), bubble.icon.Sprite);
        Assert.Same(bubble.GameObject, EventSystem.RaycastTopmost(RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center)));
    }
}
