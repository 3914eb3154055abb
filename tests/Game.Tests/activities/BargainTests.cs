/*
 * Checks how bargain counts rise, fall, expire and turn into claims. Each test gets a new
 * EconomyFixture with the shipped tables, and the constructor then composes the services, because
 * counts arrive through service hooks and through currency changes as well as by direct calls.
 * Time moves only when a test sets or advances the fixture's clock, and an expired period is
 * cleared by calling TryResetData.
 */
using Assets.Scripts.Expedition;
using Entity;
using Game.Activities;
using Game.Data;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests.Activities;

/// <summary>The bargain activity's counts, periods and claims on the shipped table.</summary>
public sealed class BargainTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    public BargainTests() => GameServices.Compose();
    public void Dispose() => _f.Dispose();

    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-5)]
    public void Each_kind_runs_its_own_period_from_China_midnight_in_any_zone(int zoneHours)
    {
        _f.Clock.Zone = DeviceZones.Zone(zoneHours);
        _f.Clock.UtcNow = new DateTime(2026, 3, 4, 17, 0, 0, DateTimeKind.Utc); // Thursday 01:00 in China
        BargainActivityManager.TryResetData();
        // 16:00 UTC on 5 March is midnight in China as 6 March begins, 23 hours after the clock
        // set above. The weekly kind ends six days later, which makes seven China days counting 5
        // March.
        long boundary = new DateTimeOffset(2026, 3, 5, 16, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(boundary, BargainActivityManager.GetEndTime(BargainActivityType.DailyAd));
        Assert.Equal(boundary + 6 * 86400, BargainActivityManager.GetEndTime(BargainActivityType.WeekPay));

        // The two counts enter through different service hooks, and both must end up in
        // BargainActivityManager.
        EconomyServices.AddBargainCount(BargainActivityType.DailyAd, 1);
        Game.Shop.PayServices.AddBargainCount(BargainActivityType.WeekPay, 10);
        var row = ExpeditionConfig.GetBargainActivityDatasByType(BargainActivityType.DailyAd)[0];
        Assert.True(BargainActivityManager.Claim(row));
        Assert.False(BargainActivityManager.Claim(row));

        _f.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(boundary).UtcDateTime;
        BargainActivityManager.TryResetData(); // the end second itself keeps the period
        Assert.Equal(1, BargainActivityManager.GetCount(BargainActivityType.DailyAd));
        // One second past the end, the reset clears both the daily count and the claim made on the
        // row.
        _f.Advance(1);
        BargainActivityManager.TryResetData();
        Assert.Equal(0, BargainActivityManager.GetCount(BargainActivityType.DailyAd));
        Assert.False(BargainActivityManager.IsClaimed(row));
        Assert.Equal(10, BargainActivityManager.GetCount(BargainActivityType.WeekPay)); // the week goes on
    }

    [Fact]
    public void Only_diamonds_really_spent_count_and_a_refund_takes_its_count_back()
    {
        BargainActivityManager.TryResetData();
        Assets.ChangeFinancial(BonusType.Diamond, 500, MoneyMethods.GM);
        Assets.ChangeFinancial(BonusType.Diamond, -300, MoneyMethods.商店消耗钻石);
        // Only 200 diamonds are left, so the spend of 1000 is refused with -1 and the count stays
        // at 300.
        Assert.Equal(-1, Assets.ChangeFinancial(BonusType.Diamond, -1000, MoneyMethods.商店消耗钻石));
        Assert.Equal(300, BargainActivityManager.GetCount(BargainActivityType.DailyConsumeDiamond));
        // The spend lifts the count to 400 and the matching refund brings it back to 300.
        Assets.ChangeFinancial(BonusType.Diamond, -100, MoneyMethods.竞技场消耗钻石);
        Assets.ChangeFinancial(BonusType.Diamond, 100, MoneyMethods.竞技场消耗钻石匹配失败恢复);
        Assets.ChangeFinancial(BonusType.Diamond, 50, MoneyMethods.GM); // a gain is no refund
        Assert.Equal(300, BargainActivityManager.GetCount(BargainActivityType.DailyConsumeDiamond));
        // Taking 1000 from 300 stops at zero.
        BargainActivityManager.AddCount(BargainActivityType.DailyConsumeDiamond, -1000);
        Assert.Equal(0, BargainActivityManager.GetCount(BargainActivityType.DailyConsumeDiamond));
    }

    [Theory]
    [InlineData(30, 60)]
    [InlineData(0, 10)]
    [InlineData(70, 60)]
    [InlineData(10, 30)]
    [InlineData(60, 60)]
    public void The_pay_bar_aims_at_the_next_threshold_not_reached(int count, int target)
    {
        var rows = new[] { 10, 30, 60 }.Select(c => new BargainActivityData(new Dictionary<string, string>
        {
            ["id"] = "1", ["type"] = "3", ["txt"] = "单日充值{0}元", ["reward"] = "1,100", ["cost"] = c.ToString(),
        })).ToList();
        // A threshold equal to the count is already reached, so 30 aims at 60. Past the last one
        // the target stays there: 70 still gives 60.
        Assert.Equal(target, BargainActivityManager.PayTarget(count, rows));
    }
}
