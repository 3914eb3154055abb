/*
 * Drives ad-paid shop cells directly: a test writes shop rows through the shared fixture, builds a
 * cell, calls Start, then mixes presses, clock advances and Update calls while reading balances
 * and the cell's display state. The tests call Update after moving the clock and before reading
 * what the cell shows. The rules covered are the amount granted, the one-minute wait, the
 * ten-a-day limit with its refill, and the disabling of a cell whose table row is unusable.
 */
using Engine;
using Entity;
using Game.Core;
using Game.Shop;
using Strategy;

namespace Game.Tests.Shop;

/// <summary>The currency cells paid by ads: what is shown is what is granted, ten claims a day a minute apart, refilled at China midnight.</summary>
public sealed class CurrencyCellTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so claims and balances from one
    /// case don't reach the next.
    /// </summary>
    readonly ShopCellFixture _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The rows must be in place before Start. Three of them share the same 2 and 1, so the amount
    /// can be 100, 200 or 300 and tests must read it from the cell instead of assuming it.
    /// </summary>
    ShopGetGold Gold()
    {
        _s.Shop((1, "100", 2, 1, 1), (1, "200", 2, 1, 1), (1, "300", 2, 1, 2), (1, "7", 2, 2, 1));
        var cell = new ShopGetGold();
        cell.Start();
        return cell;
    }

    [Fact]
    public void Each_ad_claim_grants_the_amount_shown_before_it()
    {
        var cell = Gold();
        for (int claim = 0; claim < 10; claim++)
        {
            // Both values are read before the press, because the amount on display afterwards may
            // already belong to the next claim.
            int shown = cell.CurrencyCount, before = ShopCellFixture.Balance(BonusType.Gold);
            Assert.True(cell.CurrencyCountShown);
            _s.Press(cell);
            Assert.Equal(before + shown, ShopCellFixture.Balance(BonusType.Gold));
            _s.F.Advance(60);
            cell.Update();
        }
    }

    [Fact]
    public void Ten_claims_a_day_a_minute_apart_then_the_cell_is_shaded_until_china_midnight()
    {
        var cell = Gold();
        Assert.Equal("剩余免费次数:10/10", cell.CurrentTimeText);
        _s.Press(cell);
        Assert.Equal("剩余免费次数:9/10", cell.CurrentTimeText);
        Assert.False(cell.ClaimButtonShown);
        Assert.True(cell.CdShown);

        // Pressed again inside the minute: the ad does not run and nothing is granted.
        int gold = ShopCellFixture.Balance(BonusType.Gold);
        // 58 seconds is still inside the minute; the 2 added below make exactly 60, which is
        // enough for the button to return.
        _s.F.Advance(58);
        _s.Press(cell);
        Assert.Equal(gold, ShopCellFixture.Balance(BonusType.Gold));
        Assert.Equal("剩余免费次数:9/10", cell.CurrentTimeText);
        _s.F.Advance(2);
        cell.Update();
        Assert.True(cell.ClaimButtonShown);

        // One claim is already used, so nine more bring the count to 0. Each is followed by a full
        // minute, so none is refused for coming too soon.
        for (int i = 0; i < 9; i++)
        {
            _s.Press(cell);
            _s.F.Advance(60);
            cell.Update();
        }
        Assert.Equal("剩余免费次数:0/10", cell.CurrentTimeText);
        Assert.True(cell.Shaded);
        Assert.False(cell.CurrencyCountShown);
        Assert.False(cell.ClaimButtonShown);
        // The minute after the tenth claim has passed, so the shading comes from the used-up count
        // and not from the wait.
        Assert.True(ShopManager.Instance.GetCdRemaining(Cards.看广告获取金币) < 1);
        gold = ShopCellFixture.Balance(BonusType.Gold);
        _s.Press(cell);
        Assert.Equal(gold, ShopCellFixture.Balance(BonusType.Gold));

        // The fixture's day starts 10:00 in China; 14 hours later it is the next day there.
        long midnight = TimeManager.OnGetTwentyFourTime();
        // Stops one second before the refill time, then goes 2 seconds on to land one second past
        // it, so both sides of the boundary are checked.
        _s.F.Advance(midnight - TimeManager.GetTimeStamp() - 1);
        cell.Update();
        Assert.True(cell.Shaded);
        _s.F.Advance(2);
        cell.Update();
        Assert.Equal("剩余免费次数:10/10", cell.CurrentTimeText);
        Assert.False(cell.Shaded);
        Assert.True(cell.CurrencyCountShown);
        Assert.True(cell.ClaimButtonShown);
    }

    [Fact]
    public void A_refill_time_in_the_past_refills_at_once_and_the_claims_survive_a_restart()
    {
        var cell = Gold();
        _s.Press(cell);
        _s.F.Restart(_s.F.Sync());
        var again = new ShopGetGold();
        again.Start();
        Assert.Equal("剩余免费次数:9/10", again.CurrentTimeText);

        // A stored refill time of 5 lies far behind the fixture's clock, so the next Update takes
        // 9 back to 10 without the clock moving.
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetLong("GetGoldTwentyFour", 5);
        again.Update();
        Assert.Equal("剩余免费次数:10/10", again.CurrentTimeText);
    }

    [Fact]
    public void The_stone_cell_shows_the_pieces_of_its_equipment_results()
    {
        _s.Shop((14, "2001,3", 19, 1, 1), (14, "2002,2", 19, 2, 1));
        var cell = new ShopGetEquipmentUpLevelStone();
        cell.Start();
        // Each row gives an id and a number of pieces, and the cell adds them up: 3 of 2001 and 2
        // of 2002 show as 5.
        Assert.Equal(5, cell.CurrencyCount);
        _s.Press(cell);
        Assert.Equal(new[] { 2001, 2001, 2001, 2002, 2002 }, _s.Stores.Created);
    }

    /// <summary>
    /// Each case holds a raw table row, the error text it must cause, and a second text that tells
    /// the maintainer where the bad row is.
    /// </summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        // A pool whose every weight is 0 has nothing to draw.
        { "1,\"100\",0,\"0,0\",2,1,0,0", "权重总和为 0", "2 号第 1 位" },
        // Reward text that does not parse stops the table; the cell names the table row.
        { "1,\"abc\",0,\"0,0\",2,1,5,0", "第 1 条数据", "商城表" },
        // No row at all for the cell's id.
        { "1,\"100\",0,\"0,0\",99,1,5,0", "没有可抽的行", "2 号第 1 位" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_disables_the_cell_with_an_error_naming_it(string row, string error, string names)
    {
        _s.F.Table(Game.Tests.Data.Economy.EconomyFixture.ShopTable, ShopCellFixture.Header, row);
        // Opened before Start, since the error is logged while the cell starts.
        using var expected = LogExpect.Errors(error);
        var cell = new ShopGetGold();
        cell.Start();
        Assert.True(cell.Disabled);
        Assert.False(cell.ClaimButtonShown);
        // Both texts must be in the same error entry; two separate entries would not do.
        Assert.Contains(_s.F.Logs, l => l.Level == LogLevel.Error && l.Text.Contains(error) && l.Text.Contains(names));
        int gold = ShopCellFixture.Balance(BonusType.Gold);
        _s.Press(cell);
        Assert.Equal(gold, ShopCellFixture.Balance(BonusType.Gold));
        // The refused press must not use up a claim either.
        Assert.Equal("剩余免费次数:10/10", cell.CurrentTimeText);
    }
}
