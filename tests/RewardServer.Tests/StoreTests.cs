/*
 * Exercises the reward stores beneath the HTTP layer, mostly by queuing many transactions at once
 * and checking that each gets its own result while failed ones leave no trace. The abstract class
 * holds the tests common to both stores, and two small subclasses run them on SQLite and
 * PostgreSQL through a server shared by the tests of each class. Because that server is shared,
 * tests register new users and put a random run id into their fingerprints. The remaining classes
 * concern SQLite alone: the length of its write-ahead log, and replay rows and ledgers that must
 * survive a restart or a schema upgrade. The upgrade tests create data with a current server,
 * rewrite the file to an older schema by SQL, and start a server on it again.
 */
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Tests;

/// <summary>The stores' transactions, driven directly: many at once, some of them failing.</summary>
public abstract class StoreTests(SharedServer shared)
{
    /// <summary>
    /// The fixture owns this server, so tests must neither dispose it nor assume that its store is
    /// empty.
    /// </summary>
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
            // The write comes before the throw, so every failing transaction has something to
            // undo. The 96 changes are spread over 8 users, 12 each, so failures and successes
            // meet on the same balances.
            Assert.True(session.TryChangeUnits(users[i % users.Count], "Diamonds", 1, "Batch_" + i, now));
            // Of the 32 failing transactions the even ones raise a Refusal and the odd ones an
            // unexpected exception: 0 and 6 are refused, 3 and 9 fail. Both kinds must roll back
            // alone.
            if (i % 3 == 0)
                throw i % 2 == 0 ? new Refusal(ReqCode.ParameterError, "refused " + i) : new InvalidOperationException("failed " + i);
            // Returning the index lets the loop below prove that each caller receives the result
            // of its own work and not that of a neighbour in the same batch.
            return i;
        })).ToList();
        // Every task is awaited here, so all the work has finished before the ledgers and balances
        // are read.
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
        // Completion order is not fixed, so both sides are sorted. A missing entry, a duplicate or
        // one from a failed transaction would each make the sequences differ.
        Assert.Equal(Enumerable.Range(0, 96).Where(i => i % 3 != 0).Select(i => "Batch_" + i).Order(), ledgers.Select(e => e.Source).Order());
        var balances = await S.Server.Store.TransactAsync(s => users.Select(u => s.GetUnits(u, "Diamonds")).ToList());
        // 96 changes of one unit less the 32 that failed leave 64 over all users.
        Assert.Equal(64, balances.Sum());
    }

    [StoreFact]
    public async Task A_request_remembered_by_work_that_failed_is_new_again_and_one_that_held_is_a_replay()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // A random id keeps these fingerprints apart from those that other tests leave in the
        // shared store.
        var run = Guid.NewGuid().ToString("N");
        // Queued together, so the SQLite store runs them in one transaction: for each request the first work
        // remembers it and fails; of the other two, which run in either order on PostgreSQL, one finds it new and
        // holds, and the other finds it seen.
        var runs = new List<Task<bool>>();
        for (int k = 0; k < 6; k++)
        {
            var fingerprint = $"/bench\n{run}-{k}";
            for (int step = 0; step < 3; step++)
            {
                // The first of each three is the one that fails, so index i in runs is a failure
                // whenever i is a multiple of 3.
                bool fails = step == 0;
                runs.Add(S.Server.Store.TransactAsync(session =>
                {
                    // The fingerprint is recorded before the throw. If the rollback missed it,
                    // both later works would see a replay and neither would return true.
                    var fresh = session.TryRememberRequest(fingerprint, now + 300, now);
                    if (fails)
                        throw new InvalidOperationException("failed after remembering");
                    return fresh;
                }));
            }
        }
        for (int i = 0; i < runs.Count; i += 3)
        {
            await Assert.ThrowsAsync<InvalidOperationException>(() => runs[i]);
            // False sorts before true, so this accepts either order while still demanding exactly
            // one fresh answer and one replay.
            Assert.Equal([false, true], new[] { await runs[i + 1], await runs[i + 2] }.Order());
        }
        // Once expired, a request is new again. (Expired now rather than later: a later clock would sweep away what
        // other tests on the shared server remember.)
        var brief = $"/bench\n{run}-brief";
        // An expiry equal to the current time already counts as expired. The second call with the
        // same fingerprint therefore returns true, although the first one was committed.
        Assert.True(await S.Server.Store.TransactAsync(s => s.TryRememberRequest(brief, now, now)));
        Assert.True(await S.Server.Store.TransactAsync(s => s.TryRememberRequest(brief, now + 300, now)));
    }

    [StoreFact]
    public async Task A_user_changed_by_a_request_that_failed_is_read_back_as_it_was()
    {
        var user = await S.RegisterAsync();
        var now = DateTimeOffset.UtcNow;
        var blocked = new UserFlags(false, IsBlock: true, false, false);
        var warned = new UserFlags(false, false, IsWarn: true, false);
        // Queued together, so the SQLite store runs them in one transaction: each sees the user as the ones before
        // it left it, the failed ones undone.
        var runs = new List<Task<UserFlags?>>();
        for (int i = 0; i < 24; i++)
        {
            // Of the 24 transactions, eight block the user and then fail, eight set the warning
            // and hold, and eight only read.
            var step = i % 3;
            runs.Add(S.Server.Store.TransactAsync<UserFlags?>(session =>
            {
                // Read before this transaction writes, so it shows what earlier ones left behind.
                // Returning it lets the test look for traces of undone work.
                var before = session.FindUser(user)!.Flags;
                if (step == 0)
                {
                    session.SetFlags(user, blocked, now);
                    // Within its own transaction the change must be visible. A store that keeps
                    // users in memory has to serve the new flags here and drop them again after
                    // the failure.
                    Assert.True(session.FindUser(user)!.Flags.IsBlock);
                    throw new Refusal(ReqCode.ParameterError, "undone");
                }
                if (step == 1)
                    session.SetFlags(user, warned, now);
                return before;
            }));
        }
        for (int i = 0; i < runs.Count; i++)
        {
            // A held transaction may have seen either no flags or the warning, depending on order,
            // but a block was only ever set by work that was undone.
            if (i % 3 == 0)
                await Assert.ThrowsAsync<Refusal>(() => runs[i]);
            else
                Assert.False((await runs[i])!.Value.IsBlock, $"request {i} saw the flags of a request that was undone");
        }
        // Only the warning was ever committed, so it is the final state whichever transaction ran
        // last.
        Assert.Equal(warned, await S.Server.Store.TransactAsync(s => s.FindUser(user)!.Flags));
    }

    [StoreFact]
    public async Task A_balance_change_that_does_not_fit_leaves_the_balance_and_the_ledger_alone()
    {
        var user = await S.RegisterAsync();
        var now = DateTimeOffset.UtcNow;
        // The array's elements are evaluated in order within one transaction. From zero, −1 is
        // refused, +5 gives 5, −6 would give −1, the largest amount on top of 5 is over the limit,
        // and −5 returns to exactly zero, which is allowed. A change that does not fit returns
        // false instead of throwing, so the ones after it still run.
        var results = await S.Server.Store.TransactAsync(s => new[]
        {
            s.TryChangeUnits(user, "Diamonds", -1, "Below_zero_without_a_row", now),
            s.TryChangeUnits(user, "Diamonds", 5, "First", now),
            s.TryChangeUnits(user, "Diamonds", -6, "Below_zero", now),
            s.TryChangeUnits(user, "Diamonds", Amounts.MaxUnits, "Beyond_the_largest", now),
            s.TryChangeUnits(user, "Diamonds", -5, "To_zero", now),
        });
        Assert.Equal([false, true, false, false, true], results);
        Assert.Equal(0, await S.Server.Store.TransactAsync(s => s.GetUnits(user, "Diamonds")));
        var ledger = await S.Server.Store.TransactAsync(s => s.Ledger(user, 10));
        // The ledger comes back newest first and holds only the two changes that were applied,
        // with the balances 0 and 5 after them.
        Assert.Equal(["To_zero", "First"], ledger.Select(e => e.Source));
        Assert.Equal([0L, 5L], ledger.Select(e => e.BalanceAfter));
    }

    [StoreFact]
    public async Task Changes_asked_for_at_once_each_meet_their_own_outcome()
    {
        var now = DateTimeOffset.UtcNow;
        var second = now.ToUnixTimeSeconds();
        var run = Guid.NewGuid().ToString("N");
        var funded = await S.RegisterAsync();
        var blocked = await S.RegisterAsync();
        var replaying = await S.RegisterAsync();
        var busy = await S.RegisterAsync();
        var replayed = $"/bench\n{run}-replayed";
        await S.Server.Store.TransactAsync(s =>
        {
            // A balance of 3 makes the outcomes independent of order. Spending 5 fails from 3 and
            // also from the 1 left after spending 2, spending 2 fits in either case, and the
            // largest amount overflows on top of 3 or 1.
            Assert.True(s.TryChangeUnits(funded, "Diamonds", 3, "Funding", now));
            s.SetFlags(blocked, new UserFlags(false, IsBlock: true, false, false), now);
            // Uses up the one request that the busy case is allowed, in the same second that the
            // cases are counted in.
            s.CountRequest(busy, second);
            // Remembers the fingerprint ahead of time with an expiry 300 seconds away, so the
            // replaying case finds it already seen.
            return s.TryRememberRequest(replayed, second + 300, second);
        });
        // These users have no Gold balance yet, so their cases cover both creating a balance row
        // and refusing a spend when there is none.
        var newcomers = new List<string>();
        for (int i = 0; i < 6; i++)
            newcomers.Add(await S.RegisterAsync());

        // Queued all at once, so that the stores run them together: each must still meet its own outcome. A user's
        // changes may run in either order, and each one's outcome is the same in both.
        var cases = new List<(string User, string Asset, long Delta, int Rate, string? Fingerprint, bool Changed, bool Fresh, bool Known)>
        {
            (funded, "Diamonds", -5, 100, null, false, true, true),     // more than the balance
            (funded, "Diamonds", -2, 100, null, true, true, true),
            (blocked, "Diamonds", 1, 100, null, false, true, true),
            ("no-such-user-" + run, "Diamonds", 1, 100, null, false, true, false),
            (replaying, "Diamonds", 1, 100, replayed, false, false, true),
            (busy, "Diamonds", 1, 1, null, false, true, true),         // the user's second request of the second, over a rate of one
            (funded, "Diamonds", Amounts.MaxUnits, 100, null, false, true, true),
        };
        // Newcomers follow the seven fixed cases, so newcomer 0 is case 7. Even ones receive 4 and
        // odd ones try to spend 1 from nothing.
        for (int i = 0; i < newcomers.Count; i++)
        {
            // The asset's first row, or a spend from none.
            cases.Add(i % 2 == 0 ? (newcomers[i], "Gold", 4, 100, null, true, true, true) : (newcomers[i], "Gold", -1, 100, null, false, true, true));
        }
        // A case without a fingerprint gets one made from the run id and its index, so only the
        // replaying case can be taken for a replay. The source carries the index too, which ties
        // ledger entries back to cases.
        var runs = cases.Select((c, i) => S.Server.Store.ChangeAskedForAsync(c.User, second, c.Fingerprint ?? $"/bench\n{run}-{i}", second + 300, c.Rate,
            c.Asset, c.Delta, "Case_" + i, now)).ToList();
        for (int i = 0; i < cases.Count; i++)
        {
            var outcome = await runs[i];
            // Changed, Fresh and Known are compared together because a refusal must also give its
            // reason: a replay is not fresh, an unknown user has no User in the outcome, and the
            // rest are told apart by neither flag.
            Assert.True((cases[i].Changed, cases[i].Fresh, cases[i].Known) == (outcome.Changed, outcome.Fresh, outcome.User is not null),
                $"case {i}: {cases[i]} gave {outcome}");
        }

        // Balances and sources are read in one transaction. The order of the balances is the six
        // newcomers, then funded, busy, replaying and blocked.
        var (balances, sources) = await S.Server.Store.TransactAsync(s => (
            newcomers.Select(u => s.GetUnits(u, "Gold")).Append(s.GetUnits(funded, "Diamonds")).Append(s.GetUnits(busy, "Diamonds"))
                .Append(s.GetUnits(replaying, "Diamonds")).Append(s.GetUnits(blocked, "Diamonds")).ToList(),
            newcomers.Append(funded).Append(busy).Append(replaying).Append(blocked).SelectMany(u => s.Ledger(u, 10)).Select(e => e.Source).ToHashSet()));
        // Newcomers alternate between 4 and 0, and funded has 3 − 2 = 1. The last three are zero
        // because their only changes were refused.
        Assert.Equal([4, 0, 4, 0, 4, 0, 1, 0, 0, 0], balances);
        // Works out to Case_1, Case_7, Case_9, Case_11 and Funding, so a refused case that still
        // wrote a ledger entry would show up as an extra source.
        var expected = cases.Select((c, i) => (c, i)).Where(x => x.c.Changed).Select(x => "Case_" + x.i).Append("Funding");
        Assert.Equal(expected.Order(), sources.Order());
    }

    [StoreFact]
    public async Task A_refused_request_is_counted_once_against_the_rate()
    {
        var user = await S.RegisterAsync();
        // A second well ahead of the present keeps this count apart from requests counted at the
        // real time.
        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1000;
        await Assert.ThrowsAsync<Refusal>(() => S.Server.Store.TransactAsync<int>(s =>
        {
            // The count is taken inside the work that is then refused, so what happens to it
            // depends on how the store treats a refusal.
            s.CountRequest(user, second);
            throw new Refusal(ReqCode.InsufficientBalance, "no");
        }));
        // A store that counted the refused work twice would answer with more than one here.
        Assert.Equal(1, await S.Server.Store.TransactAsync(s => s.CountRequest(user, second)));
    }
}

