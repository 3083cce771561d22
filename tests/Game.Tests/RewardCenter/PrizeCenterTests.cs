/*
 * Exercises the prize center from opening to closing, on two kinds of stage. Live stages talk to
 * the reward server, so pieces and balances are really spent and read back. Recording stages get
 * scripted answers chosen by request path, which lets a test force refusals and lost replies and
 * check which requests were sent. Answers arrive over later frames, so tests pump until a
 * condition holds and call AwaitQuiet before asserting that nothing more happened.
 */
using System.Globalization;
using System.Text.Json;
using Squish.Engine;
using Squish.Engine.UI;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.RewardCenter;

/// <summary>The prize center: its rows and bubbles as the server has them, and what a tap on a row does.</summary>
public sealed class PrizeCenterTests : IClassFixture<RewardServerFixture>
{
    /// <summary>
    /// Requests are told apart by these paths; in the scripted tests any other path simply gets the
    /// ok answer.
    /// </summary>
    private const string CENTER = "/api/trel/prize_center";
    private const string CHIPS = "/api/trel/change_chips";
    private const string DATA_CHANGE = "/api/extApi/sign/user/data/change";

    /// <summary>
    /// xUnit shares one fixture among the tests of this class, while each test opens its own stage.
    /// </summary>
    private readonly RewardServerFixture server;

    public PrizeCenterTests(RewardServerFixture server) => this.server = server;

