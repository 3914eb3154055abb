/*
 * Checks how SkillAIMethod chooses targets for the enemy's hero skills. Unit modes are asked
 * through GetTransform and building modes through GetBuildBaseMgr, both on a battle over the Star
 * map. Tests send groups with March or change building health, level and neighbours, then ask
 * again, so the choice must follow the live battle. The later tests read skill-AI table cells,
 * hold the shipped table against the method dictionaries, and count cooldown steps.
 */
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Engine;

namespace Game.Tests.BattleHeroes;

/// <summary>The computer heroes' target modes over a small map, and the skill-AI table's cells.</summary>
public class SkillTargetTests
{
    /// <summary>A star around the junction X: the player's P1 and P2, the enemy's E1 and E2, the neutral N1.</summary>
    const string Star = """
    {
      "name": "t", "shape": "lanes", "bounds": [-40, -50, 40, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P1-X" } ] },
        { "name": "P2", "position": [-30, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "E2", "m_Path": "P2-E2" } ] },
        { "name": "X", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X" }, { "m_Pos": "E1", "m_Path": "X-E1" }, { "m_Pos": "N1", "m_Path": "X-N1" },
                             { "m_Pos": "E2", "m_Path": "X-E2" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E1" } ] },
        { "name": "E2", "position": [-30, 0], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 2,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E2" }, { "m_Pos": "P2", "m_Path": "P2-E2" } ] },
        { "name": "N1", "position": [20, 0], "m_Kind": "LancerBarracks", "m_Type": "Neutrality", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-N1" } ] }
      ],
      "roads": [
        { "name": "P1-X", "points": [[0, 0], [0, -30]] },
        { "name": "P2-E2", "points": [[-30, -30], [-30, 0]] },
        { "name": "X-E1", "points": [[0, 0], [0, 30]] },
        { "name": "X-E2", "points": [[0, 0], [-30, 0]] },
        { "name": "X-N1", "points": [[0, 0], [20, 0]] }
      ]
    }
    """;

