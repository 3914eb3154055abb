/*
 * Checks the hero numbers and the state that must outlive a session: stats, power, ownership,
 * line-up, slots and breakthrough waits. The test framework creates a new instance for each case,
 * so each one gets a fresh fixture, small tables written by the constructor, and a teardown in
 * Dispose. Tests set the main level with GMGameLevel, move time with Advance and call Restart to
 * see what was really stored. Many expected values are worked out from the rows in
 * SmallHeroTables, so changing a row there changes results here.
 */
using BreakThrough;
using Engine;
using Game.Data;
using Hero;
using Plugins.PrefUtils.Scripts;
using UI.Hero;

namespace Game.Tests.Heroes;

/// <summary>Stats, combat power, the owned-hero store, the line-up, its slots and the breakthrough waits.</summary>
public class HeroStoreTests : IDisposable
{
    readonly HeroFixture _h = new(shippedTables: false);

    public HeroStoreTests() => SmallHeroTables.Write(_h.F);

    public void Dispose() => _h.Dispose();

    // attack, defence, HP, items → power
    [Theory]
    [InlineData(100, 50, 400, 0, 70)]
    [InlineData(101, 50, 400, 0, 71)]
    [InlineData(100, 51, 400, 0, 71)]
    [InlineData(100, 50, 401, 0, 71)]
    [InlineData(100, 50, 400, 7, 77)]
    [InlineData(0, 0, 0, 0, 0)]
    // 8388608.25 is no float: the single-precision sum rounds to 8388608 before rounding up (double would give 8388609).
    [InlineData(3, 16777215, 0, 0, 8388608)]
    public void Combat_power_is_the_rounded_up_single_precision_sum(int attack, int defence, int hp, int items, int power)
    {
        // The cases fit 0.25 × attack + 0.5 × defence + 0.05 × HP, rounded up, plus items. 100, 50
        // and 400 give 25 + 25 + 20 = 70, and one more attack gives 70.25, hence 71.
        Assert.Equal(power, HeroPropertyData.Power(attack, defence, hp, items));
    }

    // grade → attack with the prestige bonus of 2 (rows 0.1 at grade 1, 0.2 at grade 2)
    [Theory]
    [InlineData(0, 103)]
    [InlineData(1, 114)]
    [InlineData(2, 134)]
    [InlineData(5, 134)]
    public void Grade_increases_round_each_stat_up(int grade, int attack)
    {
        // Level 2 of hero 101: attack 101 → ceil(101 × f) + 2.
        var s = HeroConfig.GetHeroPropertyData(101, HeroLevel.Create(grade, 2), 1, out var extra)!;
        // The factor is 1 plus the summed increases. Grade 1 gives 101 × 1.1 = 111.1, rounded up
        // to 112, plus 2 = 114. Grade 2 gives 101 × 1.3 = 131.3, so 132 + 2 = 134. Grade 5 is past
        // the table and keeps the sum of both rows.
        Assert.Equal(attack, s.para1);
        Assert.Equal(2, extra!.propertyExtra);
    }

    [Fact]
    public void Stat_steps_build_new_records_and_a_negative_grade_means_the_saved_one()
    {
        var s = new HeroPropertyData(3, 101, 5, 7, 9, 12);
        var half = s.Multiply(0.5f);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4 and 4.5 becomes 4. Cd is
        // not scaled, and AddAll below leaves it alone too.
        Assert.Equal((2, 4, 4, 12f), (half.para1, half.para2, half.para3, half.Cd));
        var more = s.AddAll(3);
        Assert.Equal((8, 10, 12, 12f, 3), (more.para1, more.para2, more.para3, more.Cd, more.Level));
        // The source record must keep its 5, since both steps return new records.
        Assert.Equal(5, s.para1);
        HeroManager.SetLevel(101, HeroLevel.Create(2, 1));
        // The grade −1 reads the saved grade 2, whose increases sum to 0.1 + 0.2. Grade 0 below
        // has no increase at all.
        Assert.Equal(0.3f, HeroConfig.GetHeroGradeIncrease(101, -1), 5);
        Assert.Equal(0.1f, HeroConfig.GetHeroGradeIncrease(101, 1), 5);
        Assert.Equal(0f, HeroConfig.GetHeroGradeIncrease(101, 0));
    }

