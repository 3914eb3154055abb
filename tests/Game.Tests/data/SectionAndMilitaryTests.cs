/*
 * Tests how a level row, given as a dictionary from column name to text, turns into a SectionData,
 * and how arena opponents then replace its enemy side through SetPVPData. A second class checks
 * building and star lookups against the shipped tables, mostly at their edges. The row tests start
 * from a valid row and alter single cells. The arena tests swap the static ConfigServices.Heroes
 * for a small catalog and must put the old one back, while the table tests need a running
 * HeadlessHost.
 */
using UI.Hero;
using Engine;
using Expedition.Config;
using Game.Data;

namespace Game.Tests.Data;

public class SectionRowTests
{
    /// <summary>
    /// Names and values are paired by position, so a new column needs its value at the same place
    /// in both lists. Zip stops at the shorter list without an error, and a slip would shift or
    /// drop cells. Only the boss and AIaction_pro cells vary by argument.
    /// </summary>
    static Dictionary<string, string> Row(string boss = "0", string pro = "50|30|20")
    {
        var cols = "ID,prefab,prefab_type,chapterid,chaptername,main_map,battle_map,time,fight_time,fight_mul,mission_type,mission_des,para,winreward,losereward,roadName,boss,AIaction_pro,AIaction_rate,enemy_bubing_level,enemy_qibing_level,enemy_qiangbing_level,enemy_bubingying_level,enemy_qibingying_level,enemy_qiangbingying_level,enemy_jianta_level,wujiang_kill_AIaction_level,wujiang_kill_AIaction_rate,AItype".Split(',');
        var vals = new[] { "7", "main_level7", "2", "1", "t", "m", "b", "180", "60", "1.5", "3", "坚守{0}秒", "90", "1,100|6,0", "1,10", "r", boss, pro, "1.2", "2", "3", "4", "5", "6", "7", "8", "2", "0.3", "4" };
        return cols.Zip(vals).ToDictionary(p => p.First, p => p.Second);
    }

    [Fact]
    public void ReadsEveryColumn()
    {
        var s = new SectionData(Row(), SectionType.Main);
        Assert.Equal((7, SectionKind.Reward, MissionType.Clock, 1.5f), (s.levelid, s.prefab_type, s.mission_type, s.fight_mul));
        Assert.Single(s.winreward); // the zero-count wood is left out
        var ai = s.GetEnemyAIData(BuildBelong.Enemy);
        // The cell "50|30|20" holds percentages; the parsed values are fractions.
        Assert.Equal(new[] { 0.5f, 0.3f, 0.2f }, ai.AIaction_pro);
        // The sample levels all differ (2 to 8), so two swapped unit columns would show up here.
        Assert.Equal((2, 3, 4, 5, 6, 7, 8, 4), (ai.enemy_bubing_level, ai.enemy_qibing_level, ai.enemy_qiangbing_level,
            ai.enemy_bubingying_level, ai.enemy_qibingying_level, ai.enemy_qiangbingying_level, ai.enemy_jianta_level, ai.AILevelType));
        // The row describes only the Enemy camp. Any other camp queried here gets an empty record,
        // not null, so callers can read its fields directly.
        var none = s.GetEnemyAIData(BuildBelong.Player);
        Assert.Equal((0, 0f), (none.AILevelType, none.AIaction_rate));
        Assert.Empty(none.AIaction_pro);
    }

    [Fact]
    public void BranchRowNeedsNoLoseReward()
    {
        var row = Row();
        row.Remove("losereward");
        // Only the section type differs between these two calls: a branch level treats the missing
        // column as no reward, a main level rejects the row.
        Assert.Empty(new SectionData(row, SectionType.Branch).losereward);
        Assert.Throws<ConfigCellException>(() => new SectionData(row, SectionType.Main));
    }

