/*
 * Checks how a battle runs and ends: its clock, time scale, mission goals, rankings, tutorial step
 * names, seeded replay and computer camps. The battle tests build a section through BattleFixture,
 * advance battle time themselves with Run or Step, and force captures with OnApplyDamage before
 * reading isEnd and IsWin. The order and length of those calls therefore decide what each
 * assertion sees. IsWin is nullable, so a battle without a result differs from a lost one. Tests
 * of pure functions, such as the rankings and the score bar, pass rows straight to static methods
 * and need no battle.
 */
using Engine;
using Engine.Core;
using Game.Battle;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Tests.Battle;

/// <summary>Clock, time scale, mission goals and the end of a battle.</summary>
public class FlowTests
{
    /// <summary>
    /// Below one minute the minutes are padded to "00", but from 60 seconds on the leading part is
    /// not padded: 90 gives "1:30". An hour part appears only when needed, and the minutes behind
    /// it are padded again: 3725 = 3600 + 2 * 60 + 5 gives "1:02:05".
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(90, "1:30")]
    [InlineData(120, "2:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "1:02:05")]
    public void Remaining_time_reads_as_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, GameTimeScaleMgr.BackTimeMSString(seconds));

    [Fact]
    public void The_clock_waits_for_the_banner_then_counts_and_the_decisive_moment_speeds_up_once()
    {
        // Collects each sound name the battle raises. The list is attached before Begin so that
        // the start sound, raised while time runs, is caught.
        var sounds = new List<string>();
        var b = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2, time: 120, fightTime: 90, fightMul: 1.5f)));
        b.Sound = sounds.Add;
        Assert.Equal("2:00", b.Clock.m_ResidueTime);
        b.Begin();
        b.Run(1.9f);
        // After 1.9 s the banner still holds the clock at zero used seconds; the next 0.2 s bring
        // the total to 2.1 s and start the battle.
        Assert.Equal(("2:00", 0), (b.Clock.m_ResidueTime, b.Clock.usedTime));
        b.Run(0.2f);
        Assert.True(b.IsStarted);
        Assert.Contains("expedition_start", sounds);
        b.Run(1.0f);
        Assert.Equal("1:59", b.Clock.m_ResidueTime);
        b.Run(89.0f);
        // About 0.1 + 1 + 89 seconds have now counted, which reaches fightTime 90 and raises the
        // rate from 1 to fightMul 1.5.
        Assert.Equal((90, 1.5f, "X1.5"), (b.Clock.usedTime, b.Clock.battleRate, b.Clock.游戏速度));
        Assert.Equal(1.5f, b.Clock.FrameTimeScale(1, 10));
        // Further indicator updates past the threshold must not announce the decisive moment
        // again, so exactly one such sound may be in the list.
        b.Clock.FrameIndicator(); b.Clock.FrameIndicator();
        Assert.Single(sounds, "决战时刻");
        // These 30 s take the used time past the 120 s limit. Running out of time without meeting
        // the goal is a defeat, not an open result.
        b.Run(30.0f);
        Assert.Equal((true, (bool?)false), (b.isEnd, b.IsWin));
    }

    // (skill aimed, decisive, current scale, guided, main level, PVP) → the frame's scale (null: left alone)
    [Theory]
    [InlineData(false, false, 1f, false, 10, false, 1f)]
    [InlineData(true, false, 1f, false, 10, false, 0.3f)]
    [InlineData(true, true, 1f, false, 10, false, 0.45f)]
    [InlineData(true, true, 0f, false, 10, false, null)]   // paused: the popup's 0 is kept
    [InlineData(false, false, 1f, true, 2, false, 1.5f)]   // the first guided battles run faster
    [InlineData(false, false, 0f, true, 2, false, null)]   // ... but the pause holds there too
    [InlineData(false, false, 1f, true, 3, false, null)]
    [InlineData(true, true, 1f, false, 10, true, null)]    // a two-camp arena never changes the speed
    public void Time_scale_is_the_product_of_skill_decisive_and_test_factors(bool skill, bool decisive, float current, bool guided,
        int mainLevel, bool pvp, float? expected)
    {
        // The section's own level stays 2 in each row; the level that matters for the guided
        // speed-up is the mainLevel argument given to FrameTimeScale.
        var b = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2, type: pvp ? SectionType.PVP : SectionType.Main)));
        b.Clock.OnSkillTime(skill);
        // Setting the rate directly stands for a decisive moment already reached, without running
        // the clock there. With a skill aimed the factors multiply: 0.3 * 1.5 = 0.45.
        if (decisive) b.Clock.battleRate = 1.5f;
        b.Clock.isGuide = guided;
        var got = b.Clock.FrameTimeScale(current, mainLevel);
        // Null means the caller should leave the scale alone, which is not the same as a returned
        // 1. Values are compared to four decimals because float products are not exact.
        if (expected is null) Assert.Null(got); else Assert.Equal(expected.Value, got!.Value, 4);
    }

    [Fact]
    public void A_section_without_a_time_limit_never_times_out()
    {
        // A limit of 0 means no limit at all; if it were compared like other limits, the battle
        // would be over as soon as it started.
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2, time: 0)));
        b.Run(30);
        Assert.False(b.isEnd);
    }

    [Fact]
    public void Used_time_counts_whole_seconds()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        // 37.6 would round up to 38, so the expected 37 shows that the fraction is dropped. The
        // value is read after the battle was completed.
        b.Run(37.6f);
        b.OnCompleteGame(false);
        Assert.Equal(37, b.Clock.UsedTime);
    }

    [Fact]
    public void The_battle_ends_once_however_many_ends_arrive()
    {
        int raised = 0;
        // Held in a variable because unregistering needs the same delegate that was registered.
        // The finally block removes it even when an assertion fails, so later battles in the run
        // do not call this counter.
        Action<bool> count = _ => raised++;
        Bus.RegisterEvent(EventName.OnCompletedGame, count);
        try
        {
            var b = BattleFixture.Started();
            // The first result stands: the later defeat and the occupy-all goal must neither raise
            // the event again nor change the win.
            b.OnCompleteGame(true);
            b.OnCompleteGame(false);
            b.Mission.OnMissionOccupyAll();
            Assert.Equal((1, (bool?)true), (raised, b.IsWin));
        }
        finally { Bus.UnregisterEvent(EventName.OnCompletedGame, count); }
    }

    [Fact]
    public void Banner_names_the_section_and_formats_its_goal()
    {
        // The goal parameter "30" replaces {0} in the description, and the banner title joins
        // chapter and section name with a colon.
        var b = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 12, mission: MissionType.OccupySpecific, para: "30", des: "占领{0}座指定建筑")));
        b.Begin();
        Assert.Equal(("测试章:关卡12", "占领30座指定建筑"), (b.Mission.m_SectionName, b.Mission.m_Des));
    }

    /// <summary>
    /// A map with two key buildings, K1 and K2, both marked isFinalityBuild and linked by road to
    /// P1 only. E1 has no neighbours and no road, so the hold tests can change the owner of a key
    /// building by damage alone, without enemy marches interfering.
    /// </summary>
    const string TwoKeys = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3,
          "m_NearbyBuild": [ { "m_Pos": "K1", "m_Path": "P1-K1" }, { "m_Pos": "K2", "m_Path": "P1-K2" } ] },
        { "name": "K1", "position": [-20, 0], "m_Kind": "OccupyPoint", "m_Type": "Neutrality", "isFinalityBuild": true,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-K1" } ] },
        { "name": "K2", "position": [20, 0], "m_Kind": "OccupyPoint", "m_Type": "Neutrality", "isFinalityBuild": true,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-K2" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "m_NearbyBuild": [] }
      ],
      "roads": [ { "name": "P1-K1", "points": [[0, -30], [-20, 0]] }, { "name": "P1-K2", "points": [[0, -30], [20, 0]] } ]
    }
    """;

    [Fact]
    public void Holding_every_key_building_for_the_hold_time_wins_and_the_clock_counts_in_half_seconds()
    {
        // The parameter is the hold time in seconds, kept as a decimal. The clock advances in
        // half-second steps, so 1.2 s is first passed at 1.5 s, not at 1.2 s.
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2, mission: MissionType.OccupySpecific, para: "1.2"), json: TwoKeys));
        var k1 = b.Build("K1");
        var k2 = b.Build("K2");
        // Damage far above the garrison hands the building over at once and starts its own occupy
        // clock.
        k1.OnApplyDamage(BuildBelong.Player, 1000, null);
        b.Run(1.0f);
        Assert.Equal("1S", k1.m_OccupyClockMgr!.Display.text);
        Assert.False(k1.m_OccupyClockMgr.IsCompelet);
        // Brings the hold to 1.52 s, just past the 1.5 s step that completes it.
        b.Run(0.52f);
        Assert.True(k1.m_OccupyClockMgr.IsCompelet);
        Assert.False(b.isEnd); // K2 is not held yet
        k2.OnApplyDamage(BuildBelong.Player, 1000, null);
        // K2 needs its own full hold from the moment it is taken. K1 stays completed meanwhile, so
        // the battle ends as soon as K2's clock is done.
        b.Run(1.52f);
        Assert.Equal((true, (bool?)true), (b.isEnd, b.IsWin));
        Assert.Equal("成功占领建筑1.2秒", b.Mission.Tip);
    }

    [Fact]
    public void The_enemy_holding_every_key_building_first_is_a_defeat()
    {
        // The same hold rule works for the enemy camp: both clocks pass the 1 s hold within the
        // 1.1 s run, and the result is a defeat rather than an unfinished goal.
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2, mission: MissionType.OccupySpecific, para: "1"), json: TwoKeys));
        b.Build("K1").OnApplyDamage(BuildBelong.Enemy, 1000, null);
        b.Build("K2").OnApplyDamage(BuildBelong.Enemy, 1000, null);
        b.Run(1.1f);
        Assert.Equal((true, (bool?)false), (b.isEnd, b.IsWin));
    }

    // The map already meets the own-level goal (P1 starts at level 3) and the clock outlasts the hold time:
    // neither wins, nor does taking every enemy building; only the clock ends it, as a defeat.
    [Theory]
    [InlineData(MissionType.None, "0")]
    [InlineData(MissionType.Clock, "5")]
    [InlineData(MissionType.OwnLevelBuild, "1|3")]
    public void Goals_the_result_check_does_not_award_end_only_by_the_clock_as_a_defeat(MissionType mission, string para)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2, mission: mission, para: para, time: 20)));
        // Six seconds outlast the "5" of the Clock row, while the limit of 20 s is still far off.
        b.Run(6);
        Assert.False(b.isEnd);
        b.Build("E1").OnApplyDamage(BuildBelong.Player, 10000, null);
        while (b.Units.Count > 0) b.Step(ExpeditionBattle.FixedStep);
        // The field was emptied first because marching soldiers can hold back a win. With none
        // left, an open battle here shows that the goal itself gives no win for taking E1.
        Assert.Equal(BuildBelong.Player, b.Build("E1").m_Type);
        Assert.False(b.isEnd);
        // 6 + 15 = 21 s exceeds the 20 s limit, whatever time the stepping above used.
        b.Run(15);
        Assert.Equal((true, (bool?)false), (b.isEnd, b.IsWin));
    }

    [Fact]
    public void In_a_normal_section_the_last_enemy_building_wins_only_once_its_marching_soldiers_are_gone()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var e1 = b.Build("E1");
        // The march must be ordered before E1 falls, so that enemy soldiers are on the road when
        // their last building is lost.
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Occupy, e1, b.Build("N1"), true));
        e1.OnApplyDamage(BuildBelong.Player, 10000, null);
        // E1 already belongs to the player, yet the result waits for the marching units. The loop
        // then steps until none remain, and the win must follow without further help.
        Assert.False(b.isEnd);
        while (b.Units.Count > 0) b.Step(ExpeditionBattle.FixedStep);
        Assert.True(b.IsWin);
    }

    /// <summary>
    /// Equal strength counts as second place here: 120 against 120 is lost, and one point more,
    /// 121, takes first.
    /// </summary>
    [Theory]
    [InlineData(120, 120, false, ArenaRanking.第二)]
    [InlineData(121, 120, true, ArenaRanking.第一)]
    public void Two_camp_time_out_goes_to_the_stronger_and_a_tie_is_lost(int player, int enemy, bool win, ArenaRanking rank)
    {
        Assert.Equal(rank, ExpeditionBuildMgr.PVPRanking(player, enemy));
        Assert.Equal(win, player > enemy);
    }

    /// <summary>
    /// The rank is one plus the number of strictly stronger camps. With 50 against 80 and 50 only
    /// one camp is stronger, giving second place, and three equal camps leave the player first,
    /// unlike a tie between two camps.
    /// </summary>
    [Theory]
    [InlineData(50, 80, 50, ArenaRanking.第二)]
    [InlineData(40, 80, 50, ArenaRanking.第三)]
    [InlineData(90, 80, 50, ArenaRanking.第一)]
    [InlineData(80, 80, 80, ArenaRanking.第一)]
    public void Three_camp_time_out_ranks_the_player_never_below_an_equal_camp(int player, int enemy, int yellow, ArenaRanking rank) =>
        Assert.Equal(rank, ExpeditionBuildMgr.PVPVPRanking(player, enemy, yellow));

    /// <summary>
    /// Each side gets its share of the sum, so 30 and 10 give 30 / 40 = 0.75 and 0.25. Two zeros
    /// would divide by zero, hence the fixed even split.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f, 0.5f)]
    [InlineData(30, 10, 0.75f, 0.25f)]
    [InlineData(0, 5, 0f, 1f)]
    public void Score_bar_splits_the_strengths_and_stays_even_when_both_are_zero(int player, int enemy, float pf, float ef) =>
        Assert.Equal((pf, ef), ExpeditionBattle.ScoreFill(player, enemy));

    /// <summary>
    /// The shift from step to index is not constant: in a fight, step 24 stays 24, 26 moves by 10,
    /// 27 and 30 by 17, and 31 by 40. Steps outside a fight use their own shifts, so the flag must
    /// match the step.
    /// </summary>
    [Theory]
    [InlineData(7, true, 7)]
    [InlineData(24, true, 24)]
    [InlineData(26, true, 36)]
    [InlineData(27, true, 44)]
    [InlineData(30, true, 47)]
    [InlineData(31, true, 71)]
    [InlineData(5, false, 29)]
    [InlineData(12, false, 38)]
    [InlineData(18, false, 48)]
    [InlineData(41, false, 73)]
    public void Tutorial_steps_map_to_their_report_names(int step, bool isFight, int index) =>
        Assert.Equal(index, ExpeditionManager.GuideIndex(step, isFight));

    [Fact]
    public void Report_names_hold_ninety_steps_with_hero_names_filled_in()
    {
        // The count and positions matter because GuideIndex returns places in this list: fight
        // steps 26 and 31 map to entries 36 and 71 checked below. Inserting a name would shift the
        // reports behind it.
        Assert.Equal(90, ExpeditionManager.GuideNames.Count);
        Assert.Equal("见识技能", ExpeditionManager.GuideNames[36]);
        Assert.Equal("支线任务", ExpeditionManager.GuideNames[71]);
        Assert.StartsWith("派遣士兵打败", ExpeditionManager.GuideNames[23]);
    }
}

/// <summary>The same seed and the same input give the same battle.</summary>
public class ReplayTests
{
    /// <summary>
    /// Plays one battle to its end, or to at most 120 * 50 = 6000 fixed steps, and returns its
    /// state as text for comparison. Fixed steps keep the amount of simulated time independent of
    /// the machine's speed.
    /// </summary>
    static string Play(int seed)
    {
        using var host = new Engine.Hosting.HeadlessHost(); // the shipped assets, whatever a test before left behind
        // Every camp decides by the stand-in AI, on a shipped chapter-3 map with the shipped tables.
        var section = Assets.Scripts.Expedition.ExpeditionConfig.GetSection(30, SectionType.Main)!;
        // Keyed by building kind and level together; ToDictionary throws if two rows share both.
        var rows = Assets.Scripts.Expedition.ExpeditionConfig.csvBuildDatas.ToDictionary(r => ((BuildKind)r.buildid, r.level));
        var b = BattleFixture.Started(BattleSetup.Create(section, SoldierConfig.Shared, rows, seed: seed, autoPlayer: true));
        for (int i = 0; i < 120 * 50 && !b.isEnd; i++) b.Step(ExpeditionBattle.FixedStep);
        // Guards the comparison: two battles in which hardly anything happened would match
        // whatever the seed did.
        Assert.True(b.UnitsSpawned > 50, "the camps hardly fought");
        return b.StateText();
    }

    [Fact]
    public void A_seeded_battle_replays_to_the_same_end_and_state()
    {
        var first = Play(11);
        Assert.Equal(first, Play(11));
        // A different seed must lead to another state; otherwise equal replays could simply mean
        // that the seed is ignored.
        Assert.NotEqual(first, Play(12));
    }
}

/// <summary>When computer camps decide, and the tutorial's scripted attack.</summary>
public class ComputerCampTests
{
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Computer_camps_decide_from_main_level_3_on(int level, bool acts)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: level, pro: "100|0|0|0")));
        b.Run(30);
        var ai = b.Build("E1").m_enemyMgr;
        Assert.Equal(acts, ai != null);
        // A first decision at 1 s leaves 29 / 0.8 = 36 further ones, 37 in all; at 2 s it is 28 /
        // 0.8 = 35, so 36. The lower bound of 35 leaves room for one fewer.
        if (acts) Assert.InRange(ai!.Decisions, 35, 37); // first after 1 to 2 s, then every AIaction_rate 0.8 s
        // Passes when P1 has no manager or one that is not deciding; otherwise the expression
        // yields the building and the null check fails.
        Assert.Null(b.Build("P1").m_enemyMgr?.IsDeciding is true ? b.Build("P1") : null);
    }

    /// <summary>
    /// A single road joins P1 and E1, and BuildAttackGuide on P1 names E1 as the target that the
    /// tutorial attack uses.
    /// </summary>
    const string Guided = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3,
          "BuildAttackGuide": { "attack": "E1" }, "m_NearbyBuild": [ { "m_Pos": "E1", "m_Path": "P1-E1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "BuildDeadTrigger": true,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-E1" } ] }
      ],
      "roads": [ { "name": "P1-E1", "points": [[0, -30], [0, 30]] } ]
    }
    """;

    [Fact]
    public void The_tutorial_attack_sends_the_marked_building_at_its_target_each_time()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Guided));
        b.OnTutorialAttack();
        Assert.Equal(15, b.Build("P1").SoldierNum);
        b.OnTutorialAttack();
        // The second call sends 7 of the 15 soldiers, half rounded down, and leaves 8. No time
        // runs between the calls, so the garrison cannot refill.
        Assert.Equal(8, b.Build("P1").SoldierNum);
        Assert.All(b.Units, u => Assert.Same(b.Build("E1"), u.m_Target));
    }
}
