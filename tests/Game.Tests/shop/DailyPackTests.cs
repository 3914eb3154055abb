/*
 * Tests the daily limited packs at two levels. The first class writes a pack table, starts a
 * single cell, settles payments through its payStrategy and checks rewards, the daily limit,
 * purchase reports and bad rows. The second builds the shop page to see when the packs appear,
 * then grants offers through their PaidOffers registration with no cell at all. Both rely on
 * PaidOfferFixture for the save, the clock and the recorded reports.
 */
using Engine;
using Entity;
using Game.Shop;
using Statistics;
using Pack = Game.Data.ShopGetDailyReward.每日限定礼包;

namespace Game.Tests.Shop;

/// <summary>The three daily limited packs over a first-purchase table of the test's: price, rewards, the day's limit and the reports.</summary>
public sealed class DailyPackTests : IDisposable
{
    const string Table = "首充礼包奖励表.csv", Header = "type,reward,cost,stage_id";
    /// <summary>
    /// The type column is the pack's enum value plus 5, and a reward is a list of id,amount pairs
    /// split by a bar. Type 6 is therefore 每日限定礼包2, costing 12 and giving 300 diamonds and 2 box
    /// keys. Type 5 has three rows, and stage_id holds the inclusive level range that picks one.
    /// </summary>
    static readonly string[] Rows =
    {
        "5,\"1,8000|7,200\",6,\"1,20\"", "5,\"1,20000|7,500\",6,\"21,40\"", "5,\"1,50000|7,1200\",6,\"41,999\"",
        "6,\"2,300|8,2\",12,\"1,999\"", "7,\"9,2|10,3\",30,\"1,999\"",
    };

    readonly PaidOfferFixture _s = new(tables: true);

    /// <summary>
    /// GameLevel is static and would outlive the test that replaced it, so it is put back to 1
    /// here.
    /// </summary>
    public void Dispose()
    {
        Game.Data.ConfigServices.GameLevel = () => 1;
        _s.Dispose();
    }

    /// <summary>
    /// Writes the table before the cell is built and started, because the cell takes its price and
    /// rewards from it. With no rows given, the default Rows are used.
    /// </summary>
    ShopGetDailyReward Cell(Pack type, params string[] rows)
    {
        _s.F.Table(Table, Header, rows.Length > 0 ? rows : Rows);
        var cell = new ShopGetDailyReward(type);
        cell.Start();
        cell.Update();
        return cell;
    }

    [Fact]
    public void One_purchase_a_day_then_the_pack_is_shaded_and_refused_until_china_midnight()
    {
        var cell = Cell(Pack.每日限定礼包2);
        Assert.Equal(("12", "每日限定1次!", "每日购买次数:1/1"), (cell.text_Cost, cell.text_MaxTime, cell.CurrentTimeText));
        Assert.False(cell.Shaded);
        // Balances are noted before paying, so the check below measures only what this purchase
        // added.
        int keys = ShopCellFixture.Balance(BonusType.EquipmentBoxKey), diamonds = PaidOfferFixture.Diamonds;

        PaidOfferFixture.Paid(cell.payStrategy);
        cell.Update();
        Assert.Equal((diamonds + 300, keys + 2), (PaidOfferFixture.Diamonds, ShopCellFixture.Balance(BonusType.EquipmentBoxKey)));
        Assert.Equal("每日购买次数:0/1", cell.CurrentTimeText);
        Assert.True(cell.Shaded);
        Assert.False(cell.CurrencyCountShown);

        // A stale tap orders nothing.
        cell.Click();
        Assert.True(_s.F.Logged("已售罄"));
        Assert.False(((PayByWeChatStrategy)cell.payStrategy).Running);

        // Sets the clock to one second past the coming China midnight. The value is in Unix
        // seconds, hence the conversion to a UTC time.
        _s.F.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(Game.Core.TimeManager.OnGetTwentyFourTime() + 1).UtcDateTime;
        cell.Update();
        Assert.Equal("每日购买次数:1/1", cell.CurrentTimeText);
        Assert.False(cell.Shaded);
        // The static count must agree with the cell's text: with a limit of 1 and nothing bought
        // in the new day, 1 is left.
        Assert.Equal(1, ShopGetDailyReward.Left(Pack.每日限定礼包2, 1));
    }

    [Fact]
    public void Only_the_first_purchase_of_a_pack_reports_itself_first()
    {
        var cell = Cell(Pack.每日限定礼包2);
        PaidOfferFixture.Paid(cell.payStrategy);
        // A full day always crosses one China midnight, so the limit of one is refilled and the
        // second purchase can go through.
        _s.F.Advance(86400);
        cell.Update();
        PaidOfferFixture.Paid(cell.payStrategy);
        // Each purchase makes two reports, so the first pair is marked as first time and the
        // second pair is not.
        Assert.Equal(new[] { true, true, false, false }, _s.Reports.Select(r => r.Record.IsFirstTime));
        Assert.All(_s.Reports, r => Assert.Equal(("每日限定礼包2", "每日限定礼包", 12), (r.Record.ProdPosition, r.Record.ProdType, r.Record.Price)));
        Assert.All(_s.F.Events, e => Assert.Contains("method:" + nameof(MoneyMethods.每日限定礼包2), e.Args));
    }

