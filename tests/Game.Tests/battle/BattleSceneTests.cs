/*
 * Runs whole battles in the battle scene through a headless host, using pointer input and button
 * clicks in place of direct calls. BattleFixture.SceneHost loads the scene with a given setup; the
 * tests then advance frames, drag or click, and read the battle, the open popups, the active scene
 * and the collected reports. The sink for reports and the setup hook are static, so the classes
 * that collect reports reset both after each test. Time matters throughout: the battle needs about
 * two seconds before it starts, and popups and scene changes need a few frames after a click.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Battle;
using Game.Battle.Views;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>Whole battles in the battle scene, driven through the host with drags as a player makes them.</summary>
public class BattleSceneTests : IDisposable
{
    /// <summary>
    /// A fresh folder name per test instance keeps saved data of one test out of the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));
    readonly List<BattleReport> _reports = new();

    public void Dispose()
    {
        ExpeditionSceneMgr.ReportSink = _ => { };
        ExpeditionSceneMgr.SetupFor = null;
    }

    /// <summary>
    /// Looked up on each use, since loading the scene again replaces the instance. It throws if no
    /// battle scene is active.
    /// </summary>
    static ExpeditionBattle Battle => ExpeditionSceneMgr.Instance!.Battle!;

    /// <summary>Press at the first point, move through the others a few frames each, release at the last.</summary>
    static void DragVia(HeadlessHost host, params Vector2[] points)
    {
        // The frame after the press lets the scene see where the drag begins before the pointer
        // moves on.
        Engine.Input.InputSystem.PointerMove(points[0]);
        Engine.Input.InputSystem.PointerDown(points[0]);
        host.Step();
        // Six frames per leg, with s / 6 running from 1/6 to 1, so the last frame of a leg lies
        // exactly on its point. That is what makes a building in the middle of the path join the
        // drag.
        for (int i = 1; i < points.Length; i++)
            for (int s = 1; s <= 6; s++)
            {
                Engine.Input.InputSystem.PointerMove(Vector2.Lerp(points[i - 1], points[i], s / 6f));
                host.Step();
            }
        Engine.Input.InputSystem.PointerUp(points[^1]);
        host.Step();
    }

    [Fact]
    public void The_kept_ground_layer_is_built_again_after_a_capture_and_only_then()
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, _reports.Add);
        var list = new DrawList();
        StaticLayer Layer()
        {
            // Builds a complete frame, so the layer returned is the one that would be drawn now.
            FrameBuilder.Build(list, 540, 960);
            Assert.Equal(DrawKind.Layer, list.Commands[0].Kind); // first, or the renderer draws it every frame
            return list.Commands[0].Layer!;
        }
        // Counts corners with exactly this colour; a tint or a blend would not be counted.
        int Shade(Color c) => Layer().Vertices.Count(v => v.Color == c);
        var layer = Layer();
        // The number is copied out before the battle runs, because the layer object itself may be
        // the same one in later frames.
        int version = layer.Version, blue = Shade(BattleMapView.PlayerColor);
        host.Run(1.5);
        Assert.Equal(version, Layer().Version); // the battle runs, the ground stays
        var n1 = Battle.Build("N1");
        // Changes the owner directly with five soldiers' worth of hit points at level 1, so no
        // marching units are needed to cause the rebuild.
        n1.ResetBuildInfo(BuildBelong.Player, n1.soldierPower * 5, 1);
        Assert.NotEqual(version, Layer().Version);
        Assert.True(Shade(BattleMapView.PlayerColor) > blue, "the captured plate is drawn in the player's colour");
    }

    [Fact]
    public void A_hero_striking_from_the_building_it_reached_puts_no_corner_that_is_not_a_number_in_the_frame()
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, _reports.Add);
        var b = Battle;
        var e1 = b.Build("E1");
        // Gives E1 a known camp, 400 hit points and level 1 before the hero sets out, whatever the
        // fixture started it with.
        e1.ResetBuildInfo(BuildBelong.Enemy, 400, 1);
        var hero = new BattleHero(1, 101, 100, 100, 100, 10) { maxHp = 100, currentHp = 100 };
        // Has to come before the spawn: the hero's route is taken from LastRoads, which this call
        // fills. ToList gives the unit its own list, apart from later path requests.
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, b.Build("P1"), e1, false));
        var unit = b.SpawnHero(e1, b.Paths.LastRoads.ToList(), BuildBelong.Player, b.Build("P1"), hero, "t");
        // Steps until the hero strikes, at most 1200 frames; the assertion after it tells an
        // arrival from a timeout.
        for (int i = 0; i < 60 * 20 && !unit.IsAttacking; i++) host.Step();
        Assert.True(unit.IsAttacking);
        var list = new DrawList();
        // Looks at 30 frames of the strike, not just one. A direction between two equal points has
        // length zero and normalising it gives NaN, which would spread into the corners; IsFinite
        // catches that as well as infinity.
        for (int frame = 0; frame < 30; frame++, host.Step())
        {
            FrameBuilder.Build(list, 540, 960);
            foreach (var c in list.Commands)
                foreach (var v in c.Kind == DrawKind.Layer ? c.Layer!.Vertices : c.Vertices)
                    Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"a corner at {v.Position}");
        }
    }

    [Fact]
    public void Dragging_from_the_own_building_takes_the_enemy_and_the_result_popup_returns_to_the_start()
    {
        // Level 2: no computer decisions, so only the player's drags change the map.
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, _reports.Add);
        var battle = Battle;
        // Drags count once the battle has started, so the opening is run through first.
        host.Run(2.2);
        Assert.True(battle.IsStarted);
        Assert.Contains(_reports, r => r is { Event: BattleReport.StartPlay, ectype_id: 2 });
        var p1 = battle.Build("P1");
        var e1 = battle.Build("E1");
        var n1 = battle.Build("N1");
        // The neutral lancers first: half of 30 infantry, ×1.2 against lancers, beat 10 lancers of 11.
        host.Drag(BattleFixture.ScreenOf(p1), BattleFixture.ScreenOf(n1), steps: 8);
        // The 15 that march are worth 15 × 10 × 1.2 = 180 against 10 × 11 = 110, enough to take N1
        // in one go.
        Assert.Equal(15, p1.SoldierNum);
        // A neutral target gives the units the Occupy operation; the enemy building later gives
        // Attack.
        Assert.Contains(battle.Units, u => u.m_OperationType == OperationType.Occupy);
        Assert.True(host.RunUntil(() => battle.Units.Count == 0, 1200));
        Assert.Equal((BuildBelong.Player, 1), (n1.m_Type, n1.startLevel));
        // At the enemy with one drag over both own buildings: P1 (where it began) and N1 each send half.
        // The riders regrow between arrivals, so it takes waves.
        for (int wave = 0; wave < 6 && !battle.isEnd; wave++)
        {
            // Waits for a nearly full P1 so that each wave is strong enough, and gives up waiting
            // when units still on the road have decided the battle.
            Assert.True(host.RunUntil(() => p1.SoldierNum >= 28 || battle.isEnd, 1500));
            if (battle.isEnd) break;
            int p = p1.SoldierNum, n = n1.SoldierNum;
            DragVia(host, BattleFixture.ScreenOf(p1), BattleFixture.ScreenOf(n1), BattleFixture.ScreenOf(e1));
            // Half is rounded down for the senders, so an odd count keeps the larger part: 29 send
            // 14 and keep 15.
            Assert.Equal((p - p / 2, n - n / 2), (p1.SoldierNum, n1.SoldierNum));
            Assert.All(battle.Units, u => Assert.Equal(OperationType.Attack, u.m_OperationType));
            host.Run(9);
        }
        Assert.True(host.RunUntil(() => battle.isEnd, 3000), battle.StateText());
        Assert.True(battle.IsWin);
        Assert.Equal(BuildBelong.Player, e1.m_Type);
        Assert.Contains(_reports, r => r is { Event: BattleReport.EndPlay, result: "成功" });
        // The result popup comes some time after the end, not in the same frame.
        host.Run(1.2);
        var popup = Assert.Single(PopupManager.OpenPopups);
        Assert.Equal("战斗胜利", popup.Labels[0].Value);
        host.Click(popup.GetButton(0).GameObject);
        host.Run(0.5);
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        // The time scale is global and would carry over into the start scene if leaving the battle
        // did not restore it.
        Assert.Equal(1, Time.TimeScale);
    }
}

/// <summary>The pause popup and leaving the battle.</summary>
public class PauseTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));
    readonly List<BattleReport> _reports = new();

    public void Dispose()
    {
        ExpeditionSceneMgr.ReportSink = _ => { };
        ExpeditionSceneMgr.SetupFor = null;
    }

    /// <summary>
    /// Opens the pause popup by its button and returns it. The popup still opens and reacts at time
    /// scale 0, and Single also proves that no second popup is open.
    /// </summary>
    static Popup Pause(HeadlessHost host)
    {
        host.Click(GameObject.Find("暂停")!);
        host.Run(0.3);
        return Assert.Single(PopupManager.OpenPopups);
    }

    [Fact]
    public void Pause_holds_the_battle_at_scale_0_and_continue_hands_the_clock_back()
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, _reports.Add);
        var battle = ExpeditionSceneMgr.Instance!.Battle!;
        host.Run(3);
        var popup = Pause(host);
        Assert.Equal(0, Time.TimeScale);
        // Read after the popup has opened; two more seconds of frames must leave the clock at
        // exactly this value.
        double now = battle.Now;
        host.Run(2);
        Assert.Equal(now, battle.Now);
        host.Click(popup.GetButton(0).GameObject);
        host.Run(0.6);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(battle.Now > now);
        // Continuing is not an end of play, so no such report may have been made.
        Assert.DoesNotContain(_reports, r => r.Event == BattleReport.EndPlay);
    }

    [Fact]
    public void Leaving_asks_first_saying_what_is_lost_then_reports_a_quit_and_resets_the_scale()
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, _reports.Add);
        host.Run(3);
        // Both values feed the warning text: 5 stamina from the entry charge and 2 skill uses from
        // the stubbed counter. They have to be set before the question is opened.
        ExpeditionSceneMgr.Instance!.Battle!.EntryStamina = new StaminaCharge(5, 30);
        ExpeditionSceneMgr.Instance.ChargesLeft = () => 2;
        var popup = Pause(host);
        Popup Ask()
        {
            // Asking must not leave yet, so the scene is checked each time. The question is picked
            // by name because the pause popup stays open under it.
            host.Click(popup.GetButton(2).GameObject);
            host.Run(0.5);
            Assert.Equal(ExpeditionManager.SceneName, SceneManager.ActiveScene.Name);
            return PopupManager.OpenPopups.Single(p => p.PopupName == UI.Common.CommonPopups.TextDialogWithButton);
        }
        var ask = Ask();
        Assert.Equal(BattlePopups.LeaveText(5, 2), ask.Labels[1].Value);
        Assert.Contains("5点体力", ask.Labels[1].Value);
        Assert.Contains("2次技能", ask.Labels[1].Value);
        host.Click(ask.Transform.Find("面板/关闭")!.GameObject); // changed its mind: still paused
        host.Run(0.5);
        Assert.Equal((0f, true), (Time.TimeScale, popup.IsOpen));
        Assert.DoesNotContain(_reports, r => r.Event == BattleReport.EndPlay);
        // The question is opened a second time, since closing it the first time led back to the
        // pause popup. Button 0 confirms.
        host.Click(Ask().GetButton(0).GameObject);
        host.Run(0.5);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        // Exactly one report for the whole visit: opening and closing the question added none.
        var quit = Assert.Single(_reports, r => r.Event == BattleReport.EndPlay);
        Assert.Equal(("中途退出", 2), (quit.result, quit.ectype_id));
    }

    [Fact]
    public void Restart_reports_a_quit_and_loads_the_same_section_again()
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, _reports.Add);
        host.Run(3);
        var first = ExpeditionSceneMgr.Instance;
        // The restart loads the scene again and asks this hook for its setup, so it has to be in
        // place before the click. It ignores both arguments and hands out level 2.
        ExpeditionSceneMgr.SetupFor = (_, _) => BattleFixture.Setup(BattleFixture.Section(level: 2));
        var popup = Pause(host);
        host.Click(popup.GetButton(1).GameObject);
        host.Run(0.5);
        // A different instance proves that the scene was really loaded again and not just resumed.
        Assert.NotSame(first, ExpeditionSceneMgr.Instance);
        Assert.Equal(2, ExpeditionSceneMgr.Instance!.Battle!.Setup.Level);
        Assert.Equal(1, Time.TimeScale);
        Assert.Single(_reports, r => r is { Event: BattleReport.EndPlay, result: "中途退出" });
    }
}

/// <summary>The camera follows a drag that starts on open ground, within the map.</summary>
public class CameraMoveTests
{
    [Fact]
    public void A_drag_on_open_ground_moves_the_camera_and_one_on_a_building_does_not()
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
        host.Run(2.2);
        var cam = Engine.Input.Camera.Main!;
        var start = cam.Position;
        var battle = ExpeditionSceneMgr.Instance!.Battle!;
        // Over a building: a troop drag, the camera stays.
        host.Drag(BattleFixture.ScreenOf(battle.Build("P1")), BattleFixture.ScreenOf(battle.Build("P1")) + new Vector2(60, 0), steps: 6);
        Assert.Equal(start, cam.Position);
        // Over open ground (the floor between the roads): the map follows the finger.
        var ground = cam.WorldToScreenPoint(new Vector2(-20, -20));
        // The camera moves against the finger so that the ground stays under it: 60 px to the
        // right lower its X by 60 / 7.48, about 8.03 units.
        host.Drag(ground, ground + new Vector2(60, 0), steps: 6);
        // 60 px at 960 / (2 × 64.21) px per unit: 8 units, and no vertical move.
        Assert.Equal(start.X - 60 / cam.PixelsPerUnit(960), cam.Position.X, 2);
        Assert.Equal(start.Y, cam.Position.Y, 3);
    }
}
