/*
 * Plays the maze scene on the shipped maps and checks what surrounds it: the places named in map
 * errors, the entry panel with its daily tries, and the tutorial. Each puzzle's single solution is
 * proved by search: Reachable lists the buildings an order could take, and Solutions tries them by
 * changing owners directly in the loaded map and putting them back, without stepping the host. The
 * other scene tests use drags and button clicks and step the host until the outcome shows. Where
 * something must be registered before the scene starts, the fixture is made with load: false and
 * Load is called later.
 */
using CityBattle;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Screens.Views;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Sidemodes;

/// <summary>The maze scene on the shipped maps: each a puzzle, won by drags, paid once; its entry panel and its first play.</summary>
public class MazeSceneTests
{
    /// <summary>Every way to take all enemy buildings within the map's orders, each order taking one building.</summary>
    static List<List<CityBuild>> Solutions(MazeFixture f, int orders, List<CityBuild>? prefix = null)
    {
        var found = new List<List<CityBuild>>();
        prefix ??= new List<CityBuild>();
        // The win is tested before the budget, so a capture made with the last order still counts.
        // The prefix is copied because the calls above go on adding to and removing from that same
        // list.
        if (f.Builds.All(b => b.cityBuildType != CityBuildType.Enemy)) { found.Add(prefix.ToList()); return found; }
        if (prefix.Count == orders) return found;
        // Depth-first search with undo: take a target, search on, then restore its owner and the
        // prefix. Reachable returns a finished list, so these changes don't disturb the loop. The
        // same buildings taken in another order count as another solution, so having a single one
        // also fixes the order.
        foreach (var target in Reachable(f))
        {
            var was = target.cityBuildType;
            target.cityBuildType = CityBuildType.Player;
            prefix.Add(target);
            found.AddRange(Solutions(f, orders, prefix));
            prefix.RemoveAt(prefix.Count - 1);
            target.cityBuildType = was;
        }
        return found;
    }

    /// <summary>The buildings an order can take now: not the player's, reached by a route from one of the player's.</summary>
    static List<CityBuild> Reachable(MazeFixture f) => f.Builds
        .Where(t => t.cityBuildType is CityBuildType.Enemy or CityBuildType.Neutral)
        .Where(t => f.Builds.Any(p => p.cityBuildType == CityBuildType.Player
                                      && f.Paths.GetPathID(p.ID, t.ID, new(), new(), CityBuildType.Player).Count > 0))
        .ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_map_has_one_solution_within_its_orders_and_any_other_first_move_loses(int level)
    {
        using var f = new MazeFixture(level);
        // A map without an order budget has null here and would throw, so each level listed above
        // needs one.
        int orders = f.Check!.OrdersLeft!.Value;
        var solutions = Solutions(f, orders);
        var only = Assert.Single(solutions);
        Assert.Equal(orders, only.Count);
        var wrong = Reachable(f).Where(b => b != only[0]).ToList();
        Assert.NotEmpty(wrong);
        foreach (var first in wrong)
        {
            var was = first.cityBuildType;
            first.cityBuildType = CityBuildType.Player;
            // The wrong move has used one order, hence orders - 1. On level 0, with two orders,
            // taking the decoy leaves one, and no single capture from there may win.
            Assert.Empty(Solutions(f, orders - 1));
            first.cityBuildType = was;
        }
    }

