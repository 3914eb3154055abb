using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>The four figure boards; the arena's score board is the arena's own.</summary>
internal enum LeaderBoard
{
    TotalPower,
    HeroPower,
    DailyMainLevel,
    UnifyLevel,
}

/// <summary>
/// The leaderboards: who unlocked them, when each player reached each figure (ties go to who reached it first),
/// the main level at the start of each China-time day (the daily board ranks the levels gained since), and nicknames.
/// Figures come from the save uploads: the power columns of <c>players</c> and the level keys of the record.
/// </summary>
internal sealed class LeaderBoardStore(Database db, ServerOptions options)
{
    /// <summary>The client's save keys of the main level and the unify-country level.</summary>
    public const string MainLevelKey = "GameLevel", UnifyLevelKey = "UnifyCountryGameLevel";

    public const int TopRows = 100;
    public const int MaxNameLength = 12;

    // "seq" columns order events: one counter for all, so "who reached it first" holds within one millisecond too.
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS board_unlocks (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            seq INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS board_progress (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            total_power_seq INTEGER,
            hero_power_seq INTEGER,
            unify_level INTEGER,
            unify_level_seq INTEGER,
            main_level INTEGER,
            day INTEGER,
            day_base_level INTEGER,
            daily_seq INTEGER
        );
        CREATE TABLE IF NOT EXISTS board_sequence (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            next INTEGER NOT NULL
        );
        """;

    private static readonly TimeSpan ChinaOffset = TimeSpan.FromHours(8);

    /// <summary>The China-time calendar day (UTC+8) of an instant, as days since 1970-01-01.</summary>
    public static long ChinaDay(DateTimeOffset at) => (long)Math.Floor((at.ToUnixTimeMilliseconds() + ChinaOffset.TotalMilliseconds) / 86_400_000d);

    private static long NextSeq(SqliteConnection c, SqliteTransaction tx)
    {
        using var s = Statement.Of(c, "INSERT INTO board_sequence(id, next) VALUES (1, 1) ON CONFLICT(id) DO UPDATE SET next = next + 1 RETURNING next");
        var next = s.Step() ? s.Int64(0) : null;
        while (s.Step()) { }
        return next ?? throw new InvalidOperationException("序号没有返回");
    }

    /// <summary>Puts the player on the boards; unlocking again changes nothing.</summary>
    public Task UnlockAsync(long player) => db.WriteAsync((c, tx) =>
    {
        if (Database.Scalar(c, tx, "SELECT 1 FROM board_unlocks WHERE player_id = $p", ("$p", player)) is null)
            Database.Exec(c, tx, "INSERT INTO board_unlocks(player_id, seq) VALUES ($p, $s)", ("$p", player), ("$s", NextSeq(c, tx)));
        return 0;
    });

    /// <summary>The board figures a player held before an upload, to tell afterwards which ones it changed.</summary>
    internal readonly record struct Before(long? TotalPower, long? HeroPower, long? MainLevel);

    internal static Before Snapshot(SqliteConnection c, SqliteTransaction tx, long player)
    {
        using var r = Database.Command(c, tx, "SELECT total_power, general_highest_power FROM players WHERE id = $id", ("$id", player)).ExecuteReader();
        long? total = null, hero = null;
        if (r.Read())
            (total, hero) = (r.IsDBNull(0) ? null : r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1));
        r.Close();
        return new Before(total, hero, Level(c, tx, player, MainLevelKey));
    }

    /// <summary>
    /// After an upload, in its savepoint: stamps the figures it changed, and at the day's first upload takes the
    /// main level the record held before it as the day's base, so levels passed in that upload count for the day.
    /// <paramref name="figuresAfter"/>: the figures after the upload when the caller knows them; read again otherwise.
    /// </summary>
    internal static void AfterUpload(SqliteConnection c, SqliteTransaction tx, long player, Before before, DateTimeOffset now, Before? figuresAfter = null)
    {
        var after = figuresAfter ?? Snapshot(c, tx, player);

        // The stamps and the record's unify level in one statement (one row, the stamps null before the first).
        Progress progress;
        long? unify;
        using (var r = Statement.Of(c, """
                   SELECT b.total_power_seq, b.hero_power_seq, b.unify_level, b.unify_level_seq, b.main_level, b.day, b.day_base_level, b.daily_seq,
                       (SELECT value FROM player_data WHERE player_id = ?1 AND key = ?2)
                   FROM (SELECT 1) LEFT JOIN board_progress b ON b.player_id = ?1
                   """).Bind(1, player).Bind(2, UnifyLevelKey))
        {
            r.Step();
            progress = Progress.Read(r, 0);
            unify = ParseLevel(r.Text(8));
        }
        if (Advance(ref progress, before, after, unify, ChinaDay(now), () => NextSeq(c, tx)))
            progress.Bind(Statement.Of(c, ProgressWrite), 1, player).Run();
    }

    /// <summary>A player's row of <c>board_progress</c>: when each figure was reached and the day's base level.</summary>
    internal record struct Progress(long? TotalSeq, long? HeroSeq, long? UnifyLevel, long? UnifySeq, long? MainLevel, long? Day, long? BaseLevel, long? DailySeq)
    {
        /// <summary>The eight columns from <paramref name="first"/> on (all null for a player without a row).</summary>
        public static Progress Read(Statement r, int first) => new(r.Int64(first), r.Int64(first + 1), r.Int64(first + 2), r.Int64(first + 3),
            r.Int64(first + 4), r.Int64(first + 5), r.Int64(first + 6), r.Int64(first + 7));

        /// <summary>Binds the player at <paramref name="at"/> and the eight columns after it, in the table's order.</summary>
        public Statement Bind(Statement s, int at, long player) => s.Bind(at, player).Bind(at + 1, TotalSeq).Bind(at + 2, HeroSeq).Bind(at + 3, UnifyLevel)
            .Bind(at + 4, UnifySeq).Bind(at + 5, MainLevel).Bind(at + 6, Day).Bind(at + 7, BaseLevel).Bind(at + 8, DailySeq);
    }

    internal const string ProgressColumns = "player_id, total_power_seq, hero_power_seq, unify_level, unify_level_seq, main_level, day, day_base_level, daily_seq";

    internal const string ProgressOnConflict = """
        ON CONFLICT(player_id) DO UPDATE SET
            total_power_seq = excluded.total_power_seq, hero_power_seq = excluded.hero_power_seq,
            unify_level = excluded.unify_level, unify_level_seq = excluded.unify_level_seq,
            main_level = excluded.main_level, day = excluded.day, day_base_level = excluded.day_base_level, daily_seq = excluded.daily_seq
        """;

    private const string ProgressWrite = "INSERT INTO board_progress(" + ProgressColumns + ") VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9) " + ProgressOnConflict;

    /// <summary>
    /// Stamps (from <paramref name="nextSeq"/>, in the order total, hero, unify, daily) the figures an upload changed
    /// and moves the day's base and the main level; true when the row changed.
    /// </summary>
    internal static bool Advance(ref Progress p, Before before, Before after, long? unify, long today, Func<long> nextSeq)
    {
        bool changed = false;
        long Stamp() { changed = true; return nextSeq(); }
        if (after.TotalPower != before.TotalPower) p.TotalSeq = Stamp();
        if (after.HeroPower != before.HeroPower) p.HeroSeq = Stamp();
        if (unify != p.UnifyLevel)
        {
            p.UnifyLevel = unify;
            p.UnifySeq = Stamp();
        }
        long oldGain = p.Day == today ? Gain(p.BaseLevel, p.MainLevel) : 0;
        if (p.Day != today || p.BaseLevel is null)
        {
            // A record that held no level yet takes this upload's as its base: a first upload gains nothing.
            var start = (today, before.MainLevel ?? after.MainLevel);
            if (start != (p.Day, p.BaseLevel))
            {
                (p.Day, p.BaseLevel) = start;
                changed = true;
            }
        }
        if (p.MainLevel != after.MainLevel)
        {
            p.MainLevel = after.MainLevel;
            changed = true;
        }
        if (Gain(p.BaseLevel, p.MainLevel) != oldGain) p.DailySeq = Stamp();
        return changed;
    }

    private static long Gain(long? baseLevel, long? level) => baseLevel is { } b && level is { } l ? Math.Max(0, l - b) : 0;

    /// <summary>A level key of the record as the client reads it (an integer, or a text holding one); null when absent or unreadable.</summary>
    private static long? Level(SqliteConnection c, SqliteTransaction tx, long player, string key) =>
        ParseLevel(Database.Scalar(c, tx, "SELECT value FROM player_data WHERE player_id = $p AND key = $k", ("$p", player), ("$k", key)) as string);

    /// <summary>The same read from the stored raw JSON value.</summary>
    internal static long? ParseLevel(string? raw)
    {
        if (raw is null)
            return null;
        using var doc = JsonDocument.Parse(raw);
        var v = doc.RootElement;
        return v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt32(out var n) => n,
            JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
            _ => null,
        };
    }

    // Board order: the figure, highest first; then who reached it first; then who unlocked first (unique, so the
    // order is total). The top rows are a sort cut at 100 and a place below them one count, never a sort of everyone.
    private sealed record RankSql(string Top, string Mine, string Ahead)
    {
        private const string From = """
            FROM board_unlocks u
            JOIN players p ON p.id = u.player_id
            LEFT JOIN board_progress g ON g.player_id = p.id
            LEFT JOIN arena_players a ON a.entrant_id = p.id AND a.is_bot = 0
            """;

        public static RankSql For(string figure, string reached) => new(
            $"SELECT {LeaderBoardRow.FigureColumns}, COALESCE(a.pvp_score, 0) {From} ORDER BY {figure} DESC, COALESCE({reached}, 0), u.seq LIMIT $top",
            $"SELECT {figure}, COALESCE({reached}, 0), u.seq {From} WHERE u.player_id = $me",
            $"SELECT COUNT(*) {From} WHERE ({figure}, -COALESCE({reached}, 0), -u.seq) > ($f, $r, $s)");
    }

    private const string DailyGain = "CASE WHEN g.day = $today THEN COALESCE(MAX(0, g.main_level - g.day_base_level), 0) ELSE 0 END";

    private static readonly Dictionary<LeaderBoard, RankSql> Ranks = new()
    {
        [LeaderBoard.TotalPower] = RankSql.For("COALESCE(p.total_power, 0)", "g.total_power_seq"),
        [LeaderBoard.HeroPower] = RankSql.For("COALESCE(p.general_highest_power, 0)", "g.hero_power_seq"),
        [LeaderBoard.DailyMainLevel] = RankSql.For(DailyGain, $"CASE WHEN {DailyGain} > 0 THEN g.daily_seq ELSE 0 END"),
        [LeaderBoard.UnifyLevel] = RankSql.For("COALESCE(g.unify_level, 1)", "g.unify_level_seq"),
    };

    /// <summary>The board's top rows and the player's place on it (0 when the player has not unlocked the boards).</summary>
    public (List<LeaderBoardRow> Rows, int SelfRanking) Board(LeaderBoard board, long player)
    {
        var today = ChinaDay(options.Clock.GetUtcNow());
        var sql = Ranks[board];
        return db.Read(c =>
        {
            // One snapshot for the rows and the place, so an upload between them cannot set the two apart.
            using var tx = c.BeginTransaction(deferred: true);
            var rows = new List<LeaderBoardRow>(TopRows);
            using (var r = Database.Command(c, tx, sql.Top, ("$today", today), ("$top", TopRows)).ExecuteReader())
                while (r.Read())
                    rows.Add(LeaderBoardRow.Read(r, rows.Count + 1, pvpScore: r.GetInt64(LeaderBoardRow.FigureColumnCount)));
            int self = rows.FindIndex(row => row.Id == player) + 1;
            if (self == 0)
            {
                using var mine = Database.Command(c, tx, sql.Mine, ("$today", today), ("$me", player)).ExecuteReader();
                if (mine.Read())
                {
                    var (f, reached, seq) = (mine.GetInt64(0), mine.GetInt64(1), mine.GetInt64(2));
                    mine.Close();
                    self = 1 + Convert.ToInt32(Database.Scalar(c, tx, sql.Ahead, ("$today", today), ("$f", f), ("$r", -reached), ("$s", -seq)));
                }
            }
            tx.Commit();
            return (rows, self);
        });
    }

    /// <summary>The nickname as it is stored, or the Chinese reason it is refused.</summary>
    public static (string? Name, string? Refusal) CheckName(string text)
    {
        var name = text.Trim();
        if (name.Length == 0)
            return (null, "昵称不能为空");
        // Counted in characters as the player sees them typed, not UTF-16 units (an emoji is one).
        if (name.EnumerateRunes().Count() > MaxNameLength)
            return (null, $"昵称不能超过{MaxNameLength}个字");
        if (name.EnumerateRunes().Any(Rune.IsControl))
            return (null, "昵称不能包含控制字符");
        if (HasHiddenFormat(name))
            return (null, "昵称不能包含不可见字符");
        return (name, null);
    }

    /// <summary>
    /// Format characters (bidirectional overrides and isolates, zero-width spaces and joiners, the byte-order mark)
    /// change how a name reads on the boards without showing; only a joiner inside an emoji sequence is kept.
    /// </summary>
    static bool HasHiddenFormat(string name)
    {
        var runes = name.EnumerateRunes().ToArray();
        for (int i = 0; i < runes.Length; i++)
        {
            if (Rune.GetUnicodeCategory(runes[i]) != UnicodeCategory.Format)
                continue;
            bool emojiJoiner = runes[i].Value == 0x200D && i > 0 && i < runes.Length - 1 && EmojiPart(runes[i - 1]) && EmojiPart(runes[i + 1]);
            if (!emojiJoiner)
                return true;
        }
        return false;
    }

    static bool EmojiPart(Rune r) =>
        r.Value == 0xFE0F || Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;

    public Task RenameAsync(long player, string name) =>
        db.WriteAsync((c, tx) => Database.Exec(c, tx, "UPDATE players SET nickname = $n WHERE id = $id", ("$n", name), ("$id", player)));
}
