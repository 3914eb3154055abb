using System.Collections;
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Data;
using Game.Shop;
using Game.Shop.Views;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>
/// The battle pass on a small table of its own and a fake China-time clock: levels by score, the claims and their
/// records, the premium purchase through the pay road, claim-all, the season's days and its reset across two seasons,
/// and the bad inputs (a reward that does not read, a stored value that does not parse).
/// </summary>
public sealed class WarMakesTests : IDisposable
{
    const string Header = "level,lowestScore,highestScore,freeReward,ADReward";
    const long Day = 86400;

    readonly PaidOfferFixture _p = new(tables: true);

    public WarMakesTests()
    {
        // Four levels of 100 points: gold by level for the normal reward, diamonds for the premium one.
        Pass("1,0,100,\"1,100\",\"2,10\"", "2,100,200,\"1,200\",\"2,20\"", "3,200,300,\"1,300\",\"2,30\"", "4,300,400,\"1,400\",\"2,40\"");
        WarMakesManager.Register();
    }

    public void Dispose() => _p.Dispose();

    void Pass(params string[] rows) => _p.F.Table("战令奖励表.csv", Header, rows);

    static int Gold => OfferPayRig.Balance(BonusType.Gold);
    static int Diamonds => OfferPayRig.Balance(BonusType.Diamond);
    static WarMakesDate Row(int level) => WarMakesManager.Rows().Single(r => r.level == level);

    static void BuyPremium()
    {
        var strategy = PaidOffers.Strategy(WarMakesManager.Offer, WarMakesManager.Cost, null, null, null);
        PaidOfferFixture.Paid(strategy);
    }