    [Fact]
    public void Levels_past_the_table_keep_the_top_row_and_computer_heroes_take_the_bare_row()
    {
        // Level 99 falls back to row 3. The final false leaves out grade and prestige, so attack
        // is the table's 120. Level 0 lies below the first row and gives null.
        Assert.Equal(120, HeroConfig.GetHeroPropertyData(101, HeroLevel.Create(1, 99), false)!.para1);
        Assert.Null(HeroConfig.GetHeroPropertyData(101, HeroLevel.Create(1, 0), false));
        var bare = HeroConfig.GetHeroPropertyData(101, HeroLevel.Create(5, 1), false)!;
        Assert.Equal((100, 50, 400), (bare.para1, bare.para2, bare.para3));
        // An unknown hero id throws, unlike an unknown level, which gives null or the top row.
        Assert.Throws<KeyNotFoundException>(() => HeroConfig.GetHeroPropertyData(404, HeroLevel.One, false));
    }

    [Fact]
    public void Battle_hp_falls_below_zero_and_heals_up_to_the_ceiling()
    {
        var s = new Game.Battle.BattleHero(1, 101, 100, 50, 400, 20);
        s.FullOfHp(99);
        // The ceiling is not the 99 passed in but 70, which equals the combat power of 100, 50 and
        // 400.
        Assert.Equal(70, s.maxHp);
        // Losing all 70 leaves exactly 0 and returns false. Only the next 0.5, which takes HP
        // below zero, returns true.
        Assert.False(s.ReduceCurrentHp(70));
        Assert.True(s.ReduceCurrentHp(0.5f));
        s.SetCurrentHp(63);
        s.TryRecoverHp(2, 1);
        // Healing from 63 would pass the ceiling and is cut to 70, so the progress is exactly 1.
        Assert.Equal(70, s.CurrentHp);
        Assert.Equal(1, s.GetHpProgress());
    }

    [Fact]
    public void Unlock_levels_fragments_and_the_line_up_persist_with_their_events()
    {
        // Registered before any change, because the test compares the full sequence of events.
        _h.Listen(HeroManager.EventHeroUnlocked, HeroManager.EventHeroUpdated, HeroManager.EventHeroFragmentChanged, HeroManager.EventUpHeroChanged);
        HeroManager.DealHeroData();
        Assert.Equal(4, HeroManager.heros_not.Count);
        HeroManager.SaveFragment(201, 17);
        HeroManager.SaveHeroAlreadyHad(201);
        HeroManager.SaveHeroAlreadyHad(201);
        HeroManager.SetLevel(201, HeroLevel.Create(2, 3));
        Assert.Equal(0, HeroManager.AddUpHero(201));
        // 17 is the new fragment count, and the two nulls are the line-up event, which a single
        // AddUpHero raises twice. The repeated unlock must add nothing, or the sequence would no
        // longer match.
        Assert.Equal(new object?[] { 17, 201, 201, 201, null, null },
            _h.Events.Select(e => e.Arg).ToArray());
        Assert.Equal(HeroManager.EventHeroUnlocked, _h.Events[2].Name);

        _h.Restart();
        Assert.True(HeroManager.HasHero(201));
        Assert.True(HeroManager.GetLevel(201, out var level, out var next));
        // The second out value is one step ahead in both grade and level: (2, 3) gives (3, 4).
        Assert.Equal((HeroLevel.Create(2, 3), HeroLevel.Create(3, 4)), (level, next));
        Assert.Equal(17, HeroManager.GetFragment(201));
        Assert.Equal(new[] { 201 }, HeroManager.GetUpHeros());
        // For a hero not owned the call returns false, and both out values are the shared
        // HeroLevel.One, not null.
        Assert.False(HeroManager.GetLevel(101, out var none, out var none2));
        Assert.Same(HeroLevel.One, none);
        Assert.Same(HeroLevel.One, none2);
    }

