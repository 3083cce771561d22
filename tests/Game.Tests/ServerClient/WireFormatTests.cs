/*
 * Sends requests through the SDK client to a recording HTTP server and compares the text that
 * arrives with text the tests build themselves. A row of the request table names a call, its verb,
 * path and data entries; the theory puts the common entries in front, has ReferenceSign sign the
 * whole and appends the signature last. The remaining tests look at one rule each, many by calling
 * BuildRequestData, GetSign or AppendPercentEncoded directly without a server. The client is the
 * shared QuollaOstraSDK.Instance, so each test that uses it creates its ClientStage first.
 */
using System.Text.RegularExpressions;
using OstraSDK;
using Squish.Engine;

namespace Squish.Game.Tests.ServerClient;

/// <summary>What the client puts on the wire, byte for byte, with each signature checked against the reference rule.</summary>
public class WireFormatTests
{
    private const string Key = "test-key";
    private const string User = "u42";

    /// <summary>
    /// Number decides the JSON form alone: true writes Text bare, false puts it in quotes. The
    /// query string and the signature take Text as it stands either way.
    /// </summary>
    public sealed record Entry(string Key, string Text, bool Number);

    private static Entry S(string key, string text) => new(key, text, false);
    private static Entry N(string key, string text) => new(key, text, true);

    /// <summary>
    /// Entries must stand in the order the client writes them, because Expected joins them without
    /// sorting. SyncData moves the sign of the amount into type and sends the size, so -1500
    /// becomes value 1500 with type decrease, while changePrize keeps the sign and sends -30.
    /// Floats are written with up to seven significant digits: 1.2345678f gives 1.234568.
    /// </summary>
    public static TheoryData<string, Action<QuollaOstraSDK>, string, string, bool, Entry[]> Requests => new()
    {
        { "+150 diamonds", c => c.SyncData("Diamonds", 150, "Shop_Free", null), "POST", "/api/extApi/sign/user/data/change", true,
            [S("dataKey", "Diamonds"), N("value", "150"), S("source", "Shop_Free"), S("type", "increase")] },
        { "-1500 diamonds", c => c.SyncData("Diamonds", -1500, "Unlock_Actor_3", null), "POST", "/api/extApi/sign/user/data/change", true,
            [S("dataKey", "Diamonds"), N("value", "1500"), S("source", "Unlock_Actor_3"), S("type", "decrease")] },
        { "a change of 0 is a decrease", c => c.SyncData("cash", 0, "Level_1", null), "POST", "/api/extApi/sign/user/data/change", true,
            [S("dataKey", "cash"), N("value", "0"), S("source", "Level_1"), S("type", "decrease")] },
        { "+0.5 cash", c => c.SyncData("cash", 0.5f, "Level_12", null), "POST", "/api/extApi/sign/user/data/change", true,
            [S("dataKey", "cash"), N("value", "0.5"), S("source", "Level_12"), S("type", "increase")] },
        { "float of seven digits", c => c.SyncData("cash", 1.2345678f, "Level_2", null), "POST", "/api/extApi/sign/user/data/change", true,
            [S("dataKey", "cash"), N("value", "1.234568"), S("source", "Level_2"), S("type", "increase")] },
        { "withdraw", c => c.Withdraw(1, 2, "+49 170 1234567", "a@example.com", null), "POST", "/api/extApi/h5/withdraw", true,
            [N("productId", "1"), N("countryId", "2"), S("phone", "+49 170 1234567"), S("email", "a@example.com")] },
        { "changePrize of -30", c => c.changePrize(10, -30, null), "POST", "/api/trel/change_chips", true,
            [N("chip_id", "10"), N("num", "-30")] },
        { "changePrize of 2.5", c => c.changePrize(3, 2.5f, null), "POST", "/api/trel/change_chips", true,
            [N("chip_id", "3"), N("num", "2.5")] },
        { "sign-in list has no data", c => c.GetSignList(null), "POST", "/api/trel/sign_in_list", true, [] },
        { "prize center has no data", c => c.GetPrizeCenter(null), "POST", "/api/trel/prize_center", true, [] },
        { "bubble", c => c.GetBubble(4, null), "POST", "/api/trel/get_bubble", true, [N("chip_id", "4")] },
        { "switch ads", c => c.GetAds(null), "POST", "/api/extApi/new/switchAds", true, [] },
        { "mutual push count", c => c.GetMutualPushCount(7, "show", 2, null), "POST", "/api/extApi/new/mutualPushCount", true,
            [N("mp_id", "7"), S("type", "show"), N("num", "2")] },
        { "quotes and backslashes are escaped in JSON", c => c.Invite("A\"B\\C", null), "POST", "/api/extApi/h5/invite", true,
            [S("fromInviteCode", "A\"B\\C")] },
        { "balance query", c => c.QueryData("cash", null), "GET", "/api/extApi/sign/user/data/query", false, [S("dataKey", "cash")] },
        { "products query", c => c.GetProducts("Diamonds", null), "GET", "/api/extApi/h5/products", false, [S("dataKey", "Diamonds")] },
        { "countries", c => c.GetCountries(null), "GET", "/api/extApi/h5/countries", false, [] },
        { "user info", c => c.GetUserInfo(null), "GET", "/api/extApi/h5/userInfo", false, [] },
    };

