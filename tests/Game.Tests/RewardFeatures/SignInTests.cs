/*
 * Plays the daily sign-in popup through clicks in a running game and checks what it shows and
 * which requests it sends. A test starts a server, scripts its answers unless it is the live one,
 * starts the stage on it, clicks the menu's sign-in button and pumps until the expected requests
 * are counted. The scripted tests then call AwaitQuiet before reading the popup, since a counted
 * request does not mean its answer has been applied. Days reads the days as shown, and Expected
 * builds the same pairs from a today index and a collected count, so that the two compare
 * directly.
 */
using System.Globalization;
using Squish.Engine;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.RewardFeatures;

/// <summary>The daily sign-in in the whole game, against the real reward server or one that answers as a test says.</summary>
public sealed class SignInTests
{
    private const string ListPath = "/api/trel/sign_in_list";
    private const string SignInPath = "/api/trel/sign_in";

    private static SignInLayer Layer => RewardGameStage.Menu.singinLayer!.GetComponent<SignInLayer>()!;

    private static AwardLayer Award(SignInLayer layer) => layer.awardLayerLayer!.GetComponent<AwardLayer>()!;

    /// <summary>
    /// Builds the list answer by hand. The bool is spelled out because C# would format it as
    /// "True", which is not valid JSON.
    /// </summary>
    private static string Answer(bool canSignIn, int signed) =>
        $"{{\"code\":0,\"data\":{{\"can_sign_in\":{(canSignIn ? "true" : "false")},\"sign_in_num\":{signed}}}}}";

    /// <summary>The days as shown: each day's label and whether its collected mark shows.</summary>
    private static (string Label, bool Ok)[] Days(SignInLayer layer) => layer.dayItems.Select(d => (d.day!.Value, d.ok!.ActiveSelf)).ToArray();

    /// <summary>
    /// The index today counts from 0 and replaces that day's label; marked is a count, so the days
    /// below it carry the mark. Expected(2, 3) gives "Day 1", "Day 2", "ToDay", "Day 4" and so on,
    /// with the first three marked. An index of -1 matches no day, so all seven keep their numbers.
    /// </summary>
    private static (string, bool)[] Expected(int today, int marked) =>
        Enumerable.Range(0, 7).Select(k => (k == today ? "ToDay" : string.Format(CultureInfo.InvariantCulture, "Day {0}", k + 1), k < marked)).ToArray();

    /// <summary>
    /// While a sign-in is offered, today is the day after the collected ones (signed 3 gives index
    /// 3); once collected, it is the last collected one (signed 3 gives index 2).
    /// </summary>
    [Theory]
    // A new week: day 1 is today, nothing collected, no way out before collecting.
    [InlineData(true, 0, 0)]
    // Collected on day 3: days 1 to 3 marked, day 3 named, the close button back.
    [InlineData(false, 3, 2)]
    // Day 4 of a week with three days collected.
    [InlineData(true, 3, 3)]
    // The week done: every day marked, the seventh named.
    [InlineData(false, 7, 6)]
    // A sign-in offered with all seven counted: no day is today, all are marked.
    [InlineData(true, 7, -1)]
    public async Task The_week_shows_what_the_server_says_was_collected(bool canSignIn, int signed, int today)
    {
        await using var server = await RecordingServer.StartAsync();
        // Paths other than the list get a bare success, so the rest of the game starts up without
        // data of its own.
        server.Answer = request => request.Path == ListPath ? (200, Answer(canSignIn, signed)) : (200, "{\"code\":0}");
        using var stage = RewardGameStage.Start(server);
        var layer = Layer;

        stage.Click(RewardGameStage.Menu.signIn!);
        // The count is two because the popup asks once when it is created with the scene and once
        // more when it is shown.
        stage.Pump(() => server.Count(ListPath) == 2);
        stage.AwaitQuiet();

        Assert.Equal(7, layer.dayItems.Count);
        Assert.Same(layer.day7, layer.dayItems[^1]);
        Assert.Equal(Expected(today, signed), Days(layer));
        // The two buttons exclude each other: while a sign-in is offered it can be clicked and the
        // way out is hidden, and afterwards the reverse holds.
        Assert.Equal(canSignIn, layer.buttonSignIn!.Interactable);
        Assert.Equal(!canSignIn, layer.buttonClose!.GameObject.ActiveSelf);
        var table = ExpandCanvas.FindInActiveScene()!;
        for (var k = 0; k < 7; k++) Assert.Same(table.GetBubbleTexture(SignInBuilder.DayIds[k]), layer.dayItems[k].Iocn!.Sprite);
    }

    [Fact]
    public async Task The_list_is_asked_for_on_creation_and_on_every_showing()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = request => request.Path == ListPath ? (200, Answer(false, 1)) : (200, "{\"code\":0}");
        using var stage = RewardGameStage.Start(server);

