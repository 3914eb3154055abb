/*
 * Covers the grid, its fields, and small utilities such as the skill clock, the stored cooldown,
 * digests, pools and node tags. Grid tests build a GridSystem on a node and compare cell and world
 * conversions, walks and registration with worked values. Cooldown tests run inside WithPrefsFile,
 * which points LocalPrefs at a temporary file, and Played drives a timer through timed actions on
 * a replaced clock. Grid registration, TimerTool.Instance, PersistCdTimer.Now and LocalPrefs are
 * static state, so each test sets what it relies on before reading it.
 */
using System.Numerics;
using Engine;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Scene;

namespace Game.Tests.Tessra;

public class GridTests : TessraTest
{
    static GridSystem Grid(GridPosMode mode, int w, int h, float cell, Vector3 at = default, float yaw = 0) =>
        new(new Node3D("grid") { LocalPosition = at, LocalYaw = yaw }, w, h, cell, mode);

    /// <summary>
    /// A centred 4 by 2 grid with cells of 1 starts at (-2, -1), so cell (0, 0) has its corner
    /// there and its centre half a cell further. The last row lies outside the grid and still
    /// converts: 9 * 2 = 18 and -1 * 2 = -2.
    /// </summary>
    public static TheoryData<GridPosMode, float, int, int, GridPosMode, Vector3> CellsToWorld => new()
    {
        { GridPosMode.Center, 1, 0, 0, GridPosMode.Center, new Vector3(-1.5f, 0, -0.5f) },
        { GridPosMode.Center, 1, 0, 0, GridPosMode.LeftBottom, new Vector3(-2, 0, -1) },
        { GridPosMode.LeftBottom, 2, 1, 1, GridPosMode.LeftCenter, new Vector3(2, 0, 3) },
        { GridPosMode.LeftBottom, 2, 1, 1, GridPosMode.BottomCenter, new Vector3(3, 0, 2) },
        { GridPosMode.LeftBottom, 2, 9, -1, GridPosMode.LeftBottom, new Vector3(18, 0, -2) },
    };

    [Theory, MemberData(nameof(CellsToWorld))]
    public void A_cell_converts_to_the_world_point_of_its_mode(GridPosMode grid, float cell, int x, int y, GridPosMode mode, Vector3 world)
    {
        var g = Grid(grid, 4, 2, cell);
        Assert.Equal(world, g.GetWorldPosition(x, y, mode));
    }

    /// <summary>
    /// Rounding goes down, not towards zero: -0.1 / 2 gives -1, and -2.1 on the centred grid is
    /// -0.1 from its left edge, also -1. Height is ignored, as the 7 shows.
    /// </summary>
    public static TheoryData<GridPosMode, float, Vector3, int, int> WorldToCells => new()
    {
        { GridPosMode.Center, 1, new Vector3(-1.5f, 7, -0.5f), 0, 0 },
        { GridPosMode.Center, 1, new Vector3(-2.1f, 0, 0), -1, 1 },
        { GridPosMode.LeftBottom, 2, new Vector3(3.9f, 0, -0.1f), 1, -1 },
    };

    [Theory, MemberData(nameof(WorldToCells))]
    public void A_world_point_converts_to_its_cell_rounding_down(GridPosMode grid, float cell, Vector3 world, int x, int y)
    {
        var g = Grid(grid, 4, 2, cell);
        Assert.Equal(new GridCoord(x, y), g.GetXY(world));
        g.GetXY(world, out int ox, out int oy);
        Assert.Equal((x, y), (ox, oy));
    }

