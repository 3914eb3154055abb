using Assets.Scripts.Expedition;
using Game.Data;
using Player;
using Entity;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The arena's fight as a hero auto-battle: the player's line-up against a computer opponent of the player's dan
/// from the dan opponent table. Stands in for the server's opponent until the arena's server road exists.
/// </summary>
public static class ArenaFight
{
    /// <summary>The opponent row of the coming fight (drawn when the module is set).</summary>
    public static PVPEnemyData? Opponent { get; private set; }

    static ArenaFight() => Engine.StaticState.OnReset(() => Opponent = null);

    /// <summary>The arena module (what the arena entrance sets before the scene): the next auto-battle is an arena fight against a fresh stand-in opponent.</summary>
    public static void SetModule()
    {
        DartsSystem.WarModule = WarModule.Pvp;
        Opponent = DrawOpponent(PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore));
    }

    /// <summary>The stand-in: the grade-1 row of the player's dan (a new player's dan score of 0 always meets grade 1).</summary>
    public static PVPEnemyData DrawOpponent(int danScore) =>
        ExpeditionConfig.GetPVPEnemyData(ExpeditionConfig.GetDanData(danScore).RankDan, 1);

    /// <summary>The fight: the line-up's squads as in the campaign, the opponent's heroes drawn from its row's pools.</summary>
    public static AutoBattleSetup Setup(PVPEnemyData opponent, IReadOnlyList<int> lineUp, int seed)
    {
        var setup = DartsSystem.YttxSetup(null, lineUp, seed);
        var heroes = opponent.GetPVPHeros(BuildBelong.Enemy);
        for (int i = 0; i < heroes.Count; i++)
        {
            var (kind, count) = DartsSystem.SquadOf(heroes[i].HeroId, heroes[i].HeroLevel.Grade);
            setup.enemy.Add(new AutoBattleSetup.Squad((Player.HeroType)heroes[i].HeroId, heroes[i].HeroLevel, kind, count, Place: i));
        }
        return setup;
    }
}