    [Fact]
    public void The_first_map_falls_to_its_solution_by_drags_and_the_result_pays_50_diamonds_once()
    {
        using var f = new MazeFixture(0, load: false);
        // Claiming the prize leaves for this scene, so a bare one is registered under its name
        // before the maze loads.
        SceneManager.Register(CityMainManager.MergeScene, _ => new GameObject("hub"));
        f.Load();
        int before = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        var (player, gate, decoy, enemy) = (f.At(2, 1), f.At(1, 1), f.At(1, 2), f.At(0, 1));
        f.Drag(player, gate);
        Assert.Equal(1, f.Check!.OrdersLeft);
        Assert.True(f.RunUntilOwned(gate, CityBuildType.Player));
        // both own buildings stream at the enemy in one drag
        f.Drag(player, gate, enemy);
        // One order was left before this drag, which names two senders; the gate launching as well
        // shows that the second sender is not refused for lack of orders.
        Assert.True(gate.isLaunching);
        Assert.True(f.RunUntilOwned(enemy, CityBuildType.Player));
        Assert.Equal(CityBuildType.Neutral, decoy.cityBuildType);
        f.Host.Step(3);
        var popup = Assert.Single(PopupManager.OpenPopups, p => p.Name == CityCheckResult.ResultPopup);
        f.Host.Run(0.5);
        var claim = popup.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "领取");
        claim.OnClick.Invoke();
        // Both clicks land before the host steps, yet the diamonds must rise by 50 and not by 100.
        claim.OnClick.Invoke();
        f.Host.Step(3);
        Assert.Equal(before + 50, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.Equal(CityMainManager.MergeScene, SceneManager.ActiveScene.Name, ignoreCase: true);
    }

    [Fact]
    public void A_wrong_first_move_on_the_first_map_spends_the_orders_and_ends_in_the_failure_popup()
    {
        using var f = new MazeFixture(0);
        var (player, gate, decoy, enemy) = (f.At(2, 1), f.At(1, 1), f.At(1, 2), f.At(0, 1));
        f.Drag(player, decoy);
        Assert.True(f.RunUntilOwned(decoy, CityBuildType.Player));
        f.Drag(player, gate);
        Assert.True(f.RunUntilOwned(gate, CityBuildType.Player));
        f.Host.Step(3);
        Assert.Equal(new[] { CityCheckResult.FailPopup }, f.Opened);
        Assert.Equal(CityBuildType.Enemy, enemy.cityBuildType);
    }

    [Theory]
    [InlineData("{ \"name\": \"a\", \"grid\": [\"P1 E1\", \"o X3\"] }", 2, "第2格")]
    [InlineData("{ \"name\": \"a\", \"grid\": [\"P1 E1\", \"o N\"] }", 2, "第2格")]
    [InlineData("{ \"name\": \"a\", \"grid\": [\"P1 N1\"] }", 0, "grid")]
    [InlineData("{ \"name\": \"a\", \"orders\": 0, \"grid\": [\"P1 E1\"] }", 0, "orders")]
    [InlineData("{ \"name\": \"a\", \"markers\": [[0, 5]], \"grid\": [\"P1 E1\"] }", 0, "markers")]
    [InlineData("{ \"name\": \"a\", \"markers\": [[0, 1]], \"grid\": [\"P1 - E1\"] }", 1, "第2格")]
    [InlineData("{ \"name\": \"a\",\n \"grid\": [\"P1\" \"E1\"] }", 2, "$.grid")]
    public void A_map_that_does_not_read_names_file_row_and_column(string json, int row, string column)
    {
        var e = Assert.Throws<ConfigException>(() => CityMap.Parse(json, "city9.json"));
        // Rows and cells count from 1, and the row is 0 when the fault belongs to a whole field.
        // Marker [0, 1] on the hole in "P1 - E1" is thus reported as row 1, cell 2. In the last
        // case, which is broken JSON, 2 is the line of the text. The column is compared only up to
        // its first bracket, so an index after the name is ignored.
        Assert.Equal(("city9.json", row, column), (e.File, e.Line, e.Column?.Split('[')[0]));
        Assert.Contains("city9.json", e.Message);
    }

    /// <summary>
    /// Each call closes what is open and returns a newly opened panel. An entry held from before is
    /// then out of date, and a setting such as WatchAd has to be made again on the new one.
    /// </summary>
    static (Popup popup, CityMainManager entry) OpenEntry(MazeFixture f)
    {
        PopupManager.CloseAll();
        f.Host.Step(2);
        CityPopups.OpenEntry();
        f.Host.Step(3);
        var popup = PopupManager.OpenPopups.Single(p => p.Name == CityMainManager.Popup);
        return (popup, popup.GameObject.GetComponentInChildren<CityMainManager>()!);
    }

