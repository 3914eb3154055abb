/*
 * Checks how watched ads unlock soldier bonuses, from a single row up to the whole page. The first
 * tests feed a hand-built row or a formatting method directly. The page test opens the real popup
 * and lets the hub count ads, which reaches rows and summaries through Messenger events. The count
 * itself lives in ServerPlayerPrefs, so it goes on while the page is hidden or gone, and a page
 * shown again has to read it afresh. The last test holds the authored row data to the rules the
 * page depends on.
 */
using Engine;
using Engine.UI;
using Game.Core;
using Game.Shop;
using Game.Shop.Views;
using Game.Tests.Data.Economy;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>The 精兵 page: each buff row's progress against the hub's ad count, its bonus label, the summaries, the messages.</summary>
public sealed class SoldierBuffRowsTests : IDisposable
{
    readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    static Text NewText(Transform parent, string name) => new GameObject(name, parent, ui: true).AddComponent<Text>();

    ShopItem Row()
    {
        var go = new GameObject("行", null, ui: true);
        var row = go.AddComponent<ShopItem>();
        row.txt_ads = NewText(go.Transform, "条件");
        row.txt_info = NewText(go.Transform, "加成");
        // A known starting text makes it visible when a refresh leaves the label alone.
        row.txt_info.Value = "原文";
        row.txt_component = NewText(go.Transform, "进度数");
        row.image_fill = new GameObject("进度", go.Transform, ui: true).AddComponent<Slider>();
        row.image_suo = new GameObject("锁", go.Transform, ui: true);
        return row;
    }

    /// <summary>
    /// The fill is watched over needed and stops at 1: 3 of 5 gives 0.6, while 9 of 5 still gives
    /// 1. From the needed count on, the text changes to done and the lock goes away.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0f, "0/5", true)]
    [InlineData(3, 5, 0.6f, "3/5", true)]
    [InlineData(5, 5, 1f, "已完成", false)]
    [InlineData(9, 5, 1f, "已完成", false)]
    // A row that needs no ads is done, not a division by nothing.
    [InlineData(2, 0, 1f, "已完成", false)]
    public void A_row_shows_the_ads_watched_against_those_it_needs(int watched, int ads, float fill, string text, bool locked)
    {
        ServerPlayerPrefs.SetInt(ShopItem.AdCounterKey, watched);
        var row = Row();
        // The last argument comes back as lisr_id and the second as heroType; the four between are
        // attack, hit points, move speed and attack speed.
        row.OnRefreshData(ads, 1, 0.05f, 0, 0, 0, 4);
        Assert.Equal((fill, text, locked), (row.image_fill!.Value, row.txt_component!.Value, row.image_suo!.ActiveSelf));
        Assert.Equal(($"观看{ads}次视频", 4, 1), (row.txt_ads!.Value, row.lisr_id, row.heroType));
    }

    /// <summary>
    /// Bonuses are tried in the order attack, hit points, move speed, attack speed. With 0.05, 0.1,
    /// 0 and 0.2 attack wins although it is not the largest, and a negative attack is passed over
    /// for the hit points.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f, "攻击+5%")]
    [InlineData(0f, 0.1f, 0f, 0f, "血量+10%")]
    [InlineData(0f, 0f, 0.1f, 0f, "移速+10%")]
    [InlineData(0f, 0f, 0f, 0.07f, "攻速+7%")]
    [InlineData(0f, 0.15f, 0f, 0f, "血量+15%")]
    [InlineData(0.05f, 0.1f, 0f, 0.2f, "攻击+5%")]
    [InlineData(-0.1f, 0.2f, 0f, 0f, "血量+20%")]
    // No positive bonus: the label stays as it was.
    [InlineData(0f, 0f, 0f, 0f, "原文")]
    public void The_bonus_label_is_the_first_positive_bonus_in_percent(float attack, float hp, float move, float speed, string label)
    {
        var row = Row();
        row.OnRefreshData(5, 2, attack, hp, move, speed, 0);
        Assert.Equal(label, row.txt_info!.Value);
    }

