using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>The server's SQLite file: schema, connections and the one writer gate.</summary>
internal sealed class Database : IDisposable
{
    internal const int SchemaVersion = 1;

    private readonly string _connectionString;

    // SQLite allows one writer; queueing writers here avoids busy retries under load.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private Database(string connectionString) => _connectionString = connectionString;

    public static Database Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("数据库路径为空", nameof(path));
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
        }.ToString();
        var db = new Database(cs);
        db.Migrate();
        return db;
    }

    public SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; any failure rolls everything back.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Connect();
            using var tx = c.BeginTransaction(deferred: false);
            var result = work(c, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private void Migrate()
    {
        using var c = Connect();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        var version = Convert.ToInt32(Scalar(c, null, "PRAGMA user_version;"));
        if (version > SchemaVersion)
            throw new InvalidOperationException($"数据库版本 {version} 高于服务器支持的版本 {SchemaVersion}");
        if (version == SchemaVersion)
            return;

        using var tx = c.BeginTransaction();
        if (version < 1)
        {
            Exec(c, tx, """
                CREATE TABLE players (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    device_id TEXT UNIQUE,
                    certificate_type INTEGER NOT NULL,
                    nickname TEXT NOT NULL,
                    created_at INTEGER NOT NULL,
                    total_power INTEGER,
                    general_highest_power INTEGER,
                    general_type TEXT,
                    user_avatar_id INTEGER,
                    pvp_power INTEGER,
                    board_updated_at INTEGER
                );
                CREATE TABLE player_data (
                    player_id INTEGER NOT NULL REFERENCES players(id),
                    key TEXT NOT NULL,
                    value TEXT NOT NULL,
                    PRIMARY KEY (player_id, key)
                ) WITHOUT ROWID;
                CREATE TABLE tokens (
                    hash BLOB PRIMARY KEY,
                    player_id INTEGER NOT NULL REFERENCES players(id),
                    kind INTEGER NOT NULL,
                    expires_at INTEGER NOT NULL
                ) WITHOUT ROWID;
                CREATE INDEX tokens_expiry ON tokens(expires_at);
                INSERT INTO sqlite_sequence(name, seq) VALUES ('players', 100000);
                """);
        }
        // PRAGMA takes no parameters; the value is our own constant.
        Exec(c, tx, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    internal static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void Dispose()
    {
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
        _writeGate.Dispose();
    }
}
