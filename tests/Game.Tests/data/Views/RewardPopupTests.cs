/*
 * Follows rewards through their popups: claiming them once, showing them without granting,
 * revealing chest contents over time, and fetching stamina or currency for diamonds or an ad. Most
 * tests open a popup through BonusUtils or 看广告获取资源弹窗, take the view out of it, press its buttons
 * and compare balances. Cells, closing and ads progress as the host runs, so the tests step or run
 * it before they check such results. The last two tests call the BonusUtils conversions without a
 * fixture.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using Statistics;
using Strategy;
using Strategy.bonus;
using UI.Bonus;
using ClaimRewardView = Tessra.Scripts.UI.Bonus.ClaimRewardView;
using EventHandler = GameEvent.Base.EventHandler;

namespace Game.Tests.Data.Views;

public class RewardPopupTests
{
    /// <summary>
    /// Two gold rewards with diamonds between them, so that a sum (400 gold), a reordering and a
    /// joining of equal types can each be noticed.
    /// </summary>
    static List<BonusResult> Three() => new()
    {
        RewardFixture.Amount(BonusType.Gold, 100), RewardFixture.Amount(BonusType.Diamond, 20), RewardFixture.Amount(BonusType.Gold, 300),
    };

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 400)]
    public void The_claim_button_grants_only_when_not_display_only_and_only_once(bool onlyDisplay, int gold)
    {
        using var f = new RewardFixture();
        var popup = BonusUtils.GetRewardClaim(Three(), MoneyMethods.普通领取, onlyDisplay)!.Show();
        var view = popup.GameObject.GetComponentInChildren<ClaimRewardView>()!;
        int claimed = 0;
        view.onClaimed.AddListener(() => claimed++);
        view.领取();
        // The form that takes an argument must respect the earlier claim too. onClaimed fires once
        // even for a display popup, which grants nothing.
        view.领取(1);
        Assert.Equal(gold, f.Balance(BonusType.Gold));
        Assert.Equal(onlyDisplay ? 0 : 20, f.Balance(BonusType.Diamond));
        Assert.Equal(1, claimed);
    }

    [Fact]
    public void The_draw_popup_without_the_shops_view_lists_the_granted_results_and_grants_nothing_again()
    {
        using var f = new RewardFixture();
        var popup = BonusUtils.十连抽弹窗(true, Three())!.Show();
        var view = popup.GameObject.GetComponentInChildren<ClaimRewardView>()!;
        Assert.Equal(3, view.bonusListView!.BonusList!.Count);
        f.Eco.Host.Step();
        Assert.Equal(3, view.bonusListView.container!.ChildCount);
        view.领取();
        // The results were granted by the draw itself, which this test skips, so a balance of zero
        // proves the popup added nothing.
        Assert.Equal(0, f.Balance(BonusType.Gold));
    }

    [Fact]
    public void A_claim_before_any_list_does_nothing_and_an_empty_list_still_reports_the_claim()
    {
        using var f = new RewardFixture();
        var view = new GameObject("领取").AddComponent<ClaimRewardView>();
        view.bonusListView = view.GameObject.AddComponent<GameBonusListView>();
        int claimed = 0;
        view.onClaimed.AddListener(() => claimed++);
        // Without SetData there is nothing to claim, so the press must not report a claim or use
        // it up; the later one with an empty list still counts.
        view.领取();
        Assert.Equal(0, claimed);
        view.SetData(new List<BonusResult>(), MoneyMethods.普通领取);
        view.领取();
        Assert.Equal(1, claimed);
    }

    [Fact]
    public void A_refused_reward_list_grants_nothing_and_stays_claimable()
    {
        using var f = new RewardFixture();
        // Type 99 is no known reward, but IsValid is true, so the refusal has to come from the
        // grant and not from the flag.
        var bad = new BonusResult((BonusType)99, null, null, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0) { IsValid = true };
        var popup = BonusUtils.GetRewardClaim(new[] { RewardFixture.Amount(BonusType.Gold, 100), bad }, MoneyMethods.普通领取, false)!;
        // The popup was never shown, so the search has to include inactive objects.
        var view = popup.GameObject.GetComponentInChildren<ClaimRewardView>(true)!;
        Assert.ThrowsAny<RewardException>(() => view.领取());
        // The good gold reward stands before the bad one and still must not be paid: the list is
        // granted whole or not at all, and _claimed stays false so it can be tried again.
        Assert.Equal(0, f.Balance(BonusType.Gold));
        Assert.False(view._claimed);
    }

    [Fact]
    public void Cells_are_built_on_the_next_frame_and_fly_to_the_counters_once_the_popup_has_hidden()
    {
        using var f = new RewardFixture();
        IEnumerable<BonusResult>? flown = null;
        Action<IEnumerable<BonusResult>> listener = r => flown = r;
        EventHandler.RegisterEvent(EventName.event_rewardPopupClose, listener);
        try
        {
            var popup = BonusUtils.GetRewardClaim(Three(), MoneyMethods.普通领取, true)!.Show();
            var list = popup.GameObject.GetComponentInChildren<GameBonusListView>()!;
            Assert.Equal(0, list.container!.ChildCount);
            f.Eco.Host.Step(2);
            Assert.Equal(3, list.container.ChildCount);
            Assert.Equal("x20", list.container.GetChild(1).GameObject.GetComponent<RewardItem>()!.text!.Value);
            popup.Hide();
            // Hide alone does not send the event; it follows once the popup has finished hiding,
            // so the icons do not start beneath it.
            Assert.Null(flown);
            f.Eco.Host.Run(1);
            Assert.Equal(3, flown!.Count());
        }
        finally { EventHandler.UnregisterEvent(EventName.event_rewardPopupClose, listener); }
    }

    [Fact]
    public void Chest_cells_leave_a_fifth_of_a_second_apart_with_a_sound_each_and_skip_waits_a_second()
    {
        using var f = new RewardFixture();
        var backend = new SilentAudioBackend();
        Audio.Backend = backend;
        var four = Three().Append(RewardFixture.Amount(BonusType.Wood, 5)).ToList();
        var popup = BonusUtils.GetLucyDraw(four, MoneyMethods.英雄宝箱, true, Cards.英雄宝箱)!.Show();
        var list = popup.GameObject.GetComponentInChildren<GameBonusListView>(true)!;
        var skip = popup.GameObject.GetComponentInChildren<BonusSpawnSkip>(true)!;
        // Runs until the first cell appears, so the intervals below count from that moment and not
        // from the chest's opening animation.
        f.Eco.Host.RunUntil(() => list._popCount > 0);
        Assert.Equal(1, list._popCount);
        f.Eco.Host.Run(0.21);
        Assert.Equal(2, list._popCount);
        // The sound trails the count by one step: two cells have left but one sound has played,
        // and the fourth sound comes only after the last cell is out.
        Assert.Single(backend.Played, "开箱");
        skip.skipMaskButton!.Press(); // too soon: nothing is skipped
        Assert.Equal(2, list._popCount);
        f.Eco.Host.Run(0.2);
        Assert.Equal(3, list._popCount);
        Assert.Equal(2, backend.Played.Count(p => p == "开箱"));
        f.Eco.Host.Run(0.2);
        Assert.True(list.AllPopped);
        f.Eco.Host.Run(0.25);
        Assert.Equal(4, backend.Played.Count(p => p == "开箱"));
        Assert.False(skip.skipMaskButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Eight cells at a fifth of a second need about 1.4 seconds after the first, so after one
    /// second the skip is allowed and some cells are still waiting.
    /// </summary>
    [Fact]
    public void Skipping_after_the_minimum_shows_every_remaining_cell_at_once()
    {
        using var f = new RewardFixture();
        var many = Enumerable.Range(1, 8).Select(i => RewardFixture.Amount(BonusType.Gold, i)).ToList();
        var popup = BonusUtils.GetLucyDraw(many, MoneyMethods.英雄宝箱, true, null)!.Show();
        var list = popup.GameObject.GetComponentInChildren<GameBonusListView>(true)!;
        var skip = popup.GameObject.GetComponentInChildren<BonusSpawnSkip>(true)!;
        f.Eco.Host.RunUntil(() => list._popCount > 0);
        f.Eco.Host.Run(1.0);
        Assert.False(list.AllPopped);
        skip.skipMaskButton!.Press();
        Assert.True(list.AllPopped);
        // A scale of zero would leave a cell counted but invisible, so the skipped cells must have
        // been made visible too.
        Assert.All(Enumerable.Range(0, 8), i => Assert.NotEqual(0, list.container!.GetChild(i).LocalScale.X));
        f.Eco.Host.Step(1);
        Assert.False(skip.skipMaskButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_chest_popup_draws_a_chest_for_every_card_closed_and_open()
    {
        using var f = new RewardFixture();
        // Null stands for a draw without a card, which must still get both pictures.
        foreach (var card in new Card?[] { Cards.装备宝箱, Cards.英雄宝箱, null })
        {
            var popup = BonusUtils.GetLucyDraw(Three(), MoneyMethods.英雄宝箱, true, card)!;
            var pictures = popup.GameObject.GetComponentInChildren<宝箱图片设置>(true)!;
            Assert.NotNull(pictures.关闭!.Sprite);
            Assert.NotNull(pictures.开启!.Sprite);
            Assert.NotSame(pictures.关闭.Sprite, pictures.开启.Sprite);
            GameObject.Destroy(popup.GameObject);
        }
    }

    [Fact]
    public void The_chest_pictures_follow_the_chest_card()
    {
        using var f = new RewardFixture();
        var pictures = new GameObject("宝箱").AddComponent<宝箱图片设置>();
        // 开启 is left unset, so SetCard has to cope with a missing open picture.
        pictures.关闭 = pictures.GameObject.AddComponent<Image>();
        pictures.普通关闭 = f.Sprite("普通关闭");
        pictures.高级关闭 = f.Sprite("高级关闭");
        pictures.SetCard(Cards.装备宝箱);
        Assert.Equal("普通关闭", pictures.关闭.Sprite?.Name);
        pictures.SetCard(Cards.英雄宝箱);
        Assert.Equal("高级关闭", pictures.关闭.Sprite?.Name);
        pictures.SetCard(Cards.转盘抽奖);
        Assert.Equal("高级关闭", pictures.关闭.Sprite?.Name);
    }

    /// <summary>
    /// The price is 50 diamonds for 15 stamina, starting from 30. With 49 nothing is taken or
    /// given, a tip appears and the popup stays open; with exactly 50 the purchase goes through and
    /// it closes.
    /// </summary>
    [Theory]
    [InlineData(49, 30, 49, true)]
    [InlineData(50, 45, 0, false)]
    public void Stamina_for_diamonds_needs_fifty_of_them(int diamonds, int stamina, int diamondsLeft, bool tip)
    {
        using var f = new RewardFixture();
        f.SetBalance(BonusType.Diamond, diamonds);
        var popup = 看广告获取资源弹窗.ShowStamina()!;
        Assert.Equal("领取体力", popup.Labels[0].Value);
        f.Eco.Host.Step(1);
        popup.GameObject.GetComponentInChildren<看广告获取资源弹窗>()!.CostGet();
        Assert.Equal(stamina, ExpeditionStaminaMgr.OnGetStamina());
        Assert.Equal(diamondsLeft, f.Balance(BonusType.Diamond));
        Assert.Equal(tip, PopupManager.OpenPopups.Any(p => p.Labels.Any(l => l.Value == "钻石不足")));
        Assert.Equal(tip, popup.IsOpen);
    }

    [Fact]
    public void Stamina_for_an_ad_arrives_after_the_ad_and_closes_the_popup()
    {
        using var f = new RewardFixture();
        // Marked as bought, the ad bypass lets the claim finish within a few steps instead of
        // waiting for a real ad.
        BypassAdManager.Instance.MarkBought();
        var popup = 看广告获取资源弹窗.ShowStamina()!;
        f.Eco.Host.Step(1);
        var view = popup.GameObject.GetComponentInChildren<看广告获取资源弹窗>()!;
        Assert.True(view.体力!.ActiveSelf);
        view.Get();
        f.Eco.Host.Step(3);
        Assert.Equal(45, ExpeditionStaminaMgr.OnGetStamina());
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void The_bars_plus_offers_the_shops_gold_claim_grants_what_it_shows_once_and_shares_the_days_claims()
    {
        using var f = new RewardFixture();
        BypassAdManager.Instance.MarkBought();
        GameServices.Compose();
        UI.Top.TopPanel.ShowCurrencyPopup!(BonusType.Gold); // what the bar's gold "+" runs
        var popup = PopupManager.OpenPopups.Last(p => p.PopupName == BonusUtils.AdResourcePopup);
        f.Eco.Host.Step(2);
        var view = popup.GameObject.GetComponentInChildren<看广告获取资源弹窗>()!;
        string shown = view.货币数量!.Value;
        Assert.StartsWith("金币 +", shown);
        // Reads the amount from the label, so the test follows the shop's tables and checks that
        // what is shown is what is paid.
        int amount = int.Parse(shown["金币 +".Length..]);
        Assert.True(amount > 0);
        Assert.Equal("剩余免费次数:10/10", view.货币次数!.Value);
        Assert.False(view.花费钻石!.GameObject.ActiveSelf); // diamonds buy stamina only
        int gold = f.Balance(BonusType.Gold);

        view.看广告!.Press();
        view.看广告.Press(); // a second tap while the claim runs buys nothing more
        f.Eco.Host.Run(1.0);
        Assert.Equal(gold + amount, f.Balance(BonusType.Gold));
        Assert.False(popup.IsOpen);
        // A shop cell made afterwards reads 9 of 10 left: the popup and the shop draw on the same
        // daily count, and the double tap used up one claim.
        var cell = new Game.Shop.ShopGetGold();
        cell.Start();
        Assert.Equal("剩余免费次数:9/10", cell.CurrentTimeText);
    }

    [Theory]
    [InlineData(BonusType.Gold, "领取金币", "新金币")]
    [InlineData(BonusType.Wood, "领取木材", "木材")]
    public void The_currency_form_shows_the_panel_of_its_currency(BonusType type, string title, string panel)
    {
        using var f = new RewardFixture();
        var popup = 看广告获取资源弹窗.ShowCurrency(type)!;
        f.Eco.Host.Step(1);
        Assert.Equal(title, popup.Labels[0].Value);
        var view = popup.GameObject.GetComponentInChildren<看广告获取资源弹窗>()!;
        // Lists the popup's six panels and keeps the active ones; Single then fails if a second
        // panel was left on or none was shown.
        var shown = new[] { view.货币, view.体力, view.新金币, view.新钻石, view.木材, view.经验石 }.Where(p => p!.ActiveSelf);
        Assert.Equal(panel, Assert.Single(shown)!.Name);
        Assert.Equal(Cards.通用不足看广告补充, view._card);
        Assert.Throws<ArgumentOutOfRangeException>(() => 看广告获取资源弹窗.ShowCurrency(BonusType.Catilla));
    }

    /// <summary>
    /// These types are refused with an exception rather than turned into an empty reward; 0 and 19
    /// cover values cast from plain numbers.
    /// </summary>
    [Theory]
    [InlineData(BonusType.HeroFragment)]
    [InlineData(BonusType.Equipment)]
    [InlineData(BonusType.PvpScore)]
    [InlineData((BonusType)0)]
    [InlineData((BonusType)19)]
    public void Only_amount_currencies_become_rewards_directly(BonusType type)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BonusUtils.CurrencyToBonus(type, 1));
        Assert.Equal("currency", e.ParamName);
    }

    [Fact]
    public void Rewards_built_and_merged_keep_their_amounts_and_order()
    {
        Assert.Equal(-7, BonusUtils.CurrencyToBonus(BonusType.DanScore, -7).GetDanScore());
        var merged = BonusUtils.Merge(Three());
        // Merge keeps one entry per reward and does not add equal types: the two gold rewards stay
        // apart at 100 and 300, with the diamonds' zero gold between them.
        Assert.Equal(new[] { 100, 0, 300 }, merged.Select(r => r.GetGold()));
        Assert.Equal("虎符", BonusUtils.ShowName(BonusType.Catilla));
        Assert.Equal("", BonusUtils.ShowName((BonusType)19));
    }
}
