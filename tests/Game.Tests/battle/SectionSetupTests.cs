/*
 * Sets up sections from the shipped tables and checks that their enemy heroes arrive complete,
 * that arena opponents replace a section's own setting without altering the table row, and how the
 * arena scene is entered. SaveFixture comes first in each test, before the tables are read.
 * PvpOpponents, ShowError and ArenaModule are static hooks that the tests fill in; PvpOpponents is
 * put back to empty in a finally block, because a later set-up would otherwise use the same
 * opponents.
 */
using Assets.Scripts.Expedition;
using Engine;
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
        // Hero 101 is listed first and 987 second, so the message has to name the one that is
        // missing and not simply the first.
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
        // Faults are gathered instead of thrown, so a single run names every broken row.
        var faults = new List<string>();
        foreach (var s in sections)
        {
            try
            {
                var setup = BattleSetup.FromGame(s.levelid, s.SectionType, seed: 1);
                // A hero dropped without an exception shows up here as a smaller count.
                if (setup.EnemyHeroes.Count != s.EnemyHeros.Count) faults.Add($"{s.SectionType} {s.levelid}: {setup.EnemyHeroes.Count} of {s.EnemyHeros.Count} heroes");
            }
            catch (BattleSetupException e) { faults.Add(e.Message); }
        }
        // Every arena opponent row, as the enemy of the first arena section: its drawn heroes are in the tables too.
        foreach (var o in ExpeditionConfig.csvPVPEnemyDatas)
        {
            ExpeditionSceneMgr.PvpOpponents = () => new[] { o };
            try { BattleSetup.FromGame(ExpeditionConfig.csvPVPSectionDatas[0].levelid, SectionType.PVP, seed: 1); }
            catch (BattleSetupException e) { faults.Add($"pvp段位对手表 {o.rank}: {e.Message}"); }
            finally { ExpeditionSceneMgr.PvpOpponents = Array.Empty<PVPEnemyData?>; }
        }
        Assert.Empty(faults);
        // Without a section that has heroes, the count check above would pass while proving
        // nothing.
        Assert.Contains(sections, s => s.EnemyHeros.Count > 0);
    }

    [Fact]
    public void An_arena_section_loads_with_its_matched_opponents_and_the_tables_row_stays_as_authored()
    {
        using var save = new SaveFixture();
        var row = ExpeditionConfig.GetSection(1, SectionType.PVP)!;
        // A snapshot of values and counts, so an entry added to the row's own lists during set-up
        // would show.
        var authored = (row.prefab, row.EnemyHeros.Count, row.enemyAIDatas.Count, row.winreward);
        var opponents = ExpeditionConfig.csvPVPEnemyDatas.Take(2).ToArray();
        ExpeditionSceneMgr.PvpOpponents = () => opponents;
        try
        {
            var setup = BattleSetup.FromGame(1, SectionType.PVP, seed: 1);
            // Opponents take camps in their order: the first is Enemy, the second YellowEnemy.
            Assert.Equal(new[] { BuildBelong.Enemy, BuildBelong.YellowEnemy }, setup.Section.enemyAIDatas.Select(a => a.BuildBelong));
            Assert.Matches("^1v1_level[1-7]$", setup.Map.name);
            Assert.Same(opponents[0].winreward, setup.Section.winreward);
            Assert.Equal(setup.Section.EnemyHeros.Select(h => (h.BuildBelong, h.HeroId)), setup.EnemyHeroes.Select(h => (h.camp, h.hero.HeroId)));
            Assert.Equal(authored, (row.prefab, row.EnemyHeros.Count, row.enemyAIDatas.Count, row.winreward));
        }
        finally { ExpeditionSceneMgr.PvpOpponents = Array.Empty<PVPEnemyData?>; }
        // None matched: the row as authored.
        Assert.Equal(row.prefab, BattleSetup.FromGame(1, SectionType.PVP, seed: 1).Map.name);
    }

    [Fact]
    public void An_arena_fight_enters_the_auto_battle_with_its_module_set_and_without_one_the_player_is_told()
    {
        using var save = new SaveFixture();
        var told = new List<string>();
        ExpeditionManager.ShowError = told.Add;
        // No ArenaModule is set yet, so this call only reports the message.
        ExpeditionManager.OnEnterArenaScene();
        Assert.Equal(new[] { "竞技场即将开放，敬请期待" }, told);
        int module = 0;
        // Counts its calls; the 1 expected below means the second entry ran it exactly once.
        ExpeditionManager.ArenaModule = () => module++;
        SceneManager.Register(ExpeditionManager.ArenaSceneName, _ => new GameObject("AutoBattle"));
        ExpeditionManager.OnEnterArenaScene();
        // The scene change needs the host to run before ActiveScene shows it.
        save.Host.Run(0.2);
        Assert.Equal((1, ExpeditionManager.ArenaSceneName), (module, SceneManager.ActiveScene.Name));
    }
}
