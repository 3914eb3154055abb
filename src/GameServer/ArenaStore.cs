using System.Text.RegularExpressions;

namespace GameServer;

/// <summary>
/// The arena's fight settlements: each challenge key settles once per player and keeps its result and reward, so a
/// client that lost the reply and asks again is told the fight was settled already, with what was settled.
/// </summary>
internal sealed partial class ArenaStore(Database db, ServerOptions options)
{
    /// <summary>Rewards in the client's reward text: dan score and gold for a win, gold for a loss.</summary>
    public const string WinReward = "4,20|1,500", LossReward = "1,100";
    public const int MaxKeyLength = 64;

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex KeyPattern();

    /// <summary>The form's challenge key and result ("1" a win, "2" a loss); anything else is a 405 naming the field.</summary>
    public static (string key, bool win) ReadSettlement(string key, string state)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength || !KeyPattern().IsMatch(key))
            throw RequestError.Malformed("challenge_key", "challenge_key");
        return state switch
        {
            "1" => (key, true),
            "2" => (key, false),
            _ => throw RequestError.Malformed("result_state", "result_state"),
        };
    }

    /// <summary>A fight's settlement: its stored result and reward, and whether this request settled it or found it settled.</summary>
    public sealed record Settlement(bool Win, string Reward, bool Repeated);

    /// <summary>Settles the fight once; asked again, answers the stored settlement as a repeat, whatever result it claims.</summary>
    public Task<Settlement> SettleAsync(long player, string key, bool win)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.WriteAsync((c, tx) =>
        {
            bool inserted = Database.Exec(c, tx,
                "INSERT OR IGNORE INTO pvp_settlements(player_id, challenge_key, result_state, reward, settled_at) VALUES ($p, $k, $r, $w, $t)",
                ("$p", player), ("$k", key), ("$r", win ? 1 : 2), ("$w", win ? WinReward : LossReward), ("$t", now)) > 0;
            using var r = Database.Command(c, tx,
                "SELECT result_state, reward FROM pvp_settlements WHERE player_id = $p AND challenge_key = $k", ("$p", player), ("$k", key)).ExecuteReader();
            if (!r.Read()) throw new InvalidOperationException("结算记录丢失: " + key);
            return new Settlement(r.GetInt32(0) == 1, r.GetString(1), !inserted);
        });
    }
}
