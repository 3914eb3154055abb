using Assets.Scripts.Expedition;
using Entity;
using Game.Data;
using Engine;
using Engine.UI;
using Game.Shop;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>
/// The first purchase on the game's own tables and a fake clock: its price by the days since it was first shown,
/// the three daily gifts, the pushes of its popup, and the purchase through the WeChat road, once, across a kill.
/// </summary>
public sealed class FirstPayTests : IDisposable
{
    /// <summary>23:59 in China on 2026-03-01.</summary>
    static readonly DateTime LateEvening = new(2026, 3, 1, 15, 59, 0, DateTimeKind.Utc);

    readonly OfferPayRig _r = new(LateEvening);

    public void Dispose() => _r.Dispose();

    EconomyFixture F => _r.F;

    [Theory]
    // minutes after the offer was first shown at 23:59 → price in fen, report mark
    [InlineData(0, 600, "")]
    [InlineData(1, 600, "")]              // the next day, 00:00
    [InlineData(24 * 60, 600, "")]        // the next day, 23:59
    [InlineData(24 * 60 + 1, 300, "-降价3元")]
    [InlineData(48 * 60, 300, "-降价3元")]
    [InlineData(48 * 60 + 1, 100, "-降价1元")]
    [InlineData(30 * 24 * 60, 100, "-降价1元")]
    [InlineData(-24 * 60, 600, "")]       // the clock set back a day reads as day 1 or 2
    public void The_price_is_the_table_s_for_two_days_then_3_yuan_then_1_yuan(int minutes, int fen, string mark)
    {
        Assert.Equal(-1, BaseFirstPay.距第一次打开首充界面天数);
        Assert.Equal((600, ""), BaseFirstPay.CurrentPrice());
        F.Advance(minutes * 60);
        Assert.Equal((fen, mark), BaseFirstPay.CurrentPrice());
    }

    [Fact]
    public void A_clock_set_far_back_starts_the_day_count_again()
    {
        BaseFirstPay.CurrentPrice();
        F.Advance(-3 * 86400);
        Assert.True(BaseFirstPay.距第一次打开首充界面天数 < 0);
        BaseFirstPay.CurrentPrice();
        Assert.Equal(1, BaseFirstPay.距第一次打开首充界面天数);
    }

    static FirstPayData Day(int day) => ExpeditionConfig.GetFirstPayFreeRewardDatas()[day - 1];

    static FirstPayFreeRewardType[] States() =>
        ExpeditionConfig.GetFirstPayFreeRewardDatas().Select(FirstPayFreeRewardManager.GetFirstPayFreeRewardType).ToArray();

    [Fact]
    public void Bought_at_23_59_the_gifts_fall_due_at_the_next_two_midnights_and_stay_due()
    {
        const FirstPayFreeRewardType off = FirstPayFreeRewardType.未激活, due = FirstPayFreeRewardType.可领取,
            taken = FirstPayFreeRewardType.已领取, wait = FirstPayFreeRewardType.倒计时;
        Assert.Equal(new[] { off, off, off }, States());
        Buy();
        Assert.Equal(new[] { taken, wait, wait }, States());
        // The buy took a few frames of the game clock: the next midnight is under a minute away.
        long toMidnight = FirstPayFreeRewardManager.SecondsUntil(2);
        Assert.InRange(toMidnight, 1, 60);
        Assert.Equal(toMidnight + 86400, FirstPayFreeRewardManager.SecondsUntil(3));
        F.Advance(toMidnight - 1);
        Assert.Equal(new[] { taken, wait, wait }, States());
        F.Advance(1);
        Assert.Equal(new[] { taken, due, wait }, States());
        F.Advance(86400);
        Assert.Equal(new[] { taken, due, due }, States());
        // Claimed a week late, each still pays once; a second claim pays nothing.
        F.Advance(7 * 86400);
        int diamonds = OfferPayRig.Balance(BonusType.Diamond);
        Assert.NotNull(FirstPayFreeRewardManager.ClaimDay(Day(2)));
        Assert.Null(FirstPayFreeRewardManager.ClaimDay(Day(2)));
        Assert.Equal(diamonds + 200, OfferPayRig.Balance(BonusType.Diamond));
        Assert.False(FirstPayFreeRewardManager.GetAllRewardAlreadyFinish());
        FirstPayFreeRewardManager.ClaimDay(Day(3));
        Assert.Equal(new[] { taken, taken, taken }, States());
        Assert.Equal(3, FirstPayFreeRewardManager.已经领取首充免费奖励次数);
        Assert.True(FirstPayFreeRewardManager.GetAllRewardAlreadyFinish());
    }

