/*
 * Feeds pointer events to a headless battle scene and checks which buildings send soldiers. Events
 * queue up until the host's next Step, so the number of Step calls between them decides how many
 * frames a drag is spread over. Every test starts the scene through Started, turns building names
 * into screen points with the current camera, and reads the result from the live battle.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Game.Battle;
using Game.Battle.Views;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>Drags in the battle scene whose events crowd into few frames, as a quick hand and a slow frame make them.</summary>
public class BattleInputSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every host gets a data folder of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// SetupFor is static and would carry over into later tests if it were left set.
    /// </summary>
    public void Dispose() => ExpeditionSceneMgr.SetupFor = null;

    /// <summary>Four own buildings in a row at the bottom, 16 apart (about 120 pixels), each with a road to a junction below the enemy.</summary>
    const string Row = """
    {
      "name": "t", "shape": "lanes", "bounds": [-40, -50, 40, 50],
      "builds": [
        { "name": "P1", "position": [-24, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P1-X" } ] },
        { "name": "P2", "position": [-8, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P2-X" } ] },
        { "name": "P3", "position": [8, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P3-X" } ] },
        { "name": "P4", "position": [24, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P4-X" } ] },
        { "name": "X", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X" }, { "m_Pos": "P2", "m_Path": "P2-X" }, { "m_Pos": "P3", "m_Path": "P3-X" },
                             { "m_Pos": "P4", "m_Path": "P4-X" }, { "m_Pos": "E1", "m_Path": "X-E1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E1" } ] }
      ],
      "roads": [
        { "name": "P1-X", "points": [[0, 0], [-24, -30]] },
        { "name": "P2-X", "points": [[0, 0], [-8, -30]] },
        { "name": "P3-X", "points": [[0, 0], [8, -30]] },
        { "name": "P4-X", "points": [[0, 0], [24, -30]] },
        { "name": "X-E1", "points": [[0, 0], [0, 30]] }
      ]
    }
    """;

    HeadlessHost Started(string json)
    {
        // Level 2: no computer decisions, so only the drags change the map.
        var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2), json), _dir);
        // The start banner has to pass first; the assertion below catches a banner that grew
        // longer than 2.2 s.
        host.Run(2.2);
        Assert.True(ExpeditionSceneMgr.Instance!.Battle!.IsStarted);
        return host;
    }

    /// <summary>
    /// Looked up anew at each use, so it and At work only while a host is running the scene.
    /// </summary>
    static ExpeditionBattle Battle => ExpeditionSceneMgr.Instance!.Battle!;
    static Vector2 At(string name) => BattleFixture.ScreenOf(Battle.Build(name));

    [Fact]
    public void A_press_and_a_move_in_one_frame_drag_from_where_the_press_was_and_the_arrow_shows_at_once()
    {
        using var host = Started(BattleFixture.Lane);
        var p1 = Battle.Build("P1");
        var (from, to) = (At("P1"), At("N1"));
        // Off the building already within the press's frame.
        var first = from + new Vector2(0, -70);
        // No Step comes between these three events, so one frame receives them all. The press is
        // on P1 and the last position 70 pixels off it, and the drag must still belong to P1.
        InputSystem.PointerMove(from);
        InputSystem.PointerDown(from);
        InputSystem.PointerMove(first);
        host.Step();
        var arrow = Engine.GameObject.Find("build_" + p1.No)!.GetComponent<Engine.Graphics.LineEffect>()!;
        Assert.True(arrow.IsShown, "the arrow reaches the pointer in the press's frame");
        var end = arrow.EndPoint!.Value;
        var world = Engine.Input.Camera.Main!.ScreenToWorldPoint(first);
        // The screen point turns into a 2D ground point whose Y is the world's Z, hence the
        // pairing of Y with Z. Half a world unit of difference is allowed.
        Assert.Equal((world.X, world.Y), (end.X, end.Z), new ToleranceComparer(0.5f));
        InputSystem.PointerMove(to);
        host.Step();
        InputSystem.PointerUp(to);
        host.Step();
        // P1 starts with 30 soldiers, its limit at level 3, and a release sends half of them.
        Assert.Equal(15, p1.SoldierNum);
        Assert.Contains(Battle.Units, u => u.m_OperationType == OperationType.Occupy);
        Assert.False(arrow.IsShown);
    }

    [Theory]
    [InlineData(2)] // the press and a sweep over the row in one frame, the move to the target and the release in the next
    [InlineData(1)] // the whole drag, press to release, in one frame
    public void A_fast_drag_over_a_row_of_buildings_in_few_frames_sends_from_every_one(int frames)
    {
        using var host = Started(Row);
        var own = new[] { "P1", "P2", "P3", "P4" }.Select(Battle.Build).ToArray();
        var before = own.Select(b => b.SoldierNum).ToArray();
        InputSystem.PointerMove(At("P1"));
        InputSystem.PointerDown(At("P1"));
        // P2 and P3 never get an event of their own: the pointer jumps from P1 to P4, so they can
        // only be picked up from the line between the two positions.
        InputSystem.PointerMove(At("P4"));
        if (frames == 2) host.Step();
        InputSystem.PointerMove(At("E1"));
        InputSystem.PointerUp(At("E1"));
        host.Step();
        // Half, rounded down, leaves each building: 30 keeps 15, and 31 would keep 16.
        Assert.Equal(before.Select(n => n - n / 2), own.Select(b => b.SoldierNum));
    }

    [Fact]
    public void While_dragging_the_preview_counts_the_soldiers_the_release_will_send()
    {
        using var host = Started(Row);
        var own = new[] { "P1", "P2", "P3" }.Select(Battle.Build).ToArray();
        InputSystem.PointerMove(At("P1"));
        InputSystem.PointerDown(At("P1"));
        host.Step();
        // Here each building gets its own frame, so this test rests on the count and not on the
        // sweep.
        foreach (var to in new[] { "P2", "P3", "E1" })
        {
            InputSystem.PointerMove(At(to));
            host.Step();
        }
        // The halves are taken per building and then summed, as the release does; halving the
        // total could differ when counts are odd. With 30 in each, E1 as target shows 45, and P2,
        // which then stays out, shows 30.
        int half = own.Sum(b => b.SoldierNum / 2);
        Assert.Equal(half, BuildBaseMgr.DragPreview(Battle.Registry, Battle.Build("E1")));
        // Over one of the selection, that one stays: it is the target.
        Assert.Equal(half - own[1].SoldierNum / 2, BuildBaseMgr.DragPreview(Battle.Registry, own[1]));
        int before = own.Sum(b => b.SoldierNum);
        InputSystem.PointerUp(At("E1"));
        host.Step();
        Assert.Equal(before - half, own.Sum(b => b.SoldierNum));
        // The release also clears the selection, so nothing is left to count.
        Assert.Equal(0, BuildBaseMgr.DragPreview(Battle.Registry, null));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Pairs within the tolerance count as equal and must then share a hash code; a constant is
        /// the simple way to ensure that for any two.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