        stage.Click(RewardGameStage.Menu.signIn!);
        // Two requests by now: one from creation, one from this first showing.
        stage.Pump(() => server.Count(ListPath) == 2);
        stage.AwaitQuiet();
        stage.Click(Layer.buttonClose!);
        Assert.False(Layer.GameObject.ActiveSelf);
        stage.Click(RewardGameStage.Menu.signIn!);
        stage.Pump(() => server.Count(ListPath) == 3);
        stage.AwaitQuiet();

        // Checked again after the quiet spell, so that a late extra request would also fail the
        // test.
        Assert.Equal(3, server.Count(ListPath));
    }

    [Fact]
    public async Task Signing_in_shows_the_award_and_the_day_collected()
    {
        await using var live = await LiveServer.StartAsync();
        using var stage = RewardGameStage.Start(live);
        var layer = Layer;
        stage.Click(RewardGameStage.Menu.signIn!);
        // The live server is not scripted, so the test waits for what the player would see: a
        // sign-in on offer and no close button.
        stage.Pump(() => layer.buttonSignIn!.Interactable && !layer.buttonClose!.GameObject.ActiveSelf);
        Assert.Equal(Expected(0, 0), Days(layer));

        stage.Click(layer.buttonSignIn!);
        // A second click while the first is in flight sends nothing.
        stage.Click(layer.buttonSignIn!);
        // The layer holds isLock from the click until the sign-in is done, so its release marks
        // the moment when the results can be read.
        stage.Pump(() => !layer.isLock);

        // Counted after the lock is released; a second request from the double click would make
        // this two.
        Assert.Equal(1, stage.Requests(SignInPath));
        var award = Award(layer);
        Assert.True(award.GameObject.ActiveSelf);
        var table = ExpandCanvas.FindInActiveScene()!;
        // The server's first day pays one piece of the diamond prize.
        Assert.Equal($"{table.GetName(PrizePictures.DIAMOND_PRIZE)} Puzzle x1", award.des!.Value);
        Assert.Same(table.GetBubbleTexture(PrizePictures.DIAMOND_PRIZE), award.icon!.Sprite);
        Assert.Equal(Expected(0, 1), Days(layer));
        Assert.False(layer.buttonSignIn!.Interactable);
        Assert.True(layer.buttonClose!.GameObject.ActiveSelf);

        stage.Click(award.buttonOk!);
        stage.Click(layer.buttonClose);
        Assert.False(layer.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_refused_sign_in_shows_no_award_and_lets_the_player_try_again()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = request => request.Path switch
        {
            ListPath => (200, Answer(true, 2)),
            SignInPath => (200, "{\"code\":10018,\"msg\":\"busy\",\"msgEn\":\"Too many requests, please slow down\"}"),
            _ => (200, "{\"code\":0}"),
        };
        using var stage = RewardGameStage.Start(server);
        var layer = Layer;
        stage.Click(RewardGameStage.Menu.signIn!);
        stage.Pump(() => server.Count(ListPath) == 2);
        stage.AwaitQuiet();

        stage.Click(layer.buttonSignIn!);
        // After the refusal the popup asks for the list a third time. Both conditions are needed:
        // the request may be counted while the layer is still locked.
        stage.Pump(() => server.Count(ListPath) == 3 && !layer.isLock);

        Assert.False(Award(layer).GameObject.ActiveSelf);
        Assert.True(layer.buttonSignIn!.Interactable);
        Assert.False(layer.buttonClose!.GameObject.ActiveSelf);
        // The button looking enabled is not enough; a second request reaching the server proves
        // that the lock no longer swallows clicks.
        stage.Click(layer.buttonSignIn);
        stage.Pump(() => server.Count(SignInPath) == 2);
    }

    [Fact]
    public async Task A_failed_list_leaves_the_popup_as_it_was()
    {
        await using var server = await RecordingServer.StartAsync();
        // Switches the list answer between good and refused. The test writes it while the server's
        // handler reads it, hence the Volatile calls on both sides.
        var refuse = false;
        server.Answer = request => request.Path == ListPath
            ? (200, Volatile.Read(ref refuse) ? "{\"code\":10001,\"msgEn\":\"Server error\"}" : Answer(false, 4))
            : (200, "{\"code\":0}");
        using var stage = RewardGameStage.Start(server);
        var layer = Layer;
        stage.Click(RewardGameStage.Menu.signIn!);
        stage.Pump(() => server.Count(ListPath) == 2);
        stage.AwaitQuiet();
        // Days returns a fresh array of strings and flags, so this snapshot does not change with
        // the popup.
        var shown = Days(layer);
        stage.Click(layer.buttonClose!);

        // Set between closing and reopening, so only the third list request is refused.
        Volatile.Write(ref refuse, true);
        stage.Click(RewardGameStage.Menu.signIn!);
        stage.Pump(() => server.Count(ListPath) == 3);
        stage.AwaitQuiet();

        Assert.Equal(shown, Days(layer));
        // Checks the snapshot itself: without this, a popup that had never filled its days would
        // also count as unchanged.
        Assert.Equal(Expected(3, 4), shown);
        Assert.True(layer.buttonClose!.GameObject.ActiveSelf);
        Assert.False(layer.buttonSignIn!.Interactable);
    }
}
