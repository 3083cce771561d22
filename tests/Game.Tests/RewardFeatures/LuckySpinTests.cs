/*
 * Plays the lucky spin through the whole game and checks the highlight, the award, the toasts and
 * the pieces the server holds. Tests that draw a prize start a server of their own, open the layer
 * from the main menu, wait for a rewarded video, click spin and pump frames until isSpin falls
 * back to false. The layer's index is the thread through them: it counts past the number of slots
 * while the highlight runs, then is brought back to the slot it stopped on. Requests are counted
 * from the client's log, which shows whether a click reached the server.
 */
using System.Text.RegularExpressions;
using OstraSDK;
using Squish.Engine;
using Squish.Game.Tests.ServerClient;
using Squish.RewardServer.Tables;

namespace Squish.Game.Tests.RewardFeatures;

/// <summary>The lucky spin in the whole game, against the real reward server and an ad network that always fills.</summary>
public sealed class LuckySpinTests
{
    /// <summary>
    /// RewardGameStage.Requests looks for this path directly followed by the parameter text in the
    /// log, so it has to be the complete end of the request's path.
    /// </summary>
    private const string SpinPath = "/api/trel/lucky_spin";

    /// <summary>A server whose wheel pays only what <paramref name="spin"/> (the tables' "spin" object) says.</summary>
    private static Task<LiveServer> ServerWithSpin(string spin) => LiveServer.StartAsync(options =>
    {
        // The lazy match runs from the opening of the "spin" object to the first closing bracket
        // that is followed by a closing brace, so it ends with the entries array. Singleline lets
        // the dot cross line breaks. The new text is a regex replacement, in which a dollar sign
        // would have a special meaning.
        var tables = Regex.Replace(RewardTables.DefaultJson(), "\"spin\": \\{.*?\\]\\s*\\}", "\"spin\": " + spin, RegexOptions.Singleline);
        var path = Path.Combine(options.DataDirectory, "tables.json");
        Directory.CreateDirectory(options.DataDirectory);
        File.WriteAllText(path, tables);
        options.TablesPath = path;
    });

    /// <summary>
    /// Opens the layer through the menu button. Other ids go in before the click, so that whatever
    /// the layer does on opening already sees them.
    /// </summary>
    private static LuckySpinLayer OpenSpin(RewardGameStage stage, int[]? ids = null)
    {
        var layer = RewardGameStage.Menu.luckySpinLayer!.GetComponent<LuckySpinLayer>()!;
        if (ids is not null) layer.ids = ids;
        stage.Click(RewardGameStage.Menu.luckySpin!);
        Assert.True(layer.GameObject.ActiveSelf);
        return layer;
    }

    private static void WaitForVideo(RewardGameStage stage) => stage.Pump(() => GoogleMobileAdsService.Instance.IsVideoLoaded());

    private static AwardLayer Award(LuckySpinLayer layer) => layer.awardLayerLayer!.GetComponent<AwardLayer>()!;

    [Fact]
    public void The_slots_show_the_piece_and_name_of_their_prize()
    {
        using var stage = RewardGameStage.OfflineGame();
        var layer = OpenSpin(stage);
        var table = ExpandCanvas.FindInActiveScene()!;

        Assert.Equal(LuckySpinBuilder.SlotIds.Length, layer.spinItems.Count);
        // Slot k and ids[k] belong together by position, which is why the counts are compared
        // first.
        for (var k = 0; k < layer.spinItems.Count; k++)
        {
            var item = layer.spinItems[k];
            Assert.Same(table.GetBubbleTexture(layer.ids[k]), item.icon!.Sprite);
            Assert.Equal(table.GetName(layer.ids[k]) + " Puzzle", item.des!.Value);
            Assert.False(item.isSelect);
        }
    }

    [Fact]
    public async Task A_spin_runs_the_highlight_round_the_ring_stops_on_the_drawn_prize_and_shows_the_award()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        var layer = OpenSpin(stage);
        // Starting away from slot 0 shows that a spin carries on from the current slot. The wait
        // below for an index above 3 + n lets more than a full lap pass and ensures the sampling
        // loop is entered.
        layer.index = 3;
        WaitForVideo(stage);
        var n = layer.spinItems.Count;

        stage.Click(layer.buttonSpin!);
        Assert.True(layer.isSpin);
        stage.Pump(() => layer.index > 3 + n);
        // Round the ring: one highlight at a time, the index only counting up.
        var seen = new List<int>();
        // Until the tween ends and the index is brought back into the ring.
        while (layer.index >= n)
        {
            if (seen.Count == 0 || seen[^1] != layer.index) seen.Add(layer.index);
            Assert.Equal(1, layer.spinItems.Count(i => i.isSelect));
            Assert.True(layer.spinItems[layer.index % n].isSelect);
            stage.Step();
        }
        // The index returns to the ring before the spin ends, so for a moment the highlight rests
        // on the winner with no award shown yet.
        Assert.True(layer.isSpin);
        Assert.False(Award(layer).GameObject.ActiveSelf);
        stage.Pump(() => !layer.isSpin);

        var target = layer.index;
        var end = seen[^1];
        Assert.True(seen.SequenceEqual(seen.Order()), "the highlight only moves forwards");
        // The last index seen and the final slot may differ only by whole laps. With 8 slots, an
        // end of 29 and a target of 5 differ by 24, which is 3 laps and no remainder.
        Assert.Equal(0, (end - target) % n);
        Assert.InRange((end - target) / n, LuckySpinLayer.MIN_TURNS, LuckySpinLayer.MAX_TURNS);
        Assert.InRange(target, 0, n - 1);

