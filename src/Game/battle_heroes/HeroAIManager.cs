using Game.Battle;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;
using HeroStats = Game.Battle.BattleHero;

namespace Game.BattleHeroes;

/// <summary>
/// Brings fallen heroes of every fighting camp back: after the hero's revive time (its <c>para4</c>) it stands,
/// at full hit points, on a random building of its camp; while the camp holds none it is tried again every second.
/// </summary>
public sealed class HeroAIManager
{
    public const float RetrySeconds = 1f;

    readonly ExpeditionBattle _battle;
    public readonly List<int> playerWaitReviveHeros = new(), enemyWaitReviveHeros = new();
    bool _stopped;

    /// <summary>A hero's revive wait began: id, seconds, camp (the card shows the clock).</summary>
    public event Action<int, float, BuildBelong>? Reviving;
    /// <summary>A player hero stood again: its glow flies to the building.</summary>
    public event Action<HeroStats, BuildBaseMgr>? PlayerRevived;
    /// <summary>Any camp's hero stood again.</summary>
    public event Action<int, BuildBelong>? HeroBattle;

    public HeroAIManager(ExpeditionBattle battle)
    {
        _battle = battle;
        battle.HeroDeadEvent += (camp, hero, _) => StartReviveHero(camp, hero);
        // The end of the battle stops every wait: nobody is placed after it.
        battle.Completed += _ => _stopped = true;
    }

    public bool GetPlayerHeroIsDeaded(int heroId) => playerWaitReviveHeros.Contains(heroId);
    public bool GetEnemyHeroIsDeaded(int heroId) => enemyWaitReviveHeros.Contains(heroId);

    public void StartReviveHero(BuildBelong camp, HeroStats hero)
    {
        if (camp is not (BuildBelong.Player or BuildBelong.Enemy or BuildBelong.YellowEnemy) || _stopped) return;
        Waiting(camp).Add(hero.HeroId);
        Bus.ExecuteEvent(EventName.OnHeroRevive, hero.HeroId, hero.para4, camp);
        Reviving?.Invoke(hero.HeroId, hero.para4, camp);
        _battle.After(hero.para4, () => Attempt(camp, hero));
    }

    List<int> Waiting(BuildBelong camp) => camp == BuildBelong.Player ? playerWaitReviveHeros : enemyWaitReviveHeros;

    void Attempt(BuildBelong camp, HeroStats hero)
    {
        if (_stopped || _battle.isEnd) return;
        // A wiped-out camp keeps its hero waiting for good.
        if (_battle.Registry.IsDeadByBuildBlong(camp)) return;
        bool placed = camp == BuildBelong.Player ? CheckPlayerHeroRevive(hero) : CheckEnemyHeroRevive(hero, camp);
        if (placed || _battle.Registry.IsDeadByBuildBlong(camp)) return;
        _battle.After(RetrySeconds, () => Attempt(camp, hero));
    }

    /// <summary>One placement try for a player hero: false while the camp holds no building.</summary>
    public bool CheckPlayerHeroRevive(HeroStats hero)
    {
        if (!Place(hero, BuildBelong.Player, out var build)) return false;
        build.SetHeroUpBuildAnimator(hero.HeroId);
        PlayerRevived?.Invoke(hero, build);
        return true;
    }

    public bool CheckEnemyHeroRevive(HeroStats hero, BuildBelong camp) => Place(hero, camp, out _);

    bool Place(HeroStats hero, BuildBelong camp, out BuildBaseMgr build)
    {
        build = null!;
        var picked = _battle.Registry.OnGetRandomNumBuildsByType(camp, 1);
        if (picked.Count == 0) return false;
        build = picked[0];
        Waiting(camp).Remove(hero.HeroId);
        build.SetHeroToBuild(hero, true, null);
        Bus.ExecuteEvent(EventName.OnHeroBattle, hero.HeroId, camp);
        HeroBattle?.Invoke(hero.HeroId, camp);
        return true;
    }
}
