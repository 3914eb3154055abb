using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace GameServer;

/// <summary>
/// A statement of the writer's upload road, prepared once on its connection and run through SQLite's own calls.
/// The provider's command costs more per run than these short statements do themselves (a reader and its
/// statement list per run, each parameter looked up by name), and every upload waits on that one writer.
/// Values are bound by position, never written into the text. Dispose resets it for the next run.
/// </summary>
internal sealed class Statement : IDisposable
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, Statement>> Prepared = new();

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;

    private Statement(sqlite3 db, sqlite3_stmt stmt)
    {
        _db = db;
        _stmt = stmt;
    }

    /// <summary>The connection's prepared statement for <paramref name="sql"/> (one statement), ready to bind.</summary>
    public static Statement Of(SqliteConnection c, string sql)
    {
        var cache = Prepared.GetOrCreateValue(c);
        lock (cache)
        {
            if (cache.TryGetValue(sql, out var s))
                return s;
            var db = c.Handle ?? throw new InvalidOperationException("数据库连接未打开");
            int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
            if (rc != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, db);
            }
            return cache[sql] = new Statement(db, stmt!);
        }
    }

    /// <summary>Finalizes the connection's statements, before the connection closes.</summary>
    public static void Release(SqliteConnection c)
    {
        if (!Prepared.TryGetValue(c, out var cache))
            return;
        lock (cache)
        {
            foreach (var s in cache.Values)
                s._stmt.Dispose();
            cache.Clear();
        }
        Prepared.Remove(c);
    }

    public Statement Bind(int index, long value) => Check(raw.sqlite3_bind_int64(_stmt, index, value));

    public Statement Bind(int index, long? value) => value is { } v ? Bind(index, v) : Check(raw.sqlite3_bind_null(_stmt, index));

    public Statement Bind(int index, string? value) => value is null ? Check(raw.sqlite3_bind_null(_stmt, index)) : Check(raw.sqlite3_bind_text(_stmt, index, value));

    private Statement Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, _db);
        return this;
    }

    /// <summary>The next row: true while there is one.</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        raw.sqlite3_reset(_stmt);
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    /// <summary>Runs it to its end and resets it; gives the rows it changed.</summary>
    public int Run()
    {
        while (Step()) { }
        int changed = raw.sqlite3_changes(_db);
        Dispose();
        return changed;
    }

    /// <summary>The first column of its first row (null when there is no row or the value is null), and resets it.</summary>
    public long? ScalarInt64()
    {
        var v = Step() ? Int64(0) : null;
        Dispose();
        return v;
    }

    public long? Int64(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL ? null : raw.sqlite3_column_int64(_stmt, column);

    public string? Text(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(_stmt, column).utf8_to_string();

    public void Dispose()
    {
        raw.sqlite3_reset(_stmt);
        raw.sqlite3_clear_bindings(_stmt);
    }
}
