/*
 * Checks that the client and the game's screens stay usable when the server is silent, and that
 * requests for a user wait for the login, but only for a limited time. The silent cases run on a
 * StalledListener, whose count of accepted connections shows how many requests really went out.
 * Timeouts are shortened or lengthened per test to decide which limit ends a wait. Host time is
 * advanced with RunFor, while connections arrive in real time and are therefore awaited with Pump.
 */
using OstraSDK;
using Squish.Engine;
using Squish.Game.Tests.RewardFeatures;
using Vantor;

namespace Squish.Game.Tests.ServerClient;

/// <summary>A server that accepts requests and never answers: every transfer is bounded and no screen waits for ever.</summary>
public sealed class SilentServerTests
{
    /// <summary>
    /// Only a positive number is taken; everything else falls back to 10 seconds. NaN deserves its
    /// own row because it parses as a float in .NET but fails every comparison.
    /// </summary>
    [Theory]
    [InlineData(null, 10f)]
    [InlineData("2.5", 2.5f)]
    [InlineData("0", 10f)]
    [InlineData("-3", 10f)]
    [InlineData("soon", 10f)]
    [InlineData("NaN", 10f)]
    public void The_bound_of_a_transfer_is_a_setting_of_positive_seconds(string? setting, float expected)
    {
        using var stage = new ClientStage("http://127.0.0.1:9");
        Settings.Set(OstraSettings.TimeoutKey, setting);
        Assert.Equal(expected, QuollaOstraSDK.Instance.timeoutSeconds);
        // A missing setting is normal and stays quiet, and so does the valid 2.5; each rejected
        // value must be reported under its key.
        Assert.Equal(setting is not (null or "2.5"), stage.Lines(LogLevel.Warning).Any(l => l.Contains(OstraSettings.TimeoutKey)));
    }

