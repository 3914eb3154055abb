using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>
/// The server's SQLite file: schema, connections and the one writer. Writes queue up and the writer
/// drains the queue into one transaction, each write in its own savepoint, so one commit (one sync
/// of the file) serves every write that was waiting; a write's task completes only after that commit (and, at
/// <see cref="SaveDurability.Full"/>, after the sync of the WAL that holds it).
/// </summary>
internal sealed class Database : IDisposable
{
    internal const int SchemaVersion = 2;

    /// <summary>Writes one transaction takes at most, so a commit is never held back for long.</summary>
    internal const int MaxBatch = 512;

    private readonly string _connectionString;
    private readonly Channel<WriteJob> _queue = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private readonly SaveDurability _durability;
    private Task _writer = Task.CompletedTask;

    // At Full the writer commits without waiting for the disk and hands the batch to the syncer, which syncs the WAL
    // and only then answers it; meanwhile the writer runs the next batch. One sync serves every batch committed
    // before it began, so nothing is answered before it is on the disk, as when SQLite syncs inside the commit.
    private readonly string _walPath;
    private readonly object _syncGate = new();
    private List<WriteJob> _unsynced = new();
    private bool _syncClosed;
    private Thread? _syncer;
    private FileStream? _wal;

    /// <summary>Syncs the WAL to the disk; replaceable so a test can hold or fail the sync.</summary>
    internal Action SyncWal;

    /// <summary>Where the writes' time goes (read by the server bench); kept by the writer and the syncer.</summary>
    internal WriterCounters Counters { get; } = new();

    private Database(string connectionString, string path, SaveDurability durability)
    {
        _connectionString = connectionString;
        _durability = durability;
        _walPath = path + "-wal";
        // The WAL exists once the first transaction ran; the server's connections keep it (and its inode) alive.
        SyncWal = () => (_wal ??= new FileStream(_walPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)).Flush(flushToDisk: true);
    }