    [Theory]
    // score → current level, next level's lookup
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 1)]      // 0..2 count as the first level whatever its range
    [InlineData(99, 1, 2)]
    [InlineData(100, 2, 3)]    // a level's highest score belongs to the next level
    [InlineData(399, 4, 4)]
    [InlineData(400, 4, 4)]    // past the last level: the last level
    [InlineData(5000, 4, 4)]
    public void The_score_gives_the_level_and_the_next(int score, int level, int next)
    {
        WarMakesManager.currentScore = score;
        Assert.Equal(score, WarMakesManager.currentScore);
        Assert.Equal((level, next), (ExpeditionConfig.GetWarMakesDate(score).level, ExpeditionConfig.GetNextWarMakesData(score).level));
        Assert.Equal(Enumerable.Range(1, Math.Min(4, score / 100 + 1)), WarMakesManager.Reached().Select(r => r.level));
    }

    [Fact]
    public void Normal_claims_are_recorded_in_order_once_and_only_for_reached_levels()
    {
        WarMakesManager.AddWarMakesScore(250);
        int gold = Gold;
        Assert.True(WarMakesManager.是否拥有未领取的());
        Assert.Null(WarMakesManager.Claim(Row(4), false));   // not reached
        Assert.Null(WarMakesManager.Claim(Row(1), true));    // no premium pass
        foreach (var level in new[] { 1, 2, 3 }) Assert.NotNull(WarMakesManager.Claim(Row(level), false));
        Assert.Null(WarMakesManager.Claim(Row(2), false));   // once
        Assert.Equal("1,2,3,", WarMakesManager.获取战令普通奖励记录);
        Assert.Equal(gold + 600, Gold);
        Assert.False(WarMakesManager.是否拥有未领取的());     // premium rewards do not count without the pass
    }

    [Fact]
    public void The_premium_pass_bought_through_the_pay_road_opens_the_premium_rewards_and_claim_all_takes_both_kinds()
    {
        WarMakesManager.AddWarMakesScore(120);
        WarMakesManager.Claim(Row(1), false);
        Assert.DoesNotContain(WarMakesManager.CheckRewardCanRecived(), c => c.Premium);
        Assert.Equal("领取", WarMakesPopup.ClaimLabel(WarMakesManager.CheckRewardCanRecived().Count));

        BuyPremium();
        Assert.Equal(1, WarMakesManager.isBuyHighLevelWarMakes);
        Assert.Equal(0, PaidOffers.Left(WarMakesManager.Offer));   // sold once a season
        Assert.True(WarMakesManager.是否拥有未领取的());
        // Level 2 stands twice (normal and premium), level 1 once more.
        var due = WarMakesManager.CheckRewardCanRecived();
        Assert.Equal(new[] { (2, false), (1, true), (2, true) }, due.Select(d => (d.Row.level, d.Premium)));
        Assert.Equal("一键领取", WarMakesPopup.ClaimLabel(due.Count));

        int gold = Gold, diamonds = Diamonds;
        var granted = WarMakesManager.SetRewardCanRecived();
        Assert.Equal(3, granted.Count);
        Assert.Equal((gold + 200, diamonds + 30), (Gold, Diamonds));
        Assert.Equal(("1,2,", "1,2,"), (WarMakesManager.获取战令普通奖励记录, WarMakesManager.获取战令高级奖励记录));
        Assert.Equal("已领取", WarMakesPopup.ClaimLabel(WarMakesManager.CheckRewardCanRecived().Count));
        Assert.Empty(WarMakesManager.SetRewardCanRecived());
    }

    static IEnumerator Ad(bool success, Action<bool> done)
    {
        yield return null;
        done(success);
    }

    static BonusResultBox ClaimByAd(WarMakesDate row, bool success)
    {
        var box = new BonusResultBox();
        var run = WarMakesManager.ClaimByAd(row, done => Ad(success, done), r => { box.Done = true; box.Reward = r; });
        while (run.MoveNext()) { }
        Assert.True(box.Done);
        return box;
    }

    sealed class BonusResultBox { public bool Done; public Strategy.bonus.BonusResult? Reward; }

    [Fact]
    public void A_premium_claim_by_ad_is_recorded_only_after_the_ad_went_through()
    {
        BuyPremium();
        int diamonds = Diamonds;
        // A failed ad leaves the level unclaimed, so the player can try again.
        Assert.Null(ClaimByAd(Row(1), success: false).Reward);
        Assert.False(WarMakesManager.是否领取过高级奖励(1));
        Assert.Equal(diamonds, Diamonds);
        Assert.NotNull(ClaimByAd(Row(1), success: true).Reward);
        Assert.True(WarMakesManager.是否领取过高级奖励(1));
        Assert.Equal(diamonds + 10, Diamonds);
        Assert.Null(ClaimByAd(Row(1), success: true).Reward);
        Assert.Equal(diamonds + 10, Diamonds);
    }

    [Fact]
    public void Two_seasons_run_14_days_each_and_the_ended_one_resets_when_the_window_opens()
    {
        long start = Game.Core.TimeManager.GetTimeStamp();
        Assert.Equal(start + WarMakesManager.UpdateCdTime, WarMakesManager.PassCardDataUpdateRecord);
        Assert.Equal(1, WarMakesManager.PassCardSeasonRecord);
        // Days left counting today: 14 as it starts (never 15), 13 after a full day, 1 in the last day, 0 once over.
        var days = new List<int>();
        foreach (long t in new[] { 0, 1, Day - 1, Day, 13 * Day - 1, 13 * Day, 14 * Day - 1, 14 * Day })
        {
            _p.F.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(start + t);
            days.Add(WarMakesManager.GetSeasonDay());
        }
        Assert.Equal(new[] { 14, 14, 14, 13, 2, 1, 1, 0 }, days);

        _p.F.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(start);
        WarMakesManager.AddWarMakesScore(230);
        WarMakesManager.Claim(Row(1), false);
        BuyPremium();
        WarMakesManager.Claim(Row(2), true);
        Assert.False(WarMakesManager.CheckUpdateRecord());

        // Ended, and nothing changes until the window's check: then the next season runs 14 days from that moment.
        _p.F.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(start + 34 * Day);
        Assert.Equal(230, WarMakesManager.currentScore);
        Assert.True(WarMakesManager.CheckUpdateRecord());
        Assert.Equal((0, 0, "", "", 2), (WarMakesManager.currentScore, WarMakesManager.isBuyHighLevelWarMakes,
            WarMakesManager.获取战令普通奖励记录, WarMakesManager.获取战令高级奖励记录, WarMakesManager.PassCardSeasonRecord));
        Assert.Equal(start + 48 * Day, WarMakesManager.PassCardDataUpdateRecord);
        Assert.Equal(14, WarMakesManager.GetSeasonDay());
        Assert.False(WarMakesManager.CheckUpdateRecord());
        Assert.Equal(1, PaidOffers.Left(WarMakesManager.Offer));   // the premium pass is for sale again

        // The second season claims afresh and keeps its state across a restart.
        WarMakesManager.AddWarMakesScore(100);
        Assert.NotNull(WarMakesManager.Claim(Row(1), false));
        var saved = _p.F.Sync();
        _p.F.Restart(saved);
        Assert.Equal((100, "1,", 2), (WarMakesManager.currentScore, WarMakesManager.获取战令普通奖励记录, WarMakesManager.PassCardSeasonRecord));
        Assert.False(WarMakesManager.CheckUpdateRecord());
    }

    [Fact]
    public void Times_past_2038_count_in_64_bits()
    {
        // 2038-01-20: the season's end and the daily gift's next day boundary are past the largest 32-bit second.
        _p.F.Clock.UtcNow = new DateTime(2038, 1, 20, 2, 0, 0, DateTimeKind.Utc);
        Assert.True(WarMakesManager.PassCardDataUpdateRecord > int.MaxValue);
        Assert.Equal(14, WarMakesManager.GetSeasonDay());
        Assert.False(WarMakesManager.CheckUpdateRecord());
        WarMakeDailyGiftPopup.今日是否购买战令 = true;
        Assert.True(WarMakeDailyGiftPopup.今日是否购买战令);
        _p.F.Restart(_p.F.Sync());
        Assert.True(WarMakeDailyGiftPopup.今日是否购买战令);
        Assert.False(WarMakesManager.CheckUpdateRecord());
    }

    [Theory]
    [InlineData(14 * Day, "倒计时14天:00:00")]
    [InlineData(Day + 3661, "倒计时1天:1:01:01")]
    [InlineData(Day, "倒计时1天:00:00")]
    [InlineData(Day - 1, "倒计时23:59:59")]
    [InlineData(59, "倒计时00:59")]
    [InlineData(-5, "倒计时00:00")]
    public void The_countdown_shows_days_while_a_day_is_left_then_the_clock(long left, string text) =>
        Assert.Equal(text, WarMakesPopup.Countdown(left));

    [Theory]
    // score → bar fill over the four levels of 100 (each level a quarter)
    [InlineData(0, 0.125f)]     // the first level shows half a share whatever the score within it
    [InlineData(99, 0.125f)]
    [InlineData(100, 0.375f)]   // level 2 starts: the half share and level 1's whole
    [InlineData(150, 0.5f)]
    [InlineData(300, 1f)]       // the last level: full
    public void The_bar_gives_each_level_an_equal_share(int score, float fill) =>
        Assert.Equal(fill, WarMakesPopup.Progress(WarMakesManager.Rows(), score), 3);

    [Fact]
    public void A_row_whose_reward_does_not_read_has_that_cell_off_and_the_rest_of_the_pass_works()
    {
        using var expected = LogExpect.Errors("level=2", "level=3");
        Pass("1,0,100,\"1,100\",\"2,10\"", "2,100,200,\"99,5\",\"2,20\"", "3,200,300,\"1,300\",\"x\"");
        WarMakesManager.AddWarMakesScore(250);
        BuyPremium();
        Assert.False(WarMakesManager.CanClaim(Row(2), false));
        Assert.True(WarMakesManager.CanClaim(Row(2), true));
        int gold = Gold, diamonds = Diamonds;
        var due = WarMakesManager.CheckRewardCanRecived().Select(d => (d.Row.level, d.Premium)).ToList();
        Assert.Equal(new[] { (1, false), (3, false), (1, true), (2, true) }, due);
        WarMakesManager.SetRewardCanRecived();
        Assert.Equal((gold + 400, diamonds + 30), (Gold, Diamonds));
        Assert.False(WarMakesManager.是否领取过普通奖励(2));
        Assert.Contains(expected.Logged, e => e.Contains("战令奖励表 level=2") && e.Contains("普通"));
        Assert.Contains(expected.Logged, e => e.Contains("战令奖励表 level=3") && e.Contains("高级"));
        Assert.False(WarMakesManager.是否拥有未领取的());
    }

    [Fact]
    public void A_season_end_that_does_not_parse_starts_a_new_season_and_a_bad_record_part_is_skipped()
    {
        using var expected = LogExpect.Errors(WarMakesManager.WarMakesUpdateRecord, WarMakesManager.战令普通奖励领取记录);
        WarMakesManager.AddWarMakesScore(150);
        ServerPlayerPrefs.SetString(WarMakesManager.WarMakesUpdateRecord, "明天");
        long now = Game.Core.TimeManager.GetTimeStamp();
        Assert.Equal(now + WarMakesManager.UpdateCdTime, WarMakesManager.PassCardDataUpdateRecord);
        Assert.Equal((0, 2), (WarMakesManager.currentScore, WarMakesManager.PassCardSeasonRecord));
        Assert.Contains(expected.Logged, e => e.Contains(WarMakesManager.WarMakesUpdateRecord));

        WarMakesManager.获取战令普通奖励记录 = "1,x,3,";
        Assert.Equal(new[] { true, false, true }, new[] { 1, 2, 3 }.Select(WarMakesManager.是否领取过普通奖励));
        Assert.Contains(expected.Logged, e => e.Contains("\"x\""));
    }

    [Fact]
    public void The_daily_gift_is_sold_once_until_the_next_day_boundary_by_the_row_of_hero_301_s_grade()
    {
        // 2026-03-01 10:00 China: the hero is not owned, so grade 1 and the row of 1..10.
        var row = WarMakesManager.DailyGiftData()!;
        Assert.Equal((1, 10, 600), (row.sections[0], row.sections[1], row.cost));
        Assert.Equal("6元", WarMakeDailyGiftPopup.PriceText(row.cost));
        Assert.Equal("68元", WarMakeDailyGiftPopup.PriceText(6800));
        string offer = WarMakesManager.DailyGiftOfferOf(row);
        Assert.Equal(600, new GameServer.ServerOptions().Offers[offer]);
        Assert.True(WarMakesManager.DailyGiftNeverBought);
        int diamonds = Diamonds;
        PaidOfferFixture.Paid(PaidOffers.Strategy(offer, row.cost, null, null, null));
        Assert.Equal(diamonds + 100, Diamonds);
        Assert.True(WarMakeDailyGiftPopup.今日是否购买战令);
        Assert.False(WarMakesManager.DailyGiftNeverBought);
        Assert.Equal(0, PaidOffers.Left(offer));
        // 23:59:59 China still today; midnight opens it again.
        _p.At(0, 23.9997);
        Assert.True(WarMakeDailyGiftPopup.今日是否购买战令);
        _p.At(1, 0.0003);
        Assert.False(WarMakeDailyGiftPopup.今日是否购买战令);
        Assert.Equal(1, PaidOffers.Left(offer));
    }

    [Fact]
    public void The_server_prices_the_premium_pass_at_3000_fen() =>
        Assert.Equal(3000, new GameServer.ServerOptions().Offers[WarMakesManager.Offer]);
}