/// <summary>
/// xUnit creates the fixture once for this class and passes it to each test, so all inherited tests
/// here work on the same SQLite server.
/// </summary>
public sealed class StoreTestsOnSqlite(SqliteServer shared) : StoreTests(shared), IClassFixture<SqliteServer>;

/// <summary>
/// Runs the same inherited tests on PostgreSQL, so an expectation added to the base class must hold
/// for both stores.
/// </summary>
public sealed class StoreTestsOnPostgres(PostgresServer shared) : StoreTests(shared), IClassFixture<PostgresServer>, IRunsOnPostgres;

/// <summary>The SQLite store's write-ahead log under steady writing.</summary>
public sealed class SqliteLogTests
{
    [Fact]
    public async Task The_log_starts_over_while_requests_keep_coming_instead_of_growing()
    {
        var directory = Directory.CreateTempSubdirectory("squish-log-").FullName;
        try
        {
            var path = Path.Combine(directory, "rewards.db");
            using var store = new SqliteRewardStore(path);
            var user = "log-user";
            var now = DateTimeOffset.UtcNow;
            // Committed before the loop so that the user exists for the changes and the log file
            // is there to be measured.
            await store.TransactAsync(s => s.CreateUser(user, "LOG1", null, now));
            // Every commit adds at least one page to the log; a log that never starts over is at least that long.
            long committedBytes = 0;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // The loop ends once the commits counted exceed four times the length of the log. If
            // the log levels off at 4 MiB, that takes just over 4096 commits of 4096 bytes. A log
            // that only grows stays at least as long as the count, so the condition would hold
            // until the deadline fails the test.
            while (committedBytes <= 4 * new FileInfo(path + "-wal").Length)
            {
                Assert.True(DateTime.UtcNow < deadline,
                    $"after {committedBytes} bytes of commits the log is {new FileInfo(path + "-wal").Length} bytes long");
                // Each change is awaited on its own, so it is a separate commit and cannot be
                // merged with others into fewer pages than the count assumes.
                await store.TransactAsync(s => s.TryChangeUnits(user, "Diamonds", 1, "Log", now));
                committedBytes += 4096;
            }
        }
        finally
        {
            // The store has been disposed on leaving the try block, but pooled connections can
            // keep the database file open, which would prevent the deletion on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, true);
        }
    }
}