    [Fact]
    public void Gifts_before_the_purchase_pay_nothing()
    {
        Assert.Null(FirstPayFreeRewardManager.ClaimDay(Day(1)));
        Assert.Equal(0, FirstPayFreeRewardManager.已经领取首充免费奖励次数);
    }

    /// <summary>Buys the first purchase through its popup's pay button, as a player does.</summary>
    void Buy()
    {
        var popup = PopupManager.Show(FirstPayUtil.Popup)!;
        F.Host.Step(2);
        var view = popup.GetComponent<FirstPayManager>()!;
        Assert.True(view.button_Pay!.GameObject.ActiveSelf);
        Assert.True(_r.Pay(view.payStrategy!));
        F.Host.Step(2);
        Assert.False(view.button_Pay.GameObject.ActiveSelf);
        popup.Hide();
        F.Host.Step(30);
    }

    [Fact]
    public void The_purchase_grants_the_first_day_once_and_the_offer_is_then_sold_out()
    {
        int gold = OfferPayRig.Balance(BonusType.Gold);
        Buy();
        Assert.True(FirstPayUtil.HasDoneFirstPay());
        Assert.Equal(gold + 20000, OfferPayRig.Balance(BonusType.Gold));
        Assert.Equal(1, FirstPayFreeRewardManager.已经领取首充免费奖励次数);
        Assert.Equal("首充礼包", _r.Http.Uploads.Single().Form["offer"]);
        // Bought: every price of it is sold out, however a stale screen asks.
        foreach (var mark in new[] { "", BaseFirstPay.Markdown3, BaseFirstPay.Markdown1 })
            Assert.Equal(0, PaidOffers.Left(FirstPayFreeRewardManager.Offer + mark));
        Assert.False(_r.Pay(PaidOffers.Strategy(FirstPayFreeRewardManager.Offer, 600, null, null, null)));
        Assert.Equal(1, _r.Orders);
    }

    [Fact]
    public void On_day_3_it_is_sold_at_3_yuan_under_its_own_offer()
    {
        BaseFirstPay.CurrentPrice();
        F.Advance(86400 + 60);
        Buy();
        Assert.Equal(("300", "首充礼包-降价3元"), (_r.Http.Uploads.Single().Form["total_fee"], _r.Http.Uploads.Single().Form["offer"]));
    }

    // Paid, then killed at any write of the grant: the next start's query grants the order whole, once.
    [Theory]
    [InlineData(FirstPayFreeRewardManager.DayZeroKey)]
    [InlineData(FirstPayFreeRewardManager.DayNumKey)]
    [InlineData(FirstPayFreeRewardManager.ReceiveKey + "0")]
    [InlineData(PendingPayOrders.Prefix + "paid")]
    public void A_kill_between_payment_and_grant_grants_once_at_the_next_start(string at)
    {
        int gold = OfferPayRig.Balance(BonusType.Gold);
        PendingPayOrders.Save("paid", FirstPayFreeRewardManager.Offer, 600);
        _r.Http.Answer = (_, _) => Task.FromResult(FakeHttp.Json("""{"code":200,"msg":"支付成功","data":"","offer":"首充礼包"}"""));
        var kill = new SaveKill(EconomyFixture.UserId, at);
        _r.Resume();
        kill.Restart(_r.Wire);
        Assert.False(FirstPayUtil.HasDoneFirstPay());
        _r.Resume();
        _r.Resume();
        Assert.Equal((gold + 20000, 1), (OfferPayRig.Balance(BonusType.Gold), FirstPayFreeRewardManager.已经领取首充免费奖励次数));
        Assert.True(FirstPayUtil.HasDoneFirstPay());
        Assert.Empty(PendingPayOrders.All());
    }

