using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>Figures the save upload carries for the leaderboards; null where the upload left one out.</summary>
internal sealed record BoardFigures(long? TotalPower, long? GeneralHighestPower, string? GeneralType, long? AvatarId, long? PvpPower)
{
    public bool Any => TotalPower is not null || GeneralHighestPower is not null || GeneralType is not null || AvatarId is not null || PvpPower is not null;
}

/// <summary>One validated save upload: deletions first, then upserts (raw JSON values), in the client's order.</summary>
internal sealed record SaveUpdate(IReadOnlyList<string> Deletes, IReadOnlyList<KeyValuePair<string, string>> Upserts, BoardFigures Board);

/// <summary>Players, their saved records and their leaderboard figures.</summary>
internal sealed class PlayerStore(Database db, ServerOptions options)
{
    /// <summary>Server-owned values of every record. The client adds them to the saved map and fails
    /// on a key present in both, so uploads never store these names.</summary>
    public static readonly IReadOnlySet<string> ServerKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "server_block_city", "server_user_nickname", "user_area_id",
    };

    public const int DeviceCertificate = 3;

    public async Task<long> FindOrCreateByDeviceAsync(string deviceId)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.WriteAsync((c, tx) =>
        {
            var existing = Database.Scalar(c, tx, "SELECT id FROM players WHERE device_id = $d", ("$d", deviceId));
            if (existing is not null)
                return Convert.ToInt64(existing);
            Database.Exec(c, tx,
                "INSERT INTO players(device_id, certificate_type, nickname, created_at) VALUES ($d, $t, '', $now)",
                ("$d", deviceId), ("$t", DeviceCertificate), ("$now", now));
            var id = Convert.ToInt64(Database.Scalar(c, tx, "SELECT last_insert_rowid()"));
            Database.Exec(c, tx, "UPDATE players SET nickname = $n WHERE id = $id", ("$n", "玩家" + id), ("$id", id));
            return id;
        }).ConfigureAwait(false);
    }

    public int? CertificateType(long playerId)
    {
        using var c = db.Connect();
        var v = Database.Scalar(c, null, "SELECT certificate_type FROM players WHERE id = $id", ("$id", playerId));
        return v is null ? null : Convert.ToInt32(v);
    }

    /// <summary>The saved record as (key, raw JSON value) in key order.</summary>
    public List<KeyValuePair<string, string>> ReadRecord(long playerId)
    {
        using var c = db.Connect();
        using var cmd = Database.Command(c, null, "SELECT key, value FROM player_data WHERE player_id = $id ORDER BY key", ("$id", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<KeyValuePair<string, string>>();
        while (r.Read())
            list.Add(new(r.GetString(0), r.GetString(1)));
        return list;
    }

    /// <summary>The server-only values of the player's record, all texts.</summary>
    public Dictionary<string, string> ServerValues(long playerId)
    {
        using var c = db.Connect();
        var nickname = Database.Scalar(c, null, "SELECT nickname FROM players WHERE id = $id", ("$id", playerId)) as string ?? "";
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["server_block_city"] = options.BlockedCities,
            ["server_user_nickname"] = nickname,
            ["user_area_id"] = options.AreaId,
        };
    }

    public Task ApplyAsync(long playerId, SaveUpdate update) => db.WriteAsync((c, tx) =>
    {
        foreach (var key in update.Deletes)
            Database.Exec(c, tx, "DELETE FROM player_data WHERE player_id = $id AND key = $k", ("$id", playerId), ("$k", key));
        foreach (var (key, value) in update.Upserts)
        {
            if (ServerKeys.Contains(key))
                continue;
            Database.Exec(c, tx,
                "INSERT INTO player_data(player_id, key, value) VALUES ($id, $k, $v) ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value",
                ("$id", playerId), ("$k", key), ("$v", value));
        }
        if (update.Board.Any)
            WriteBoard(c, tx, playerId, update.Board);
        return 0;
    });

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
    public BoardFigures? ReadBoard(long playerId)
    {
        using var c = db.Connect();
        using var cmd = Database.Command(c, null,
            "SELECT total_power, general_highest_power, general_type, user_avatar_id, pvp_power FROM players WHERE id = $id", ("$id", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        long? L(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        return new BoardFigures(L(0), L(1), r.IsDBNull(2) ? null : r.GetString(2), L(3), L(4));
    }
}
