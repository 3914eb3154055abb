/*
 * Checks the obstacles that shut and open the three lanes, from reading their maps to sealing
 * them. With parses inline JSON, adds the map to the ObstacleControl of a new ObstacleFixture and
 * steps once, so the shapes have reached the lanes. Blocking shapes and pickups both leave tagged
 * entries in a lane's OnLane list, and LiveOrDead gives the tag that is met first. The fixture's
 * host advances 0.05 s a step, so timers and turns are followed by running it for some seconds.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Core;
using Game.Data;
using Game.Sidemodes;
using Xunit;

namespace Game.Tests.Sidemodes;

public class ObstacleTests
{
    // A still bar across the player's lane at z −7 and, off every lane, a bar that turns a quarter a second.
    const string BarMap = """
        { "name": "试", "type": "Obstacle", "effect": [0, -4.5], "materials": ["#808080", "#ff0000"],
          "shapes": [ { "at": [0, -7], "boxes": [[0, 0, 4, 1]] } ], "wall": [[0, 0, 6, 1]] }
        """;

    static ObstacleMapFile Map(string json) => ObstacleMapFile.Parse(json, "试.json");

    static ObstacleFixture With(string json, int seed = 5)
    {
        var f = new ObstacleFixture(seed);
        f.Control.AddObstacle(Map(json), "试");
        f.Host.Step();
        return f;
    }

    /// <summary>Each level of the table, by the obstacle map and scene skin its row gives.</summary>
    public static TheoryData<int> ShippedMaps()
    {
        // The cases are gathered before any fixture exists, so this brings its own host for
        // reading the level table. Distinct gives one case per map even when several levels share
        // it.
        using var host = new Engine.Hosting.HeadlessHost();
        var data = new TheoryData<int>();
        foreach (var index in CombatValue.LoadLevels().Select(l => l.ObstacleSkin).Distinct().Order()) data.Add(index);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void Every_map_a_level_names_shuts_each_lane_now_and_then_and_leaves_it_open_the_rest(int index)
    {
        using var f = new ObstacleFixture();
        f.Control.AddObstacle(index);
        Assert.NotEmpty(f.Control.Shapes());
        var shut = f.Lanes.ToDictionary(l => l, _ => 0);
        const int frames = 600; // 30 s: a full turn of the slowest shape
        // At 0.05 s a step, 600 steps make 30 s. The allowed share of 0.05 to 0.8 means each lane
        // has to be blocked in 30 to 480 of them.
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            foreach (var lane in f.Lanes)
                if (lane.LiveOrDead() == LineMonitoring.Blocked) shut[lane]++;
        }
        // Shut often enough to matter, open often enough to send through.
        Assert.All(shut.Values, n => Assert.InRange(n / (float)frames, 0.05f, 0.8f));
    }

    [Fact]
    public void Every_scene_skin_a_level_uses_has_a_material_on_every_land_turning_map()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        foreach (var level in CombatValue.LoadLevels())
        {
            var map = ObstacleMapFile.Load(level.ObstacleSkin);
            // Material 0 is the plain look, so a level's skin has to start at 1: a map with three
            // materials can serve skins 1 and 2.
            if (map.type == GameObstacleType.LandRotate) Assert.InRange(level.SceneSkin, 1, map.materials.Length - 1);
        }
    }

    [Fact]
    public void A_blocking_shape_tells_the_lane_where_it_is_met_and_leaves_what_others_put_there()
    {
        using var f = With(BarMap);
        var gate = (LineMonitoring.Pickup, new Vector3(0, 0, -3));
        // The obstacle renews its own entry as the host steps. This foreign entry must survive
        // that, and after several steps there must be one Blocked entry, not one per step.
        f.Player.OnLane.Add(gate);
        f.Host.Step();
        f.Host.Step();
        Assert.Contains(gate, f.Player.OnLane);
        Assert.Single(f.Player.OnLane, t => t.Tag == LineMonitoring.Blocked);
        // The bar is 1 deep round z −7: the lane meets it at z −7.5.
        Assert.Equal(-7.5f, f.Player.RayCastCheckDeadPoint().Z, 3);
        Assert.Equal("", f.UpA.LiveOrDead());
    }

    [Fact]
    public void A_turning_bar_opens_the_lane_as_it_turns_away()
    {
        // Off the lane at x 3, 5 long: it reaches the lane only while it points back past x 0.
        using var f = With("""
            { "name": "转", "type": "Obstacle", "materials": ["#808080"],
              "shapes": [ { "at": [3, -7], "spin": 90, "angle": 180, "boxes": [[2.5, 0, 5, 0.5]] } ] }
            """);
        // The box begins at its pivot and is 5 long. At 180 degrees it points toward −x, from x 3
        // to x −2, and so lies across the lane at x 0. The two steps so far turn it by 9 degrees
        // at most, which still leaves it across.
        f.Host.Step();
        Assert.Equal(LineMonitoring.Blocked, f.Player.LiveOrDead());
        f.Run(1); // a quarter turn: it points along the lane's side
        Assert.Equal("", f.Player.LiveOrDead());
        f.Run(3); // the rest of the turn: back across the lane
        Assert.Equal(LineMonitoring.Blocked, f.Player.LiveOrDead());
    }

    [Fact]
    public void Pickups_show_only_while_sending_one_at_a_time_and_a_hidden_one_does_not_count()
    {
        using var f = With(BarMap);
        var property = f.Control.m_ObstacleProperty!;
        f.Run(9); // the timer fired in the prepare phase
        Assert.Null(property.Effect);
        f.UI.SetUIState(MainSceneUI.UIState.PlaySend);
        f.Run(8.1f);
        var first = property.Effect;
        Assert.NotNull(first);
        Assert.Equal(ObstacleProperty.BuffIconTemplate + property.m_Buff, first!.Name);
        // Time for two more rounds of the timer. The pickup still showing keeps another from being
        // made, so the object stays the same and remains the only child.
        f.Run(16);
        Assert.Same(first, property.Effect);
        Assert.Single(property.EffectParent!.Children);
        // On the lane past the bar: the bar is met first, so the lane reads blocked, not the pickup.
        Assert.Equal(LineMonitoring.Blocked, f.Player.LiveOrDead());
        Assert.Contains(f.Player.OnLane, t => t.Tag == LineMonitoring.Pickup);

        // A hidden pickup no longer holds the place, so the next round makes a new object, which
        // DestroyEffect then clears.
        first.SetActive(false);
        f.Run(8.1f);
        Assert.NotNull(property.Effect);
        Assert.NotSame(first, property.Effect);
        property.DestroyEffect();
        f.Host.Step();
        Assert.Null(property.Effect);
    }

    [Fact]
    public void Pickup_kinds_come_from_the_source_the_holder_is_given()
    {
        List<Buff> Kinds(int seed)
        {
            // Each call builds its own fixture, so the two lists have only the seed in common. The
            // pickup is destroyed after each round because one still showing would keep the next
            // from being made.
            using var f = With(BarMap, seed);
            var property = f.Control.m_ObstacleProperty!;
            f.UI.SetUIState(MainSceneUI.UIState.PlaySend);
            var kinds = new List<Buff>();
            for (int i = 0; i < 6; i++)
            {
                f.Run(8.1f);
                kinds.Add(property.m_Buff);
                property.DestroyEffect();
            }
            return kinds;
        }
        Assert.Equal(Kinds(3), Kinds(3));
    }

    [Fact]
    public void Sealing_a_blocking_obstacle_puts_its_wall_at_height_minus_3_and_takes_the_model_a_second_later()
    {
        using var f = With(BarMap);
        // What sealing does depends on the obstacle's type, and this broadcast announces the type,
        // so it comes before the call.
        Messenger.Broadcast(CombatValue.SetGameObstacleType, GameObstacleType.Obstacle);
        f.Control.SetObstacleSealed();
        f.Control.SetObstacleSealed();
        Assert.Single(f.Control.Transform.Children, c => c.GameObject.Name == "ObstacleWall");
        Assert.Equal(ObstacleControl.WallOffset, f.Control.Wall!.Transform.LocalPosition);
        Assert.Equal(new Vector4(0, 0, 6, 1), Assert.Single(f.Control.Wall.GetComponent<ObstacleShape>()!.Boxes));
        // The two runs straddle the one-second delay: the model is still there at 0.9 s and gone
        // at 1.1 s. One more step lets the lane lose its blocked entry.
        f.Run(0.9f);
        Assert.False(f.Control.ObstacleModel!.IsDestroyed);
        f.Run(0.2f);
        Assert.True(f.Control.ObstacleModel.IsDestroyed);
        f.Host.Step();
        Assert.Equal("", f.Player.LiveOrDead());
    }

    [Theory]
    [InlineData(GameObstacleType.LandRotate)]
    [InlineData(GameObstacleType.ObstacleExclusive)]
    public void Sealing_a_turning_obstacle_stops_it_and_hides_its_pickup_and_leaves_no_wall(GameObstacleType type)
    {
        using var f = With($$"""
            { "name": "转", "type": "{{type}}", "effect": [0, -4.5], "materials": ["#808080"],
              "shapes": [ { "at": [0, 0], "spin": 40, "boxes": [[5, 0, 6, 1]] } ] }
            """);
        var property = f.Control.m_ObstacleProperty!;
        f.UI.SetUIState(MainSceneUI.UIState.PlaySend);
        f.Run(8.1f);
        var icon = property.Effect!;
        Messenger.Broadcast(CombatValue.SetGameObstacleType, type);
        Assert.False(f.Breadth.ActiveSelf || f.Narrow.ActiveSelf);
        f.Control.SetObstacleSealed();
        var shape = f.Control.ObstacleModel!.GetComponentInChildren<ObstacleShape>()!;
        // At 40 degrees a second the shape would turn 120 degrees in the next 3 s, so an unchanged
        // angle proves it has stopped. Unlike the blocking type, the model stays in place and no
        // wall replaces it.
        float angle = shape.Transform.LocalRotation;
        f.Run(3);
        Assert.Equal(angle, shape.Transform.LocalRotation);
        Assert.False(icon.ActiveSelf);
        Assert.Null(f.Control.Wall);
        Assert.False(f.Control.ObstacleModel.IsDestroyed);
    }

    [Fact]
    public void No_obstacle_leaves_every_later_step_doing_nothing()
    {
        using var f = new ObstacleFixture();
        // -1 means no obstacle and is accepted without a model, whereas -2 is an unknown number
        // that gets logged and a plain map. Both lands keep the active state they were created
        // with.
        f.Control.AddObstacle(-1);
        f.Control.SetObstacleSealed();
        f.Run(2);
        Assert.Null(f.Control.ObstacleModel);
        Assert.Null(f.Control.Wall);
        Assert.True(f.Breadth.ActiveSelf && f.Narrow.ActiveSelf);
        Assert.All(f.Lanes, l => Assert.Equal("", l.LiveOrDead()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_model_picks_the_land_skin_it_needs(bool breadth)
    {
        // The flag is spelled out as true or false because C# would print a bool with a capital
        // letter, which JSON does not accept.
        using var f = With($$"""{ "name": "宽", "breadth": {{(breadth ? "true" : "false")}}, "materials": ["#808080"] }""");
        Assert.Equal(breadth, f.Breadth.ActiveSelf);
        Assert.Equal(!breadth, f.Narrow.ActiveSelf);
    }

    [Theory]
    [InlineData(77, "机关地图 77")]
    [InlineData(-2, "机关地图 -2")]
    public void An_unknown_obstacle_map_is_logged_by_its_number_and_a_plain_map_stands_in(int index, string named)
    {
        using var expected = LogExpect.Errors("机关地图");
        using var f = new ObstacleFixture();
        f.Control.AddObstacle(index);
        f.Run(1);
        Assert.Contains(expected.Logged, e => e.Contains(named) && e.Contains("ObastacleMap_" + index));
        Assert.NotNull(f.Control.ObstacleModel);
        // The plain map is a real model without shapes, so each lane stays open and the narrow
        // land is shown.
        Assert.Empty(f.Control.Shapes());
        Assert.All(f.Lanes, l => Assert.Equal("", l.LiveOrDead()));
        Assert.True(f.Narrow.ActiveSelf);
    }

    [Theory]
    [InlineData(2, "00FF00")]
    [InlineData(3, "808080")]
    [InlineData(-1, "808080")]
    public void A_land_turning_map_takes_the_scene_skins_material_and_a_skin_it_lacks_is_logged_with_the_plain_look(int skin, string shown)
    {
        using var expected = LogExpect.Errors("场景皮肤");
        using var f = new ObstacleFixture();
        var level = GameValue.Empty;
        level.SceneSkin = skin;
        CombatValue.CurrentGameValue = level;
        f.Control.AddObstacle(Map("""
            { "name": "皮", "type": "LandRotate", "materials": ["#808080", "#ff0000", "#00ff00"],
              "shapes": [ { "at": [0, 0], "skinned": true, "boxes": [[7, 0, 1, 3]] },
                          { "at": [0, 0], "boxes": [[0, 0, 2, 2]] } ] }
            """), "皮");
        f.Host.Step();
        var shapes = f.Control.Shapes();
        // Only the shape marked skinned follows the scene skin: 2 picks the third material,
        // 00FF00, while 3 and -1 lie outside the three materials and fall back to the first. The
        // other shape shows the first material in each case.
        Assert.Equal(shown, shapes[0].Material.ToHex());
        Assert.Equal("808080", shapes[1].Material.ToHex());
        Assert.Equal(skin is < 0 or > 2, expected.Logged.Any(e => e.Contains("皮") && e.Contains($"场景皮肤 {skin}")));
    }

    [Theory]
    [InlineData("""{ "materials": [] }""", "materials")]
    [InlineData("""{ "materials": ["red"] }""", "red")]
    [InlineData("""{ "type": "Spin", "materials": ["#808080"] }""", "试.json")]
    [InlineData("""{ "type": 7, "materials": ["#808080"] }""", "type")]
    [InlineData("""{ "effect": [1], "materials": ["#808080"] }""", "effect")]
    [InlineData("""{ "materials": ["#808080"], "shapes": [ { "at": [0], "boxes": [[0, 0, 1, 1]] } ] }""", "shapes[0].at")]
    [InlineData("""{ "materials": ["#808080"], "shapes": [ { "boxes": [] } ] }""", "shapes[0].boxes")]
    [InlineData("""{ "materials": ["#808080"], "shapes": [ { "boxes": [[0, 0, 0, 1]] } ] }""", "shapes[0].boxes")]
    [InlineData("""{ "materials": ["#808080"], "wall": [[0, 0, 1]] }""", "wall")]
    [InlineData("""{ "materials": ["#808080"] """, "试.json")]
    public void A_map_that_does_not_read_names_what_is_wrong(string json, string named)
    {
        // A list of the wrong size is named by its path, such as shapes[0].at for one number where
        // two are needed. For an unclosed object or an unknown type name, the message is checked
        // only for the file name.
        var e = Assert.Throws<ConfigException>(() => Map(json));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The last value is the fraction of the segment at which it enters the box, or null if it
    /// never does. The turned box spans x −0.5 to 0.5 and z −2 to 2. Going from z −5 to 5 meets it
    /// after 3 of 10, so 0.3; going sideways meets it after 4.5 of 10, so 0.45.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float?> Crossings => new()
    {
        { "misses beside", new(3, -5), new(3, 5), null },
        { "crosses from below", new(0, -5), new(0, 5), 0.3f },
        { "starts inside", new(0, 0), new(0, 5), 0f },
        { "stops short", new(0, -5), new(0, -2.5f), null },
        { "crosses sideways", new(-5, 0), new(5, 0), 0.45f },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_shape_is_entered_where_a_segment_first_meets_it(string what, Vector2 from, Vector2 to, float? at)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // A 4 × 1 box turned a quarter: 1 across x, 4 along z.
        var shape = new GameObject(what).AddComponent<ObstacleShape>();
        // Without this quarter turn the two crossings would swap, giving 0.45 from below and 0.3
        // sideways, so a shape that ignored its rotation would fail both cases.
        shape.Transform.LocalRotation = 90;
        shape.Boxes.Add(new Vector4(0, 0, 4, 1));
        var t = shape.Enter(from, to);
        if (at == null) Assert.Null(t);
        else Assert.Equal(at.Value, t!.Value, 3);
    }
}