    /// <summary>
    /// float.Epsilon is above zero but rounds to no percent at all, so it must read as a plain 0%
    /// and not as a green +0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(-0.2f, "0%")]
    [InlineData(float.Epsilon, "0%")]
    [InlineData(0.2f, "<color=#00FF26>+20%</Color>")]
    [InlineData(0.15f, "<color=#00FF26>+15%</Color>")]
    public void A_summary_value_is_green_and_signed_only_when_positive(float value, string text) =>
        Assert.Equal(text, ShopAllItem.GetValueText(value));

    [Fact]
    public void The_page_makes_a_summary_per_soldier_type_and_follows_the_hubs_ad_count_while_it_shows()
    {
        Assert.Null(ShopInfos.GetInstance);
        var popup = SoldierBuffPopup.Open()!;
        _f.Host.Step(3);
        var page = ShopInfos.GetInstance!;
        Assert.NotNull(page.GetComponent<ShopJingBing>());
        Assert.Equal(new[] { (1, "战士"), (2, "弓箭手"), (3, "骑兵"), (4, "法师") },
            page.Summaries.Select(s => (s.heroType, s.soldierTypeName!.Value)));
        Assert.Equal(SoldierBuffRow.Rows.Count, page.Rows.Count);
        var first = page.Rows[0];
        Assert.Equal(("0/3", "战士", "0%"), (first.txt_component!.Value, first.name!.Value, page.Summaries[0].gongJiLi!.Value));

        // The hub counts every ended rewarded ad and tells the page.
        for (int i = 0; i < 3; i++) Game.Screens.MergeMain.SetAdsAdd();
        Assert.Equal(3, ServerPlayerPrefs.GetInt("mgm.lan", 0));
        // Three ads complete the first row, which needs 3, and bring the second to 3 of 5.
        Assert.Equal(("已完成", "3/5"), (first.txt_component.Value, page.Rows[1].txt_component!.Value));
        // A summary adds up finished rows only: the first row's 5% attack was left out at 0/3 and
        // counts now.
        Assert.Equal("<color=#00FF26>+5%</Color>", page.Summaries[0].gongJiLi!.Value);

        // Hidden, the summaries leave the bus; shown again every row reads the count afresh.
        page.GameObject.SetActive(false);
        _f.Host.Step(3);
        Assert.False(Messenger.eventTable.ContainsKey("mgm.anae"));
        // Written straight to the store, with no event sent, so the second row can only reach 5 of
        // 5 by reading the count when it is shown.
        ServerPlayerPrefs.SetInt("mgm.lan", 5);
        page.GameObject.SetActive(true);
        _f.Host.Step(3);
        Assert.Equal("已完成", page.Rows[1].txt_component!.Value);

        // Destroyed, the rows leave the bus too, and the hub's count still goes on.
        popup.HideNow();
        _f.Host.Step(3);
        Assert.True(popup.IsDestroyed);
        Assert.False(Messenger.eventTable.ContainsKey("mgm.ane"));
        Game.Screens.MergeMain.SetAdsAdd();
        // 5 was stored above and one more ad makes 6, with no page left to listen.
        Assert.Equal(6, ServerPlayerPrefs.GetInt("mgm.lan", 0));
    }

    [Fact]
    public void The_authored_rows_climb_by_ads_and_each_shows_one_bonus_of_a_soldier_type()
    {
        var rows = SoldierBuffRow.Rows;
        // Equal sequences mean the needed ads never go down from one row to the next; ties are
        // allowed.
        Assert.Equal(rows.OrderBy(r => r.Ads).Select(r => r.Ads), rows.Select(r => r.Ads));
        Assert.All(rows, r =>
        {
            Assert.InRange(r.Ads, 1, 200);
            Assert.InRange(r.HeroType, 1, ShopAllItem.Names.Length);
            // A row's label shows just its first positive bonus, so a second one would be granted
            // without being named.
            Assert.Single(new[] { r.Attack, r.HitPoints, r.MoveSpeed, r.AttackSpeed }, v => v > 0);
            Assert.NotNull(ShopItem.InfoText(r.Attack, r.HitPoints, r.MoveSpeed, r.AttackSpeed));
        });
        // Together with the range check above, this gives each of the four soldier types at least
        // one row.
        Assert.Equal(4, rows.Select(r => r.HeroType).Distinct().Count());
    }
}
