using System.IO.Hashing;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Squish.RewardServer.Storage;

/// <summary>
/// The SQLite store, for one server process: one connection owned by one writer thread. Requests queued while a
/// transaction commits are run together in the next one, each inside a savepoint of its own, so a refused or
/// failed request rolls back alone; each is answered only after the commit that holds it. BEGIN IMMEDIATE makes a
/// second process on the same file wait for the write lock instead of failing half-way. The per-second request
/// counts live in memory (a restart forgets them, which costs nothing); the replay state is looked up in memory and
/// written to the database with the request's change, so a restart cannot open the window for a captured request
/// again. The write-ahead log is checkpointed by a background connection rather than inside a commit; the writer
/// copies the few commits made meanwhile between two batches, so that the log starts over instead of growing.
/// </summary>
public sealed class SqliteRewardStore : IRewardStore
{
    private const int SchemaVersion = 4;

    /// <summary>Most requests in one transaction: enough to share a commit, few enough to keep the first one's wait short.</summary>
    private const int MaxBatch = 64;

    private static readonly TimeSpan checkpointInterval = TimeSpan.FromMilliseconds(500);

    private readonly SqliteConnection connection;
    private readonly Dictionary<string, SqliteCommand> commands = new();
    private readonly Dictionary<string, SqliteStatement> statements = new();
    private readonly Session session;
    private readonly StoreWorkQueue<WorkItem> queue = new(nameof(SqliteRewardStore));
    private readonly Thread? writer;
    private readonly Thread? checkpointer;
    private readonly ManualResetEventSlim stopping = new();

    /// <summary>Set by the checkpointer when commits arrived while it copied the log; see <see cref="CatchUpCheckpoint"/>.</summary>
    private int logLeftBehind;

    public SqliteRewardStore(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        if (!File.Exists(full))
            CreateDatabase(full);
        else if (new FileInfo(full).Length == 0)
            throw new InvalidDataException($"The database file {full} is empty (a database made by the server never is); {Remedy}");
        connection = Open(full, SqliteOpenMode.ReadWrite, existing: true);
        try
        {
            Migrate();
            // Commits never stop to copy the log into the database; the checkpointer does it beside them.
            Execute("PRAGMA wal_autocheckpoint=0;");
            // Request counts of earlier versions, kept in the database then; in memory now.
            Execute("DELETE FROM request_rate;");
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        session = new Session(this);
        session.LoadRequestsSeen();
        writer = new Thread(Write) { IsBackground = true, Name = "Reward store writer" };
        writer.Start();
        checkpointer = new Thread(() => Checkpoint(full)) { IsBackground = true, Name = "Reward store checkpoints" };
        checkpointer.Start();
    }

    /// <summary>
    /// Makes the schema in a new file beside the final one and moves it into place, so that a start cut short never
    /// leaves an empty database (which would be refused).
    /// </summary>
    private static void CreateDatabase(string full)
    {
        var fresh = full + ".new";
        File.Delete(fresh);
        // The database holds players' contact details: create it readable by the owner only.
        Security.OwnerOnlyFile.WriteNew(fresh, []);
        using (var store = new SqliteRewardStore(Open(fresh, SqliteOpenMode.ReadWrite, existing: false)))
            store.Migrate();
        File.Move(fresh, full);
    }

    private SqliteRewardStore(SqliteConnection connection)
    {
        this.connection = connection;
        session = new Session(this);
    }

    private const string Remedy = "restore the server's database from a backup, or delete the file to start with no players";

    /// <summary>Opens the file; an existing one must already hold the schema (checked before anything is written to it).</summary>
    private static SqliteConnection Open(string path, SqliteOpenMode mode, bool existing)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 30,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            if (existing)
            {
                using var version = connection.CreateCommand();
                version.CommandText = "PRAGMA user_version;";
                if (Convert.ToInt32(version.ExecuteScalar()) == 0)
                    throw new InvalidDataException($"The database file {path} holds no reward tables; {Remedy}");
            }
            foreach (var pragma in new[]
                     {
                         "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=NORMAL;", "PRAGMA foreign_keys=ON;", "PRAGMA busy_timeout=30000;",
                         // Room for the pages requests keep coming back to (the default is 2 MB); only pages read take it up.
                         "PRAGMA cache_size=-32768;",
                     })
            {
                using var command = connection.CreateCommand();
                command.CommandText = pragma;
                command.ExecuteNonQuery();
            }
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidDataException($"The database file {path} cannot be opened as a SQLite database ({e.Message}); {Remedy}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    public string DatabasePath => connection.DataSource;

    public Task<T> TransactAsync<T>(Func<IRewardSession, T> work, CancellationToken cancellationToken = default)
    {
        var item = new WorkItem<T>(work, cancellationToken);
        return queue.Add(item, item.Task, cancellationToken);
    }

    public void Dispose()
    {
        if (!queue.Close([writer]))
            return;
        stopping.Set();
        checkpointer?.Join();
        foreach (var c in commands.Values)
            c.Dispose();
        commands.Clear();
        foreach (var s in statements.Values)
            s.Dispose();
        statements.Clear();
        connection.Dispose();
        queue.Dispose();
        stopping.Dispose();
    }

    private void Write()
    {
        var batch = new List<WorkItem>(MaxBatch);
        while (queue.TryTakeWaiting(out var first))
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && queue.TryTakeQueued(out var next))
                batch.Add(next);
            RunBatch(batch);
            batch.Clear();
            if (Interlocked.Exchange(ref logLeftBehind, 0) != 0)
                CatchUpCheckpoint();
        }
    }

