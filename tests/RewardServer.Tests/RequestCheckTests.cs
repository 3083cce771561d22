/*
 * Sends signed and deliberately broken requests to a running server and checks the code in the
 * answer's envelope, then often the balance, to show that a refusal changed nothing. The tests sit
 * in abstract classes, and sealed subclasses at the end run them on SQLite and on PostgreSQL. The
 * general checks share one server per class and keep apart by registering their own users. The
 * rate and replay tests start a server each, because they set options and move its clock.
 */
using System.Text;
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Tests;

/// <summary>The checks every request passes before an endpoint runs.</summary>
public abstract class RequestCheckTests(SharedServer shared)
{
    /// <summary>
    /// The server is shared by the tests of a class, so none of them advances its clock or relies
    /// on another's user.
    /// </summary>
    private TestServer S => shared.Server;

    [StoreFact]
    public async Task Accepts_a_request_signed_by_the_reference_rule_with_awkward_text()
    {
        // A fresh user starts with no Diamonds, which is why the balance below must equal the
        // credited 5 exactly.
        var user = await S.RegisterAsync();
        // Space, "&", quotes and non-ASCII in a value are signed encoded while the body carries them as they are.
        var answer = await S.ChangeAsync(user, "Diamonds", 5, "Level 1&\"x\" é");
        answer.ShouldSucceed();
        Assert.Equal("5", await S.BalanceAsync(user, "Diamonds"));
    }

    /// <summary>
    /// Each row holds a label and a function that builds the body, because the server and user id
    /// exist only once the test runs. Edits by Replace happen after signing, so the old signature
    /// no longer fits. Replacing "{" touches just the opening brace, as the body is a flat object.
    /// </summary>
    public static TheoryData<string, Func<TestServer, string, string>> BrokenSignatures => new()
    {
        { "changed value after signing", (s, u) => s.SignedBody(u, ("dataKey", "Diamonds"), ("value", 5), ("source", "T"), ("type", "increase")).Replace("\"value\":5", "\"value\":500") },
        { "signed with another secret", (s, u) =>
            {
                // Entries and body are what a proper client sends; only the secret behind the
                // signature differs.
                var e = s.Entries(u, [("dataKey", "Diamonds"), ("value", 5), ("source", "T"), ("type", "increase")]);
                return TestServer.JsonBody(e, s.SignEntries(e, "not-the-secret-at-all"));
            } },
        { "upper-case digest", (s, u) =>
            {
                var e = s.Entries(u, [("dataKey", "Diamonds"), ("value", 5), ("source", "T"), ("type", "increase")]);
                // The digest has the right value but the wrong case, and signatures are compared
                // case by case.
                return TestServer.JsonBody(e, s.SignEntries(e).ToUpperInvariant());
            } },
        { "no sign at all", (s, u) =>
            {
                var body = s.SignedBody(u, ("dataKey", "Diamonds"), ("value", 5), ("source", "T"), ("type", "increase"));
                // Relies on sign being the last entry: it cuts the body from there and closes the
                // object again.
                return body[..body.LastIndexOf(",\"sign\"", StringComparison.Ordinal)] + "}";
            } },
        { "extra unsigned entry", (s, u) => s.SignedBody(u, ("dataKey", "Diamonds"), ("value", 5), ("source", "T"), ("type", "increase")).Replace("{", "{\"bonus\":\"1\",") },
    };

    [StoreTheory]
    [MemberData(nameof(BrokenSignatures))]
    public async Task Refuses_a_wrong_signature_and_changes_nothing(string why, Func<TestServer, string, string> body)
    {
        var user = await S.RegisterAsync();
        var answer = await S.PostRawAsync("/api/extApi/sign/user/data/change", body(S, user));
        // Uses True with the label so that a failure names the row; Equal would show only the two
        // codes.
        Assert.True(answer.Code == ReqCode.SignError, why);
        Assert.NotEmpty(answer.MsgEn);
        // Shows that the refusal came before the balance was touched, not after.
        Assert.Equal("0", await S.BalanceAsync(user, "Diamonds"));
    }

    [StoreFact]
    public async Task Refuses_an_unknown_app_key()
    {
        var entries = S.Entries(null, []);
        // Relies on Entries putting appKey at index 1; in another order this would overwrite a
        // different entry. Signing happens afterwards, so the signature covers the changed key.
        entries[1] = ("appKey", "someone-else");
        var answer = await S.PostRawAsync("/api/extApi/sign/register", TestServer.JsonBody(entries, S.SignEntries(entries)));
        Assert.Equal(ReqCode.NoPermission, answer.Code);
    }