        // The award names the prize of the slot it stopped on; the server holds the pieces.
        var award = Award(layer);
        Assert.True(award.GameObject.ActiveSelf);
        var table = ExpandCanvas.FindInActiveScene()!;
        Assert.Same(table.GetBubbleTexture(layer.ids[target]), award.icon!.Sprite);
        var center = stage.Call<ReqContainer<QuollaOstraSDK.ReqPrizeCenter>>(cb => RewardGameStage.Client.GetPrizeCenter(cb))!;
        // The total on the server equals the amount on the award only because this player had no
        // pieces of the prize before the spin.
        var pieces = center.data.my_prize!.Single(p => p.id == layer.ids[target]).num;
        Assert.True(pieces > 0);
        Assert.Equal($"{table.GetName(layer.ids[target])} Puzzle x{BalanceText.Count(pieces)}", award.des!.Value);
    }

    [Fact]
    public async Task During_a_spin_close_rules_and_spin_do_nothing_and_the_winner_blinks_after_it()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        var layer = OpenSpin(stage);
        WaitForVideo(stage);

        stage.Click(layer.buttonSpin!);
        stage.Pump(() => layer.index > 0);
        stage.Click(layer.buttonClose!);
        stage.Click(layer.buttonRules!);
        stage.Click(layer.buttonSpin!);
        Assert.True(layer.GameObject.ActiveSelf);
        Assert.False(layer.luckyRulesLayer!.ActiveSelf);
        stage.Pump(() => !layer.isSpin);
        // A single request shows that the second click on spin started no other draw.
        Assert.Equal(1, stage.Requests(SpinPath));

        // The winning slot blinks on and off every 0.3 s, also behind the award.
        var winner = layer.spinItems[layer.index];
        var states = new List<bool>();
        // Samples half a blink apart need only contain both states, so they don't have to line up
        // with the blink.
        for (var i = 0; i < 8; i++)
        {
            states.Add(winner.isSelect);
            stage.Run(SpinItem.BLINK_HALF_PERIOD);
        }
        Assert.Contains(true, states);
        Assert.Contains(false, states);
        Assert.All(layer.spinItems.Where(s => s != winner), s => Assert.False(s.isSelect));

        // Idle again: the buttons answer.
        Award(layer).GameObject.SetActive(false);
        stage.Click(layer.buttonRules!);
        Assert.True(layer.luckyRulesLayer.ActiveSelf);
        stage.Click(layer.luckyRulesLayer.GetComponent<LuckyRulesLayer>()!.buttonClose!);
        Assert.False(layer.luckyRulesLayer.ActiveSelf);
        stage.Click(layer.buttonClose!);
        Assert.False(layer.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task Two_slots_of_the_drawn_prize_stop_the_spin_on_the_first_of_them()
    {
        await using var live = await ServerWithSpin("""{ "dailyLimit": 5, "entries": [ { "chip_id": 4, "prize_num": 1, "weight": 1 } ] }""");
        using var stage = RewardGameStage.Start(live);
        // Chip 4, the only prize that can be drawn, sits at indexes 3 and 6; the spin has to stop
        // at 3.
        var layer = OpenSpin(stage, [10, 1, 2, 4, 5, 6, 4, 9]);
        WaitForVideo(stage);

        stage.Click(layer.buttonSpin!);
        stage.Pump(() => !layer.isSpin);

        Assert.Equal(3, layer.index);
        Assert.True(Award(layer).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first case allows no draws at all, the second always draws chip 7, which none of the
    /// slots carries. Both send one request and must leave the index at 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "dailyLimit": 0, "entries": [ { "chip_id": 1, "prize_num": 1, "weight": 1 } ] }""")]
    [InlineData("""{ "dailyLimit": 5, "entries": [ { "chip_id": 7, "prize_num": 1, "weight": 1 } ] }""")]
    public async Task A_refused_draw_or_a_prize_on_no_slot_ends_the_spin_quietly(string spin)
    {
        await using var live = await ServerWithSpin(spin);
        using var stage = RewardGameStage.Start(live);
        var layer = OpenSpin(stage);
        WaitForVideo(stage);
        var toasts = stage.Toasts().Length;

        stage.Click(layer.buttonSpin!);
        stage.Pump(() => !layer.isSpin);
        // Extra time after the spin, so that a late award or toast would still be caught.
        stage.Run(0.5f);

        Assert.Equal(1, stage.Requests(SpinPath));
        Assert.Equal(0, layer.index);
        Assert.All(layer.spinItems, s => Assert.False(s.isSelect));
        Assert.False(Award(layer).GameObject.ActiveSelf);
        Assert.Equal(toasts, stage.Toasts().Length);
    }

    [Fact]
    public async Task Without_a_video_the_spin_says_so_and_asks_the_server_nothing()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live, ads: false);
        var layer = OpenSpin(stage);

        stage.Click(layer.buttonSpin!);
        stage.Run(0.3f);

        Assert.False(layer.isSpin);
        Assert.Equal(LuckySpinLayer.NO_ADS, stage.Toasts()[^1]);
        // No request means the video is checked before a draw is asked for.
        Assert.Equal(0, stage.Requests(SpinPath));
    }

    [Fact]
    public void Without_the_video_hook_the_spin_says_so_and_stays_idle()
    {
        using var stage = RewardGameStage.OfflineGame();
        // The hook is static and outlives this test's layer, so it is put back even when an
        // assertion fails.
        var hook = ExpandCanvas.ShowVideo;
        ExpandCanvas.ShowVideo = null;
        try
        {
            var layer = OpenSpin(stage);
            stage.Click(layer.buttonSpin!);
            Assert.False(layer.isSpin);
            Assert.Equal(LuckySpinLayer.NO_ADS, stage.Toasts()[^1]);
        }
        finally
        {
            ExpandCanvas.ShowVideo = hook;
        }
    }
}