    [Fact]
    public void Conversions_go_both_ways_on_a_moved_turned_scaled_grid()
    {
        var g = Grid(GridPosMode.Center, 6, 4, 1.5f, new Vector3(10, 2, -3), yaw: 30);
        // Scaled after construction, so the conversions must read the node's transform when called
        // and not a copy taken earlier.
        g.gameObject.LocalScale = new Vector3(2, 1, 2);
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 4; y++)
                Assert.Equal(new GridCoord(x, y), g.GetXY(g.GetWorldPosition(x, y, GridPosMode.Center)));
    }

    /// <summary>
    /// A 4 by 2 grid has cells 0 to 3 by 0 to 1 but corners 0 to 4 by 0 to 2, so (4, 2) is inside
    /// as a corner and (4, 1) is outside as a cell. Mode value 4 answers false instead of throwing.
    /// </summary>
    public static TheoryData<int, int, GridPosMode, bool> Insides => new()
    {
        { 4, 2, GridPosMode.LeftBottom, true },
        { 4, 1, GridPosMode.Center, false },
        { 3, 1, GridPosMode.Center, true },
        { -1, 0, GridPosMode.LeftBottom, false },
        { 0, 0, (GridPosMode)4, false },
    };

    [Theory, MemberData(nameof(Insides))]
    public void Inside_counts_cells_in_centre_mode_and_corners_otherwise(int x, int y, GridPosMode mode, bool inside)
    {
        Assert.Equal(inside, Grid(GridPosMode.LeftBottom, 4, 2, 1).InsideGridSystem(x, y, mode));
    }

    [Fact]
    public void Bad_modes_and_names_are_errors()
    {
        var g = Grid(GridPosMode.LeftBottom, 4, 2, 1);
        Assert.Equal("mode", Assert.Throws<ArgumentOutOfRangeException>(() => g.GetWorldPosition(0, 0, (GridPosMode)7)).ParamName);
        // The mode can be assigned freely; the error comes when the offset is asked for.
        g.gridMode = GridPosMode.LeftCenter;
        Assert.Throws<ArgumentOutOfRangeException>(() => g.GetLocalOffset());
        Assert.Throws<KeyNotFoundException>(() => GridSystemManager.GetGridSystem("无"));
        // A cell size of 0 is refused by the constructor.
        Assert.Throws<ArgumentOutOfRangeException>(() => Grid(GridPosMode.LeftBottom, 4, 2, 0));
    }

    [Fact]
    public void Walks_and_the_line_walk_follow_their_loops()
    {
        // This walk runs x downwards from one below the given x, and y upwards to the given y
        // inclusive. WalkTopLeft runs both upwards and excludes both bounds, so the same
        // coordinate gives four cells here and two there.
        Assert.Equal(new[] { (1, 0), (0, 0), (1, 1), (0, 1) }, GridSystem.WalkBottomRight(new GridCoord(2, 1)).Select(c => (c.x, c.y)));
        Assert.Equal(new[] { (0, 0), (1, 0) }, GridSystem.WalkTopLeft(new GridCoord(2, 1)).Select(c => (c.x, c.y)));
        Assert.Empty(GridSystem.WalkBottomRight(new GridCoord(2, -1)));
        var g = Grid(GridPosMode.LeftBottom, 4, 4, 1);
        // The start cell is not part of the result, so a line from a cell to itself has none.
        Assert.Equal(0, g.RaycastAllNonAlloc(new GridCoord(1, 1), new GridCoord(1, 1), out _));
        int n = g.RaycastAllNonAlloc(new GridCoord(0, 0), new GridCoord(3, 0), out var cells);
        Assert.Equal((3, new GridCoord(3, 0)), (n, cells[n - 1]));
        n = g.RaycastAllNonAlloc(new GridCoord(0, 0), new GridCoord(0, 2), out cells);
        // The returned count says how many entries are valid, so the array is cut to n before
        // comparing.
        Assert.Equal(new[] { new GridCoord(0, 1), new GridCoord(0, 2) }, cells.Take(n));
        n = g.RaycastAllNonAlloc(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 3.5f), out cells);
        // The points lie in cells (0, 0) and (2, 3). The line moves one cell sideways or up at a
        // time, so it takes 2 + 3 = 5 cells.
        Assert.Equal(5, n);
    }

    [Fact]
    public void The_first_grid_is_the_default_until_it_goes_and_named_grids_register()
    {
        var first = Grid(GridPosMode.LeftBottom, 2, 2, 1);
        var named = new GridSystem(new Node3D("g2"), 2, 2, 1, GridPosMode.LeftBottom, "战场");
        Assert.Same(first, GridSystem.Default);
        Assert.Same(named, GridSystemManager.GetGridSystem("战场"));
        first.Destroy();
        // The default does not pass to the other living grid. It stays null until another grid is
        // constructed.
        Assert.Null(GridSystem.Default);
        var third = Grid(GridPosMode.LeftBottom, 2, 2, 1);
        Assert.Same(third, GridSystem.Default);
        named.Destroy();
        Assert.Throws<KeyNotFoundException>(() => GridSystemManager.GetGridSystem("战场"));
    }

    [Fact]
    public void A_field_is_sized_in_cells_and_lists_the_units_inside()
    {
        var g = Grid(GridPosMode.LeftBottom, 4, 4, 2);
        var node = new Node3D("field");
        // A unit-sized box makes the node's scale equal the field's world size: 2, 1, 2 cells of 2
        // give (4, 2, 4).
        var volume = new TriggerVolume(node, VolumeShape.Box) { Size = Vector3.One };
        VolumeSpace.Shared.Add(volume);
        var field = new Field(node, volume) { gridSize = (2, 1, 2) };
        field.Start();
        Assert.Equal(new Vector3(4, 2, 4), node.LocalScale);
        var u = Spawn("u", 0, 10, new Vector3(1, 0, 1));
        // Volumes notice who is inside during a world step, so the list is read after one, both on
        // entry and on leaving.
        TessraWorld.Step(0.02f);
        Assert.Equal(new[] { u }, field.Characters);
        u.gameObject.Position = new Vector3(9, 0, 9);
        TessraWorld.Step(0.02f);
        Assert.Empty(field.Characters);
        field.gridSize = (1, 1, 1);
        // A changed gridSize takes effect at the next Update, not on assignment.
        field.Update();
        Assert.Equal(new Vector3(2, 2, 2), node.LocalScale);
    }
}

