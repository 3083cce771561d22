/*
 * Runs the server's balance, product, country and withdrawal calls over HTTP and compares the
 * answers with what the store then holds. The tests sit in an abstract class that takes a shared
 * server, and the two sealed classes at the end run the same set on SQLite and on PostgreSQL. One
 * server serves a whole class, so each test registers users of its own and never relies on a fresh
 * database. Most tests first credit a "Seed" amount, then act through the signed API, then read
 * the ledger or withdrawals straight from the store with TransactAsync, which shows what was kept
 * and not only what was answered.
 */
using System.Security.Cryptography;
using Squish.RewardServer.Endpoints;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Tests;

public abstract class BalanceTests(SharedServer shared)
{
    private TestServer S => shared.Server;

    /// <summary>
    /// Each row gives a key, the changes in order, the final balance as text and one expected code
    /// per change. In the first row 150 is credited and -1500 refused, so 150 stays. Cash is held
    /// in hundredths (a withdrawal of 50 is stored as 5000 units), so 12.345 and -0.005 fall
    /// between two units; the row fixes only that both are accepted and end at 12.34. Diamonds are
    /// whole, so 2.5 is a parameter error and the balance stays 0.
    /// </summary>
    [StoreTheory]
    [InlineData("Diamonds", new[] { 150.0, -1500 }, "150", new[] { ReqCode.Success, ReqCode.InsufficientBalance })]
    [InlineData("Diamonds", new[] { 1500.0, -1500, 0 }, "0", new[] { ReqCode.Success, ReqCode.Success, ReqCode.Success })]
    [InlineData("cash", new[] { 0.1, 0.1, 0.1, 0.5 }, "0.8", new[] { ReqCode.Success, ReqCode.Success, ReqCode.Success, ReqCode.Success })]
    [InlineData("cash", new[] { 12.345, -0.005 }, "12.34", new[] { ReqCode.Success, ReqCode.Success })]
    [InlineData("cash", new[] { 5.0, -5.01 }, "5", new[] { ReqCode.Success, ReqCode.InsufficientBalance })]
    [InlineData("Diamonds", new[] { 2.5 }, "0", new[] { ReqCode.ParameterError })]
    public async Task Applies_changes_exactly_and_refuses_overdrafts(string key, double[] changes, string balance, ReqCode[] codes)
    {
        var user = await S.RegisterAsync();
        var got = new List<ReqCode>();
        // The changes go one after another, because whether a change is covered depends on those
        // before it: -1500 passes after a credit of 1500 but not after 150.
        for (int i = 0; i < changes.Length; i++)
            got.Add((await S.ChangeAsync(user, key, changes[i], "Step_" + i)).Code);
        Assert.Equal(codes, got);
        Assert.Equal(balance, await S.BalanceAsync(user, key));
    }

    /// <summary>
    /// One value lies below zero, the other one above a trillion. The server must refuse to work
    /// with either, whether it is asked to read the balance or to change it.
    /// </summary>
    [StoreTheory]
    [InlineData(-3L)]
    [InlineData(1_000_000_000_001L)]
    public async Task Refuses_to_serve_or_change_a_stored_balance_out_of_range(long stored)
    {
        var user = await S.RegisterAsync();
        (await S.ChangeAsync(user, "Diamonds", 5, "Seed")).ShouldSucceed();
        // The seed above went through the server and left the single ledger entry that the last
        // assertion expects. This write changes the stored units without adding an entry.
        await S.WriteBalanceBehindTheServerAsync(user, "Diamonds", stored);
        var query = await S.GetAsync("/api/extApi/sign/user/data/query", user, ("dataKey", "Diamonds"));
        // A damaged balance is the server's failure, not the caller's: the HTTP status is 500 and
        // the envelope still carries a code.
        Assert.Equal((500, ReqCode.ServerError), (query.Status, query.Code));
        // Built and signed once, then sent twice, so that both requests are the same byte for
        // byte. A credit is used on purpose: -3 + 10 = 7 would be in range, so checking only the
        // result would let the damaged balance through.
        var topUp = S.SignedBody(user, ("dataKey", "Diamonds"), ("value", 10), ("source", "Top_Up"), ("type", "increase"));
        Assert.Equal(ReqCode.ServerError, (await S.PostRawAsync(BalanceEndpoints.ChangePath, topUp)).Code);
        // Nothing of the failed change is kept: sent again, it fails the same way instead of counting as a replay.
        Assert.Equal(ReqCode.ServerError, (await S.PostRawAsync(BalanceEndpoints.ChangePath, topUp)).Code);
        // Only the seed is left, so the refused credit was undone together with its ledger entry.
        var ledger = await S.Server.Store.TransactAsync(s => s.Ledger(user, 10));
        Assert.Equal(["Seed"], ledger.Select(e => e.Source));
    }

