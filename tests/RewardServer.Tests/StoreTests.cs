using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Tests;

/// <summary>The stores' transactions, driven directly: many at once, some of them failing.</summary>
public abstract class StoreTests(SharedServer shared)
{
    private TestServer S => shared.Server;

    [StoreFact]
    public async Task Transactions_running_together_fail_alone_and_the_others_hold()
    {
        var users = new List<string>();
        for (int i = 0; i < 8; i++)
            users.Add(await S.RegisterAsync());
        var now = DateTimeOffset.UtcNow;
        // Queued all at once, so the SQLite store runs them in shared transactions; every third one fails after writing.
        var runs = Enumerable.Range(0, 96).Select(i => S.Server.Store.TransactAsync(session =>
        {
            Assert.True(session.TryChangeUnits(users[i % users.Count], "Diamonds", 1, "Batch_" + i, now));
            if (i % 3 == 0)
                throw i % 2 == 0 ? new Refusal(ReqCode.ParameterError, "refused " + i) : new InvalidOperationException("failed " + i);
            return i;
        })).ToList();
        for (int i = 0; i < runs.Count; i++)
        {
            if (i % 3 != 0)
                Assert.Equal(i, await runs[i]);
            else if (i % 2 == 0)
                await Assert.ThrowsAsync<Refusal>(() => runs[i]);
            else
                await Assert.ThrowsAsync<InvalidOperationException>(() => runs[i]);
        }
        var ledgers = await S.Server.Store.TransactAsync(s => users.SelectMany(u => s.Ledger(u, 100)).ToList());
        Assert.Equal(Enumerable.Range(0, 96).Where(i => i % 3 != 0).Select(i => "Batch_" + i).Order(), ledgers.Select(e => e.Source).Order());
        var balances = await S.Server.Store.TransactAsync(s => users.Select(u => s.GetUnits(u, "Diamonds")).ToList());
        Assert.Equal(64, balances.Sum());
    }

    [StoreFact]
    public async Task A_refused_request_is_counted_once_against_the_rate()
    {
        var user = await S.RegisterAsync();
        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1000;
        await Assert.ThrowsAsync<Refusal>(() => S.Server.Store.TransactAsync<int>(s =>
        {
            s.CountRequest(user, second);
            throw new Refusal(ReqCode.InsufficientBalance, "no");
        }));
        Assert.Equal(1, await S.Server.Store.TransactAsync(s => s.CountRequest(user, second)));
    }
}

public sealed class StoreTestsOnSqlite(SqliteServer shared) : StoreTests(shared), IClassFixture<SqliteServer>;

public sealed class StoreTestsOnPostgres(PostgresServer shared) : StoreTests(shared), IClassFixture<PostgresServer>, IRunsOnPostgres;
