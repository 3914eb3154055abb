using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>Figures the save upload carries for the leaderboards; null where the upload left one out.</summary>
internal sealed record BoardFigures(long? TotalPower, long? GeneralHighestPower, string? GeneralType, long? AvatarId, long? PvpPower)
{
    public bool Any => TotalPower is not null || GeneralHighestPower is not null || GeneralType is not null || AvatarId is not null || PvpPower is not null;
}

/// <summary>One validated save upload: deletions first, then upserts (raw JSON values), in the client's order.</summary>
internal sealed record SaveUpdate(IReadOnlyList<string> Deletes, IReadOnlyList<KeyValuePair<string, string>> Upserts, BoardFigures Board)
{
    /// <summary>The save version the upload was built on, when the client sent one: it is applied only on that version.</summary>
    public long? BuiltOn { get; init; }
}

/// <summary>Players, their saved records and their leaderboard figures.</summary>
internal sealed class PlayerStore(Database db, ServerOptions options)
{
    /// <summary>Server-owned values of every record. The client adds them to the saved map and fails
    /// on a key present in both, so uploads never store these names.</summary>
    public static readonly IReadOnlySet<string> ServerKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "server_block_city", "server_user_nickname", "user_area_id", SeasonFinishKey,
    };

    /// <summary>Server value: the arena season's end (Unix seconds, as text).</summary>
    public const string SeasonFinishKey = "server_season_finish_time";

    /// <summary>The arena's current season end in Unix seconds; set by the host.</summary>
    internal Func<long>? SeasonFinishTime { get; set; }

    public const int DeviceCertificate = 3;

    internal Database Database => db;

    private readonly AccountRateLimit _creations = new(options);

    public async Task<long> FindOrCreateByDeviceAsync(string deviceId, System.Net.IPAddress? from = null)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var digest = Database.DeviceDigest(deviceId);
        var known = db.Read(c => Database.Scalar(c, null, "SELECT id FROM players WHERE device_digest = $d", ("$d", digest)));
        if (known is not null)
            return Convert.ToInt64(known);
        _creations.Take(from);
        return await db.WriteAsync((c, tx) =>
        {
            var existing = Database.Scalar(c, tx, "SELECT id FROM players WHERE device_digest = $d", ("$d", digest));
            if (existing is not null)
                return Convert.ToInt64(existing);
            Database.Exec(c, tx,
                "INSERT INTO players(device_digest, certificate_type, nickname, created_at) VALUES ($d, $t, '', $now)",
                ("$d", digest), ("$t", DeviceCertificate), ("$now", now));
            var id = Convert.ToInt64(Database.Scalar(c, tx, "SELECT last_insert_rowid()"));
            Database.Exec(c, tx, "UPDATE players SET nickname = $n WHERE id = $id", ("$n", "玩家" + id), ("$id", id));
            return id;
        }).ConfigureAwait(false);
    }

    /// <summary>The player a phone number or WeChat account is bound to; a new player bound to it on first sight.</summary>
    public async Task<long> FindOrCreateByLoginAsync(LoginKind kind, string subject, System.Net.IPAddress? from = null)
    {
        var digest = LoginRoads.Digest(kind, subject);
        const string find = "SELECT player_id FROM player_logins WHERE kind = $k AND digest = $d";
        var known = db.Read(c => Database.Scalar(c, null, find, ("$k", (int)kind), ("$d", digest)));
        if (known is not null)
            return Convert.ToInt64(known);
        _creations.Take(from);
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.WriteAsync((c, tx) =>
        {
            if (Database.Scalar(c, tx, find, ("$k", (int)kind), ("$d", digest)) is { } existing)
                return Convert.ToInt64(existing);
            Database.Exec(c, tx, "INSERT INTO players(device_digest, certificate_type, nickname, created_at) VALUES (NULL, $t, '', $now)",
                ("$t", (int)kind), ("$now", now));
            var id = Convert.ToInt64(Database.Scalar(c, tx, "SELECT last_insert_rowid()"));
            Database.Exec(c, tx, "UPDATE players SET nickname = $n WHERE id = $id", ("$n", "玩家" + id), ("$id", id));
            Database.Exec(c, tx, "INSERT INTO player_logins(kind, digest, player_id) VALUES ($k, $d, $p)", ("$k", (int)kind), ("$d", digest), ("$p", id));
            return id;
        }).ConfigureAwait(false);
    }

    public int? CertificateType(long playerId)
    {
        var v = db.Read(c => Database.Scalar(c, null, "SELECT certificate_type FROM players WHERE id = $id", ("$id", playerId)));
        return v is null ? null : Convert.ToInt32(v);
    }

    /// <summary>The saved record as (key, raw JSON value) in key order.</summary>
    public List<KeyValuePair<string, string>> ReadRecord(long playerId)
    {
        var list = new List<KeyValuePair<string, string>>();
        EachEntry(playerId, (k, v) => list.Add(new(k, v)));
        return list;
    }

    /// <summary>Hands each (key, raw JSON value) of the record to <paramref name="entry"/> in key order, holding none of them.</summary>
    public void EachEntry(long playerId, Action<string, string> entry) => db.Read(c =>
    {
        using var r = Database.Command(c, null, "SELECT key, value FROM player_data WHERE player_id = $id ORDER BY key", ("$id", playerId)).ExecuteReader();
        while (r.Read())
            entry(r.GetString(0), r.GetString(1));
        return 0;
    });

    /// <summary>The same, awaiting each entry's handler (which may flush a reply) before reading the next row.</summary>
    public Task EachEntryAsync(long playerId, Func<string, string, ValueTask> entry) => db.ReadAsync(async c =>
    {
        using var r = Database.Command(c, null, "SELECT key, value FROM player_data WHERE player_id = $id ORDER BY key", ("$id", playerId)).ExecuteReader();
        while (r.Read())
            await entry(r.GetString(0), r.GetString(1)).ConfigureAwait(false);
    });

    /// <summary>The server-only values of the player's record, all texts.</summary>
    public Dictionary<string, string> ServerValues(long playerId)
    {
        var nickname = db.Read(c => Database.Scalar(c, null, "SELECT nickname FROM players WHERE id = $id", ("$id", playerId))) as string ?? "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["server_block_city"] = options.BlockedCities,
            ["server_user_nickname"] = nickname,
            ["user_area_id"] = options.AreaId,
        };
        if (SeasonFinishTime is { } season)
            values[SeasonFinishKey] = season().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return values;
    }

    public const string SaveVersionHeader = "SAVE-VERSION";

    /// <summary>The player's save version: how many uploads have been applied to the record (0 before the first).</summary>
    public long SaveVersion(long playerId) =>
        db.Read(c => Database.Scalar(c, null, "SELECT version FROM save_versions WHERE player_id = $id", ("$id", playerId))) is { } v ? Convert.ToInt64(v) : 0;

    /// <summary>
    /// Applies an upload in the writer's next transaction and gives the save version it made. Uploads queued side by
    /// side are applied together (<see cref="UploadGroup"/>), each with its own checks and answer.
    /// Refused, with nothing changed, when it was built on a version older than the record's (another upload was
    /// applied since, so this one may carry older values), or when the record would grow past
    /// <see cref="ServerOptions.MaxRecordBytes"/>.
    /// </summary>
    public Task<long> ApplyAsync(long playerId, SaveUpdate update) => db.WriteAsync(new Upload(playerId, update), _uploads);

    private readonly UploadGroup _uploads = new(options);

    /// <summary>An upload as the writer takes it: what is not SQLite's work is done on the request's thread.</summary>
    internal sealed class Upload
    {
        public readonly long Player;
        public readonly SaveUpdate Update;
        /// <summary>The upserts that are stored (server keys left out), in order, and each one's key and value bytes.</summary>
        public readonly KeyValuePair<string, string>[] Rows;
        public readonly long[] RowBytes;
        /// <summary>The keys whose stored sizes the upload's size check needs: the deletions', then the rows'.</summary>
        public readonly string[] SizedKeys;
        /// <summary>Whether the upload touched the main level key, and the raw values of the two level keys after it (null: none).</summary>
        public readonly bool LevelTouched;
        public readonly (bool Touched, string? Raw) MainLevel, UnifyLevel;

        public Upload(long player, SaveUpdate update)
        {
            Player = player;
            Update = update;
            Rows = update.Upserts.Where(u => !ServerKeys.Contains(u.Key)).ToArray();
            RowBytes = Rows.Select(r => (long)System.Text.Encoding.UTF8.GetByteCount(r.Key) + System.Text.Encoding.UTF8.GetByteCount(r.Value)).ToArray();
            SizedKeys = update.Deletes.Concat(Rows.Select(r => r.Key)).ToArray();
            LevelTouched = update.Deletes.Contains(LeaderBoardStore.MainLevelKey) || update.Upserts.Any(u => u.Key == LeaderBoardStore.MainLevelKey);
            MainLevel = After(LeaderBoardStore.MainLevelKey);
            UnifyLevel = After(LeaderBoardStore.UnifyLevelKey);
        }

        // Deletions run first, then the upserts in order: the last upsert of a key, else its deletion, decides.
        private (bool, string?) After(string key)
        {
            for (int i = Rows.Length - 1; i >= 0; i--)
                if (Rows[i].Key == key)
                    return (true, Rows[i].Value);
            return (Update.Deletes.Contains(key), null);
        }

        public RequestError VersionRefusal(long version) =>
            new(Codes.BadFormat, $"请求数据格式错误：上传基于存档版本 {Update.BuiltOn}，服务器已是版本 {version}") { Field = SaveVersionHeader, SaveVersion = version };

        /// <summary>The record's size after the upload, from its size before and the stored sizes of the keys it names; null and the refusal when it may not grow that far.</summary>
        public long Resize(long before, Dictionary<string, long> held, long maxBytes, out RequestError? refusal)
        {
            // Kept as the steps change it: a deleted key holds nothing after, a key written twice grows from its first value.
            long size = before, growth = 0;
            string? grewMost = null;
            foreach (var key in Update.Deletes)
                if (held.Remove(key, out var gone))
                    size -= gone;
            for (int i = 0; i < Rows.Length; i++)
            {
                long grown = RowBytes[i] - held.GetValueOrDefault(Rows[i].Key);
                held[Rows[i].Key] = RowBytes[i];
                size += grown;
                if (grown > growth) (growth, grewMost) = (grown, Rows[i].Key);
            }
            // A record already over the cap (a lower cap than before) may still shrink.
            refusal = size > maxBytes && size > before
                ? new RequestError(Codes.BadFormat, $"请求数据格式错误：存档将超过 {maxBytes} 字节的上限") { Field = SaveForm.UpsertField, Key = grewMost }
                : null;
            return size;
        }
    }

    /// <summary>Applies uploads queued side by side: a few statements for all of them instead of a few for each.</summary>
    private sealed class UploadGroup(ServerOptions options) : IWriteGroup<Upload, long>
    {
        public long RunOne(SqliteConnection c, SqliteTransaction tx, Upload upload) => ApplyAlone(c, tx, upload, options);

        public void RunAll(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<Upload> uploads, WriteAnswer<long>[] answers)
        {
            // Each run of distinct players together; a player's second upload waits for the next run, as it must
            // see the first one's changes.
            var players = new HashSet<long>();
            int from = 0;
            for (int i = 0; i < uploads.Count; i++)
                if (!players.Add(uploads[i].Player))
                {
                    ApplyTogether(c, tx, uploads, from, i, answers, options);
                    from = i;
                    players.Clear();
                    players.Add(uploads[i].Player);
                }
            ApplyTogether(c, tx, uploads, from, uploads.Count, answers, options);
        }
    }

    private static long ApplyAlone(SqliteConnection c, SqliteTransaction tx, Upload upload, ServerOptions options)
    {
        long playerId = upload.Player;
        var update = upload.Update;
        // Raised and read in one statement, with what the upload is checked and stamped against as it was before
        // it (the record's size, the boards' figures, the main level): the writer's cost is per statement. A refusal
        // below rolls the raise back with the savepoint.
        long version, size;
        LeaderBoardStore.Before boardsBefore;
        using (var r = Statement.Of(c, """
                   INSERT INTO save_versions(player_id, version) VALUES (?1, 1) ON CONFLICT(player_id) DO UPDATE SET version = version + 1
                   RETURNING version - 1,
                       (SELECT bytes FROM record_sizes WHERE player_id = ?1),
                       (SELECT total_power FROM players WHERE id = ?1),
                       (SELECT general_highest_power FROM players WHERE id = ?1),
                       (SELECT value FROM player_data WHERE player_id = ?1 AND key = ?2)
                   """).Bind(1, playerId).Bind(2, LeaderBoardStore.MainLevelKey))
        {
            // Drawn to its end below (the dispose resets it): a RETURNING statement makes its change as it runs.
            if (!r.Step())
                throw new InvalidOperationException("存档版本没有返回");
            version = r.Int64(0)!.Value;
            size = r.Int64(1) ?? -1;
            boardsBefore = new(r.Int64(2), r.Int64(3), LeaderBoardStore.ParseLevel(r.Text(4)));
            while (r.Step()) { }
        }
        if (update.BuiltOn is { } builtOn && builtOn != version)
            throw upload.VersionRefusal(version);

        if (size < 0) size = MeasureRecord(c, tx, playerId);
        long before = size;
        // Each key's stored size read up front, many keys a statement: the writer's cost is per statement run, not per key.
        var held = EntrySizes(c, playerId, upload.SizedKeys);
        DeleteEntries(c, playerId, update.Deletes);
        UpsertEntries(c, playerId, upload.Rows);
        size = upload.Resize(before, held, options.MaxRecordBytes, out var refusal);
        if (refusal is not null)
            throw refusal;
        if (size != before)
            Statement.Of(c, "UPDATE record_sizes SET bytes = ?1 WHERE player_id = ?2").Bind(1, size).Bind(2, playerId).Run();
        if (update.Board.Any)
            WriteBoard(c, tx, playerId, update.Board, options);
        // Without figures and without the main level key the upload left the snapshot's values as they were.
        LeaderBoardStore.AfterUpload(c, tx, playerId, boardsBefore, options.Clock.GetUtcNow(), update.Board.Any || upload.LevelTouched ? null : boardsBefore);
        return version + 1;
    }

    /// <summary>
    /// Uploads of distinct players, applied as if one after another: their state read in one statement, their entries'
    /// sizes in another, each checked in turn (a refused one writes nothing), then each table written once for all.
    /// </summary>
    private static void ApplyTogether(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<Upload> uploads, int from, int end, WriteAnswer<long>[] answers, ServerOptions options)
    {
        int n = end - from;
        if (n == 0)
            return;
        var at = new Dictionary<long, int>(n);
        for (int i = 0; i < n; i++)
            at[uploads[from + i].Player] = i;
        var states = new State[n];
        long? sequence = null;
        GroupTexts.Chunks(n, (first, count) =>
        {
            using var r = Statement.Of(c, GroupTexts.StateReads[GroupTexts.Slot(count)])
                .Bind(1, LeaderBoardStore.MainLevelKey).Bind(2, LeaderBoardStore.UnifyLevelKey);
            for (int i = 0; i < count; i++)
                r.Bind(i + 3, uploads[from + first + i].Player);
            while (r.Step())
            {
                if (r.Int64(0) is not { } id)
                    continue;
                states[at[id]] = new State(r.Int64(1) ?? 0, r.Int64(2), r.Int64(3), r.Int64(4), r.Text(5), r.Text(6), LeaderBoardStore.Progress.Read(r, 7));
                sequence = r.Int64(15) ?? 0;
            }
        });

        var named = new List<(int Upload, string Key)>();
        for (int i = 0; i < n; i++)
            foreach (var key in uploads[from + i].SizedKeys)
                named.Add((i, key));
        var held = new Dictionary<string, long>[n];
        for (int i = 0; i < n; i++)
            held[i] = new Dictionary<string, long>(uploads[from + i].SizedKeys.Length, StringComparer.Ordinal);
        GroupTexts.Chunks(named.Count, (first, count) =>
        {
            using var r = Statement.Of(c, GroupTexts.SizeReads[GroupTexts.Slot(count)]);
            for (int i = 0; i < count; i++)
                r.Bind(3 * i + 1, first + i).Bind(3 * i + 2, uploads[from + named[first + i].Upload].Player).Bind(3 * i + 3, named[first + i].Key);
            while (r.Step())
            {
                var (upload, key) = named[(int)r.Int64(0)!.Value];
                held[upload][key] = r.Int64(1)!.Value;
            }
        });

        // Each upload checked as it would be alone; the ones taken are written below, the refused ones not at all.
        var now = options.Clock.GetUtcNow();
        long today = LeaderBoardStore.ChinaDay(now);
        long seq = sequence ?? 0, stamped = seq;
        var taken = new List<(Upload Upload, long Version, long Size, bool Resized, LeaderBoardStore.Progress Progress, bool Advanced)>(n);
        for (int i = 0; i < n; i++)
        {
            var upload = uploads[from + i];
            var state = states[i];
            if (upload.Update.BuiltOn is { } builtOn && builtOn != state.Version)
            {
                answers[from + i] = new(0, upload.VersionRefusal(state.Version));
                continue;
            }
            // A record saved before sizes were kept is measured here and its size written with the others' below,
            // so a refused upload leaves no row behind, as alone.
            long before = state.Size ?? MeasuredSize(c, tx, upload.Player);
            long size = upload.Resize(before, held[i], options.MaxRecordBytes, out var refusal);
            if (refusal is not null)
            {
                answers[from + i] = new(0, refusal);
                continue;
            }
            var board = upload.Update.Board;
            var boardsBefore = new LeaderBoardStore.Before(state.TotalPower, state.HeroPower, LeaderBoardStore.ParseLevel(state.MainLevel));
            var boardsAfter = new LeaderBoardStore.Before(board.TotalPower ?? state.TotalPower, board.GeneralHighestPower ?? state.HeroPower,
                upload.MainLevel.Touched ? LeaderBoardStore.ParseLevel(upload.MainLevel.Raw) : boardsBefore.MainLevel);
            var unify = LeaderBoardStore.ParseLevel(upload.UnifyLevel.Touched ? upload.UnifyLevel.Raw : state.UnifyLevel);
            var progress = state.Progress;
            bool moved = LeaderBoardStore.Advance(ref progress, boardsBefore, boardsAfter, unify, today, () => ++seq);
            taken.Add((upload, state.Version + 1, size, size != before || state.Size is null, progress, moved));
            answers[from + i] = new(state.Version + 1, null);
        }
        if (taken.Count == 0)
            return;

        GroupTexts.Rows(c, GroupTexts.VersionWrites, taken.Count, 2, (s, i, p) => s.Bind(p, taken[i].Upload.Player).Bind(p + 1, taken[i].Version));
        var deletes = taken.SelectMany(t => t.Upload.Update.Deletes.Select(key => (t.Upload.Player, Key: key))).ToList();
        // Unbound (null) rows pad a deletion and match nothing.
        GroupTexts.Rows(c, GroupTexts.DeleteWrites, deletes.Count, 0, (s, i, p) => s.Bind(p, deletes[i].Player).Bind(p + 1, deletes[i].Key));
        var rows = taken.SelectMany(t => t.Upload.Rows.Select(row => (t.Upload.Player, Row: row))).ToList();
        GroupTexts.Rows(c, GroupTexts.UpsertWrites, rows.Count, 3, (s, i, p) => s.Bind(p, rows[i].Player).Bind(p + 1, rows[i].Row.Key).Bind(p + 2, rows[i].Row.Value));
        var resized = taken.Where(t => t.Resized).ToList();
        GroupTexts.Rows(c, GroupTexts.SizeWrites, resized.Count, 2, (s, i, p) => s.Bind(p, resized[i].Upload.Player).Bind(p + 1, resized[i].Size));
        foreach (var t in taken)
            if (t.Upload.Update.Board.Any)
                WriteBoard(c, tx, t.Upload.Player, t.Upload.Update.Board, options);
        var advanced = taken.Where(t => t.Advanced).ToList();
        GroupTexts.Rows(c, GroupTexts.ProgressWrites, advanced.Count, 9, (s, i, p) => advanced[i].Progress.Bind(s, p, advanced[i].Upload.Player));
        if (seq != stamped)
            Statement.Of(c, "INSERT INTO board_sequence(id, next) VALUES (1, ?1) ON CONFLICT(id) DO UPDATE SET next = excluded.next").Bind(1, seq).Run();
    }

    /// <summary>A player's state before the group's uploads (version 0 and nulls where the player has no row yet).</summary>
    private readonly record struct State(long Version, long? Size, long? TotalPower, long? HeroPower, string? MainLevel, string? UnifyLevel, LeaderBoardStore.Progress Progress);

    /// <summary>
    /// The group's statements, one prepared text for each of a few row counts (a chunk is padded up to the next
    /// count, so a few texts serve every group); the texts are built from counts only, every value is bound.
    /// </summary>
    private static class GroupTexts
    {
        public static readonly int[] Counts = [1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 48, 64, 96, 128];

        private static int Most => Counts[^1];

        public static int Slot(int count)
        {
            int slot = 0;
            while (Counts[slot] < count) slot++;
            return slot;
        }

        /// <summary>Hands (first, count) for each chunk of at most <see cref="Most"/> of <paramref name="n"/> rows.</summary>
        public static void Chunks(int n, Action<int, int> chunk)
        {
            for (int first = 0; first < n; first += Most)
                chunk(first, Math.Min(Most, n - first));
        }

        /// <summary>
        /// Runs <paramref name="texts"/> over <paramref name="n"/> rows, binding row i from parameter p on. With a
        /// <paramref name="width"/>, a padded chunk repeats its last row (a second write of the same values changes
        /// nothing); with 0 the padding stays unbound (null).
        /// </summary>
        public static void Rows(SqliteConnection c, string[] texts, int n, int width, Action<Statement, int, int> bind) => Chunks(n, (first, count) =>
        {
            int slot = Slot(count);
            int rowWidth = width == 0 ? 2 : width;
            var s = Statement.Of(c, texts[slot]);
            for (int i = 0; i < count; i++)
                bind(s, first + i, rowWidth * i + 1);
            if (width > 0)
                for (int i = count; i < Counts[slot]; i++)
                    bind(s, first + count - 1, rowWidth * i + 1);
            s.Run();
        });

        private static string[] Build(Func<int, string> text) => Counts.Select(text).ToArray();

        private static string Params(int rows, int width) => string.Join(", ",
            Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", Enumerable.Range(0, width).Select(k => $"?{r * width + k + 1}")) + ")"));

        public static readonly string[] StateReads = Build(n => $"""
            WITH p(id) AS (VALUES {string.Join(", ", Enumerable.Range(0, n).Select(i => $"(?{i + 3})"))})
            SELECT p.id, v.version, s.bytes, pl.total_power, pl.general_highest_power,
                (SELECT value FROM player_data WHERE player_id = p.id AND key = ?1),
                (SELECT value FROM player_data WHERE player_id = p.id AND key = ?2),
                b.total_power_seq, b.hero_power_seq, b.unify_level, b.unify_level_seq, b.main_level, b.day, b.day_base_level, b.daily_seq,
                (SELECT next FROM board_sequence WHERE id = 1)
            FROM p LEFT JOIN save_versions v ON v.player_id = p.id LEFT JOIN record_sizes s ON s.player_id = p.id
                LEFT JOIN players pl ON pl.id = p.id LEFT JOIN board_progress b ON b.player_id = p.id
            """);

        public static readonly string[] SizeReads = Build(n => $"""
            WITH k(j, p, name) AS (VALUES {Params(n, 3)})
            SELECT k.j, length(CAST(d.key AS BLOB)) + length(CAST(d.value AS BLOB)) FROM k JOIN player_data d ON d.player_id = k.p AND d.key = k.name
            """);

        public static readonly string[] VersionWrites = Build(n =>
            $"INSERT INTO save_versions(player_id, version) VALUES {Params(n, 2)} ON CONFLICT(player_id) DO UPDATE SET version = excluded.version");

        // Terms of an OR, each a search of the primary key (a row value's IN over a list of rows scans the table).
        public static readonly string[] DeleteWrites = Build(n => "DELETE FROM player_data WHERE "
            + string.Join(" OR ", Enumerable.Range(0, n).Select(i => $"(player_id = ?{2 * i + 1} AND key = ?{2 * i + 2})")));

        // Rows of one statement are applied in order, so a key given twice keeps its later value, as with a run for each.
        public static readonly string[] UpsertWrites = Build(n => $"INSERT INTO player_data(player_id, key, value) VALUES {Params(n, 3)}"
            + " ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value WHERE value IS NOT excluded.value");

        public static readonly string[] SizeWrites = Build(n =>
            $"INSERT INTO record_sizes(player_id, bytes) VALUES {Params(n, 2)} ON CONFLICT(player_id) DO UPDATE SET bytes = excluded.bytes");

        public static readonly string[] ProgressWrites = Build(n =>
            $"INSERT INTO board_progress({LeaderBoardStore.ProgressColumns}) VALUES {Params(n, 9)} {LeaderBoardStore.ProgressOnConflict}");
    }

    /// <summary>Keys bound in one statement of the entry reads and writes below; each count has its own prepared text.</summary>
    internal const int KeysAStatement = 16;

    private static readonly string[] SizeReads = Texts(n => "SELECT " + string.Join(", ", Enumerable.Range(0, n).Select(i =>
        $"(SELECT length(CAST(key AS BLOB)) + length(CAST(value AS BLOB)) FROM player_data WHERE player_id = ?1 AND key = ?{i + 2})")));

    private static readonly string[] Deletions = Texts(n =>
        "DELETE FROM player_data WHERE player_id = ?1 AND key IN (" + string.Join(", ", Enumerable.Range(0, n).Select(i => $"?{i + 2}")) + ")");

    // Rows of one statement are applied in order, so a key given twice keeps its later value, as with a run for each.
    private static readonly string[] Upserts = Texts(n =>
        "INSERT INTO player_data(player_id, key, value) VALUES " + string.Join(", ", Enumerable.Range(0, n).Select(i => $"(?1, ?{2 * i + 2}, ?{2 * i + 3})"))
        + " ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value WHERE value IS NOT excluded.value");

    private static string[] Texts(Func<int, string> text) => Enumerable.Range(0, KeysAStatement + 1).Select(n => n == 0 ? "" : text(n)).ToArray();

    /// <summary>The stored size (key and value bytes) of each of <paramref name="keys"/> that the record holds.</summary>
    private static Dictionary<string, long> EntrySizes(SqliteConnection c, long playerId, string[] keys)
    {
        var held = new Dictionary<string, long>(keys.Length, StringComparer.Ordinal);
        for (int from = 0; from < keys.Length; from += KeysAStatement)
        {
            int n = Math.Min(KeysAStatement, keys.Length - from);
            using var r = Statement.Of(c, SizeReads[n]).Bind(1, playerId);
            for (int i = 0; i < n; i++)
                r.Bind(i + 2, keys[from + i]);
            if (!r.Step())
                continue;
            for (int i = 0; i < n; i++)
                if (r.Int64(i) is { } bytes)
                    held[keys[from + i]] = bytes;
        }
        return held;
    }

    private static void DeleteEntries(SqliteConnection c, long playerId, IReadOnlyList<string> keys)
    {
        for (int from = 0; from < keys.Count; from += KeysAStatement)
        {
            int n = Math.Min(KeysAStatement, keys.Count - from);
            var s = Statement.Of(c, Deletions[n]).Bind(1, playerId);
            for (int i = 0; i < n; i++)
                s.Bind(i + 2, keys[from + i]);
            s.Run();
        }
    }

    private static void UpsertEntries(SqliteConnection c, long playerId, KeyValuePair<string, string>[] rows)
    {
        for (int from = 0; from < rows.Length; from += KeysAStatement)
        {
            int n = Math.Min(KeysAStatement, rows.Length - from);
            var s = Statement.Of(c, Upserts[n]).Bind(1, playerId);
            for (int i = 0; i < n; i++)
                s.Bind(2 * i + 2, rows[from + i].Key).Bind(2 * i + 3, rows[from + i].Value);
            s.Run();
        }
    }

    // Kept per player so a check costs the entries changed, not the record; measured once for records saved before.
    private static long MeasureRecord(SqliteConnection c, SqliteTransaction tx, long playerId)
    {
        var measured = MeasuredSize(c, tx, playerId);
        Database.Exec(c, tx, "INSERT INTO record_sizes(player_id, bytes) VALUES ($id, $b)", ("$id", playerId), ("$b", measured));
        return measured;
    }

    private static long MeasuredSize(SqliteConnection c, SqliteTransaction tx, long playerId) => Convert.ToInt64(Database.Scalar(c, tx,
        "SELECT COALESCE(SUM(length(CAST(key AS BLOB)) + length(CAST(value AS BLOB))), 0) FROM player_data WHERE player_id = $id", ("$id", playerId)));

    private static void WriteBoard(SqliteConnection c, SqliteTransaction tx, long playerId, BoardFigures b, ServerOptions options) =>
        Database.Exec(c, tx, """
            UPDATE players SET
                total_power = COALESCE($tp, total_power),
                general_highest_power = COALESCE($ghp, general_highest_power),
                general_type = COALESCE($gt, general_type),
                user_avatar_id = COALESCE($av, user_avatar_id),
                pvp_power = COALESCE($pp, pvp_power),
                board_updated_at = $now
            WHERE id = $id
            """,
            ("$tp", b.TotalPower), ("$ghp", b.GeneralHighestPower), ("$gt", b.GeneralType),
            ("$av", b.AvatarId), ("$pp", b.PvpPower),
            ("$now", options.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("$id", playerId));

    /// <summary>The stored leaderboard figures of a player (for the boards and for checks).</summary>
    public BoardFigures? ReadBoard(long playerId) => db.Read(c =>
    {
        using var r = Database.Command(c, null,
            "SELECT total_power, general_highest_power, general_type, user_avatar_id, pvp_power FROM players WHERE id = $id", ("$id", playerId)).ExecuteReader();
        if (!r.Read())
            return null;
        long? L(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        return new BoardFigures(L(0), L(1), r.IsDBNull(2) ? null : r.GetString(2), L(3), L(4));
    });
}

/// <summary>New accounts per client address: a bucket of <see cref="ServerOptions.AccountBurst"/> refilled at <see cref="ServerOptions.AccountsPerMinute"/>.</summary>
internal sealed class AccountRateLimit(ServerOptions options)
{
    private readonly Dictionary<string, (double Tokens, long At)> _buckets = new();

    public void Take(System.Net.IPAddress? from)
    {
        var address = from is null ? "" : (from.IsIPv4MappedToIPv6 ? from.MapToIPv4() : from).ToString();
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_buckets)
        {
            var (tokens, at) = _buckets.TryGetValue(address, out var b) ? b : (options.AccountBurst, now);
            tokens = Math.Min(options.AccountBurst, tokens + (now - at) * options.AccountsPerMinute / 60_000.0);
            if (tokens < 1)
            {
                _buckets[address] = (tokens, now);
                throw new RequestError(Codes.TooMany, "创建账号过于频繁，请稍后再试");
            }
            _buckets[address] = (tokens - 1, now);
            // Addresses whose bucket is full again carry no state worth keeping.
            if (_buckets.Count > 10_000)
                foreach (var k in _buckets.Where(kv => kv.Value.Tokens + (now - kv.Value.At) * options.AccountsPerMinute / 60_000.0 >= options.AccountBurst).Select(kv => kv.Key).ToList())
                    _buckets.Remove(k);
        }
    }
}
