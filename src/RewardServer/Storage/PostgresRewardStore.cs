using System.Data;
using Npgsql;
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Storage;

/// <summary>
/// The PostgreSQL store, for several server processes sharing one database. Replay and rate state live in the
/// database so that every instance sees the same.
/// <para>
/// Isolation: READ COMMITTED, with the rows each rule reads locked before it decides. Every user a request looks
/// up is locked (SELECT ... FOR UPDATE), so the per-user rules (one sign-in a day, the daily spin limit, bubbles,
/// an invite code entered once) see each user's requests one after another; a balance changes in one upsert that
/// checks the bounds on the locked row, so no balance can go below zero even when another user's request credits
/// it; replay and rate rows are upserts on their keys, so a second instance waits for the first one's commit and
/// then sees its row. SERIALIZABLE would give the same answers with many more retries on the hot rows.
/// Deadlocks (two users looking each other up) and unique-key races (two registrations of one device) roll the
/// transaction back and run it again.
/// </para>
/// Requests run on a fixed set of worker threads, each taking a pooled connection per transaction: the session
/// calls are synchronous, and dedicated threads keep them from starving the web server's thread pool.
/// </summary>
public sealed class PostgresRewardStore : IRewardStore
{
    private const int SchemaVersion = 1;
    private const int MaxAttempts = 8;

    /// <summary>Most balance changes sent together (see <see cref="RunChanges"/>): enough to share a round trip and a commit.</summary>
    private const int MaxChangeBatch = 16;

    /// <summary>
    /// Worker threads, and so transactions of one instance at once. More only put more of the database's processes on
    /// the same pages and commits, and made each change dearer: at 64 clients, 8 answered 15-25% more changes a second
    /// than 32, with a lower 99th percentile, the changes queued meanwhile going out together.
    /// </summary>
    private const int MaxWorkers = 8;

    /// <summary>Key of the advisory lock that makes starting servers migrate the schema one at a time.</summary>
    private const long MigrationLockKey = 0x5351_5549_5348_0001;

    private readonly NpgsqlDataSource dataSource;
    private readonly StoreWorkQueue<WorkItem> queue = new(nameof(PostgresRewardStore));
    private readonly Thread[] workers;
    private long lastSweepSecond;
    private int disposed;