    Popup? Pushed() => PopupManager.OpenPopups.LastOrDefault(p => p.PopupName == FirstPayUtil.Popup);

    [Fact]
    public void The_popup_is_pushed_twice_a_day_at_most_and_not_over_itself()
    {
        var shown = new List<bool>();
        void Push()
        {
            FirstPayUtil.ShowFirstPay(null);
            F.Host.Step(2);
            var p = Pushed();
            shown.Add(p != null);
            p?.Hide();
            F.Host.Step(30);
        }
        FirstPayUtil.ShowFirstPay(null);
        FirstPayUtil.ShowFirstPay(null);
        F.Host.Step(2);
        // The second call found the first still up: it neither showed nor counted.
        Assert.Single(PopupManager.OpenPopups, p => p.PopupName == FirstPayUtil.Popup);
        Pushed()!.Hide();
        F.Host.Step(30);
        Push();
        Push();
        Assert.Equal(new[] { true, false }, shown);
        F.Advance(60);
        Push();
        Push();
        Push();
        Assert.Equal(new[] { true, false, true, true, false }, shown);
    }

    [Fact]
    public void The_close_button_drops_the_hub_s_ask_and_the_entry_opens_the_popup_from_level_5()
    {
        ServerPlayerPrefs.SetInt(FirstPayManager.AskKey, 1);
        var popup = PopupManager.Show(FirstPayUtil.Popup)!;
        F.Host.Step(2);
        popup.GetComponent<FirstPayManager>()!.FirstPayCloseClick();
        Assert.Equal(0, ServerPlayerPrefs.GetInt(FirstPayManager.AskKey, 1));
        F.Host.Step(30);
        ServerPlayerPrefs.SetInt("GameLevel", 4);
        BaseFirstPay.FirstPayClick();
        F.Host.Step(2);
        Assert.Null(Pushed());
        ServerPlayerPrefs.SetInt("GameLevel", 5);
        BaseFirstPay.FirstPayClick();
        F.Host.Step(2);
        Assert.NotNull(Pushed());
    }

    // A bad price or reward text used to throw for the whole table set; now the row keeps its fault, the offer is
    // hidden wherever it shows and nothing can be ordered for it.
    [Theory]
    [InlineData(1, "2,300", "六元", "首充礼包奖励表 type=1")]
    [InlineData(1, "2,300", "0", "首充礼包奖励表 type=1")]
    [InlineData(2, "钻石若干", "0", "首充礼包奖励表 type=2")]
    [InlineData(3, "3,abc,30", "0", "首充礼包奖励表 type=3")]
    public void A_bad_row_is_logged_by_name_and_its_offer_hidden_with_nothing_charged(int type, string reward, string cost, string named)
    {
        using var expected = LogExpect.Errors(named);
        var rows = ExpeditionConfig.csvFirstPayDatas;
        int at = rows.FindIndex(r => r.type == type);
        rows[at] = new FirstPayData(new Dictionary<string, string> { ["type"] = type + "", ["reward"] = reward, ["cost"] = cost, ["stage_id"] = "1,999" });
        Assert.False(FirstPayFreeRewardManager.OfferReady());
        Assert.Contains(F.Logs, l => l.Level == LogLevel.Error && l.Text.Contains(named) && l.Text.Contains("无法上架"));
        Assert.False(new Game.Screens.ShopHubOffers().FirstPayOpen);
        var popup = PopupManager.Show(FirstPayUtil.Popup)!;
        F.Host.Step(2);
        Assert.False(popup.GetComponent<FirstPayManager>()!.button_Pay!.GameObject.ActiveSelf);
        Assert.False(_r.Pay(PaidOffers.Strategy(FirstPayFreeRewardManager.Offer, 600, null, null, null)));
        Assert.Equal(0, _r.Orders);
        Assert.Single(F.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("无法上架"));
    }
}