    /// <summary>
    /// The ledger lists the newest entry first, each with its signed change and the balance after
    /// it: 0 + 150 = 150, then 150 - 100 = 50. The refused third change leaves no entry.
    /// </summary>
    [StoreFact]
    public async Task Records_every_change_with_its_source_in_the_ledger()
    {
        var user = await S.RegisterAsync();
        (await S.ChangeAsync(user, "Diamonds", 150, "Shop_Free")).ShouldSucceed();
        (await S.ChangeAsync(user, "Diamonds", -100, "Unlock_Actor_3")).ShouldSucceed();
        Assert.Equal(ReqCode.InsufficientBalance, (await S.ChangeAsync(user, "Diamonds", -100, "Unlock_Actor_4")).Code);
        var ledger = await S.Server.Store.TransactAsync(s => s.Ledger(user, 10));
        Assert.Equal([("Unlock_Actor_3", -100L, 50L), ("Shop_Free", 150L, 150L)],
            ledger.Select(e => (e.Source, e.Delta, e.BalanceAfter)).ToArray());
    }

    /// <summary>
    /// A balance of 10 covers exactly 10 / 0.25 = 40 decrements, so of 64 sent at once 40 must
    /// succeed and 24 be refused, in whatever order they run. A lost update would let more than 40
    /// through.
    /// </summary>
    [StoreFact]
    public async Task Concurrent_decrements_leave_the_balance_exact_and_never_negative()
    {
        var user = await S.RegisterAsync();
        (await S.ChangeAsync(user, "cash", 10, "Seed")).ShouldSucceed();
        var answers = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => S.ChangeAsync(user, "cash", -0.25, "Spend_" + i)));
        Assert.Equal(40, answers.Count(a => a.Code == ReqCode.Success));
        Assert.Equal(24, answers.Count(a => a.Code == ReqCode.InsufficientBalance));
        Assert.Equal("0", await S.BalanceAsync(user, "cash"));
        var ledger = await S.Server.Store.TransactAsync(s => s.Ledger(user, 100));
        // The seed plus the 40 accepted decrements make 41; refusals write nothing.
        Assert.Equal(41, ledger.Count);
        // Looks at the balance after each entry, so a dip below zero on the way would show even
        // though the end is 0.
        Assert.All(ledger, e => Assert.True(e.BalanceAfter >= 0));
    }

    [StoreFact]
    public async Task Changes_arriving_together_are_each_answered_for_themselves()
    {
        // Sixteen users at once, so that the stores run the changes together: first credits that make their balance,
        // overdrafts of a balance not made yet, and a damaged balance that fails alone.
        var users = new List<string>();
        for (int i = 0; i < 16; i++)
            users.Add(await S.RegisterAsync());
        (await S.ChangeAsync(users[0], "Diamonds", 5, "Seed")).ShouldSucceed();
        // The credit of 10 that this user gets below would bring -3 to a valid 7, so only a check
        // of the stored value can refuse it.
        await S.WriteBalanceBehindTheServerAsync(users[0], "Diamonds", -3);
        // Even indexes are credited 10, odd ones debited 10 from a balance they do not have.
        // WhenAll returns the answers in the order of the users, so they can be compared by index.
        var answers = await Task.WhenAll(users.Select((u, i) => S.ChangeAsync(u, "Diamonds", i % 2 == 0 ? 10 : -10, "Together_" + i)));
        Assert.Equal(users.Select((_, i) => i == 0 ? ReqCode.ServerError : i % 2 == 0 ? ReqCode.Success : ReqCode.InsufficientBalance),
            answers.Select(a => a.Code));
        // Starts at 1 because the balance of user 0 is damaged and cannot be queried; its ledger
        // is checked after the loop.
        for (int i = 1; i < users.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? "10" : "0", await S.BalanceAsync(users[i], "Diamonds"));
            // The lambda captures the loop variable, which is fine only because the call is
            // awaited before i moves on.
            var ledger = await S.Server.Store.TransactAsync(s => s.Ledger(users[i], 10));
            Assert.Equal(i % 2 == 0 ? [("Together_" + i, 10L)] : [], ledger.Select(e => (e.Source, e.BalanceAfter)));
        }
        Assert.Equal(["Seed"], (await S.Server.Store.TransactAsync(s => s.Ledger(users[0], 10))).Select(e => e.Source));
    }

    /// <summary>
    /// The key selects the products: cash gives exactly the two channels below, in this order. An
    /// unknown key such as gold is a parameter error, not an empty list.
    /// </summary>
    [StoreFact]
    public async Task Lists_products_of_one_data_key_with_their_channels()
    {
        var user = await S.RegisterAsync();
        var answer = await S.GetAsync("/api/extApi/h5/products", user, ("dataKey", "cash"));
        answer.ShouldSucceed();
        var list = answer.Data.GetProperty("list").EnumerateArray().ToList();
        Assert.Equal(list.Count, answer.Data.GetProperty("total").GetInt32());
        Assert.Equal([("PayPal", 1), ("Amazon", 3)],
            list.Select(p => (p.GetProperty("appWithdrawChannel").GetString(), p.GetProperty("appWithdrawChannelId").GetInt32())).ToArray());
        Assert.All(list, p => Assert.Equal("Cash", p.GetProperty("appDataParamName").GetString()));
        Assert.Equal(ReqCode.ParameterError, (await S.GetAsync("/api/extApi/h5/products", user, ("dataKey", "gold"))).Code);
    }

    [StoreFact]
    public async Task Lists_countries_by_weight_with_flags_the_server_serves()
    {
        var user = await S.RegisterAsync();
        var answer = await S.GetAsync("/api/extApi/h5/countries", user);
        answer.ShouldSucceed();
        var list = answer.Data.GetProperty("list").EnumerateArray().ToList();
        // With one country or none, the order check below would pass without proving anything.
        Assert.True(list.Count > 1);
        var weights = list.Select(c => c.GetProperty("weigh").GetInt32()).ToList();
        // Sorting a list that already descends changes nothing, so equality proves the order.
        // Equal weights are allowed.
        Assert.Equal(weights.OrderByDescending(w => w), weights);
        var img = list[0].GetProperty("img").GetString()!;
        // The address is absolute and can be fetched just as it was handed out, which the next
        // request does.
        Assert.StartsWith(S.Server.BaseAddress, img);
        using var response = await S.Http.GetAsync(img);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = await response.Content.ReadAsByteArrayAsync();
        // Compares the start of the PNG signature, so an error page sent with an image content
        // type would not pass.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        using var missing = await S.Http.GetAsync("/api/extApi/h5/flags/ZZ.png");
        Assert.Equal(404, (int)missing.StatusCode);
    }

    /// <summary>
    /// Columns: label for the failure message, product, country, phone, e-mail, expected code. Each
    /// refused row differs from the accepted last row in one value, so that value must be the
    /// cause. Keep this when adding rows.
    /// </summary>
    public static TheoryData<string, int, int, string, string, ReqCode> Withdrawals => new()
    {
        { "unknown product", 99, 1, "+49 170 1234567", "a@example.com", ReqCode.ProductNotFound },
        { "unknown country", 1, 99, "+49 170 1234567", "a@example.com", ReqCode.ParameterError },
        { "phone with letters", 1, 1, "call me", "a@example.com", ReqCode.ParameterError },
        { "phone too short", 1, 1, "123", "a@example.com", ReqCode.ParameterError },
        { "e-mail without domain", 1, 1, "+49 170 1234567", "a@", ReqCode.ParameterError },
        { "empty e-mail", 1, 1, "+49 170 1234567", "", ReqCode.ParameterError },
        { "product 2 costs more than the balance", 2, 1, "+49 170 1234567", "a@example.com", ReqCode.InsufficientBalance },
        { "product 1 is covered", 1, 1, "+49 170 1234567", "a@example.com", ReqCode.Success },
    };

    [StoreTheory]
    [MemberData(nameof(Withdrawals))]
    public async Task Checks_withdrawals_and_takes_the_cost_of_accepted_ones(string why, int productId, int countryId, string phone, string email, ReqCode expected)
    {
        // A balance of 60 covers product 1, which costs 50, but not product 2.
        var user = await S.RegisterAsync();
        (await S.ChangeAsync(user, "cash", 60, "Seed")).ShouldSucceed();
        var answer = await S.PostAsync("/api/extApi/h5/withdraw", user, ("productId", productId), ("countryId", countryId), ("phone", phone), ("email", email));
        // Assert.True is used for its message, which names the row and the server's own
        // explanation.
        Assert.True(expected == answer.Code, $"{why}: {answer.Code} {answer.MsgEn}");
        var withdrawals = await S.Server.Store.TransactAsync(s => s.Withdrawals(user));
        if (expected == ReqCode.Success)
        {
            // 60 - 50 = 10. The record holds the same cost as 5000 units and starts as pending.
            Assert.Equal("10", await S.BalanceAsync(user, "cash"));
            var w = Assert.Single(withdrawals);
            Assert.Equal(("pending", 1, 1, 5000L, "a@example.com"), (w.Status, w.ProductId, w.CountryId, w.CostUnits, w.Email));
        }
        else
        {
            // A refusal must leave both sides untouched: no cost taken and no withdrawal recorded.
            Assert.Equal("60", await S.BalanceAsync(user, "cash"));
            Assert.Empty(withdrawals);
        }
    }

    [StoreFact]
    public async Task Refuses_withdrawals_of_black_listed_users_and_changes_of_locked_ones()
    {
        var listed = await S.RegisterAsync();
        var locked = await S.RegisterAsync();
        (await S.ChangeAsync(listed, "cash", 60, "Seed")).ShouldSucceed();
        // The flags are set directly in the store, both in one transaction. Each user gets just
        // one of them, so each refusal below comes from its own flag. The 0 only gives the lambda
        // a result.
        await S.Server.Store.TransactAsync(s =>
        {
            s.SetFlags(listed, new UserFlags(InBlackList: true, false, false, false), DateTimeOffset.UtcNow);
            s.SetFlags(locked, new UserFlags(false, IsBlock: true, false, false), DateTimeOffset.UtcNow);
            return 0;
        });
        // Product 1 is covered by the 60 and the contact data is valid, so the black list is what
        // refuses this withdrawal.
        var withdraw = await S.PostAsync("/api/extApi/h5/withdraw", listed, ("productId", 1), ("countryId", 1), ("phone", "0170 1234567"), ("email", "a@example.com"));
        Assert.Equal(ReqCode.NoPermission, withdraw.Code);
        Assert.Equal("60", await S.BalanceAsync(listed, "cash"));
        Assert.Equal(ReqCode.BeenLocked, (await S.ChangeAsync(locked, "Diamonds", 10)).Code);
        // A locked user may still log in (and learn it is locked) and read.
        var login = await S.PostAsync("/api/extApi/sign/user/login", locked);
        login.ShouldSucceed();
        Assert.True(login.Data.GetProperty("isBlock").GetBoolean());
        // Shows that reading still works and that the refused credit of 10 was not applied.
        Assert.Equal("0", await S.BalanceAsync(locked, "Diamonds"));
    }
}

/// <summary>
/// xUnit does not run tests of an abstract class, so they run only through derived classes like
/// this one. The class fixture starts one server for all of them.
/// </summary>
public sealed class BalanceTestsOnSqlite(SqliteServer shared) : BalanceTests(shared), IClassFixture<SqliteServer>;

public sealed class BalanceTestsOnPostgres(PostgresServer shared) : BalanceTests(shared), IClassFixture<PostgresServer>, IRunsOnPostgres;