    [Fact]
    public void Adding_to_the_line_up_fills_the_first_real_gap()
    {
        // Level 7 opens slots 0 and 1 only, which is why the line-up counts as full after two
        // heroes.
        ValueControl.GMGameLevel(7);
        HeroManager.SetUpHeroId(201, 1);
        Assert.Equal(new[] { 201 }, HeroManager.GetUpHeros());
        Assert.Equal(new[] { 0, 201, 0, 0 }, HeroManager.GetLineUp());
        _h.Listen(HeroManager.EventUpHeroChanged);
        // −1 means not added, here because 201 is already placed. No event may follow. A success
        // returns the slot index instead, as with 301 below.
        Assert.Equal(-1, HeroManager.AddUpHero(201));
        Assert.Empty(_h.Events);
        Assert.Equal(0, HeroManager.AddUpHero(301));
        Assert.Equal(2, _h.Events.Count);
        Assert.Equal(-1, HeroManager.AddUpHero(101));
        Assert.True(HeroManager.HeroFull());
        // Taking 301 off writes slot 0, where it sits, not the first position of the listed heroes.
        Assert.True(HeroManager.RemoveUpHero(201));
        // 201 leaves slot 1 and that slot returns to 0, while 301 stays in slot 0.
        Assert.Equal(new[] { 301, 0, 0, 0 }, HeroManager.GetLineUp());
    }

    [Fact]
    public void The_guided_battle_lends_302_once()
    {
        ValueControl.GMGameLevel(ValueControl.FourthGuideLevel);
        HeroManager.SetUpHeroId(101, 0);
        // At this level 302 is put in front of the player's own heroes without being placed in a
        // slot.
        Assert.Equal(new[] { 302, 101 }, HeroManager.GetUpHerosByGuide());
        HeroManager.SetUpHeroId(302, 0);
        // 302 now fills slot 0 in place of 101, so the loan must not list it a second time.
        Assert.Equal(new[] { 302 }, HeroManager.GetUpHerosByGuide());
        ValueControl.GMGameLevel(5);
        // Past the guided level, 302 is listed only because it sits in slot 0.
        Assert.Equal(new[] { 302 }, HeroManager.GetUpHerosByGuide());
    }

    [Fact]
    public void Damaged_records_read_safely_and_stay_stored()
    {
        ServerPlayerPrefs.SetInt("HeroAO101", 1);
        ServerPlayerPrefs.SetString("HeroLevel101", "3,abc");
        ServerPlayerPrefs.SetInt("HeroFragment101", -5);
        // Slot 0 is stored under HeroUp without a suffix, and slot 1 under HeroUp_1. Slot 0 gets
        // an id missing from the hero table, slot 1 a valid one.
        ServerPlayerPrefs.SetInt("HeroUp", 4242);
        ServerPlayerPrefs.SetInt("HeroUp_1", 101);
        ValueControl.GMGameLevel(7);
        // Opened before the first read, since the reads below log the errors: one text each for
        // the level, the fragments and the line-up id.
        using var expected = LogExpect.Errors("无法读取", "为负数", "不在武将表中");
        Assert.True(HeroManager.GetLevel(101, out var level, out _));
        Assert.Same(HeroLevel.One, level);
        Assert.Equal(0, HeroManager.GetFragment(101));
        Assert.Equal(new[] { 101 }, HeroManager.GetUpHeros());
        Assert.True(HeroManager.GetMainPlayerAllFightingCapacity() > 0);
        // Reading falls back to a usable value but does not write it back, so the stored data
        // stays as it was.
        Assert.Equal("3,abc", ServerPlayerPrefs.GetString("HeroLevel101"));
        Assert.Equal(-5, ServerPlayerPrefs.GetInt("HeroFragment101"));
        Assert.Equal(4242, ServerPlayerPrefs.GetInt("HeroUp"));
        // Each damaged record is reported once however often the screens read it.
        HeroManager.GetLevel(101, out _, out _);
        HeroManager.GetUpHeros();
        Assert.Equal(3, expected.Logged.Count);
        foreach (var what in new[] { "无法读取", "为负数", "不在武将表中" }) Assert.Contains(expected.Logged, l => l.Contains(what));
    }

