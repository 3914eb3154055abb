using Assets.Scripts.Expedition;
using Game.Data;
using Game.Tests.Data.Economy;
using Hero;
using Quarry.Scripts.Combat;
using UI.Hero;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The campaign's difficulty curve, fought headless: each level is won by the line-up a player has reached there,
/// lost by a lone level-1 hero, and the enemy's power never falls along the campaign.
/// </summary>
public class CampaignCurveTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    public void Dispose() => _f.Dispose();

    static readonly int[] Starters = [101, 102, 103, 104];

    // The line-up the campaign is tuned for at level n: the four elite heroes, two hero levels a campaign level.
    static int ExpectedHeroLevel(int n) => 2 * n + 4;

    static int EnemyHeroes(UnifyCountryChapterData row) => row.boss.Count(b => int.TryParse(b, out int id) && id > 3);
    static int EnemyPower(UnifyCountryChapterData row) => EnemyHeroes(row) * row.level * Math.Max(1, row.star_level);

    static int Fight(UnifyCountryChapterData row, int[] lineUp, int heroLevel, int seed)
    {
        foreach (var id in lineUp) HeroManager.SetLevel(id, HeroLevel.Create(1, heroLevel));
        var battle = new Quarry.Scripts.Combat.AutoBattle(DartsSystem.YttxSetup(row, lineUp, seed));
        try { return battle.RunToEnd(); }
        finally { battle.Dispose(); }
    }

    static IEnumerable<UnifyCountryChapterData> Levels => ExpeditionConfig.csvUnifyCountryChapterDatas.OrderBy(r => r.ID);

    [Fact]
    public void Every_level_is_won_by_the_expected_line_up_and_lost_by_a_lone_level_1_hero()
    {
        var faults = new List<string>();
        foreach (var row in Levels)
        {
            foreach (int seed in new[] { 1, 2 })
                if (Fight(row, Starters, ExpectedHeroLevel(row.ID), seed) != 0) faults.Add($"关卡 {row.ID} 种子 {seed}: 应赢而输");
            if (Fight(row, [101], 1, 1) != 1) faults.Add($"关卡 {row.ID}: 一名1级武将也能赢");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_enemy_power_never_falls_along_the_campaign()
    {
        var powers = Levels.Select(EnemyPower).ToList();
        Assert.Equal(30, powers.Count);
        for (int i = 1; i < powers.Count; i++) Assert.True(powers[i] >= powers[i - 1], $"关卡 {i + 1}: {powers[i]} < {powers[i - 1]}");
    }
}
