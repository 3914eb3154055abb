/*
 * Drives the equipment gifts, the five-piece gift and the hero growth ladder as a player would: a
 * trigger opens a popup or cell, its strategy is paid through OfferPayRig, and balances, counters
 * and uploaded orders are then read. Popups open and close over stepped frames, so the tests step
 * the host before looking for one. Countdowns move with F.Advance, which takes seconds. Much of
 * the state is reached through static members, so a later step of a test builds on what its
 * earlier steps left there.
 */
using Engine;
using Engine.UI;
using Entity;
using Equipment;
using Game.Data;
using Game.Shop;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests.Shop;

/// <summary>
/// The equipment gifts (the hour's offer of a newly got piece, the 14-day five-piece gift) and the hero growth
/// ladder on the game's own tables, bought through the WeChat road.
/// </summary>
public sealed class OfferGiftTests : IDisposable
{
    /// <summary>23:00 in China on 2026-03-01.</summary>
    static readonly DateTime Evening = new(2026, 3, 1, 15, 0, 0, DateTimeKind.Utc);

    readonly OfferPayRig _r = new(Evening);
    readonly List<PayRecord> _clicks = new();

    /// <summary>
    /// Field initialisers run before this body, so the rig has already composed the game when the
    /// reports are replaced; _clicks then fills as strategies are paid.
    /// </summary>
    public OfferGiftTests() => PayServices.Reports = new PayClicks(_clicks);

    public void Dispose() => _r.Dispose();

    EconomyFixture F => _r.F;

    static Popup? Open(string name) => PopupManager.OpenPopups.LastOrDefault(p => p.PopupName == name && p.IsOpen);

    void Close(string name)
    {
        Open(name)?.Hide();
        F.Host.Step(30);
    }

    static int Pieces(int configId) => EquipmentManager.Instance.GetAllEquipment().Count(e => e.ConfigId == configId);

    [Theory]
    [InlineData(4002, true, "传世头盔礼包")]
    [InlineData(4004, true, "传世战靴礼包")]
    [InlineData(1001, false, null)]   // no gift row
    [InlineData(4005, false, null)]   // no gift row either
    public void A_newly_got_piece_with_a_gift_row_offers_it_once(int id, bool offered, string? pack)
    {
        new EquipmentFactory().CreateNewEquipment(id);
        F.Host.Step(2);
        Assert.Equal(offered, Open(EquipmentGiftManager.Popup) != null);
        Assert.Equal(offered, EquipmentGiftManager.Instance.AlreadyShown(id));
        if (pack != null) Assert.Equal(1, ReportServices.Store.GetInt(pack, 0));
        Close(EquipmentGiftManager.Popup);
        // A second piece of the same id must open nothing, and the counter kept under the pack's
        // name stays at 1 instead of reaching 2.
        new EquipmentFactory().CreateNewEquipment(id);
        F.Host.Step(2);
        Assert.Null(Open(EquipmentGiftManager.Popup));
        if (pack != null) Assert.Equal(1, ReportServices.Store.GetInt(pack, 0));
    }

    [Fact]
    public void The_offer_runs_an_hour_from_the_popup_and_a_purchase_ends_it()
    {
        var gifts = EquipmentGiftManager.Instance;
        // The pair is whether the offer runs and the seconds it has left; before the popup there
        // is no countdown.
        Assert.Equal((false, 0L), gifts.GetEquipmentCd(4001));
        gifts.TryShowEquipmentGiftPopup(4001);
        F.Host.Step(2);
        Close(EquipmentGiftManager.Popup);
        F.Advance(1800);
        // Of the hour's 3600 seconds 1800 are gone, so 1800 remain; the next 1800 bring it to
        // exactly zero, where the offer already counts as over.
        Assert.Equal((true, 1800L), gifts.GetEquipmentCd(4001));
        Assert.True(new Game.Screens.ShopHubOffers().GetEquipmentCd(4001).Active);
        F.Advance(1800);
        Assert.Equal((false, 0L), gifts.GetEquipmentCd(4001));

        gifts.TryShowEquipmentGiftPopup(4003);
        F.Host.Step(2);
        var view = Open(EquipmentGiftManager.Popup)!.GetComponent<EquipmentGiftView>()!;
        int before = Pieces(4003);
        Assert.True(_r.Pay(view.payStrategy!));
        F.Host.Step(40);
        Assert.Equal(before + 1, Pieces(4003));
        Assert.Equal((false, 0L), gifts.GetEquipmentCd(4003));
        Assert.True(gifts.Bought(4003));
        Assert.Null(Open(EquipmentGiftManager.Popup));
        // Single also proves that just one request was uploaded. The fee is in hundredths of a
        // yuan, so 3000 is 30 yuan.
        Assert.Equal(("天降神兵4003", "3000"), (_r.Http.Uploads.Single().Form["offer"], _r.Http.Uploads.Single().Form["total_fee"]));
        Assert.Equal("装备ID4003", _clicks.Single().ProdPosition);
        // Sold out: the hub's button cannot open it again and a stale strategy orders nothing.
        Assert.False(_r.Pay(view.payStrategy!));
        // Pay gave false because no call reached the Java class within 300 frames; the count shows
        // that no order request went out either.
        Assert.Equal(1, _r.Orders);
    }