public class UtilityTests : TessraTest
{
    /// <summary>
    /// Fill is (cooldown - time since use) / cooldown, never below 0: used at 95 and read at 100
    /// leaves 5 of 10, or 0.5, while at 106 the 11 elapsed give 0.
    /// </summary>
    public static TheoryData<float, float, float, float> FillAmounts => new()
    {
        // timer, last use, cooldown, fill
        { 100, 95, 10, 0.5f },
        { 106, 95, 10, 0 },
        { 100, 0, 10, 0 },
        { 95, 95, 10, 1 },
    };

    [Theory, MemberData(nameof(FillAmounts))]
    public void The_cooldown_fill_is_the_remaining_fraction(float timer, float last, float cd, float fill)
    {
        TimerTool.Instance.timer = timer;
        Assert.Equal(fill, TimerTool.Instance.GetCoolDownImageFillAmount(last, cd), 4);
    }

    [Fact]
    public void The_skill_clock_starts_at_100_and_follows_the_fixed_steps()
    {
        // The limit is inclusive: a wait of 100 from time 0 is over when the clock reads exactly
        // 100.
        Assert.True(TimerTool.Instance.GetTimeOut(0, 100));
        Assert.False(TimerTool.Instance.GetTimeOut(0, 100.5f));
        // 25 steps of 0.02 add half a second to the clock.
        for (int i = 0; i < 25; i++) TessraWorld.Step(0.02f);
        Assert.Equal(100.5f, TimerTool.Instance.GetCurrentTimer(), 3);
    }