    /// <summary>
    /// The limit is inclusive in both directions: 300 seconds off is still accepted, 301 is not.
    /// </summary>
    [StoreTheory]
    [InlineData(-301, ReqCode.RequestTimedOut)]
    [InlineData(301, ReqCode.RequestTimedOut)]
    [InlineData(-300, ReqCode.Success)]
    [InlineData(300, ReqCode.Success)]
    public async Task Refuses_timestamps_more_than_five_minutes_off(int offsetSeconds, ReqCode expected)
    {
        var user = await S.RegisterAsync();
        var entries = S.Entries(user, [("dataKey", "cash")], S.Clock.UnixSeconds + offsetSeconds);
        // The values go into the query without escaping, which works only while they contain
        // nothing that a URL or the query reader treats specially.
        var query = string.Join("&", entries.Select(e => e.Key + "=" + TestServer.Text(e.Value))) + "&sign=" + S.SignEntries(entries);
        var answer = await S.GetRawAsync("/api/extApi/sign/user/data/query?" + query);
        Assert.Equal(expected, answer.Code);
    }

    [StoreFact]
    public async Task The_time_endpoint_answers_whatever_the_client_clock_says()
    {
        // Thirty days behind is far outside the 300 seconds allowed elsewhere. Were the check
        // applied here, a client with a wrong clock could not learn the right time. The signature
        // is still a proper one.
        var entries = S.Entries(null, [], S.Clock.UnixSeconds - 86_400 * 30);
        var query = string.Join("&", entries.Select(e => e.Key + "=" + TestServer.Text(e.Value))) + "&sign=" + S.SignEntries(entries);
        var answer = await S.GetRawAsync("/api/extApi/time?" + query);
        answer.ShouldSucceed();
        // GetString throws on a JSON number, so this also holds the timestamp to being sent as a
        // string.
        Assert.Equal(S.Clock.UnixSeconds.ToString(), answer.Data.GetProperty("timestamp").GetString());
    }

    [StoreTheory]
    [InlineData("/api/extApi/sign/user/data/query", false)]
    [InlineData("/api/extApi/h5/countries", false)]
    [InlineData("/api/trel/prize_center", true)]
    [InlineData("/api/trel/sign_in", true)]
    [InlineData("/api/extApi/h5/withdraw", true)]
    public async Task Refuses_unknown_or_missing_users_where_a_user_is_needed(string path, bool post)
    {
        // An id that was never registered and no id at all must give the same answer.
        foreach (var userId in new[] { "no-such-user", null })
        {
            var answer = post ? await S.PostAsync(path, userId, ("dataKey", "cash")) : await S.GetAsync(path, userId, ("dataKey", "cash"));
            Assert.Equal(ReqCode.NotLoggedIn, answer.Code);
            // A refusal travels as HTTP 200 with the reason in the envelope's code; other statuses
            // are expected only for oversized bodies and for unknown paths or methods.
            Assert.Equal(200, answer.Status);
        }
    }

    /// <summary>
    /// The change itself is valid, so the user is the only thing left to refuse.
    /// </summary>
    [StoreFact]
    public async Task Refuses_a_well_formed_change_for_an_unknown_or_missing_user()
    {
        foreach (var userId in new[] { "no-such-user", null })
            Assert.Equal(ReqCode.NotLoggedIn, (await S.ChangeAsync(userId!, "Diamonds", 5)).Code);
    }

    /// <summary>
    /// None of these bodies carries a signature, yet the answer is ParameterError and not
    /// SignError: the body has to be readable before its signature can be checked.
    /// </summary>
    [StoreTheory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("{\"timestamp\":\"1\",\"appKey\":{}}")]
    [InlineData("[]")]
    public async Task Answers_malformed_bodies_with_a_parameter_error_envelope(string body)
    {
        var answer = await S.PostRawAsync("/api/extApi/sign/user/data/change", body);
        Assert.Equal(ReqCode.ParameterError, answer.Code);
        Assert.Equal(200, answer.Status);
    }

