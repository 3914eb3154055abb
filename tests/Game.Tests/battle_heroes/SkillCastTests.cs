/*
 * Tests casting from the player's side, from direct calls on the skill buttons up to clicks in the
 * running battle scene. SkillFixture.Battle supplies a battle at a given main level, a panel with
 * buttons for the listed heroes, and a recorder whose Calls hold the skill, the building and the
 * time of each effect. An aimed cast goes through OnBeginDrag, OnDrag and OnEndDrag in that order,
 * and the clock moves only when a test runs the battle. Further classes cover the trigger on
 * moving effects, the skill bar in its scene and the cooldown blessing.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Plugins.PrefUtils.Scripts;
using Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>Casting from the buttons: the map-wide skills' reach, aiming by drag, the ready ring, the long press and the ad skill.</summary>
public class SkillCastTests
{
    /// <summary>
    /// A saved count that may already hold a value, so tests read it first and check the increase.
    /// </summary>
    static int TaskStage => ServerPlayerPrefs.GetInt("DailyTaskReward7Stage", 0);

    [Fact]
    public void A_tap_on_白衣渡江_reaches_every_own_building_cools_down_and_counts_the_daily_task()
    {
        var (b, panel, fx) = SkillFixture.Battle(10, 209);
        var sounds = new List<string>();
        panel.Sound = sounds.Add;
        var white = panel.Button(SkillType.白衣渡江);
        int stage = TaskStage;

        Assert.True(white.CastSkill(false));
        Assert.Equal(new[] { ("白衣渡江", "P1") }, fx.Calls.Select(c => (c.skill, c.build))); // the junction is no building
        Assert.True(white.IsCd);
        Assert.Equal(1, white.使用次数);
        Assert.Equal(1, panel.GetSkillExecuteTimes());
        Assert.Equal(new[] { "白衣渡江" }, sounds);
        Assert.Equal(stage + 1, TaskStage);

        // The refused cast returns false and leaves the task count alone. The enemy cast after it
        // does take effect but belongs to the computer, so the count stays at one more than
        // before.
        Assert.False(white.CastSkill(false)); // cooling down
        panel.GetEnemySkillExecute(SkillType.白衣渡江, BuildBelong.Enemy)!.SkillExecute(white.data!);
        Assert.Equal(stage + 1, TaskStage); // the computer's casts count no task
    }

    [Fact]
    public void 青龙偃月_strikes_five_times_skipping_strikes_that_find_no_building_without_their_wait()
    {
        var (b, panel, fx) = SkillFixture.Battle(10, 301);
        var e1 = b.Build("E1");
        var data = panel.Button(SkillType.青龙偃月).data!;
        double t0 = b.Now;
        // Runs the skill's execute object directly and not through the button, so no cooldown
        // stands in the way of the second run below.
        panel.GetPlayerSkillExecute(SkillType.青龙偃月)!.SkillExecute(data);
        // Strikes are 0.3 seconds apart, so 0.32 seconds covers those at 0 and 0.3 and stops
        // before the one at 0.6.
        b.Run(0.32f); // strikes 1 and 2
        e1.ResetBuildInfo(BuildBelong.Player, 20, 1); // the enemy holds nothing: strikes 3 to 5 pass at once
        b.Run(1);
        Assert.Equal(new[] { 0, 0.3 }, fx.Calls.Select(c => Math.Round(c.at - t0, 2)));
        Assert.All(fx.Calls, c => Assert.Equal(("青龙偃月", "E1"), (c.skill, c.build)));

        fx.Calls.Clear();
        t0 = b.Now;
        panel.GetPlayerSkillExecute(SkillType.青龙偃月)!.SkillExecute(data);
        b.Run(0.02f);
        Assert.Empty(fx.Calls); // nothing to strike: the routine is over at once
        // The enemy gets its building back while strikes would still be due if the empty ones had
        // kept their waits. Two seconds without a call prove that the routine had already ended.
        e1.ResetBuildInfo(BuildBelong.Enemy, 20, 1);
        b.Run(2);
        Assert.Empty(fx.Calls);
    }

    [Fact]
    public void 悲歌_from_the_enemy_hits_the_player_never_neutral_ones_and_海皇之怒_never_hits_neutral_ones()
    {
        var (b, panel, fx) = SkillFixture.Battle(10, 303);
        var data = panel.Button(SkillType.悲歌).data!;
        panel.GetEnemySkillExecute(SkillType.悲歌, BuildBelong.Enemy)!.SkillExecute(data);
        Assert.Equal(new[] { ("悲歌", "P1") }, fx.Calls.Select(c => (c.skill, c.build)));

        fx.Calls.Clear();
        // No hero in this battle brings this skill, so its data is taken from the panel by type
        // and not from a button.
        var ult = panel.OnGetHeroSkillByType(SkillType.海皇之怒)!;
        b.Build("E1").ResetBuildInfo(BuildBelong.Neutrality, 20, 1);
        panel.GetPlayerSkillExecute(SkillType.海皇之怒)!.SkillExecute(ult);
        Assert.Empty(fx.Calls); // only neutral buildings outside the player's camp
    }

    [Fact]
    public void The_ad_skill_casts_海皇之怒_on_the_enemy_three_times_per_ad()
    {
        var setup = BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(),
            ai: BattleFixture.AI(), mainLevel: 10);
        var b = BattleFixture.Started(setup);
        int asked = 0;
        // The callback grants the ad at once, so a single tap is enough to receive the charges,
        // and asked counts how many ads were requested.
        var panel = new ExpeditionHeroSkillPanel(b, SkillFixture.Template(), requestAd: done => { asked++; done(true); });
        var fx = new SkillFixture.Effects(b);
        panel.Effects = fx;
        Assert.Empty(panel.container);
        Assert.False(panel.TipsActive); // no hero skills, no tooltip
        var ad = panel.mainADSkill;
        Assert.True(ad.Shown);
        Assert.Equal(panel.OnGetHeroSkillByType(SkillType.海皇之怒)!.Cd, ad.GetCd());

        // With no charges left, a tap asks for an ad and does not cast: one request, three
        // charges.
        ad.OnAddAdSkillNum();
        Assert.Equal((1, 3), (asked, ad.residueNum));
        Assert.Equal(1, panel.ADSkillByNum);
        // Each tap now spends a charge. The clock runs past the cooldown every time, otherwise the
        // next tap would be refused.
        for (int i = 0; i < 3; i++)
        {
            ad.OnAddAdSkillNum();
            b.Run(ad.GetCd() + 0.2f);
        }
        // Comparing c.at with itself takes the time out of the match, so only the skill name and
        // the building count.
        Assert.Equal(3, fx.Calls.Count(c => c == ("UltimateSkill", "E1", c.at)));
        // The button disappears once the three charges are spent.
        Assert.False(ad.Shown);
        Assert.False(ad.lightEffect); // the ad skill never shows the ring
        Assert.Equal(0, panel.GetSkillExecuteTimes()); // not among the hero skill buttons
    }

    [Fact]
    public void Dragging_an_area_skill_aims_its_detector_in_slow_motion_and_the_release_casts_on_what_it_holds()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 101);
        var thunder = panel.Button(SkillType.落雷);
        var area = (SkillFixture.Area)thunder.skillExecute!;
        var detector = panel.GetDetector(SkillType.落雷, BuildBelong.Player)!;

        thunder.OnBeginDrag(new Vector2(0, -30));
        // The fixture maps a pointer position (x, y) to the floor point (x, 5, y), so (0, -30)
        // becomes (0, 5, -30), where P1 stands.
        Assert.Equal(new Vector3(0, 5, -30), panel.m_ArrowMgr.StartPos);
        thunder.OnDrag(new Vector2(0, 20));
        Assert.Equal(SkillType.落雷, panel.DraggedSkill);
        // Aiming slows the battle through the clock's skillRate; the release below must bring it
        // back to 1.
        Assert.Equal(GameTimeScaleMgr.skillTimeScale, b.Clock.skillRate);
        Assert.True(detector.Enabled);
        Assert.Equal(new Vector3(0, 5, 20), detector.GetDetrctorPos());
        Assert.Equal(new[] { "E1" }, detector.GetTriggerBuilds().Select(x => x.Name));
        Assert.Equal((true, new Vector3(0, 5, 20)), (panel.m_ArrowMgr.Shown, panel.m_ArrowMgr.EndPos));

        // Off the floor: the detector and the line stay where they were.
        panel.FloorRaycast = _ => null;
        thunder.OnDrag(new Vector2(-60, -60));
        Assert.Equal(new Vector3(0, 5, 20), detector.GetDetrctorPos());
        Assert.Equal(new Vector3(0, 5, 20), panel.m_ArrowMgr.EndPos);

        // The floor still cannot be found, so the cast depends on where the detector was last
        // placed, at (0, 5, 20), which holds E1.
        thunder.OnEndDrag(new Vector2(0, 20));
        Assert.Equal(new[] { "E1" }, area.Seen);
        Assert.True(thunder.IsCd);
        Assert.Null(panel.DraggedSkill);
        Assert.Equal(1, b.Clock.skillRate);
        Assert.False(detector.Enabled);
        // The release also clears both ends of the line, so the next aim does not start from old
        // positions.
        Assert.Equal((false, Vector3.Zero, Vector3.Zero), (panel.m_ArrowMgr.Shown, panel.m_ArrowMgr.StartPos, panel.m_ArrowMgr.EndPos));

        // Cooling down: no aim at all.
        thunder.OnBeginDrag(new Vector2(0, -30));
        thunder.OnDrag(new Vector2(0, 20));
        Assert.Null(panel.DraggedSkill);
        thunder.OnEndDrag(new Vector2(0, 20));
        // Still the one entry from the first release: drags during the cooldown neither aim nor
        // cast.
        Assert.Single(area.Seen);
    }

    [Fact]
    public void An_area_cast_over_nothing_hostile_and_a_targeted_drop_on_open_ground_start_no_cooldown()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 101, 102, 209);
        var thunder = panel.Button(SkillType.落雷);
        thunder.OnBeginDrag(new Vector2(0, -30));
        thunder.OnDrag(new Vector2(-10, -45)); // only the player's own P1 inside
        thunder.OnEndDrag(new Vector2(-10, -45));
        Assert.False(thunder.IsCd);

        var shield = panel.Button(SkillType.怜香惜玉);
        shield.OnBeginDrag(new Vector2(0, -30));
        shield.OnDrag(new Vector2(-20, -10));
        // Over open ground the line ends exactly at the pointed spot, in contrast to the snap to a
        // building below.
        Assert.Equal(new Vector3(-20, 5, -10), panel.m_ArrowMgr.EndPos);
        shield.OnDrag(new Vector2(1, -29)); // over P1: the line snaps to the building
        Assert.Equal(new Vector3(0, 5, -30), panel.m_ArrowMgr.EndPos);
        // Released on open ground after passing over P1. The target is decided at the release, so
        // the earlier snap must not lead to a hit.
        shield.OnEndDrag(new Vector2(-20, -10));
        Assert.False(shield.IsCd);
        Assert.Empty(((SkillFixture.Target)shield.skillExecute!).Hits);

        var white = panel.Button(SkillType.白衣渡江); // a tap skill ignores dragging
        white.OnBeginDrag(new Vector2(0, -30));
        white.OnDrag(new Vector2(0, 20));
        Assert.Null(panel.DraggedSkill);
        white.OnEndDrag(new Vector2(0, 20));
        Assert.False(white.IsCd);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(3, false)]
    public void The_ready_ring_lights_five_seconds_after_a_cooldown_from_main_level_four(int level, bool lights)
    {
        var (b, panel, _) = SkillFixture.Battle(level, 209);
        var white = panel.Button(SkillType.白衣渡江);
        Assert.False(white.lightEffect); // hidden until the first cooldown has run
        white.CastSkill(false);
        float cd = white.GetCd();
        // The extra 0.1 makes sure the cooldown has ended, and it already counts towards the wait
        // for the ring.
        b.Run(cd + 0.1f);
        Assert.False(white.IsCd);
        Assert.False(white.lightEffect);
        // Together with that 0.1 this stops 0.1 seconds short of the full wait. The next 0.2 goes
        // 0.1 beyond it, and the ring lights if the level allows.
        b.Run(white.waitTime - 0.2f);
        Assert.False(white.lightEffect);
        b.Run(0.2f);
        Assert.Equal(lights, white.lightEffect);
        Assert.Equal(1, white.使用次数); // the use counts at every level
        white.HeroReviveAction(white.heroId, 10); // the lock hides the ring
        Assert.False(white.lightEffect);
        Assert.False(white.CastSkill(false));
        // Lifting the lock brings the ring back at once, without a new wait, but only at a level
        // where it had been lit.
        white.HeroBattleAction(white.heroId);
        Assert.Equal(lights, white.lightEffect);
        Assert.True(white.CastSkill(false));
        Assert.False(white.lightEffect); // the next cooldown puts it out
    }

    [Fact]
    public void A_long_press_shows_the_tooltip_and_the_tap_after_it_casts_nothing()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 209);
        var white = panel.Button(SkillType.白衣渡江);
        var tips = panel.m_TipsMgr;
        tips.Enable();
        white.OnPointerDown(100);
        // The press began at 100 and the tooltip needs 0.7 seconds: 0.69 is too short, 0.7 is
        // enough. The times are passed in by hand, so the battle clock plays no part.
        white.DragTimeCorutine(100.69);
        Assert.False(tips.tooltipObject);
        white.DragTimeCorutine(100.7);
        Assert.True(tips.tooltipObject);
        Assert.Equal("白衣渡江", tips.m_SkillName);
        white.OnPointerUp(101);
        Assert.False(tips.tooltipObject);
        // The release that ends a long press is also seen as a tap. That one tap is swallowed and
        // must not start a cooldown.
        Assert.False(white.CastSkill(false));
        Assert.False(white.IsCd);

        white.OnPointerDown(200);
        // Version rises with each change of the tooltip. Comparing it shows that a quick tap
        // caused no brief showing, which the final hidden state alone would not reveal.
        int shows = tips.Version;
        white.OnPointerUp(200.2); // a quick tap: the tooltip never showed
        Assert.False(tips.tooltipObject);
        Assert.Equal(shows + 1, tips.Version); // only the release's hide
        Assert.True(white.CastSkill(false));
        Assert.True(white.IsCd);
        // Destroying the panel must also switch off the tooltip manager that was enabled above.
        panel.Destroy();
        Assert.False(tips.Enabled);
    }

    [Fact]
    public void A_locked_skill_names_its_hero_and_skill_in_its_tip()
    {
        var (_, panel, _) = SkillFixture.Battle(10, 101);
        var thunder = panel.Button(SkillType.落雷);
        // Locks the hero's skill while its button stays in place, so the tip can name both the
        // hero and the skill.
        thunder.HeroReviveAction(101, 5);
        Assert.True(thunder.lockObj);
        Assert.Equal("李牧<color=#FF4B4B>重伤</color>，无法使用<color=#FF4B4B>落雷</color>技能", thunder.OnShowHeroDeadedTips());
        thunder.OnBeginDrag(new Vector2(0, -30));
        thunder.OnDrag(new Vector2(0, 20));
        Assert.Null(panel.DraggedSkill); // no aiming while the hero is down
    }
}

/// <summary>A trigger on a moving effect: each building or unit entering it is told once per entry.</summary>
public class SkillTriggerTests
{
    [Fact]
    public void A_shown_trigger_reports_what_enters_once_and_forgets_it_when_hidden()
    {
        var (b, _, _) = SkillFixture.Battle(10, 101);
        // Starts hidden on the way from P1 to E1, so the units sent below pass through it.
        var trigger = new ContinuousSkillTrigger(b, SkillVolume.Disc(3)) { Position = new Vector3(0, 5, -12) };
        var told = new List<object>();
        trigger.TriggerEvent += told.Add;
        b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, b.Build("P1"), b.Build("E1"), true);
        b.Run(1);
        Assert.Empty(told); // hidden
        trigger.Active = true;
        // Setting the position of a shown trigger checks for entries at once: P1 is reported
        // without the battle having run.
        trigger.Position = new Vector3(0, 5, -30);
        Assert.Same(b.Build("P1"), told[0]); // buildings first, then the units leaving it
        trigger.Position = new Vector3(0, 5, -12);
        // Empties the list after the move back to the path, so what follows holds only entries
        // made there.
        told.Clear();
        b.Run(3);
        var units = told.OfType<ISoldierPathFinding>().ToList();
        Assert.NotEmpty(units);
        // Units stay inside for many clock steps, so a trigger that reported on each step would
        // produce duplicates here.
        Assert.Equal(units.Count, units.Distinct().Count()); // each once
        // A handler may kill what it is told of.
        trigger.TriggerEvent += o => { if (o is ISoldierPathFinding u && !u.IsRemoved) u.OnApplyDamage(u.power, true); };
        // The handler removes units while the trigger is still reporting them, and the run must
        // get through that without an exception.
        b.Run(1);
        trigger.Active = false;
        told.Clear();
        trigger.Position = new Vector3(0, 5, -30);
        Assert.Empty(told);
        // Showing it again checks the current position at once. P1 had been reported earlier, so
        // hearing of it again proves that hiding cleared the memory of past entries.
        trigger.Active = true;
        Assert.Same(b.Build("P1"), told[0]); // shown again: told anew
    }
}

/// <summary>The skill bar in the battle scene, tapped through the host as a player does.</summary>
public class SkillBarSceneTests : IDisposable
{
    /// <summary>
    /// A new folder name for each case keeps the files of one host apart from those of another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));
    readonly List<BattleReport> _reports = new();

    /// <summary>
    /// Both hooks are static. They are reset so that later battles neither add to this test's
    /// report list nor use a leftover setup.
    /// </summary>
    public void Dispose()
    {
        ExpeditionSceneMgr.ReportSink = _ => { };
        ExpeditionSceneMgr.SetupFor = null;
    }

    [Theory]
    // section level → the hero cards show (they come with the third level)
    [InlineData(10, true)]
    [InlineData(2, false)]
    public void The_bars_show_or_hide_their_content_as_the_scene_manager_says(int level, bool cards)
    {
        // The section level varies while the main level stays at 10, so the visibility of the hero
        // cards depends on the section alone.
        var setup = BattleSetup.Create(BattleFixture.Section(level: level), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(),
            ai: BattleFixture.AI(), mainLevel: 10, playerHeroes: new[] { SkillFixture.Hero(209) });
        using var host = BattleFixture.SceneHost(setup, _dir, _reports.Add, Game.BattleHeroes.Views.BattleHeroesScene.Attach);
        // Gives the scene time to start; the manager and the panel are read from their static
        // instances only after this.
        host.Run(2.2);
        var mgr = ExpeditionSceneMgr.Instance!;
        Game.BattleHeroes.Views.BarContentFollower Bar(string name) => GameObject.Find(name)!.GetComponent<Game.BattleHeroes.Views.BarContentFollower>()!;
        Assert.Equal((cards, cards), (mgr.HeroPanelShown, Bar("HeroBarUI").IsShown));
        var white = ExpeditionHeroSkillPanel.Instance!.Button(SkillType.白衣渡江);
        // The layout is computed before the first click, so that the buttons have their places on
        // screen.
        Engine.UI.LayoutRebuilder.RebuildAll();
        // Hidden, the skill bar takes no tap; shown again, it does.
        mgr.OnShowAndHideSkillPanel(false);
        // The manager only records the wish to hide; the bar follows on the next step, so the
        // click has to wait for it.
        host.Step();
        Assert.False(Bar("SkillBarUI").IsShown);
        host.Click("skill2009");
        Assert.False(white.IsCd);
        mgr.OnShowAndHideSkillPanel(true);
        host.Step();
        host.Click("skill2009");
        Assert.True(white.IsCd);
    }

    [Fact]
    public void A_tapped_skill_cools_down_on_screen_and_the_end_report_counts_the_skill_uses()
    {
        var setup = BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(),
            ai: BattleFixture.AI(), mainLevel: 10, playerHeroes: new[] { SkillFixture.Hero(209) });
        using var host = BattleFixture.SceneHost(setup, _dir, _reports.Add, Game.BattleHeroes.Views.BattleHeroesScene.Attach);
        host.Run(2.2);
        var panel = ExpeditionHeroSkillPanel.Instance!;
        var white = panel.Button(SkillType.白衣渡江);
        Engine.UI.LayoutRebuilder.RebuildAll();
        host.Click("skill2009");
        Assert.True(white.IsCd);
        host.Step();
        var clock = GameObject.Find("skill2009")!.Transform.FindDeep("倒计时")!.GameObject.GetComponent<Engine.UI.Text>()!;
        // The countdown is drawn by the scene, so one step is needed after the click before its
        // text is filled.
        Assert.NotEqual("", clock.Value);
        Assert.True(GameObject.Find("skill9999")!.ActiveSelf); // the ad skill from main level 5
        // The bought no-ads pass stands in for the ad: the first tap charges three uses, the next one casts.
        Strategy.BypassAdManager.Instance.MarkBought();
        // The first click brings the charges and casts nothing, so three are left. The short run
        // lets the grant arrive, and the second click casts, leaving two and starting the
        // cooldown.
        host.Click("skill9999");
        host.Run(0.2);
        Assert.Equal(3, panel.mainADSkill.residueNum);
        host.Click("skill9999");
        Assert.Equal(2, panel.mainADSkill.residueNum);
        Assert.True(panel.mainADSkill.IsCd);
        // Leaving the battle early sends the end report, which must appear exactly once.
        ExpeditionSceneMgr.Instance!.OnBack();
        var quit = Assert.Single(_reports, r => r.Event == BattleReport.EndPlay);
        // Two skills were cast, but the ad skill is not among the hero skill buttons, so the total
        // is 1.
        Assert.Equal(1, quit.total_skill_use);
        // The static panel instance is cleared only after the host has run on and the scene has
        // gone.
        host.Run(0.2);
        Assert.Null(ExpeditionHeroSkillPanel.Instance); // gone with its scene
    }
}

/// <summary>The cooldown blessing and the skill clocks.</summary>
public class SkillCooldownBlessingTests
{
    [Fact]
    public void The_cooldown_blessing_shortens_the_hero_skills_but_never_the_ad_skill()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 209);
        // The blessing arrives after the panel and its buttons exist, so the ratio must reach
        // buttons that are already built.
        ExpeditionBuffMgr.Of(b).OnBuffGet(new ExpeditionBuffData { type = Game.Battle.BuffType.冷却缩减, value = 0.5f, name = "冷却缩减" });
        var white = panel.Button(SkillType.白衣渡江);
        Assert.Equal(0.5f, white.reduceCDRatio);
        Assert.Equal(1f, panel.mainADSkill.reduceCDRatio);
        white.CastSkill(false);
        // No time has passed since the cast, so the clock shows the full shortened cooldown, while
        // GetCd still returns the unshortened value. The invariant culture fixes the decimal point
        // whatever the machine's language.
        Assert.Equal((white.GetCd() * 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture), white.clockText);
    }
}