    /// <summary>
    /// Builds the expected text from the entries. S("type", "show") and N("num", "2") give
    /// {"type":"show","num":2} as JSON and type=show&amp;num=2 as a query.
    /// </summary>
    private static string Expected(bool json, IReadOnlyList<Entry> entries)
    {
        // Query values are joined unescaped, so a GET row needs text that is the same before and
        // after encoding.
        if (!json)
            return string.Join("&", entries.Select(e => e.Key + "=" + e.Text));
        // Backslashes are doubled before quotes are escaped; the other way round, the backslashes
        // added for the quotes would be doubled too. A"B\C becomes A\"B\\C.
        return "{" + string.Join(",", entries.Select(e => "\"" + e.Key + "\":" + (e.Number ? e.Text : "\"" + e.Text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\""))) + "}";
    }

    /// <summary>
    /// These entries precede the data in every request of the table, in this order. A null user
    /// leaves the userId entry out altogether instead of sending it empty.
    /// </summary>
    private static List<Entry> Common(string timestamp, string? user)
    {
        var list = new List<Entry> { S("timestamp", timestamp), S("appKey", Key), S("version", ClientStage.Version) };
        if (user is not null)
            list.Add(S("userId", user));
        return list;
    }

    /// <summary>
    /// Matches both forms, timestamp":"123 in JSON and timestamp=123 in a query. Without a match
    /// the group is empty, and long.Parse then throws in the tests that parse it.
    /// </summary>
    private static string TimestampOf(string text) => Regex.Match(text, "timestamp(?:\":\"|=)(\\d+)").Groups[1].Value;

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Writes_each_request_exactly_and_signs_it_by_the_documented_rule(
        string why, Action<QuollaOstraSDK> send, string method, string path, bool json, Entry[] data)
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = new ClientStage(server.BaseAddress);
        var client = QuollaOstraSDK.Instance;
        client.UserId = User;
        send(client);
        // Runs the client until the server has recorded the one request that Single reads next.
        stage.Pump(() => server.Count(path) == 1);
        var got = server.Single(path);
        Assert.Equal(method, got.Method);
        var text = json ? got.Body : got.Query;
        var timestamp = TimestampOf(text);
        // The expected text is rebuilt from the client's own timestamp and would agree with any
        // number, so this is the check that the number is the current time in seconds, give or
        // take two.
        Assert.InRange(long.Parse(timestamp), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);