    [Theory]
    [InlineData(4001, 0)]
    [InlineData(4004, 3)]
    [InlineData(4005, -1)]
    public void The_four_pieces_have_their_pictures_and_any_other_has_none(int id, int index)
    {
        EquipmentGiftView.打开装备弹窗(4001);
        F.Host.Step(2);
        var view = Open(EquipmentGiftManager.Popup)!.GetComponent<EquipmentGiftView>()!;
        var picture = view.获取装备展示图(id);
        Assert.Equal(index >= 0 ? view.装备展示[index] : null, picture);
        Assert.Equal(index >= 0 ? view.装备文字[index] : null, view.获取装备文字图(id));
        Assert.Equal(index < 0, F.Logged("策划背锅"));
        if (index >= 0) Assert.NotNull(picture);
    }

    // The table's rows were keyed by the 3001–3006 pieces, while the pictures and the hub's buttons are for
    // 4001–4004: no gift could ever show its picture or its countdown.
    [Fact]
    public void Every_shipped_gift_row_has_its_picture_and_a_hub_button()
    {
        var ids = EquipmentConfig.equipmentGiftConfigDatas.Select(g => g.type).ToArray();
        // Sequences are compared element by element, so the three lists must agree in order and
        // length, not only in content.
        Assert.Equal(EquipmentGiftView.PictureIds, ids);
        Assert.Equal(Game.Screens.MainButtonsActive.EquipmentGiftIds, ids);
    }

    [Theory]
    // hours after the first look (23:00, unlock day) → still on
    [InlineData(0, true)]
    [InlineData(13 * 24, true)]
    [InlineData(13 * 24 + 1, false)]   // 14 days after that day's 00:00, not after 23:00
    public void The_five_piece_gift_runs_14_days_from_the_unlock_day_s_midnight(int hours, bool on)
    {
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", ValueControl.EquipmentUnifyLevel + 1);
        DefenseEquipmentGiftView.StartWindow();
        // The window opens at 00:00, 23 hours before the first look. After 13 * 24 = 312 more
        // hours, 335 of its 336 hours are used and it still runs; one more hour reaches 336 and it
        // has ended.
        F.Advance(hours * 3600);
        Assert.Equal(on, DefenseEquipmentGiftView.Running());
    }

    [Fact]
    public void The_five_piece_gift_waits_for_the_equipment_and_sells_once()
    {
        var root = new GameObject("画布", null, ui: true);
        root.AddComponent<Canvas>();
        var slot = Game.Ui.UiStyle.Rect("格", root.Transform, 940, 240);
        Game.Shop.Views.OfferShopCells.DefenseEquipment(slot);
        F.Host.Step(2);
        var view = root.GetComponentsInChildren<DefenseEquipmentGiftView>(true).Single();
        // Below the unlock level the cell is hidden and no end time is set, so the 14 days have
        // not started.
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Equal(0, DefenseEquipmentGiftView.overTime);

        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", ValueControl.EquipmentUnifyLevel + 1);
        slot = Game.Ui.UiStyle.Rect("格2", root.Transform, 940, 240);
        Game.Shop.Views.OfferShopCells.DefenseEquipment(slot);
        F.Host.Step(2);
        // The first slot is still under the root, so the active view is picked; Single would also
        // fail if the unlock had woken both.
        view = root.GetComponentsInChildren<DefenseEquipmentGiftView>(true).Single(v => v.GameObject.ActiveSelf);
        Assert.True(view.button_Pay!.Interactable);
        Assert.True(_r.Pay(view.payStrategy!));
        F.Host.Step(40);
        Assert.True(DefenseEquipmentGiftView.alreadyBuy);
        Assert.False(view.button_Pay.Interactable);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal(0, PaidOffers.Left(DefenseEquipmentGiftView.Offer));
        GameObject.Destroy(root);
    }

