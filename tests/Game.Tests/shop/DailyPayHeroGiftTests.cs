using Engine;
using Engine.UI;
using Entity;
using Game.Activities.Views;
using Game.Data;
using Game.Shop;
using Game.Shop.Views;
using Game.Tests.Data.Economy;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UI.Hero;

namespace Game.Tests.Shop;

/// <summary>
/// The daily-pay hero gifts over a small gift table: when an offer opens, what the daily recharge popup shows of the
/// running ones, a purchase through the WeChat road, and offers that end while the popup is open.
/// </summary>
public sealed class DailyPayHeroGiftTests : IDisposable
{
    const string Header = "pack_type,type,pack_name,reward,cost,pack_time,pack_picture,hero_level,hero_star";

    // Hero 201: its sub-key's first row (levels 1-30) is what the page shows; the second row opens it at 50 and 100.
    // 202 and 203 have fragment gifts, but only 202's fragments can be exchanged. 204 and 205 are spoilt rows.
    static readonly string[] GiftRows =
    {
        "1,201,白起成长礼包,\"3,201,20|7,1000\",30,7200,gift_201,\"1,30\",\"1,3\"",
        "1,201,白起百级礼包,\"3,201,60\",68,3600,gift_201,\"50,100\",\"1,5\"",
        "2,202,韩信碎片礼包,\"3,202,40\",12,7200,gift_frag_202,\"1,60\",\"1,5\"",
        "2,203,卫青碎片礼包,\"3,203,40\",12,7200,gift_frag_203,\"1,60\",\"1,5\"",
        "1,204,霍去病成长礼包,\"3,204,20\",30,两小时,gift_204,\"50,100\",\"1,5\"",
        "1,205,岳飞成长礼包,\"3,205,二十\",30,7200,gift_205,\"50,100\",\"1,5\"",
    };

    readonly OfferPayRig _r;

    public DailyPayHeroGiftTests()
    {
        _r = new OfferPayRig(EconomyFixture.Start, f =>
        {
            f.Table("限时成长礼包.csv", Header, GiftRows);
            f.Table("万能碎片表.csv", "hero_id,hero_name,enable,prop_id", "201,白起,1,17", "202,韩信,1,17", "203,卫青,0,17");
        });
        HeroManager.DealHeroData();
    }

    public void Dispose() => _r.Dispose();

    EconomyFixture F => _r.F;
    static DailyPayHeroGiftManager Gifts => DailyPayHeroGiftManager.Instance;
    long Now => Game.Core.TimeManager.OnAtGameTime();

    static Popup? Open() => PopupManager.OpenPopups.LastOrDefault(p => p.PopupName == DailyPayHeroGiftManager.Popup && p.IsOpen);

    /// <summary>The open popup once its pages are laid out.</summary>
    DailyPayPopup Shown()
    {
        F.Host.Run(0.2);
        var popup = Open();
        Assert.NotNull(popup);
        return popup!.GetComponent<DailyPayPopup>()!;
    }

    void CloseAll()
    {
        foreach (var p in PopupManager.OpenPopups.ToList()) p.Hide();
        F.Host.Run(0.5);
    }

    static void Owned(int hero, int level)
    {
        if (!HeroManager.HasHero(hero)) HeroManager.SaveHeroAlreadyHad(hero);
        HeroManager.SetLevel(hero, HeroLevel.Create(1, level));
    }