    public static Database Open(string path, SaveDurability durability = SaveDurability.Full)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("数据库路径为空", nameof(path));
        _ = SqliteSetUp.Done;
        var full = Path.GetFullPath(path);
        OwnerOnlyFile(full);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
        }.ToString();
        var db = new Database(cs, full, durability);
        db.Migrate();
        if (durability == SaveDurability.Full)
        {
            db._syncer = new Thread(db.SyncerLoop) { IsBackground = true, Name = "GameServer WAL sync" };
            db._syncer.Start();
        }
        db._writer = Task.Factory.StartNew(db.WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return db;
    }

    /// <summary>
    /// The database holds login digests: a new folder and the file (with its WAL and shared-memory files, which
    /// SQLite creates with the file's mode) are for the owner only; an older file is narrowed to that.
    /// </summary>
    private static void OwnerOnlyFile(string full)
    {
        var dir = Path.GetDirectoryName(full)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        if (!Directory.Exists(dir))
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(full))
            new FileStream(full, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner }).Dispose();
        foreach (var f in new[] { full, full + "-wal", full + "-shm" })
            if (File.Exists(f) && (File.GetUnixFileMode(f) & ~owner) != 0)
                File.SetUnixFileMode(f, File.GetUnixFileMode(f) & owner);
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

    /// <summary>Runs a read on one of the server's open connections (their statements stay prepared).</summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        if (!_readers.TryTake(out var c)) c = Connect();
        try
        {
            return read(c);
        }
        finally
        {
            _readers.Add(c);
        }
    }

    /// <summary>The same for a read that awaits (a reply streamed while the rows are read).</summary>
    public async Task ReadAsync(Func<SqliteConnection, Task> read)
    {
        if (!_readers.TryTake(out var c)) c = Connect();
        try
        {
            await read(c).ConfigureAwait(false);
        }
        finally
        {
            _readers.Add(c);
        }
    }

    /// <summary>
    /// Queues <paramref name="work"/> for the writer: it runs inside a savepoint of the next transaction, so
    /// its failure undoes only its own changes. Completes after the transaction committed.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var job = new WriteJob<T>(work);
        if (!_queue.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(Database), "服务器正在关闭");
        return job.Task;
    }

    /// <summary>
    /// The same for a write that <paramref name="group"/> may run together with the writes of that group queued
    /// right beside it (fewer statements for many of them); each still gets its own answer.
    /// </summary>
    public Task<TResult> WriteAsync<TItem, TResult>(TItem item, IWriteGroup<TItem, TResult> group)
    {
        var job = new GroupedJob<TItem, TResult>(item, group);
        if (!_queue.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(Database), "服务器正在关闭");
        return job.Task;
    }

    private async Task WriterLoop()
    {
        using var c = Connect();
        try
        {
            await WriteBatches(c).ConfigureAwait(false);
        }
        finally
        {
            Statement.Release(c);
        }
    }

    private async Task WriteBatches(SqliteConnection c)
    {
        // PRAGMA takes no parameters; the value is our own enum's text. At Full the syncer syncs each commit.
        var synchronous = _syncer is null ? _durability : SaveDurability.Normal;
        Exec(c, null, "PRAGMA synchronous = " + synchronous.ToString().ToUpperInvariant() + ";");
        var batch = new List<WriteJob>(MaxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job))
                batch.Add(job);
            long started = Stopwatch.GetTimestamp(), committing = started, cpu = WriterCounters.ThreadCpuNs();
            Exception? commitFailure = null;
            try
            {
                using var tx = c.BeginTransaction(deferred: false);
                // The savepoint statements stay prepared like the rest (the transaction's own Save and Release
                // prepare theirs anew on every call, twice per write).
                for (int i = 0; i < batch.Count;)
                {
                    int end = i + 1;
                    if (batch[i].Group is { } group)
                        while (end < batch.Count && batch[end].Group == group)
                            end++;
                    if (end - i == 1 || !RunTogether(c, tx, batch, i, end))
                        for (int j = i; j < end; j++)
                            RunAlone(c, tx, batch[j]);
                    i = end;
                }
                committing = Stopwatch.GetTimestamp();
                tx.Commit();
            }
            catch (Exception e)
            {
                commitFailure = e;
            }
            Counters.Batch(batch.Count, committing - started, Stopwatch.GetTimestamp() - committing, WriterCounters.ThreadCpuNs() - cpu);
            if (_syncer is not null && commitFailure is null)
                lock (_syncGate)
                {
                    _unsynced.AddRange(batch);
                    if (_unsynced.Count == batch.Count)
                        Monitor.Pulse(_syncGate);
                }
            else
                foreach (var job in batch)
                    job.Complete(commitFailure);
        }
    }

    private static void RunAlone(SqliteConnection c, SqliteTransaction tx, WriteJob job)
    {
        Statement.Of(c, "SAVEPOINT w;").Run();
        try
        {
            job.Run(c, tx);
            Statement.Of(c, "RELEASE w;").Run();
        }
        catch (Exception e)
        {
            Statement.Of(c, "ROLLBACK TO w;").Run();
            Statement.Of(c, "RELEASE w;").Run();
            job.Failure = e;
        }
    }

    // One savepoint for the group. A write the group refuses on its own gets its failure and the others go on; if
    // the group itself fails (a statement it shares), it is undone whole and each write runs alone as any other.
    private bool RunTogether(SqliteConnection c, SqliteTransaction tx, List<WriteJob> batch, int from, int end)
    {
        Statement.Of(c, "SAVEPOINT g;").Run();
        try
        {
            batch[from].RunWith(c, tx, batch, from, end);
            Statement.Of(c, "RELEASE g;").Run();
            return true;
        }
        catch (Exception)
        {
            Statement.Of(c, "ROLLBACK TO g;").Run();
            Statement.Of(c, "RELEASE g;").Run();
            for (int j = from; j < end; j++)
                batch[j].Failure = null;
            Counters.GroupUndone();
            return false;
        }
    }

    private void SyncerLoop()
    {
        var taken = new List<WriteJob>();
        while (true)
        {
            lock (_syncGate)
            {
                while (_unsynced.Count == 0 && !_syncClosed)
                    Monitor.Wait(_syncGate);
                if (_unsynced.Count == 0)
                    return;
                (taken, _unsynced) = (_unsynced, taken);
            }
            // A failed sync answers its writes as failed (the client sends them again); they stay committed.
            Exception? failure = null;
            long started = Stopwatch.GetTimestamp();
            try
            {
                SyncWal();
            }
            catch (Exception e)
            {
                failure = e;
            }
            Counters.Sync(taken.Count, Stopwatch.GetTimestamp() - started);
            foreach (var job in taken)
                job.Complete(failure);
            taken.Clear();
        }
    }

    private abstract class WriteJob
    {
        public Exception? Failure;
        /// <summary>The group this write may run with; null for a write that runs alone.</summary>
        public virtual object? Group => null;
        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        /// <summary>Runs the jobs from..end of the batch, all of this job's group, together.</summary>
        public virtual void RunWith(SqliteConnection c, SqliteTransaction tx, List<WriteJob> batch, int from, int end) =>
            throw new InvalidOperationException("不是成组的写入");
        public abstract void Complete(Exception? commitFailure);
    }

    private class WriteJob<T> : WriteJob
    {
        private readonly Func<SqliteConnection, SqliteTransaction, T>? _work;
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T Result = default!;

        public WriteJob(Func<SqliteConnection, SqliteTransaction, T>? work) => _work = work;

        public Task<T> Task => _done.Task;

        public override void Run(SqliteConnection c, SqliteTransaction tx) => Result = _work!(c, tx);

        public override void Complete(Exception? commitFailure)
        {
            if (Failure is not null) _done.TrySetException(Failure);
            else if (commitFailure is not null) _done.TrySetException(commitFailure);
            else _done.TrySetResult(Result);
        }
    }

    private sealed class GroupedJob<TItem, TResult>(TItem item, IWriteGroup<TItem, TResult> group) : WriteJob<TResult>(null)
    {
        public override object Group => group;

        public override void Run(SqliteConnection c, SqliteTransaction tx) => Result = group.RunOne(c, tx, item);

        public override void RunWith(SqliteConnection c, SqliteTransaction tx, List<WriteJob> batch, int from, int end)
        {
            var items = new TItem[end - from];
            for (int i = 0; i < items.Length; i++)
                items[i] = ((GroupedJob<TItem, TResult>)batch[from + i]).Item;
            var answers = new WriteAnswer<TResult>[items.Length];
            group.RunAll(c, tx, items, answers);
            for (int i = 0; i < items.Length; i++)
            {
                var job = (GroupedJob<TItem, TResult>)batch[from + i];
                (job.Result, job.Failure) = (answers[i].Result, answers[i].Failure);
            }
        }

        private TItem Item => item;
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

        using var tx = c.BeginTransaction();
        if (version < 1)
        {
            Exec(c, tx, """
                CREATE TABLE players (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    device_digest BLOB UNIQUE,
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
        else if (version < 2)
            DigestDeviceIds(c, tx);
        // Added tables only, which a server of the same schema version that does not know them leaves alone:
        // each player's save version (uploads applied), each record's size in bytes, the arena's first settlements (no longer written),
        // the phone and WeChat bindings (digests) and the registered accounts (salted password digests).
        Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS save_versions (
                player_id INTEGER PRIMARY KEY REFERENCES players(id),
                version INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS record_sizes (
                player_id INTEGER PRIMARY KEY REFERENCES players(id),
                bytes INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS tokens_player ON tokens(player_id, kind, expires_at);
            CREATE TABLE IF NOT EXISTS pvp_settlements (
                player_id INTEGER NOT NULL REFERENCES players(id),
                challenge_key TEXT NOT NULL,
                result_state INTEGER NOT NULL,
                reward TEXT NOT NULL,
                settled_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, challenge_key)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS player_logins (
                kind INTEGER NOT NULL,
                digest BLOB NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                PRIMARY KEY (kind, digest)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS player_logins_player ON player_logins(player_id, kind);
            CREATE TABLE IF NOT EXISTS accounts (
                username TEXT PRIMARY KEY,
                salt BLOB NOT NULL,
                hash BLOB NOT NULL,
                iterations INTEGER NOT NULL,
                created_at INTEGER NOT NULL
            ) WITHOUT ROWID;
            """);
        Exec(c, tx, PayStore.Schema);
        Exec(c, tx, MailStore.Schema);
        Exec(c, tx, LeaderBoardStore.Schema);
        Exec(c, tx, ArenaStore.Schema);
        // PRAGMA takes no parameters; the value is our own constant.
        Exec(c, tx, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
        // The pages that held clear device ids leave the WAL for the file now, not at some later checkpoint.
        if (version is > 0 and < 2)
            Exec(c, null, "PRAGMA wal_checkpoint(TRUNCATE);");
    }

    /// <summary>A device id as the server keeps it: its SHA-256 digest, like the tokens, never the id itself.</summary>
    internal static byte[] DeviceDigest(string deviceId) => TokenStore.Hash(deviceId);

    // Databases of schema 1 kept the visitor's device id, its login credential, in the clear. The digests go into a
    // column of their own and the clear ids are overwritten (secure_delete zeroes what they leave behind).
    private static void DigestDeviceIds(SqliteConnection c, SqliteTransaction tx)
    {
        Exec(c, tx, "PRAGMA secure_delete = ON;");
        Exec(c, tx, "ALTER TABLE players ADD COLUMN device_digest BLOB;");
        var ids = new List<(long Id, string Device)>();
        using (var r = Command(c, tx, "SELECT id, device_id FROM players WHERE device_id IS NOT NULL").ExecuteReader())
            while (r.Read())
                ids.Add((r.GetInt64(0), r.GetString(1)));
        foreach (var (id, device) in ids)
            Exec(c, tx, "UPDATE players SET device_digest = $h, device_id = NULL WHERE id = $id", ("$h", DeviceDigest(device)), ("$id", id));
        Exec(c, tx, "CREATE UNIQUE INDEX players_device_digest ON players(device_digest);");
    }

    // Statements stay prepared per connection: the writer's and each pooled reader's live as long as the server.
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Prepared = new();

    internal static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        Command(c, tx, sql, args).ExecuteNonQuery();

    internal static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var v = Command(c, tx, sql, args).ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>The connection's prepared command for <paramref name="sql"/> with these values bound. Not to be disposed.</summary>
    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cache = Prepared.GetOrCreateValue(c);
        SqliteCommand? cmd;
        lock (cache)
        {
            if (!cache.TryGetValue(sql, out cmd))
            {
                cmd = c.CreateCommand();
                cmd.CommandText = sql;
                foreach (var (name, _) in args)
                    cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
                cache[sql] = cmd;
            }
        }
        cmd.Transaction = tx;
        for (int i = 0; i < args.Length; i++)
            cmd.Parameters[args[i].Name].Value = args[i].Value ?? DBNull.Value;
        return cmd;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        lock (_syncGate)
        {
            _syncClosed = true;
            Monitor.PulseAll(_syncGate);
        }
        _syncer?.Join(TimeSpan.FromSeconds(30));
        _wal?.Dispose();
        while (_readers.TryTake(out var c))
        {
            if (Prepared.TryGetValue(c, out var cache))
                foreach (var cmd in cache.Values) cmd.Dispose();
            c.Dispose();
        }
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
    }
}