    [StoreFact]
    public async Task Answers_an_oversized_body_with_an_envelope()
    {
        // Valid JSON of 40,008 bytes, so its size and not its form leads to the 413.
        var body = "{\"a\":\"" + new string('x', 40_000) + "\"}";
        var answer = await S.PostRawAsync("/api/trel/sign_in", body);
        Assert.Equal(ReqCode.ParameterError, answer.Code);
        Assert.Equal(413, answer.Status);
    }

    [StoreTheory]
    [InlineData("value", "\"lots\"")]
    [InlineData("value", "-5")]
    [InlineData("type", "\"sideways\"")]
    [InlineData("dataKey", "\"gold\"")]
    [InlineData("source", "\"\"")]
    public async Task Refuses_bad_data_change_parameters(string key, string json)
    {
        var user = await S.RegisterAsync();
        // Starts from a valid change and overwrites one entry, so each row breaks one parameter.
        // The value -5 goes with type increase, which shows that the sign of a value cannot be
        // used to turn a credit round.
        var data = new Dictionary<string, object> { ["dataKey"] = "Diamonds", ["value"] = 5, ["source"] = "T", ["type"] = "increase" };
        // A row in quotes becomes a string without them, so the last row sends an empty source; a
        // row without quotes becomes an int and is sent as a number.
        data[key] = json.StartsWith('"') ? json.Trim('"') : int.Parse(json);
        var answer = await S.PostAsync("/api/extApi/sign/user/data/change", user, data.Select(p => (p.Key, p.Value)).ToArray());
        Assert.Equal(ReqCode.ParameterError, answer.Code);
        Assert.Equal("0", await S.BalanceAsync(user, "Diamonds"));
    }

    [StoreTheory]
    [InlineData("GET", "/api/unknown", 404)]
    [InlineData("GET", "/api/trel/sign_in", 405)]
    [InlineData("POST", "/api/extApi/time", 405)]
    public async Task Answers_unknown_paths_and_methods_in_the_envelope(string method, string path, int status)
    {
        // Sent without a signature, since no endpoint matches and only the shape of the answer
        // counts. Clients can thus read a wrong path or method the same way as other refusals.
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST")
            request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
        using var response = await S.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Contains("\"code\":10000", text);
        Assert.Contains("\"msgEn\":", text);
    }

    [StoreFact]
    public async Task Refuses_a_replayed_state_change_even_after_a_refusal()
    {
        var user = await S.RegisterAsync();
        // The body is built once and posted twice, so timestamp and signature are the same both
        // times; that is what marks the second as a replay.
        var credit = S.SignedBody(user, ("dataKey", "Diamonds"), ("value", 40), ("source", "T"), ("type", "increase"));
        (await S.PostRawAsync("/api/extApi/sign/user/data/change", credit)).ShouldSucceed();
        Assert.Equal(ReqCode.RequestTooFast, (await S.PostRawAsync("/api/extApi/sign/user/data/change", credit)).Code);
        Assert.Equal("40", await S.BalanceAsync(user, "Diamonds"));

        // Asks for 100 while the user has 40. The top-up then brings the balance to 140, so the
        // same body would now succeed if only successful requests were remembered. A balance of
        // 140 and not 40 proves that it did not run.
        var overdraft = S.SignedBody(user, ("dataKey", "Diamonds"), ("value", 100), ("source", "T"), ("type", "decrease"));
        Assert.Equal(ReqCode.InsufficientBalance, (await S.PostRawAsync("/api/extApi/sign/user/data/change", overdraft)).Code);
        (await S.ChangeAsync(user, "Diamonds", 100, "Top_Up")).ShouldSucceed();
        Assert.Equal(ReqCode.RequestTooFast, (await S.PostRawAsync("/api/extApi/sign/user/data/change", overdraft)).Code);
        Assert.Equal("140", await S.BalanceAsync(user, "Diamonds"));
    }

    [StoreFact]
    public async Task Identical_requests_to_different_endpoints_are_not_replays()
    {
        // Neither call adds a field, so within one clock second both bodies are the same. The
        // replay check must therefore take the endpoint into account.
        var user = await S.RegisterAsync();
        (await S.PostAsync("/api/trel/sign_in", user)).ShouldSucceed();
        (await S.PostAsync("/api/trel/lucky_spin", user)).ShouldSucceed();
        // Reads may repeat freely.
        (await S.PostAsync("/api/trel/prize_center", user)).ShouldSucceed();
        (await S.PostAsync("/api/trel/prize_center", user)).ShouldSucceed();
    }

