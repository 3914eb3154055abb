using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.BattleHeroes;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using UI.Guide.GameGuides;

namespace Game.Tests.Screens.Guides;

/// <summary>The battle tutorial's steps, gates and records, alone and in the game's guided battles.</summary>
public class BattleTutorialTests
{
    sealed class Reports : IDisposable
    {
        public readonly List<BattleReport> All = new();
        public Reports() => ExpeditionSceneMgr.ReportSink = All.Add;
        public List<int> Guides => All.Where(r => r.Event == BattleReport.Guide).Select(r => r.guide_id).ToList();
        public void Dispose() => ExpeditionSceneMgr.ReportSink = _ => { };
    }

    static ExpeditionSceneGuide At(int index)
    {
        var g = new ExpeditionSceneGuide(null);
        g.OnShowCurrent(index);
        return g;
    }

    [Theory]
    // index, its panel shown → may drag, may upgrade
    [InlineData(-1, false, true, true)]
    [InlineData(0, true, false, false)]
    [InlineData(14, true, false, false)]
    [InlineData(15, true, true, false)]
    [InlineData(16, true, false, false)]
    [InlineData(17, true, true, false)]
    [InlineData(18, true, false, false)]
    [InlineData(21, true, false, false)]
    [InlineData(22, true, true, true)] // the press reaches the double tap; the battle refuses the drag itself
    [InlineData(23, true, false, true)]
    [InlineData(23, false, true, true)]
    [InlineData(25, true, true, false)]
    [InlineData(25, false, false, false)]
    [InlineData(28, true, false, true)]
    [InlineData(29, true, false, true)]
    [InlineData(29, false, true, true)]
    [InlineData(30, true, false, true)]
    [InlineData(31, true, true, true)]
    [InlineData(32, true, true, true)]
    public void Each_step_lets_the_player_drag_and_upgrade_only_where_it_says(int index, bool shown, bool drag, bool upgrade)
    {
        using var save = new SaveFixture();
        var g = new ExpeditionSceneGuide(null);
        if (index >= 0) g.OnShowCurrent(index); else { g.OnShowCurrent(32); g.OnNextGuide(32); }
        if (!shown) g.OnHideNow();
        Assert.Equal((drag, upgrade), (((IBattleTutorial)g).CanOperate, ((IBattleTutorial)g).CanUpGrade));
        g.Destroy();
    }

    [Fact]
    public void Steps_only_walk_forward_and_each_is_reported_once_per_player()
    {
        using var save = new SaveFixture();
        using var reports = new Reports();
        var g = At(12);
        g.OnNextGuide(12);
        Assert.Equal(13, g.Index);
        Assert.True(g.GetGuideActive(13));
        g.OnNextGuide(3); // behind: ignored
        g.OnShowCurrent(5);
        Assert.Equal(13, g.Index);
        g.Destroy();
        // A battle left midway starts over; the steps already reported are not sent again.
        var again = At(12);
        again.OnNextGuide(12);
        again.OnNextGuide(13);
        Assert.Equal(new[] { 13, 14 }, reports.Guides);
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ExpeditionGuide_12", 0));
        again.Destroy();
    }