    /// <summary>
    /// 20 and 21 sit on either side of the border between the first two ranges; 120 falls in 41 to
    /// 999.
    /// </summary>
    [Theory]
    [InlineData(1, 8000)]
    [InlineData(20, 8000)]
    [InlineData(21, 20000)]
    [InlineData(120, 50000)]
    public void The_first_pack_follows_the_main_level(int level, int gold)
    {
        // Set before the cell starts, so the row is chosen for this level.
        Game.Data.ConfigServices.GameLevel = () => level;
        var cell = Cell(Pack.每日限定礼包1);
        int before = ShopCellFixture.Balance(BonusType.Gold);
        PaidOfferFixture.Paid(cell.payStrategy);
        Assert.Equal(before + gold, ShopCellFixture.Balance(BonusType.Gold));
        Assert.All(_s.F.Events, e => Assert.Contains("method:" + nameof(MoneyMethods.每日限定礼包1), e.Args));
    }

    /// <summary>
    /// In order: a reward that does not parse, a cost that is no number, a cost of 0, and a table
    /// with no type 7 row for 每日限定礼包3. The last column is text the error must contain.
    /// </summary>
    public static TheoryData<Pack, string[], string> BadRows => new()
    {
        { Pack.每日限定礼包2, new[] { "6,\"abc\",12,\"1,999\"", "7,\"9,2\",30,\"1,999\"" }, "reward" },
        { Pack.每日限定礼包2, new[] { "6,\"2,300\",x,\"1,999\"", "7,\"9,2\",30,\"1,999\"" }, "cost" },
        { Pack.每日限定礼包2, new[] { "6,\"2,300\",0,\"1,999\"", "7,\"9,2\",30,\"1,999\"" }, "价格无效" },
        { Pack.每日限定礼包3, new[] { "6,\"2,300\",12,\"1,999\"" }, "没有这一档" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_pack_whose_row_is_bad_is_hidden_with_an_error_naming_the_row_and_charges_nothing(Pack type, string[] rows, string why)
    {
        using var expected = LogExpect.Errors("无法上架");
        var cell = Cell(type, rows);
        Assert.True(cell.Disabled);
        // One message must carry both the row and the reason, for example 类型 6 的每日限定礼包2 together
        // with cost.
        Assert.Contains(expected.Logged, e => e.Contains($"类型 {(int)type + 5} 的{type}") && e.Contains(why));
        cell.Click();
        Assert.Empty(_s.Reports);
        Assert.False(((PayByWeChatStrategy)cell.payStrategy).Running);
    }
}

/// <summary>The shop page shows the daily packs in the first purchase's place once it is made, and pays them by the save's count.</summary>
public sealed class DailyPackPageTests : IDisposable
{
    readonly PaidOfferFixture _s = new(tables: true);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_daily_packs_show_once_the_first_purchase_is_made()
    {
        // The fixture's shop table is empty: the cells drawn from it are disabled, which is not what this is about.
        using var expected = LogExpect.Errors("商店格子停用");
        var root = new GameObject("画布", null, ui: true);
        root.AddComponent<Engine.UI.Canvas>();
        var panel = Game.Shop.Views.ShopCellsPage.Build(root.RectTransform!);
        _s.F.Host.Step(3);
        // The offers have their own page in the window.
        panel.GameObject.GetComponent<Game.Shop.Views.ShopPageManager>()!.SelectPage(Game.Shop.Views.ShopCellsPage.OffersPage);
        _s.F.Host.Step(30);
        // Inactive objects are searched too, but only one active in the hierarchy counts, so a
        // missing object and a hidden one both read as not shown.
        bool Shown(string name) => panel.GameObject.GetComponentsInChildren<Transform>(true).Any(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy);
        Assert.False(Shown("每日限定礼包标题"));
        Assert.False(Shown("每日限定礼包1"));
        // The weekly card being visible proves the offers page is the selected one, so the packs
        // above are hidden for their own reason.
        Assert.True(Shown("周卡"));

        // Marks the first purchase as made while the page is open; the steps after it let the page
        // react without being rebuilt.
        FirstPayFreeRewardManager.SetPaySuccess();
        _s.F.Host.Step(2);
        Assert.True(Shown("每日限定礼包标题"));
        Assert.All(ShopGetDailyReward.Packs, p => Assert.True(Shown(p.ToString())));
        GameObject.Destroy(root);
    }

    public static TheoryData<string, string, int, bool> Offers => new()
    {
        // offer, the save key its grant records, the diamonds it adds, sold out after one
        { "周卡", "ShopDiamondCardKey7Count", 300, false },
        { "终身卡", "ShopDiamondCardKey0Count", 1280, true },
        { "60个钻石", "IsFirstShopGetDiamondByWeChatPay600", 120, false },
        { "每日限定礼包2", "IsFirstShopGetDailyReward每日限定礼包2", 300, true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_order_settled_with_no_cell_on_screen_is_granted_as_the_cell_grants_it(string offer, string key, int diamonds, bool soldOut)
    {
        // As the start-up recovery settles a paid order: by the offer's registration alone.
        Assert.True(PaidOffers.TryGet(offer, out _, out var grant));
        // The offer must still be available beforehand, or the sold-out check at the end would
        // prove nothing.
        Assert.True(PaidOffers.Left(offer) > 0);
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.AsOneChange(grant);
        // Compares the whole balance and not a difference, which holds because the fixture starts
        // with no diamonds.
        Assert.Equal(diamonds, PaidOfferFixture.Diamonds);
        Assert.NotEqual(0, Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetInt(key, 0));
        // A pack limited to one has 0 left after this grant, while the weekly card can still be
        // bought.
        Assert.Equal(soldOut, PaidOffers.Left(offer) == 0);
    }
}
