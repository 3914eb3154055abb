using Game.Arena;
using Game.Data;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The arena's fight as a hero auto-battle. Without a server challenge the opponent is a stand-in: a local challenge
/// against the computer opponent the arena's matching draws from the dan opponent table.
/// </summary>
public static class ArenaFight
{
    /// <summary>The opponent row of the coming fight (drawn when the module is set).</summary>
    public static PVPEnemyData? Opponent { get; private set; }

    static ArenaFight() => Engine.StaticState.OnReset(() => Opponent = null);

    /// <summary>What the auto-battle needs of the arena: the current challenge's opponent, its card, the start and the settlement.</summary>
    public static void Install()
    {
        var arena = DartsSystem.Arena;
        arena.Opponent = () => First()?.data;
        arena.OpponentCard = () => First() is { } c ? (c.ranking, c.server_user_nickname) : (0, "");
        arena.ReportCombatStarted = () => PVPArenaManager.Instance.ReportCombatStarted();
        arena.ReportCombatCompleted = win => PVPArenaManager.Instance.ReportCombatCompleted(win);
    }

    static GetArenaPVPDateResp? First() => PVPArenaManager.Instance.CurrentChallengePlayers.FirstOrDefault();

    /// <summary>
    /// The arena module (what the arena entrance sets before the scene): the next auto-battle is an arena fight
    /// against the server opponent just matched, or else against a fresh computer opponent of the player's dan, at the grade the win streak's weights draw, under its
    /// drawn name. A failed draw (logged) leaves no challenge.
    /// </summary>
    public static void SetModule()
    {
        DartsSystem.WarModule = WarModule.Pvp;
        // A server challenge matched and not yet fought is the fight: the matching popup got it for this entry.
        if (PVPArenaManager.Instance.CurrentChallengePlayers.FirstOrDefault() is { IsLocal: false, started: false })
        {
            Opponent = null;
            return;
        }
        ArenaMatchingInfoManager.SetPVPEnemyDatas(1);
        Opponent = ArenaMatchingInfoManager.GetPVPEnemyDatas().FirstOrDefault();
        if (Opponent == null)
        {
            PVPArenaManager.Instance.CurrentChallengePlayers.Clear();
            return;
        }
        PVPArenaManager.Instance.EnterLocalChallenge(Opponent, ArenaMatchingInfoManager.GetName(0));
    }
}
