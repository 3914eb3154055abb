/*
 * Checks how MapTemplates turns a map's JSON into buildings and roads, and how it refuses a bad
 * one. One valid map is parsed and compared in detail; a table of single text edits then damages
 * it in one place at a time. Names in the JSON become list indices and shared road objects, so an
 * unknown name has to be caught while reading. A refusal is a MapTemplateException that carries
 * the map's name. Load differs from Parse in that it is given a name and finds the template
 * itself.
 */
using System.Numerics;
using Game.Battle.Maps;
using Game.Data;

namespace Game.Tests.Battle.Maps;

public class MapTemplateReaderTests
{
    // Two barracks and a junction; the road P1-X is authored from the junction's side.
    const string Small = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 2,
          "BuildAttackGuide": { "attack": "E1" }, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P1-X" } ] },
        { "name": "X", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X" }, { "m_Pos": "E1", "m_Path": "X-E1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "isFinalityBuild": true,
          "BuildDeadTrigger": true, "m_box_hight": 3.5, "initialHaveHero": true,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E1" } ] }
      ],
      "roads": [
        { "name": "P1-X", "points": [[0, 0], [0, -30]] },
        { "name": "X-E1", "points": [[0, 0], [3, 4], [0, 30]] }
      ]
    }
    """;

    [Fact]
    public void ReadsBuildingsInSiblingOrderWithTheirRoads()
    {
        var map = MapTemplates.Parse(Small, "t");
        Assert.Equal(("lanes", new MapBounds(-30, -50, 30, 50)), (map.shape, map.bounds));
        Assert.Equal(new[] { "P1", "X", "E1" }, map.builds.Select(b => b.name));
        Assert.Equal(new[] { 0, 1, 2 }, map.builds.Select(b => b.No));
        // The building order is fixed by the previous checks, so p, x and e can be taken by index:
        // 0, 1 and 2.
        var (p, x, e) = (map.builds[0], map.builds[1], map.builds[2]);
        // P1 leaves out isFinalityBuild and m_box_hight, so false and 2 are the defaults. E1 below
        // leaves out startLevel and gets 1.
        Assert.Equal((BuildKind.InfantryBarracks, BuildBelong.Player, 2, false, 2f), (p.m_Kind, p.m_Type, p.startLevel, p.isFinalityBuild, p.m_box_hight));
        Assert.Equal((BuildKind.CavalryBarracks, 1, true, true, true, 3.5f), (e.m_Kind, e.startLevel, e.isFinalityBuild, e.BuildDeadTrigger, e.initialHaveHero, e.m_box_hight));
        // The two numbers in the JSON are x and z; the height y becomes 0.
        Assert.Equal(new Vector3(0, 0, -30), p.position);
        // The guide names E1 in the JSON and holds its index, 2, after reading. A building without
        // a guide keeps null.
        Assert.Equal(2, p.BuildAttackGuide!.attack);
        Assert.Null(e.BuildAttackGuide);
        // Neighbours are also stored as indices: P1 is 0 and E1 is 2, in the order they are
        // written.
        Assert.Equal(new[] { (0, "P1-X"), (2, "X-E1") }, x.m_NearbyBuild.Select(n => (n.m_Pos, n.m_Path.name)));
        Assert.Same(x.m_NearbyBuild[0].m_Path, p.m_NearbyBuild[0].m_Path); // one curve, listed on both ends
        // The leg from (0, 0) to (3, 4) is 5 long and the one from there to (0, 30) is √685, about
        // 26.17, so the road measures about 31.17.
        Assert.Equal(5f + MathF.Sqrt(9 + 26 * 26), map.FindRoad("X-E1")!.Length, 3);
        // The neutral junction adds no camp; the others follow the order of their buildings.
        Assert.Equal(new[] { BuildBelong.Player, BuildBelong.Enemy }, map.Camps);
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and part of the message. Faults of form
    /// give the JSON path, while faults of meaning name the building or road. The longer search
    /// texts are needed to hit one place: "X-E1" followed by a comma after the brackets is found in
    /// X's list but not in E1's.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "\"name\": \"t\"", "\"name\": \"u\"", "name 为 \"u\"" },
        { "\"shape\": \"lanes\",", "\"shape\": \"lanes\", \"extra\": 1,", "格式错误 ($.extra)" },
        { "\"startLevel\": 2,", "\"startLevel\": 2, \"level\": 2,", "格式错误 ($.builds[0].level)" },
        { "\"m_Type\": \"Player\"", "\"m_Type\": \"Blue\"", "格式错误 ($.builds[0].m_Type)" },
        { "\"m_Kind\": \"InfantryBarracks\"", "\"m_Kind\": \"1\"", "格式错误 ($.builds[0].m_Kind)" },
        { "\"startLevel\": 2", "\"startLevel\": 2.5", "格式错误 ($.builds[0].startLevel)" },
        { "\"m_Pos\": \"E1\"", "\"m_Pos\": \"E9\"", "X.m_NearbyBuild.m_Pos 的建筑 E9 不存在" },
        { "\"m_Path\": \"X-E1\" } ] },", "\"m_Path\": \"X-E2\" } ] },", "X.m_NearbyBuild 的道路 X-E2 不存在" },
        { "{ \"attack\": \"E1\" }", "{ \"attack\": \"Q\" }", "P1.BuildAttackGuide.attack 的建筑 Q 不存在" },
        { "[[0, 0], [0, -30]]", "[[0, 0]]", "道路 P1-X 至少需要两个点" },
        { "\"position\": [0, 30]", "\"position\": [0, 30, 1]", "E1.position 应有 2 个数" },
        { "\"name\": \"X\"", "\"name\": \"P1\"", "建筑名重复 P1" },
        { "[-30, -50, 30, 50]", "[30, -50, -30, 50]", "bounds 的范围为空" },
        { "\"roads\": [", "\"roads\": [,", "格式错误 ($.roads[0])" },
        // null where a name or a list entry belongs
        { "{ \"name\": \"P1-X\"", "{ \"name\": null", "$.roads[0].name" },
        { "{ \"name\": \"E1\"", "{ \"name\": null", "$.builds[2].name" },
        { "\"name\": \"t\"", "\"name\": null", "$.name" },
        { "\"shape\": \"lanes\"", "\"shape\": null", "$.shape" },
        { "\"m_Pos\": \"E1\"", "\"m_Pos\": null", "$.builds[1].m_NearbyBuild[1].m_Pos" },
        { "\"m_Path\": \"X-E1\" } ] },", "\"m_Path\": null } ] },", "$.builds[1].m_NearbyBuild[1].m_Path" },
        { "{ \"attack\": \"E1\" }", "{ \"attack\": null }", "$.builds[0].BuildAttackGuide.attack" },
        { "\"roads\": [", "\"roads\": [null,", "roads[0] 为 null" },
        { "\"builds\": [", "\"builds\": [null,", "builds[0] 为 null" },
        { "\"m_NearbyBuild\": [ { \"m_Pos\": \"X\", \"m_Path\": \"X-E1\" } ]", "\"m_NearbyBuild\": [ null ]", "E1.m_NearbyBuild[0] 为 null" },
        { "[[0, 0], [0, -30]]", "[[0, 0], null]", "道路 P1-X.points 应有 2 个数" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void BrokenTemplateNamesTheMapAndTheFault(string from, string to, string fault)
    {
        // Without this check, a search text that no longer occurs would leave the map valid, and
        // the failure would not point to the row itself.
        Assert.Contains(from, Small);
        // Throws accepts this exact type only, so a bare JSON exception escaping from the reader
        // fails the test.
        var e = Assert.Throws<MapTemplateException>(() => MapTemplates.Parse(Small.Replace(from, to), "t"));
        Assert.Equal("t", e.Map);
        Assert.StartsWith("地图 t: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Theory]
    [InlineData("no_such_map", "找不到地图模板 Map/MapPrefabs/no_such_map")]
    [InlineData("../secret", "地图名无效")]
    [InlineData("", "地图名无效")]
    public void MissingOrUnsafeNameIsAnError(string prefab, string fault)
    {
        // A malformed name gets its own message, different from the one for a well-formed name
        // with no template behind it.
        var e = Assert.Throws<MapTemplateException>(() => MapTemplates.Load(prefab));
        Assert.Contains(fault, e.Message);
    }
}
