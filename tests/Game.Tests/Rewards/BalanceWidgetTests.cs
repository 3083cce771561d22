/*
 * Checks that the cash and diamond widgets read their balance when the game is entered, read it
 * again on a refresh, and open their redemption popups when tapped. The test scripts the server's
 * answers, enters the game and counts the recorded queries for each data key to know when a read
 * has happened. A refresh is raised through the static events Cash.onUpdateValue and
 * Diamonds.onUpdateValue, which live widgets join and must leave when they go. Where a text is
 * expected to stay the same there is no change to wait for, so those tests wait for the queries
 * and then for quiet.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Game.Tests.Hud;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.Rewards;

/// <summary>The balance widgets read through the real client from a server that answers as the test says.</summary>
public class BalanceWidgetTests
{
    private const string QueryPath = "/api/extApi/sign/user/data/query";

    static (int Status, string Body) Balance(string value) => (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{\"value\":\"" + value + "\"}}");

    static HudStage Stage(RecordingServer server) => new(server.BaseAddress, "key", "secret", null, videos: false, login: false);

    /// <summary>
    /// Counts the balance reads for one key. The lock is needed because the server adds to the list
    /// while the test reads it. The trailing "&amp;" stops a key from matching a longer one that
    /// starts the same, and relies on another parameter following dataKey.
    /// </summary>
    static int Queries(RecordingServer server, string key)
    {
        lock (server.Requests) return server.Requests.Count(r => r.Path == QueryPath && r.Query.Contains("dataKey=" + key + "&"));
    }

    [Theory]
    [InlineData("cash", "7.125", "7.12")]
    [InlineData("cash", "7.135", "7.14")]
    [InlineData("cash", "0", "0")]
    [InlineData("cash", "12.5", "12.5")]
    [InlineData("Diamonds", "2.5", "2")]
    [InlineData("Diamonds", "3.5", "4")]
    [InlineData("Diamonds", "1500", "1500")]
    public async Task A_widget_shows_the_server_balance_rounded_halves_to_even(string key, string value, string shown)
    {
        await using var server = await RecordingServer.StartAsync();
        // The other widget gets "0", so a widget that asked for the wrong key would show up in the
        // cases with another value.
        server.Answer = r => r.Query.Contains("dataKey=" + key + "&") ? Balance(value) : Balance("0");
        using var stage = Stage(server);
        stage.EnterGame();
        var content = key == "cash" ? stage.Parts.Cash.content! : stage.Parts.Diamonds.content!;
        stage.Pump(() => Queries(server, key) == 1);
        stage.AwaitQuiet();
        Assert.Equal(shown, content.Value);
        // Repeated after the quiet spell to catch a second read that arrives late.
        Assert.Equal(1, Queries(server, key));
    }

    /// <summary>
    /// Each entry is an answer that must not change the text. The first carries a value of 99 next
    /// to its error code, so a widget that looks only at the value would show it.
    /// </summary>
    public static TheoryData<string, Func<RecordedRequest, (int, string)>> Failures => new()
    {
        { "an error code", _ => (200, "{\"code\":10002,\"msg\":\"no\",\"msgEn\":\"Not logged in\",\"data\":{\"value\":\"99\"}}") },
        { "no answer", _ => (500, "oops") },
        { "not a number", _ => Balance("lots") },
        { "no value", _ => (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\"}") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_read_keeps_what_the_widget_showed(string failure, Func<RecordedRequest, (int, string)> answer)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = _ => Balance("42.5");
        using var stage = Stage(server);
        stage.EnterGame();
        var cash = stage.Parts.Cash;
        var diamonds = stage.Parts.Diamonds;
        // One answer serves both widgets: cash keeps 42.5, and diamonds round the half to the even
        // 42. Waiting for the texts makes sure there is something to keep.
        stage.Pump(() => cash.content!.Value == "42.5" && diamonds.content!.Value == "42");

        // Swapped before the refresh, so the first read succeeds and the second gets the failing
        // answer.
        server.Answer = answer;
        Cash.onUpdateValue?.Invoke();
        Diamonds.onUpdateValue?.Invoke();
        stage.Pump(() => Queries(server, "cash") == 2 && Queries(server, "Diamonds") == 2);
        stage.AwaitQuiet();
        // The case's description serves as the message, so a failed assertion names the answer
        // that caused it.
        Assert.True(cash.content!.Value == "42.5", failure);
        Assert.True(diamonds.content!.Value == "42", failure);
    }

    [Fact]
    public async Task Every_live_widget_reads_again_on_a_refresh_and_a_destroyed_one_leaves()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = _ => Balance("10");
        using var stage = Stage(server);
        stage.EnterGame();
        // A second diamond widget in the same HUD, so that one refresh has two listeners. Each has
        // read once by the time the count reaches 2.
        var second = RewardLayouts.BuildDiamonds(stage.Parts.Hud.GetComponent<Squish.Engine.UI.RectTransform>()!, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(0.5f, 0.5f), null);
        stage.Step();
        stage.Pump(() => Queries(server, "Diamonds") == 2);

        server.Answer = _ => Balance("11");
        Diamonds.onUpdateValue!.Invoke();
        // Two more reads, one for each widget: 2 + 2 = 4.
        stage.Pump(() => Queries(server, "Diamonds") == 4);
        stage.Pump(() => second.content!.Value == "11" && stage.Parts.Diamonds.content!.Value == "11");
        // Cash widgets have an event of their own.
        Assert.Equal(1, Queries(server, "cash"));

        // The step that follows lets the destruction take effect, so the widget is off the event
        // before the next refresh.
        EngineObject.Destroy(second.GameObject);
        stage.Step();
        Diamonds.onUpdateValue!.Invoke();
        stage.Pump(() => Queries(server, "Diamonds") == 5);
        stage.AwaitQuiet();
        // Only the remaining widget reads, 4 + 1 = 5. The quiet spell before this gives a stray
        // sixth query time to arrive.
        Assert.Equal(5, Queries(server, "Diamonds"));
    }

    [Fact]
    public async Task Leaving_the_scene_takes_its_widgets_off_the_refresh_events()
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = Stage(server);
        stage.EnterGame();
        Assert.NotNull(Cash.onUpdateValue);
        Assert.NotNull(Diamonds.onUpdateValue);
        // Disposing the host ends the scene. The events are static, so a handler left on them
        // would keep the dead widget reachable and be called by the next refresh.
        stage.Host.Dispose();
        Assert.Null(Cash.onUpdateValue);
        Assert.Null(Diamonds.onUpdateValue);
    }

    [Theory]
    [InlineData("cash")]
    [InlineData("Diamonds")]
    public async Task Tapping_a_balance_opens_its_redemption_popup_which_closes_again(string key)
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = Stage(server);
        stage.EnterGame();
        // The cast gives both branches a common type; the two widgets are classes of their own.
        var widget = key == "cash" ? (Component)stage.Parts.Cash : stage.Parts.Diamonds;
        var popup = key == "cash" ? stage.Parts.Redeem.Cash : stage.Parts.Redeem.Diamonds;
        var other = key == "cash" ? stage.Parts.Redeem.Diamonds : stage.Parts.Redeem.Cash;
        Assert.False(popup.ActiveSelf);

        stage.Click(widget);
        Assert.True(popup.ActiveInHierarchy);
        Assert.False(other.ActiveSelf);
        // The popup carries one of the two layer components, so the lookup falls through to the
        // diamond layer when there is no cash layer.
        stage.Click(popup.GetComponent<RedeemCashLayer>()?.close ?? popup.GetComponent<RedeemDiamondsLayer>()!.close!);
        Assert.False(popup.ActiveSelf);
    }
}