    /// <summary>
    /// Registration is exempt from the replay check: the same body sent twice makes two users with
    /// different ids.
    /// </summary>
    [StoreFact]
    public async Task Identical_registrations_both_create_users()
    {
        var body = S.SignedBody(null);
        var first = await S.PostRawAsync("/api/extApi/sign/register", body);
        var second = await S.PostRawAsync("/api/extApi/sign/register", body);
        first.ShouldSucceed();
        second.ShouldSucceed();
        Assert.NotEqual(first.Data.GetProperty("userId").GetString(), second.Data.GetProperty("userId").GetString());
    }
}

/// <summary>
/// Uses the store fixture and not a shared server, because the limit must be set before the server
/// starts.
/// </summary>
public abstract class RateLimitTests(StoreFixture store)
{
    [StoreFact]
    public async Task Refuses_more_than_the_set_number_of_requests_per_second_from_one_user()
    {
        await using var s = await store.StartServerAsync(o => o.MaxRequestsPerUserPerSecond = 5);
        var user = await s.RegisterAsync();
        var other = await s.RegisterAsync();
        var codes = new List<ReqCode>();
        // Sends the same read seven times. Reads are not checked for replays, so a RequestTooFast
        // here can come only from the rate limit.
        for (int i = 0; i < 7; i++)
            codes.Add((await s.GetAsync("/api/extApi/sign/user/data/query", user, ("dataKey", "cash"))).Code);
        Assert.Equal(Enumerable.Repeat(ReqCode.Success, 5).Concat([ReqCode.RequestTooFast, ReqCode.RequestTooFast]), codes);
        // Other users are not slowed down, and the next second starts afresh.
        (await s.GetAsync("/api/extApi/sign/user/data/query", other, ("dataKey", "cash"))).ShouldSucceed();
        // Moving the server's own clock opens the next second without a real wait.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        (await s.GetAsync("/api/extApi/sign/user/data/query", user, ("dataKey", "cash"))).ShouldSucceed();
    }
}

/// <summary>
/// Ties the rate limit to the replay check and the parameter checks: a request uses up one of the
/// user's places whether it is paid or refused.
/// </summary>
public abstract class ChangeRateTests(StoreFixture store)
{
    private const string Change = "/api/extApi/sign/user/data/change";

    [StoreFact]
    public async Task Every_change_request_counts_once_against_the_rate_whatever_its_answer()
    {
        await using var s = await store.StartServerAsync(o => o.MaxRequestsPerUserPerSecond = 5);
        var user = await s.RegisterAsync();
        // Sent first as a fresh credit and again as the fourth request, as a replay.
        var credit = s.SignedBody(user, ("dataKey", "Diamonds"), ("value", 10), ("source", "A"), ("type", "increase"));
        (await s.PostRawAsync(Change, credit)).ShouldSucceed();
        Assert.Equal(ReqCode.InsufficientBalance, (await s.ChangeAsync(user, "Diamonds", -100, "B")).Code);
        Assert.Equal(ReqCode.ParameterError, (await s.PostAsync(Change, user, ("dataKey", "Diamonds"), ("value", 1), ("source", "C"), ("type", "sideways"))).Code);
        // The replay check and the rate limit answer with the same code. That the next request
        // still succeeds shows this refusal was for the replay, the fourth of five allowed, and
        // that no request so far was counted twice.
        Assert.Equal(ReqCode.RequestTooFast, (await s.PostRawAsync(Change, credit)).Code);
        (await s.ChangeAsync(user, "Diamonds", 5, "D")).ShouldSucceed();
        // The sixth request of the second, refused or not, is one too many.
        Assert.Equal(ReqCode.RequestTooFast, (await s.ChangeAsync(user, "Diamonds", 5, "E")).Code);

        // The balance query counts as a request of this user too, so it would be refused in the
        // second that is already used up.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        // Only A with 10 and D with 5 were paid.
        Assert.Equal("15", await s.BalanceAsync(user, "Diamonds"));
        // Reads the ledger straight from the store, newest entry first. Refused requests must
        // leave no entry, so B, C and E are missing.
        var ledger = await s.Server.Store.TransactAsync(session => session.Ledger(user, 20));
        Assert.Equal(["D", "A"], ledger.Where(e => e.Asset == "Diamonds").Select(e => e.Source));
    }
}

