/*
 * Drives the wheel's controller and its score track through a whole spin without a screen. The
 * wheel's level, pity count, period, spending and interrupted-spin record are static or stored, so
 * a test sets them first, opens a controller, clicks, and then reads the drawn rows and the stored
 * state. A click takes the payment and fixes the draw, while Finish grants the prizes, and several
 * tests check the state between those two steps. Time moves only through the fixture's clock, and
 * random draws are seeded where a test compares them.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.Core;
using Entity;
using Game.Activities;
using Game.Core;
using Game.Data;
using Game.Screens;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Tests.Activities;

/// <summary>The lucky wheel's draws, pity, periods, score track, ad spins and the spin a quit interrupted, on the shipped tables.</summary>
public sealed class TurnTableTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is in place when Compose
    /// builds the services. xUnit makes a new instance for each test case, which gives each case
    /// its own fixture.
    /// </summary>
    readonly EconomyFixture _f = new(shippedTables: true);
    public TurnTableTests() => GameServices.Compose();
    public void Dispose() => _f.Dispose();

    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;
    static int Diamonds => Assets.GetFinancial(BonusType.Diamond);

    static void Give(BonusType type, int amount) => Assets.ChangeFinancial(type, amount, MoneyMethods.充值获取钻石);

    /// <summary>
    /// Start is called by hand and reads the stored state, so level, pity, clock and table edits
    /// have to be in place before this call to affect the opening.
    /// </summary>
    static TurnTableUIPopupCtl Open()
    {
        var ctl = new TurnTableUIPopupCtl();
        ctl.Start();
        return ctl;
    }

    /// <summary>
    /// Builds a row from strings, as a table would deliver it. The level is fixed at 1, and type 1
    /// is what the tests read as the grand prize.
    /// </summary>
    static TurnTableDate Row(int id, int weight, string reward = "1,100", int type = 0) => new(new Dictionary<string, string>
    {
        ["id"] = id.ToString(), ["level"] = "1", ["pro"] = weight.ToString(), ["type"] = type.ToString(),
        ["reward"] = reward, ["stage_id"] = "1,999",
    });

    // Pearson's χ² of the counts against the weights.
    static double ChiSquare(IReadOnlyList<TurnTableDate> pool, Dictionary<int, int> counts, int n)
    {
        // With weights 1, 1 and 2 and n = 10,000 the expected counts are 2,500, 2,500 and 5,000.
        // Counts of 2,600, 2,450 and 4,950 would then give 4 + 1 + 0.5 = 5.5. A row of weight 0
        // has an expected count of 0 and would turn the sum into NaN, so such pools are checked by
        // id instead.
        double sum = pool.Sum(r => r.pro), chi = 0;
        foreach (var row in pool)
        {
            double expected = n * row.pro / sum;
            // A row that was never drawn is absent from the dictionary and counts as 0, which adds
            // its full expected count to the sum.
            double seen = counts.GetValueOrDefault(row.id);
            chi += (seen - expected) * (seen - expected) / expected;
        }
        return chi;
    }

    static Dictionary<int, int> Spins(IReadOnlyList<TurnTableDate> pool, int n)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < n; i++)
        {
            // A null row would throw on the next line, so a run that completes shows that each
            // spin gave a row.
            var row = TurnTableUIPopupCtl.Draw(pool);
            counts[row.id] = counts.GetValueOrDefault(row.id) + 1;
        }
        return counts;
    }

    [Fact]
    public void Ten_thousand_seeded_spins_follow_the_weights_and_every_spin_gives_a_row()
    {
        // The fixed seed makes the draws repeat, so the statistical limits below don't fail by
        // chance on some runs.
        RandomSource.Seed(20261228);
        var pool = TurnTableUIPopupCtl.PoolOf(1);
        // Eight rows leave seven degrees of freedom, which the limit of 24.32 depends on. A change
        // in the size of the shipped pool needs a new limit.
        Assert.Equal(8, pool.Count);
        var counts = Spins(pool, 10_000);
        Assert.Equal(10_000, counts.Values.Sum());
        Assert.True(ChiSquare(pool, counts, 10_000) < 24.32, "χ² with 7 degrees of freedom beyond p = 0.001");

        // Weights 1, 1 and 2: the third row takes half the draws.
        var small = new[] { Row(1, 1), Row(2, 1), Row(3, 2) };
        var few = Spins(small, 10_000);
        Assert.Equal(10_000, few.Values.Sum());
        Assert.True(ChiSquare(small, few, 10_000) < 13.82, "χ² with 2 degrees of freedom beyond p = 0.001");
        // Half of 10,000 is 5,000 with a standard deviation of 50, so the band allows four
        // deviations to each side.
        Assert.InRange(few[3], 4_800, 5_200);

        // A row of weight 0 is never drawn.
        var zero = Spins(new[] { Row(1, 0), Row(2, 3) }, 1_000);
        Assert.False(zero.ContainsKey(1));
    }

    [Fact]
    public void Every_shipped_pool_draws_holds_one_grand_prize_and_grants_and_the_boxes_rise_in_table_order()
    {
        foreach (var level in Enum.GetValues<TurnTableState>())
        {
            // Problem takes no argument, so the static level has to be set before it is asked;
            // PoolOf gets the level passed in.
            TurnTableUIPopupCtl.Level = (int)level;
            Assert.Null(TurnTableUIPopupCtl.Problem());
            var pool = TurnTableUIPopupCtl.PoolOf((int)level);
            Assert.Single(pool, r => r.type == 1);
            BonusManager.Instance.ApplyBonus(pool.SelectMany(r => r.rewards), MoneyMethods.转盘钻石消耗); // every prize can be granted
        }
        var boxes = TurnTableRewardManager.Boxes;
        // Boxes are claimed by these ids, so they have to run from 1 to the count without a gap.
        Assert.Equal(Enumerable.Range(1, boxes.Count), boxes.Select(b => b.id));
        // Zip pairs each box with its successor, so two neighbours with equal scores fail as well.
        // Other tests rely on this order when they take the last box as the highest score.
        Assert.True(boxes.Zip(boxes.Skip(1)).All(p => p.First.score < p.Second.score));
        BonusManager.Instance.ApplyBonus(boxes.SelectMany(b => b.rewards), MoneyMethods.每日任务);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 30)]
    [InlineData(3, 40)]
    [InlineData(4, 50)]
    [InlineData(5, 60)]
    public void The_draw_that_reaches_the_pity_brings_the_grand_prize_and_raises_the_pool(int level, int pity)
    {
        TurnTableUIPopupCtl.Level = level;
        // One short of the pity, so the single draw below reaches it: at level 1 the count goes
        // from 19 to 20, the grand prize comes, the count returns to 0 and the level becomes 2.
        TurnTableUIPopupCtl.currentTurnTableTime = pity - 1;
        Give(BonusType.Diamond, 10_000);
        var ctl = Open();
        int before = Diamonds;
        ctl.OnceClick();
        var row = Assert.Single(ctl.Drawn);
        Assert.Equal(1, row.type);
        Assert.Equal(before - TurnTableUIPopupCtl.oncePrice, Diamonds);
        Assert.Equal(0, TurnTableUIPopupCtl.currentTurnTableTime);
        // Level 5 is the top, so a grand prize there leaves the level where it is.
        Assert.Equal(Math.Min(5, level + 1), TurnTableUIPopupCtl.Level);
        Assert.True(TurnTableUIPopupCtl.TurnTableRewardPopupMgr.IsReward);
        ctl.Finish();
        // Starting from level 4 or 5 ends in pool 5, which shows the text for the last pool; level
        // 3 ends in pool 4 and doesn't.
        Assert.Equal(level >= 4, ctl.LevelText() == TurnTableUIPopupCtl.MaxPoolText);
        Assert.All(ctl.Pool, r => Assert.Equal(TurnTableUIPopupCtl.Level, r.level)); // the wheel shows the new pool
    }

    [Fact]
    public void A_five_spin_that_passes_the_pity_counts_its_draws_first_and_gets_the_grand_prize_and_four_draws()
    {
        // The pity at level 1 is 20, and 16 + 5 = 21 passes it. As the five are counted before
        // drawing, the grand prize is the first row; counted one by one it would have been the
        // fourth.
        TurnTableUIPopupCtl.currentTurnTableTime = 16;
        Give(BonusType.Diamond, 10_000);
        var ctl = Open();
        ctl.FiveClick();
        Assert.Equal(5, ctl.Drawn.Count);
        Assert.Equal(1, ctl.Drawn[0].type);
        Assert.Equal(5, TurnTableUIPopupCtl.TurnTableRewardPopupMgr.count);
        Assert.Equal(TurnTableUIPopupCtl.fivePrice, TurnTableUIPopupCtl.ExpendDiamond);
        // The record holds a prefix and then the drawn ids in order, such as -1+4+2+7+2+5. The
        // one-spin paid in diamonds writes Diamond as its prefix instead.
        Assert.Equal("-1" + string.Concat(ctl.Drawn.Select(r => "+" + r.id)), TurnTableUIPopupCtl.SaveQuitGame);
    }

    [Fact]
    public void A_period_ends_at_its_second_and_one_opened_long_after_starts_thirteen_days_from_then()
    {
        long end = TurnTableUIPopupCtl.TurnTableDataUpdateRecord; // the first read starts the first period
        Assert.Equal(TimeManager.GetTimeStamp() + TurnTableUIPopupCtl.UpdateCdTime, end);
        // Exactly thirteen days are left, and the day under way makes fourteen. One second before
        // the end the same rule gives 0 + 1 = 1.
        Assert.Equal(14, TurnTableUIPopupCtl.GetSeasonDay()); // whole days left, plus the one under way
        var ctl = Open();
        TurnTableUIPopupCtl.Level = 3;
        TurnTableUIPopupCtl.currentTurnTableTime = 7;
        TurnTableUIPopupCtl.ExpendDiamond = 1800;
        TurnTableRewardManager.AddScore(30);
        // Takes the first box now, so that the new period can be seen to give it back.
        Assert.True(TurnTableRewardManager.Claim(1));

        _f.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(end - 1).UtcDateTime;
        ctl.TimeCount();
        Assert.Equal(3, TurnTableUIPopupCtl.Level);
        Assert.Equal(1, TurnTableUIPopupCtl.GetSeasonDay());

        // The clock now stands on the end second itself, which already belongs to the next period.
        _f.Advance(1);
        ctl.TimeCount();
        Assert.Equal(1, TurnTableUIPopupCtl.Level);
        Assert.Equal(2, TurnTableUIPopupCtl.Periods);
        Assert.Equal(0, TurnTableRewardManager.currentScore);
        // The score is 0 here, so a true result means the box's claim was cleared, not that its
        // score is reached.
        Assert.True(TurnTableRewardManager.GetBoxCanReceive(1));
        Assert.Equal(0, TurnTableUIPopupCtl.ExpendDiamond);
        Assert.Equal(7, TurnTableUIPopupCtl.currentTurnTableTime); // the pity carries over
        // The old end and the present are the same second here, so this can't tell which one the
        // new period is measured from. The late opening below does.
        Assert.Equal(end + TurnTableUIPopupCtl.UpdateCdTime, TurnTableUIPopupCtl.TurnTableDataUpdateRecord);

        // Twenty days after that period's end, the next opening starts a period from that moment.
        _f.Advance(TurnTableUIPopupCtl.UpdateCdTime + 20 * 86400);
        TurnTableRewardManager.AddScore(20);
        // Opening the score track alone is enough to drop the old period's score. The wheel opened
        // after it must not start yet another period, hence the count of 3 below.
        TurnTableRewardManager.Open();
        Assert.Equal(0, TurnTableRewardManager.currentScore);
        Open();
        Assert.Equal(3, TurnTableUIPopupCtl.Periods);
        Assert.Equal(TimeManager.GetTimeStamp() + TurnTableUIPopupCtl.UpdateCdTime, TurnTableUIPopupCtl.TurnTableDataUpdateRecord);
    }

    [Fact]
    public void A_one_spin_cut_short_by_a_quit_is_paid_back_once_at_the_next_start_and_the_next_one_spin_draws_it_again()
    {
        Give(BonusType.Diamond, 1_000);
        int start = Diamonds;
        var ctl = Open();
        ctl.OnceClick();
        int drawn = Assert.Single(ctl.Drawn).id;
        // Taken after the click but before Finish, when the spin is paid and drawn but its prizes
        // are not yet granted.
        int gold = Assets.GetFinancial(BonusType.Gold);
        Assert.Equal($"Diamond+{drawn}", TurnTableUIPopupCtl.SaveQuitGame);
        Assert.Equal(start - TurnTableUIPopupCtl.oncePrice, Diamonds);

        _f.Restart(); // killed while the wheel turned: nothing was granted
        GameServices.Compose();
        var hub = new GameObject("hub").AddComponent<MergeMain>();
        // The first call pays the diamonds back and clears the stored record. The second finds no
        // spin and must not pay again.
        hub.BackReward();
        hub.BackReward();
        Assert.Equal(start, Diamonds);
        Assert.Equal(0, TurnTableUIPopupCtl.ExpendDiamond);
        Assert.Equal(TurnTableUIPopupCtl.NoSpin, TurnTableUIPopupCtl.SaveQuitGame);
        Assert.Equal(gold, Assets.GetFinancial(BonusType.Gold));

        // The refund has emptied the stored record, so the wheel gets the draw to repeat from the
        // copy the hub kept.
        TurnTableUIPopupCtl.KeptRecord = () => hub.quitGameDate;
        // Reseeding cuts this spin off from the first one's random sequence, so the same id points
        // to the kept record.
        RandomSource.Seed(99);
        var again = Open();
        again.OnceClick();
        Assert.Equal(drawn, Assert.Single(again.Drawn).id);
        Assert.Empty(hub.quitGameDate); // replayed once
        // Finish runs twice to show that the prizes are granted once; the gold below rises by one
        // set of rewards.
        again.Finish();
        again.Finish();
        var prizes = again.Drawn[0].rewards;
        Assert.Equal(gold + prizes.Sum(r => r.GetGold()), Assets.GetFinancial(BonusType.Gold));
        Assert.Equal(TurnTableUIPopupCtl.NoSpin, TurnTableUIPopupCtl.SaveQuitGame);
        // One point came from the cut spin and one from its replay, although only one payment
        // remains.
        Assert.Equal(2, TurnTableRewardManager.currentScore); // the cut spin's point stays with its draw
    }

    [Fact]
    public void The_first_tap_spins_free_and_the_draws_count_as_daily_task_13_once_the_tutorial_is_done()
    {
        var ctl = Open();
        Assert.True(ctl.FirstFree);
        ctl.Click();
        Assert.Single(ctl.Drawn);
        Assert.Equal(3, ctl.currentTime);
        Assert.False(ctl.FirstFree);
        Assert.Equal(0, Draws()); // before the tutorial's last step
        ctl.Finish();

        // Draws are counted for the task only from here on, and the earlier free spin isn't added
        // later: the five key draws give 5, not 6.
        TurnTableUIPopupCtl.GuideDone = () => true;
        Give(BonusType.TurntableKey, 5);
        ctl.RefreshKeyButtons();
        Assert.True(ctl.FiveKeyShown);
        ctl.FiveKeyClick();
        Assert.Equal(0, Assets.GetFinancial(BonusType.TurntableKey));
        Assert.Equal(5, Draws());
        Assert.StartsWith("Diamond+", TurnTableUIPopupCtl.SaveQuitGame);
        Assert.False(ctl.FiveKeyShown);
    }

    // The task's own counter, which keeps counting past its goal of one.
    static int Draws() => ServerPlayerPrefs.GetInt(DailyTaskManager.DailyTaskRewardKey + TurnTableUIPopupCtl.DrawTask + "Stage");

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void The_day_ad_spins_refill_at_China_midnight_whatever_the_device_zone(int zone, int from, int to, bool newDay)
    {
        DayCrossings.Set(_f.Clock, zone, from);
        var ctl = Open();
        Assert.Equal(TurnTableUIPopupCtl.AdSpins, ctl.currentTime);
        // Uses up the day's ad spins, so a refill shows as a change and a stay within the same day
        // leaves 0.
        ctl.currentTime = 0;
        DayCrossings.Set(_f.Clock, zone, to);
        ctl.TrySetFullOfCurrencyTime();
        Assert.Equal(newDay ? TurnTableUIPopupCtl.AdSpins : 0, ctl.currentTime);
    }

    [Fact]
    public void The_score_stops_at_the_last_box_and_the_bar_reaches_each_box_at_its_score()
    {
        var boxes = TurnTableRewardManager.Boxes;
        var positions = TurnTableRewardManager.Positions();
        for (int i = 0; i < boxes.Count; i++)
            Assert.Equal(positions[i], TurnTableRewardManager.Fill(boxes[i].score), 4);
        Assert.Equal(0, TurnTableRewardManager.Fill(0));
        // Seven points past the last box are cut off, so the stored score ends exactly at that
        // box's score.
        TurnTableRewardManager.AddScore(boxes[^1].score + 7);
        Assert.Equal(boxes[^1].score, TurnTableRewardManager.currentScore);
        Assert.Equal($"{boxes[^1].score}/{boxes[^1].score}", TurnTableRewardManager.ScoreText(TurnTableRewardManager.currentScore));
        Assert.Equal($"3/{boxes[0].score}", TurnTableRewardManager.ScoreText(3));

        int diamonds = Diamonds;
        Assert.True(TurnTableRewardManager.IsCanUse());
        Assert.True(TurnTableRewardManager.Claim(1));
        Assert.False(TurnTableRewardManager.Claim(1));
        Assert.Equal(diamonds + boxes[0].rewards.Sum(r => r.GetDiamond()), Diamonds);
        // Ids outside 1 to the box count are refused with false instead of an exception.
        Assert.False(TurnTableRewardManager.Claim(0));
        Assert.False(TurnTableRewardManager.Claim(boxes.Count + 1));
    }

    [Fact]
    public void The_slots_keep_like_prizes_apart_and_share_the_circle_in_whole_degrees()
    {
        var pool = new[]
        {
            Row(1, 1, "1,100"), Row(2, 1, "3,101,5"), Row(3, 1, "3,102,5"), Row(4, 1, "6,100"), Row(5, 1, "2,10"), Row(6, 1, "7,100"),
        };
        // Rows 2 and 3 have rewards of the same kind, 3. They end up in the first and fourth
        // places, which are not neighbours on the circle either.
        Assert.Equal(new[] { 2, 1, 5, 3, 4, 6 }, TurnTableUIPopupCtl.策划要的排序(pool).Select(r => r.id));
        Assert.Equal(45, Game.Activities.Views.TurnTableView.SlotAngle(8));
        // 360 / 7 is about 51.4 and is cut to 51, so seven slots cover 357 degrees.
        Assert.Equal(51, Game.Activities.Views.TurnTableView.SlotAngle(7));
    }

    [Fact]
    public void A_pool_of_no_weight_takes_no_payment_and_names_its_rows()
    {
        using var expected = LogExpect.Errors("权重总和为 0");
        // Changes the loaded rows in place, and has to come before the wheel opens and reads them.
        foreach (var row in ExpeditionConfig.csvTurnTableDateDatas.Where(r => r.level == 1)) row.pro = 0;
        Give(BonusType.Diamond, 1_000);
        int before = Diamonds;
        var ctl = Open();
        ctl.OnceClick();
        ctl.FiveClick();
        ctl.Click();
        Assert.Empty(ctl.Drawn);
        Assert.False(ctl.Spinning);
        Assert.Equal(before, Diamonds);
        Assert.True(ctl.FirstFree); // the free spin is still there
        // Three different clicks follow the opening, yet the fault is logged just once.
        var error = Assert.Single(expected.Logged);
        Assert.Contains("青铜转盘", error);
    }

    [Theory]
    [InlineData(TurnTableUIPopupCtl.TimeKey, "明天", 1)]
    [InlineData(TurnTableUIPopupCtl.LevelKey, "9", 1)]
    public void A_stored_wheel_state_that_does_not_read_is_named_and_the_wheel_starts_over(string key, string stored, int level)
    {
        using var expected = LogExpect.Errors(key);
        // A level other than 1 makes the reset visible in the case where only the stored time is
        // unreadable. In the other case the next line overwrites it with 9, above the highest
        // pool.
        TurnTableUIPopupCtl.Level = 3;
        ServerPlayerPrefs.SetString(key, stored);
        var ctl = Open();
        Assert.Equal(level, TurnTableUIPopupCtl.Level);
        // A new period has been started, so its end lies ahead of the clock.
        Assert.True(TurnTableUIPopupCtl.TurnTableDataUpdateRecord > TimeManager.GetTimeStamp());
        Assert.Contains(expected.Logged, e => e.Contains(key));
        Assert.NotEmpty(ctl.Pool);
    }
}
