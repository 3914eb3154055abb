using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>
/// One row of a leaderboard as the client reads it (its leaderboard row record, also the arena's opponent record),
/// written member by member in the client's order. Every board, the arena's included, writes its rows through here.
/// </summary>
internal sealed record LeaderBoardRow(
    long Id,
    int Ranking,
    long AvatarId,
    long GeneralType,
    long GeneralHighestPower,
    string Nickname,
    long TotalPower,
    long GameLevel,
    long UnifyCountryGameLevel,
    long PvpScore,
    long PvpPower,
    string? RewardData = null,
    int GearId = 0)
{
    /// <summary>
    /// The player figures of a row, for a query that joins <c>players p</c> with <c>board_progress g</c> (left join)
    /// and binds <c>$today</c> (<see cref="LeaderBoardStore.ChinaDay"/>): columns in the order <see cref="Read"/> takes.
    /// </summary>
    public const string FigureColumns = """
        p.id, COALESCE(p.user_avatar_id, 0), p.general_type, COALESCE(p.general_highest_power, 0), p.nickname,
        COALESCE(p.total_power, 0),
        CASE WHEN g.day = $today THEN COALESCE(MAX(0, g.main_level - g.day_base_level), 0) ELSE 0 END,
        COALESCE(g.unify_level, 1),
        COALESCE(p.pvp_power, 0)
        """;

    public const int FigureColumnCount = 9;

    /// <summary>The row of <see cref="FigureColumns"/> starting at column <paramref name="at"/>; the arena adds its score.</summary>
    public static LeaderBoardRow Read(SqliteDataReader r, int ranking, long pvpScore = 0, int at = 0) => new(
        r.GetInt64(at), ranking, r.GetInt64(at + 1), HeroId(r.IsDBNull(at + 2) ? null : r.GetString(at + 2)), r.GetInt64(at + 3),
        r.GetString(at + 4), r.GetInt64(at + 5), r.GetInt64(at + 6), r.GetInt64(at + 7), pvpScore, r.GetInt64(at + 8));

    // The upload carries the strongest hero's id as text; a text that is no id shows no hero.
    private static long HeroId(string? text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("id", Id.ToString(CultureInfo.InvariantCulture));
        w.WriteNumber("ranking", Ranking);
        w.WriteNumber("user_avatar_id", Int(AvatarId));
        w.WriteNumber("general_type", Int(GeneralType));
        w.WriteNumber("general_highest_power", Int(GeneralHighestPower));
        w.WriteString("server_user_nickname", Nickname);
        w.WriteNumber("total_power", Int(TotalPower));
        w.WriteNumber("game_level", Int(GameLevel));
        w.WriteNumber("unify_country_game_level", Int(UnifyCountryGameLevel));
        w.WriteBoolean("isPlayer", false);
        w.WriteNumber("pvp_score", Int(PvpScore));
        w.WriteNumber("pvp_power", Int(PvpPower));
        if (RewardData is null) w.WriteNull("reward_data");
        else w.WriteString("reward_data", RewardData);
        w.WriteNumber("gear_id", GearId);
        w.WriteEndObject();
    }

    // The client reads 32-bit members; an uploaded figure past that shows as the largest it can read.
    private static int Int(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