    /// <summary>
    /// Copies the frames committed while the checkpointer ran, between two batches: with all of the log in the
    /// database, the next transaction writes the log from its start again instead of growing it without end.
    /// </summary>
    private void CatchUpCheckpoint()
    {
        try
        {
            Command("PRAGMA wal_checkpoint(PASSIVE);").ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The next round tries again.
        }
    }

    /// <summary>One transaction for the batch, a savepoint per request; nobody hears of a result before the commit.</summary>
    private void RunBatch(List<WorkItem> batch)
    {
        try
        {
            Statement("BEGIN IMMEDIATE;").Run();
        }
        catch (Exception e)
        {
            foreach (var item in batch)
                item.Fail(e);
            return;
        }
        try
        {
            foreach (var item in batch)
            {
                if (item.IsCancelled)
                    continue;
                Statement("SAVEPOINT request;").Run();
                session.BeginRequest();
                if (item.Run(session))
                {
                    Statement("RELEASE request;").Run();
                    continue;
                }
                session.UndoRequest();
                // Fails when the database rolled the whole transaction back itself (a full disk, an I/O error).
                Execute("ROLLBACK TO request; RELEASE request;");
            }
            Statement("COMMIT;").Run();
            session.TransactionCommitted();
        }
        catch (Exception e)
        {
            TryExecute("ROLLBACK;");
            session.ForgetTransaction();
            foreach (var item in batch)
                item.Fail(e);
            return;
        }
        foreach (var item in batch)
            item.Complete();
    }

    private void TryExecute(string sql)
    {
        try
        {
            Execute(sql);
        }
        catch (SqliteException)
        {
        }
    }

    /// <summary>Copies the log into the database now and then, on a connection of its own, without blocking the writer.</summary>
    private void Checkpoint(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        while (!stopping.Wait(checkpointInterval))
        {
            try
            {
                // busy, frames in the log, frames copied: the writer then copies what was committed meanwhile, so that the log starts over.
                using var result = command.ExecuteReader();
                if (result.Read() && result.GetInt64(1) > 0)
                    Volatile.Write(ref logLeftBehind, 1);
            }
            catch (SqliteException)
            {
                // Busy with another process's checkpoint: the next round catches up.
            }
        }
    }

    private abstract class WorkItem
    {
        public abstract bool IsCancelled { get; }

        /// <summary>Runs the work; false when it threw (its exception is kept for <see cref="Complete"/>).</summary>
        public abstract bool Run(IRewardSession session);

        /// <summary>Hands out the result or the exception of <see cref="Run"/>, once its transaction has ended.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class WorkItem<T>(Func<IRewardSession, T> work, CancellationToken cancellationToken) : WorkItem
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;
        private bool ran;

        public Task<T> Task => done.Task;

        public override bool IsCancelled
        {
            get
            {
                if (!cancellationToken.IsCancellationRequested)
                    return false;
                done.TrySetCanceled(cancellationToken);
                return true;
            }
        }