/// <summary>The SQLite store's replay rows across a restart and across the upgrade of an older database.</summary>
public sealed class SqliteReplayTests
{
    private const string Change = "/api/extApi/sign/user/data/change";

    [Theory]
    [InlineData(300)]
    [InlineData(900)] // a longer tolerance after the restart gives the same request a later expiry
    public async Task A_credit_replayed_after_a_restart_is_refused_and_paid_once(int toleranceAfterRestart)
    {
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var (directory, user, credit) = await CreditOnceAsync(clock);
        // 60 seconds is within both tolerances, so the old signature is still timely and only a
        // remembered replay row can cause the refusal.
        clock.Advance(TimeSpan.FromSeconds(60));
        await using var s = await TestServer.StartAsync(o => o.TimestampToleranceSeconds = toleranceAfterRestart, directory, clock);
        // A replay is answered with the same code as a request over the rate limit, so the balance
        // check that follows confirms that nothing was paid.
        Assert.Equal(ReqCode.RequestTooFast, (await s.PostRawAsync(Change, credit)).Code);
        Assert.Equal("40", await s.BalanceAsync(user, "Diamonds"));
        // The same change signed now is a new request.
        (await s.PostRawAsync(Change, s.SignedBody(user, ("dataKey", "Diamonds"), ("value", 40), ("source", "T"), ("type", "increase")))).ShouldSucceed();
        // 40 from before the restart and 40 from the newly signed change, which shows that the
        // refusal was tied to the one request and not to the user or the amount.
        Assert.Equal("80", await s.BalanceAsync(user, "Diamonds"));
    }

