/*
 * Checks that MapCheck accepts a sound map and names the fault in a damaged one. The tests take
 * one small JSON map, change a piece of its text, parse it with MapTemplates and pass it on with a
 * section row and building tables made here. Check returns a list of faults, empty for a sound
 * map, whereas CheckSection loads the map file itself and returns one line of text. The last test
 * therefore writes files and points the global assets path at them for its duration.
 */
using Engine;
using Game.Battle.Maps;
using Game.Data;

namespace Game.Tests.Battle.Maps;

public class MapCheckTests
{
    // Player and enemy joined through a junction, a neutral field off the junction.
    const string Sound = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "X1", "m_Path": "P1-X1" } ] },
        { "name": "X1", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X1" }, { "m_Pos": "E1", "m_Path": "X1-E1" }, { "m_Pos": "N1", "m_Path": "X1-N1" } ] },
        { "name": "N1", "position": [20, 0], "m_Kind": "LancerBarracks", "m_Type": "Neutrality", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "X1", "m_Path": "X1-N1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 2,
          "m_NearbyBuild": [ { "m_Pos": "X1", "m_Path": "X1-E1" } ] }
      ],
      "roads": [
        { "name": "P1-X1", "points": [[0, -30], [0, 0]] },
        { "name": "X1-E1", "points": [[0, 0], [0, 30]] },
        { "name": "X1-N1", "points": [[0, 0], [20, 0]] }
      ]
    }
    """;

    /// <summary>
    /// Small tables with known limits: levels 1 to 3 for a real building, only 1 for an empty
    /// point, and soldier levels 1 to 10. Catalogue stays null unless a test sets it, and with null
    /// no listing fault is reported.
    /// </summary>
    sealed class Tables : IMapTables
    {
        public bool HasBuildRow(BuildKind kind, int level) => kind != BuildKind.None && level >= 1 && level <= MaxBuildLevel(kind);
        public int MaxBuildLevel(BuildKind kind) => kind == BuildKind.EmptyPoint ? 1 : 3;
        public bool HasSoldierRow(int level) => level >= 1 && level <= 10;
        public IReadOnlyList<MapCatalogue.Entry>? Catalogue { get; init; }
    }

    /// <summary>
    /// Builds a section row whose defaults suit the sound map. Callers vary the mission, its
    /// parameter and enemy_qibing_level, the column that soldierLevel fills.
    /// </summary>
    static SectionData Section(MissionType mission = MissionType.OccupyAll, int soldierLevel = 4, string para = "0")
    {
        var cols = "ID,prefab,prefab_type,chapterid,chaptername,main_map,battle_map,time,fight_time,fight_mul,mission_type,mission_des,para,winreward,losereward,roadName,boss,AIaction_pro,AIaction_rate,enemy_bubing_level,enemy_qibing_level,enemy_qiangbing_level,enemy_bubingying_level,enemy_qibingying_level,enemy_qiangbingying_level,enemy_jianta_level,wujiang_kill_AIaction_level,wujiang_kill_AIaction_rate,AItype".Split(',');
        var vals = new[] { "9", "t", "1", "1", "t", "m", "b", "180", "60", "1.5", ((int)mission).ToString(), "d", para, "1,100", "1,10", "r", "0", "50|50", "1", "2", soldierLevel.ToString(), "3", "1", "1", "1", "1", "1", "0.1", "1" };
        // Names and values are paired by position, and Zip stops at the shorter list. A column
        // added to one list must be added at the same place in the other, or later values shift or
        // vanish without an error.
        return new SectionData(cols.Zip(vals).ToDictionary(p => p.First, p => p.Second), SectionType.Main);
    }

    [Fact]
    public void SoundMapHasNoFault()
    {
        Assert.Empty(MapCheck.Check(MapTemplates.Parse(Sound, "t"), Section(), new Tables()));
        // The text matches only N1, because X1 has no startLevel after its camp. N1 becomes a key
        // building that starts neutral, which the player can win.
        var key = Sound.Replace("\"m_Type\": \"Neutrality\", \"startLevel\": 1,", "\"m_Type\": \"Neutrality\", \"startLevel\": 1, \"isFinalityBuild\": true,");
        Assert.Empty(MapCheck.Check(MapTemplates.Parse(key, "t"), Section(MissionType.OccupySpecific, para: "30"), new Tables()));
        // a junction has no pick box, so a field may stand close to it
        var close = Sound.Replace("\"position\": [20, 0]", "\"position\": [10, 0]").Replace("[[0, 0], [20, 0]]", "[[0, 0], [10, 0]]");
        Assert.Empty(MapCheck.Check(MapTemplates.Parse(close, "t"), Section(), new Tables()));
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and part of the expected message. The same
    /// edit appears twice because one missing entry causes two faults: the road is listed at one
    /// end only, and E1 can no longer be reached.
    /// </summary>
    public static TheoryData<string, string, string> BrokenMaps => new()
    {
        // the junction forgets the road to the enemy: the route finder looks it up from that side
        { "{ \"m_Pos\": \"E1\", \"m_Path\": \"X1-E1\" }, ", "", "道路 X1-E1 只登记在 E1 一端，X1 没有" },
        { "[[0, 0], [0, 30]]", "[[0, 0], [0, 25]]", "道路 X1-E1 的两端不在" },
        { "{ \"m_Pos\": \"E1\", \"m_Path\": \"X1-E1\" }, ", "", "无路可达: E1" },
        { "[[0, -30], [0, 0]]", "[[0, -30], [0, 500], [0, 0]]", "路线 P1-X1 长 1040，达到 1000 上限" },
        { "\"m_Kind\": \"EmptyPoint\", \"m_Type\": \"Neutrality\"", "\"m_Kind\": \"EmptyPoint\", \"m_Type\": \"Enemy\"", "X1: 空点属于 Enemy" },
        { "{ \"name\": \"X1-N1\", \"points\": [[0, 0], [20, 0]] }", "{ \"name\": \"X1-N1\", \"points\": [[0, 0], [20, 0]] }, { \"name\": \"spare\", \"points\": [[0, 0], [1, 1]] }", "道路 spare 没有登记在任何建筑上" },
        { "\"position\": [20, 0]", "\"position\": [40, 0]", "N1 在地图范围外" },
        { "[[0, 0], [0, 30]]", "[[0, 0], [20, 3], [0, 30]]", "道路 X1-E1 穿过 N1" },
        { "[[0, 0], [20, 0]]", "[[0, 0], [-10, 10], [20, 0]]", "道路 X1-E1 与 X1-N1 交叉，交叉处没有路口" },
        { "\"name\": \"N1\", \"position\": [20, 0]", "\"name\": \"N1\", \"position\": [8, 26]", "N1 和 E1 的点击范围重叠" },
        { "\"m_Type\": \"Enemy\", \"startLevel\": 2", "\"m_Type\": \"Neutrality\", \"startLevel\": 2", "阵营 Enemy 没有建筑" },
        { "\"m_Type\": \"Enemy\", \"startLevel\": 2", "\"m_Type\": \"YellowEnemy\", \"startLevel\": 2", "阵营 YellowEnemy 的建筑在关卡中没有设置" },
        { "\"m_Type\": \"Player\", \"startLevel\": 1", "\"m_Type\": \"Player\", \"startLevel\": 4", "P1: 建筑表没有 InfantryBarracks 4 级" },
        { "\"m_Type\": \"Neutrality\", \"startLevel\": 1", "\"m_Type\": \"Neutrality\", \"startLevel\": 0", "N1: 建筑表没有 LancerBarracks 0 级" },
        { "\"m_Type\": \"Player\", \"startLevel\": 1,", "\"m_Type\": \"Player\", \"startLevel\": 1, \"BuildAttackGuide\": { \"attack\": \"P1\" },", "P1: 教学进攻目标是自己" },
    };

    [Theory, MemberData(nameof(BrokenMaps))]
    public void BrokenMapReportsItsFault(string from, string to, string fault)
    {
        // Replace does nothing when the text is absent, and the row would then test the undamaged
        // map. This catches rows that no longer match after an edit to Sound.
        Assert.Contains(from, Sound);
        var faults = MapCheck.Check(MapTemplates.Parse(Sound.Replace(from, to), "t"), Section(), new Tables());
        // One edit can cause several faults, so only the named one is looked for. Moving N1 to
        // [40, 0], for instance, also leaves its road ending at [20, 0].
        Assert.Contains(faults, f => f.Contains(fault));
    }

    [Theory]
    [InlineData(0, "士兵表没有 0 级 (Enemy enemy_qibing_level)")]
    [InlineData(11, "士兵表没有 11 级 (Enemy enemy_qibing_level)")]
    public void SoldierLevelWithoutRowIsAFault(int level, string fault)
    {
        // the enemy's cavalry barracks takes its strength from enemy_qibing_level
        var faults = MapCheck.Check(MapTemplates.Parse(Sound, "t"), Section(soldierLevel: level), new Tables());
        // The whole list is compared, so the level must be reported once and nothing else with it.
        // 0 and 11 lie just outside the table's 1 to 10.
        Assert.Equal(new[] { fault }, faults);
    }

    [Fact]
    public void OccupySectionNeedsKeysThePlayerCanWin()
    {
        // The sound map marks no key building, so this mission has nothing to occupy.
        var occupy = Section(MissionType.OccupySpecific, para: "30");
        Assert.Contains("占领指定建筑的关卡没有关键建筑 (isFinalityBuild)", MapCheck.Check(MapTemplates.Parse(Sound, "t"), occupy, new Tables()));
        // Only P1 matches, which turns the player's own starting building into the key. It is
        // refused because no occupation by the player can be timed there.
        var mine = Sound.Replace("\"m_Type\": \"Player\", \"startLevel\": 1,", "\"m_Type\": \"Player\", \"startLevel\": 1, \"isFinalityBuild\": true,");
        Assert.Contains("关键建筑 P1 开局属于我方，无法为我方计时", MapCheck.Check(MapTemplates.Parse(mine, "t"), occupy, new Tables()));
        // For this mission the parameter is the level to reach. 5 is above the 3 that the tables
        // allow, so no building on the map can satisfy it.
        Assert.Contains("没有能升到 5 级的建筑", MapCheck.Check(MapTemplates.Parse(Sound, "t"), Section(MissionType.OwnLevelBuild, para: "5"), new Tables()));
    }

    [Fact]
    public void ShippedLintNamesTheMapAndTheSection()
    {
        // The assets path is global, so its old value is kept here and put back in the finally
        // block even when an assertion fails.
        string before = Application.AssetsPath;
        var root = Path.Combine(Path.GetTempPath(), "tiebi-maps-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "Resources", "Map", "MapPrefabs");
        Directory.CreateDirectory(folder);
        try
        {
            Application.AssetsPath = root;
            // This edit causes two faults, which shows how CheckSection joins them with "; " on
            // one line.
            File.WriteAllText(Path.Combine(folder, "t.json"), Sound.Replace("{ \"m_Pos\": \"E1\", \"m_Path\": \"X1-E1\" }, ", ""));
            // The name inside must match the file name, so it changes too. That leaves the unknown
            // camp as the reason the map cannot be read.
            File.WriteAllText(Path.Combine(folder, "u.json"), Sound.Replace("\"name\": \"t\"", "\"name\": \"u\"").Replace("\"Player\"", "\"Red\""));
            var section = Section();
            Assert.Equal("地图 t (关卡 Main 9): 道路 X1-E1 只登记在 E1 一端，X1 没有; 无路可达: E1", MapCheck.CheckSection(section, new Tables()));
            // The third argument replaces the section's own map, t. A map that cannot be read or
            // found is reported as text, not thrown.
            Assert.StartsWith("地图 u (关卡 Main 9): 格式错误 ($.builds[0].m_Type)", MapCheck.CheckSection(section, new Tables(), "u"));
            Assert.Equal("地图 v (关卡 Main 9): 找不到地图模板 Map/MapPrefabs/v", MapCheck.CheckSection(section, new Tables(), "v"));
            // the listing must name the map for the section's kind
            var listing = new Tables { Catalogue = new[] { new MapCatalogue.Entry("t", "branch", "支线关卡表.csv") } };
            // The listing fault comes before the faults of the map itself, so only the start of
            // the line is compared.
            Assert.StartsWith("地图 t (关卡 Main 9): maps/templates.csv 把它登记为 branch (支线关卡表.csv) 的地图; ", MapCheck.CheckSection(section, listing));
            // An empty catalogue differs from null: the listing is consulted, and the map is
            // missing from it.
            Assert.StartsWith("地图 t (关卡 Main 9): maps/templates.csv 没有登记这张地图; ", MapCheck.CheckSection(section, new Tables { Catalogue = [] }));
        }
        finally
        {
            Application.AssetsPath = before;
            Directory.Delete(root, true);
        }
    }
}