    [Fact]
    public void The_entry_panel_counts_ten_tries_a_day_the_first_free_then_each_by_ad()
    {
        using var f = new MazeFixture(0, load: false);
        var ads = new List<bool>();
        bool watched = true;
        var (popup, entry) = OpenEntry(f);
        Assert.Equal(CityMainManager.TriesText + 10, entry.次数提示!.Value);
        Assert.Equal((true, false), (entry.免费开始!.GameObject.ActiveSelf, entry.广告开始!.GameObject.ActiveSelf));
        // the picker stops at both ends
        entry.button_ReduceLevel!.OnClick.Invoke();
        Assert.Equal("第1关", entry.text_LevelName!.Value);
        // Five clicks would run past the end, but the picker halts at index 3, shown as level 4
        // because the label counts from 1.
        for (int i = 0; i < 5; i++) entry.button_AddLevel!.OnClick.Invoke();
        Assert.Equal(("第4关", 3), (entry.text_LevelName.Value, CityMainManager.cityLevel));
        entry.免费开始.OnClick.Invoke();
        f.Host.Step(3);
        Assert.Equal(CityMainManager.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(3, CityMapLevel());
        (popup, entry) = OpenEntry(f);
        Assert.Equal(CityMainManager.TriesText + 9, entry.次数提示!.Value);
        Assert.Equal((false, true), (entry.免费开始!.GameObject.ActiveSelf, entry.广告开始!.GameObject.ActiveSelf));
        entry.WatchAd = done => { ads.Add(watched); done(watched); return Enumerable.Empty<object>().GetEnumerator(); };
        watched = false;
        entry.广告开始.OnClick.Invoke();
        Assert.Equal(1, entry.TodayCount); // a refused ad starts nothing
        watched = true;
        // The free start and these nine watched ads use up the ten tries. The list of ads also
        // reaches ten, but from one refused ad and nine watched ones.
        for (int i = 0; i < 9; i++)
        {
            (popup, entry) = OpenEntry(f);
            entry.WatchAd = done => { ads.Add(watched); done(watched); return Enumerable.Empty<object>().GetEnumerator(); };
            entry.广告开始!.OnClick.Invoke();
            f.Host.Step(3);
        }
        (popup, entry) = OpenEntry(f);
        Assert.Equal(CityMainManager.TriesText + 0, entry.次数提示!.Value);
        entry.广告开始!.OnClick.Invoke();
        f.Host.Step(2);
        Assert.Contains(PopupManager.OpenPopups, p => p.Labels.Any(l => l.Value == CityMainManager.LimitTip));
        Assert.Equal(10, ads.Count);
        // a later day starts over
        ServerPlayerPrefs.SetString("cmm.udt", new DateTime(2000, 1, 1).ToString("o"));
        (_, entry) = OpenEntry(f);
        // The stored day was put back to 2000 instead of moving the clock forward; the panel sees
        // a day other than today and offers all ten tries again.
        Assert.Equal(CityMainManager.TriesText + 10, entry.次数提示!.Value);
    }

    [Fact]
    public void A_map_that_does_not_read_makes_the_panel_say_the_maze_is_unavailable_and_the_scene_leave()
    {
        using var expected = LogExpect.Errors("迷宫地图无法读取");
        using var f = new MazeFixture(2, load: false);
        SceneManager.Register(CityMainManager.MergeScene, _ => new GameObject("hub"));
        string shipped = Application.AssetsPath, streaming = Application.StreamingAssetsPath;
        var copy = Directory.CreateTempSubdirectory("tiebi-maze-").FullName;
        try
        {
            var maps = Path.Combine(copy, "Resources", "Map", "CityMaps");
            Directory.CreateDirectory(maps);
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Resources", "Map", "CityMaps")))
                File.Copy(file, Path.Combine(maps, Path.GetFileName(file)));
            // Only the map of level 2 is spoiled. Q in the second cell of the second row is no
            // known cell, and that is the place the log has to name.
            File.WriteAllText(Path.Combine(maps, "city2.json"), "{ \"name\": \"坏\", \"grid\": [\"E1 o\", \"P1 Q\"] }");
            // The streaming path is held at its present value, so only the assets path moves to
            // the copy.
            Application.StreamingAssetsPath = streaming;
            Application.AssetsPath = copy;
            var (_, entry) = OpenEntry(f);
            Assert.Equal(CityMainManager.UnavailableText, entry.text_LevelName!.Value);
            Assert.False(entry.免费开始!.GameObject.ActiveSelf || entry.广告开始!.GameObject.ActiveSelf);
            Assert.Contains(expected.Logged, e => e.Contains("city2.json") && e.Contains("第2行") && e.Contains("第2格"));
            // A try that reaches the broken map anyway goes back to the hub.
            PopupManager.CloseAll();
            f.Load();
            var back = GameObject.FindObjectsOfType<CityHud>().Single().Back!;
            Assert.True(back.GameObject.ActiveSelf);
            back.OnClick.Invoke();
            f.Host.Step(3);
            Assert.Equal(CityMainManager.MergeScene, SceneManager.ActiveScene.Name, ignoreCase: true);
        }
        finally
        {
            // Both paths are static and outlive the test, so they are restored even when an
            // assertion fails; later tests would otherwise look for maps in a deleted folder.
            Application.AssetsPath = shipped;
            Application.StreamingAssetsPath = streaming;
            Directory.Delete(copy, true);
        }
    }

    /// <summary>
    /// Gives -1 when no map is active.
    /// </summary>
    static int CityMapLevel() => CityBattleManager.Instance!.maps.FindIndex(m => m.ActiveSelf);

    [Fact]
    public void A_first_play_runs_the_tutorial_steps_and_hands_over_to_the_main_battle()
    {
        using var f = new MazeFixture(CityMainManager.HubMazeLevel, passed: false, load: false);
        int entered = 0;
        // Both hooks are set before Load, because the tutorial's first panel is already up when
        // the scene has started.
        CityBattleManager.Tutorial = new UI.Guide.GameGuides.CityGuide();
        CityBattleManager.EnterMainBattle = () => { entered++; return true; };
        f.Load();
        var guide = UI.Guide.GameGuides.ExpeditionSceneGuide.Instance!;
        var maze = CityBattleManager.Instance!;
        // The panels switch orders off and on: 0 blocks them, 2 lets the player drag, 3 blocks
        // again once the gate is taken, and 4 lets the player finish.
        Assert.Equal((0, false), (guide.ShownPanel, maze.canOperateBuild));
        Assert.Null(f.Check!.OrdersLeft);
        guide.OnNextGuide(0);
        guide.OnNextGuide(1);
        f.Host.Step(2); // the panel's veil lifts
        Assert.Equal((2, true), (guide.ShownPanel, maze.canOperateBuild));
        var (left, right, gate, enemy) = (f.At(2, 0), f.At(2, 2), f.At(1, 1), f.At(0, 1));
        f.Drag(left, gate);
        Assert.Equal(-1, guide.ShownPanel); // the panel waiting for the order goes
        Assert.True(f.RunUntilOwned(gate, CityBuildType.Player));
        Assert.True(f.Host.RunUntil(() => guide.ShownPanel == 3, 60));
        Assert.False(maze.canOperateBuild);
        guide.OnNextGuide(3);
        f.Host.Step(2);
        Assert.Equal((4, true), (guide.ShownPanel, maze.canOperateBuild));
        f.Drag(left, right, gate, enemy);
        Assert.True(right.isLaunching && gate.isLaunching);
        Assert.True(f.RunUntilOwned(enemy, CityBuildType.Player));
        Assert.True(f.Host.RunUntil(() => ValueControl.IsPassCity, 60));
        Assert.Empty(f.Opened); // the tutorial hands over instead of the result
        // The cover needs CoverSeconds to close, so the run lasts slightly longer; afterwards the
        // main battle must have been entered once and the cover be fully opaque.
        f.Host.Run(CityBattleManager.CoverSeconds + 0.2);
        Assert.Equal(1, entered);
        Assert.Equal(1f, maze.m_Cover!.Color.A);
    }
}
