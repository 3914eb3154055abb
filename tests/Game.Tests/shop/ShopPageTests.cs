using Engine;
using Engine.UI;
using Game.Shop.Views;
using Game.Shop;

namespace Game.Tests.Shop;

/// <summary>The shop page over a table whose every pool is bad: each cell shows itself disabled and offers nothing to pay.</summary>
public sealed class ShopPageTests : IDisposable
{
    readonly ShopCellFixture _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Every_cell_over_a_bad_table_is_shown_disabled_with_its_rows_named()
    {
        // One row of weight 0 for each pool the page draws from.
        int[] pools = { 1, 2, 3, 4, 6, 7, 8, 9, 10, 19, 21, 22, 23, 24, 25, 26, ShopFree.GoldPool, ShopFree.OnePool, ShopFree.TwoPool };
        _s.F.Table(Game.Tests.Data.Economy.EconomyFixture.ShopTable, ShopCellFixture.Header,
            pools.Select(id => $"1,\"100$5\",0,\"0,0\",{id},1,0,0").Concat(new[] { "1,\"100\",0,\"0,0\",22,10,0,0" }).ToArray());
        using var expected = LogExpect.Errors("商店格子停用", "无法上架");
        // The fixture has no expedition tables: the limited offers, priced by them, leave the page.
        using var noTables = LogExpect.Errors("章节表.csv");
        var root = new GameObject("画布", null, ui: true);
        root.AddComponent<Canvas>();
        var panel = ShopCellsPage.Build(root.RectTransform!);
        _s.F.Host.Step(30);

        // Only what needs no table is left to press, page by page: the banner's way to the diamond cards, the free gold
        // popup (the fixture's player holds the no-ads purchase already), the diamond cards and the diamond packs (the
        // payment server's too) and the 精兵 page's entry.
        var pages = panel.GameObject.GetComponent<ShopPageManager>()!;
        var pressable = new SortedSet<string>(StringComparer.Ordinal);
        var off = new HashSet<Text>();
        for (int page = 0; page < ShopCellsPage.Pages.Length; page++)
        {
            pages.SelectPage(page);
            _s.F.Host.Step(30);
            pressable.UnionWith(panel.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy)
                .Select(b => b.Transform.Parent!.GameObject.Name + "/" + b.GameObject.Name));
            off.UnionWith(panel.GameObject.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Value.Contains("暂未开放")));
        }
        var free = new[] { "月卡横幅/前往", "金币补给/打开", "周卡/购买", "终身卡/购买", GetDiamondByPayCell.Title + "/购买", SoldierBuffPopup.Title + "/查看" }.Concat(ShopGetDiamondByWeChatPay.Packs.Select(p => $"{p.Diamonds}个钻石/购买"));
        Assert.Equal(free.OrderBy(n => n, StringComparer.Ordinal), pressable);
        // The daily packs read the first-purchase table, which does not load here: each is named and offers nothing.
        foreach (var pack in ShopGetDailyReward.Packs) Assert.Contains(expected.Logged, e => e.Contains(pack + " 无法上架"));
        foreach (int id in new[] { 1, 2, 3, 4, 6, 7, 8, 9, 10, 19, 21, 24, ShopFree.GoldPool, ShopFree.OnePool, ShopFree.TwoPool })
            Assert.Contains(expected.Logged, e => e.Contains($"{id} 号第 1 位"));
        // Five ad cells, three diamond cells, two equipment box cells, two box cards, both draw boxes' pity lines
        // and the three timed boxes; the daily packs stay hidden until the first purchase.
        Assert.Equal(17, off.Count);
        GameObject.Destroy(root);
    }
}