    /// <summary>
    /// The cases cover a number without a MissionType, plain text, an empty cell, a fraction in a
    /// whole-number column and an empty piece between two bars. The exception has to name the
    /// column so that the faulty cell can be found in the table.
    /// </summary>
    [Theory]
    [InlineData("mission_type", "9")]
    [InlineData("mission_type", "x")]
    [InlineData("prefab_type", "")]
    [InlineData("time", "1.5")]
    [InlineData("AIaction_pro", "50||20")]
    public void BadCellNamesItsColumn(string column, string text)
    {
        var row = Row();
        row[column] = text;
        Assert.Equal(column, Assert.Throws<ConfigCellException>(() => new SectionData(row, SectionType.Main)).Column);
    }

    /// <summary>
    /// A boss cell of "0" means no heroes. Otherwise each entry is hero id, star and level, and a
    /// fourth number is ignored.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("101,2,5|202,3,7", "101:2,5;202:3,7")]
    [InlineData("101,2,5,9", "101:2,5")]
    public void EnemyHeroes(string boss, string expected)
    {
        var s = new SectionData(Row(boss), SectionType.Main);
        Assert.Equal(expected, string.Join(";", s.EnemyHeros.Select(h => $"{h.HeroId}:{h.HeroLevel}")));
        Assert.All(s.EnemyHeros, h => Assert.Equal(BuildBelong.Enemy, h.BuildBelong));
    }

