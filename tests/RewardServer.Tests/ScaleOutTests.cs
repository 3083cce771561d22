/*
 * Runs tests against two server instances that share one PostgreSQL database, checking that
 * balances, replay refusal and rate limits hold across both. The first three tests get their pair
 * from StartPairAsync, send work to both servers, compare the combined answers with exact counts,
 * and hand the pair to DisposePairAsync in a finally block. The two servers also share a data
 * directory and a clock, so teardown has a fixed order. The last test leaves servers out and
 * constructs several stores at once on an empty database, to check that creating the schema
 * tolerates a race.
 */
using System.Collections.Concurrent;
using Npgsql;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Tests;

/// <summary>Several server instances on one PostgreSQL database behave as one server.</summary>
public class ScaleOutTests : IRunsOnPostgres
{
    /// <summary>Two instances on one database and one data directory, each with its own address.</summary>
    private static async Task<(TestServer A, TestServer B, string Database)> StartPairAsync(int ratePerSecond)
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        // Both servers are given this one clock object, so they agree on the current second, which
        // the rate limit test depends on.
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var a = await TestServer.StartAsync(o =>
        {
            o.PostgresConnectionString = database;
            o.MaxRequestsPerUserPerSecond = ratePerSecond;
        }, clock: clock);
        var b = await TestServer.StartAsync(o =>
        {
            o.PostgresConnectionString = database;
            o.MaxRequestsPerUserPerSecond = ratePerSecond;
        }, directory: a.Directory, clock: clock);
        // The directory belongs to a, and b only borrows it. With this flag off, b can be disposed
        // first without removing files that a still uses.
        b.DeleteDirectoryOnDispose = false;
        return (a, b, database);
    }

    private static async Task DisposePairAsync(TestServer a, TestServer b, string database)
    {
        // The borrower of the directory stops before its owner, and the database is dropped only
        // once neither server is using it.
        await b.DisposeAsync();
        await a.DisposeAsync();
        await TestPostgres.DropAsync(database);
    }

    [StoreFact]
    public async Task Sixty_four_clients_on_two_instances_spend_exactly_the_funded_balance()
    {
        // The rate is set far above what the test sends, so a refusal here can come only from the
        // balance.
        var (a, b, database) = await StartPairAsync(ratePerSecond: 100_000);
        try
        {
            var user = await a.RegisterAsync();
            (await a.ChangeAsync(user, "cash", 10, "Seed")).ShouldSucceed();
            using var stop = new CancellationTokenSource();
            var reads = new ConcurrentBag<string>();
            // Readers on both instances watch the balance the whole time.
            var readers = new[] { a, b }.Select(s => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                    reads.Add(await s.BalanceAsync(user, "cash"));
            })).ToArray();
            // The spends ask for 64 × 0.25 = 16 from a balance of 10, so 10 / 0.25 = 40 can
            // succeed and 24 must be refused. Which ones succeed depends on timing, so only the
            // counts are checked.
            var spends = await Task.WhenAll(Enumerable.Range(0, 64).Select(i =>
                (i % 2 == 0 ? a : b).ChangeAsync(user, "cash", -0.25, "Spend_" + i)));
            // The readers stop only after the last spend has answered, so they overlap all of
            // them. Awaiting them completes the bag before it is inspected and brings out any
            // exception a reader hit.
            stop.Cancel();
            await Task.WhenAll(readers);

            Assert.Equal(40, spends.Count(x => x.Code == ReqCode.Success));
            Assert.Equal(24, spends.Count(x => x.Code == ReqCode.InsufficientBalance));
            Assert.Equal("0", await a.BalanceAsync(user, "cash"));
            Assert.Equal("0", await b.BalanceAsync(user, "cash"));
            Assert.NotEmpty(reads);
            Assert.All(reads, r => Assert.False(r.StartsWith('-'), $"a read saw {r}"));
            var ledger = await a.Server.Store.TransactAsync(s => s.Ledger(user, 100));
            // One seed entry and 40 spends make 41, well under the limit of 100 passed to Ledger.
            // Refused spends leave no entry, and 10 − 40 × 0.25 gives the sum of zero.
            Assert.Equal(41, ledger.Count);
            Assert.All(ledger, e => Assert.True(e.BalanceAfter >= 0));
            Assert.Equal(0, ledger.Sum(e => e.Delta));
        }
        finally
        {
            await DisposePairAsync(a, b, database);
        }
    }

    [StoreFact]
    public async Task The_same_signed_request_sent_to_both_instances_at_once_is_applied_once()
    {
        var (a, b, database) = await StartPairAsync(ratePerSecond: 100_000);
        try
        {
            var user = await a.RegisterAsync();
            var pairs = await Task.WhenAll(Enumerable.Range(0, 32).Select(async i =>
            {
                // One body is signed once and posted to both instances, so the two requests are
                // identical. The source differs for each i, which keeps the 32 pairs distinct from
                // each other.
                var body = a.SignedBody(user, ("dataKey", "Diamonds"), ("value", 1), ("source", "Gift_" + i), ("type", "increase"));
                var answers = await Task.WhenAll(a.PostRawAsync("/api/extApi/sign/user/data/change", body),
                    b.PostRawAsync("/api/extApi/sign/user/data/change", body));
                // Either instance may win the race, so the two codes are sorted before they are
                // compared.
                return answers.Select(x => x.Code).Order().ToArray();
            }));
            Assert.All(pairs, p => Assert.Equal([ReqCode.Success, ReqCode.RequestTooFast], p));
            Assert.Equal("32", await b.BalanceAsync(user, "Diamonds"));
        }
        finally
        {
            await DisposePairAsync(a, b, database);
        }
    }

    [StoreFact]
    public async Task The_rate_limit_counts_a_users_requests_on_every_instance()
    {
        var (a, b, database) = await StartPairAsync(ratePerSecond: 6);
        try
        {
            var user = await a.RegisterAsync();
            var codes = new List<ReqCode>();
            // Requests alternate, so each instance receives only five, which is below the limit of
            // six. Instances that counted separately would refuse none; four refusals are possible
            // only if the count is shared.
            for (int i = 0; i < 10; i++)
                codes.Add((await (i % 2 == 0 ? a : b).GetAsync("/api/extApi/sign/user/data/query", user, ("dataKey", "cash"))).Code);
            Assert.Equal(6, codes.Count(c => c == ReqCode.Success));
            Assert.Equal(4, codes.Count(c => c == ReqCode.RequestTooFast));
        }
        finally
        {
            await DisposePairAsync(a, b, database);
        }
    }

    [StoreFact]
    public async Task Servers_starting_together_on_a_new_database_make_the_schema_once()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        try
        {
            // The constructor does its work synchronously, so each one gets its own Task.Run;
            // without that the four stores would be built one after another and would not race.
            var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => new PostgresRewardStore(database))));
            foreach (var store in stores)
                store.Dispose();
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            // Collecting the versions of all rows into an array makes a duplicate row visible: two
            // stores both recording version 1 would give {1, 1} and fail the comparison.
            await using var command = new NpgsqlCommand("SELECT array_agg(version) FROM schema_version;", connection);
            var versions = (int[])(await command.ExecuteScalarAsync())!;
            Assert.Equal(new[] { 1 }, versions);
        }
        finally
        {
            await TestPostgres.DropAsync(database);
        }
    }
}