    /// <summary>Runs with the device settings in a file of their own, so a new timer reads what the last one stored.</summary>
    static void WithPrefsFile(Action body)
    {
        // A fresh name for each run keeps stored cooldowns from leaking between runs.
        var dir = Path.Combine(Path.GetTempPath(), "tessra-cd-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        LocalPrefs.UseFile(Path.Combine(dir, "prefs.json"));
        try { body(); }
        finally
        {
            // Settings are pointed away from the file before its folder is deleted, and finally
            // does this even when an assertion fails.
            LocalPrefs.UseFile(null);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A 60-second cooldown under key "宝箱." played through a script of (second, action: 1 start, 2 pause, 3 resume, 4 reset).</summary>
    static PersistCdTimer Played(int[] script, Action<int> at)
    {
        var t = new PersistCdTimer("宝箱.");
        t.SetCd(60);
        for (int i = 0; i < script.Length; i += 2)
        {
            // The clock is set before the action, so the timer stamps the action with the script's
            // second.
            at(script[i]);
            switch (script[i + 1])
            {
                case 1: t.MarkStart(); break;
                case 4: t.Reset(); break;
                // Action 2 passes true and pauses; 3 passes false and resumes.
                default: t.SetPause(script[i + 1] == 2); break;
            }
        }
        return t;
    }

    /// <summary>
    /// Started at 1000 and paused from 1010 to 1030, the timer has counted 20 s by 1040, leaving
    /// 40. Still paused at 1020 it stays at 50. A timer never started reads the full 60 and counts
    /// as under cooldown.
    /// </summary>
    public static TheoryData<int[], int, bool> Cooldowns => new()
    {
        // script, read at second, under cooldown
        { new[] { 1000, 1, 1010, 2, 1030, 3 }, 1040, true },
        { new[] { 1000, 1, 1010, 2 }, 1020, true },
        { Array.Empty<int>(), 0, true },
        { new[] { 1000, 1 }, 1070, false },
    };

    [Theory, MemberData(nameof(Cooldowns))]
    public void A_persisted_cooldown_counts_down_paused_time_out_and_survives_a_restart(int[] script, int readAt, bool underCd) => WithPrefsFile(() =>
    {
        int now = 0;
        // The lambda captures the variable, so each later assignment to now moves the timer's
        // clock.
        PersistCdTimer.Now = () => now;
        var t = Played(script, s => now = s);
        now = readAt;
        // The script's length identifies the row. The remainder is not clamped: 70 s into a 60 s
        // cooldown it is -10.
        int expected = script.Length switch { 6 => 40, 4 => 50, 0 => 60, _ => -10 };
        Assert.Equal(expected, t.GetRemaining());
        Assert.Equal(underCd, t.UnderCd());
        // A second timer with the same key stands for a restart and must read back both the
        // remainder and the length.
        var restored = new PersistCdTimer("宝箱.");
        Assert.Equal((expected, 60), (restored.GetRemaining(), restored.GetCd()));
        // A timer made without a key has nothing remaining, so the sum is just 60.
        Assert.Equal(60, new PersistCdTimer().GetRemaining() + 60);
    });

    public static TheoryData<string, int[]> ResetCooldowns => new()
    {
        { "after a pause", new[] { 1000, 1, 1010, 2, 1030, 3, 1040, 4 } },
        { "while paused", new[] { 1000, 1, 1010, 2, 1020, 4 } },
    };

    /// <summary>Time paused in an old cooldown neither lengthens the next one nor leaves it paused.</summary>
    [Theory, MemberData(nameof(ResetCooldowns))]
    public void A_reset_cooldown_starts_afresh_without_the_old_pause(string _, int[] script) => WithPrefsFile(() =>
    {
        int now = 0;
        PersistCdTimer.Now = () => now;
        var t = Played(script, s => now = s);
        Assert.Equal(60, t.GetRemaining());
        now = 2000;
        t.MarkStart();
        now = 2010;
        // Started at 2000, it ends at 2060. Had the old 20 s pause been carried over, the end
        // would be 2080; had the paused state survived, the remainder would stay at 60.
        Assert.Equal((50, 2060), (t.GetRemaining(), t.GetWhen()));
        Assert.Equal(50, new PersistCdTimer("宝箱.").GetRemaining());
        now = 2070;
        Assert.False(t.UnderCd());
    });

    [Fact]
    public void Digests_pools_and_the_scene_holder_answer_as_documented()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Tools.GenerateMD5("abc"));
        // Characters outside ASCII are each hashed as a question mark, so different Chinese texts
        // of equal length share a digest.
        Assert.Equal(MD5Tools.GenerateMD5("??"), MD5Tools.GenerateMD5("兵器"));
        Assert.Null(Pools.CharacterPool);
        Assert.Null(Pools.CombatPool);
        SceneDataHolder.Put("k", 1);
        SceneDataHolder.Put("k", 2);
        // Putting a key again replaces its value instead of throwing.
        Assert.Equal(2, SceneDataHolder.Data["k"]);
        Assert.Throws<InvalidOperationException>(() => global::Tessra.Scripts.Framework.Config.TessraConfig.GetColor(0));
    }
    [Theory]
    [InlineData("技能免疫", "", "技能免疫", true)]   // the engine tag
    [InlineData("", "技能免疫", "技能免疫", true)]   // a free tag
    [InlineData("Base", "不可击退", "技能免疫", false)]
    [InlineData("", null, "技能免疫", false)]        // no free tags at all
    [InlineData("", "技能免疫x", "技能免疫", false)]  // exact text only
    public void A_node_carries_a_tag_as_its_engine_tag_or_among_its_free_tags(string engineTag, string? freeTag, string asked, bool expected)
    {
        var node = new Node3D("n") { Tag = engineTag };
        // A null row leaves NodeTags.Of uncalled, which covers a node that never had free tags.
        if (freeTag != null) NodeTags.Of(node).AddTags(freeTag);
        Assert.Equal(expected, NodeTags.ContainsTag(node, asked));
        // A null node simply has no tags, and asking is not an error.
        Assert.False(NodeTags.ContainsTag(null, asked));
    }
}