    static int Pushes(string name) => ReportServices.Store.GetInt(name, 0);

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(51, false)]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(30, false)]   // a row covers it, but it is no multiple of 50
    public void A_level_up_opens_the_hero_gift_only_at_a_multiple_of_50_that_a_row_covers(int level, bool opens)
    {
        Owned(201, level);
        Gifts.TryShowHeroGiftPopup(201);
        F.Host.Step(2);
        Assert.Equal(opens, Open() != null);
        Assert.Equal(opens ? Now + 3600 : 0, Gifts.GetOverTime("1201"));
        Assert.Equal(opens ? 1 : 0, Pushes("白起百级礼包68"));
    }

    [Fact]
    public void The_page_shows_its_sub_keys_first_row_selected_first_and_a_purchase_at_second_10_ends_it_the_next_frame()
    {
        var recharge = ExpeditionConfig_DailyPay();
        Owned(201, 50);
        Gifts.TryShowHeroGiftPopup(201);
        var popup = Shown();
        // One page for the two rows of the sub-key, showing the first of them; the window is the opening row's.
        var page = Assert.Single(popup.offerPages);
        Assert.Equal("白起成长礼包", page.data!.pack_name);
        Assert.Equal("￥30", page.text_Cost!.Value);
        Assert.Equal("+800%", page.text_Discount!.Value);
        Assert.True(page.onlyOnceDescription!.ActiveSelf);
        Assert.False(page.bannerDescription!.ActiveSelf);
        Assert.Equal(2, popup.giftPageConfigs.Count);
        Assert.Equal((1, true), (popup.shopCurrentIndex, page.GameObject.ActiveSelf));
        Assert.Equal("", Gifts.currentGiftSubKey);
        Assert.Equal("倒计时:" + Game.Core.TimeManager.parseTimeSeconds(3600, 0), page.text_Timer!.Value);

        F.Advance(10);
        var reports = new List<(PayRecord Record, bool? Success)>();
        PayServices.Reports = new PaidOfferFixture.Recorder(reports);
        int fragments = HeroManager.GetFragment(201);
        var row = recharge.dailyPayItems[0];
        Assert.Equal("未完成", row.text_Button!.Value);
        Assert.True(_r.Pay(page.payStrategy!));
        F.Host.Step(1);
        Assert.Equal(-1, Gifts.GetOverTime("1201"));
        Assert.Equal(fragments + 20, HeroManager.GetFragment(201));
        Assert.Equal(new (PayRecord, bool?)[]
        {
            (new PayRecord("白起成长礼包30", "武将限时礼包", 30, true, "微信渠道", ExtraProdName: ""), null),
            (new PayRecord("白起成长礼包30", "武将限时礼包", 30, true, "微信支付", ExtraProdName: ""), true),
        }, reports);
        Assert.False(page.GameObject.ActiveSelf);
        Assert.False(page.toggle!.GameObject.ActiveSelf);
        Assert.Equal(0, popup.shopCurrentIndex);
        Assert.True(popup.giftPageConfigs[0].uIPageChangeTween!.GameObject.ActiveSelf);
        Assert.Empty(Gifts.GetAllNeedDisplayDatas());
        // The purchase counts toward today's recharge; its rows read it again, and a claimed row stays, greyed.
        Assert.Equal("领取", row.text_Button.Value);
        row.Claim();
        Assert.Equal(("已领取", false, true), (row.text_Button.Value, row.button_GetReward!.Interactable, row.GameObject.ActiveSelf));
        // A stale strategy cannot sell the bought pack again.
        Assert.Equal(0, PaidOffers.Left(DailyPayHeroGiftManager.Offer + "1201"));
        CloseAll();

        // At 100 the gift opens again with a fresh end, though it was bought at 50.
        F.Advance(600);
        Owned(201, 100);
        Gifts.TryShowHeroGiftPopup(201);
        Assert.Equal(Now + 3600, Gifts.GetOverTime("1201"));
        Assert.Single(Shown().offerPages);
    }

    /// <summary>The daily recharge page the composition puts first in the popup, opened from the hub's entry.</summary>
    DailyPayView ExpeditionConfig_DailyPay()
    {
        DailyPayPopup.OnDailyPayPopupClick();
        var popup = Shown();
        var view = popup.GetComponentInChildren<DailyPayView>(true)!;
        Assert.NotNull(view);
        return view;
    }

    [Theory]
    [InlineData(0L)]      // never opened
    [InlineData(-1L)]     // bought
    [InlineData(-60L)]    // ended a minute ago (written as an offset from now)
    public void With_no_running_offer_the_popup_shows_only_its_own_pages(long record)
    {
        if (record != 0) ServerPlayerPrefs.SetLong("dphgm1201", record == -1 ? -1 : Now + record);
        var view = ExpeditionConfig_DailyPay();
        var popup = view.GameObject.GetComponentInParent<DailyPayPopup>()!;
        Assert.Empty(popup.offerPages);
        Assert.Equal((1, 0), (popup.giftPageConfigs.Count, popup.shopCurrentIndex));
        Assert.True(view.GameObject.ActiveSelf);
        // The lone tab reads as the selected one (its group had turned it on before the popup listened).
        Assert.Equal((true, false), (popup.giftPageConfigs[0].isOnObjs[0].ActiveSelf, popup.giftPageConfigs[0].isOffObjs[0].ActiveSelf));
        // The first threshold's row shows; the page's tabs switch to the others.
        Assert.True(view.dailyPayItems[0].Transform.Parent!.GameObject.ActiveSelf);
        Assert.All(view.dailyPayItems.Skip(1), i => Assert.False(i.Transform.Parent!.GameObject.ActiveSelf));
        view.shopPageConfigs[1].Toggle.IsOn = true;
        Assert.Equal(new[] { false, true }, view.dailyPayItems.Take(2).Select(i => i.Transform.Parent!.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_offer_that_ends_while_the_popup_is_open_takes_its_page_and_tab_away_and_the_first_page_is_shown()
    {
        Owned(201, 50);
        Gifts.TryShowHeroGiftPopup(201);
        Shown();
        CloseAll();
        Owned(202, 1);
        Gifts.TryShowHeroFragmentExchangeGift(202);
        var popup = Shown();
        Assert.Equal(2, popup.offerPages.Count);
        // The fragment gift opened last is selected; the hero gift ends first, unseen.
        var (hero, fragment) = (popup.offerPages[0], popup.offerPages[1]);
        Assert.Equal(("1201", "2202", 2), (hero.data!.subKey, fragment.data!.subKey, popup.shopCurrentIndex));
        Assert.Equal("+1000%", fragment.text_Discount!.Value);
        Assert.True(fragment.bannerDescription!.ActiveSelf);
        F.Advance(3600);
        F.Host.Step(1);
        Assert.False(hero.toggle!.GameObject.ActiveSelf);
        Assert.True(fragment.GameObject.ActiveSelf);
        F.Advance(3600);
        F.Host.Step(1);
        Assert.Equal((false, false, 0), (fragment.GameObject.ActiveSelf, fragment.toggle!.GameObject.ActiveSelf, popup.shopCurrentIndex));
        Assert.True(popup.giftPageConfigs[0].uIPageChangeTween!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(202, 1, "2202")]
    [InlineData(203, 1, null)]    // its fragments cannot be exchanged
    [InlineData(202, 2, null)]    // not a hero just unlocked
    [InlineData(201, 1, null)]    // no fragment gift row
    public void An_unlock_opens_the_fragment_gift_of_a_hero_whose_fragments_can_be_exchanged(int hero, int level, string? opened)
    {
        Owned(hero, level);
        Gifts.TryShowHeroFragmentExchangeGift(hero);
        F.Host.Step(2);
        Assert.Equal(opened != null, Open() != null);
        foreach (var sub in new[] { "2202", "2203", "1201" })
            Assert.Equal(sub == opened ? Now + 7200 : 0, Gifts.GetOverTime(sub));
    }

    [Fact]
    public void The_hero_screens_offer_the_gifts_after_a_level_up_to_50_and_after_an_unlock()
    {
        Screen.Width = 540; Screen.Height = 960;
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var panel = HeroPanel.Build(canvas.Transform).GameObject.GetComponent<HeroPanel>()!;
        F.Host.Run(0.2);
        Owned(201, 49);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.ExperienceStone, HeroActions.LevelUpCost(201)!.Value, MoneyMethods.GM);
        panel.ShowDetail(201);
        F.Host.Run(0.2);
        panel.HeroDetailPanel!.LevelUp();
        F.Host.Step(2);
        Assert.True(Gifts.Running("1201"));
        CloseAll();

        HeroManager.SaveFragment(202, HeroActions.NextGradePrice(202)!.Value);
        panel.Activate(202);
        F.Host.Step(2);
        Assert.True(Gifts.Running("2202"));
    }

    [Theory]
    [InlineData(204, "1204", "pack_time")]
    [InlineData(205, "1205", "reward")]
    public void A_row_whose_window_or_reward_does_not_read_is_logged_and_nothing_is_opened_or_granted(int hero, string sub, string column)
    {
        using var expected = LogExpect.Errors("无法上架");
        Owned(hero, 50);
        Gifts.TryShowHeroGiftPopup(hero);
        F.Host.Step(2);
        Assert.Null(Open());
        Assert.Equal(0, Gifts.GetOverTime(sub));
        Assert.Contains(expected.Logged, e => e.Contains(sub) && e.Contains(column));
        // An order for it (a forged or old one) finds no registration to grant.
        Assert.False(PaidOffers.IsRegistered(DailyPayHeroGiftManager.Offer + sub));
    }

    [Theory]
    [InlineData("""{"code":511,"msg":"订单未支付","data":""}""", 1500)]
    [InlineData("""{"code":200,"msg":""", 600)]
    public void A_refused_or_unreadable_pay_reply_grants_nothing_and_the_offer_runs_on_and_the_popup_still_closes(string reply, int steps)
    {
        using var expected = LogExpect.Errors("解析失败", "JsonException", "Json");
        Owned(201, 50);
        Gifts.TryShowHeroGiftPopup(201);
        long end = Gifts.GetOverTime("1201");
        var popup = Shown();
        int fragments = HeroManager.GetFragment(201);
        _r.QueryReply = reply;
        Assert.True(_r.Pay(popup.offerPages[0].payStrategy!, steps));
        F.Host.Step(2);
        Assert.Equal((end, fragments), (Gifts.GetOverTime("1201"), HeroManager.GetFragment(201)));
        Assert.True(popup.offerPages[0].GameObject.ActiveSelf);
        Assert.True(Gifts.Running("1201"));
        CloseAll();
        Assert.Null(Open());
    }

    // End times were 32-bit: from 2038 on an opening stored nothing and the offer never showed.
    [Fact]
    public void An_end_past_2038_is_stored_whole_and_the_offer_is_listed()
    {
        F.Clock.UtcNow = new DateTime(2038, 1, 19, 2, 30, 0, DateTimeKind.Utc);
        Owned(201, 50);
        Gifts.TryShowHeroGiftPopup(201);
        long end = Gifts.GetOverTime("1201");
        Assert.True(end > int.MaxValue);
        Assert.Equal(Game.Core.TimeManager.OnAtGameTime() + 3600, end);
        Assert.Equal("1201", Assert.Single(Gifts.GetAllNeedDisplayDatas()).subKey);
    }

    // The developer panel's wipe of these records ran in every build; it is a developer build's tool.
    [Theory]
    [InlineData(true, 0L)]
    [InlineData(false, 1L)]
    public void The_developer_panel_clears_the_records_only_in_a_developer_build(bool developer, long kept)
    {
        Owned(201, 50);
        Gifts.TryShowHeroGiftPopup(201);
        ServerPlayerPrefs.SetLong("dphgm2202", -1);
        Game.Screens.GMControl.DeveloperBuild = developer;
        new GameObject("面板").AddComponent<Game.Screens.GMControl>().ClearDailyPayHeroGift();
        Assert.Equal(kept == 0 ? 0 : Now + 3600, Gifts.GetOverTime("1201"));
        Assert.Equal(kept == 0 ? 0 : -1, Gifts.GetOverTime("2202"));
    }

    [Fact]
    public void Every_shipped_offer_is_priced_by_the_server_as_the_page_sells_it()
    {
        var server = new GameServer.ServerOptions().Offers;
        var table = new Dictionary<string, string[]>();
        Statistics.CsvReader.ReadToDic(new StringReader(File.ReadAllText(Path.Combine(Application.AssetsPath, "StreamingAssets", "限时成长礼包.csv"))), table, 3);
        var shipped = Statistics.CsvReader.Flat(table);
        Assert.NotEmpty(shipped);
        foreach (var sub in shipped.Select(r => r["pack_type"] + r["type"]).Distinct())
        {
            var first = shipped.First(r => r["pack_type"] + r["type"] == sub);
            Assert.Equal(int.Parse(first["cost"]) * 100, server[DailyPayHeroGiftManager.Offer + sub]);
        }
    }
}