    [Fact]
    public void A_chapter_names_leaders_at_half_the_first_hero_and_heroes_at_their_bare_power()
    {
        // Chapter 1 fields leader 2 and hero 301 at grade 2, level 3, without the player's bonuses or items.
        var path = Path.Combine(_h.F.Tables, "一统天下关卡表.csv");
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        var row = Game.Tests.Heroes.CsvLine.Split(lines[3]);
        row[Array.IndexOf(header, "boss")] = "2|0|301";
        row[Array.IndexOf(header, "level")] = "3";
        row[Array.IndexOf(header, "star_level")] = "2";
        // Split removed the quotes, so cells containing a comma must be quoted again or the row
        // would gain columns.
        lines[3] = string.Join(",", row.Select(c => c.Contains(',') ? "\"" + c + "\"" : c));
        File.WriteAllLines(path, lines);
        // Uses hero 101's level 3 row: power 30 + 30 + 25 = 85, halved by integer division to 42.
        // Hero 301 adds 35 + 35 + 28 = 98, so the total is 140.
        int leader = HeroPropertyData.Power(120, 60, 500, 0) / 2;
        int hero = HeroPropertyData.Power(140, 70, 560, 0);
        Assert.Equal(leader + hero, HeroManager.GetEnemyAllFightingCapacity());
    }

    // current level → seconds
    [Theory]
    [InlineData(1, 180)]
    [InlineData(5, 180)]
    [InlineData(14, 180)]
    [InlineData(15, 300)]
    [InlineData(19, 300)]
    [InlineData(20, 600)]
    [InlineData(25, 900)]
    [InlineData(30, 1200)]
    [InlineData(35, 1500)]
    [InlineData(40, 1800)]
    [InlineData(60, 1800)]
    public void Breakthrough_waits(int level, int seconds) =>
        Assert.Equal(seconds, BreakThroughManager.GetBreakThroughNeedTime(HeroLevel.Create(1, level)));

    [Fact]
    public void A_breakthrough_started_at_level_5_runs_on_across_a_restart()
    {
        // Saving a level that needs a breakthrough starts the wait by itself; no separate start
        // call is made.
        HeroManager.SetLevel(101, HeroLevel.Create(1, 5));
        Assert.True(HeroManager.IsBreakThroughPending(101));
        Assert.Equal(180, HeroManager.GetBreakThroughRemaining(101));
        _h.F.Advance(100);
        // Saving level 5 again or awakening at level 5 does not restart the wait.
        HeroManager.SetLevel(101, HeroLevel.Create(2, 5));
        _h.Restart();
        Assert.True(HeroManager.IsBreakThroughPending(101));
        // 180 − 100 = 80: the wait is measured from a stored start, so the restart neither resets
        // nor pauses it.
        Assert.Equal(80, HeroManager.GetBreakThroughRemaining(101));
        _h.F.Advance(80);
        Assert.Equal(0, HeroManager.GetBreakThroughRemaining(101));
        // Reaching 0 only ends the wait. The level stays at 5 until this call raises it to 6.
        HeroManager.CompleteBreakThrough(101);
        Assert.False(HeroManager.IsBreakThroughPending(101));
        Assert.True(HeroManager.GetLevel(101, out var level, out _));
        Assert.Equal(6, level.Level);
        // The mark left at level 6 also counts for the lower level 5.
        Assert.True(BreakThroughManager.HasBrokenThrough("hr101", 5));
        Assert.True(BreakThroughManager.HasBrokenThrough("hr101", 6));
    }

