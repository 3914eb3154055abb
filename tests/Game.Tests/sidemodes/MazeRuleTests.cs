/*
 * Checks the maze's rules on maps of a few cells, written as text inside each test. Grid parses
 * the rows, builds the map under a new camera and gathers the names of opened popups in _opened;
 * At, CellOf and Route translate between cells and buildings, so Grid has to come first. Orders go
 * straight through Move or, where dragging or the order budget matters, through Drag, which sends
 * pointer events to the input component. The tests then advance the host and read owners, counts,
 * streams and popups.
 */
using System.Numerics;
using CityBattle;
using Engine;
using Engine.Input;
using Game.Tests.Support;

namespace Game.Tests.Sidemodes;

/// <summary>The maze's rules on small hand-made maps: the graph, the routes, the streams, captures and counts.</summary>
public class MazeRuleTests : IDisposable
{
    readonly SaveFixture _save = new();
    CityMap _map = null!;
    GameObject? _root, _cam;
    /// <summary>
    /// Grid hooks the popup opener to this list without clearing it, so two Grid calls in one test
    /// would gather names from both maps.
    /// </summary>
    readonly List<string> _opened = new();

    public void Dispose() => _save.Dispose();

    Engine.Hosting.HeadlessHost Host => _save.Host;

    /// <summary>
    /// A null orders leaves the key out of the JSON, so the map sets no order budget. Each string
    /// is one row, top row first, with cells parted by blanks: a letter with a starting count for a
    /// building, o for an empty square, - for a hole.
    /// </summary>
    void Grid(int? orders, params string[] rows)
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var json = "{ \"name\": \"试\", " + (orders is { } o ? $"\"orders\": {o}, " : "") + "\"grid\": [" + string.Join(",", rows.Select(r => "\"" + r + "\"")) + "] }";
        _map = CityMap.Parse(json, "试.json");
        // A second map in one test replaces the first.
        GameObject.Destroy(_root);
        // The old map and camera have to go before new ones are made, since Paths and Camera.Main
        // are reached statically; the step that follows lets the destruction take effect.
        GameObject.Destroy(_cam);
        Host.Step();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        _cam = cam.GameObject;
        cam.OrthographicSize = 12;
        cam.Position = new Vector2((_map.Columns - 1) * CityMap.Spacing / 2, (_map.Rows - 1) * CityMap.Spacing / 2);
        _root = _map.Build(null);
        _root.GetComponent<CityCheckResult>()!.Open = _opened.Add;
        Host.Step(2);
    }

    CityBuildFindPathManager Paths => CityBuildFindPathManager.Instance!;

    CityBuild At(int row, int column)
    {
        var p = _map.PositionOf(row, column);
        return Paths.dic_CityBuilds.Values.Single(b => Vector3.Distance(b.Position, p) < 0.01f);
    }

    (int, int) CellOf(int id)
    {
        var p = Paths.GetCityBuildByID(id).Position;
        // Undoes PositionOf. Z grows upward while rows count downward, so with three rows a
        // building at Z 0 is in row 2 and one at two Spacings is in row 0.
        return (_map.Rows - 1 - (int)MathF.Round(p.Z / CityMap.Spacing), (int)MathF.Round(p.X / CityMap.Spacing));
    }

    /// <summary>
    /// The search runs for the sender's current owner, so a capture can change the route between
    /// the same two cells. The result leaves out the sender and is empty when there is no route.
    /// </summary>
    List<(int, int)> Route((int r, int c) from, (int r, int c) to) =>
        Paths.GetPathID(At(from.r, from.c).ID, At(to.r, to.c).ID, new(), new(), At(from.r, from.c).cityBuildType).Select(CellOf).ToList();

    [Fact]
    public void Each_building_is_joined_to_the_first_one_seen_forward_right_left_and_back()
    {
        Grid(null, "N0 -  E1", "-  -  -", "P0 o  N2");
        // over the holes to the first building, in the order forward, right, left, back
        Assert.Equal(new[] { (0, 0), (2, 1) }, Paths.dic_RoundPaths[At(2, 0).ID].Select(CellOf));
        Assert.Equal(new[] { (0, 2), (2, 1) }, Paths.dic_RoundPaths[At(2, 2).ID].Select(CellOf));
        Assert.Equal(new[] { (2, 2), (2, 0) }, Paths.dic_RoundPaths[At(2, 1).ID].Select(CellOf));
        Assert.Equal(new[] { (0, 0), (2, 2) }, Paths.dic_RoundPaths[At(0, 2).ID].Select(CellOf));
        // The number in a name runs row by row over the cells that hold something, and holes use
        // none up: (0,0) has 0, (0,2) takes 1, so (2,0) gets 2.
        Assert.Equal(new[] { "Player 2", "Neutral 0", "Empty 3" }, new[] { At(2, 0).GameObject.Name, At(0, 0).GameObject.Name, At(2, 1).GameObject.Name });
    }

    // the map, the sender and target cells, the route found (cells after the sender), "" for none
    public static TheoryData<string[], (int, int), (int, int), string> Routes => new()
    {
        // the +x way is searched before −x even when −x is shorter
        { new[] { "E0 -  o", "o  -  o", "o  P0 o" }, (2, 1), (0, 0), "2,2 1,2 0,2 0,0" },
        // a neutral building ends a route, never passes it on
        { new[] { "E0", "N0", "P0" }, (2, 0), (0, 0), "" },
        { new[] { "E0", "N0", "P0" }, (2, 0), (1, 0), "1,0" },
        // the sender's own buildings carry it
        { new[] { "E0", "P0", "P0" }, (2, 0), (0, 0), "1,0 0,0" },
        // an own building is a target too, the sender itself never
        { new[] { "E0", "P0", "P0" }, (2, 0), (1, 0), "1,0" },
        { new[] { "E0", "P0", "P0" }, (2, 0), (2, 0), "" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Routes_lead_through_empty_squares_and_own_buildings(string[] rows, (int, int) from, (int, int) to, string route)
    {
        Grid(null, rows);
        Assert.Equal(route, string.Join(" ", Route(from, to).Select(c => $"{c.Item1},{c.Item2}")));
    }

    [Fact]
    public void A_capture_at_zero_keeps_the_count_then_the_next_soldier_reinforces_and_counts_stop_at_20()
    {
        Grid(null, "N0 P25 E20");
        Assert.Equal((20, "20"), (At(0, 1).count, At(0, 1).CountText));
        At(0, 1).Move(At(0, 0));
        Assert.True(Host.RunUntil(() => At(0, 0).cityBuildType == CityBuildType.Player, 300));
        Assert.Equal((0, CityBuildType.Player), (At(0, 0).count, At(0, 0).Look));
        Assert.True(Host.RunUntil(() => At(0, 0).count == 1, 120));
        // reinforcing a full building keeps it full
        At(0, 0).Move(At(0, 1));
        Host.Run(4);
        Assert.Equal(20, At(0, 1).count);
        Assert.True(At(0, 1).isLaunching && At(0, 0).isLaunching);
    }

    [Fact]
    public void A_route_through_a_neutral_opens_once_it_is_taken()
    {
        Grid(null, "E1", "N0", "P0");
        // The neutral building ends the search before the enemy cell, so Move finds no route,
        // returns false and starts no stream. After the capture below, the same order is accepted.
        Assert.False(At(2, 0).Move(At(0, 0)));
        Assert.False(At(2, 0).isLaunching);
        Assert.True(At(2, 0).Move(At(1, 0)));
        Assert.True(Host.RunUntil(() => At(1, 0).cityBuildType == CityBuildType.Player, 300));
        Assert.True(At(2, 0).Move(At(0, 0)));
        Assert.True(Host.RunUntil(() => At(0, 0).cityBuildType == CityBuildType.Player, 600));
    }

    [Fact]
    public void A_new_order_replaces_the_stream_and_the_soldiers_on_their_way_walk_on()
    {
        // E0 is there because the parser refuses a grid without an enemy building; it takes no
        // part in the orders.
        Grid(null, "N20 o  o  P0 N20", "E0 -  -  -  -");
        var (left, sender, right) = (At(0, 0), At(0, 3), At(0, 4));
        sender.Move(left);
        Host.Run(1.6);
        // Counted before the second order. If the old stream sent one more soldier afterwards,
        // left would end below 20 - toLeft; with three on their way it must end at exactly 17.
        int toLeft = CitySoldier.Walking.Count(s => s.TargetID == left.ID);
        Assert.True(toLeft >= 2);
        sender.Move(right);
        Host.Run(0.1);
        Assert.Equal(right, sender.StreamTarget);
        // the old soldiers still reach the left building
        Host.Run(3);
        Assert.Equal(20 - toLeft, left.count);
        Assert.DoesNotContain(CitySoldier.Walking, s => s.TargetID == left.ID);
    }

    [Fact]
    public void A_soldier_entering_a_stray_building_past_the_end_of_its_route_is_removed()
    {
        Grid(null, "N5 P0 N5", "E0 -  -");
        var (left, sender, right) = (At(0, 0), At(0, 1), At(0, 2));
        var soldier = CitySoldier.Create(sender, new List<CityBuild> { left });
        Host.Step(2);
        // Index 1 is already past the only entry of this one-building route, so the soldier has no
        // next target when the wrong building receives it.
        Assert.Equal(1, soldier.index);
        // It meets a building it has no further step for.
        right.ArriveBuild(soldier);
        Host.Step();
        Assert.False(Component.Alive(soldier));
        Assert.Equal(5, right.count);
    }

    [Fact]
    public void Dragging_over_own_buildings_orders_each_and_the_release_building_sends_nothing()
    {
        Grid(null, "E9 -  -", "P0 P0 P0");
        var a = At(1, 0); var b = At(1, 1); var c = At(1, 2);
        Drag(c, b, a, At(0, 0));
        // The pressed building holds the drag's list: itself and the own buildings passed, in drag
        // order, without the release target.
        Assert.Equal(new[] { c, b, a }, c.cityBuilds);
        Assert.All(new[] { a, b, c }, x => Assert.True(x.isLaunching));
        // press on A, over B, release on C: A and B reinforce C, C itself has no route to itself
        Grid(null, "E9 -  -", "P0 P0 P0");
        a = At(1, 0); b = At(1, 1); c = At(1, 2);
        Drag(a, b, c);
        Assert.Equal((true, true, false), (a.isLaunching, b.isLaunching, c.isLaunching));
        Assert.Equal(c, a.StreamTarget);
        Assert.All(a.lines, l => Assert.False(l.Shown));
    }

    [Fact]
    public void A_spent_order_budget_loses_once_the_streams_only_reinforce_and_refuses_more_orders()
    {
        Grid(1, "E0 N0", "P0 o");
        var opened = _opened;
        var tips = new List<string>();
        var check = CityCheckResult.Instance!;
        check.Tip = tips.Add;
        Drag(At(1, 0), At(0, 1));
        Assert.Equal(0, check.OrdersLeft);
        // Spending the last order is not yet a loss, because its stream can still take N0. The
        // fail popup comes once that building is taken and the stream does nothing but reinforce
        // it.
        Assert.Empty(opened);
        Assert.True(Host.RunUntil(() => opened.Count > 0, 600));
        Assert.Equal(new[] { CityCheckResult.FailPopup }, opened);
        Assert.True(check.Lost);
        Drag(At(1, 0), At(0, 0));
        Assert.NotEqual(At(0, 0), At(1, 0).StreamTarget);
        Assert.Equal(new[] { CityCheckResult.NoOrdersTip }, tips);
    }

    [Fact]
    public void The_last_enemy_taken_opens_the_result_once()
    {
        Grid(null, "E0 N0", "P0 o");
        var opened = _opened;
        At(1, 0).Move(At(0, 0));
        Assert.True(Host.RunUntil(() => opened.Count > 0, 600));
        // Taking the neutral building afterwards, with no enemy left, must not add a second popup.
        At(1, 0).Move(At(0, 1));
        Assert.True(Host.RunUntil(() => At(0, 1).cityBuildType == CityBuildType.Player, 600));
        Assert.Equal(new[] { CityCheckResult.ResultPopup }, opened);
    }

    void Drag(params CityBuild[] through)
    {
        Vector2 S(CityBuild b) => Camera.Main!.WorldToScreenPoint(new Vector2(b.Position.X, b.Position.Z));
        // Grid builds the map without the scene, so the input component is added for one drag and
        // destroyed afterwards; otherwise a second Drag would have two of them reading the same
        // pointer.
        var root = new GameObject("input").AddComponent<Game.Screens.Views.CityInput>();
        var at = S(through[0]);
        InputSystem.PointerDown(at);
        Host.Step();
        foreach (var b in through.Skip(1))
        {
            InputSystem.PointerMove(S(b));
            Host.Step();
            at = S(b);
        }
        InputSystem.PointerUp(at);
        Host.Step();
        GameObject.Destroy(root.GameObject);
        Host.Step();
    }
}