    [Theory]
    // last step → the pending flag it clears (stored inverted: 1 = done), the hub key it writes
    [InlineData(18, "PlayerFirstExpeditionFight", null)]
    [InlineData(24, "PlayerSecondExpeditionFight", null)]
    [InlineData(26, "PlayerThreeExpeditionFight", "GuideStep_10")]
    [InlineData(30, "PlayerFourExpeditionFight", "GuideStep_17")]
    [InlineData(32, "BranchGuide", null)]
    public void The_last_step_of_a_sequence_records_its_battle_done_and_ends(int step, string flag, string? hubKey)
    {
        using var save = new SaveFixture();
        int wins = 0, covers = 0;
        var g = At(step);
        g.WinBattle = () => wins++;
        g.OpenCover = () => covers++;
        Assert.Equal(0, ServerPlayerPrefs.GetInt(flag, 0));
        g.OnNextGuide(step);
        Assert.Equal(-1, g.Index);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(flag, 0));
        if (hubKey != null) Assert.Equal(1, ServerPlayerPrefs.GetInt(hubKey, 0));
        Assert.Equal(step is 24 or 30 ? 1 : 0, wins);
        Assert.Equal(step == 18 ? 1 : 0, covers);
        g.Destroy();
    }

    [Fact]
    public void Battle_events_move_the_steps_a_marker_fires_once_and_dispatches_hide_the_instruction()
    {
        using var save = new SaveFixture();
        var g = At(15);
        Assert.True(g.GetGuideActive(15));
        ((IBattleTutorial)g).CheckNeedHide();
        Assert.False(g.GetGuideActive(15));
        GameEvent.Base.EventHandler.ExecuteEvent(ExpeditionSceneGuide.建筑死亡);
        Assert.Equal(16, g.Index);
        Assert.True(g.GetGuideActive(16));
        // At 25 a lost building makes the enemy strike and opens the way to the skill step.
        var third = new ExpeditionSceneGuide(null);
        g.Destroy();
        third.OnShowCurrent(25);
        third.OnHideNow();
        Assert.False(third.IsSoldierPathOver());
        GameEvent.Base.EventHandler.ExecuteEvent(ExpeditionSceneGuide.建筑死亡);
        Assert.True(third.IsSoldierPathOver());
        third.Destroy();
        // A marker firing after its sequence has ended moves nothing (there is no panel -1 to hide).
        var over = At(32);
        over.OnNextGuide(32);
        GameEvent.Base.EventHandler.ExecuteEvent(ExpeditionSceneGuide.建筑死亡);
        GameEvent.Base.EventHandler.ExecuteEvent(ExpeditionSceneGuide.建筑升级);
        Assert.Equal(-1, over.Index);
        over.Destroy();
        // After it is gone the events reach nothing.
        GameEvent.Base.EventHandler.ExecuteEvent(ExpeditionSceneGuide.建筑死亡);
        Assert.Equal(25, third.Index);
    }

    /// <summary>The game's guided battle with its tutorial: panels pressed, drags made through the buildings' own input.</summary>
    sealed class GuidedRoad : IDisposable
    {
        public readonly ResultRoad Road;
        public GuidedRoad(int level)
        {
            Road = new ResultRoad(level);
            ExpeditionSceneMgr.Attach = FightGuideView.Attach;
        }
        public ExpeditionSceneGuide Guide => ExpeditionSceneGuide.Instance!;
        public ExpeditionBattle Battle => ResultRoad.Battle;
        public BuildBaseMgr Build(string name) => Battle.Builds.Single(b => b.Name == name);

        public void PressPanel()
        {
            Road.Host.Run(FightGuideView.ButtonDelay + 0.1);
            var button = GameObject.Find("继续")!.GetComponent<Button>()!;
            Assert.True(button.Interactable);
            Road.Press(button);
        }

        public bool Drag(string from, string to)
        {
            var target = Build(to);
            Battle.Raycast = _ => new PointerHit(target, target.Position, false, true);
            var source = Build(from);
            int before = source.SoldierNum;
            source.OnPress(Vector2.Zero, _clock += 10); // far apart: never a double tap
            source.OnRelease(Vector2.Zero);
            Road.Host.Run(0.5); // the troops leave one by one
            return source.SoldierNum < before;
        }

        double _clock = 100;

        /// <summary>A drag from one camp over others onto a target; the camps whose troops set out.</summary>
        public List<string> DragOver(string from, params string[] over)
        {
            var source = Build(from);
            var path = over.Select(Build).Prepend(source).ToList();
            var at = path.ToDictionary(b => new Vector2(b.Position.X, b.Position.Z));
            Battle.Raycast = p => at.TryGetValue(p, out var hit) ? new PointerHit(hit, hit.Position, false, true) : PointerHit.Nothing;
            var marching = Battle.Units.ToHashSet();
            source.OnPress(at.Keys.First(), _clock += 10);
            foreach (var p in at.Keys) source.OnDragStep(p);
            source.OnRelease(at.Keys.Last());
            Road.Host.Run(0.5);
            return Battle.Units.Where(u => !marching.Contains(u)).Select(u => u.m_Start!.Name).Distinct().ToList();
        }

        /// <summary>Every own camp sends at the weakest camp next to ours, when together they outnumber it.</summary>
        public void SendAllAtWeakest()
        {
            var mine = Battle.Builds.Where(b => b.m_Type == BuildBelong.Player && !b.IsEmptyPoint).ToList();
            var target = mine.SelectMany(b => b.m_NearbyBuild.Select(n => n.m_Pos))
                .Where(b => b.m_Type != BuildBelong.Player && !b.IsEmptyPoint).OrderBy(b => b.SoldierNum).FirstOrDefault();
            if (target == null || mine.Sum(b => b.SoldierNum / 2) <= target.SoldierNum + 4) return;
            foreach (var b in mine) Drag(b.Name, target.Name);
        }

        public void DoubleTap(BuildBaseMgr b)
        {
            b.OnPress(Vector2.Zero, _clock += 10);
            b.OnRelease(Vector2.Zero);
            b.OnPress(Vector2.Zero, _clock + 0.1);
            b.OnRelease(Vector2.Zero);
        }

        public void Dispose() => Road.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_guided_battle_reports_its_start_once(int level)
    {
        using var r = new GuidedRoad(level);
        // The game's whole battle wiring: heroes and skills, blessings, the tutorial.
        ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
        ExpeditionSceneMgr.Attach += Game.BattleHeroes.Views.BlessingScene.Attach;
        ExpeditionSceneMgr.Attach += FightGuideView.Attach;
        using var reports = new Reports();
        var lines = new List<string>();
        void Heard(LogLevel _, string line) { if (line.StartsWith(Game.Battle.Views.BattleProbe.StartPrefix, StringComparison.Ordinal)) lines.Add(line); }
        Log.Written += Heard;
        try
        {
            ExpeditionManager.PlayerFirstExpeditionFight = level <= 1;
            ExpeditionManager.PlayerSecondExpeditionFight = level <= 2;
            ExpeditionManager.PlayerThreeExpeditionFight = level <= 3;
            r.Road.Enter(level, SectionType.Main, null);
            r.Road.Host.Run(ExpeditionSceneMgr.CoverSeconds + 0.5);
            // Whatever holds the fight back, it begins once.
            if (!r.Battle.IsStarted) r.Battle.Mission.StartGuided();
            r.Road.Host.Run(1);
            r.Battle.Mission.StartGuided();
            r.Road.Host.Run(1);
        }
        finally { Log.Written -= Heard; }
        Assert.True(r.Battle.IsStarted);
        Assert.Single(reports.All, x => x.Event == BattleReport.StartPlay);
        Assert.Single(lines);
    }

    [Fact]
    public void A_new_player_wins_the_first_guided_battle_by_following_its_panels_and_the_second_follows()
    {
        using var r = new GuidedRoad(1);
        using var reports = new Reports();
        r.Road.Enter(1, SectionType.Main, null);
        Assert.Equal(7, r.Guide.Index); // an unknown city counts as on the geolocation list: the story comes first
        Assert.False(r.Drag("P1", "N1")); // the story panels hold the troops back
        for (int i = 7; i < 15; i++) r.PressPanel();
        Assert.Equal(15, r.Guide.Index);
        r.Road.Host.Run(3);
        // The hub guide's hand starts its drag on the ring of the camp to drag from (its way: DragPanelTests).
        var view = GameObject.Find("ExpeditionFightGuide")!.Transform;
        var (hand, from) = (view.FindDeep("手")!.GameObject.RectTransform!, view.FindDeep("起点")!.GameObject.RectTransform!);
        Assert.True(hand.GameObject.ActiveInHierarchy && from.GameObject.ActiveInHierarchy);
        Assert.Equal(from.AnchorMin, hand.AnchorMin);
        Assert.True(r.Drag("P1", "N1"));
        Assert.False(r.Guide.GetGuideActive(15)); // the instruction goes once the troops march
        Assert.True(r.Road.Host.RunUntil(() => r.Guide.Index == 16, 60 * 20), $"N1 not taken: {r.Build("N1")}");
        r.PressPanel();
        Assert.Equal(17, r.Guide.Index);
        // The panel's own move: from its arrow's start over the camp just taken onto its arrow's end, both camps send.
        var panel = GuidePanels.Of(17);
        Assert.True(r.Road.Host.RunUntil(() => r.Build("N1").SoldierNum > 2, 60 * 20));
        Assert.Equal(new[] { panel.From!, "N1" }.Order(), r.DragOver(panel.From!, "N1", panel.To!).Order());
        Assert.False(r.Guide.GetGuideActive(17)); // the instruction goes once the troops march
        // Then as the last panel says: all the camps at once on the nearest camp not yet ours, until the enemy falls.
        Assert.True(r.Road.Host.RunUntil(() =>
        {
            if (r.Battle.isEnd) return true;
            r.Road.Host.Run(0.5);
            r.SendAllAtWeakest();
            return false;
        }, 60 * 240), "not won: " + Game.Battle.Views.BattleProbe.StateLine(r.Battle));
        Assert.True(r.Battle.IsWin);
        Assert.True(r.Road.Host.RunUntil(() => r.Guide.Index == 18, 60));
        r.PressPanel();
        Assert.False(ExpeditionManager.PlayerFirstExpeditionFight);
        var first = r.Battle;
        Assert.True(r.Road.Host.RunUntil(() => ExpeditionSceneMgr.Instance?.Battle is { } b && b != first, 600));
        Assert.Equal(2, r.Battle.Setup.Level);
        Assert.Equal(19, ExpeditionSceneGuide.Instance!.Index);
        Assert.Contains(13, reports.Guides);
        Assert.Contains(19, reports.Guides);
    }

    [Theory]
    // the guided battle, its panel → the camps the hand's tip goes over in turn (none: it bobs above its one ring)
    [InlineData(1, 15, new[] { "P1", "N1" })] // press the camp, drag onto the grey one
    [InlineData(1, 17, new[] { "P1", "N1", "N3" })] // over the camp just taken, onto the one ahead
    [InlineData(2, 25, new[] { "P1", "E1" })]
    [InlineData(2, 22, new string[0])] // the upgrade: a double tap, no drag
    public void A_drag_panel_moves_the_hand_from_its_camp_over_the_camps_it_sweeps_onto_its_target(int level, int step, string[] camps)
    {
        using var r = new GuidedRoad(level);
        if (level > 1) ExpeditionManager.PlayerFirstExpeditionFight = false;
        r.Road.Enter(level, SectionType.Main, null);
        r.Road.Host.Run(ExpeditionSceneMgr.CoverSeconds);
        r.Guide.OnShowCurrent(step); // straight to the panel: the steps before it are the battles' own tests
        r.Road.Host.Step(2);
        var view = GameObject.Find("ExpeditionFightGuide")!.Transform;
        var (hand, from) = (view.FindDeep("手")!.GameObject.RectTransform!, view.FindDeep("起点")!.GameObject.RectTransform!);
        var move = hand.GetComponent<UI.Guide.HandMove>()!;
        Vector2 Tip() { var h = Canvas.ScreenRectOf(hand); return new Vector2(h.Center.X, h.YMax); }
        if (camps.Length == 0)
        {
            Assert.Empty(move.pointPath);
            var (handAt, ringAt) = (Canvas.ScreenRectOf(hand), Canvas.ScreenRectOf(from));
            Assert.InRange(handAt.Center.X, ringAt.XMin, ringAt.XMax);
            Assert.True(handAt.YMax < ringAt.Center.Y, $"hand {handAt} not over ring {ringAt}");
            return;
        }
        Assert.Equal(camps.Length + 1, move.pointPath.Count); // and a rest on the target
        Vector2 At(string camp) => Game.Battle.Views.BattleProjection.FromViewport(r.Battle.WorldToViewport(r.Build(camp).Position), Screen.Width, Screen.Height);
        Assert.True(Vector2.Distance(At(camps[0]), At(camps[^1])) > 100, "the camps sit on one spot: no way to see the hand move");
        // Each camp in its turn, then from the start again; a frame's move off at most.
        r.Road.Host.Run(FightGuideView.DragRest * 0.9);
        for (int round = 0; round < 2; round++)
        {
            Assert.True(Vector2.Distance(Tip(), At(camps[0])) < 16, $"round {round}: the tip {Tip()} is not on {camps[0]} {At(camps[0])}");
            foreach (var camp in camps.Skip(1))
            {
                r.Road.Host.Run(FightGuideView.DragLeg);
                Assert.True(Vector2.Distance(Tip(), At(camp)) < 16, $"round {round}: the tip {Tip()} is not on {camp} {At(camp)}");
            }
            r.Road.Host.Run(FightGuideView.DragEndRest + FightGuideView.DragRest);
        }
        // The player's own drag: the hand steps aside while it lasts.
        var p1 = r.Build("P1");
        p1.OnPress(Vector2.Zero, 1000);
        r.Road.Host.Step(2);
        Assert.False(hand.GameObject.ActiveInHierarchy);
        p1.OnRelease(Vector2.Zero);
        r.Road.Host.Step(2);
        Assert.True(hand.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_second_guided_battle_teaches_the_upgrade_and_its_end_shows_the_last_panel_before_the_result()
    {
        using var r = new GuidedRoad(2);
        ExpeditionManager.PlayerFirstExpeditionFight = false;
        r.Road.Enter(2, SectionType.Main, null);
        Assert.Equal(19, r.Guide.Index);
        r.Road.Host.Run(ExpeditionSceneMgr.CoverSeconds); // it opens out of the black cover
        r.PressPanel(); r.PressPanel(); r.PressPanel();
        Assert.Equal(22, r.Guide.Index);
        Assert.False(r.Drag("P1", "N1")); // step 22 is for the upgrade only
        var p1 = r.Build("P1");
        Assert.True(r.Road.Host.RunUntil(() => p1.IsCanUpGrade, 60 * 60));
        r.DoubleTap(p1);
        Assert.True(r.Road.Host.RunUntil(() => r.Guide.Index == 23, 60 * 30));
        r.PressPanel();
        Assert.True(r.Guide.CanOperate);
        r.Battle.OnCompleteGame(false); // even a lost second battle ends on its last panel
        r.Road.Host.Run(1.3);
        Assert.Empty(PopupManager.OpenPopups);
        Assert.Equal(24, r.Guide.Index);
        r.PressPanel();
        Assert.False(ExpeditionManager.PlayerSecondExpeditionFight);
        Assert.True(r.Road.Host.RunUntil(() => PopupManager.OpenPopups.Any(), 120));
    }

    [Fact]
    public void In_the_fourth_guided_battle_the_lent_hero_takes_the_grey_camp_by_itself_and_the_end_records_the_battle()
    {
        using var r = new GuidedRoad(4);
        ExpeditionManager.PlayerFirstExpeditionFight = ExpeditionManager.PlayerSecondExpeditionFight = ExpeditionManager.PlayerThreeExpeditionFight = false;
        r.Road.Enter(4, SectionType.Main, null);
        Assert.Equal(27, r.Guide.Index);
        Assert.False(r.Battle.IsStarted); // the tutorial starts the fight
        r.PressPanel();
        Assert.Equal(28, r.Guide.Index);
        r.PressPanel();
        Assert.False(r.Guide.CanOperate);
        Assert.True(r.Road.Host.RunUntil(() => r.Guide.Index == 29, 60 * 30), "N1: " + r.Build("N1"));
        r.PressPanel();
        Assert.True(r.Battle.IsStarted);
        Assert.True(r.Guide.CanOperate);
        r.Battle.OnCompleteGame(true);
        r.Road.Host.Run(1.3);
        Assert.Equal(30, r.Guide.Index);
        r.PressPanel();
        Assert.False(ExpeditionManager.PlayerFourExpeditionFight);
        Assert.Equal(1, ServerPlayerPrefs.GetInt("GuideStep_17", 0));
    }

    [Theory]
    [InlineData(0)] // a flick: press, move and release reach the game in one frame
    [InlineData(2)]
    [InlineData(12)]
    public void The_skill_lesson_leaves_the_lightning_button_free_and_a_drag_from_it_casts_however_fast(int frames)
    {
        using var r = new GuidedRoad(3);
        ExpeditionManager.PlayerFirstExpeditionFight = ExpeditionManager.PlayerSecondExpeditionFight = false;
        Hero.HeroManager.DealHeroData();
        Hero.HeroManager.SaveHeroAlreadyHad(101);
        Hero.HeroManager.SetUpHeroId(101, 0);
        ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
        ExpeditionSceneMgr.Attach += FightGuideView.Attach;
        r.Road.Enter(3, SectionType.Main, null);
        r.Road.Host.Run(ExpeditionSceneMgr.CoverSeconds);
        r.Guide.OnHideNow();
        // The enemy's counter-march is well on its way: the lesson comes with the skill bar.
        r.Guide.OnShowCurrent(26);
        r.Guide.ShowSkillPanel!(true);
        r.Road.Host.Run(1);
        LayoutRebuilder.RebuildAll();

        var button = GameObject.Find("skill" + (int)Hero.SkillType.落雷)!;
        var at = Canvas.ScreenRectOf(button.RectTransform!);
        var box = GameObject.Find("ExpeditionFightGuide")!.Transform.FindDeep("引导框")!.GameObject;
        Assert.False(Canvas.ScreenRectOf(box.RectTransform!).Overlaps(at), "the lesson's words cover the button it teaches");
        // Its ring and the pointing hand are on the button.
        var view = box.Transform.Parent!.Parent!;
        var (ring, hand) = (view.FindDeep("终点")!.GameObject.RectTransform!, view.FindDeep("手")!.GameObject.RectTransform!);
        Assert.True(ring.GameObject.ActiveInHierarchy && hand.GameObject.ActiveInHierarchy);
        Assert.True(at.Contains(Canvas.ScreenRectOf(ring).Center), $"ring {Canvas.ScreenRectOf(ring)} off the button {at}");
        // Every visible part of the button takes the press, its name strip too, so none of it drags the map.
        foreach (var p in new[] { at.Center, new Vector2(at.Center.X, at.YMax - 3), new Vector2(at.Center.X, at.YMin + 3) })
            Assert.True(Engine.Input.EventSystem.Raycast(p).GameObject?.Transform.IsChildOf(button.Transform) == true, $"{p} misses the button {at}");

        var lightning = ExpeditionHeroSkillPanel.Instance!.container.Single(i => i.Type == Hero.SkillType.落雷);
        var enemy = r.Battle.Builds.First(x => x.m_Type == BuildBelong.Enemy && !x.IsEmptyPoint);
        var to = Game.Battle.Views.BattleProjection.FromViewport(r.Battle.WorldToViewport(enemy.Position), Screen.Width, Screen.Height);
        var from = new Vector2(at.Center.X, at.YMax - 3);
        if (frames > 0) r.Road.Host.Drag(from, to, steps: frames);
        else
        {
            Engine.Input.InputSystem.PointerMove(from);
            Engine.Input.InputSystem.PointerDown(from);
            Engine.Input.InputSystem.PointerMove(Vector2.Lerp(from, to, 0.5f));
            Engine.Input.InputSystem.PointerMove(to);
            Engine.Input.InputSystem.PointerUp(to);
            r.Road.Host.Step();
        }
        r.Road.Host.Step();
        Assert.True(lightning.IsCd, "the lightning was not cast");
        Assert.Equal(-1, r.Guide.Index); // the lesson is over
    }

    [Theory]
    [InlineData(BuildBelong.Player, 26)]
    [InlineData(BuildBelong.Enemy, 25)]
    public void A_player_hero_falling_in_the_third_guided_battle_moves_the_tutorial_to_the_skill_lesson(BuildBelong camp, int next)
    {
        using var r = new GuidedRoad(3);
        ExpeditionManager.PlayerFirstExpeditionFight = ExpeditionManager.PlayerSecondExpeditionFight = false;
        r.Road.Enter(3, SectionType.Main, null);
        Assert.Equal(25, r.Guide.Index);
        r.Road.Host.Run(ExpeditionSceneMgr.CoverSeconds);
        r.Guide.OnHideNow(); // the player is marching on the flagged camp
        var hero = new Game.Battle.BattleHero(1, 101, 100, 100, 100, 10);
        bool? bar = null;
        r.Guide.ShowSkillPanel = on => bar = on;
        r.Battle.RaiseHeroDead(camp, hero, null);
        Assert.Equal(next, r.Guide.Index);
        Assert.Equal(next == 26, r.Guide.GetGuideActive(26));
        Assert.Equal(next == 26 ? true : null, bar); // the lesson needs the skill bar
    }

    [Fact]
    public void The_first_branch_battle_waits_for_its_heroes_exchange_and_its_two_panels_and_then_starts()
    {
        using var r = new GuidedRoad(8);
        r.Road.Enter(1, SectionType.Branch, null);
        // The two heroes speak first; the tutorial waits for them.
        var talk = GameObject.Find(UI.Plot.StoryBox.BranchName)!.GetComponent<UI.Plot.BranchDialoguePlotManager>()!;
        Assert.Equal(0, r.Guide.Index);
        Assert.True(ExpeditionSceneMgr.Instance!.isPauseGame);
        r.Road.Press(talk.button_Continue!);
        r.Road.Press(talk.button_Continue!);
        Assert.True(talk.GetIsOver());
        r.Road.Host.Step(2);
        Assert.Equal(31, r.Guide.Index);
        r.Road.Host.Run(4);
        Assert.False(r.Battle.IsStarted);
        r.PressPanel(); r.PressPanel();
        Assert.True(r.Battle.IsStarted);
        Assert.False(ExpeditionManager.BranchGuide);
    }
    [Fact]
    public void A_branch_battles_first_blessing_pick_waits_until_its_heroes_have_spoken()
    {
        using var road = new ResultRoad(20);
        ExpeditionManager.BranchGuide = false;
        int offers = 0;
        ExpeditionSceneMgr.Attach = (mgr, root) =>
        {
            var buffs = Game.BattleHeroes.ExpeditionBuffMgr.Of(mgr.Battle!);
            buffs.PicksOffered = true;
            buffs.OfferOpened += (_, _) => offers++;
            FightGuideView.Attach(mgr, root);
        };
        road.Enter(2, SectionType.Branch, null);
        road.Host.Run(1);
        var talk = GameObject.Find(UI.Plot.StoryBox.BranchName)!.GetComponent<UI.Plot.BranchDialoguePlotManager>()!;
        Assert.False(talk.GetIsOver());
        Assert.Equal(0, offers);
        road.Press(talk.button_Continue!);
        road.Press(talk.button_Continue!);
        Assert.True(talk.GetIsOver());
        road.Host.Step(2);
        Assert.Equal(1, offers);
    }
}
