using Engine;
using Entity;
using Game.Shop;
using Statistics;

namespace Game.Tests.Shop;

/// <summary>The resources sold for diamonds: the drawn row's price and amount, what a purchase charges and grants, and bad rows.</summary>
public sealed class DiamondCellTests : IDisposable
{
    readonly ShopCellFixture _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<Func<bool, ShopGetByDiamondBase>, int, int, BonusType> Cells => new()
    {
        { larger => new ShopGetGoldByDiamond(larger), 6, 11, BonusType.Gold },
        { larger => new ShopGetWoodByDiamond(larger), 9, 12, BonusType.Wood },
        { larger => new ShopGetExperienceStoneByDiamond(larger), 10, 13, BonusType.ExperienceStone },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void A_purchase_charges_the_rows_diamonds_and_grants_its_amount(Func<bool, ShopGetByDiamondBase> make, int id, int largerId, BonusType currency)
    {
        _s.Shop(((int)currency, "500$20", id, 1, 1), ((int)currency, "1800$60", largerId, 1, 1));
        foreach (var (larger, price, amount) in new[] { (false, 20, 500), (true, 60, 1800) })
        {
            var cell = make(larger);
            cell.Start();
            // Priced in diamonds, the price shows as it is (not divided as a fen price would be).
            Assert.Equal((price.ToString(), amount.ToString()), (cell.ReduceText, cell.AddText));
            ShopCellFixture.Give(BonusType.Diamond, price);
            int before = ShopCellFixture.Balance(currency);
            cell.Click();
            Assert.Equal(0, ShopCellFixture.Balance(BonusType.Diamond));
            Assert.Equal(before + amount, ShopCellFixture.Balance(currency));
        }
    }

    [Fact]
    public void Too_few_diamonds_buy_nothing()
    {
        _s.Shop((1, "500$20", 6, 1, 1));
        var cell = new ShopGetGoldByDiamond();
        cell.Start();
        ShopCellFixture.Give(BonusType.Diamond, 19);
        cell.Click();
        Assert.Equal((19, 0), (ShopCellFixture.Balance(BonusType.Diamond), ShopCellFixture.Balance(BonusType.Gold)));
    }

    public static TheoryData<string, string, string> BadRows => new()
    {
        // No price: the offer would be given away.
        { "1,\"500\",0,\"0,0\",6,1,1,0", "价格或奖励不正确", "6 号第 1 位" },
        // A price of nothing.
        { "1,\"500$0\",0,\"0,0\",6,1,1,0", "价格或奖励不正确", "\"500$0\"" },
        // A pool whose every weight is 0.
        { "1,\"500$20\",0,\"0,0\",6,1,0,0", "权重总和为 0", "6 号第 1 位" },
        // Reward text that does not parse stops the table; the error names its row.
        { "1,\"5x0$20\",0,\"0,0\",6,1,1,0", "第 1 条数据", "商城表" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_disables_the_cell_with_an_error_naming_it_and_charges_nothing(string row, string error, string names)
    {
        _s.F.Table(Game.Tests.Data.Economy.EconomyFixture.ShopTable, ShopCellFixture.Header, row);
        using var expected = LogExpect.Errors(error);
        var cell = new ShopGetGoldByDiamond();
        cell.Start();
        Assert.True(cell.Disabled);
        Assert.Contains(_s.F.Logs, l => l.Level == LogLevel.Error && l.Text.Contains(error) && l.Text.Contains(names));
        ShopCellFixture.Give(BonusType.Diamond, 100);
        cell.Click();
        Assert.Equal((100, 0), (ShopCellFixture.Balance(BonusType.Diamond), ShopCellFixture.Balance(BonusType.Gold)));
    }
}