    [Fact]
    public async Task A_database_of_the_first_schema_keeps_its_replay_rows_through_the_upgrade()
    {
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var (directory, user, credit) = await CreditOnceAsync(clock);
        // Back to the first schema: its ledger index, and its replay table keyed by fingerprint alone.
        var path = Path.Combine(directory, RewardServerHost.DatabaseFileName);
        // Without pooling, disposing the connection really closes the file, so the server started
        // below does not meet a leftover handle.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Copies the replay rows into a table with the old key, swaps it in under the current
            // name and recreates the expiry index. Setting user_version to 1 marks the file as the
            // first schema, so the next start has to upgrade it.
            command.CommandText = UnchainedLedger + """
                CREATE TABLE first_seen_requests (fingerprint TEXT PRIMARY KEY, expires_at INTEGER NOT NULL);
                INSERT INTO first_seen_requests SELECT fingerprint, expires_at FROM seen_requests;
                DROP TABLE seen_requests;
                ALTER TABLE first_seen_requests RENAME TO seen_requests;
                CREATE INDEX seen_requests_expiry ON seen_requests(expires_at);
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
            // Checks that the rewrite kept at least one replay row. With an empty table the test
            // would no longer be about carrying rows through the upgrade.
            command.CommandText = "SELECT COUNT(*) FROM seen_requests;";
            Assert.NotEqual(0L, (long)command.ExecuteScalar()!);
        }
        // Starting on the rewritten file runs the upgrade. The clock has not moved, so the credit
        // is still timely and must be recognised from the row carried over.
        await using var s = await TestServer.StartAsync(o => o.TimestampToleranceSeconds = 300, directory, clock);
        Assert.Equal(ReqCode.RequestTooFast, (await s.PostRawAsync(Change, credit)).Code);
        Assert.Equal("40", await s.BalanceAsync(user, "Diamonds"));
    }

    /// <summary>The second schema's ledger: indexed by user, with no chain of entries per balance.</summary>
    private const string UnchainedLedger = """
        ALTER TABLE ledger DROP COLUMN prev_id;
        ALTER TABLE balances DROP COLUMN last_ledger_id;
        CREATE INDEX ledger_user ON ledger(user_id, id);
        """;

    [Fact]
    public async Task Ledgers_of_a_database_of_the_second_schema_come_through_the_upgrade_whole_and_in_order()
    {
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        string directory;
        string[] users;
        // Two users, two balances each, changes interleaved, a refused one among them.
        (string User, string Key, double Value, string Source)[] changes;
        // The server lives in its own block so that it has stopped, and released the database,
        // before the file is rewritten below.
        await using (var first = await TestServer.StartAsync(clock: clock))
        {
            first.DeleteDirectoryOnDispose = false;
            directory = first.Directory;
            users = [await first.RegisterAsync(), await first.RegisterAsync()];
            // A4 is refused because cash holds 2.5 and the change takes 9. It must leave no entry,
            // while A5 after it shows that the ledger carries on.
            changes =
            [
                (users[0], "Diamonds", 50, "A1"), (users[1], "Diamonds", 7, "B1"), (users[0], "cash", 2.5, "A2"),
                (users[0], "Diamonds", -20, "A3"), (users[1], "cash", 1, "B2"), (users[0], "cash", -9, "A4_refused"),
                (users[1], "Diamonds", 3, "B3"), (users[0], "Diamonds", 5, "A5"),
            ];
            foreach (var (user, key, value, source) in changes)
            {
                // Moves the clock on so that each change is made at a time of its own.
                clock.Advance(TimeSpan.FromSeconds(1));
                Assert.Equal(source.EndsWith("_refused", StringComparison.Ordinal) ? ReqCode.InsufficientBalance : ReqCode.Success,
                    (await first.ChangeAsync(user, key, value, source)).Code);
            }
        }
        var path = Path.Combine(directory, RewardServerHost.DatabaseFileName);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Only the ledger goes back to its older form here; the replay table keeps its current
            // one, in keeping with version 2.
            command.CommandText = UnchainedLedger + "PRAGMA user_version = 2;";
            command.ExecuteNonQuery();
        }
        await using var s = await TestServer.StartAsync(directory: directory, clock: clock);
        (await s.ChangeAsync(users[1], "cash", 4, "B4")).ShouldSucceed();
        // Each user's entries for both assets must come back as one list, newest first. B4 was
        // written after the upgrade, so it also shows that new entries join on to the upgraded
        // ones.
        var ledgers = await s.Server.Store.TransactAsync(x => users.Select(u => x.Ledger(u, 100).Select(e => e.Source).ToArray()).ToArray());
        Assert.Equal(["A5", "A3", "A2", "A1"], ledgers[0]);
        Assert.Equal(["B4", "B3", "B2", "B1"], ledgers[1]);
        // The two newest entries belong to different balances, B4 to cash and B3 to Diamonds. The
        // limit must therefore apply to the merged history and not to a single balance.
        Assert.Equal(["B4", "B3"], (await s.Server.Store.TransactAsync(x => x.Ledger(users[1], 2))).Select(e => e.Source));
        // 1 from before the upgrade and 4 after it.
        Assert.Equal("5", await s.BalanceAsync(users[1], "cash"));
    }

    /// <summary>A server pays one signed credit of 40 and stops, leaving its data directory behind.</summary>
    private static async Task<(string Directory, string User, string Credit)> CreditOnceAsync(ManualClock clock)
    {
        await using var first = await TestServer.StartAsync(o => o.TimestampToleranceSeconds = 300, clock: clock);
        // The directory has to outlive this server because the caller starts another one on it.
        first.DeleteDirectoryOnDispose = false;
        var user = await first.RegisterAsync();
        var credit = first.SignedBody(user, ("dataKey", "Diamonds"), ("value", 40), ("source", "T"), ("type", "increase"));
        (await first.PostRawAsync(Change, credit)).ShouldSucceed();
        // The server is disposed as the method returns, so callers receive the tuple only after it
        // has stopped and may open the database file themselves.
        return (first.Directory, user, credit);
    }
}