/// <summary>One write's answer from a group: its result, or the failure that refused it alone.</summary>
internal record struct WriteAnswer<TResult>(TResult Result, Exception? Failure);

/// <summary>Writes of one kind the writer may run together, in one savepoint, when they are queued side by side.</summary>
internal interface IWriteGroup<TItem, TResult>
{
    /// <summary>
    /// Runs the items in their order, with the effect of running each alone in that order, and gives each its answer
    /// (a refused one changes nothing). Throwing undoes them all; each then runs alone through <see cref="RunOne"/>.
    /// </summary>
    void RunAll(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<TItem> items, WriteAnswer<TResult>[] answers);

    /// <summary>Runs one item alone, in its own savepoint; throwing refuses it and undoes its changes.</summary>
    TResult RunOne(SqliteConnection c, SqliteTransaction tx, TItem item);
}

/// <summary>
/// Process-wide SQLite settings, made once before its first connection (SQLite takes them only before it starts).
/// Its memory statistics take a global lock around every allocation, and the writer allocates on every step of
/// every statement; nothing here reads them. Where SQLite was started already, it keeps them on.
/// </summary>
internal static class SqliteSetUp
{
    internal static readonly bool Done = Apply();

    private static bool Apply()
    {
        SQLitePCL.Batteries_V2.Init();
        return SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) == SQLitePCL.raw.SQLITE_OK;
    }
}