    [Fact]
    public void MalformedBossEntryLogsAndKeepsEarlierHeroes()
    {
        // Declared before the host and therefore disposed after it, since using declarations
        // unwind in reverse order.
        using var expected = LogExpect.Errors("关卡表敌人英雄配置错误");
        using var host = new Engine.Hosting.HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
        var errors = new List<string>();
        void Capture(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // Log.Written is static, so the handler is removed in the finally block even if the
        // constructor throws; otherwise it would go on collecting lines from later tests.
        Log.Written += Capture;
        SectionData s;
        try { s = new SectionData(Row("101,2,5|202,3|303,1,1"), SectionType.Main); }
        finally { Log.Written -= Capture; }
        // "202,3" has no level, and parsing stops there: hero 303 behind it is lost too, though
        // its own entry is complete. The single error names the level id, 7.
        Assert.Equal(new[] { 101 }, s.EnemyHeros.Select(h => h.HeroId));
        Assert.Equal(new[] { "关卡表敌人英雄配置错误:7" }, errors);
    }

    /// <summary>An arena opponent's row: pool 1 all rarity 1, pool 3 all rarity 2, pools 2 and 4 empty.</summary>
    static Dictionary<string, string> ArenaRow() => new()
    {
        ["rank"] = "白银2", ["grade"] = "3", ["general1"] = "1,100|2,0|3,0", ["general2"] = "1,0|2,0|3,0",
        ["general3"] = "1,0|2,100|3,0", ["general4"] = "1,0|2,0|3,0", ["general_star_range"] = "2",
        ["general_level_range"] = "5,5", ["enemy_level_range"] = "3,4", ["build_level_range"] = "2,2", ["AItype"] = "3",
        ["AIaction_pro"] = "60|40", ["AIaction_rate"] = "1.1", ["wujiang_kill_AIaction_level"] = "2",
        ["wujiang_kill_AIaction_rate"] = "0.2", ["winreward"] = "15,20", ["losereward"] = "15,5",
    };

    [Fact]
    public void ArenaOpponentsReplaceTheEnemySide()
    {
        var row = ArenaRow();
        var opponent = new PVPEnemyData(row);
        Assert.Equal(RankDan.白银2, opponent.rank);
        // The catalog is shared static state. It is replaced before SetPVPData draws heroes and
        // restored in the finally block, so a failed assertion can't leak it into other tests.
        var old = ConfigServices.Heroes;
        ConfigServices.Heroes = new Catalog();
        try
        {
            var s = new SectionData(Row("101,1,1"), SectionType.PVP);
            s.SetPVPData(new[] { opponent, opponent });
            // The place in the array decides the camp: index 0 is Enemy and index 1 is
            // YellowEnemy.
            Assert.Equal(new[] { BuildBelong.Enemy, BuildBelong.YellowEnemy }, s.enemyAIDatas.Select(a => a.BuildBelong));
            // "3,4" is a range with both ends included. The building range "2,2" leaves only 2,
            // which also shows that the 8 from the level row is gone.
            Assert.All(s.enemyAIDatas, a => Assert.InRange(a.enemy_qibing_level, 3, 4));
            Assert.All(s.enemyAIDatas, a => Assert.Equal(2, a.enemy_jianta_level));
            // The row's own "main_level7" is replaced by one of seven arena maps.
            Assert.Matches("^1v1_level[1-7]$", s.prefab);
            // The opponent's reward list is taken over as the same object, so changing it through
            // the section would change the opponent as well.
            Assert.Same(opponent.winreward, s.winreward);
            // Pool 1 draws rarity 1, pool 3 rarity 2; pools of weight 0 give nobody; no hero twice in a camp.
            Assert.Equal(4, s.EnemyHeros.Count);
            // The ban on repeats holds within a camp only: 201 is the one hero of rarity 2, so
            // both camps field it.
            foreach (var camp in new[] { BuildBelong.Enemy, BuildBelong.YellowEnemy })
            {
                var heroes = s.EnemyHeros.Where(h => h.BuildBelong == camp).ToList();
                Assert.Equal(2, heroes.Select(h => h.HeroId).Distinct().Count());
                Assert.Contains(heroes, h => h.HeroId < 200);
                Assert.Contains(heroes, h => h.HeroId is >= 200 and < 300);
                // The star range "2" and level range "5,5" leave a single outcome, star 2 at level
                // 5.
                Assert.All(heroes, h => Assert.Equal(HeroLevel.Create(2, 5), h.HeroLevel));
            }
        }
        finally { ConfigServices.Heroes = old; }
    }

    [Fact]
    public void AnEmptyOpponentSlotFieldsNobodyInItsCamp()
    {
        var opponent = new PVPEnemyData(ArenaRow());
        var old = ConfigServices.Heroes;
        ConfigServices.Heroes = new Catalog();
        try
        {
            var s = new SectionData(Row("101,1,1"), SectionType.PVPVP);
            var authored = s.winreward;
            // The null keeps its slot. The opponent at index 1 stays YellowEnemy and does not move
            // up into the empty Enemy camp.
            s.SetPVPData(new PVPEnemyData?[] { null, opponent });
            Assert.Equal(new[] { BuildBelong.YellowEnemy }, s.enemyAIDatas.Select(a => a.BuildBelong));
            Assert.All(s.EnemyHeros, h => Assert.Equal(BuildBelong.YellowEnemy, h.BuildBelong));
            Assert.NotEmpty(s.EnemyHeros);
            // The rewards follow the enemy camp's opponent; with none there the row's own stay.
            Assert.Same(authored, s.winreward);
        }
        finally { ConfigServices.Heroes = old; }
    }

    /// <summary>
    /// Ids show their rarity, 101 and 102 for rarity 1 and 201 for rarity 2, so a test can tell
    /// from the id which pool a hero came from. Other rarities give an empty list.
    /// </summary>
    sealed class Catalog : IHeroCatalog
    {
        public IReadOnlyList<int> GetHeroIdsByRare(int rare) => rare == 1 ? new[] { 101, 102 } : rare == 2 ? new[] { 201 } : Array.Empty<int>();
        public IReadOnlyList<int> GetAllEnableHeroIds() => new[] { 101, 102, 201 };
        public int? GetSkillId(int heroId) => null;
        public HeroLevel GetLevel(int heroId) => HeroLevel.One;
    }
}

/// <summary>Over the shipped building and star tables (star 1 has chance 5, star 2 chance 8).</summary>
public class MilitaryTablesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own host and its own data
    /// directory.
    /// </summary>
    readonly Engine.Hosting.HeadlessHost _host = new(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
    /// <summary>
    /// The game services are reset while the host still exists, and only then is the host disposed.
    /// </summary>
    public void Dispose() { Game.GameServices.Reset(); _host.Dispose(); }

    [Fact]
    public void BeyondTheTablesNothingIsAffordable()
    {
        int top = BuildingConfig.BuildingData.Keys.Max();
        // Past the last row the cost is int.MaxValue instead of an exception, so a price check
        // simply fails. GetData is the strict lookup and throws for the same level.
        Assert.Equal(int.MaxValue, BuildingConfig.GetUpLevelGoldCost(top + 1));
        Assert.True(BuildingConfig.IsMaxLevel(top));
        Assert.False(BuildingConfig.IsMaxLevel(top - 1));
        UpGradeStarConfig.GetValue(MilitaryKind.Turret, 99, out int cost, out int level);
        Assert.Equal((int.MaxValue, int.MaxValue), (cost, level));
        // An unknown kind is answered like a star beyond the table: both cost and level are
        // int.MaxValue.
        UpGradeStarConfig.GetValue((MilitaryKind)42, 1, out cost, out level);
        Assert.Equal((int.MaxValue, int.MaxValue), (cost, level));
        Assert.True(UpGradeStarConfig.IsMaxGrade(MilitaryKind.Turret, UpGradeStarConfig.UpGradeStarDatas.Keys.Max()));
        Assert.Throws<KeyNotFoundException>(() => BuildingConfig.GetData(top + 1));
    }

    [Theory]
    [InlineData(BuildKind.InfantryBarracks, "步兵营", "产兵速度")]
    [InlineData(BuildKind.Turret, "箭塔", "攻击力")]
    [InlineData(BuildKind.OccupyPoint, null, null)]
    public void BuildingNames(BuildKind kind, string? name, string? property)
    {
        Assert.Equal(name, BuildingConfig.GetBuildName(kind));
        Assert.Equal(property, BuildingConfig.GetPropertyName(kind));
    }

    [Fact]
    public void BuildingProperty()
    {
        // The level, 3, selects the table row; the star, 2, does not change the value. A level
        // beyond the table gives 0 below, where GetData would throw.
        Assert.Equal(BuildingConfig.GetData(3).jianta_attack, BuildingConfig.GetBuildProperty(HeroLevel.Create(2, 3), BuildKind.Turret));
        Assert.Equal(0, BuildingConfig.GetBuildProperty(HeroLevel.Create(1, 3), BuildKind.OccupyPoint));
        Assert.Equal(0, BuildingConfig.GetBuildProperty(HeroLevel.Create(1, 999), BuildKind.Turret));
        Assert.Equal("public_icon_jianta", BuildingConfig.IconName(MilitaryKind.Turret));
        Assert.Throws<ArgumentOutOfRangeException>(() => BuildingConfig.GetIcon(MilitaryKind.InfantrySoldier));
    }

    [Fact]
    public void TraitTexts()
    {
        Assert.Equal("", UpGradeStarConfig.GetMilitaryDesc(MilitaryKind.InfantrySoldier, 0));
        Assert.Equal("卸甲：进攻枪兵营时，有8%概率提高50%克制伤害", UpGradeStarConfig.GetMilitaryDesc(MilitaryKind.InfantrySoldier, 2));
        // With a starting star of 1 the text shows the old chance and the gain: 5, then +3 in
        // colour, because star 2 has 8. A starting star of -1 gives the plain text instead.
        Assert.Equal("卸甲：进攻枪兵营时，有5% <b><color=#FF0000>+3</color></b>%概率提高50%克制伤害",
            UpGradeStarConfig.GetMilitaryDesc(MilitaryKind.InfantrySoldier, 2, 1, Color.Red));
        Assert.Equal(UpGradeStarConfig.GetMilitaryDesc(MilitaryKind.Turret, 2), UpGradeStarConfig.GetMilitaryDesc(MilitaryKind.Turret, 2, -1, Color.Red));
        Assert.Equal("", UpGradeStarConfig.GetMilitaryDesc(MilitaryKind.Turret, 0, 1, Color.Red));
    }

    [Fact]
    public void AwakeningNeedsTheLevel()
    {
        // The needed level is read from the table, so the test survives rebalancing. Exactly that
        // level is enough, and one below is not.
        UpGradeStarConfig.GetValue(MilitaryKind.CavalryBarracks, 1, out _, out int need);
        Assert.True(UpGradeStarConfig.IsCanAwake(MilitaryKind.CavalryBarracks, HeroLevel.Create(1, need)));
        Assert.False(UpGradeStarConfig.IsCanAwake(MilitaryKind.CavalryBarracks, HeroLevel.Create(1, need - 1)));
    }
}
