/*
 * Runs the shipped maps against the shipped tables. Sections lists every pairing of section and
 * map, and two theories use it: one checks the map's structure, the other fights a computer-driven
 * battle on it. The remaining tests compare whole sets, such as maps listed against map files, or
 * look for properties of the design, such as symmetry in the arena and growth by chapter.
 * Configuration is read through shared static data, so each test runs on its own headless host and
 * resets the game services afterwards.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.Hosting;
using Game.Battle;
using Game.Battle.Maps;
using Game.Data;
using UI.Hero;

namespace Game.Tests.Battle.Maps;

/// <summary>Every map a shipped section can load: present, sound and playable with the shipped tables.</summary>
public class ShippedMapsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own host and a data
    /// folder with a unique name.
    /// </summary>
    readonly HeadlessHost _host = new(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));

    public void Dispose()
    {
        // The services are reset while the host still exists, and only then is the host disposed.
        Game.GameServices.Reset();
        _host.Dispose();
    }

    static string MapsFolder => Path.Combine(Application.AssetsPath, "Resources", "Map", "MapPrefabs");

    /// <summary>(section type, level id, map): every section with its own map, and each drawn arena map with every arena row.</summary>
    public static TheoryData<SectionType, int, string> Sections()
    {
        // This static method supplies the cases and runs without an instance of the class, so no
        // _host field is there to rely on. The services are reset before and after, which keeps
        // the rows read here from carrying over into a test.
        Game.GameServices.Reset();
        var data = new TheoryData<SectionType, int, string>();
        foreach (var s in ExpeditionConfig.csvSectionDatas) data.Add(SectionType.Main, s.levelid, s.prefab);
        foreach (var s in ExpeditionConfig.csvBranchSectionDatas) data.Add(SectionType.Branch, s.levelid, s.prefab);
        // Arena rows do not keep to their own map: each is combined with every numbered one, so 3
        // rows and 7 maps would give 21 cases.
        foreach (var s in ExpeditionConfig.csvPVPSectionDatas)
            for (int n = 1; n <= SectionData.PvpPrefabCount; n++) data.Add(SectionType.PVP, s.levelid, SectionData.PvpPrefabPrefix + n);
        Game.GameServices.Reset();
        return data;
    }

    [Theory, MemberData(nameof(Sections))]
    public void SectionMapIsSound(SectionType type, int level, string prefab)
    {
        var section = ExpeditionConfig.GetSection(level, type)!;
        // Null means no fault; otherwise the failure shows the fault text. The map is passed
        // explicitly because an arena case does not use the one in its row.
        Assert.Null(MapCheck.CheckSection(section, ShippedMapTables.Instance, prefab));
    }

    /// <summary>Both sides computer-driven, the player's soldiers at the enemy's levels: the battle engine carries the map.</summary>
    [Theory, MemberData(nameof(Sections))]
    public void EvenArmiesFightOnTheMap(SectionType type, int level, string prefab)
    {
        var section = ExpeditionConfig.GetSection(level, type)!;
        // ToDictionary throws on a repeated key, so a building kind listed twice at the same level
        // fails here too.
        var rows = ExpeditionConfig.csvBuildDatas.ToDictionary(r => ((BuildKind)r.buildid, r.level));
        var ai = section.GetEnemyAIData(BuildBelong.Enemy);
        // The player's soldiers take the enemy's level for each kind. Levels below 1 are raised to
        // 1, so a section that sets 0 still gives a usable soldier.
        var even = new Dictionary<MilitaryKind, HeroLevel>
        {
            [MilitaryKind.InfantrySoldier] = HeroLevel.Create(1, Math.Max(1, ai.enemy_bubing_level)),
            [MilitaryKind.CavalrySoldier] = HeroLevel.Create(1, Math.Max(1, ai.enemy_qibing_level)),
            [MilitaryKind.LancerSoldier] = HeroLevel.Create(1, Math.Max(1, ai.enemy_qiangbing_level)),
        };
        var map = Game.Battle.Maps.MapTemplates.Load(prefab);
        // The fixed seed keeps the battle's random draws the same from run to run, and autoPlayer
        // lets the computer act for the player's side.
        var b = new ExpeditionBattle(BattleSetup.Create(section, SoldierConfig.Shared, rows, even, map: map, seed: 5, autoPlayer: true));
        b.Begin();
        if (type == SectionType.PVP) b.ArenaGameStart(); // the arena intro starts a two-camp fight
        // Runs at most 3000 steps, the minute named in the message below, and stops early if the
        // battle ends. Who wins does not matter.
        for (int i = 0; i < 60 * 50 && !b.isEnd; i++) b.Step(ExpeditionBattle.FixedStep);
        Assert.True(b.IsStarted, $"{prefab}: the battle never started");
        // the first two main levels are guided: nobody decides there but the player
        if (type != SectionType.Main || level > 2) Assert.True(b.UnitsSpawned > 0, $"{prefab}: nobody marched in a minute");
    }

    [Fact]
    public void SectionsNameTheirChaptersArt()
    {
        // The chapter alone decides both the battle map and the road art, so a row whose columns
        // disagree with its chapter fails.
        foreach (var s in ExpeditionConfig.csvSectionDatas.Concat(ExpeditionConfig.csvBranchSectionDatas))
            Assert.Equal((MapArt.BattleMapOf(s.chapterid), MapArt.RoadOf(s.chapterid)), (s.battle_map, s.roadName));
        foreach (var s in ExpeditionConfig.csvPVPSectionDatas)
            Assert.Equal((MapArt.ArenaBattleMap, MapArt.ArenaRoad), (s.battle_map, s.roadName));
        Assert.True(ExpeditionConfig.csvSectionDatas.Max(s => s.chapterid) <= MapArt.Chapters, "a chapter without its art");
    }

    [Fact]
    public void ArenaOpponentsUseSoldierLevelsWithRows()
    {
        // an arena fight replaces the row's soldier levels with draws from the opponent's range
        foreach (var o in ExpeditionConfig.csvPVPEnemyDatas)
        {
            // A range such as "3,7" is tested at 3, 4, 5, 6 and 7. Taking the minimum and maximum
            // makes the order of the two ends irrelevant.
            var ends = o.enemy_level_range.Split(',').Select(int.Parse).ToArray();
            for (int lv = ends.Min(); lv <= ends.Max(); lv++)
                Assert.True(ShippedMapTables.Instance.HasSoldierRow(lv), $"pvp段位对手表 {o.rank} 的士兵等级 {lv} 没有行");
        }
    }

    [Fact]
    public void ListingNamesEveryMapAndEverySectionMap()
    {
        var listed = MapCatalogue.Load().Select(e => e.prefab).ToHashSet();
        var files = Directory.GetFiles(MapsFolder, "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        // Collects the maps named in the three section tables and adds the numbered arena maps,
        // whose names are built from a prefix and so need not appear in a row.
        var used = ExpeditionConfig.csvSectionDatas.Concat(ExpeditionConfig.csvBranchSectionDatas).Concat(ExpeditionConfig.csvPVPSectionDatas)
            .Select(s => s.prefab).Concat(Enumerable.Range(1, SectionData.PvpPrefabCount).Select(n => SectionData.PvpPrefabPrefix + n)).ToHashSet();
        // Except gives what the first set has and the second lacks. Maps in use must be listed,
        // and the listing and the folder must agree in both directions.
        Assert.Empty(used.Except(listed));
        Assert.Empty(listed.Except(files!));
        Assert.Empty(files.Except(listed)!); // no map ships that no section can load
    }

    [Fact]
    public void ThirdGuidedBattleCarriesTheTutorialMarkers()
    {
        var map = MapTemplates.Load(ExpeditionConfig.GetSection(ValueControl.ThirdGuideLevel, SectionType.Main)!.prefab);
        // Single demands exactly one match, so a second marked building fails as surely as a
        // missing one.
        var dead = Assert.Single(map.builds, b => b.BuildDeadTrigger);
        var guide = Assert.Single(map.builds, b => b.BuildAttackGuide != null);
        // the player takes the marked building, then the enemy strikes back at it along a direct road
        Assert.Equal((BuildBelong.Enemy, BuildBelong.Enemy, dead.No), (dead.m_Type, guide.m_Type, guide.BuildAttackGuide!.attack));
        Assert.Contains(guide.m_NearbyBuild, p => p.m_Pos == dead.No);
    }

    [Theory]
    [InlineData(1, 5, 6)]
    [InlineData(2, 7, 10)]
    [InlineData(3, 9, 12)]
    [InlineData(4, 11, 16)]
    [InlineData(5, 12, 20)]
    public void MainMapsGrowWithTheChapter(int chapter, int min, int max)
    {
        foreach (var s in ExpeditionConfig.csvSectionDatas.Where(s => s.chapterid == chapter))
        {
            // Junctions are left out of the count, and both limits are inclusive: chapter 1 allows
            // 5 to 6 buildings.
            int count = MapTemplates.Load(s.prefab).builds.Count(b => b.m_Kind != BuildKind.EmptyPoint);
            Assert.True(count >= min && count <= max, $"{s.prefab}: {count} 座建筑，第 {chapter} 章应为 {min}–{max}");
        }
    }

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7)]
    public void ArenaMapGivesBothSidesTheSameBoard(int n)
    {
        // turned half a turn about the centre, the map is itself with the two camps swapped
        var map = MapTemplates.Load(SectionData.PvpPrefabPrefix + n);
        foreach (var b in map.builds)
        {
            // Half a turn takes (x, z) to (−x, −z), so a building at (10, −20) needs exactly one
            // partner within 0.5 of (−10, 20). One at the centre is its own twin, so neither
            // Player nor Enemy can hold it.
            var twin = Assert.Single(map.builds, o => System.Numerics.Vector3.Distance(o.position, -b.position) < 0.5f);
            // Only the two fighting camps trade places; any other camp must be the same on both
            // sides.
            var camp = b.m_Type switch { BuildBelong.Player => BuildBelong.Enemy, BuildBelong.Enemy => BuildBelong.Player, var c => c };
            Assert.True((twin.m_Kind, twin.startLevel, twin.m_Type) == (b.m_Kind, b.startLevel, camp), $"{map.name}: {b.name} 与 {twin.name} 不对称");
            // Neighbours are compared by position, since their indices differ between twins. One
            // side is turned about the centre, and both are sorted because the order of the
            // neighbour lists carries no meaning here.
            Assert.Equal(b.m_NearbyBuild.Select(p => map.builds[p.m_Pos].position * -1).OrderBy(v => (v.X, v.Z)),
                twin.m_NearbyBuild.Select(p => map.builds[p.m_Pos].position).OrderBy(v => (v.X, v.Z)));
        }
    }

    [Fact]
    public void NoTwoMapsOfAChapterAreTheSame()
    {
        foreach (var chapter in ExpeditionConfig.csvSectionDatas.Concat(ExpeditionConfig.csvBranchSectionDatas).GroupBy(s => s.chapterid))
        {
            // Maps each layout key to the first map that had it, so a failure can name both. It
            // starts afresh for each chapter, which allows the same layout in different chapters.
            var seen = new Dictionary<string, string>();
            foreach (var s in chapter)
            {
                var map = MapTemplates.Load(s.prefab);
                // the layout, the camps' starts and the kinds on the board
                var key = map.shape + "|" + string.Join(",", map.builds.Select(b => b.m_NearbyBuild.Count).OrderBy(d => d)) + "|"
                    + string.Join(",", map.builds.Select(b => $"{b.m_Type}{b.m_Kind}").OrderBy(x => x, StringComparer.Ordinal));
                Assert.False(seen.TryGetValue(key, out var twin), $"{s.prefab} 与 {twin} 布局相同");
                seen[key] = s.prefab;
            }
        }
    }
}