    [Fact]
    public void A_unit_never_started_is_free_and_a_new_start_clears_the_mark()
    {
        // With no start stored, nothing remains to wait for, so the result is 0 or less and not
        // the 180 passed in.
        Assert.True(BreakThroughManager.GetRemainingTime("hr201", 180) <= 0);
        BreakThroughManager.MarkBreakThroughDone("hr201", 6);
        Assert.True(BreakThroughManager.HasBrokenThrough("hr201", 6));
        BreakThroughManager.MarkBreakThroughStart("hr201", 300);
        // The new start removes the earlier mark altogether, so even level 5, below the marked 6,
        // reads as not broken through.
        Assert.False(BreakThroughManager.HasBrokenThrough("hr201", 5));
        Assert.Equal(300, BreakThroughManager.GetRemainingTime("hr201", 300));
    }

    [Fact]
    public void Military_breakthroughs_stored_before_keep_their_wait()
    {
        // What the military upgrades wrote before the shared manager: unit "bd0", started 100 s ago.
        ServerPlayerPrefs.SetString(nameof(MilitaryKind.InfantrySoldier).Insert(0, "SoldierLevel"), "0,5");
        ServerPlayerPrefs.SetInt("brm.hlhbt_bd0", 0);
        // Length and start time are stored under separate keys. A start 100 s ago with a length of
        // 180 leaves the 80 expected below.
        ServerPlayerPrefs.SetInt("ppk.bttime_bd0_pcd", 180);
        ServerPlayerPrefs.SetInt("ppk.bttime_bd0_pcds", (int)Game.Core.TimeManager.GetTimeStamp() - 100);
        _h.Restart();
        Assert.True(MilitaryManager.IsBreakThroughPending(MilitaryKind.InfantrySoldier));
        Assert.Equal(80, MilitaryManager.GetBreakThroughRemainingTime(MilitaryKind.InfantrySoldier));
        // Asking by unit id must agree with the military manager, as both read the same stored
        // wait.
        Assert.Equal(80, BreakThroughManager.GetRemainingTime("bd0", 180));
    }

    // main level → states of slots 0..4
    [Theory]
    [InlineData(1, "0,4,2,2,3")]
    [InlineData(7, "0,0,4,2,3")]
    [InlineData(21, "0,0,0,4,3")]
    [InlineData(41, "0,0,0,0,3")]
    public void Slot_states_follow_the_main_level(int level, string states)
    {
        ValueControl.GMGameLevel(level);
        // Compares the numeric values of the enum, so renumbering its members breaks these cases.
        // 0 is an open slot, 4 one that an ad can open, and 3 a hidden one.
        Assert.Equal(states, string.Join(",", Enumerable.Range(0, 5).Select(i => (int)HeroSlotManager.GetSlotStateNew(i))));
        // The number of heroes in combat must equal the number of open slots, the zeros.
        Assert.Equal(states.Split(',').Count(s => s == "0"), HeroConfig.HeroCountInCombat);
    }

