using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Squish.RewardServer.Storage;

/// <summary>
/// A statement of the writer's hot path, prepared once and run straight through SQLite's own interface: bound by
/// position, stepped and reset, without the command, reader and parameter objects (and their per-call checks) a
/// <see cref="SqliteCommand"/> builds for every execution. Used on the connection's own thread only.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 db;
    private readonly sqlite3_stmt statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        db = connection.Handle ?? throw new InvalidOperationException("The connection is not open");
        Check(raw.sqlite3_prepare_v2(db, sql, out statement));
    }

    /// <summary>Binds the parameters in order: $1, $2, ... (or ?1, ?2, ...); strings as text, numbers as integers, null as NULL.</summary>
    public SqliteStatement Bind(int position, long value)
    {
        Check(raw.sqlite3_bind_int64(statement, position, value));
        return this;
    }

    public SqliteStatement Bind(int position, string? value)
    {
        Check(value is null ? raw.sqlite3_bind_null(statement, position) : raw.sqlite3_bind_text(statement, position, value));
        return this;
    }

    /// <summary>Runs the statement to its end; the rows it changed.</summary>
    public int Run()
    {
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
            }
            Check(rc);
            return raw.sqlite3_changes(db);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    public void Dispose() => statement.Dispose();
}