    static int Diamonds => OfferPayRig.Balance(BonusType.Diamond);

    /// <summary>Opens the growth popup through the reminder (the first purchase made), buys its tier and gives the tier bought.</summary>
    int BuyGrowth()
    {
        Assert.True(HeroGiftReminder.TryShowGiftPopup(null));
        F.Host.Step(2);
        var view = Open(HeroGrowthGiftManager.Popup)!.GetComponent<HeroGrowthGiftManager>()!;
        // Read before paying, because the purchase closes the popup and moves the ladder on.
        int tier = view.heroGrowthGiftData!.type;
        Assert.True(_r.Pay(view.payStrategy!));
        F.Host.Step(40);
        Assert.Null(Open(HeroGrowthGiftManager.Popup));
        return tier;
    }

    [Fact]
    public void The_growth_tiers_are_sold_one_after_the_other_until_all_are_bought()
    {
        // Without this the reminder would open the first-purchase popup instead of the ladder.
        FirstPayFreeRewardManager.SetPaySuccess();
        int diamonds = Diamonds;
        Assert.Equal(1, BuyGrowth());
        Assert.Equal((diamonds + 120, 2), (Diamonds, HeroGrowthGiftManager.当前武将成长礼包类型));
        Assert.Equal(("武将成长礼包第1档", true), (_clicks[0].ProdPosition, _clicks[0].IsFirstTime));
        // ToList makes the five purchases happen here and once; a lazy query would buy again each
        // time it was enumerated.
        var tiers = Enumerable.Range(0, 5).Select(_ => BuyGrowth()).ToList();
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, tiers);
        Assert.Equal(("武将成长礼包第2档", false), (_clicks[1].ProdPosition, _clicks[1].IsFirstTime));
        Assert.True(HeroGrowthGiftManager.是否所有礼包已经领取);
        Assert.False(HeroGiftReminder.TryShowGiftPopup(null));
        Assert.False(new Game.Screens.ShopHubOffers().GrowthTierLeft);
        Assert.Equal(new[] { "1200", "3000", "6800", "12800", "32800", "64800" }, _r.Http.Uploads.Select(u => u.Form["total_fee"]));
        // A stale strategy of an older tier orders nothing.
        Assert.Equal(0, PaidOffers.Left(HeroGrowthGiftManager.Offer + "3"));
    }

    [Fact]
    public void Before_the_first_purchase_the_reminder_asks_for_it_whatever_the_tiers()
    {
        // 7 lies past the sixth and last tier, so the ladder has nothing left to sell and the
        // reminder can only be asking for the first purchase.
        HeroGrowthGiftManager.当前武将成长礼包类型 = 7;
        int closed = 0;
        Assert.True(HeroGiftReminder.TryShowGiftPopup(() => closed++));
        F.Host.Step(2);
        Assert.NotNull(Open(FirstPayUtil.Popup));
        Assert.Null(Open(HeroGrowthGiftManager.Popup));
        Close(FirstPayUtil.Popup);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Each row names the save key at which the kill strikes: the ladder's tier, or the record of
    /// the pending order.
    /// </summary>
    [Theory]
    [InlineData(HeroGrowthGiftManager.TierKey)]
    [InlineData(PendingPayOrders.Prefix + "paid")]
    public void A_kill_between_payment_and_grant_moves_the_ladder_once(string at)
    {
        int diamonds = Diamonds;
        PendingPayOrders.Save("paid", HeroGrowthGiftManager.Offer + "1", 1200);
        // The rig's own answer looks the offer up among orders made through it; "paid" was saved
        // directly, so that lookup would give an empty offer.
        _r.Http.Answer = (_, _) => Task.FromResult(FakeHttp.Json("""{"code":200,"msg":"支付成功","data":"","offer":"武将成长礼包1"}"""));
        var kill = new SaveKill(EconomyFixture.UserId, at);
        _r.Resume();
        // The restart wires the game again. The first Resume after it settles whatever was left
        // pending, and the second must find nothing more to grant: the balance rises by 120, not
        // 240.
        kill.Restart(_r.Wire);
        _r.Resume();
        _r.Resume();
        Assert.Equal((diamonds + 120, 2), (Diamonds, HeroGrowthGiftManager.当前武将成长礼包类型));
        Assert.Empty(PendingPayOrders.All());
    }
}