        public override bool Run(IRewardSession session)
        {
            ran = true;
            try
            {
                result = work(session);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public override void Complete()
        {
            if (!ran)
                return;
            if (error is not null)
                done.TrySetException(error);
            else
                done.TrySetResult(result!);
        }

        public override void Fail(Exception e)
        {
            if (error is not null)
                done.TrySetException(error);
            else
                done.TrySetException(e);
        }
    }

    private void Migrate()
    {
        var version = Convert.ToInt32(Scalar("PRAGMA user_version;"));
        if (version > SchemaVersion)
            throw new InvalidDataException($"The database {DatabasePath} was written by a newer server (schema {version})");
        if (version < 1)
            CreateSchema();
        if (version < 2)
            ClusterReplayRowsByExpiry();
        if (version < 3)
            ChainLedgerEntries();
        if (version < 4)
            OrderReplayRowsByArrival();
    }

    private void CreateSchema()
    {
        Execute("""
            BEGIN IMMEDIATE;
            CREATE TABLE IF NOT EXISTS users (
                number INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL UNIQUE,
                invite_code TEXT NOT NULL UNIQUE,
                unique_id TEXT UNIQUE,
                from_invite_code TEXT NOT NULL DEFAULT '',
                in_black_list INTEGER NOT NULL DEFAULT 0,
                is_block INTEGER NOT NULL DEFAULT 0,
                is_warn INTEGER NOT NULL DEFAULT 0,
                is_close_global_draw INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                last_login_at INTEGER);
            CREATE TABLE IF NOT EXISTS balances (
                user_id TEXT NOT NULL REFERENCES users(user_id),
                asset TEXT NOT NULL,
                units INTEGER NOT NULL CHECK (units >= 0),
                PRIMARY KEY (user_id, asset));
            CREATE TABLE IF NOT EXISTS ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL REFERENCES users(user_id),
                asset TEXT NOT NULL,
                delta INTEGER NOT NULL,
                balance_after INTEGER NOT NULL,
                source TEXT NOT NULL,
                at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS ledger_user ON ledger(user_id, id);
            CREATE TABLE IF NOT EXISTS sign_ins (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL REFERENCES users(user_id),
                day TEXT NOT NULL,
                cycle_day INTEGER NOT NULL,
                chip_id INTEGER NOT NULL,
                units INTEGER NOT NULL,
                at INTEGER NOT NULL,
                UNIQUE (user_id, day));
            CREATE TABLE IF NOT EXISTS draws (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL REFERENCES users(user_id),
                kind TEXT NOT NULL,
                day TEXT NOT NULL,
                chip_id INTEGER NOT NULL,
                units INTEGER NOT NULL,
                at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS draws_user_day ON draws(user_id, kind, day);
            CREATE TABLE IF NOT EXISTS bubbles (
                user_id TEXT NOT NULL REFERENCES users(user_id),
                slot INTEGER NOT NULL,
                chip_id INTEGER NOT NULL,
                units INTEGER NOT NULL,
                PRIMARY KEY (user_id, slot));
            CREATE TABLE IF NOT EXISTS withdrawals (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL REFERENCES users(user_id),
                product_id INTEGER NOT NULL,
                country_id INTEGER NOT NULL,
                phone TEXT NOT NULL,
                email TEXT NOT NULL,
                asset TEXT NOT NULL,
                cost_units INTEGER NOT NULL,
                status TEXT NOT NULL,
                at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS invites (
                invitee_user_id TEXT PRIMARY KEY REFERENCES users(user_id),
                inviter_user_id TEXT NOT NULL REFERENCES users(user_id),
                at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS invites_inviter ON invites(inviter_user_id);
            CREATE TABLE IF NOT EXISTS counters (
                kind TEXT NOT NULL,
                key TEXT NOT NULL,
                user_id TEXT NOT NULL,
                total INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (kind, key, user_id));
            CREATE TABLE IF NOT EXISTS seen_requests (
                fingerprint TEXT PRIMARY KEY,
                expires_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS seen_requests_expiry ON seen_requests(expires_at);
            CREATE TABLE IF NOT EXISTS request_rate (
                user_id TEXT NOT NULL,
                second INTEGER NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (user_id, second));
            CREATE INDEX IF NOT EXISTS request_rate_second ON request_rate(second);
            PRAGMA user_version = 1;
            COMMIT;
            """);
    }

    /// <summary>
    /// Replay rows keyed by their expiry first: a new row lands at the end of the table (requests arrive in roughly
    /// the order of their timestamps) instead of on a random page of a fingerprint index, and the expired ones are
    /// a range at its start. A replay carries the same fingerprint and, its timestamp being signed, the same expiry.
    /// </summary>
    private void ClusterReplayRowsByExpiry()
    {
        Execute("""
            BEGIN IMMEDIATE;
            CREATE TABLE seen_requests_by_expiry (
                expires_at INTEGER NOT NULL,
                fingerprint TEXT NOT NULL,
                PRIMARY KEY (expires_at, fingerprint)) WITHOUT ROWID;
            INSERT INTO seen_requests_by_expiry (expires_at, fingerprint) SELECT expires_at, fingerprint FROM seen_requests;
            DROP TABLE seen_requests;
            ALTER TABLE seen_requests_by_expiry RENAME TO seen_requests;
            PRAGMA user_version = 2;
            COMMIT;
            """);
    }

    /// <summary>
    /// Each balance keeps its newest ledger entry, and each entry the one before it of the same balance, in place of
    /// an index of the ledger by user: a change then writes only pages that the batch's other changes write too
    /// (the end of the ledger and the balances), where that index took a page of its own for every user in a commit,
    /// and a commit costs by the page. A user's ledger is the merge of their balances' chains, newest first.
    /// </summary>
    private void ChainLedgerEntries()
    {
        Execute("""
            BEGIN IMMEDIATE;
            ALTER TABLE ledger ADD COLUMN prev_id INTEGER;
            ALTER TABLE balances ADD COLUMN last_ledger_id INTEGER;
            UPDATE ledger SET prev_id = chained.prev_id
            FROM (SELECT id, LAG(id) OVER (PARTITION BY user_id, asset ORDER BY id) AS prev_id FROM ledger) AS chained
            WHERE ledger.id = chained.id AND chained.prev_id IS NOT NULL;
            UPDATE balances SET last_ledger_id = (SELECT MAX(id) FROM ledger WHERE ledger.user_id = balances.user_id AND ledger.asset = balances.asset);
            DROP INDEX IF EXISTS ledger_user;
            PRAGMA user_version = 3;
            COMMIT;
            """);
    }

    /// <summary>
    /// Replay rows in the order they arrive within each expiry, no longer by fingerprint: requests are looked up in
    /// memory (see Session.TryRememberRequest), and a row ordered by fingerprint took a random page of the table for
    /// every request, where rows in arrival order share the last page or two, and a commit costs by the page.
    /// </summary>
    private void OrderReplayRowsByArrival()
    {
        Execute("""
            BEGIN IMMEDIATE;
            CREATE TABLE seen_requests_in_order (
                expires_at INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                fingerprint TEXT NOT NULL,
                PRIMARY KEY (expires_at, seq)) WITHOUT ROWID;
            INSERT INTO seen_requests_in_order (expires_at, seq, fingerprint)
                SELECT expires_at, ROW_NUMBER() OVER (ORDER BY expires_at, fingerprint), fingerprint FROM seen_requests;
            DROP TABLE seen_requests;
            ALTER TABLE seen_requests_in_order RENAME TO seen_requests;
            PRAGMA user_version = 4;
            COMMIT;
            """);
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>A prepared command for the SQL text, kept for the life of the connection; parameters are bound by position name.</summary>
    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>A statement of the hot path, prepared once for the life of the connection; parameters are bound by position.</summary>
    private SqliteStatement Statement(string sql)
    {
        if (!statements.TryGetValue(sql, out var statement))
        {
            statement = new SqliteStatement(connection, sql);
            statements[sql] = statement;
        }
        return statement;
    }

    private static long Unix(DateTimeOffset at) => at.ToUnixTimeMilliseconds();
    private static DateTimeOffset FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private sealed class Session(SqliteRewardStore store) : IRewardSession
    {
        private long lastSweepSecond;

        // The requests seen, by a digest of their fingerprint, each with the second after which it is forgotten: about
        // 40 bytes a request, for the timestamp tolerance. The table holds them too, for the next start and the sweep.
        private readonly Dictionary<UInt128, long> seen = new();
        // What the open transaction added to it, with what each replaced (NotSeen: nothing), to take back on a rollback.
        private readonly List<(UInt128 Key, long Replaced)> seenInTransaction = new();
        private const long NotSeen = long.MinValue;
        private int seenBeforeRequest;
        private long nextSeenSeq = 1;

        /// <summary>
        /// Refuses a request seen before and not yet expired; otherwise remembers it. Looked up by fingerprint alone: an
        /// earlier run may have had another timestamp tolerance, and so have given the same request another expiry.
        /// </summary>
        public bool TryRememberRequest(string fingerprint, long expiresAtUnix, long nowUnix)
        {
            Sweep(nowUnix);
            var key = SeenKey(fingerprint);
            bool known = seen.TryGetValue(key, out var until);
            if (known && until > nowUnix)
                return false;
            store.Statement("INSERT INTO seen_requests (expires_at, seq, fingerprint) VALUES (?1, ?2, ?3);")
                .Bind(1, expiresAtUnix).Bind(2, nextSeenSeq++).Bind(3, fingerprint).Run();
            seenInTransaction.Add((key, known ? until : NotSeen));
            seen[key] = expiresAtUnix;
            return true;
        }

        // A 128-bit digest, seeded afresh by each run (the keys live in its memory only), so that no one can make two
        // fingerprints share a key by choosing them.
        private readonly long seenSeed = Random.Shared.NextInt64();

        private UInt128 SeenKey(string fingerprint)
        {
            int most = Encoding.UTF8.GetMaxByteCount(fingerprint.Length);
            Span<byte> text = most <= 512 ? stackalloc byte[most] : new byte[most];
            int length = Encoding.UTF8.GetBytes(fingerprint, text);
            return XxHash128.HashToUInt128(text[..length], seenSeed);
        }

        /// <summary>Takes back what was remembered since entry <paramref name="from"/> of the open transaction.</summary>
        private void UnrememberFrom(int from)
        {
            for (int i = seenInTransaction.Count - 1; i >= from; i--)
            {
                var (key, replaced) = seenInTransaction[i];
                if (replaced == NotSeen)
                    seen.Remove(key);
                else
                    seen[key] = replaced;
            }
            seenInTransaction.RemoveRange(from, seenInTransaction.Count - from);
        }

        /// <summary>The requests remembered by earlier runs, at start.</summary>
        public void LoadRequestsSeen()
        {
            using var r = store.Command("SELECT fingerprint, expires_at, seq FROM seen_requests;").ExecuteReader();
            while (r.Read())
            {
                var key = SeenKey(r.GetString(0));
                var until = r.GetInt64(1);
                if (!seen.TryGetValue(key, out var known) || known < until)
                    seen[key] = until;
                nextSeenSeq = Math.Max(nextSeenSeq, r.GetInt64(2) + 1);
            }
        }

        /// <summary>The transaction committed: what it remembered stays.</summary>
        public void TransactionCommitted() => seenInTransaction.Clear();

        private readonly Dictionary<(string User, long Second), int> rate = new();
        private readonly List<(string User, long Second)> countedInRequest = new();

        public void BeginRequest()
        {
            countedInRequest.Clear();
            usersInRequest.Clear();
            seenBeforeRequest = seenInTransaction.Count;
        }

        /// <summary>The request's savepoint was rolled back: so are its counts, what it remembered and what it read of users.</summary>
        public void UndoRequest()
        {
            UnrememberFrom(seenBeforeRequest);
            foreach (var userId in usersInRequest)
                users.Remove(userId);
            usersInRequest.Clear();
            foreach (var key in countedInRequest)
            {
                if (rate.TryGetValue(key, out var n))
                    rate[key] = n - 1;
            }
            countedInRequest.Clear();
        }

        public int CountRequest(string userId, long unixSecond)
        {
            Sweep(unixSecond);
            var key = (userId, unixSecond);
            var count = rate.GetValueOrDefault(key) + 1;
            rate[key] = count;
            countedInRequest.Add(key);
            return count;
        }

        // Old replay rows and counts are dropped at most once per second of server time.
        private void Sweep(long nowUnix)
        {
            if (nowUnix == lastSweepSecond)
                return;
            lastSweepSecond = nowUnix;
            // The expired rows name the requests to forget, unless one of them was seen again since.
            using (var expired = store.Command("DELETE FROM seen_requests WHERE expires_at <= $now RETURNING fingerprint;", ("$now", nowUnix)).ExecuteReader())
            {
                while (expired.Read())
                {
                    var key = SeenKey(expired.GetString(0));
                    if (seen.TryGetValue(key, out var until) && until <= nowUnix)
                        seen.Remove(key);
                }
            }
            foreach (var key in rate.Keys.Where(k => k.Second < nowUnix - 60).ToList())
                rate.Remove(key);
        }

        private const string UserColumns =
            "number, user_id, invite_code, unique_id, from_invite_code, in_black_list, is_block, is_warn, is_close_global_draw, created_at, updated_at, last_login_at";

        // Users as this transaction sees them, so that a request does not read its user from the database each time.
        // Entries read or changed by a request are dropped when its savepoint rolls back, all of them when the
        // transaction does.
        private readonly Dictionary<string, UserRecord> users = new(StringComparer.Ordinal);
        private readonly List<string> usersInRequest = new();
        private const int MaxCachedUsers = 100_000;

        public UserRecord? FindUser(string userId)
        {
            if (users.TryGetValue(userId, out var cached))
                return cached;
            var user = ReadUser(store.Command($"SELECT {UserColumns} FROM users WHERE user_id = $v;", ("$v", userId)));
            if (user is not null)
            {
                if (users.Count >= MaxCachedUsers)
                    users.Clear();
                users[userId] = user;
                usersInRequest.Add(userId);
            }
            return user;
        }

        private void UserChanged(string userId)
        {
            users.Remove(userId);
            usersInRequest.Add(userId);
        }

        /// <summary>The transaction was rolled back: nothing read or remembered in it may be kept.</summary>
        public void ForgetTransaction()
        {
            UnrememberFrom(0);
            users.Clear();
            usersInRequest.Clear();
            countedInRequest.Clear();
        }

        public UserRecord? FindUserByUniqueId(string uniqueId) =>
            ReadUser(store.Command($"SELECT {UserColumns} FROM users WHERE unique_id = $v;", ("$v", uniqueId)));

        public UserRecord? FindUserByInviteCode(string inviteCode) =>
            ReadUser(store.Command($"SELECT {UserColumns} FROM users WHERE invite_code = $v;", ("$v", inviteCode)));

        private static UserRecord? ReadUser(SqliteCommand command)
        {
            using var r = command.ExecuteReader();
            if (!r.Read())
                return null;
            return new UserRecord(
                r.GetInt64(0),
                r.GetString(1),
                r.GetString(2),
                r.IsDBNull(3) ? null : r.GetString(3),
                r.GetString(4),
                new UserFlags(r.GetInt64(5) != 0, r.GetInt64(6) != 0, r.GetInt64(7) != 0, r.GetInt64(8) != 0),
                FromUnix(r.GetInt64(9)),
                FromUnix(r.GetInt64(10)),
                r.IsDBNull(11) ? null : FromUnix(r.GetInt64(11)));
        }

        public UserRecord CreateUser(string userId, string inviteCode, string? uniqueId, DateTimeOffset now)
        {
            store.Command(
                "INSERT INTO users (user_id, invite_code, unique_id, created_at, updated_at) VALUES ($u, $c, $q, $t, $t);",
                ("$u", userId), ("$c", inviteCode), ("$q", uniqueId), ("$t", Unix(now))).ExecuteNonQuery();
            UserChanged(userId);
            return FindUser(userId)!;
        }

        public void RecordLogin(string userId, DateTimeOffset now)
        {
            UserChanged(userId);
            store.Command("UPDATE users SET last_login_at = $t, updated_at = $t WHERE user_id = $u;", ("$u", userId), ("$t", Unix(now)))
                .ExecuteNonQuery();
        }

        public void SetFromInviteCode(string userId, string fromInviteCode, DateTimeOffset now)
        {
            UserChanged(userId);
            store.Command("UPDATE users SET from_invite_code = $c, updated_at = $t WHERE user_id = $u;",
                ("$u", userId), ("$c", fromInviteCode), ("$t", Unix(now))).ExecuteNonQuery();
        }

        public void SetFlags(string userId, UserFlags flags, DateTimeOffset now)
        {
            UserChanged(userId);
            store.Command(
                "UPDATE users SET in_black_list = $b, is_block = $k, is_warn = $w, is_close_global_draw = $g, updated_at = $t WHERE user_id = $u;",
                ("$u", userId), ("$b", flags.InBlackList), ("$k", flags.IsBlock), ("$w", flags.IsWarn),
                ("$g", flags.IsCloseGlobalDraw), ("$t", Unix(now))).ExecuteNonQuery();
        }

        public long GetUnits(string userId, string asset)
        {
            var value = store.Command("SELECT units FROM balances WHERE user_id = $u AND asset = $a;", ("$u", userId), ("$a", asset))
                .ExecuteScalar();
            return value is null ? 0 : StoredBalance.Check(userId, asset, Convert.ToInt64(value));
        }

        public bool TryChangeUnits(string userId, string asset, long delta, string source, DateTimeOffset now)
        {
            if (TryEnterChange(userId, asset, delta, source, now))
                return true;
            var stored = store.Command("SELECT units FROM balances WHERE user_id = $u AND asset = $a;", ("$u", userId), ("$a", asset))
                .ExecuteScalar();
            if (stored is not null)
            {
                // Refused: beyond the bounds, or the stored value itself is out of range (an error).
                StoredBalance.Check(userId, asset, Convert.ToInt64(stored));
                return false;
            }
            if (delta < 0 || delta > Protocol.Amounts.MaxUnits)
                return false;
            store.Statement("INSERT INTO balances (user_id, asset, units) VALUES (?1, ?2, 0);").Bind(1, userId).Bind(2, asset).Run();
            return TryEnterChange(userId, asset, delta, source, now);
        }

        /// <summary>
        /// The change of an existing balance that stays within the bounds, in two statements: the ledger entry, made
        /// from the balance row as it is (a stored value out of range is never built on) and put on the end of the
        /// balance's chain (see ChainLedgerEntries), then the balance, pointing at it. False, nothing written, otherwise.
        /// </summary>
        private bool TryEnterChange(string userId, string asset, long delta, string source, DateTimeOffset now)
        {
            var entered = store.Statement("""
                INSERT INTO ledger (user_id, asset, delta, balance_after, source, at, prev_id)
                SELECT user_id, asset, ?3, units + ?3, ?5, ?6, last_ledger_id FROM balances
                WHERE user_id = ?1 AND asset = ?2 AND units BETWEEN 0 AND ?4 AND units + ?3 BETWEEN 0 AND ?4;
                """).Bind(1, userId).Bind(2, asset).Bind(3, delta).Bind(4, Protocol.Amounts.MaxUnits).Bind(5, source).Bind(6, Unix(now)).Run();
            if (entered == 0)
                return false;
            store.Statement("UPDATE balances SET units = units + ?3, last_ledger_id = last_insert_rowid() WHERE user_id = ?1 AND asset = ?2;")
                .Bind(1, userId).Bind(2, asset).Bind(3, delta).Run();
            return true;
        }

        /// <summary>The newest entries of all the user's balance chains, merged newest first.</summary>
        public IReadOnlyList<LedgerEntry> Ledger(string userId, int limit)
        {
            var next = new PriorityQueue<long, long>();
            using (var heads = store.Command("SELECT last_ledger_id FROM balances WHERE user_id = $u AND last_ledger_id IS NOT NULL;", ("$u", userId))
                       .ExecuteReader())
            {
                while (heads.Read())
                    next.Enqueue(heads.GetInt64(0), -heads.GetInt64(0));
            }
            var list = new List<LedgerEntry>();
            while (list.Count < limit && next.TryDequeue(out var id, out _))
            {
                using var r = store.Command("SELECT asset, delta, balance_after, source, at, prev_id FROM ledger WHERE id = $i;", ("$i", id))
                    .ExecuteReader();
                if (!r.Read())
                    throw new InvalidDataException($"The ledger of user {userId} names entry {id}, which is missing; it is not served until it is corrected in the database");
                list.Add(new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), FromUnix(r.GetInt64(4))));
                if (!r.IsDBNull(5))
                    next.Enqueue(r.GetInt64(5), -r.GetInt64(5));
            }
            return list;
        }

        public IReadOnlyList<SignInRecord> RecentSignIns(string userId, int limit)
        {
            var list = new List<SignInRecord>();
            using var r = store.Command(
                "SELECT day, cycle_day, chip_id, units, at FROM sign_ins WHERE user_id = $u ORDER BY id DESC LIMIT $n;",
                ("$u", userId), ("$n", limit)).ExecuteReader();
            while (r.Read())
                list.Add(new SignInRecord(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), FromUnix(r.GetInt64(4))));
            return list;
        }