/// <summary>A signed state change stays refused as a replay for as long as its timestamp would still be accepted.</summary>
public abstract class ReplayWindowTests(StoreFixture store)
{
    private const string Change = "/api/extApi/sign/user/data/change";

    [StoreTheory]
    [InlineData(2)]
    [InlineData(120)]
    [InlineData(299)] // just under the 300 s tolerance
    public async Task A_credit_replayed_within_the_timestamp_tolerance_is_refused_and_paid_once(int laterSeconds)
    {
        // Sets the tolerance explicitly so that the 299 seconds above stay just inside it whatever
        // the default is.
        await using var s = await store.StartServerAsync(o => o.TimestampToleranceSeconds = 300);
        var user = await s.RegisterAsync();
        var credit = s.SignedBody(user, ("dataKey", "Diamonds"), ("value", 40), ("source", "T"), ("type", "increase"));
        (await s.PostRawAsync(Change, credit)).ShouldSucceed();

        s.Clock.Advance(TimeSpan.FromSeconds(laterSeconds));
        // The code must be RequestTooFast and not RequestTimedOut: the timestamp is still
        // acceptable, so only the server's memory of the request stands in the way. Forgetting it
        // sooner would pay the credit twice.
        Assert.Equal(ReqCode.RequestTooFast, (await s.PostRawAsync(Change, credit)).Code);
        Assert.Equal("40", await s.BalanceAsync(user, "Diamonds"));
    }

    [StoreFact]
    public async Task Past_the_tolerance_the_timestamp_check_refuses_the_replay()
    {
        await using var s = await store.StartServerAsync(o => o.TimestampToleranceSeconds = 300);
        var user = await s.RegisterAsync();
        var credit = s.SignedBody(user, ("dataKey", "Diamonds"), ("value", 40), ("source", "T"), ("type", "increase"));
        (await s.PostRawAsync(Change, credit)).ShouldSucceed();

        // One second past the tolerance the timestamp check takes over, so the answer changes from
        // RequestTooFast to RequestTimedOut. From here on the replay is refused even if the server
        // no longer remembers the request.
        s.Clock.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal(ReqCode.RequestTimedOut, (await s.PostRawAsync(Change, credit)).Code);
        // A fresh request of the same change, signed now, is an ordinary one and is paid.
        (await s.PostRawAsync(Change, s.SignedBody(user, ("dataKey", "Diamonds"), ("value", 40), ("source", "T"), ("type", "increase")))).ShouldSucceed();
        // The first credit and the freshly signed one make 80; a paid replay would have made 120.
        Assert.Equal("80", await s.BalanceAsync(user, "Diamonds"));
    }
}

/// <summary>
/// xUnit does not run abstract classes, so the inherited tests run only through sealed subclasses
/// like these. A new abstract class here needs one for each store, or its tests are silently left
/// out. IClassFixture creates the server once for the class and hands it to the constructor.
/// </summary>
public sealed class RequestCheckTestsOnSqlite(SqliteServer shared) : RequestCheckTests(shared), IClassFixture<SqliteServer>;

public sealed class RequestCheckTestsOnPostgres(PostgresServer shared) : RequestCheckTests(shared), IClassFixture<PostgresServer>, IRunsOnPostgres;

/// <summary>
/// The fixture is a store and not a running server, since these tests start servers with their own
/// options.
/// </summary>
public sealed class RateLimitTestsOnSqlite(SqliteStore store) : RateLimitTests(store), IClassFixture<SqliteStore>;

public sealed class RateLimitTestsOnPostgres(PostgresStore store) : RateLimitTests(store), IClassFixture<PostgresStore>, IRunsOnPostgres;

public sealed class ReplayWindowTestsOnSqlite(SqliteStore store) : ReplayWindowTests(store), IClassFixture<SqliteStore>;

public sealed class ReplayWindowTestsOnPostgres(PostgresStore store) : ReplayWindowTests(store), IClassFixture<PostgresStore>, IRunsOnPostgres;

public sealed class ChangeRateTestsOnSqlite(SqliteStore store) : ChangeRateTests(store), IClassFixture<SqliteStore>;

public sealed class ChangeRateTestsOnPostgres(PostgresStore store) : ChangeRateTests(store), IClassFixture<PostgresStore>, IRunsOnPostgres;
