/*
 * Sends ServerBudgetSource's two requests, for the prize center's pieces and for the cash balance,
 * through a HudStage and checks what the callbacks receive. Answers arrive only while the stage is
 * pumped, so each test pumps until they are in, waits for quiet and then counts them. One test
 * uses the server fixture shared by the class, the other an address where no server answers.
 */
using Squish.Game.Tests.ServerClient;
using System.Globalization;
using Squish.Game.Tests.Hud;

namespace Squish.Game.Tests.Run;

/// <summary>The level's budget replies as the real reward server gives them.</summary>
public class BudgetSourceTests(RewardServerFixture server) : IClassFixture<RewardServerFixture>
{
    [Fact]
    public void A_fresh_player_gets_the_prize_centers_pieces_and_the_cash_balance()
    {
        using var stage = HudStage.Live(server);
        var source = new ServerBudgetSource();

        int prizeAnswers = 0;
        bool prizeOk = false;
        IReadOnlyList<HeldPrize>? prizes = null;
        source.RequestPrizeCenter((ok, list) => { prizeAnswers++; prizeOk = ok; prizes = list; });
        stage.Pump(() => prizeAnswers > 0);
        stage.AwaitQuiet();
        // The count is checked after AwaitQuiet, so a second callback that came late would be
        // caught as well.
        Assert.Equal(1, prizeAnswers);
        Assert.True(prizeOk);
        Assert.NotNull(prizes);
        var held = stage.Pieces();
        Assert.NotEmpty(prizes);
        // A prize the player holds no pieces of is missing from held and compares as zero.
        foreach (var prize in prizes) Assert.Equal(held.GetValueOrDefault(prize.Id), prize.Num);

        int cashAnswers = 0;
        bool cashOk = false;
        string? cash = null;
        source.RequestCash((ok, value) => { cashAnswers++; cashOk = ok; cash = value; });
        stage.Pump(() => cashAnswers > 0);
        stage.AwaitQuiet();
        Assert.Equal(1, cashAnswers);
        Assert.True(cashOk);
        // Cash arrives as text and is parsed with the invariant culture, so a decimal point reads
        // the same on any machine.
        Assert.True(float.TryParse(cash, NumberStyles.Float, CultureInfo.InvariantCulture, out var balance), $"cash \"{cash}\"");
        Assert.Equal(stage.Balance("cash"), cash);
        Assert.Equal(0f, balance);
    }

    [Fact]
    public void Without_a_server_each_request_is_answered_once_as_failed()
    {
        using var stage = new HudStage("https://127.0.0.1:9", server.Server.Server.AppKey, server.Server.Server.AppSecret, null, login: false);
        var source = new ServerBudgetSource();
        var answers = new List<(bool Ok, object? Value)>();
        source.RequestPrizeCenter((ok, list) => answers.Add((ok, list)));
        source.RequestCash((ok, value) => answers.Add((ok, value)));
        stage.Pump(() => answers.Count >= 2, 20);
        stage.AwaitQuiet();
        // A failure passes null for the value, never an empty list or "0". Both entries are equal,
        // so it does not matter which request fails first.
        Assert.Equal([(false, null), (false, null)], answers);
    }
}