/// <summary>
/// Totals of the writer's batches and the syncer's syncs, in <see cref="Stopwatch"/> ticks; each field has one
/// writing thread, and a reader takes two snapshots and their difference.
/// </summary>
internal sealed class WriterCounters
{
    private long _batches, _writes, _statementTicks, _commitTicks, _cpuNs, _syncs, _synced, _syncTicks, _groupsUndone;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec t);

    /// <summary>CPU the calling thread has used, in nanoseconds (0 where the system does not tell).</summary>
    internal static long ThreadCpuNs()
    {
        const int ThreadCpuClock = 3;
        return OperatingSystem.IsLinux() && clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Sec * 1_000_000_000 + t.Nsec : 0;
    }

    public void Batch(int writes, long statementTicks, long commitTicks, long cpuNs)
    {
        Volatile.Write(ref _cpuNs, _cpuNs + cpuNs);
        Volatile.Write(ref _batches, _batches + 1);
        Volatile.Write(ref _writes, _writes + writes);
        Volatile.Write(ref _statementTicks, _statementTicks + statementTicks);
        Volatile.Write(ref _commitTicks, _commitTicks + commitTicks);
    }

    /// <summary>Groups of writes undone and run again one by one, because a statement they shared failed.</summary>
    public long GroupsUndone => Volatile.Read(ref _groupsUndone);

    public void GroupUndone() => Volatile.Write(ref _groupsUndone, _groupsUndone + 1);

    public void Sync(int writes, long ticks)
    {
        Volatile.Write(ref _syncs, _syncs + 1);
        Volatile.Write(ref _synced, _synced + writes);
        Volatile.Write(ref _syncTicks, _syncTicks + ticks);
    }

    public readonly record struct Snapshot(long Batches, long Writes, TimeSpan Statements, TimeSpan Commits, TimeSpan Cpu, long Syncs, long Synced, TimeSpan Syncing)
    {
        public static Snapshot operator -(Snapshot a, Snapshot b) => new(a.Batches - b.Batches, a.Writes - b.Writes,
            a.Statements - b.Statements, a.Commits - b.Commits, a.Cpu - b.Cpu, a.Syncs - b.Syncs, a.Synced - b.Synced, a.Syncing - b.Syncing);

        public static Snapshot operator +(Snapshot a, Snapshot b) => new(a.Batches + b.Batches, a.Writes + b.Writes,
            a.Statements + b.Statements, a.Commits + b.Commits, a.Cpu + b.Cpu, a.Syncs + b.Syncs, a.Synced + b.Synced, a.Syncing + b.Syncing);
    }

    public Snapshot Read() => new(Volatile.Read(ref _batches), Volatile.Read(ref _writes),
        Stopwatch.GetElapsedTime(0, Volatile.Read(ref _statementTicks)), Stopwatch.GetElapsedTime(0, Volatile.Read(ref _commitTicks)),
        TimeSpan.FromMicroseconds(Volatile.Read(ref _cpuNs) / 1000.0),
        Volatile.Read(ref _syncs), Volatile.Read(ref _synced), Stopwatch.GetElapsedTime(0, Volatile.Read(ref _syncTicks)));
}

/// <summary>How hard each commit of the server's database is pushed to the disk (SQLite's "synchronous" setting).</summary>
public enum SaveDurability
{
    /// <summary>Every commit is synced: nothing answered as saved is lost, even on power loss.</summary>
    Full,
    /// <summary>Synced at checkpoints only: a process kill loses nothing, a power loss or OS crash may lose the last commits.</summary>
    Normal,
    /// <summary>Never synced: fastest; a power loss or OS crash may lose commits or damage the file.</summary>
    Off,
}
