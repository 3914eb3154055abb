using Assets.Scripts.Expedition;
using Game.Battle;
using Game.Data;
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>A section's enemy heroes at set-up: an authored hero the tables lack stops the section, and every shipped row sets up.</summary>
public class SectionSetupTests
{
    [Fact]
    public void An_enemy_hero_the_tables_lack_is_an_error_naming_the_section_and_the_hero()
    {
        using var save = new SaveFixture();
        var section = BattleFixture.Section(level: 17);
        section.SetEnemyHero(new[] { "101", "1", "1" });
        section.SetEnemyHero(new[] { "987", "1", "1" });
        var e = Assert.Throws<BattleSetupException>(() => BattleSetup.SectionHeroes(section));
        Assert.Contains("主线关卡 17", e.Message);
        Assert.Contains("敌方武将 987", e.Message);
        Assert.Equal(17, e.Level);
    }

    [Fact]
    public void Every_shipped_section_sets_up_with_all_its_enemy_heroes()
    {
        using var save = new SaveFixture();
        var sections = ExpeditionConfig.csvSectionDatas.Concat(ExpeditionConfig.csvBranchSectionDatas).Concat(ExpeditionConfig.csvPVPSectionDatas).ToList();
        var faults = new List<string>();
        foreach (var s in sections)
        {
            try
            {
                var setup = BattleSetup.FromGame(s.levelid, s.SectionType, seed: 1);
                if (setup.EnemyHeroes.Count != s.EnemyHeros.Count) faults.Add($"{s.SectionType} {s.levelid}: {setup.EnemyHeroes.Count} of {s.EnemyHeros.Count} heroes");
            }
            catch (BattleSetupException e) { faults.Add(e.Message); }
        }
        Assert.Empty(faults);
        Assert.Contains(sections, s => s.EnemyHeros.Count > 0);
    }
}