    [Fact]
    public void An_ad_opens_the_next_slot_for_two_hours_then_it_locks_once()
    {
        ValueControl.GMGameLevel(7);
        int locked = 0;
        HeroSlotManager.OnSlotLocked += () => locked++;
        HeroSlotManager.UnlockAdSlot(2);
        Assert.Equal(HeroSlotManager.SlotState.Unlocked, HeroSlotManager.GetSlotStateNew(2));
        Assert.True(HeroSlotManager.TryGetSlotUnlockRemaining(2, out int left));
        // Two hours in seconds, counted from the unlock.
        Assert.Equal(7200, left);
        // A slot open by level shows no countdown even with an ad flag.
        HeroSlotManager.UnlockAdSlot(1);
        Assert.False(HeroSlotManager.TryGetSlotUnlockRemaining(1, out _));
        HeroManager.SetUpHeroId(101, 2);
        // Slots 0 and 1 are open by level and slot 2 by the ad.
        Assert.Equal(3, HeroConfig.HeroCountInCombat);
        Assert.Contains(101, HeroManager.GetUpHeros());

        _h.F.Advance(7199);
        // At 7199 s one second is left, so nothing may lock yet.
        Assert.False(HeroSlotManager.Relock());
        _h.Restart();
        // Subscribed again because the restart drops the earlier handler. Had both survived, the
        // count below would be 2.
        HeroSlotManager.OnSlotLocked += () => locked++;
        _h.F.Advance(1);
        Assert.True(HeroSlotManager.Relock());
        // The lock is handled once: a second call finds nothing to do, and the event has fired a
        // single time although slot 1 carried an ad flag too.
        Assert.False(HeroSlotManager.Relock());
        Assert.Equal(1, locked);
        Assert.Equal(HeroSlotManager.SlotState.UnlockWhenReachLevelAndLockByAd, HeroSlotManager.GetSlotStateNew(2));
        Assert.Equal(2, HeroConfig.HeroCountInCombat);
        // 101 stood in slot 2, so it leaves the listed heroes when that slot locks.
        Assert.DoesNotContain(101, HeroManager.GetUpHeros());
    }

    [Fact]
    public void A_slot_shows_its_relock_countdown_only_while_opened_by_an_ad()
    {
        ValueControl.GMGameLevel(7);
        var canvas = GameObject.CreateUI("画布");
        canvas.AddComponent<Engine.UI.Canvas>();
        var adSlot = HeroSlot.Create(canvas.Transform, 2);
        var levelSlot = HeroSlot.Create(canvas.Transform, 1);
        HeroSlotManager.UnlockAdSlot(2);
        HeroSlotManager.UnlockAdSlot(1);
        _h.F.Advance(60);
        // Advancing the clock alone does not redraw the slots; a host step lets them refresh their
        // countdown.
        _h.F.Host.Step();
        Assert.True(adSlot.解锁CD面板!.ActiveSelf);
        // 7200 − 60 = 7140 s, shown as 1:59:00.
        Assert.Equal("1:59:00后锁住", adSlot.解锁CD文字!.Value);
        Assert.False(levelSlot.解锁CD面板!.ActiveSelf);
        adSlot.SetLockText("通关第20关", "解锁", ad: true);
        Assert.True(adSlot.lockText3!.GameObject.ActiveSelf);
        adSlot.SetLocked(true, true);
        Assert.True(adSlot.background!.Enabled);
        // A locked slot shows its lock, not the open slot's "可上阵" over it.
        Assert.False(adSlot.Transform.Find("空位")!.GameObject.ActiveSelf);
        adSlot.SetLocked(false, false);
        Assert.False(adSlot.background.Enabled);
        Assert.True(adSlot.Transform.Find("空位")!.GameObject.ActiveSelf);
        HeroSlot? clicked = null;
        adSlot.OnClick += s => clicked = s;
        adSlot.FireClick();
        Assert.Same(adSlot, clicked);
    }

    [Fact]
    public void The_slot_ad_without_an_index_takes_the_first_free_flag()
    {
        ValueControl.GMGameLevel(1);
        HeroSlotManager.UnlockAdSlot();
        Assert.True(ServerPlayerPrefs.GetInt("hsm.hsulk_1") == 1);
        HeroSlotManager.UnlockAdSlot();
        HeroSlotManager.UnlockAdSlot();
        // The fourth call finds flags 1 to 3 taken and must not open slot 4, which stays hidden.
        HeroSlotManager.UnlockAdSlot();
        Assert.Equal(new[] { 1, 1, 1 }, new[] { 1, 2, 3 }.Select(i => ServerPlayerPrefs.GetInt("hsm.hsulk_" + i)));
        Assert.Equal(HeroSlotManager.SlotState.Hidden, HeroSlotManager.GetSlotStateNew(4));
    }
}
