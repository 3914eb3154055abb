/*
 * Checks how a map's JSON becomes building components, by kind or by the staticOccupy mark. Two
 * tests start a battle from the shared Map through BattleFixture and look buildings up by their
 * map names. The third never starts a battle: it alters a copy of Map and expects the parser
 * itself to refuse it.
 */
using Game.Battle;
using Game.Battle.Maps;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>Each building of a map is the component its kind (or its template's mark) asks for.</summary>
public class BuildKindTests
{
    const string Map = """
    {
      "name": "t", "shape": "lanes", "bounds": [-40, -40, 40, 40],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P1-X" } ] },
        { "name": "X", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X" }, { "m_Pos": "T1", "m_Path": "X-T1" }, { "m_Pos": "O1", "m_Path": "X-O1" } ] },
        { "name": "T1", "position": [0, 30], "m_Kind": "Turret", "m_Type": "Enemy", "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-T1" } ] },
        { "name": "O1", "position": [30, 0], "m_Kind": "OccupyPoint", "m_Type": "Neutrality", "staticOccupy": true,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-O1" } ] }
      ],
      "roads": [ { "name": "P1-X", "points": [[0, -30], [0, 0]] }, { "name": "X-T1", "points": [[0, 0], [0, 30]] }, { "name": "X-O1", "points": [[0, 0], [30, 0]] } ]
    }
    """;

    [Theory]
    [InlineData("P1", typeof(BuildBaseMgr))]
    [InlineData("X", typeof(EmptyBuildMgr))]
    [InlineData("T1", typeof(TurretBuildMgr))]
    [InlineData("O1", typeof(StaticOccupyBuildMgr))]
    public void A_building_is_the_component_of_its_kind_or_its_mark(string name, Type type)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Map));
        var build = b.Build(name);
        Assert.Equal(type, build.GetType());
        // The building must also be filed in the registry under its own camp, not just have the
        // right class.
        Assert.Contains(build, b.Registry.OnGetBuildsByType(build.m_Type, true));
    }

    [Fact]
    public void An_empty_point_cannot_be_touched_and_never_grows_nor_decays()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Map));
        var x = b.Build("X");
        Assert.False(x.PickEnabled);
        x.SoldierNum = 3; // soldiers it should never hold: nothing sheds or adds to them
        b.Begin();
        b.Run(MissionTipsMgr.BannerSeconds + 5);
        // Without this check the count below could hold merely because the battle was still
        // waiting to start.
        Assert.True(b.IsStarted);
        Assert.Equal(3, x.SoldierNum);
    }

    [Theory]
    [InlineData("Turret")]
    [InlineData("EmptyPoint")]
    public void Only_a_plain_building_may_be_marked_static_occupy(string kind)
    {
        // O1 alone has this exact text, spacing included, so it changes kind and keeps its mark.
        // If Map were reformatted and the text no longer matched, the unchanged map would parse
        // and the expected throw would not come.
        var json = Map.Replace("\"m_Kind\": \"OccupyPoint\"", $"\"m_Kind\": \"{kind}\"");
        var e = Assert.Throws<MapTemplateException>(() => MapTemplates.Parse(json, "t"));
        Assert.Contains("staticOccupy", e.Message);
    }
}