    public PostgresRewardStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"The PostgreSQL connection string is not valid: {e.Message}", e);
        }
        // Statements used again and again are prepared once per pooled connection.
        if (!connectionString.Contains("auto prepare", StringComparison.OrdinalIgnoreCase))
            builder.MaxAutoPrepare = 64;
        // The store's transactions leave no session state behind (no settings, temporary tables or session locks),
        // so a connection going back to the pool needs no reset: that would be several statements per request.
        if (!connectionString.Contains("reset on close", StringComparison.OrdinalIgnoreCase))
            builder.NoResetOnClose = true;
        Description = $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}";
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            Migrate();
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
        workers = new Thread[Math.Clamp(builder.MaxPoolSize, 1, MaxWorkers)];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "Reward store " + i };
            workers[i].Start();
        }
    }

    /// <summary>Where the data lives, without the password.</summary>
    public string Description { get; }

    public Task<T> TransactAsync<T>(Func<IRewardSession, T> work, CancellationToken cancellationToken = default)
    {
        var item = new WorkItem<T>(work, OneStatement: false, cancellationToken);
        return queue.Add(item, item.Task, cancellationToken);
    }

    /// <summary>
    /// One statement (see <see cref="Session.ChangeAskedFor(AskedFor)"/>): alone, in the implicit transaction PostgreSQL gives a
    /// lone statement, so that there is no BEGIN and the commit comes back with the result; or together with the
    /// changes queued beside it (see <see cref="RunChanges"/>).
    /// </summary>
    public Task<AskedChange> ChangeAskedForAsync(string userId, long unixSecond, string fingerprint, long expiresAtUnix, int ratePerSecond,
        string asset, long delta, string source, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        var item = new ChangeItem(new AskedFor(userId, unixSecond, fingerprint, expiresAtUnix, ratePerSecond, asset, delta, source, now), cancellationToken);
        return queue.Add(item, item.Task, cancellationToken);
    }

    public void Dispose()
    {
        Volatile.Write(ref disposed, 1);
        if (!queue.Close(workers))
            return;
        queue.Dispose();
        dataSource.Dispose();
    }

    private void Work()
    {
        var pending = new List<ChangeItem>(MaxChangeBatch);
        while (queue.TryTakeWaiting(out var item))
        {
            WorkItem? next = item;
            while (next is ChangeItem change)
            {
                pending.Add(change);
                next = pending.Count < MaxChangeBatch && queue.TryTakeQueued(out var queued) ? queued : null;
            }
            while (pending.Count > 0)
                RunChanges(TakeStatementGroup(pending));
            next?.Run(this);
        }
    }

    /// <summary>
    /// Takes from <paramref name="pending"/> the changes that can go out in one statement: those of the first one's
    /// second, each user and each request once (a user's later change waits for the next statement, so that a user's
    /// changes keep their order). The others stay, in order.
    /// </summary>
    private static List<ChangeItem> TakeStatementGroup(List<ChangeItem> pending)
    {
        var group = new List<ChangeItem>(pending.Count);
        var users = new HashSet<string>(StringComparer.Ordinal);
        var requests = new HashSet<string>(StringComparer.Ordinal);
        var second = pending[0].Change.UnixSecond;
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            bool fits = c.Change.UnixSecond == second && !users.Contains(c.Change.UserId) && !requests.Contains(c.Change.Fingerprint);
            // A user held back keeps the ones after it back too.
            users.Add(c.Change.UserId);
            requests.Add(c.Change.Fingerprint);
            if (fits)
                group.Add(c);
            else
                pending[kept++] = c;
        }
        pending.RemoveRange(kept, pending.Count - kept);
        return group;
    }

    /// <summary>
    /// Balance changes queued together go out as one statement (see <see cref="Session.RunChanges"/>), an implicit
    /// transaction of its own: one round trip, and a commit and a wake-up of the database for all of them. When
    /// PostgreSQL refuses it (a deadlock with other work, a key race, a stored balance out of range), nothing of it is
    /// kept and each change runs again alone, to meet its own outcome.
    /// </summary>
    private void RunChanges(List<ChangeItem> changes)
    {
        changes.RemoveAll(c => c.IsCancelled);
        if (changes.Count <= 1)
        {
            foreach (var c in changes)
                c.Run(this);
            return;
        }
        SweepIfDue(changes[0].Change.UnixSecond);
        AskedChange[] outcomes;
        try
        {
            using var connection = dataSource.OpenConnection();
            outcomes = Session.RunChanges(connection, null, changes.Select(c => c.Change).ToList());
        }
        catch (PostgresException)
        {
            foreach (var c in changes)
                c.Run(this);
            return;
        }
        catch (Exception e)
        {
            foreach (var c in changes)
                c.Fail(e);
            return;
        }
        for (int i = 0; i < changes.Count; i++)
            changes[i].Complete(outcomes[i]);
    }

    /// <summary>
    /// Runs one transaction, again from the start when PostgreSQL rolled it back for a deadlock or a key race. Work
    /// of <paramref name="oneStatement"/> runs without BEGIN and COMMIT: its one statement is a transaction by itself.
    /// </summary>
    private T Run<T>(Func<IRewardSession, T> work, bool oneStatement, CancellationToken cancellationToken)
    {
        for (int attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                using var connection = dataSource.OpenConnection();
                if (oneStatement)
                    return work(new Session(this, connection, null));
                using var transaction = connection.BeginTransaction(IsolationLevel.ReadCommitted);
                var result = work(new Session(this, connection, transaction));
                transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && IsRetryable(e))
            {
                Thread.Sleep(Random.Shared.Next(1, 2 << attempt));
            }
        }
    }

    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.UniqueViolation;

    /// <summary>Old replay and rate rows are dropped at most once per second, in a transaction of their own.</summary>
    private void SweepIfDue(long nowUnix)
    {
        var last = Interlocked.Read(ref lastSweepSecond);
        if (nowUnix <= last || Interlocked.CompareExchange(ref lastSweepSecond, nowUnix, last) != last)
            return;
        if (Volatile.Read(ref disposed) != 0)
            return;
        _ = TransactAsync(session =>
        {
            var s = (Session)session;
            s.Execute("DELETE FROM seen_requests WHERE expires_at <= $1;", nowUnix);
            s.Execute("DELETE FROM request_rate WHERE second < $1;", nowUnix - 60);
            return true;
        }).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    private void Migrate()
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        void Exec(string sql)
        {
            using var command = new NpgsqlCommand(sql, connection, transaction);
            command.ExecuteNonQuery();
        }
        // Held to the end of this transaction: a second server starting at the same time waits here, then finds the
        // schema made.
        Exec($"SELECT pg_advisory_xact_lock({MigrationLockKey});");
        Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        int version;
        using (var command = new NpgsqlCommand("SELECT max(version) FROM schema_version;", connection, transaction))
            version = command.ExecuteScalar() is int v ? v : 0;
        if (version > SchemaVersion)
            throw new InvalidDataException($"The {Description} was written by a newer server (schema {version})");
        if (version < 1)
        {
            Exec("""
                CREATE TABLE users (
                    number BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id TEXT NOT NULL UNIQUE,
                    invite_code TEXT NOT NULL UNIQUE,
                    unique_id TEXT UNIQUE,
                    from_invite_code TEXT NOT NULL DEFAULT '',
                    in_black_list BOOLEAN NOT NULL DEFAULT FALSE,
                    is_block BOOLEAN NOT NULL DEFAULT FALSE,
                    is_warn BOOLEAN NOT NULL DEFAULT FALSE,
                    is_close_global_draw BOOLEAN NOT NULL DEFAULT FALSE,
                    created_at BIGINT NOT NULL,
                    updated_at BIGINT NOT NULL,
                    last_login_at BIGINT);
                CREATE TABLE balances (
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    asset TEXT NOT NULL,
                    units BIGINT NOT NULL CHECK (units >= 0),
                    PRIMARY KEY (user_id, asset));
                CREATE TABLE ledger (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    asset TEXT NOT NULL,
                    delta BIGINT NOT NULL,
                    balance_after BIGINT NOT NULL,
                    source TEXT NOT NULL,
                    at BIGINT NOT NULL);
                CREATE INDEX ledger_user ON ledger(user_id, id);
                CREATE TABLE sign_ins (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    day TEXT NOT NULL,
                    cycle_day INTEGER NOT NULL,
                    chip_id INTEGER NOT NULL,
                    units BIGINT NOT NULL,
                    at BIGINT NOT NULL,
                    UNIQUE (user_id, day));
                CREATE TABLE draws (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    kind TEXT NOT NULL,
                    day TEXT NOT NULL,
                    chip_id INTEGER NOT NULL,
                    units BIGINT NOT NULL,
                    at BIGINT NOT NULL);
                CREATE INDEX draws_user_day ON draws(user_id, kind, day);
                CREATE TABLE bubbles (
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    slot INTEGER NOT NULL,
                    chip_id INTEGER NOT NULL,
                    units BIGINT NOT NULL,
                    PRIMARY KEY (user_id, slot));
                CREATE TABLE withdrawals (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    product_id INTEGER NOT NULL,
                    country_id INTEGER NOT NULL,
                    phone TEXT NOT NULL,
                    email TEXT NOT NULL,
                    asset TEXT NOT NULL,
                    cost_units BIGINT NOT NULL,
                    status TEXT NOT NULL,
                    at BIGINT NOT NULL);
                CREATE TABLE invites (
                    invitee_user_id TEXT PRIMARY KEY REFERENCES users(user_id),
                    inviter_user_id TEXT NOT NULL REFERENCES users(user_id),
                    at BIGINT NOT NULL);
                CREATE INDEX invites_inviter ON invites(inviter_user_id);
                CREATE TABLE counters (
                    kind TEXT NOT NULL,
                    key TEXT NOT NULL,
                    user_id TEXT NOT NULL,
                    total BIGINT NOT NULL,
                    updated_at BIGINT NOT NULL,
                    PRIMARY KEY (kind, key, user_id));
                CREATE TABLE seen_requests (
                    fingerprint TEXT PRIMARY KEY,
                    expires_at BIGINT NOT NULL);
                CREATE INDEX seen_requests_expiry ON seen_requests(expires_at);
                CREATE TABLE request_rate (
                    user_id TEXT NOT NULL,
                    second BIGINT NOT NULL,
                    count INTEGER NOT NULL,
                    PRIMARY KEY (user_id, second));
                CREATE INDEX request_rate_second ON request_rate(second);
                DELETE FROM schema_version;
                INSERT INTO schema_version (version) VALUES (1);
                """);
        }
        transaction.Commit();
    }

    private abstract class WorkItem
    {
        public abstract void Run(PostgresRewardStore store);
    }

    /// <summary>Work for <see cref="Run{T}"/>; see there for <paramref name="OneStatement"/>.</summary>
    private sealed class WorkItem<T>(Func<IRewardSession, T> work, bool OneStatement, CancellationToken cancellationToken) : WorkItem
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => done.Task;

        public override void Run(PostgresRewardStore store)
        {
            try
            {
                done.SetResult(store.Run(work, OneStatement, cancellationToken));
            }
            catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
            {
                done.SetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }

    /// <summary>Throws the error <see cref="StoredBalance"/> gives for the balance as stored now, if it gives one.</summary>
    private void CheckStoredUnits(string userId, string asset)
    {
        using var connection = dataSource.OpenConnection();
        using var command = new NpgsqlCommand("SELECT units FROM balances WHERE user_id = $1 AND asset = $2;", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = userId });
        command.Parameters.Add(new NpgsqlParameter { Value = asset });
        if (command.ExecuteScalar() is long units)
            StoredBalance.Check(userId, asset, units);
    }

    /// <summary>The arguments of <see cref="IRewardSession.ChangeAskedFor"/>.</summary>
    private sealed record AskedFor(string UserId, long UnixSecond, string Fingerprint, long ExpiresAtUnix, int RatePerSecond,
        string Asset, long Delta, string Source, DateTimeOffset Now);

    /// <summary>A balance change a user asks for: run alone by <see cref="Run"/>, or in a batch by <see cref="RunChanges"/>.</summary>
    private sealed class ChangeItem(AskedFor change, CancellationToken cancellationToken) : WorkItem
    {
        private readonly TaskCompletionSource<AskedChange> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public AskedFor Change => change;

        public Task<AskedChange> Task => done.Task;

        public bool IsCancelled => cancellationToken.IsCancellationRequested && done.TrySetCanceled(cancellationToken);

        public override void Run(PostgresRewardStore store)
        {
            try
            {
                done.SetResult(store.Run(s => ((Session)s).ChangeAskedFor(change), oneStatement: true, cancellationToken));
            }
            catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
            {
                done.SetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }

        public void Complete(AskedChange outcome) => done.SetResult(outcome);

        public void Fail(Exception e) => done.SetException(e);
    }

    private static long Unix(DateTimeOffset at) => at.ToUnixTimeMilliseconds();
    private static DateTimeOffset FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private sealed class Session(PostgresRewardStore store, NpgsqlConnection connection, NpgsqlTransaction? transaction) : IRewardSession
    {
        private NpgsqlCommand Command(string sql, object?[] values)
        {
            var command = new NpgsqlCommand(sql, connection, transaction);
            foreach (var value in values)
                command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
            return command;
        }

        public int Execute(string sql, params object?[] values)
        {
            using var command = Command(sql, values);
            return command.ExecuteNonQuery();
        }

        private object? Scalar(string sql, params object?[] values)
        {
            using var command = Command(sql, values);
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }

        private List<TRow> Rows<TRow>(string sql, Func<NpgsqlDataReader, TRow> read, params object?[] values)
        {
            using var command = Command(sql, values);
            using var reader = command.ExecuteReader();
            var list = new List<TRow>();
            while (reader.Read())
                list.Add(read(reader));
            return list;
        }

        public bool TryRememberRequest(string fingerprint, long expiresAtUnix, long nowUnix)
        {
            store.SweepIfDue(nowUnix);
            return Execute(
                "INSERT INTO seen_requests (fingerprint, expires_at) VALUES ($1, $2) ON CONFLICT (fingerprint) DO UPDATE SET expires_at = EXCLUDED.expires_at WHERE seen_requests.expires_at <= $3;",
                fingerprint, expiresAtUnix, nowUnix) == 1;
        }

        public int CountRequest(string userId, long unixSecond)
        {
            store.SweepIfDue(unixSecond);
            return Convert.ToInt32(Scalar(
                "INSERT INTO request_rate (user_id, second, count) VALUES ($1, $2, 1) ON CONFLICT (user_id, second) DO UPDATE SET count = request_rate.count + 1 RETURNING count;",
                userId, unixSecond));
        }

        public (int Count, bool Fresh) CountAndRemember(string userId, long unixSecond, string fingerprint, long expiresAtUnix)
        {
            store.SweepIfDue(unixSecond);
            // One round trip: the rate row first, then the replay row, in the order every request takes them.
            using var command = Command($"""
                WITH {CountAndRememberRows}
                SELECT (SELECT count FROM rate), (SELECT count(*) FROM seen);
                """, [userId, unixSecond, fingerprint, expiresAtUnix]);
            using var reader = command.ExecuteReader();
            reader.Read();
            return (reader.GetInt32(0), reader.GetInt64(1) == 1);
        }

        public (int Count, bool Fresh, UserRecord? User) CountRememberAndFindUser(string userId, long unixSecond, string fingerprint, long expiresAtUnix)
        {
            store.SweepIfDue(unixSecond);
            // One round trip. The user's row is locked after the rate and replay rows (the filter that reads them runs
            // before the lock is taken), the order every request takes them in.
            using var command = Command($"""
                WITH {CountAndRememberRows},
                {LockUserRow}
                SELECT counts.count, counts.fresh, found.* FROM counts LEFT JOIN found ON TRUE;
                """, [userId, unixSecond, fingerprint, expiresAtUnix]);
            using var reader = command.ExecuteReader();
            reader.Read();
            return (reader.GetInt32(0), reader.GetInt64(1) == 1, reader.IsDBNull(2) ? null : ReadUserRow(reader, 2));
        }

        public AskedChange ChangeAskedFor(string userId, long unixSecond, string fingerprint, long expiresAtUnix, int ratePerSecond,
            string asset, long delta, string source, DateTimeOffset now) =>
            ChangeAskedFor(new AskedFor(userId, unixSecond, fingerprint, expiresAtUnix, ratePerSecond, asset, delta, source, now));

        public AskedChange ChangeAskedFor(AskedFor change)
        {
            store.SweepIfDue(change.UnixSecond);
            try
            {
                return RunChanges(connection, transaction, [change])[0];
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InvalidTextRepresentation && e.MessageText.Contains(DamagedBalance, StringComparison.Ordinal))
            {
                // Nothing of the statement was kept; the stored value, read apart, says what is wrong.
                store.CheckStoredUnits(change.UserId, change.Asset);
                throw;
            }
        }

        /// <summary>
        /// Runs <see cref="ChangesSql"/> for changes of one second, each of its own user and request (see
        /// <see cref="TakeStatementGroup"/>), and gives their outcomes in the same order. Without a transaction the
        /// statement is one by itself, committed when the answer has been read to its end.
        /// </summary>
        public static AskedChange[] RunChanges(NpgsqlConnection connection, NpgsqlTransaction? transaction, IReadOnlyList<AskedFor> changes)
        {
            using var command = new NpgsqlCommand(ChangesSql, connection, transaction);
            var p = command.Parameters;
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.UserId).ToArray() });
            p.Add(new NpgsqlParameter { Value = changes[0].UnixSecond });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.Fingerprint).ToArray() });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.ExpiresAtUnix).ToArray() });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.RatePerSecond).ToArray() });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.Asset).ToArray() });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.Delta).ToArray() });
            p.Add(new NpgsqlParameter { Value = Amounts.MaxUnits });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => c.Source).ToArray() });
            p.Add(new NpgsqlParameter { Value = changes.Select(c => Unix(c.Now)).ToArray() });
            var outcomes = new AskedChange[changes.Count];
            using var reader = command.ExecuteReader();
            for (int i = 0; i < outcomes.Length; i++)
            {
                if (!reader.Read())
                    throw new InvalidOperationException("A balance change gave no row");
                var user = reader.IsDBNull(4) ? null : ReadUserRow(reader, 4);
                outcomes[i] = new AskedChange(reader.GetInt32(0), Fresh: reader.GetBoolean(1), user, Changed: !reader.IsDBNull(2));
            }
            // To the end of the answer: a lone statement's commit fails there, if it fails.
            while (reader.NextResult())
            {
            }
            return outcomes;
        }

        // All of the changes users ask for, in one statement, so that it may run as a transaction by itself: $1 the
        // users, $2 the second they are counted in, $3 the requests' fingerprints and $4 until when each is
        // remembered, $5 each one's rate limit, $6 the asset, $7 the change and $9 its source, $10 when; $8 the
        // largest balance. Each change is of its own user and request, as PostgreSQL changes a row once per statement.
        // It takes the rows in the order every request takes them: rate, replay, user (locked), then the balance,
        // changed only when the request is allowed, with its ledger row; within each, in the order of the user ids, so
        // that two such statements never wait for each other in a circle. The balance is an upsert: the first change
        // of an asset makes the row, and one made by another request meanwhile is changed under its lock as it is
        // now. A decrease is only proposed for a row seen when the statement began (balance rows are never deleted),
        // so it always meets that row; its proposal holds zero units, as PostgreSQL checks a proposal before it finds
        // the conflict, and the change itself is looked up again for the update. A stored value out of range is never
        // built on: when a request is allowed and meets one, the statement fails (a cast of the marked value that
        // cannot succeed, SQL having no statement to raise an error), so that nothing of it is kept, as nothing is of
        // a transaction that fails.
        private const string ChangesSql = $$"""
            WITH input AS (
                SELECT * FROM unnest($1::text[], $3::text[], $4::bigint[], $5::integer[], $6::text[], $7::bigint[], $9::text[], $10::bigint[])
                    WITH ORDINALITY AS i(user_id, fingerprint, expires_at, rate_limit, asset, delta, source, at, n)),
            rate AS (
                INSERT INTO request_rate AS r (user_id, second, count) SELECT user_id, $2, 1 FROM input ORDER BY user_id
                ON CONFLICT (user_id, second) DO UPDATE SET count = r.count + 1
                RETURNING user_id, count),
            seen AS (
                INSERT INTO seen_requests AS s (fingerprint, expires_at) SELECT fingerprint, expires_at FROM input ORDER BY user_id
                ON CONFLICT (fingerprint) DO UPDATE SET expires_at = EXCLUDED.expires_at WHERE s.expires_at <= $2
                RETURNING fingerprint),
            found AS (
                SELECT {{UserColumns}} FROM users
                WHERE user_id = ANY($1::text[]) AND (SELECT count(*) FROM rate) IS NOT NULL AND (SELECT count(*) FROM seen) IS NOT NULL
                ORDER BY user_id
                FOR UPDATE),
            allowed AS (
                SELECT i.user_id, i.asset, i.delta, i.source, i.at, x.units AS stored
                FROM input i JOIN rate r USING (user_id) JOIN seen s USING (fingerprint) JOIN found f USING (user_id)
                LEFT JOIN balances x ON x.user_id = i.user_id AND x.asset = i.asset
                WHERE r.count <= i.rate_limit AND NOT f.is_block),
            changed AS (
                INSERT INTO balances AS b (user_id, asset, units)
                SELECT user_id, asset, GREATEST(delta, 0) FROM allowed
                WHERE delta BETWEEN 0 AND $8 OR stored IS NOT NULL
                ORDER BY user_id
                ON CONFLICT (user_id, asset) DO UPDATE SET units = b.units + (SELECT delta FROM input WHERE user_id = b.user_id)
                WHERE b.units BETWEEN 0 AND $8 AND b.units + (SELECT delta FROM input WHERE user_id = b.user_id) BETWEEN 0 AND $8
                RETURNING user_id, units),
            entry AS (
                INSERT INTO ledger (user_id, asset, delta, balance_after, source, at)
                SELECT a.user_id, a.asset, a.delta, c.units, a.source, a.at FROM changed c JOIN allowed a USING (user_id) ORDER BY a.user_id)
            SELECT r.count, s.fingerprint IS NOT NULL, c.units,
                (SELECT CAST('{{DamagedBalance}} ' || stored AS BIGINT) FROM allowed a WHERE a.user_id = i.user_id AND stored NOT BETWEEN 0 AND $8),
                f.*
            FROM input i LEFT JOIN rate r USING (user_id) LEFT JOIN seen s USING (fingerprint) LEFT JOIN found f USING (user_id)
                LEFT JOIN changed c USING (user_id)
            ORDER BY i.n;
            """;

        /// <summary>The mark of the failure <see cref="ChangesSql"/> gives for a stored balance out of range.</summary>
        private const string DamagedBalance = "stored balance out of range:";

        private const string UserColumns =
            "number, user_id, invite_code, unique_id, from_invite_code, in_black_list, is_block, is_warn, is_close_global_draw, created_at, updated_at, last_login_at";

        // The rows every request of a user takes first, in this order: its rate count for the second ($1 user,
        // $2 second) and its replay row ($3 fingerprint, $4 expiry), as the common table expressions rate and seen.
        private const string CountAndRememberRows = """
            rate AS (
                INSERT INTO request_rate (user_id, second, count) VALUES ($1, $2, 1)
                ON CONFLICT (user_id, second) DO UPDATE SET count = request_rate.count + 1 RETURNING count),
            seen AS (
                INSERT INTO seen_requests (fingerprint, expires_at) VALUES ($3, $4)
                ON CONFLICT (fingerprint) DO UPDATE SET expires_at = EXCLUDED.expires_at WHERE seen_requests.expires_at <= $2
                RETURNING 1)
            """;

        // After those, the user's row, locked (the filter that reads counts runs before the lock is taken): the
        // expressions counts and found.
        private const string LockUserRow = $"""
            counts AS (SELECT (SELECT count FROM rate) AS count, (SELECT count(*) FROM seen) AS fresh),
            found AS (
                SELECT {UserColumns} FROM users
                WHERE user_id = $1 AND (SELECT count FROM counts) IS NOT NULL AND (SELECT fresh FROM counts) IS NOT NULL
                FOR UPDATE)
            """;

        // Every user looked up is locked to the end of the transaction: see the class notes.
        public UserRecord? FindUser(string userId) => ReadUser($"SELECT {UserColumns} FROM users WHERE user_id = $1 FOR UPDATE;", userId);

        public UserRecord? FindUserByUniqueId(string uniqueId) =>
            ReadUser($"SELECT {UserColumns} FROM users WHERE unique_id = $1 FOR UPDATE;", uniqueId);

        public UserRecord? FindUserByInviteCode(string inviteCode) =>
            ReadUser($"SELECT {UserColumns} FROM users WHERE invite_code = $1 FOR UPDATE;", inviteCode);

        private UserRecord? ReadUser(string sql, string value) => Rows(sql, r => ReadUserRow(r, 0), value).FirstOrDefault();

        /// <summary>The <see cref="UserColumns"/> of the current row, from column <paramref name="first"/> on.</summary>
        private static UserRecord ReadUserRow(NpgsqlDataReader r, int first) => new(
            r.GetInt64(first),
            r.GetString(first + 1),
            r.GetString(first + 2),
            r.IsDBNull(first + 3) ? null : r.GetString(first + 3),
            r.GetString(first + 4),
            new UserFlags(r.GetBoolean(first + 5), r.GetBoolean(first + 6), r.GetBoolean(first + 7), r.GetBoolean(first + 8)),
            FromUnix(r.GetInt64(first + 9)),
            FromUnix(r.GetInt64(first + 10)),
            r.IsDBNull(first + 11) ? null : FromUnix(r.GetInt64(first + 11)));

        public UserRecord CreateUser(string userId, string inviteCode, string? uniqueId, DateTimeOffset now)
        {
            Execute("INSERT INTO users (user_id, invite_code, unique_id, created_at, updated_at) VALUES ($1, $2, $3, $4, $4);",
                userId, inviteCode, uniqueId, Unix(now));
            return FindUser(userId)!;
        }

        public void RecordLogin(string userId, DateTimeOffset now) =>
            Execute("UPDATE users SET last_login_at = $2, updated_at = $2 WHERE user_id = $1;", userId, Unix(now));

        public void SetFromInviteCode(string userId, string fromInviteCode, DateTimeOffset now) =>
            Execute("UPDATE users SET from_invite_code = $2, updated_at = $3 WHERE user_id = $1;", userId, fromInviteCode, Unix(now));

        public void SetFlags(string userId, UserFlags flags, DateTimeOffset now) =>
            Execute("UPDATE users SET in_black_list = $2, is_block = $3, is_warn = $4, is_close_global_draw = $5, updated_at = $6 WHERE user_id = $1;",
                userId, flags.InBlackList, flags.IsBlock, flags.IsWarn, flags.IsCloseGlobalDraw, Unix(now));

        public long GetUnits(string userId, string asset)
        {
            var value = Scalar("SELECT units FROM balances WHERE user_id = $1 AND asset = $2;", userId, asset);
            return value is null ? 0 : StoredBalance.Check(userId, asset, Convert.ToInt64(value));
        }

        public bool TryChangeUnits(string userId, string asset, long delta, string source, DateTimeOffset now)
        {
            // One round trip when the balance row exists: the bounds are checked on the row as it is when the update
            // holds its lock, a stored value out of range is never built on, and the ledger row comes with the change.
            using (var command = Command("""
                WITH changed AS (
                    UPDATE balances SET units = units + $3
                    WHERE user_id = $1 AND asset = $2 AND units BETWEEN 0 AND $4 AND units + $3 BETWEEN 0 AND $4
                    RETURNING units),
                entry AS (
                    INSERT INTO ledger (user_id, asset, delta, balance_after, source, at)
                    SELECT $1, $2, $3, units, $5, $6 FROM changed)
                SELECT (SELECT units FROM changed), (SELECT units FROM balances WHERE user_id = $1 AND asset = $2);
                """, [userId, asset, delta, Amounts.MaxUnits, source, Unix(now)]))
            using (var reader = command.ExecuteReader())
            {
                reader.Read();
                if (!reader.IsDBNull(0))
                    return true;
                if (!reader.IsDBNull(1))
                {
                    // Refused: either beyond the bounds, or the stored value itself is out of range (an error).
                    StoredBalance.Check(userId, asset, reader.GetInt64(1));
                    return false;
                }
            }
            if (delta < 0 || delta > Amounts.MaxUnits)
                return false;
            // No row yet. Another transaction may insert it first: then it is there to update, under its lock.
            if (Scalar("INSERT INTO balances (user_id, asset, units) VALUES ($1, $2, $3) ON CONFLICT (user_id, asset) DO NOTHING RETURNING units;",
                    userId, asset, delta) is null)
                return TryChangeUnits(userId, asset, delta, source, now);
            Execute("INSERT INTO ledger (user_id, asset, delta, balance_after, source, at) VALUES ($1, $2, $3, $3, $4, $5);",
                userId, asset, delta, source, Unix(now));
            return true;
        }

        public IReadOnlyList<LedgerEntry> Ledger(string userId, int limit) =>
            Rows("SELECT asset, delta, balance_after, source, at FROM ledger WHERE user_id = $1 ORDER BY id DESC LIMIT $2;",
                r => new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), FromUnix(r.GetInt64(4))), userId, limit);

        public IReadOnlyList<SignInRecord> RecentSignIns(string userId, int limit) =>
            Rows("SELECT day, cycle_day, chip_id, units, at FROM sign_ins WHERE user_id = $1 ORDER BY id DESC LIMIT $2;",
                r => new SignInRecord(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), FromUnix(r.GetInt64(4))), userId, limit);

        public void AddSignIn(string userId, SignInRecord signIn) =>
            Execute("INSERT INTO sign_ins (user_id, day, cycle_day, chip_id, units, at) VALUES ($1, $2, $3, $4, $5, $6);",
                userId, signIn.Day, signIn.CycleDay, signIn.ChipId, signIn.Units, Unix(signIn.At));

        public int CountDraws(string userId, string kind, string day) =>
            Convert.ToInt32(Scalar("SELECT COUNT(*) FROM draws WHERE user_id = $1 AND kind = $2 AND day = $3;", userId, kind, day));

        public void AddDraw(string userId, string kind, string day, int chipId, long units, DateTimeOffset now) =>
            Execute("INSERT INTO draws (user_id, kind, day, chip_id, units, at) VALUES ($1, $2, $3, $4, $5, $6);",
                userId, kind, day, chipId, units, Unix(now));

        public IReadOnlyList<BubbleRecord> Bubbles(string userId) =>
            Rows("SELECT slot, chip_id, units FROM bubbles WHERE user_id = $1 ORDER BY slot;",
                r => new BubbleRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)), userId);

        public void PutBubble(string userId, BubbleRecord bubble) =>
            Execute("INSERT INTO bubbles (user_id, slot, chip_id, units) VALUES ($1, $2, $3, $4) ON CONFLICT (user_id, slot) DO UPDATE SET chip_id = EXCLUDED.chip_id, units = EXCLUDED.units;",
                userId, bubble.Slot, bubble.ChipId, bubble.Units);

        public long AddWithdrawal(WithdrawalRecord w) =>
            Convert.ToInt64(Scalar(
                "INSERT INTO withdrawals (user_id, product_id, country_id, phone, email, asset, cost_units, status, at) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) RETURNING id;",
                w.UserId, w.ProductId, w.CountryId, w.Phone, w.Email, w.Asset, w.CostUnits, w.Status, Unix(w.At)));

        public IReadOnlyList<WithdrawalRecord> Withdrawals(string userId) =>
            Rows("SELECT id, user_id, product_id, country_id, phone, email, asset, cost_units, status, at FROM withdrawals WHERE user_id = $1 ORDER BY id;",
                r => new WithdrawalRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetString(5),
                    r.GetString(6), r.GetInt64(7), r.GetString(8), FromUnix(r.GetInt64(9))), userId);

        public void AddInvite(string inviterUserId, string inviteeUserId, DateTimeOffset now) =>
            Execute("INSERT INTO invites (invitee_user_id, inviter_user_id, at) VALUES ($1, $2, $3);", inviteeUserId, inviterUserId, Unix(now));

        public int CountInvitesBy(string inviterUserId) =>
            Convert.ToInt32(Scalar("SELECT COUNT(*) FROM invites WHERE inviter_user_id = $1;", inviterUserId));

        public void AddToCounter(string kind, string key, string userId, long amount, DateTimeOffset now) =>
            Execute("INSERT INTO counters (kind, key, user_id, total, updated_at) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (kind, key, user_id) DO UPDATE SET total = counters.total + EXCLUDED.total, updated_at = EXCLUDED.updated_at;",
                kind, key, userId, amount, Unix(now));

        public long CounterTotal(string kind, string key) =>
            Convert.ToInt64(Scalar("SELECT COALESCE(SUM(total), 0) FROM counters WHERE kind = $1 AND key = $2;", kind, key));
    }
}
