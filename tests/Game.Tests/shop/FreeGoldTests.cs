/*
 * Checks that a free-gold claim pays exactly the sum it offered and that a timed box pays once per
 * wait. Each test gets a new ShopCellFixture, whose tables, host and clock drive the code and
 * whose balances are compared before and after. The popup tests claim through CommonAlert or by
 * clicks on the opened popup. The box tests fill the pools first, then call Start and Update on
 * ShopFree before reading its cells. BuyFreeGoldCount links the two: it sets the popup's next
 * offer, and a gold box claim raises it too.
 */
using Engine.Hosting;
using Entity;
using Game.Shop;
using Strategy;

namespace Game.Tests.Shop;

/// <summary>The free-gold popup (500 more per claim made) and the three timed free boxes.</summary>
public sealed class FreeGoldTests : IDisposable
{
    readonly ShopCellFixture _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_popup_offers_500_more_per_claim_and_a_refused_ad_changes_nothing()
    {
        int closed = 0;
        var offers = new List<string>();
        // The offer is 500 × (claims made + 1), so passes 0, 1 and 2 must show and pay 500, 1000
        // and 1500.
        for (int claim = 0; claim < 3; claim++)
        {
            var alert = new CommonAlert(() => closed++);
            alert.Start();
            offers.Add(alert.GoldValText);
            // Read inside the loop because the earlier claims have already raised the balance.
            int gold = ShopCellFixture.Balance(BonusType.Gold);
            alert.GetGoldAd();
            _s.F.Host.Step(3);
            Assert.Equal(gold + 500 * (claim + 1), ShopCellFixture.Balance(BonusType.Gold));
        }
        // The first claim pays too.
        Assert.Equal(new[] { "500", "1000", "1500" }, offers);
        Assert.Equal(3, closed);

        // The shop's gold cell started its minute on the same placement: the popup's ad is refused.
        ShopManager.Instance.SetWhenCoolDown(Cards.看广告获取金币, Game.Core.TimeManager.GetLiftTimes(60));
        // The refused alert shares the closed counter, so a total still at 3 proves that a refusal
        // does not run the close callback. It shows 500 × (3 + 1) = 2000 but pays none of it.
        var refused = new CommonAlert(() => closed++);
        refused.Start();
        int before = ShopCellFixture.Balance(BonusType.Gold);
        refused.GetGoldAd();
        _s.F.Host.Step(3);
        Assert.Equal((before, 3, "2000"), (ShopCellFixture.Balance(BonusType.Gold), closed, refused.GoldValText));
        Assert.Equal(3, Game.Data.ValueControl.BuyFreeGoldCount);
    }

    [Fact]
    public void The_popup_shows_the_offer_its_claim_button_pays_and_closes_and_its_close_button_closes()
    {
        // Two earlier claims make this offer 500 × 3 = 1500, and the claim then raises the count
        // to 3.
        Game.Data.ValueControl.BuyFreeGoldCount = 2;
        var popup = Game.Shop.Views.FreeGoldPopup.Open()!;
        var panel = popup.Transform.Find("背景")!;
        Assert.Equal("1500 金币", panel.Find("金币栏/金币")!.GameObject.GetComponent<Engine.UI.Text>()!.Value);
        _s.F.Host.Run(0.5);
        _s.F.Host.Click(panel.Find("GetNowBtn")!.GameObject);
        _s.F.Host.Run(1.0);
        Assert.Equal(1500, ShopCellFixture.Balance(BonusType.Gold));
        Assert.False(popup.IsOpen);

        var again = Game.Shop.Views.FreeGoldPopup.Open()!;
        _s.F.Host.Run(0.5);
        _s.F.Host.Click(again.Transform.Find("背景/ExitBtn")!.GameObject);
        _s.F.Host.Run(1.0);
        Assert.False(again.IsOpen);
        // Leaving by the close button must neither pay nor count, so both numbers stay as the
        // claim left them.
        Assert.Equal((1500, 3), (ShopCellFixture.Balance(BonusType.Gold), Game.Data.ValueControl.BuyFreeGoldCount));
    }