        // The signature covers the common entries and the data. It is computed before the sign
        // entry is added, so it never covers itself.
        var entries = Common(timestamp, User).Concat(data).ToList();
        var sign = ReferenceSign.Sign(entries.Select(e => (e.Key, e.Text)), stage.AppSecret);
        entries.Add(S("sign", sign));
        Assert.True(Expected(json, entries) == text, $"{why}:\n{Expected(json, entries)}\n{text}");
        Assert.DoesNotContain(stage.AppSecret, got.Body + got.Query);
    }

    [Fact]
    public async Task The_time_request_without_a_user_is_a_bare_query_signed_over_appKey_timestamp_version()
    {
        await using var server = await RecordingServer.StartAsync();
        using var stage = new ClientStage(server.BaseAddress, debug: true);
        var client = QuollaOstraSDK.Instance;
        // The instance is shared, so the user is cleared explicitly; userId then has to be missing
        // from both the query and the signing input.
        client.UserId = null;
        client.SyncTime();
        stage.Pump(() => server.Count("/api/extApi/time") == 1);
        var query = server.Single("/api/extApi/time").Query;
        var ts = TimestampOf(query);
        // The signing input has its keys in alphabetical order, unlike the query, which starts
        // with timestamp. The timestamp is then repeated at the very end with no separator: for a
        // timestamp of 1700 the text ends in the version followed directly by 1700.
        var input = $"appKey={Key}&timestamp={ts}&version={ClientStage.Version}{ts}";
        Assert.Equal($"timestamp={ts}&appKey={Key}&version={ClientStage.Version}&sign={ReferenceSign.Sign([("appKey", Key), ("timestamp", ts), ("version", ClientStage.Version)], stage.AppSecret)}", query);
        // Debug logging shows the signing input, never the secret.
        Assert.Contains("签名" + input, stage.Lines(LogLevel.Info));
        Assert.Contains(stage.Lines(LogLevel.Info), l => l.StartsWith("Get请求接口:" + server.BaseAddress + "/api/extApi/time, 参数:timestamp="));
        Assert.DoesNotContain(stage.Log.Lines, l => l.Text.Contains(stage.AppSecret));
    }

    [Fact]
    public void Signs_spaces_and_ampersands_encoded_while_the_body_carries_them_as_they_are()
    {
        // BuildRequestData hands back the text, so no server is started for this address. Debug is
        // on because the signing input is read from the log.
        using var stage = new ClientStage("http://127.0.0.1:1", debug: true);
        var client = QuollaOstraSDK.Instance;
        client.UserId = "u 1";
        var body = client.BuildRequestData([new("uniqueKey", "a b&c")], json: true);
        Assert.Contains("\"userId\":\"u 1\"", body);
        Assert.Contains("\"uniqueKey\":\"a b&c\"", body);
        var ts = TimestampOf(body);
        // In the signing input "a b&c" turns into a+b%26c, while the body checked above keeps the
        // raw text. Signing the raw form would let the & inside a value look like the separator
        // between two entries.
        Assert.Contains($"签名appKey={Key}&timestamp={ts}&uniqueKey=a+b%26c&userId=u+1&version={ClientStage.Version}{ts}", stage.Lines(LogLevel.Info));
        Assert.EndsWith($",\"sign\":\"{ReferenceSign.Sign([("timestamp", ts), ("appKey", Key), ("version", ClientStage.Version), ("userId", "u 1"), ("uniqueKey", "a b&c")], stage.AppSecret)}\"}}", body);
    }

    /// <summary>Every character the signing rule encodes or keeps, each against the text the server signs.</summary>
    [Theory]
    [InlineData("@", "%40")]
    [InlineData("&", "%26")]
    [InlineData(";", "%3b")]
    [InlineData(":", "%3a")]
    [InlineData("<", "%3c")]
    [InlineData(">", "%3e")]
    [InlineData("=", "%3d")]
    [InlineData("?", "%3f")]
    [InlineData("'", "%27")]
    [InlineData("/", "%2f")]
    [InlineData("\\", "%5c")]
    [InlineData("!", "%21")]
    [InlineData("#", "%23")]
    [InlineData("%", "%25")]
    [InlineData("+", "%2b")]
    [InlineData("$", "%24")]
    [InlineData(",", "%2c")]
    [InlineData("{", "%7b")]
    [InlineData("}", "%7d")]
    [InlineData("|", "%7c")]
    [InlineData("^", "%5e")]
    [InlineData("[", "%5b")]
    [InlineData("]", "%5d")]
    [InlineData("\"", "%22")]
    [InlineData("`", "%60")]
    [InlineData(" ", "+")]
    [InlineData("\t\n\r\u001f\u007f", "%09%0a%0d%1f%7f")]
    [InlineData("é€中", "%c3%a9%e2%82%ac%e4%b8%ad")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    [InlineData("-._~()*", "-._~()*")]
    [InlineData("it's done!", "it%27s+done%21")]
    public void Percent_encodes_for_the_signature_exactly_as_the_server_does(string value, string encoded)
    {
        // Hex digits are lower case and a space becomes a plus sign. Characters outside ASCII are
        // encoded byte by byte from UTF-8, so é, the bytes c3 a9, gives %c3%a9. Letters, digits
        // and -._~()* pass through unchanged.
        var sb = new System.Text.StringBuilder();
        RequestText.AppendPercentEncoded(sb, value);
        Assert.Equal(encoded, sb.ToString());
    }

    [Theory]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("line\nbreak\r", "line\\nbreak\\r")]
    [InlineData("bell\u0007", "bell\\u0007")]
    [InlineData("é ü 中 <>&'", "é ü 中 <>&'")]
    public void Escapes_only_quotes_backslashes_and_control_characters_in_json(string value, string written)
    {
        using var stage = new ClientStage("http://127.0.0.1:1");
        var body = QuollaOstraSDK.Instance.BuildRequestData([new("uniqueKey", value)], json: true);
        Assert.Contains("\"uniqueKey\":\"" + written + "\"", body);
    }

    [Fact]
    public void Sends_the_time_corrected_by_the_clock_offset()
    {
        using var stage = new ClientStage("http://127.0.0.1:1");
        var client = QuollaOstraSDK.Instance;
        client.timediff = -1000;
        var ts = long.Parse(TimestampOf(client.BuildRequestData(null, false)));
        // GetTimestamp leaves timediff out; the offset is added when the request is built. With
        // GetTimestamp at 5000 the request carries 4000, and one second either way allows for the
        // clock ticking between the two reads.
        Assert.InRange(ts, client.GetTimestamp() - 1001, client.GetTimestamp() - 999);
    }

    /// <summary>
    /// These are the keys the client adds itself, sign included. A second entry with the same key
    /// is rejected while the request is being built, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("timestamp")]
    [InlineData("appKey")]
    [InlineData("version")]
    [InlineData("userId")]
    [InlineData("sign")]
    public void Refuses_data_that_repeats_a_reserved_key(string key)
    {
        using var stage = new ClientStage("http://127.0.0.1:1");
        Assert.Throws<ArgumentException>(() => QuollaOstraSDK.Instance.BuildRequestData([new(key, "x")], true));
    }

    [Fact]
    public void Refuses_values_the_protocol_cannot_carry()
    {
        using var stage = new ClientStage("http://127.0.0.1:1");
        var client = QuollaOstraSDK.Instance;
        Assert.Throws<ArgumentException>(() => client.GetSign([new("timestamp", "1"), new("flag", true)]));
        Assert.Throws<ArgumentException>(() => client.GetSign([new("timestamp", "1"), new("none", null!)]));
        // The same call with a double succeeds and signs it as the text 0.25, which shows that the
        // two refusals above come from the bool and the null and not from the way GetSign is
        // called.
        Assert.Equal(ReferenceSign.Sign([("timestamp", "1"), ("d", "0.25")], stage.AppSecret), client.GetSign([new("timestamp", "1"), new("d", 0.25)]));
    }
}
