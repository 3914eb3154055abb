/*
 * Tests the box card pool's free first box and ad cooldown, then the two views that follow the
 * no-ads purchase. The pool test fills the shop with its own rows through ShopCellFixture and
 * opens boxes in an order that matters: the free one, one refused during the cooldown, then one
 * after it. The other two set the purchase in the save before building their view, because the
 * view reads it from there.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Entity;
using Game.Shop;
using Game.Ui;
using Plugins.PrefUtils.Scripts;
using Strategy;

namespace Game.Tests.Shop;

/// <summary>The box card pool (the first box is free, later ones take an ad), and the no-ads purchase's views.</summary>
public sealed class CardPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own fixture, disposed
    /// afterwards.
    /// </summary>
    readonly ShopCellFixture _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_first_box_needs_no_ad_each_row_is_granted_once_and_the_gold_card_hears_both_boxes()
    {
        // The strings read as id and count: "203,2" gives two fragments of hero 203 from the hero
        // box, and "2001,1" creates item 2001 from the equipment box. Two rows per box show that
        // the whole box is granted, not just its first row.
        _s.Shop((14, "2001,1", 3, 1, 1), (14, "2002,1", 3, 2, 1), (3, "203,2", 4, 1, 1), (3, "204,3", 4, 2, 1));
        int heard = 0;
        var pool = new CardPool { onGoldBoxSuccess = () => heard++ };
        // While a card's ad is cooling down its ad is refused: only the free first box gets through.
        ShopManager.Instance.SetWhenCoolDown(Cards.英雄宝箱, Game.Core.TimeManager.GetLiftTimes(600));
        ShopManager.Instance.SetWhenCoolDown(Cards.装备宝箱, Game.Core.TimeManager.GetLiftTimes(600));
        pool.ShopCardOnClickEvent(Cards.英雄宝箱);
        _s.F.Host.Step(3);
        Assert.Equal((2, 3), (ServerPlayerPrefs.GetInt("HeroFragment203"), ServerPlayerPrefs.GetInt("HeroFragment204")));
        Assert.Equal(1, heard);

        // The equipment box has not been opened before, but the free opening went to the hero box,
        // so this one needs an ad and is refused.
        pool.ShopCardOnClickEvent(Cards.装备宝箱);
        _s.F.Host.Step(3);
        Assert.Empty(_s.Stores.Created);
        Assert.Equal(1, heard);

        // With the cooldown lifted the same click goes through, and the gold card hears the second
        // box.
        ShopManager.Instance.ClearCd(Cards.装备宝箱);
        pool.ShopCardOnClickEvent(Cards.装备宝箱);
        _s.F.Host.Step(3);
        Assert.Equal(new[] { 2001, 2002 }, _s.Stores.Created);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void The_no_ads_view_sells_for_98_yuan_and_shows_the_bought_state()
    {
        // 0 stands for not bought and 1 for bought.
        ServerPlayerPrefs.SetInt("bpadmgr.hb", 0);
        var view = new BuyNoAdView();
        view.Start();
        Assert.Equal(("￥98", true, false), (view.BuyLabel, view.BuyShown, view.BoughtShown));
        BypassAdManager.Instance.MarkBought();
        // The view is refreshed by hand after the purchase is marked, and only then checked.
        view.UpdateState();
        Assert.Equal((false, true), (view.BuyShown, view.BoughtShown));
    }

    [Theory]
    // Bought, above main level 5: the active ad icon hides, an inactive one is left alone, the label fills the place.
    [InlineData(6, true, false, true)]
    [InlineData(5, true, true, false)]
    [InlineData(6, false, true, false)]
    public void The_ad_icon_hides_once_the_no_ads_purchase_is_made(int level, bool bought, bool iconShown, bool stretched)
    {
        // Both conditions must hold: level 5 with the purchase, or level 6 without it, leaves the
        // icon showing.
        ServerPlayerPrefs.SetInt("GameLevel", level);
        ServerPlayerPrefs.SetInt("bpadmgr.hb", bought ? 1 : 0);
        var button = new GameObject("按钮", null, ui: true);
        var icon = new GameObject("图标", button.Transform, ui: true);
        icon.AddComponent<Image>().Sprite = new Sprite(HideAdButtonIfBypass.AdIconSprite, 2, 2, new byte[16]);
        var other = new GameObject("角标", button.Transform, ui: true);
        other.SetActive(false);
        var label = new GameObject("文字", button.Transform, ui: true);
        label.AddComponent<Text>();
        label.RectTransform!.SizeDelta = new System.Numerics.Vector2(100, 40);
        // The fields are filled after the component is added but before the first step, so the
        // rule must do its work while the host steps.
        var rule = button.AddComponent<HideAdButtonIfBypass>();
        rule.hide = new[] { icon, other };
        rule.fullText = label.RectTransform;
        _s.F.Host.Step(2);
        Assert.Equal(iconShown, icon.ActiveSelf);
        Assert.False(other.ActiveSelf);
        // Stretching is recognised by the upper anchor reaching (1, 1), which the fixed 100 by 40
        // label does not start with.
        Assert.Equal(stretched, label.RectTransform.AnchorMax == System.Numerics.Vector2.One);
        GameObject.Destroy(button);
    }
}