    [Fact]
    public void A_transfer_that_gets_no_answer_in_time_answers_none_like_a_lost_connection()
    {
        using var silent = new StalledListener();
        using var stage = new ClientStage(silent.BaseAddress);
        Settings.Set(OstraSettings.TimeoutKey, "0.5");
        var client = QuollaOstraSDK.Instance;
        Assert.Null(stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("cash", cb)));
        Assert.Null(stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("cash", 1, "T", cb)));
        Assert.Null(stage.Call<ReqContainer<QuollaOstraSDK.ReqPrizeCenter>>(cb => client.GetPrizeCenter(cb)));
        // Three calls make three connections, so a transfer that timed out is not sent again.
        Assert.Equal(3, silent.Accepted);
        Assert.Equal(3, stage.Lines(LogLevel.Error).Count(l => l.Contains("timed out after 0.5 s", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_request_for_the_user_waits_for_the_login_and_carries_its_id()
    {
        await using var server = await RecordingServer.StartAsync();
        // The time request falls into the second branch and gets no timestamp. The sequence must
        // carry on to registration and login all the same.
        server.Answer = r => r.Path.EndsWith("/login", StringComparison.Ordinal) || r.Path.EndsWith("/register", StringComparison.Ordinal)
            ? (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{\"userId\":\"u-77\"}}")
            : (200, "{\"code\":0,\"msg\":\"ok\",\"msgEn\":\"ok\",\"data\":{\"value\":\"5\"}}");
        using var stage = new ClientStage(server.BaseAddress, autoLogin: true);
        var client = QuollaOstraSDK.Instance;
        Assert.True(client.IsLoggingIn);
        // Asked for before the login sequence has even started.
        var answer = stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("cash", cb));
        Assert.Equal("5", answer!.data.value);
        Assert.False(client.IsLoggingIn);
        List<RecordedRequest> sent;
        // The server records requests on its own threads, so the list is copied under its lock
        // before it is examined.
        lock (server.Requests) sent = server.Requests.ToList();
        // The query was asked for first but must arrive last, after the login has supplied the id
        // it carries.
        Assert.Equal(["/api/extApi/time", "/api/extApi/sign/register", "/api/extApi/sign/user/login", "/api/extApi/sign/user/data/query"],
            sent.Select(r => r.Path).ToArray());
        Assert.Contains("userId=u-77", sent[^1].Query);
    }

    [Fact]
    public void A_request_for_the_user_goes_as_it_is_when_the_login_has_not_ended_in_five_seconds()
    {
        using var silent = new StalledListener();
        using var stage = new ClientStage(silent.BaseAddress, autoLogin: true);
        // At 60 seconds the stalled time sync cannot time out within this test, so only the
        // five-second limit on waiting for the login can release the query.
        Settings.Set(OstraSettings.TimeoutKey, "60");
        var client = QuollaOstraSDK.Instance;
        client.QueryData("cash", _ => { });
        stage.Pump(() => silent.Accepted == 1);
        // Host time: the time sync stalls, the query waits for it.
        stage.Host.RunFor(4.8f);
        Assert.True(client.IsLoggingIn);
        Assert.Equal(1, silent.Accepted);
        // 4.8 and 0.3 seconds make 5.1, just past the limit; the second connection is then the
        // query, sent although the login is still unfinished.
        stage.Host.RunFor(0.3f);
        stage.Pump(() => silent.Accepted == 2);
    }

    [Fact]
    public void The_game_scene_builds_its_track_within_five_seconds_and_every_waiting_screen_recovers()
    {
        using var silent = new StalledListener();
        using var stage = RewardGameStage.Silent(silent, ads: true);
        var opened = Time.RealtimeSinceStartup;
        var container = EngineObject.FindObjectOfType<LevelContainer>()!;
        stage.Pump(() => container.IsLoaded, 20);
        // Five seconds is the limit for building the track without an answer; the extra 0.1 allows
        // for the frame in which it ends.
        Assert.InRange(Time.RealtimeSinceStartup - opened, 0f, 5.1f);
        var client = RewardGameStage.Client;
        // Shortened only now, so the track above was built under the timeout the stage started
        // with, while the waits below end quickly.
        client.timeoutSeconds = 0.5f;

        // The prize center closes although its last question is never answered.
        var center = RewardGameStage.Menu.prizeCenterLayer!;
        stage.Click(RewardGameStage.Menu.prizeCenter!);
        Assert.True(center.ActiveSelf);
        stage.Click(center.GetComponent<PrizeCenterLayer>()!.buttonClose!);
        stage.Pump(() => !center.ActiveSelf);

        // The lucky spin gives the player back the close button once the draw is given up.
        var spin = RewardGameStage.Menu.luckySpinLayer!.GetComponent<LuckySpinLayer>()!;
        stage.Click(RewardGameStage.Menu.luckySpin!);
        // The spin is clicked only once a video is loaded, so that the wait checked below is the
        // one for the draw.
        stage.Pump(() => GoogleMobileAdsService.Instance.IsVideoLoaded());
        stage.Click(spin.buttonSpin!);
        Assert.True(spin.isSpin);
        stage.Pump(() => !spin.isSpin);
        stage.Click(spin.buttonClose!);
        Assert.False(spin.GameObject.ActiveSelf);

        // An unlock in the shop gives up on the balance, buys nothing, and the shop closes as ever.
        var shop = RewardGameStage.Menu.shopLayer!.GetComponent<ShopLayer>()!;
        stage.Click(RewardGameStage.Menu.buttonCustomize!);
        Assert.True(shop.GameObject.ActiveSelf);
        // The silent server supplies no balance, so the diamonds are set by hand to exactly the
        // price, which is enough to enable the unlock button.
        shop.diamonds = ShopLayer.UNLOCK_PRICE;
        stage.Pump(() => shop.buttonUnlock!.Interactable);
        // Earlier steps have already logged timeouts, so the wait below looks for a count higher
        // than this one instead of for any such line.
        var timedOut = stage.Log.Lines.Count(l => l.Text.Contains("timed out", StringComparison.Ordinal));
        stage.Click(shop.buttonUnlock!);
        stage.Pump(() => stage.Log.Lines.Count(l => l.Text.Contains("timed out", StringComparison.Ordinal)) > timedOut);
        stage.Click(shop.buttonClose!);
        Assert.False(shop.GameObject.ActiveSelf);
        // The list of owned actors is unchanged, so giving up on the balance granted nothing.
        Assert.Equal(["1001"], ItemService.Instance.OwnActor());

        // After the finish the hand-over gives up on the pieces and the cash, and the clear popup opens.
        var hud = EngineObject.FindObjectOfType<GameHud>()!;
        var model = hud.levelModel!;
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_START);
        // A piece and some cash are put into the model between start and completion, so the finish
        // has both to hand over and meets a timeout for them.
        model.scrapList[2] = 1;
        model.dollar = 2;
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE);
        stage.Pump(() => hud.clearLayer!.ActiveSelf, 30);
        Assert.False(hud.awardLayerLayer!.ActiveSelf);
    }
}
