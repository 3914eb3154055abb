using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private static readonly ConditionalWeakTable<SqliteConnection, Cache> Prepared = new();

    private sealed class Cache
    {
        public readonly Dictionary<string, Statement> ByText = new();
        // The same statements found by the text's reference: callers pass literals or texts kept in statics, so a
        // lookup need not hash a long text on every run. Bounded, for a caller that builds its text anew each time.
        public readonly Dictionary<object, Statement> BySameText = new(ReferenceEqualityComparer.Instance);
        public const int MostBySameText = 256;
    }

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;
    // The raw pointers of the two handles above, which this statement keeps alive: the calls below take them as
    // they are, without the wrapper's reference count and interface call around every one of them.
    private readonly IntPtr _dbPtr, _stmtPtr;
    // A text value's UTF-8 bytes, reused from one bind to the next (SQLite copies them before the bind returns).
    private byte[] _utf8 = new byte[256];

    private Statement(sqlite3 db, sqlite3_stmt stmt)
    {
        _db = db;
        _stmt = stmt;
        _dbPtr = db.DangerousGetHandle();
        _stmtPtr = stmt.DangerousGetHandle();
    }

    /// <summary>The connection's prepared statement for <paramref name="sql"/> (one statement), ready to bind.</summary>
    public static Statement Of(SqliteConnection c, string sql)
    {
        var cache = Prepared.GetOrCreateValue(c);
        lock (cache)
        {
            if (cache.BySameText.TryGetValue(sql, out var s))
                return s;
            if (cache.ByText.TryGetValue(sql, out s))
            {
                if (cache.BySameText.Count < Cache.MostBySameText)
                    cache.BySameText[sql] = s;
                return s;
            }
            var db = c.Handle ?? throw new InvalidOperationException("数据库连接未打开");
            int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
            if (rc != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, db);
            }
            return cache.ByText[sql] = new Statement(db, stmt!);
        }
    }

    /// <summary>Finalizes the connection's statements, before the connection closes.</summary>
    public static void Release(SqliteConnection c)
    {
        if (!Prepared.TryGetValue(c, out var cache))
            return;
        lock (cache)
        {
            foreach (var s in cache.ByText.Values)
                s._stmt.Dispose();
            cache.ByText.Clear();
            cache.BySameText.Clear();
        }
        Prepared.Remove(c);
    }

    public Statement Bind(int index, long value) => Check(Native.sqlite3_bind_int64(_stmtPtr, index, value));

    public Statement Bind(int index, long? value) => value is { } v ? Bind(index, v) : Check(Native.sqlite3_bind_null(_stmtPtr, index));

    public Statement Bind(int index, string? value)
    {
        if (value is null)
            return Check(Native.sqlite3_bind_null(_stmtPtr, index));
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
        // A large value gets bytes of its own rather than keep a large buffer alive for the server's life.
        var buffer = most <= _utf8.Length ? _utf8 : most <= MaxKeptBuffer ? _utf8 = new byte[most] : new byte[most];
        int n = System.Text.Encoding.UTF8.GetBytes(value, buffer);
        return Check(Native.sqlite3_bind_text(_stmtPtr, index, buffer, n, Native.Transient));
    }

    private const int MaxKeptBuffer = 64 * 1024;

    private Statement Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, _db);
        return this;
    }

    /// <summary>The next row: true while there is one.</summary>
    public bool Step()
    {
        int rc = Native.sqlite3_step(_stmtPtr);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        Native.sqlite3_reset(_stmtPtr);
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    /// <summary>Runs it to its end and resets it; gives the rows it changed.</summary>
    public int Run()
    {
        while (Step()) { }
        int changed = Native.sqlite3_changes(_dbPtr);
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

    public long? Int64(int column) => Native.sqlite3_column_type(_stmtPtr, column) == raw.SQLITE_NULL ? null : Native.sqlite3_column_int64(_stmtPtr, column);

    public string? Text(int column)
    {
        if (Native.sqlite3_column_type(_stmtPtr, column) == raw.SQLITE_NULL)
            return null;
        var text = Native.sqlite3_column_text(_stmtPtr, column);
        return Marshal.PtrToStringUTF8(text, Native.sqlite3_column_bytes(_stmtPtr, column));
    }

    public void Dispose()
    {
        Native.sqlite3_reset(_stmtPtr);
        Native.sqlite3_clear_bindings(_stmtPtr);
    }

    /// <summary>
    /// SQLite's own calls, from the same library the provider loaded. The short ones never wait on anything, so
    /// they skip the runtime's switch to native mode; a step may read the disk and wait on a lock, and a text's bind
    /// copies a value that may be megabytes long, so those do not (a collection waits for a thread that skipped it).
    /// </summary>
    private static class Native
    {
        private const string Library = "e_sqlite3";

        /// <summary>SQLite copies the value before the bind returns.</summary>
        public static readonly IntPtr Transient = new(-1);

        [DllImport(Library), SuppressGCTransition]
        public static extern int sqlite3_bind_int64(IntPtr stmt, int index, long value);

        [DllImport(Library), SuppressGCTransition]
        public static extern int sqlite3_bind_null(IntPtr stmt, int index);

        [DllImport(Library)]
        public static extern int sqlite3_bind_text(IntPtr stmt, int index, byte[] text, int bytes, IntPtr destructor);

        [DllImport(Library)]
        public static extern int sqlite3_step(IntPtr stmt);

        [DllImport(Library)]
        public static extern int sqlite3_reset(IntPtr stmt);

        [DllImport(Library), SuppressGCTransition]
        public static extern int sqlite3_clear_bindings(IntPtr stmt);

        [DllImport(Library), SuppressGCTransition]
        public static extern int sqlite3_changes(IntPtr db);

        [DllImport(Library), SuppressGCTransition]
        public static extern int sqlite3_column_type(IntPtr stmt, int column);

        [DllImport(Library), SuppressGCTransition]
        public static extern long sqlite3_column_int64(IntPtr stmt, int column);

        [DllImport(Library), SuppressGCTransition]
        public static extern IntPtr sqlite3_column_text(IntPtr stmt, int column);

        [DllImport(Library), SuppressGCTransition]
        public static extern int sqlite3_column_bytes(IntPtr stmt, int column);
    }
}
