using Assets.Scripts.Expedition;
using Game.Battle;
using Game.Data;
using Game.Tests.Data.Economy;
using Quarry.Scripts.Combat;
using UI.Hero;

namespace Game.Tests.AutoBattle;

/// <summary>The arena's fight as an auto-battle: its module, the stand-in opponent and the two sides it fields.</summary>
public class ArenaFightTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly IHeroCatalog _oldHeroes = ConfigServices.Heroes;
    public ArenaFightTests() => ConfigServices.Heroes = new Catalog();
    public void Dispose()
    {
        ConfigServices.Heroes = _oldHeroes;
        ExpeditionManager.ResetForTests();
        _f.Dispose();
    }

    /// <summary>Three enabled heroes of the shipped hero table, two common and one rare.</summary>
    sealed class Catalog : IHeroCatalog
    {
        public IReadOnlyList<int> GetHeroIdsByRare(int rare) => rare == 1 ? new[] { 101, 102 } : rare == 2 ? new[] { 201 } : Array.Empty<int>();
        public IReadOnlyList<int> GetAllEnableHeroIds() => new[] { 101, 102, 201 };
        public int? GetSkillId(int heroId) => null;
        public HeroLevel GetLevel(int heroId) => HeroLevel.One;
    }

    [Fact]
    public void The_arena_entrance_sets_the_arena_module_with_an_opponent_of_the_players_dan()
    {
        ExpeditionManager.ArenaModule = ArenaFight.SetModule;
        ExpeditionManager.ArenaModule();
        Assert.Equal(WarModule.Pvp, DartsSystem.WarModule);
        var opponent = Assert.IsType<PVPEnemyData>(ArenaFight.Opponent);
        Assert.Equal(ExpeditionConfig.GetDanData(0).RankDan, opponent.rank);
        Assert.Equal(1, opponent.Grade);
    }

    [Fact]
    public void The_fight_sets_the_line_up_against_the_opponents_drawn_heroes()
    {
        var opponent = ArenaFight.DrawOpponent(0);
        var setup = DartsSystem.PvpSetup(opponent, [101, 0, 201], seed: 3);
        Assert.Equal([0, 2], setup.player.Select(s => s.Place));
        Assert.NotEmpty(setup.enemy);
        Assert.Equal(setup.enemy.Count, setup.enemy.Select(s => s.Hero).Distinct().Count());
        Assert.All(setup.enemy, s => Assert.True(s.Soldiers > 0));
        Assert.Empty(setup.enemyBosses);
        Assert.Equal(DartsSystem.DefaultCombatTime, setup.timeLimit);
    }
}