        public void AddSignIn(string userId, SignInRecord signIn) =>
            store.Command(
                "INSERT INTO sign_ins (user_id, day, cycle_day, chip_id, units, at) VALUES ($u, $d, $c, $i, $n, $t);",
                ("$u", userId), ("$d", signIn.Day), ("$c", signIn.CycleDay), ("$i", signIn.ChipId), ("$n", signIn.Units),
                ("$t", Unix(signIn.At))).ExecuteNonQuery();

        public int CountDraws(string userId, string kind, string day) =>
            Convert.ToInt32(store.Command("SELECT COUNT(*) FROM draws WHERE user_id = $u AND kind = $k AND day = $d;",
                ("$u", userId), ("$k", kind), ("$d", day)).ExecuteScalar());

        public void AddDraw(string userId, string kind, string day, int chipId, long units, DateTimeOffset now) =>
            store.Command(
                "INSERT INTO draws (user_id, kind, day, chip_id, units, at) VALUES ($u, $k, $d, $c, $n, $t);",
                ("$u", userId), ("$k", kind), ("$d", day), ("$c", chipId), ("$n", units), ("$t", Unix(now))).ExecuteNonQuery();

        public IReadOnlyList<BubbleRecord> Bubbles(string userId)
        {
            var list = new List<BubbleRecord>();
            using var r = store.Command("SELECT slot, chip_id, units FROM bubbles WHERE user_id = $u ORDER BY slot;", ("$u", userId))
                .ExecuteReader();
            while (r.Read())
                list.Add(new BubbleRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)));
            return list;
        }

        public void PutBubble(string userId, BubbleRecord bubble) =>
            store.Command(
                "INSERT INTO bubbles (user_id, slot, chip_id, units) VALUES ($u, $s, $c, $n) ON CONFLICT(user_id, slot) DO UPDATE SET chip_id = $c, units = $n;",
                ("$u", userId), ("$s", bubble.Slot), ("$c", bubble.ChipId), ("$n", bubble.Units)).ExecuteNonQuery();

        public long AddWithdrawal(WithdrawalRecord w) =>
            Convert.ToInt64(store.Command(
                "INSERT INTO withdrawals (user_id, product_id, country_id, phone, email, asset, cost_units, status, at) VALUES ($u, $p, $c, $ph, $e, $a, $n, $s, $t) RETURNING id;",
                ("$u", w.UserId), ("$p", w.ProductId), ("$c", w.CountryId), ("$ph", w.Phone), ("$e", w.Email), ("$a", w.Asset),
                ("$n", w.CostUnits), ("$s", w.Status), ("$t", Unix(w.At))).ExecuteScalar());

        public IReadOnlyList<WithdrawalRecord> Withdrawals(string userId)
        {
            var list = new List<WithdrawalRecord>();
            using var r = store.Command(
                "SELECT id, user_id, product_id, country_id, phone, email, asset, cost_units, status, at FROM withdrawals WHERE user_id = $u ORDER BY id;",
                ("$u", userId)).ExecuteReader();
            while (r.Read())
                list.Add(new WithdrawalRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetString(5),
                    r.GetString(6), r.GetInt64(7), r.GetString(8), FromUnix(r.GetInt64(9))));
            return list;
        }

        public void AddInvite(string inviterUserId, string inviteeUserId, DateTimeOffset now) =>
            store.Command("INSERT INTO invites (invitee_user_id, inviter_user_id, at) VALUES ($e, $r, $t);",
                ("$e", inviteeUserId), ("$r", inviterUserId), ("$t", Unix(now))).ExecuteNonQuery();

        public int CountInvitesBy(string inviterUserId) =>
            Convert.ToInt32(store.Command("SELECT COUNT(*) FROM invites WHERE inviter_user_id = $r;", ("$r", inviterUserId)).ExecuteScalar());

        public void AddToCounter(string kind, string key, string userId, long amount, DateTimeOffset now) =>
            store.Command(
                "INSERT INTO counters (kind, key, user_id, total, updated_at) VALUES ($k, $y, $u, $n, $t) ON CONFLICT(kind, key, user_id) DO UPDATE SET total = total + $n, updated_at = $t;",
                ("$k", kind), ("$y", key), ("$u", userId), ("$n", amount), ("$t", Unix(now))).ExecuteNonQuery();

        public long CounterTotal(string kind, string key) =>
            Convert.ToInt64(store.Command("SELECT COALESCE(SUM(total), 0) FROM counters WHERE kind = $k AND key = $y;",
                ("$k", kind), ("$y", key)).ExecuteScalar());
    }
}
