using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>
/// The arena: each player's day counts, place, match list and challenges, the server's bots, and the seasons.
/// A place counts every player who unlocked the arena and every bot, highest score first, ties by who reached
/// the score first. Every change runs in the one writer, so a key is spent, settled and paid once.
/// </summary>
internal sealed partial class ArenaStore
{
    /// <summary>Dan score and gold for a win (the score by the opponent's place), gold for a loss.</summary>
    public const string LossReward = "1,100";
    public const int MaxKeyLength = 64, ListSize = 5, BoardSize = 100;
    public const int RefreshKind = 1, ChallengeKind = 2;
    private const long DayMs = 86_400_000, ChinaOffsetMs = 8 * 3_600_000;

    public static string WinReward(int gained) => "4," + gained.ToString(CultureInfo.InvariantCulture) + "|1,500";

    /// <summary>Score a win gains: 20, two more for each place the opponent stood above the player, two less for each below; 10 to 40.</summary>
    public static int WinScore(int selfPlace, int opponentPlace) => Math.Clamp(20 + 2 * (selfPlace - opponentPlace), 10, 40);

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS arena_players (
            entrant_id INTEGER PRIMARY KEY,
            is_bot INTEGER NOT NULL,
            ranked INTEGER NOT NULL,
            pvp_score INTEGER NOT NULL,
            score_at INTEGER NOT NULL,
            count_day INTEGER NOT NULL,
            flush_bought INTEGER NOT NULL,
            flush_spent INTEGER NOT NULL,
            challenge_bought INTEGER NOT NULL,
            challenge_spent INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS arena_players_place ON arena_players(ranked, pvp_score DESC, score_at, entrant_id);
        CREATE TABLE IF NOT EXISTS arena_bots (
            entrant_id INTEGER PRIMARY KEY,
            nickname TEXT NOT NULL,
            heroes TEXT NOT NULL,
            player_level INTEGER NOT NULL,
            power INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS arena_lists (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            season_id INTEGER NOT NULL,
            made_for INTEGER NOT NULL,
            valid INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS arena_list_windows (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            first_place INTEGER NOT NULL,
            last_place INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS arena_list_slots (
            player_id INTEGER NOT NULL REFERENCES players(id),
            gear_id INTEGER NOT NULL,
            opponent_id INTEGER NOT NULL,
            PRIMARY KEY (player_id, gear_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS arena_challenges (
            challenge_key TEXT PRIMARY KEY,
            challenger_id INTEGER NOT NULL REFERENCES players(id),
            opponent_id INTEGER NOT NULL,
            gear_id INTEGER NOT NULL,
            challenger_place INTEGER NOT NULL,
            opponent_place INTEGER NOT NULL,
            season_id INTEGER NOT NULL,
            issued_at INTEGER NOT NULL,
            started_at INTEGER,
            settled_at INTEGER,
            result_state INTEGER,
            reward TEXT
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS arena_challenges_opponent ON arena_challenges(opponent_id, issued_at);
        CREATE TABLE IF NOT EXISTS arena_seasons (
            season_id INTEGER PRIMARY KEY,
            started_at INTEGER NOT NULL,
            ends_at INTEGER NOT NULL,
            rolled_at INTEGER
        );
        CREATE TABLE IF NOT EXISTS arena_season_results (
            season_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            ranking INTEGER NOT NULL,
            pvp_score INTEGER NOT NULL,
            reward TEXT NOT NULL,
            claimed_at INTEGER,
            PRIMARY KEY (player_id, season_id)
        ) WITHOUT ROWID;
        """;

    private readonly Database _db;
    private readonly ServerOptions _options;
    // Swapped whole, so a reader never sees one season's id with another's end.
    private volatile Season _season = new(0, 0);

    private sealed record Season(long Id, long EndsAt);
    private readonly object _rolling = new();

    private ArenaStore(Database db, ServerOptions options)
    {
        _db = db;
        _options = options;
    }

    /// <summary>The arena of a database: the bots are written on first start, and the current season opened or rolled.</summary>
    public static ArenaStore Open(Database db, ServerOptions options)
    {
        var arena = new ArenaStore(db, options);
        var (id, ends) = db.WriteAsync((c, tx) =>
        {
            if (Convert.ToInt64(Database.Scalar(c, tx, "SELECT COUNT(*) FROM arena_bots")) == 0)
                foreach (var b in ArenaBots.All)
                {
                    var heroes = string.Join(";", b.Heroes.Select(h => FormattableString.Invariant($"{h.Hero}:{h.Grade},{h.Level}")));
                    Database.Exec(c, tx, "INSERT INTO arena_bots(entrant_id, nickname, heroes, player_level, power) VALUES ($id, $n, $h, $l, $p)",
                        ("$id", b.Id), ("$n", b.Nickname), ("$h", heroes), ("$l", b.PlayerLevel), ("$p", b.Power));
                    Database.Exec(c, tx, """
                        INSERT OR IGNORE INTO arena_players(entrant_id, is_bot, ranked, pvp_score, score_at, count_day, flush_bought, flush_spent, challenge_bought, challenge_spent)
                        VALUES ($id, 1, 1, $s, 0, 0, 0, 0, 0, 0)
                        """, ("$id", b.Id), ("$s", b.Score));
                }
            return arena.Roll(c, tx);
        }).GetAwaiter().GetResult();
        arena._season = new Season(id, ends);
        return arena;
    }

    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private static long ChinaDay(long ms) => (ms + ChinaOffsetMs) / DayMs;
    private static long ChinaMidnightAtOrAfter(long ms) => ((ms + ChinaOffsetMs + DayMs - 1) / DayMs) * DayMs - ChinaOffsetMs;

    // ---- seasons ----

    /// <summary>The current season's end in Unix seconds (a season already over reads as the one after it).</summary>
    public long SeasonFinishTime()
    {
        return NextEnd(_season.EndsAt, Now) / 1000;
    }

    private long SeasonLengthMs => Math.Max(DayMs, (long)_options.ArenaSeasonLength.TotalMilliseconds);

    private long NextEnd(long endsAt, long now)
    {
        while (endsAt <= now) endsAt = ChinaMidnightAtOrAfter(endsAt + SeasonLengthMs);
        return endsAt;
    }

    /// <summary>The current season; rolled first when its end has passed.</summary>
    private async Task<long> SeasonAsync()
    {
        var s = _season;
        if (s.EndsAt > Now) return s.Id;
        var rolled = await _db.WriteAsync(Roll).ConfigureAwait(false);
        lock (_rolling) if (rolled.Id > _season.Id) _season = new Season(rolled.Id, rolled.EndsAt);
        return rolled.Id;
    }

    /// <summary>
    /// Opens the first season, or ends the current one when its end has passed: each arena player's place and its
    /// season reward are recorded, players' scores go back to 0, and the next season ends at a China-time midnight.
    /// </summary>
    private (long Id, long EndsAt) Roll(SqliteConnection c, SqliteTransaction tx)
    {
        var now = Now;
        long id, ends;
        using (var r = Database.Command(c, tx, "SELECT season_id, ends_at FROM arena_seasons ORDER BY season_id DESC LIMIT 1").ExecuteReader())
        {
            if (!r.Read())
            {
                r.Close();
                ends = ChinaMidnightAtOrAfter(now + SeasonLengthMs);
                Database.Exec(c, tx, "INSERT INTO arena_seasons(season_id, started_at, ends_at) VALUES (1, $s, $e)", ("$s", now), ("$e", ends));
                return (1, ends);
            }
            (id, ends) = (r.GetInt64(0), r.GetInt64(1));
        }
        if (ends > now) return (id, ends);
        var places = new List<(long Player, long Score, int Place)>();
        using (var r = Database.Command(c, tx, "SELECT entrant_id, is_bot, pvp_score FROM arena_players WHERE ranked = 1 ORDER BY pvp_score DESC, score_at, entrant_id").ExecuteReader())
            for (int place = 1; r.Read(); place++)
                if (r.GetInt64(1) == 0) places.Add((r.GetInt64(0), r.GetInt64(2), place));
        foreach (var (player, score, place) in places)
            Database.Exec(c, tx, "INSERT OR IGNORE INTO arena_season_results(season_id, player_id, ranking, pvp_score, reward) VALUES ($s, $p, $r, $sc, $w)",
                ("$s", id), ("$p", player), ("$r", place), ("$sc", score), ("$w", SeasonReward(place)));
        Database.Exec(c, tx, "UPDATE arena_players SET pvp_score = 0, score_at = $t WHERE is_bot = 0", ("$t", ends));
        Database.Exec(c, tx, "UPDATE arena_seasons SET rolled_at = $now WHERE season_id = $s", ("$now", now), ("$s", id));
        var next = NextEnd(ends, now);
        Database.Exec(c, tx, "INSERT INTO arena_seasons(season_id, started_at, ends_at) VALUES ($id, $s, $e)", ("$id", id + 1), ("$s", ends), ("$e", next));
        return (id + 1, next);
    }

    private string SeasonReward(int place) =>
        _options.ArenaSeasonRewards.FirstOrDefault(r => place >= r.From && place <= r.To)?.Reward ?? "";

    /// <summary>The player's result of the last finished season, with whether it was claimed; null when the player had none.</summary>
    public async Task<(LeaderBoardRow Row, bool Claimed)?> SeasonResultAsync(long player)
    {
        var season = await SeasonAsync().ConfigureAwait(false);
        return _db.Read(c => Result(c, null, player, season - 1));
    }

    /// <summary>Claims the last finished season's reward: true for the one request that claimed it.</summary>
    public async Task<(LeaderBoardRow Row, bool Claimed)?> ClaimSeasonAsync(long player)
    {
        var season = await SeasonAsync().ConfigureAwait(false);
        var now = Now;
        return await _db.WriteAsync((c, tx) =>
        {
            bool claimed = Database.Exec(c, tx, "UPDATE arena_season_results SET claimed_at = $t WHERE season_id = $s AND player_id = $p AND claimed_at IS NULL",
                ("$t", now), ("$s", season - 1), ("$p", player)) > 0;
            return Result(c, tx, player, season - 1) is { } r ? (r.Row, !claimed) : ((LeaderBoardRow, bool)?)null;
        }).ConfigureAwait(false);
    }

    private static (LeaderBoardRow Row, bool Claimed)? Result(SqliteConnection c, SqliteTransaction? tx, long player, long season)
    {
        int ranking;
        long score;
        string reward;
        bool claimed;
        using (var r = Database.Command(c, tx, "SELECT ranking, pvp_score, reward, claimed_at FROM arena_season_results WHERE season_id = $s AND player_id = $p",
                   ("$s", season), ("$p", player)).ExecuteReader())
        {
            if (!r.Read()) return null;
            (ranking, score, reward, claimed) = (r.GetInt32(0), r.GetInt64(1), r.GetString(2), !r.IsDBNull(3));
        }
        var row = Row(c, tx, player, ranking) with { PvpScore = score, RewardData = reward };
        return (row, claimed);
    }

    // ---- places ----

    private static int Place(SqliteConnection c, SqliteTransaction? tx, long entrant)
    {
        long score, at;
        using (var r = Database.Command(c, tx, "SELECT ranked, pvp_score, score_at FROM arena_players WHERE entrant_id = $id", ("$id", entrant)).ExecuteReader())
        {
            if (!r.Read() || r.GetInt64(0) == 0) return 0;
            (score, at) = (r.GetInt64(1), r.GetInt64(2));
        }
        return 1 + Convert.ToInt32(Database.Scalar(c, tx, """
            SELECT COUNT(*) FROM arena_players WHERE ranked = 1
              AND (pvp_score > $s OR (pvp_score = $s AND (score_at < $t OR (score_at = $t AND entrant_id < $id))))
            """, ("$s", score), ("$t", at), ("$id", entrant)));
    }

    /// <summary>Entrants at the places from <paramref name="first"/> on, at most <paramref name="count"/>, as (id, is bot, place).</summary>
    private static List<(long Id, bool Bot, int Place)> Places(SqliteConnection c, SqliteTransaction? tx, int first, int count)
    {
        var list = new List<(long, bool, int)>();
        using var r = Database.Command(c, tx, "SELECT entrant_id, is_bot FROM arena_players WHERE ranked = 1 ORDER BY pvp_score DESC, score_at, entrant_id LIMIT $n OFFSET $o",
            ("$n", count), ("$o", Math.Max(0, first - 1))).ExecuteReader();
        for (int place = Math.Max(1, first); r.Read(); place++)
            list.Add((r.GetInt64(0), r.GetInt64(1) == 1, place));
        return list;
    }

    private static int RankedCount(SqliteConnection c, SqliteTransaction? tx) =>
        Convert.ToInt32(Database.Scalar(c, tx, "SELECT COUNT(*) FROM arena_players WHERE ranked = 1"));

    public int PlaceOf(long player) => _db.Read(c => Place(c, null, player));

    /// <summary>The arena board: the top rows and the caller's place (0 when not ranked).</summary>
    public (List<LeaderBoardRow> Rows, int Self) Board(long player) => _db.Read(c =>
        (Places(c, null, 1, BoardSize).Select(p => Row(c, null, p.Id, p.Place)).ToList(), Place(c, null, player)));

    /// <summary>An entrant's row: a player's figures from the last upload, a bot's from its table.</summary>
    private static LeaderBoardRow Row(SqliteConnection c, SqliteTransaction? tx, long entrant, int ranking, int gear = 0)
    {
        long score = Database.Scalar(c, tx, "SELECT pvp_score FROM arena_players WHERE entrant_id = $id", ("$id", entrant)) is { } s ? Convert.ToInt64(s) : 0;
        if (ArenaBots.IsBot(entrant))
        {
            var bot = Bot(c, tx, entrant);
            long lead = bot?.Heroes.FirstOrDefault()?.Id ?? 0;
            return new LeaderBoardRow(entrant, ranking, lead, lead, (bot?.Power ?? 0) / Math.Max(1, bot?.Heroes.Count ?? 1), bot?.Nickname ?? "",
                bot?.Power ?? 0, 0, 0, score, bot?.Power ?? 0, null, gear);
        }
        using var r = Database.Command(c, tx, "SELECT nickname, user_avatar_id, general_type, general_highest_power, total_power, pvp_power FROM players WHERE id = $id",
            ("$id", entrant)).ExecuteReader();
        if (!r.Read()) return new LeaderBoardRow(entrant, ranking, 0, 0, 0, "", 0, 0, 0, score, 0, null, gear);
        long L(int i) => r.IsDBNull(i) ? 0 : r.GetInt64(i);
        long type = !r.IsDBNull(2) && long.TryParse(r.GetString(2), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        var row = new LeaderBoardRow(entrant, ranking, L(1), type, L(3), r.GetString(0), L(4), 0, 0, score, L(5), null, gear);
        r.Close();
        var unify = Database.Scalar(c, tx, "SELECT value FROM player_data WHERE player_id = $p AND key = $k", ("$p", entrant), ("$k", UnifyLevelKey)) as string;
        return row with { UnifyCountryGameLevel = unify is null ? 0 : ArenaLineUps.Int(unify) ?? 0 };
    }

    /// <summary>The client's save key of the unify-country level, shown on the arena rows.</summary>
    public const string UnifyLevelKey = "UnifyCountryGameLevel";

    private sealed record BotRow(string Nickname, List<LineUpHero> Heroes, int PlayerLevel, long Power);

    private static BotRow? Bot(SqliteConnection c, SqliteTransaction? tx, long id)
    {
        using var r = Database.Command(c, tx, "SELECT nickname, heroes, player_level, power FROM arena_bots WHERE entrant_id = $id", ("$id", id)).ExecuteReader();
        if (!r.Read()) return null;
        var heroes = new List<LineUpHero>();
        foreach (var part in r.GetString(1).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (hero, level) = (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..]);
            heroes.Add(new LineUpHero(int.Parse(hero, CultureInfo.InvariantCulture), level, []));
        }
        return new BotRow(r.GetString(0), heroes, r.GetInt32(2), r.GetInt64(3));
    }

    // ---- counts ----

    /// <summary>A kind's counts today: free, spent, bought, and the player's place.</summary>
    public sealed record Counts(int Free, int Spent, int Bought, int SelfRanking);

    private int Free(int kind) => kind == RefreshKind ? _options.ArenaFreeRefreshes : _options.ArenaFreeChallenges;
    // A column name of our own (the kind is 1 or 2 by then): never text of the request, so the SQL holds no input.
    private static string Column(int kind, string what) => (kind == RefreshKind ? "flush_" : "challenge_") + what;

    public Counts CountsOf(long player, int kind)
    {
        var today = ChinaDay(Now);
        return _db.Read(c =>
        {
            int spent = 0, bought = 0;
            using (var r = Database.Command(c, null, "SELECT count_day, flush_bought, flush_spent, challenge_bought, challenge_spent FROM arena_players WHERE entrant_id = $id",
                       ("$id", player)).ExecuteReader())
                if (r.Read() && r.GetInt64(0) == today)
                    (bought, spent) = kind == RefreshKind ? (r.GetInt32(1), r.GetInt32(2)) : (r.GetInt32(3), r.GetInt32(4));
            return new Counts(Free(kind), spent, bought, Place(c, null, player));
        });
    }

    /// <summary>The player's arena row, made on first need; the day's counts start again after China-time midnight.</summary>
    private void Touch(SqliteConnection c, SqliteTransaction tx, long player, long now)
    {
        Database.Exec(c, tx, """
            INSERT INTO arena_players(entrant_id, is_bot, ranked, pvp_score, score_at, count_day, flush_bought, flush_spent, challenge_bought, challenge_spent)
            VALUES ($id, 0, 0, 0, $now, $day, 0, 0, 0, 0)
            ON CONFLICT(entrant_id) DO UPDATE SET count_day = $day, flush_bought = 0, flush_spent = 0, challenge_bought = 0, challenge_spent = 0
            WHERE count_day <> $day
            """, ("$id", player), ("$now", now), ("$day", ChinaDay(now)));
    }

    public Task UnlockAsync(long player)
    {
        var now = Now;
        return _db.WriteAsync((c, tx) =>
        {
            Touch(c, tx, player, now);
            // The score counts from the unlock: a newcomer ranks below those who reached 0 before.
            return Database.Exec(c, tx, "UPDATE arena_players SET ranked = 1, score_at = $now WHERE entrant_id = $id AND ranked = 0", ("$now", now), ("$id", player));
        });
    }

    public Task BuyAsync(long player, int kind)
    {
        var now = Now;
        var column = Column(kind, "bought");
        return _db.WriteAsync((c, tx) =>
        {
            Touch(c, tx, player, now);
            return Database.Exec(c, tx, $"UPDATE arena_players SET {column} = {column} + 1 WHERE entrant_id = $id", ("$id", player));
        });
    }

    /// <summary>Spends one use of the kind when one is left; false when none is.</summary>
    private bool Spend(SqliteConnection c, SqliteTransaction tx, long player, int kind, long now)
    {
        Touch(c, tx, player, now);
        string spent = Column(kind, "spent"), bought = Column(kind, "bought");
        return Database.Exec(c, tx, $"UPDATE arena_players SET {spent} = {spent} + 1 WHERE entrant_id = $id AND {spent} < {bought} + $free",
            ("$id", player), ("$free", Free(kind))) > 0;
    }

    /// <summary>Spends a refresh: the current list is then made again at the next look.</summary>
    public Task<bool> SpendRefreshAsync(long player)
    {
        var now = Now;
        return _db.WriteAsync((c, tx) =>
        {
            if (!Spend(c, tx, player, RefreshKind, now)) return false;
            Database.Exec(c, tx, "UPDATE arena_lists SET valid = 0 WHERE player_id = $p", ("$p", player));
            return true;
        });
    }

    // ---- match list ----

    /// <summary>The caller's list: null when the one kept for <paramref name="ranking"/> still holds, else a new one.</summary>
    public async Task<(List<LeaderBoardRow>? Rows, int Self)> MatchListAsync(long player, int ranking)
    {
        var season = await SeasonAsync().ConfigureAwait(false);
        var now = Now;
        return await _db.WriteAsync((c, tx) =>
        {
            Touch(c, tx, player, now);
            int self = Place(c, tx, player);
            // A list kept from before lists had windows is made again, so every list the check may write into has one.
            using (var r = Database.Command(c, tx, """
                       SELECT l.season_id, l.made_for, l.valid FROM arena_lists l JOIN arena_list_windows w ON w.player_id = l.player_id
                       WHERE l.player_id = $p
                       """, ("$p", player)).ExecuteReader())
                if (r.Read() && r.GetInt64(0) == season && r.GetInt64(2) == 1 && r.GetInt32(1) == ranking && ranking == self && ranking >= 0)
                    return ((List<LeaderBoardRow>?)null, self);
            var (picked, windowFirst, windowLast) = Pick(c, tx, player, self);
            Database.Exec(c, tx, "DELETE FROM arena_list_slots WHERE player_id = $p", ("$p", player));
            var rows = new List<LeaderBoardRow>();
            for (int gear = 1; gear <= picked.Count; gear++)
            {
                Database.Exec(c, tx, "INSERT INTO arena_list_slots(player_id, gear_id, opponent_id) VALUES ($p, $g, $o)", ("$p", player), ("$g", gear), ("$o", picked[gear - 1].Id));
                rows.Add(Row(c, tx, picked[gear - 1].Id, picked[gear - 1].Place, gear));
            }
            Database.Exec(c, tx, """
                INSERT INTO arena_lists(player_id, season_id, made_for, valid) VALUES ($p, $s, $m, 1)
                ON CONFLICT(player_id) DO UPDATE SET season_id = $s, made_for = $m, valid = 1
                """, ("$p", player), ("$s", season), ("$m", self));
            Database.Exec(c, tx, """
                INSERT INTO arena_list_windows(player_id, first_place, last_place) VALUES ($p, $f, $l)
                ON CONFLICT(player_id) DO UPDATE SET first_place = $f, last_place = $l
                """, ("$p", player), ("$f", windowFirst), ("$l", windowLast));
            return (rows, self);
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Five opponents from the places around and above the player's: other players with a stored line-up first,
    /// bots to fill; the window widens until five are found or nobody is left. Ordered by place, best first; with the
    /// window's first and last place, which bound whom the opponent check may list later.
    /// </summary>
    private static (List<(long Id, int Place)> Picked, int First, int Last) Pick(SqliteConnection c, SqliteTransaction tx, long player, int self)
    {
        int total = RankedCount(c, tx);
        int at = self > 0 ? self : total + 1;
        for (int above = 10, below = 3; ; above *= 3, below *= 3)
        {
            int first = Math.Max(1, at - above);
            var window = Places(c, tx, first, at + below - first + 1).Where(p => p.Id != player).ToList();
            var players = window.Where(p => !p.Bot && ArenaLineUps.HeroIds(c, tx, p.Id).Count > 0).ToList();
            var bots = window.Where(p => p.Bot).ToList();
            if (players.Count + bots.Count >= ListSize || (first == 1 && at + below >= total))
            {
                var chosen = Shuffled(players).Take(ListSize).Concat(Shuffled(bots)).Take(ListSize);
                return (chosen.OrderBy(p => p.Place).Select(p => (p.Id, p.Place)).ToList(), first, at + below);
            }
        }
    }

    private static List<T> Shuffled<T>(List<T> list)
    {
        var copy = list.ToList();
        RandomNumberGenerator.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(copy));
        return copy;
    }

    // ---- opponent check and challenge ----

    public enum CheckResult { Ok, Changed, Busy, Nobody }

    /// <summary>
    /// Whether the entrant at <paramref name="ranking"/> is still <paramref name="opponent"/> and free. When the place
    /// changed hands, the caller's list takes the new holder in the slot that held the old one, only when the place lies
    /// in the window the list was drawn from and the holder is not the caller (else the row carries slot 0).
    /// </summary>
    public async Task<(CheckResult Result, LeaderBoardRow? Row)> CheckAsync(long player, int ranking, long opponent)
    {
        await SeasonAsync().ConfigureAwait(false);
        var now = Now;
        return await _db.WriteAsync((c, tx) =>
        {
            var at = Places(c, tx, ranking, 1);
            if (at.Count == 0) return (CheckResult.Nobody, (LeaderBoardRow?)null);
            var holder = at[0].Id;
            int gear = SlotOf(c, tx, player, opponent);
            if (holder != opponent)
            {
                bool listed = gear > 0 && holder != player && InWindow(c, tx, player, ranking);
                if (listed)
                    Database.Exec(c, tx, "UPDATE arena_list_slots SET opponent_id = $h WHERE player_id = $p AND gear_id = $g", ("$h", holder), ("$p", player), ("$g", gear));
                return (CheckResult.Changed, Row(c, tx, holder, ranking, listed ? gear : 0));
            }
            bool busy = Database.Scalar(c, tx, """
                SELECT 1 FROM arena_challenges WHERE opponent_id = $o AND challenger_id <> $p AND settled_at IS NULL AND issued_at > $since LIMIT 1
                """, ("$o", opponent), ("$p", player), ("$since", now - KeyLifetimeMs)) is not null;
            return (busy ? CheckResult.Busy : CheckResult.Ok, Row(c, tx, holder, ranking, gear));
        }).ConfigureAwait(false);
    }

    /// <summary>The slot of the caller's list that holds the entrant, 0 when none does.</summary>
    private static int SlotOf(SqliteConnection c, SqliteTransaction tx, long player, long entrant) =>
        Database.Scalar(c, tx, "SELECT gear_id FROM arena_list_slots WHERE player_id = $p AND opponent_id = $o", ("$p", player), ("$o", entrant)) is { } g
            ? Convert.ToInt32(g) : 0;

    private static bool InWindow(SqliteConnection c, SqliteTransaction tx, long player, int place) =>
        Database.Scalar(c, tx, "SELECT 1 FROM arena_list_windows WHERE player_id = $p AND first_place <= $r AND last_place >= $r",
            ("$p", player), ("$r", place)) is not null;

    private long KeyLifetimeMs => (long)_options.ArenaKeyLifetime.TotalMilliseconds;

    public sealed record Challenge(string Key, string Nickname, LineUp LineUp, long Score, long Power);

    public enum ChallengeRefusal { None, NoSuchOpponent, SeasonOver }

    /// <summary>
    /// Issues a key for the opponent at that slot of the caller's current list (of this season, no refresh spent since),
    /// with the opponent's battle data.
    /// </summary>
    public async Task<(ChallengeRefusal Refusal, Challenge? Challenge)> ChallengeAsync(long player, long opponent, int gear)
    {
        var season = await SeasonAsync().ConfigureAwait(false);
        var now = Now;
        var key = NewKey();
        return await _db.WriteAsync((c, tx) =>
        {
            long listSeason;
            using (var r = Database.Command(c, tx, """
                       SELECT l.season_id FROM arena_list_slots s JOIN arena_lists l ON l.player_id = s.player_id
                       WHERE s.player_id = $p AND s.gear_id = $g AND s.opponent_id = $o AND s.opponent_id <> $p AND l.valid = 1
                       """, ("$p", player), ("$g", gear), ("$o", opponent)).ExecuteReader())
            {
                if (!r.Read()) return (ChallengeRefusal.NoSuchOpponent, (Challenge?)null);
                listSeason = r.GetInt64(0);
            }
            if (listSeason != season) return (ChallengeRefusal.SeasonOver, null);
            int self = Place(c, tx, player), theirs = Place(c, tx, opponent);
            if (self == 0) self = RankedCount(c, tx) + 1;
            Database.Exec(c, tx, """
                INSERT INTO arena_challenges(challenge_key, challenger_id, opponent_id, gear_id, challenger_place, opponent_place, season_id, issued_at)
                VALUES ($k, $p, $o, $g, $sp, $op, $s, $now)
                """, ("$k", key), ("$p", player), ("$o", opponent), ("$g", gear), ("$sp", self), ("$op", theirs), ("$s", season), ("$now", now));
            var row = Row(c, tx, opponent, theirs);
            LineUp lineUp;
            if (ArenaBots.IsBot(opponent))
            {
                var bot = Bot(c, tx, opponent);
                lineUp = new LineUp(bot?.Heroes ?? [], [], bot?.PlayerLevel ?? 1);
            }
            else lineUp = ArenaLineUps.Read(c, tx, opponent);
            return (ChallengeRefusal.None, new Challenge(key, row.Nickname, lineUp, row.PvpScore, row.PvpPower));
        }).ConfigureAwait(false);
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex KeyPattern();

    /// <summary>A form's challenge key: 1 to 64 letters, digits, "_" or "-"; anything else is a 405 naming the field.</summary>
    public static string ReadKey(string key) =>
        key.Length == 0 || key.Length > MaxKeyLength || !KeyPattern().IsMatch(key) ? throw RequestError.Malformed("challenge_key", "challenge_key") : key;

    /// <summary>The form's challenge key and result ("1" a win, "2" a loss); anything else is a 405 naming the field.</summary>
    public static (string key, bool win) ReadSettlement(string key, string state) => (ReadKey(key), state switch
    {
        "1" => true,
        "2" => false,
        _ => throw RequestError.Malformed("result_state", "result_state"),
    });

    public enum KeyState { Fresh, Repeated, Unknown, SeasonOver, NoUseLeft }

    private sealed record Issued(long Season, long IssuedAt, bool Started, bool Settled, int? Result, string? Reward, int SelfPlace, int OpponentPlace, long Opponent);

    private static Issued? FindKey(SqliteConnection c, SqliteTransaction tx, long player, string key)
    {
        using var r = Database.Command(c, tx, """
            SELECT season_id, issued_at, started_at, settled_at, result_state, reward, challenger_place, opponent_place, opponent_id
            FROM arena_challenges WHERE challenge_key = $k AND challenger_id = $p
            """, ("$k", key), ("$p", player)).ExecuteReader();
        if (!r.Read()) return null;
        return new Issued(r.GetInt64(0), r.GetInt64(1), !r.IsDBNull(2), !r.IsDBNull(3), r.IsDBNull(4) ? null : r.GetInt32(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.GetInt32(6), r.GetInt32(7), r.GetInt64(8));
    }

    /// <summary>Why a key cannot go on, or null when it may: only the caller's own, of the current season, not expired.</summary>
    private KeyState? Refuse(Issued? issued, long season, long now) =>
        issued is null ? KeyState.Unknown
        : issued.Season != season ? KeyState.SeasonOver
        : now - issued.IssuedAt > KeyLifetimeMs ? KeyState.Unknown
        : null;

    /// <summary>The fight's start: spends one challenge for the key, once.</summary>
    public async Task<KeyState> StartAsync(long player, string key)
    {
        var season = await SeasonAsync().ConfigureAwait(false);
        var now = Now;
        return await _db.WriteAsync((c, tx) =>
        {
            var issued = FindKey(c, tx, player, key);
            if (issued is { Started: true }) return KeyState.Repeated;
            if (Refuse(issued, season, now) is { } refused) return refused;
            if (!Spend(c, tx, player, ChallengeKind, now)) return KeyState.NoUseLeft;
            Database.Exec(c, tx, "UPDATE arena_challenges SET started_at = $t WHERE challenge_key = $k", ("$t", now), ("$k", key));
            return KeyState.Fresh;
        }).ConfigureAwait(false);
    }

    /// <summary>A settlement's outcome: its stored result and reward, and the caller's place after it.</summary>
    public sealed record Settlement(KeyState State, bool Win, string Reward, int SelfRanking);

    /// <summary>
    /// Settles the caller's key once: a win pays the score the opponent's place gives. A key whose start never
    /// arrived spends its challenge here. Asked again, answers the stored settlement as a repeat, paying nothing.
    /// </summary>
    public async Task<Settlement> SettleAsync(long player, string key, bool win)
    {
        var season = await SeasonAsync().ConfigureAwait(false);
        var now = Now;
        return await _db.WriteAsync((c, tx) =>
        {
            var issued = FindKey(c, tx, player, key);
            if (issued is { Settled: true })
                return new Settlement(KeyState.Repeated, issued.Result == 1, issued.Reward ?? "", Place(c, tx, player));
            if (Refuse(issued, season, now) is { } refused)
                return new Settlement(refused, false, "", 0);
            if (!issued!.Started && !Spend(c, tx, player, ChallengeKind, now))
                return new Settlement(KeyState.NoUseLeft, false, "", 0);
            int gained = WinScore(issued.SelfPlace, issued.OpponentPlace);
            var reward = win ? WinReward(gained) : LossReward;
            Database.Exec(c, tx, "UPDATE arena_challenges SET started_at = COALESCE(started_at, $t), settled_at = $t, result_state = $r, reward = $w WHERE challenge_key = $k",
                ("$t", now), ("$r", win ? 1 : 2), ("$w", reward), ("$k", key));
            if (win)
                Database.Exec(c, tx, "UPDATE arena_players SET pvp_score = pvp_score + $g, score_at = $t WHERE entrant_id = $p", ("$g", gained), ("$t", now), ("$p", player));
            return new Settlement(KeyState.Fresh, win, reward, Place(c, tx, player));
        }).ConfigureAwait(false);
    }
}