    /// <summary>
    /// At level 2 the computer makes no decisions of its own, so the groups on the field are those
    /// a test sends.
    /// </summary>
    static ExpeditionBattle Battle() => BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Star));

    /// <summary>A dispatch of <paramref name="count"/> units from <paramref name="from"/> to <paramref name="to"/>, one team.</summary>
    static List<ISoldierPathFinding> March(ExpeditionBattle b, string from, string to, int count, string team, BuildBelong? camp = null)
    {
        // Only the first road out of the start building is handed over, whatever the destination;
        // what the tests depend on is the target and the team. Without a camp the soldiers belong
        // to the start building's owner.
        var start = b.Build(from);
        var end = b.Build(to);
        var roads = new List<Engine.Paths.PathCurve> { start.m_NearbyBuild[0].m_Path };
        var belong = camp ?? start.m_Type;
        for (int i = 0; i < count; i++)
            b.SpawnSoldier(SoldierTypeNew.InfantrySoldier, end, roads, belong, start, 0, OperationType.Attack, 10, team, 1);
        // Filtering by team keeps several marches apart. Reusing a team name in one battle would
        // return the earlier soldiers as well.
        return b.Units.Where(u => u.TeamId == team).ToList();
    }

    [Fact]
    public void Mode_14_takes_a_unit_of_the_player_group_whose_target_of_ours_is_weakest()
    {
        // E2 has 12 health against E1's 30, so group b is chosen although its 2 units are fewer
        // than the 3 of group a and the 4 of group c. Group size plays no part.
        var b = Battle();
        b.Build("E1").buildHp = 30;
        b.Build("E2").buildHp = 12;
        var strong = March(b, "P1", "E1", 3, "a");
        var weak = March(b, "P1", "E2", 2, "b");
        March(b, "P1", "N1", 4, "c"); // on a neutral building: never an attacking group
        var ai = new SkillAIMethod(b);
        // The mode promises some unit of the group, not a certain one, so a single call could hit
        // the right group by chance.
        for (int i = 0; i < 20; i++)
        {
            var p = ai.GetTransform(14, BuildBelong.Enemy);
            Assert.Contains(p!.Value.Unit!, weak);
        }
        // With E2 at 40, E1's 30 is now the lowest and the choice moves to group a. The same ai
        // object sees the change, so health is read at each call.
        b.Build("E2").buildHp = 40;
        Assert.Contains(ai.GetTransform(14, BuildBelong.Enemy)!.Value.Unit!, strong);
        // Modes 10 and 11 name the building of ours under attack; without a second computer camp X modes give nothing.
        Assert.Contains(ai.GetBuildBaseMgr(10, BuildBelong.Enemy)!.Name, new[] { "E1", "E2" });
        foreach (int mode in new[] { 2, 4, 6, 15, 26 }) Assert.Null(ai.GetTransform(mode, BuildBelong.Enemy));
        foreach (int mode in new[] { 11, 18, 20, 22, 28, 30, 32 }) Assert.Null(ai.GetBuildBaseMgr(mode, BuildBelong.Enemy));
    }

    [Fact]
    public void Mode_23_takes_the_first_unit_of_the_players_largest_group_the_last_of_equals()
    {
        // The sizes are 6, 9 and 9. Groups b and c tie and the later one wins; Assert.Same then
        // pins the unit to the first one spawned in it.
        var b = Battle();
        March(b, "P1", "E1", 6, "a");
        March(b, "P1", "N1", 9, "b");
        var third = March(b, "P2", "E2", 9, "c");
        Assert.Same(third[0], new SkillAIMethod(b).GetTransform(23, BuildBelong.Enemy)!.Value.Unit);
    }

    [Fact]
    public void Mode_31_takes_the_only_front_building_whatever_its_level_else_the_highest()
    {
        var b = Battle();
        var ai = new SkillAIMethod(b);
        // Only P2 touches an enemy building (E2); P1 touches the junction.
        Assert.Equal("P2", ai.GetBuildBaseMgr(31, BuildBelong.Enemy)!.Name);
        // Makes P1 a front building by adding E1 to its neighbours. No road is set, so the link
        // alone decides. Now P1 and P2 both qualify and level breaks the choice, 3 against 1.
        b.Build("P1").m_NearbyBuild.Add(new PathInfo { m_Pos = b.Build("E1") });
        Assert.Equal("P1", ai.GetBuildBaseMgr(31, BuildBelong.Enemy)!.Name); // level 3 over P2's 1
    }

    [Fact]
    public void Modes_7_and_8_give_nothing_and_a_mode_of_the_other_kind_is_logged()
    {
        var b = Battle();
        March(b, "P1", "E1", 3, "a");
        var ai = new SkillAIMethod(b);
        Assert.Null(ai.GetTransform(7, BuildBelong.Enemy));
        Assert.Null(ai.GetTransform(8, BuildBelong.Enemy));
        // Mode 10 chooses a building and mode 3 a unit, so each is asked of the wrong method. The
        // result is null plus a logged error, not an exception; the using scope announces the
        // error text the test expects.
        using (LogExpect.Errors("AI拿transform随机到错误行为10"))
            Assert.Null(ai.GetTransform(10, BuildBelong.Enemy));
        using (LogExpect.Errors("AI拿建筑随机到错误行为3"))
            Assert.Null(ai.GetBuildBaseMgr(3, BuildBelong.Enemy));
    }

    [Fact]
    public void The_building_modes_of_our_own_camp()
    {
        var b = Battle();
        var ai = new SkillAIMethod(b);
        // Gives E1 the lowest health in its camp. It also has the lower level, 1 against E2's 2,
        // so modes 12 and 33 agree here for different reasons.
        b.Build("E1").buildHp = 5;
        Assert.Equal("E1", ai.GetBuildBaseMgr(12, BuildBelong.Enemy)!.Name); // lowest level below the top
        Assert.Equal("E1", ai.GetBuildBaseMgr(33, BuildBelong.Enemy)!.Name);
        Assert.Equal("P2", ai.GetBuildBaseMgr(17, BuildBelong.Enemy)!.Name);
        Assert.Equal("P1", ai.GetBuildBaseMgr(29, BuildBelong.Enemy)!.Name);
        Assert.Equal("E2", ai.GetBuildBaseMgr(21, BuildBelong.Enemy)!.Name); // beside P2
        // Equal health separates the two modes' rules: mode 33 now has a tie and takes E2, which
        // stands after E1 in the map.
        b.Build("E1").buildHp = b.Build("E2").buildHp;
        Assert.Equal("E2", ai.GetBuildBaseMgr(33, BuildBelong.Enemy)!.Name); // the last of equals
        // Raises both enemy buildings to their top level, reloading the configuration after each
        // step. Modes 12 and 13 then have no candidate left and return null.
        foreach (var e in new[] { "E1", "E2" }) { var x = b.Build(e); while (!x.isMaxLevel) { x.startLevel++; x.InitConfig(false); } }
        Assert.Null(ai.GetBuildBaseMgr(12, BuildBelong.Enemy));
        Assert.Null(ai.GetBuildBaseMgr(13, BuildBelong.Enemy));
    }

    /// <summary>
    /// A cell is a list of "mode,percent" pairs separated by "|", and percents become fractions:
    /// 12.5 gives 0.125. In "9,20|16,0|10,80" the middle pair is dropped from both arrays, so modes
    /// and percents keep matching by index.
    /// </summary>
    public static TheoryData<string, int[], float[]> Cells => new()
    {
        { "17,40|21,60", new[] { 17, 21 }, new[] { 0.4f, 0.6f } },
        { "9,20|16,0|10,80", new[] { 9, 10 }, new[] { 0.2f, 0.8f } },
        { "3,12.5", new[] { 3 }, new[] { 0.125f } },
        { "16,-5", Array.Empty<int>(), Array.Empty<float>() },
        { "", Array.Empty<int>(), Array.Empty<float>() },
    };

    [Theory, MemberData(nameof(Cells))]
    public void A_skill_cell_gives_modes_and_fractions_dropping_entries_of_zero_or_less(string cell, int[] modes, float[] percents)
    {
        // The row is built from column names to text. AILevel becomes the level, and a column
        // named by a skill id becomes that key in the dictionary.
        var row = new SkillAIDataNew(new Dictionary<string, string> { ["AILevel"] = "2", ["1001"] = cell });
        Assert.Equal(2, row.aiLevel);
        var data = row.dict_AIPercentData[1001];
        Assert.Equal(modes, data.modes);
        Assert.Equal(percents, data.percents);
    }

    /// <summary>
    /// The first cell has no comma to split at, the second has a mode that is not a number. Both
    /// must throw from the constructor, so a broken row can't be loaded with some entries missing.
    /// </summary>
    [Theory]
    [InlineData("17;40")]
    [InlineData("x,40")]
    public void A_damaged_skill_cell_fails_the_row(string cell) =>
        Assert.ThrowsAny<Exception>(() => new SkillAIDataNew(new Dictionary<string, string> { ["AILevel"] = "1", ["1001"] = cell }));

    [Fact]
    public void The_shipped_skill_table_gives_every_hero_skill_modes_of_its_kind_at_every_level_the_sections_use()
    {
        // The host is opened before the configuration tables are read.
        using var host = new Engine.Hosting.HeadlessHost();
        var levels = Assets.Scripts.Expedition.ExpeditionConfig.csvSectionDatas.Concat(Assets.Scripts.Expedition.ExpeditionConfig.csvPVPSectionDatas).Select(s => s.GetEnemyAIData(BuildBelong.Enemy).wujiang_kill_AIaction_level)
            .Distinct().ToList();
        // Without this check an empty list would skip the loops below and the test would pass
        // having checked nothing.
        Assert.NotEmpty(levels);
        foreach (int level in levels)
            foreach (var (hero, kind) in Hero.HeroConfig.GetAllHeros().Select(h => (h.HeroId, SkillAIKinds.Of(h.HeroId))).Where(h => h.Item2 != null))
            {
                int skill = Hero.HeroConfig.GetHero(hero)!.SkillId;
                var modes = Assets.Scripts.Expedition.ExpeditionConfig.GetSkillAIModeNew(level, skill)!;
                Assert.NotEmpty(modes);
                // The method dictionaries belong to an instance, and an instance needs a battle,
                // so a small one is started just to look up keys.
                var ai = new SkillAIMethod(BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2))));
                // Mode 9 is left out of the check. Range skills need a unit method, Build skills a
                // building method, and a hero of another kind may only carry mode 16.
                foreach (int m in modes.Where(m => m != 9))
                    Assert.True(kind switch
                    {
                        SkillAIKind.Range => ai.dict_RangeMethod.ContainsKey(m),
                        SkillAIKind.Build => ai.dict_BuildMethod.ContainsKey(m),
                        _ => m == 16,
                    }, $"{hero} level {level} mode {m}");
            }
    }
}

public class SkillAICooldownTests
{
    /// <summary>
    /// The count follows single-precision arithmetic, where 0.1 is not exact: 5 seconds take 51
    /// steps and not 50, because rounding leaves a remainder after the fiftieth, while 10 seconds
    /// come out at 100. A cooldown shorter than a tenth still costs one whole step. Replacing this
    /// with a plain division would change the timing.
    /// </summary>
    [Theory]
    [InlineData(10f, 100)]
    [InlineData(5f, 51)]
    [InlineData(0f, 0)]
    [InlineData(0.05f, 1)]
    public void A_computer_cooldown_counts_single_precision_tenths(float cd, int steps) =>
        Assert.Equal(steps, SkillAIKinds.CooldownSteps(cd));
}
