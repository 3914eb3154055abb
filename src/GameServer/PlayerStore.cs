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
    /// Applies an upload in the writer's next transaction (its own savepoint) and gives the save version it made.
    /// Refused, with nothing changed, when it was built on a version older than the record's (another upload was
    /// applied since, so this one may carry older values), or when the record would grow past
    /// <see cref="ServerOptions.MaxRecordBytes"/>.
    /// </summary>
    public Task<long> ApplyAsync(long playerId, SaveUpdate update) => db.WriteAsync((c, tx) =>
    {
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
            throw new RequestError(Codes.BadFormat, $"请求数据格式错误：上传基于存档版本 {builtOn}，服务器已是版本 {version}")
            {
                Field = SaveVersionHeader,
                SaveVersion = version,
            };

        if (size < 0) size = MeasureRecord(c, tx, playerId);
        long before = size;
        string? grewMost = null;
        long growth = 0;
        // Each key's stored size read up front, many keys a statement, and kept as the steps below change it (a
        // deleted key holds nothing after; a key written twice grows from its first value): the writer's cost is
        // per statement run, not per key.
        var held = EntrySizes(c, playerId, update);
        foreach (var key in update.Deletes)
            if (held.Remove(key, out var gone))
                size -= gone;
        DeleteEntries(c, playerId, update.Deletes);
        foreach (var (key, value) in update.Upserts)
        {
            if (ServerKeys.Contains(key))
                continue;
            long bytes = System.Text.Encoding.UTF8.GetByteCount(key) + System.Text.Encoding.UTF8.GetByteCount(value);
            long grown = bytes - held.GetValueOrDefault(key);
            held[key] = bytes;
            size += grown;
            if (grown > growth) (growth, grewMost) = (grown, key);
        }
        UpsertEntries(c, playerId, update.Upserts);
        // A record already over the cap (a lower cap than before) may still shrink.
        if (size > options.MaxRecordBytes && size > before)
            throw new RequestError(Codes.BadFormat, $"请求数据格式错误：存档将超过 {options.MaxRecordBytes} 字节的上限") { Field = SaveForm.UpsertField, Key = grewMost };
        if (size != before)
            Statement.Of(c, "UPDATE record_sizes SET bytes = ?1 WHERE player_id = ?2").Bind(1, size).Bind(2, playerId).Run();
        if (update.Board.Any)
            WriteBoard(c, tx, playerId, update.Board);
        // Without figures and without the main level key the upload left the snapshot's values as they were.
        bool levelTouched = update.Deletes.Contains(LeaderBoardStore.MainLevelKey) || update.Upserts.Any(u => u.Key == LeaderBoardStore.MainLevelKey);
        LeaderBoardStore.AfterUpload(c, tx, playerId, boardsBefore, options.Clock.GetUtcNow(), update.Board.Any || levelTouched ? null : boardsBefore);
        return version + 1;
    });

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

    /// <summary>The stored size (key and value bytes) of every entry the upload names that the record holds.</summary>
    private static Dictionary<string, long> EntrySizes(SqliteConnection c, long playerId, SaveUpdate update)
    {
        var keys = new List<string>(update.Deletes.Count + update.Upserts.Count);
        keys.AddRange(update.Deletes);
        foreach (var (key, _) in update.Upserts)
            if (!ServerKeys.Contains(key))
                keys.Add(key);
        var held = new Dictionary<string, long>(keys.Count, StringComparer.Ordinal);
        for (int from = 0; from < keys.Count; from += KeysAStatement)
        {
            int n = Math.Min(KeysAStatement, keys.Count - from);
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

    private static void UpsertEntries(SqliteConnection c, long playerId, IReadOnlyList<KeyValuePair<string, string>> upserts)
    {
        var rows = upserts.Where(u => !ServerKeys.Contains(u.Key)).ToList();
        for (int from = 0; from < rows.Count; from += KeysAStatement)
        {
            int n = Math.Min(KeysAStatement, rows.Count - from);
            var s = Statement.Of(c, Upserts[n]).Bind(1, playerId);
            for (int i = 0; i < n; i++)
                s.Bind(2 * i + 2, rows[from + i].Key).Bind(2 * i + 3, rows[from + i].Value);
            s.Run();
        }
    }

    // Kept per player so a check costs the entries changed, not the record; measured once for records saved before.
    private static long MeasureRecord(SqliteConnection c, SqliteTransaction tx, long playerId)
    {
        var measured = Convert.ToInt64(Database.Scalar(c, tx,
            "SELECT COALESCE(SUM(length(CAST(key AS BLOB)) + length(CAST(value AS BLOB))), 0) FROM player_data WHERE player_id = $id", ("$id", playerId)));
        Database.Exec(c, tx, "INSERT INTO record_sizes(player_id, bytes) VALUES ($id, $b)", ("$id", playerId), ("$b", measured));
        return measured;
    }

    private void WriteBoard(SqliteConnection c, SqliteTransaction tx, long playerId, BoardFigures b) =>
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
