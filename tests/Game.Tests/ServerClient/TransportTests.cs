/*
 * Checks how the client turns HTTP answers into envelopes for its callbacks: which status codes
 * and bodies give an envelope, which give null, and how fields are converted one by one. A test
 * sets the server's Answer, opens a ClientStage and uses stage.Call to get what the callback
 * received. Answer can be replaced between two calls to change the script midway. Further tests
 * cover the remembered mutual push answer, requests whose client is destroyed, and the queue of
 * toast notices.
 */
using OstraSDK;
using Squish.Engine;
using Squish.Engine.Net;
using static OstraSDK.QuollaOstraSDK;

namespace Squish.Game.Tests.ServerClient;

/// <summary>How answers, bad answers and missing answers reach the callers.</summary>
public class TransportTests
{
    /// <summary>
    /// Port 0 makes the system assign a free port, and disposing the probe on return releases it.
    /// With nothing listening there, a connection is refused at once instead of timing out.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void Without_a_server_every_caller_gets_none_and_the_error_is_logged()
    {
        using var stage = new ClientStage($"http://127.0.0.1:{ClosedPort()}");
        var client = QuollaOstraSDK.Instance;
        Assert.Null(stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("cash", cb)));
        Assert.Null(stage.Call<ReqContainer<ReqSync>>(cb => client.SyncData("cash", 1, "T", cb)));
        // One error per call: two requests were made, and neither failure may stay silent or be
        // logged twice.
        Assert.Equal(2, stage.Lines(LogLevel.Error).Count(l => l.Contains("refused", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void An_address_that_is_no_web_address_gives_none()
    {
        using var stage = new ClientStage("not an address");
        Assert.Null(stage.Call<ReqContainer<ReqSync>>(cb => QuollaOstraSDK.Instance.SyncData("cash", 1, "T", cb)));
    }

    /// <summary>
    /// The columns are the reason shown on failure, POST or GET, status, body, whether null is
    /// expected, then the expected code and message. A GET with an error status gives null even if
    /// its body is readable, while a POST hands over its JSON envelope whatever the status. Where
    /// null is expected, the last two columns are only fillers. A body must be one complete JSON
    /// object: an array, a JSON null or trailing content gives null.
    /// </summary>
    public static TheoryData<string, bool, int, string, bool, ReqCode, string?> Answers => new()
    {
        { "GET with 404", false, 404, "{\"code\":0}", true, default, null },
        { "GET with 500", false, 500, "{\"code\":10001,\"msgEn\":\"x\"}", true, default, null },
        { "POST with 500 and a JSON body", true, 500, "{\"code\":10001,\"msgEn\":\"x\"}", false, ReqCode.ServerError, "x" },
        { "POST with 404 and a JSON body", true, 404, "{\"code\":10000,\"msgEn\":\"gone\"}", false, ReqCode.ParameterError, "gone" },
        { "empty POST body", true, 200, "", true, default, null },
        { "body that is not JSON", true, 200, "<html>oops</html>", true, default, null },
        { "JSON that is no object", true, 200, "[1,2]", true, default, null },
        { "JSON null", true, 200, "null", true, default, null },
        { "answer without code is a success", true, 200, "{\"msgEn\":\"fine\"}", false, ReqCode.Success, "fine" },
        { "unknown code passes through", true, 200, "{\"code\":12345,\"msgEn\":\"new\"}", false, (ReqCode)12345, "new" },
        { "GET answered normally", false, 200, "{\"code\":10016,\"msgEn\":\"poor\"}", false, ReqCode.InsufficientBalance, "poor" },
        { "refusal with null data is still an envelope", true, 200, "{\"code\":10001,\"msg\":null,\"msgEn\":\"x\",\"data\":null}", false, ReqCode.ServerError, "x" },
        { "GET refusal with null data is still an envelope", false, 200, "{\"code\":10002,\"msgEn\":\"log in\",\"data\":null}", false, ReqCode.NotLoggedIn, "log in" },
        { "null members keep their defaults", true, 200, "{\"code\":null,\"msgEn\":\"ok\",\"data\":{\"can_sign_in\":null,\"sign_in_num\":null,\"sign_in_log\":null}}", false, ReqCode.Success, "ok" },
        { "JSON with trailing content", true, 200, "{\"code\":0} {", true, default, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Hands_over_envelopes_or_none(string why, bool post, int status, string body, bool none, ReqCode code, string? msgEn)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = _ => (status, body);
        using var stage = new ClientStage(server.BaseAddress);
        var client = QuollaOstraSDK.Instance;
        // Both are nullable so that a missing answer shows as a null code, distinct from Success,
        // which is what an envelope without a code reports.
        ReqCode? gotCode;
        string? gotMsg;
        if (post)
        {
            var answer = stage.Call<ReqContainer<ReqSignList>>(cb => client.GetSignList(cb));
            (gotCode, gotMsg) = (answer?.code, answer?.msgEn);
            // No row supplies a sign-in log, and one sends it as an explicit null; in each case
            // the array must be null and reading data must not throw.
            if (answer is not null)
                Assert.Null(answer.data.sign_in_log);
        }
        else
        {
            var answer = stage.Call<ReqContainer<ReqQuery>>(cb => client.QueryData("cash", cb));
            (gotCode, gotMsg) = (answer?.code, answer?.msgEn);
        }
        if (none)
            Assert.True(gotCode is null, why);
        else
            Assert.True((code, msgEn) == (gotCode, gotMsg), $"{why}: {gotCode} {gotMsg}");
    }

    [Fact]
    public async Task A_field_of_the_wrong_kind_costs_only_that_field()
    {
        await using var server = await RecordingServer.StartAsync();
        // The answer mixes values that can be converted with values that cannot. The number 7
        // becomes the text 7 and the text 3.5 becomes a number, while the id 1.5, the id x, the
        // element odd and the object given as bubble_list do not fit their fields.
        server.Answer = r => r.Path.EndsWith("prize_center", StringComparison.Ordinal)
            ? (200, "{\"code\":0,\"msgEn\":7,\"data\":{\"my_prize\":[{\"id\":1.5,\"name\":\"a\",\"num\":2},{\"id\":\"x\",\"num\":\"3.5\"},\"odd\"],\"bubble_list\":{\"chip_id\":4}}}")
            : (200, "{\"code\":0,\"data\":{\"value\":12.5}}");
        using var stage = new ClientStage(server.BaseAddress);
        var center = stage.Call<ReqContainer<ReqPrizeCenter>>(cb => QuollaOstraSDK.Instance.GetPrizeCenter(cb))!;
        Assert.Equal(ReqCode.Success, center.code);
        Assert.Equal("7", center.msgEn);
        // The unusable third element keeps its place as a default record, so the array length and
        // the positions of the others match the answer.
        Assert.Equal(3, center.data.my_prize!.Length);
        Assert.Equal((0, "a", 2f), (center.data.my_prize[0].id, center.data.my_prize[0].name, center.data.my_prize[0].num));
        Assert.Equal((0, 3.5f), (center.data.my_prize[1].id, center.data.my_prize[1].num));
        Assert.Equal(default, center.data.my_prize[2]);
        Assert.Null(center.data.bubble_list);
        // One warning for each of the four values that did not fit: two ids, one array element and
        // bubble_list. The successful conversions of msgEn and num are not reported.
        Assert.Equal(4, stage.Lines(LogLevel.Warning).Count(l => l.StartsWith("Answer field ", StringComparison.Ordinal)));
        // A number where the server usually sends text is taken as its text.
        Assert.Equal("12.5", stage.Call<ReqContainer<ReqQuery>>(cb => QuollaOstraSDK.Instance.QueryData("cash", cb))!.data.value);
    }

    [Fact]
    public async Task A_success_without_data_gives_default_records_whose_arrays_are_none()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Answer = _ => (200, "{\"code\":0}");
        using var stage = new ClientStage(server.BaseAddress);
        var center = stage.Call<ReqContainer<ReqPrizeCenter>>(cb => QuollaOstraSDK.Instance.GetPrizeCenter(cb))!;
        Assert.Equal(ReqCode.Success, center.code);
        // Data is a default record here and can be read without a null check, but its arrays are
        // null, so callers must test those before looping.
        Assert.Null(center.data.my_prize);
        Assert.Null(center.data.bubble_list);
        Assert.Null(center.msgEn);
    }

    [Fact]
    public async Task Parses_nested_records_and_arrays_by_field_name()
    {
        await using var server = await RecordingServer.StartAsync();
        // The unknown member extra is ignored, and the chip_name missing from get stays null
        // instead of taking the value of its neighbour.
        server.Answer = _ => (200, """{"code":0,"data":{"new_bubble":{"chip_id":3,"chip_name":"Tablet","prize_num":1.5},"get":{"chip_id":10,"prize_num":2},"extra":1}}""");
        using var stage = new ClientStage(server.BaseAddress);
        var bubble = stage.Call<ReqContainer<ReqBubble>>(cb => QuollaOstraSDK.Instance.GetBubble(10, cb))!;
        Assert.Equal((3, "Tablet", 1.5f), (bubble.data.new_bubble.chip_id, bubble.data.new_bubble.chip_name, bubble.data.new_bubble.prize_num));
        Assert.Equal((10, null, 2f), (bubble.data.get.chip_id, bubble.data.get.chip_name, bubble.data.get.prize_num));

        server.Answer = _ => (200, """{"code":0,"data":{"DefaultName":"A","AdsList":[{"Name":"n","Weight":3,"AppID":{"Android":"x"}}]}}""");
        var ads = stage.Call<ReqContainer<ReqAds>>(cb => QuollaOstraSDK.Instance.GetAds(cb))!;
        var info = Assert.Single(ads.data.AdsList!);
        // Only Name, Weight and the Android id come from the answer. The type GoogleAds, the
        // limits 20 and 5 and the empty iOS id are the record's own defaults, which must survive
        // parsing when members are absent.
        Assert.Equal(("n", "GoogleAds", 3, 20, 5, "x", ""), (info.Name, info.Type, info.Weight, info.MaxSuccessCount, info.MaxFailCount, info.AppID.Android, info.AppID.IOS));
        // NativeAdID is missing from the answer altogether, yet its nested record still has its
        // empty-string default.
        Assert.Equal("", info.NativeAdID.Android);
    }

    [Fact]
    public async Task Answers_mutual_push_from_memory_after_a_success_only()
    {
        await using var server = await RecordingServer.StartAsync();
        // The first answer is a refusal. If it were remembered, the next call would return it and
        // the server would count one request instead of two.
        server.Answer = _ => (200, "{\"code\":10001,\"msgEn\":\"busy\"}");
        using var stage = new ClientStage(server.BaseAddress);
        var client = QuollaOstraSDK.Instance;
        Assert.Equal(ReqCode.ServerError, stage.Call<ReqContainer<ReqMutualPush>>(cb => client.GetMutualPush("home", cb))!.code);

        server.Answer = _ => (200, "{\"code\":0,\"data\":{\"list\":[{\"position\":\"home\",\"ads\":[{\"id\":4}]}]}}");
        var fresh = stage.Call<ReqContainer<ReqMutualPush>>(cb => client.GetMutualPush("home", cb))!;
        Assert.Equal(2, server.Count("/api/extApi/new/mutualPush"));

        ReqContainer<ReqMutualPush>? cached = null;
        // The callback runs inside the call when the answer is remembered, so the variable is
        // already set on the next line without pumping a frame.
        client.GetMutualPush("home", a => cached = a);
        Assert.Same(fresh, cached);
        // A few frames give a request that was wrongly queued time to reach the server before the
        // count is checked again.
        stage.Host.RunFrames(3);
        Assert.Equal(2, server.Count("/api/extApi/new/mutualPush"));
        Assert.Equal(4, cached!.data.list![0].ads![0].id);
    }

    [Fact]
    public async Task Destroying_the_client_drops_the_answers_of_its_running_requests()
    {
        await using var server = await RecordingServer.StartAsync();
        // The server holds its answers until the client is gone, so the first answer surely arrives after that.
        using var clientGone = new ManualResetEventSlim();
        // Keeps the server's standard answer, so the replacement only delays it and does not
        // change its content.
        var plain = server.Answer;
        server.Answer = request =>
        {
            // The limit keeps the server's handler from blocking for ever if the test fails before
            // it sets the event.
            clientGone.Wait(TimeSpan.FromSeconds(30));
            return plain(request);
        };
        using var stage = new ClientStage(server.BaseAddress);
        var client = QuollaOstraSDK.Instance;
        bool called = false;
        client.GetSignList(_ => called = true);
        EngineObject.Destroy(client.GameObject);
        // Destruction takes effect at the end of a frame.
        stage.Pump(() => client.IsDestroyed && server.Count("/api/trel/sign_in_list") == 1);
        clientGone.Set();
        // The control: the same request, sent by the client that takes the destroyed one's place, is answered; the
        // wait also lets the first request end, so its answer has arrived, and was dropped.
        var controlAnswered = false;
        QuollaOstraSDK.Instance.GetSignList(_ => controlAnswered = true);
        stage.Pump(() => controlAnswered && WebRequest.InFlight == 0);
        Assert.Equal(2, server.Count("/api/trel/sign_in_list"));
        // Extra frames give a callback that was only postponed the chance to run and fail the
        // check.
        stage.Host.RunFrames(5);
        Assert.False(called);
    }

    /// <summary>
    /// A toast takes two ways, the log and a queue. Taking the notice removes it, so the second
    /// attempt finds the queue empty; text and length must both arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData(Toast.LENGTH_LONG)]
    [InlineData(Toast.LENGTH_SHOT)]
    public void A_toast_on_the_desktop_is_logged_and_queued_for_the_window(int length)
    {
        using var stage = new ClientStage("http://127.0.0.1:1");
        Toast.Show("Insufficient balance", length);
        Assert.Contains("Toast: Insufficient balance", stage.Lines(LogLevel.Info));
        Assert.True(Toast.TryTake(out var notice));
        Assert.Equal(new ToastNotice("Insufficient balance", length), notice);
        Assert.False(Toast.TryTake(out _));
    }

    [Fact]
    public void Keeps_only_the_latest_notices_nobody_took()
    {
        using var stage = new ClientStage("http://127.0.0.1:1");
        // Three notices more than the queue holds are shown, so n0, n1 and n2 are pushed out and
        // the oldest one left is n3. The queue thus stays bounded when no window takes from it.
        for (int i = 0; i < Toast.MaxPending + 3; i++)
            Toast.Show("n" + i, Toast.LENGTH_SHOT);
        Assert.True(Toast.TryTake(out var first));
        Assert.Equal("n3", first.Text);
    }
}