    /// <summary>
    /// Each row reads as bonus type, reward text, pool, position and weight. One row per position
    /// makes every draw certain, and TwoPool fills two positions, so its box pays 30 diamonds and
    /// 3000 gold together.
    /// </summary>
    void TimedPools() => _s.Shop((1, "1500", ShopFree.GoldPool, 1, 1), (6, "800", ShopFree.OnePool, 1, 1), (2, "30", ShopFree.TwoPool, 1, 1), (1, "3000", ShopFree.TwoPool, 2, 1));

    [Theory]
    [InlineData("spfre.gt")]
    [InlineData("shop_free_number")]
    public void A_kill_at_any_write_of_the_gold_box_leaves_neither_its_pay_nor_its_wait_nor_its_count(string at)
    {
        TimedPools();
        var free = new ShopFree();
        free.Start();
        free.Update();
        int gold = ShopCellFixture.Balance(BonusType.Gold);
        var kill = new Game.Tests.Support.SaveKill(Game.Tests.Data.Economy.EconomyFixture.UserId, at);
        free.OnAds_gold();
        // The running session does see the pay; only the restart shows what reached the save.
        Assert.Equal(gold + 1500, ShopCellFixture.Balance(BonusType.Gold));
        kill.Restart(() => Game.GameServices.Compose());

        Assert.Equal((gold, "0", 0), (ShopCellFixture.Balance(BonusType.Gold),
            Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetString("spfre.gt", "0"), Game.Data.ValueControl.BuyFreeGoldCount));
    }

    [Fact]
    public void A_used_box_pays_its_pool_once_and_counts_down_its_wait_across_a_restart()
    {
        TimedPools();
        var free = new ShopFree();
        free.Start();
        free.Update();
        Assert.True(free.gold.ButtonShown && free.one.ButtonShown && free.two.ButtonShown);
        Assert.Equal(("金币×1500", "木材×800", "钻石×30 金币×3000"), (free.gold.RewardText, free.one.RewardText, free.two.RewardText));

        free.OnAds_gold();
        free.OnAds_two();
        // The second press falls within the box's wait. Had it paid, the gold would be 1500 + 3000
        // + 3000 = 7500 instead of 4500.
        free.OnAds_two();
        Assert.Equal((4500, 30, 0), (ShopCellFixture.Balance(BonusType.Gold), ShopCellFixture.Balance(BonusType.Diamond), ShopCellFixture.Balance(BonusType.Wood)));
        // Two boxes were used but the count is 1: the gold box raises it and the two-reward box
        // does not.
        Assert.Equal(1, Game.Data.ValueControl.BuyFreeGoldCount);
        _s.F.Advance(1);
        free.Update();
        Assert.Equal((false, true, " 4:59"), (free.gold.ButtonShown, free.gold.TimeShown, free.gold.TimeText));
        Assert.True(free.one.ButtonShown);
        free.OnAds_gold();
        Assert.Equal(4500, ShopCellFixture.Balance(BonusType.Gold));

        _s.F.Restart(_s.F.Sync());
        var again = new ShopFree();
        again.Start();
        // One second passed before the restart, so 299 more complete the gold box's 300. The other
        // box, used at the same moment, still shows 5:00, half of its ten-minute wait.
        _s.F.Advance(299);
        again.Update();
        Assert.True(again.gold.ButtonShown);
        Assert.False(again.gold.TimeShown);
        Assert.Equal(" 5:00", again.two.TimeText);
    }

    [Fact]
    public void A_box_whose_pool_is_missing_shows_disabled_and_grants_nothing()
    {
        using var expected = Engine.LogExpect.Errors("没有可抽的行");
        _s.Shop((1, "1500", ShopFree.GoldPool, 1, 1));
        var free = new ShopFree();
        free.Start();
        free.Update();
        Assert.Equal((true, false, ""), (free.one.Disabled, free.one.ButtonShown, free.one.RewardText));
        free.OnAds_one();
        Assert.Equal("", Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetString("spfre.fot", ""));
        // Two of the three pools have no rows, and the count is still 2 after the press, so
        // pressing the disabled box logs no further error.
        Assert.Equal(2, expected.Logged.Count);
    }
}
