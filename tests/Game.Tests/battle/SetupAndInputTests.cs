/*
 * Checks two ends of a battle: what its setup accepts or refuses, and how presses, drags and
 * releases on buildings turn into upgrades, dispatches or refusals. The setup tests build a
 * BattleSetup from small fixtures or inline map JSON and look at the resulting strengths or at the
 * text of the exception; one goes through the scene to see the fallback to the start screen. The
 * input tests start a battle, replace its Raycast with a lookup by ground position, and call
 * OnPress, OnDragStep and OnRelease in that order. The drag state lives in the battle's Registry,
 * where a drag_index of -1 means that no drag is under way.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Game.Battle.Maps;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Battle;

/// <summary>What a battle reads at its start, and what it refuses.</summary>
public class SetupTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance, and xUnit builds one instance per test, so no saved
    /// preferences are shared between runs.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// SetupFor is static and outlives the test, so it is cleared after each one; a value left
    /// behind would reach whichever test loads the scene next.
    /// </summary>
    public void Dispose() => ExpeditionSceneMgr.SetupFor = null;

    /// <summary>
    /// One barracks for each of three camps, with no roads and no startLevel, so the expected
    /// numbers rest on the soldier level alone.
    /// </summary>
    const string ThreeCamps = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "m_NearbyBuild": [] },
        { "name": "E1", "position": [0, 30], "m_Kind": "InfantryBarracks", "m_Type": "Enemy", "m_NearbyBuild": [] },
        { "name": "Y1", "position": [20, 0], "m_Kind": "InfantryBarracks", "m_Type": "YellowEnemy", "m_NearbyBuild": [] }
      ],
      "roads": []
    }
    """;

    [Fact]
    public void A_camp_without_an_AI_record_and_a_soldier_level_of_0_fight_at_level_1()
    {
        // The section lists only the enemy, with soldier level 0; the yellow camp has no record at all.
        var setup = BattleFixture.Setup(BattleFixture.Section(enemyLevel: 0), json: ThreeCamps);
        Assert.Equal(10f, setup.GetSoldierPower(BuildBelong.Enemy, BuildKind.InfantryBarracks));
        Assert.Equal(10f, setup.GetSoldierPower(BuildBelong.YellowEnemy, BuildKind.InfantryBarracks));
        var b = new ExpeditionBattle(setup);
        // Ten soldiers at the level 1 strength of 10 give the 100 hit points.
        Assert.Equal((10, 100f), (b.Build("Y1").SoldierNum, b.Build("Y1").buildHp));
    }

    /// <summary>
    /// Both camps ask for level 9, which the soldier table lacks. The message has to carry the
    /// section, the map and the missing row, so that whoever edits the data can find the entry from
    /// the text alone.
    /// </summary>
    [Fact]
    public void A_soldier_level_without_its_row_is_refused_naming_section_and_map()
    {
        var e = Assert.Throws<BattleSetupException>(() => BattleFixture.Setup(BattleFixture.Section(level: 9, enemyLevel: 9)));
        Assert.Contains("关卡 9", e.Message);
        Assert.Contains("地图 t", e.Message);
        Assert.Contains("士兵升级表.csv 没有 9 级", e.Message);
    }

    [Fact]
    public void A_building_level_without_its_row_is_refused()
    {
        // Refusal comes while the setup is being made, before any ExpeditionBattle exists.
        var rows = BattleFixture.Rows(levels: 2); // P1 starts at level 3
        var e = Assert.Throws<BattleSetupException>(() => BattleFixture.Setup(rows: rows));
        Assert.Contains("P1", e.Message);
        Assert.Contains("3 级", e.Message);
    }

    /// <summary>
    /// Runs in two halves: first BattleSetup.Create is called directly with a map that does not
    /// exist and must throw; then the scene is loaded for level 9999, where the failure must end in
    /// a message and the start scene instead of an exception reaching the caller.
    /// </summary>
    [Fact]
    public void A_missing_map_sends_the_player_back_to_the_start_with_the_save_untouched()
    {
        using var expected = LogExpect.Errors("无法进入关卡");
        var shown = new List<string>();
        ExpeditionManager.ShowError = shown.Add;
        try
        {
            var section = BattleFixture.Section(level: 7);
            section.prefab = "no_such_map";
            ExpeditionSceneMgr.SetupFor = null;
            using var host = new Engine.Hosting.HeadlessHost(dataDir: _dir);
            ServerPlayerPrefs.SetInt("GameLevel", 7);
            SceneManager.Register("Start", _ => new GameObject("StartScreen"));
            ExpeditionManager.StartSceneName = "Start";
            Game.Battle.Views.ExpeditionScene.Register();
            // Assigned once more after the host and the scene registration, so that the message of
            // the scene load below lands in the list whatever those steps did to the handler.
            ExpeditionManager.ShowError = shown.Add;
            var error = Assert.Throws<BattleSetupException>(() => BattleSetup.Create(section, BattleFixture.Soldiers(), BattleFixture.Rows()));
            Assert.Contains("no_such_map", error.Message);
            // Through the scene: a level with no row at all.
            SceneManager.LoadScene(ExpeditionManager.SceneName, new ExpeditionRun(9999, SectionType.Main));
            // The host has to run for the scene change to take effect; only then can the active
            // scene be compared.
            host.Run(0.5);
            Assert.Equal("Start", SceneManager.ActiveScene.Name);
            Assert.Contains(shown, s => s.Contains("关卡 9999"));
            // Still the 7 written above: a refused level must not move the player's progress.
            Assert.Equal(7, ServerPlayerPrefs.GetInt("GameLevel", 0));
            Assert.Contains(expected.Logged, l => l.Contains("9999"));
        }
        finally
        {
            // A static handler again; clearing it in the finally block keeps a failed assertion
            // from leaving it pointing at this test's list.
            ExpeditionManager.ShowError = null;
        }
    }
}

/// <summary>Press, drag and release on buildings, without the scene: the pointer hits are given.</summary>
public class InputTests
{
    /// <summary>
    /// Gives a started battle whose Raycast needs no camera. A pointer position counts as a hit on
    /// a building only if it equals that building's ground X and Z exactly; any other point (x, y)
    /// becomes a hit on no building at (x, 0, y). The dictionary is filled once, from the positions
    /// at the start.
    /// </summary>
    static (ExpeditionBattle b, Dictionary<Vector2, BuildBaseMgr> at) Battle()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var at = new Dictionary<Vector2, BuildBaseMgr>();
        foreach (var x in b.Builds) at[new Vector2(x.Position.X, x.Position.Z)] = x;
        b.Raycast = p => at.TryGetValue(p, out var hit) ? new PointerHit(hit, hit.Position, false, true) : new PointerHit(null, new Vector3(p.X, 0, p.Y), true, true);
        return (b, at);
    }

    /// <summary>
    /// Builds the key that the Raycast lookup expects, so pointer pixels and map units are the same
    /// numbers in these tests.
    /// </summary>
    static Vector2 Of(BuildBaseMgr x) => new(x.Position.X, x.Position.Z);

    /// <summary>
    /// The presses at 10.0 and 10.4 lie 0.4 s apart and raise level 2 to 3. The one at 10.7 is only
    /// 0.3 s after the second, so timing alone would allow another upgrade; the running
    /// construction is what blocks it, and the unchanged soldier count shows that nothing is paid
    /// twice.
    /// </summary>
    [Fact]
    public void Two_presses_within_half_a_second_upgrade_and_a_third_during_construction_does_not()
    {
        var (b, _) = Battle();
        var p1 = b.Build("P1");
        p1.startLevel = 2;
        p1.InitConfig(false);
        p1.OnPress(Of(p1), 10.0); p1.OnRelease(Of(p1));
        p1.OnPress(Of(p1), 10.4); p1.OnRelease(Of(p1));
        Assert.Equal((3, true), (p1.startLevel, p1.isUpGrade));
        int n = p1.SoldierNum;
        p1.OnPress(Of(p1), 10.7); p1.OnRelease(Of(p1));
        Assert.Equal((3, n), (p1.startLevel, p1.SoldierNum));
    }

    /// <summary>
    /// The second press comes after 0.3 s, inside the double-tap window, so only the 40 pixels
    /// moved in between can keep the level at 2.
    /// </summary>
    [Fact]
    public void A_drag_of_more_than_32_pixels_between_presses_is_no_double_tap()
    {
        var (b, _) = Battle();
        var p1 = b.Build("P1");
        p1.startLevel = 2;
        p1.InitConfig(false);
        p1.OnPress(Of(p1), 10.0);
        p1.OnDragStep(Of(p1) + new Vector2(40, 0));
        p1.OnRelease(Of(p1) + new Vector2(40, 0));
        p1.OnPress(Of(p1), 10.3);
        Assert.Equal(2, p1.startLevel);
    }

    [Fact]
    public void A_press_on_an_enemy_building_starts_no_drag_and_a_release_on_the_ground_sends_nothing()
    {
        var (b, _) = Battle();
        var e1 = b.Build("E1");
        e1.OnPress(Of(e1), 3);
        // The press time is recorded even for a building the player cannot drag from; only the
        // drag itself is withheld.
        Assert.Equal((-1, 3.0), (b.Registry.drag_index, e1.t1));
        var p1 = b.Build("P1");
        p1.OnPress(Of(p1), 5);
        p1.OnDragStep(Of(p1)); // the first hit of a drag is the pressed building itself
        p1.OnDragStep(new Vector2(7, 7));
        // The ground hit is (7, 0, 7); the arrow's end is held 5 above it.
        Assert.Equal(new Vector3(7, 5, 7), p1.m_ModeMgr.ArrowEnd);
        p1.OnRelease(new Vector2(7, 7));
        Assert.Equal((30, false), (p1.SoldierNum, p1.m_ModeMgr.selcetEffect));
        Assert.Null(p1.m_ModeMgr.ArrowEnd);
        Assert.Empty(b.Units);
    }

    /// <summary>
    /// First the drag ends where it began and no unit appears. Then it ends on N1, and half of the
    /// 30 soldiers leave, so 15 remain. The highlight on N1 lasts only while the drag is over it.
    /// </summary>
    [Fact]
    public void Releasing_on_a_neutral_building_occupies_and_on_the_pressed_building_sends_nothing()
    {
        var (b, _) = Battle();
        var p1 = b.Build("P1");
        var n1 = b.Build("N1");
        p1.OnPress(Of(p1), 5);
        p1.OnDragStep(Of(p1));
        p1.OnRelease(Of(p1));
        Assert.Empty(b.Units);
        p1.OnPress(Of(p1), 9);
        p1.OnDragStep(Of(n1));
        Assert.True(n1.m_ModeMgr.selcetEffect);
        p1.OnRelease(Of(n1));
        Assert.All(b.Units, u => Assert.Equal(OperationType.Occupy, u.m_OperationType));
        Assert.Equal(15, p1.SoldierNum);
        Assert.False(n1.m_ModeMgr.selcetEffect);
    }

    // P1 – N1 (neutral) – E1: the enemy stands behind a camp that is not the player's.
    const string Behind = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3,
          "m_NearbyBuild": [ { "m_Pos": "N1", "m_Path": "P1-N1" } ] },
        { "name": "N1", "position": [0, 0], "m_Kind": "InfantryBarracks", "m_Type": "Neutrality", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-N1" }, { "m_Pos": "E1", "m_Path": "N1-E1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "InfantryBarracks", "m_Type": "Enemy", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "N1", "m_Path": "N1-E1" } ] }
      ],
      "roads": [
        { "name": "P1-N1", "points": [[0, -30], [0, 0]] },
        { "name": "N1-E1", "points": [[0, 0], [0, 30]] }
      ]
    }
    """;

    [Fact]
    public void A_drop_that_sends_nobody_says_why_at_its_target_before_and_on_release()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Behind));
        // Unlike the lookup in Battle(), a miss here returns PointerHit.Nothing, with no ground
        // point.
        b.Raycast = p => b.Builds.FirstOrDefault(x => Of(x) == p) is { } hit ? new PointerHit(hit, hit.Position, false, true) : PointerHit.Nothing;
        var tips = new List<(string at, string text)>();
        b.Tip += (at, text, _) => tips.Add((at.Name, text));
        var (p1, n1, e1) = (b.Build("P1"), b.Build("N1"), b.Build("E1"));

        // Performs one whole drag from P1 and returns the refusal text shown before release, or
        // null if the drop is allowed. The text is read while the drag is still held, because the
        // release ends it; the release must then raise the same text as a tip at the target.
        string? Drop(BuildBaseMgr target)
        {
            tips.Clear();
            p1.OnPress(Of(p1), b.Now + 100);
            p1.OnDragStep(Of(p1));
            p1.OnDragStep(Of(target));
            string? shown = BuildBaseMgr.DropRefusal(b.Registry, target); // what the arrow head says
            p1.OnRelease(Of(target));
            if (shown != null) Assert.Contains((target.Name, shown), tips);
            return shown;
        }

        int before = p1.SoldierNum;
        // E1 can be reached only through N1, which is neutral, so P1 has no usable road to it and
        // nobody leaves.
        Assert.Equal(BuildBaseMgr.TipNoRoad, Drop(e1));
        Assert.Equal(0, BuildBaseMgr.DragPreview(b.Registry, e1));
        Assert.Equal((before, 0), (p1.SoldierNum, b.Units.Count));
        // The road to N1 is open, so freezing P1 isolates the other reason for a refusal: no
        // soldiers able to go. Once it is lifted, the same drop succeeds without a tip.
        p1.skillMgr.isFrozen = true;
        Assert.Equal(BuildBaseMgr.TipNoSoldiers, Drop(n1));
        Assert.Empty(b.Units);
        p1.skillMgr.isFrozen = false;
        Assert.Null(Drop(n1));
        Assert.True(p1.SoldierNum < before);
        Assert.Empty(tips);
    }

    [Fact]
    public void After_the_battle_ends_no_press_reaches_a_building()
    {
        var (b, _) = Battle();
        var p1 = b.Build("P1");
        b.OnCompleteGame(false);
        p1.OnPress(Of(p1), 5);
        Assert.Equal(-1, b.Registry.drag_index);
    }
}