    /// <summary>
    /// The invariant culture keeps 7.5 from being written as 7,5, which would break the JSON. Note
    /// the order of the arguments: row(1, 2, 30) gives exchange 30 and num 2.
    /// </summary>
    private static string row(int id, float num, float exchange) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"id\":{0},\"name\":\"p{0}\",\"exchange\":{2},\"num\":{1}}}", id, num, exchange);

    private static string bubble(int chip) => $"{{\"chip_id\":{chip},\"chip_name\":\"c{chip}\",\"prize_num\":1}}";

    /// <summary>A prize center answer with the given rows (id, held, needed) and bubble chip ids.</summary>
    private static (int, string) centerAnswer(IEnumerable<(int Id, float Num, float Exchange)> rows, IEnumerable<int> bubbles) =>
        (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{\"my_prize\":[" + string.Join(",", rows.Select(r => row(r.Id, r.Num, r.Exchange))) +
              "],\"bubble_list\":[" + string.Join(",", bubbles.Select(bubble)) + "]}}");

    private static readonly (int, string) ok = (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{}}");
    /// <summary>
    /// An HTTP failure with no body, so there is no message the game could show.
    /// </summary>
    private static readonly (int, string) lost = (500, "");

    /// <summary>
    /// A refusal still arrives as HTTP 200; the non-zero code marks it. msg and msgEn differ so
    /// that a test can tell that the toast text comes from msgEn.
    /// </summary>
    private static (int, string) Refused(string message) => (200, "{\"code\":10001,\"msg\":\"x\",\"msgEn\":\"" + message + "\",\"data\":null}");

    private static JsonElement body(RecordedRequest request) => JsonDocument.Parse(request.Body).RootElement;

    /// <summary>
    /// Zero is the bottom of the list. The diamond row has to be scrolled into view and the layout
    /// settled before a click can reach it.
    /// </summary>
    private static void scrollToEnd(RewardCenterStage stage)
    {
        stage.Center.GetComponentInChildren<ScrollRect>()!.VerticalNormalizedPosition = 0;
        stage.Settle();
    }

    /// <summary>
    /// Looks a row up by the prize it shows now, because a reload can give an existing row another
    /// id. Single throws if the id is missing or appears twice.
    /// </summary>
    private static PrizeItem rowOf(RewardCenterStage stage, int id) => stage.Center.prizeItems.Single(p => p.id == id);

    [Fact]
    public void Opening_shows_every_prize_with_the_pieces_held_and_the_bubbles_on_offer()
    {
        using var stage = RewardCenterStage.Live(server);
        // The pieces are added before the center opens, so they are already in the first answer it
        // gets.
        stage.AddPieces(1, 12);
        stage.AddPieces(3, 7.5f);
        stage.OpenCenter();
        var state = stage.ServerCenter();

        Assert.Equal(state.my_prize!.Select(p => p.id), stage.Center.prizeItems.Select(p => p.id));
        var headphones = stage.Center.prizeItems[0];
        // 12 of 30 fills the bar to 0.4, and below 7.5 of 50 fills it to 0.15; whole amounts are
        // written without decimals.
        Assert.Equal(("Headphones", "12/30", 0.4f), (headphones.des!.Value, headphones.progessText!.Value, headphones.progess!.Value));
        Assert.Same(GameArt.Piece(1), headphones.Icon!.Sprite);
        var tablet = rowOf(stage, 3);
        Assert.Equal(("7.5/50", 0.15f), (tablet.progessText!.Value, tablet.progess!.Value));
        Assert.Equal("0/80", rowOf(stage, 7).progessText!.Value);
        // The bubbles are drawn at random, so the expected ids come from the server's state and
        // not from constants.
        Assert.Equal(state.bubble_list!.Select(b => b.chip_id), stage.Center.bubbleItems.Select(b => b.id));
        Assert.False(stage.Center.prizeItemTemplate!.ActiveSelf);
    }

    [Fact]
    public async Task Rows_are_added_for_a_longer_list_and_left_as_they_were_beyond_a_shorter_one()
    {
        await using var recording = await RecordingServer.StartAsync();
        var rows = new[] { (1, 2f, 30f), (2, 0f, 30f), (3, 5f, 50f) };
        int[] bubbles = [1, 2];
        // The lambda reads the rows and bubbles variables at each request, so assigning new values
        // below changes the next answer.
        recording.Answer = r => r.Path == CENTER ? centerAnswer(rows, bubbles) : ok;
        using var stage = RewardCenterStage.Recording(recording);
        stage.Center.GameObject.SetActive(true);
        // The first opening sends two requests. Waiting for both keeps a late one from being taken
        // for the reload that follows.
        stage.Pump(() => recording.Count(CENTER) == 2 && stage.Center.prizeItems.Count == 3);
        // There are four bubble slots, and those that never had an entry hold id 0.
        Assert.Equal([1, 2, 0, 0], stage.Center.bubbleItems.Select(b => b.id));

        rows = [(1, 3f, 30f), (2, 1f, 30f), (3, 6f, 50f), (4, 7f, 50f), (5, 8f, 30f)];
        bubbles = [5, 6, 7, 8, 9, 4];
        stage.Center.init();
        stage.Pump(() => stage.Center.prizeItems.Count == 5);
        Assert.Equal(["3/30", "1/30", "6/50", "7/50", "8/30"], stage.Center.prizeItems.Select(p => p.progessText!.Value));
        // Entries beyond the slots are left out.
        Assert.Equal([5, 6, 7, 8], stage.Center.bubbleItems.Select(b => b.id));

        rows = [(6, 1f, 50f), (7, 2f, 80f), (8, 3f, 100f)];
        bubbles = [3];
        stage.Center.init();
        stage.Pump(() => stage.Center.prizeItems[0].id == 6);
        // Three entries overwrite the first three rows; rows 4 and 5 keep their old ids and
        // counts. The single bubble likewise replaces only the first slot.
        Assert.Equal([6, 7, 8, 4, 5], stage.Center.prizeItems.Select(p => p.id));
        Assert.Equal(["1/50", "2/80", "3/100", "7/50", "8/30"], stage.Center.prizeItems.Select(p => p.progessText!.Value));
        Assert.Equal([3, 6, 7, 8], stage.Center.bubbleItems.Select(b => b.id));
        // The hidden template is a child of the same parent, so it is subtracted: six children
        // mean five rows.
        Assert.Equal(5, stage.Center.prizeItemTemplate!.Transform.Parent!.ChildCount - 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_refused_or_lost_answer_leaves_the_rows_as_they_were(bool refused)
    {
        await using var recording = await RecordingServer.StartAsync();
        var answer = centerAnswer([(1, 2f, 30f)], [4]);
        recording.Answer = r => r.Path == CENTER ? answer : ok;
        using var stage = RewardCenterStage.Recording(recording);
        stage.Center.GameObject.SetActive(true);
        stage.Pump(() => stage.Center.prizeItems.Count == 1 && recording.Count(CENTER) == 2);

        answer = refused ? Refused("Server busy") : lost;
        stage.Center.init();
        // The count rises when the request reaches the server, before the game has dealt with the
        // answer; AwaitQuiet covers the rest.
        stage.Pump(() => recording.Count(CENTER) == 3);
        stage.AwaitQuiet();
        Assert.Equal("2/30", Assert.Single(stage.Center.prizeItems).progessText!.Value);
        Assert.Equal(4, stage.Center.bubbleItems[0].id);
        // Even a refusal that carries a message stays silent when it answers a reload.
        Assert.Empty(stage.Toasts);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("close")]
    public void A_row_short_of_pieces_says_how_many_the_prize_needs(string button)
    {
        using var stage = RewardCenterStage.Live(server);
        stage.AddPieces(1, 12);
        stage.OpenCenter();
        var tip = stage.Center.prizeItems[0].notEnoughPuzzlesLayer!.GetComponent<NotEnoughPuzzlesLayer>()!;

        stage.Click(stage.Center.prizeItems[0]);
        Assert.True(RewardCenterStage.Shown(tip));
        // The text names the full price of 30, not the 18 pieces still missing.
        Assert.Equal("Collect 30 Puzzles could redeem Headphones", tip.des!.Value);
        Assert.Same(GameArt.Piece(1), tip.Icon!.Sprite);

        stage.Click(button == "ok" ? tip.buttonOk! : tip.buttonClose!);
        Assert.False(RewardCenterStage.Shown(tip));
        // Either button closes the tip alone; the center stays open and no pieces are spent.
        Assert.True(RewardCenterStage.Shown(stage.Center));
        Assert.Equal(12, stage.Pieces(1));
    }

    [Fact]
    public async Task A_full_gift_row_shows_the_prize_without_asking_the_server()
    {
        await using var recording = await RecordingServer.StartAsync();
        recording.Answer = r => r.Path == CENTER ? centerAnswer([(7, 80f, 80f), (2, 31f, 30f)], [1]) : ok;
        using var stage = RewardCenterStage.Recording(recording);
        stage.Center.GameObject.SetActive(true);
        stage.Pump(() => stage.Center.prizeItems.Count == 2);
        // Taken after the opening requests, so any request caused by the tap would raise the
        // count.
        var before = recording.Requests.Count;

        stage.Click(stage.Center.prizeItems[0]);
        Assert.True(RewardCenterStage.Shown(stage.CenterAward));
        Assert.Same(GameArt.Gift(7), stage.CenterAward.icon!.Sprite);
        Assert.Equal("Drone", stage.CenterAward.des!.Value);
        stage.AwaitQuiet();
        Assert.Equal(before, recording.Requests.Count);
    }

    [Fact]
    public void A_full_diamond_row_spends_its_pieces_for_200_diamonds_and_shows_the_award()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.AddPieces(10, 30);
        stage.OpenCenter();
        scrollToEnd(stage);
        // The row object is kept through the exchange, so its text can be watched when the award
        // is confirmed.
        var diamondRow = rowOf(stage, PrizeItem.DIAMOND_PRIZE);
        Assert.Equal("30/30", diamondRow.progessText!.Value);

        stage.Click(diamondRow);
        stage.Pump(() => RewardCenterStage.Shown(stage.CenterAward));
        Assert.Same(GameArt.Gift(10), stage.CenterAward.icon!.Sprite);
        Assert.Equal("Diamonds", stage.CenterAward.des!.Value);
        // The 30 pieces held are exactly the price, which leaves none.
        Assert.Equal(0, stage.Pieces(10));
        Assert.Equal("200", stage.Balance("Diamonds"));
        // The diamond widgets read their balance again.
        stage.Pump(() => stage.DiamondsWidget.content!.Value == "200");

        // Confirming the award shows the new count.
        stage.Click(stage.CenterAward.buttonOk!);
        stage.Pump(() => diamondRow.progessText.Value == "0/30");
        Assert.Empty(stage.Toasts);
    }

    [Fact]
    public void A_second_press_while_an_exchange_is_answered_spends_nothing_more()
    {
        using var stage = RewardCenterStage.Live(server);
        // Enough for two exchanges, so a second one would succeed on the server; 30 pieces left
        // proves that only one was made.
        stage.AddPieces(10, 60);
        stage.OpenCenter();
        scrollToEnd(stage);
        var diamondRow = rowOf(stage, PrizeItem.DIAMOND_PRIZE);
        // The handler is called twice with no frame in between, so the second press comes before
        // any answer to the first can be processed.
        diamondRow.OnPointerClick(new PointerEventData());
        diamondRow.OnPointerClick(new PointerEventData());
        stage.Pump(() => RewardCenterStage.Shown(stage.CenterAward));
        stage.AwaitQuiet();
        Assert.Equal(30, stage.Pieces(10));
        Assert.Equal("200", stage.Balance("Diamonds"));
        // Not even a second request that the server would have refused.
        Assert.Empty(stage.Toasts);
    }

    [Fact]
    public void An_exchange_the_server_refuses_shows_its_message_and_no_award()
    {
        using var stage = RewardCenterStage.Live(server);
        stage.AddPieces(10, 30);
        stage.OpenCenter();
        scrollToEnd(stage);
        // Some of the pieces went elsewhere after the center showed them.
        stage.AddPieces(10, -10);

        // The row still shows 30 of 30 although the server now holds 20, so the game sends the
        // exchange and the server turns it down.
        stage.Click(rowOf(stage, PrizeItem.DIAMOND_PRIZE));
        stage.Pump(() => stage.Toasts.Count > 0);
        Assert.Equal(["Not enough puzzle pieces"], stage.Toasts);
        Assert.False(RewardCenterStage.Shown(stage.CenterAward));
        Assert.Equal("0", stage.Balance("Diamonds"));
    }

    public enum Reply { Ok, Refused, Lost }

    /// <summary>
    /// Each case gives the reply to spending the pieces, then the reply to the credit, where null
    /// means that no credit request may be sent. Pieces are given back only after a refused credit;
    /// a lost reply does not tell whether the credit went through, and the case expects neither
    /// refund nor toast.
    /// </summary>
    [Theory]
    [InlineData(Reply.Ok, Reply.Ok, true, "", false)]
    [InlineData(Reply.Refused, null, false, "No pieces", false)]
    [InlineData(Reply.Lost, null, false, "", false)]
    [InlineData(Reply.Ok, Reply.Refused, false, "No diamonds", true)]
    [InlineData(Reply.Ok, Reply.Lost, false, "", false)]
    public async Task The_diamond_exchange_spends_the_pieces_then_credits_and_gives_the_pieces_back_when_the_credit_is_refused(
        Reply exchange, Reply? credit, bool awarded, string toast, bool refunded)
    {
        await using var recording = await RecordingServer.StartAsync();
        (int, string) reply(Reply r, string message) => r switch { Reply.Ok => ok, Reply.Refused => Refused(message), _ => lost };
        // CHIPS answers the spending and the refund alike. A refund is expected only where the
        // exchange reply is Ok, so it succeeds too.
        recording.Answer = r => r.Path switch
        {
            CENTER => centerAnswer([(10, 30f, 30f)], [1]),
            CHIPS => reply(exchange, "No pieces"),
            DATA_CHANGE => reply(credit ?? Reply.Ok, "No diamonds"),
            _ => ok,
        };
        using var stage = RewardCenterStage.Recording(recording);
        stage.Center.GameObject.SetActive(true);
        stage.Pump(() => stage.Center.prizeItems.Count == 1);

        stage.Click(stage.Center.prizeItems[0]);
        // A refund is a second request to CHIPS, hence two there; a null credit means none to
        // DATA_CHANGE.
        stage.Pump(() => recording.Count(CHIPS) == (refunded ? 2 : 1) && recording.Count(DATA_CHANGE) == (credit is null ? 0 : 1));
        stage.AwaitQuiet();

        Assert.Equal(awarded, RewardCenterStage.Shown(stage.CenterAward));
        Assert.Equal(toast.Length == 0 ? [] : [toast], stage.Toasts);
        List<RecordedRequest> sent;
        // Copied under the lock because the recording server fills this list as requests arrive.
        // The order is kept: spending first, then the credit, then a refund.
        lock (recording.Requests) sent = recording.Requests.Where(r => r.Path is CHIPS or DATA_CHANGE).ToList();
        var spend = body(sent[0]);
        // A negative num takes pieces away; the refund below sends the same amount as a positive
        // number.
        Assert.Equal((10, -30f), (spend.GetProperty("chip_id").GetInt32(), spend.GetProperty("num").GetSingle()));
        if (credit is not null)
        {
            var diamonds = body(sent[1]);
            Assert.Equal(("Diamonds", 200f, "PrizeRedeem", "increase"),
                (diamonds.GetProperty("dataKey").GetString(), diamonds.GetProperty("value").GetSingle(),
                    diamonds.GetProperty("source").GetString(), diamonds.GetProperty("type").GetString()));
        }
        // Three requests with a refund, one when the exchange itself failed, and two when the
        // credit was sent and not refunded.
        Assert.Equal(refunded ? 3 : credit is null ? 1 : 2, sent.Count);
        if (refunded) Assert.Equal((10, 30f), (body(sent[2]).GetProperty("chip_id").GetInt32(), body(sent[2]).GetProperty("num").GetSingle()));
    }

    /// <summary>
    /// Id 0 marks an empty slot, so [0, 4, 0, 2] points at chip 4. The answers that are not ok
    /// carry no bubbles, hence null.
    /// </summary>
    public static TheoryData<string, int[]?, int?> Closings() => new()
    {
        // what the server says on close, its bubbles, the chip the tip points at (none: the center closes)
        { "ok", [0, 4, 0, 2], 4 },
        { "ok", [0, 0, 0, 0], null },
        { "ok", [], null },
        { "refused", null, null },
        { "lost", null, null },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public async Task Closing_points_at_the_first_bubble_on_offer_and_otherwise_closes(string answer, int[]? bubbles, int? tipChip)
    {
        await using var recording = await RecordingServer.StartAsync();
        var closing = false;
        // While opening, all four slots offer chip 1. A tip about chip 4 can therefore only come
        // from the answer fetched on closing, not from the bubbles already on screen.
        recording.Answer = r => r.Path != CENTER ? ok
            : !closing ? centerAnswer([(1, 0f, 30f)], [1, 1, 1, 1])
            : answer == "ok" ? centerAnswer([(1, 0f, 30f)], bubbles!)
            : answer == "refused" ? Refused("Server busy") : lost;
        using var stage = RewardCenterStage.Recording(recording);
        stage.Center.GameObject.SetActive(true);
        stage.Pump(() => stage.Center.prizeItems.Count == 1 && recording.Count(CENTER) == 2);
        var tip = stage.Center.puzzlesMoreTipsLayer!.GetComponent<PuzzlesMoreTipsLayer>()!;

        closing = true;
        stage.Click(stage.Center.buttonClose!);
        // The close button asks the server first, as the third request; nothing is decided until
        // its answer has been handled.
        stage.Pump(() => recording.Count(CENTER) == 3);
        stage.AwaitQuiet();

        Assert.Equal(tipChip is not null, RewardCenterStage.Shown(tip));
        // The center stays open exactly when the tip is shown. A refused or lost answer closes it
        // just as an empty list does.
        Assert.Equal(tipChip is not null, RewardCenterStage.Shown(stage.Center));
        if (tipChip is { } chip)
        {
            var table = stage.Center.GetComponentInParent<ExpandCanvas>()!;
            Assert.Equal($"Complete tasks to win more {table.GetName(chip)} puzzles!", tip.des!.Value);
            Assert.Same(table.GetBubbleTexture(chip), tip.Icon!.Sprite);
        }
        Assert.Empty(stage.Toasts);
    }

    [Theory]
    [InlineData("stay", true)]
    [InlineData("quit", false)]
    public void The_tip_on_closing_keeps_the_center_or_leaves_it(string button, bool centerStays)
    {
        using var stage = RewardCenterStage.Live(server);
        stage.OpenCenter();
        var tip = stage.Center.puzzlesMoreTipsLayer!.GetComponent<PuzzlesMoreTipsLayer>()!;
        stage.Click(stage.Center.buttonClose!);
        // The tip appears only once the server has answered the closing request, so it has to be
        // awaited.
        stage.Pump(() => RewardCenterStage.Shown(tip));

        // The tip's own close button dismisses only the tip, while its quit button closes the
        // center as well.
        stage.Click(button == "stay" ? tip.buttonClose! : tip.buttonQuit!);
        Assert.False(RewardCenterStage.Shown(tip));
        Assert.Equal(centerStays, RewardCenterStage.Shown(stage.Center));
    }

    [Fact]
    public async Task A_confirmed_award_refreshes_the_center_only_while_it_is_shown()
    {
        await using var recording = await RecordingServer.StartAsync();
        recording.Answer = r => r.Path == CENTER ? centerAnswer([(7, 80f, 80f)], [1]) : ok;
        using var stage = RewardCenterStage.Recording(recording);
        stage.Center.GameObject.SetActive(true);
        // On creation and on being shown: two requests for the first opening.
        stage.Pump(() => stage.Center.prizeItems.Count == 1 && recording.Count(CENTER) == 2);

        stage.Click(stage.Center.prizeItems[0]);
        stage.Click(stage.CenterAward.buttonOk!);
        Assert.False(RewardCenterStage.Shown(stage.CenterAward));
        // Confirming the award sends one more request, the third, because the center is visible.
        stage.Pump(() => recording.Count(CENTER) == 3);

        stage.Center.GameObject.SetActive(false);
        // The award's callback is static and outlives the hidden center, so it is invoked by hand
        // here; the count must stay at three.
        AwardLayer.onSuccess?.Invoke();
        stage.AwaitQuiet();
        Assert.Equal(3, recording.Count(CENTER));
    }

    [Theory]
    [InlineData("rules")]
    [InlineData("spin")]
    [InlineData("signIn")]
    public void The_rules_spin_and_sign_in_buttons_open_their_popups(string button)
    {
        using var stage = RewardCenterStage.Live(server);
        stage.OpenCenter();
        // The rules popup belongs to the center, while the spin and sign-in popups are found
        // through the stage.
        var (press, layer) = button switch
        {
            "rules" => (stage.Center.buttonRules!, stage.Center.puzzlesRulesLayer!),
            "spin" => (stage.Center.buttonLuckySpin!, stage.LuckySpin),
            _ => (stage.Center.buttonSignIn!, stage.SignIn),
        };
        stage.Click(press);
        Assert.True(layer.ActiveSelf);
        if (button != "rules") return;

        stage.Click(layer.GetComponent<PrizesRulesLayer>()!.buttonClose!);
        Assert.False(layer.ActiveSelf);
        // The close handler must write exactly this log text, which means "click close"; rewording
        // it there has to be matched here.
        Assert.Contains(stage.Log.Lines, l => l.Text == "点击关闭");
        Assert.True(RewardCenterStage.Shown(stage.Center));
    }
}
