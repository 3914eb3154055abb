/*
 * Runs the shop page's cells, boxes and gold popup on the table the game ships, to catch rows that
 * are missing or grant nothing. The constructor copies that table over the fixture's and installs
 * a store that knows any hero or equipment id, so a draw cannot fail for want of one. Each test
 * then starts a cell, updates it where needed, and checks that it is not disabled, shows an amount
 * above zero or pays out what it showed.
 */
using Engine;
using Entity;
using Game.Data;
using Game.Shop;

namespace Game.Tests.Shop;

/// <summary>The game's own shop table holds a drawable pool for every cell the shop page shows.</summary>
public sealed class ShippedShopRowsTests : IDisposable
{
    readonly ShopCellFixture _s = new();

    public ShippedShopRowsTests()
    {
        // Overwriting is on, so the shipped table replaces one already in place. This has to
        // happen before a cell starts, since its draw reads the rows.
        File.Copy(Path.Combine(Application.AssetsPath, "StreamingAssets", EconomyFixtureTable), Path.Combine(_s.F.Tables, EconomyFixtureTable), true);
        var store = new EveryId();
        EconomyServices.Heroes = store;
        EconomyServices.Equipment = store;
    }

    /// <summary>Every hero and piece the table names, its rarity read from its id as the tables number them.</summary>
    sealed class EveryId : IHeroStore, IEquipmentStore
    {
        /// <summary>
        /// Kept in memory so that fragments granted by a draw can be read back and added to.
        /// </summary>
        readonly Dictionary<int, int> _fragments = new();
        /// <summary>
        /// Integer division gives the rarity: id 305 has rarity 3. Equipment below divides by 1000,
        /// so 2004 has rarity 2.
        /// </summary>
        public HeroInfo? GetHero(int heroId) => new(heroId, heroId.ToString(), heroId / 100);
        public IReadOnlyList<HeroInfo> OwnedHeroes => Array.Empty<HeroInfo>();
        public int GetFragment(int heroId) => _fragments.GetValueOrDefault(heroId);
        public void SaveFragment(int heroId, int count) => _fragments[heroId] = count;
        public EquipmentInfo? GetEquipment(int id) => new(id, id.ToString(), 1, Rare: id / 1000);
        /// <summary>
        /// Granted equipment leaves no trace here, so a test cannot check it through this store.
        /// </summary>
        public void CreateNewEquipmentOrStone(int id) { }
    }

    const string EconomyFixtureTable = Game.Tests.Data.Economy.EconomyFixture.ShopTable;

    public void Dispose() => _s.Dispose();

    public static TheoryData<string> Cells => new() { "钻石", "金币", "木材", "经验石", "强化石", "装备宝箱", "英雄神奇宝箱", "装备神奇宝箱" };

    /// <summary>
    /// The default arm serves the last name in Cells, so a name added there needs its own arm here
    /// or it would test the equipment box again.
    /// </summary>
    static BaseShopGetByPay Cell(string name) => name switch
    {
        "钻石" => new ShopGetDiamond(),
        "金币" => new ShopGetGold(),
        "木材" => new ShopGetWood(),
        "经验石" => new ShopGetExperienceStone(),
        "强化石" => new ShopGetEquipmentUpLevelStone(),
        "装备宝箱" => new ShopGetGoldenBox(),
        "英雄神奇宝箱" => new ShopGetMiracleBox(MiracleBoxTemplate.HeroBox),
        _ => new ShopGetMiracleBox(MiracleBoxTemplate.EquipmentBox),
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Every_cell_of_the_shop_page_draws_from_the_shipped_rows(string name)
    {
        var cell = Cell(name);
        cell.Start();
        cell.Update();
        Assert.False(cell.Disabled, name);
        // Only currency cells carry an amount; for the boxes, not being disabled is the whole
        // check.
        if (cell is ShopGetCurrencyBase currency) Assert.True(currency.CurrencyCount > 0, name);
    }

    [Fact]
    public void The_diamond_cells_and_the_box_cards_draw_from_the_shipped_rows()
    {
        // Both sizes of three kinds make six cells, and each must have a price as well as an
        // amount.
        foreach (var larger in new[] { false, true })
            foreach (var cell in new ShopGetByDiamondBase[] { new ShopGetGoldByDiamond(larger), new ShopGetWoodByDiamond(larger), new ShopGetExperienceStoneByDiamond(larger) })
            {
                cell.Start();
                Assert.False(cell.Disabled, cell.GetType().Name);
                Assert.True(cell.m_ReduceCurrencyCount > 0 && cell.m_AddCurrencyCount > 0, cell.GetType().Name);
            }
        var box = new ShopGetNewGoldenBox();
        box.Start();
        Assert.False(box.Disabled);
        Assert.Null(CardPool.Problem(Cards.装备宝箱));
        Assert.Null(CardPool.Problem(Cards.英雄宝箱));
    }

    [Fact]
    public void No_shipped_row_grants_nothing_and_the_free_boxes_and_the_gold_popup_pay_what_they_show()
    {
        var rows = Strategy.bonus.BonusManager.Instance._luckDraws;
        // Assert.All passes on an empty list, so a table that failed to load has to be caught
        // here.
        Assert.NotEmpty(rows);
        Assert.All(rows, row => Assert.True(new Strategy.bonus.BonusResult(row).Quantity > 0, $"{row.Id} 号第 {row.Position} 位: {row.Content}"));

        var free = new ShopFree();
        free.Start();
        free.Update();
        // Pairs each box with the handler of its own button.
        foreach (var (box, use) in new (ShopFree.TimedBox, Action)[] { (free.gold, free.OnAds_gold), (free.one, free.OnAds_one), (free.two, free.OnAds_two) })
        {
            Assert.False(box.Disabled, box.key);
            // Copied into a list before the claim, so the comparison uses what was shown even if
            // the box changes afterwards.
            var shown = box.Bonus.Select(b => (b.GetBonusType(), b.Quantity)).ToList();
            Assert.NotEmpty(shown);
            var before = shown.Select(s => ShopCellFixture.Balance(s.Item1)).ToList();
            use();
            // Each balance must rise by exactly the shown quantity, which holds as long as a box
            // shows a reward type only once.
            for (int i = 0; i < shown.Count; i++)
                Assert.Equal(before[i] + shown[i].Quantity, ShopCellFixture.Balance(shown[i].Item1));
        }

        var alert = new CommonAlert(() => { });
        alert.Start();
        // The label must be a bare whole number, as int.Parse throws on any other text.
        Assert.True(int.Parse(alert.GoldValText) > 0);
    }

    [Fact]
    public void The_ad_cells_give_diamonds_and_gold_and_a_ten_draw_gives_ten()
    {
        var diamond = new ShopGetDiamond();
        diamond.Start();
        // Read before the press, so it is the amount the player saw. The balance starts at zero
        // and must then equal it.
        int shown = diamond.CurrencyCount;
        _s.Press(diamond);
        Assert.Equal(shown, ShopCellFixture.Balance(BonusType.Diamond));

        var box = new ShopGetMiracleBox(MiracleBoxTemplate.HeroBox);
        box.Start();
        ShopCellFixture.Give(BonusType.MiracleBoxKey, box.multiCount);
        // Runs after the keys are given, so the cell can take them into account before the click.
        box.Update();
        box.TenKeyClick();
        Assert.Equal(10, box.LastResults.Count);
        Assert.All(box.LastResults, r => Assert.Equal(BonusType.HeroFragment, r.GetBonusType()));
    }
}
