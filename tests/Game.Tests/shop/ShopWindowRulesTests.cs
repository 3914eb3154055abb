/*
 * Checks the shop window's rules by building small pieces of it on a bare canvas and stepping the
 * fixture's host frame by frame. One helper makes a window with just its counter text and free
 * button, another makes three tabbed pages, and a recording host stands where the hub would be.
 * The free box count and its expiry live in ServerPlayerPrefs, so a test that needs a certain day
 * or count stores it before building the window. Several hooks are static delegates, which a test
 * replaces before the code that reads them runs.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Entity;
using Engine.UI;
using Game.Core;
using Game.Shop;
using Game.Shop.Views;
using Game.Ui;
using Plugins.PrefUtils.Scripts;
using Strategy;
using UI.Main;

namespace Game.Tests.Shop;

/// <summary>
/// The shop window's rules without the hub: the day's ten free boxes (reset by the China-time day, counted by the card
/// pool), the back key closing the shown window to the camp, the page tabs' slides, the banner's choice and which
/// offer entry shows.
/// </summary>
public sealed class ShopWindowRulesTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's services are up before
    /// the canvas is created.
    /// </summary>
    readonly ShopCellFixture _s = new();
    readonly GameObject _root;

    public ShopWindowRulesTests()
    {
        _root = new GameObject("画布", null, ui: true);
        _root.AddComponent<Canvas>();
    }

    /// <summary>
    /// The canvas goes first, while the fixture its components work against is still there.
    /// </summary>
    public void Dispose()
    {
        GameObject.Destroy(_root);
        _s.Dispose();
    }

    /// <summary>The fixture starts at 10:00 China time on 1 March 2026; its next China midnight.</summary>
    static readonly long Midnight = TimeManager.GetTimeStamp(new DateTime(2026, 3, 1, 16, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Stands in for the hub: it keeps each tab the window asks to close to, and its ShopShown flag
    /// follows the calls, so a closed window also reads as hidden.
    /// </summary>
    sealed class Host : IShopHost
    {
        public bool ShopShown { get; set; }
        public readonly List<MainTabs> Closed = new();
        public int Shown;
        public void ShowShopUi(bool checkShopGuide) { Shown++; ShopShown = true; }
        public void CloseShopUi(MainTabs selectTab) { Closed.Add(selectTab); ShopShown = false; }
    }

    (ShopUI Ui, Text Times, Button Free) Window()
    {
        // InitFreeTimesText is called by hand, and only after the text and button are assigned,
        // because it writes the count into them. It also reads the stored expiry and count, so a
        // test that wants its own values must store them before calling this.
        var go = GameObject.CreateUI("商城", _root.Transform);
        var ui = go.AddComponent<ShopUI>();
        ui.m_GoldTimesText = UiStyle.Label("次数", UiStyle.Rect("次数栏", go.RectTransform!, 300, 40), "", 28, UiStyle.Ink);
        ui.m_FreeBtn = UiStyle.Button("开启", go.Transform, "免费领取", true);
        ui.InitFreeTimesText();
        return (ui, ui.m_GoldTimesText, ui.m_FreeBtn);
    }

    [Fact]
    public void A_first_start_stores_the_coming_midnight_and_ten_boxes_and_a_day_resets_only_when_the_window_is_shown()
    {
        // Nothing is stored yet, so building the window is what writes the expiry and the ten
        // boxes. At 10:00 China time on 1 March the coming midnight is 00:00 on 2 March, or 16:00
        // UTC on the 1st.
        var (ui, times, free) = Window();
        Assert.Equal(Midnight.ToString(System.Globalization.CultureInfo.InvariantCulture), ServerPlayerPrefs.GetString(ShopUI.FreeBoxEndTimeRecord));
        Assert.Equal((10, "剩余免费次数：10/10", true), (ShopUI.OnGetFreeBoxTimes(), times.Value, free.Interactable));

        for (int i = 0; i < 3; i++) ui.OnUpdateReduce();
        Assert.Equal("剩余免费次数：7/10", times.Value);
        // Shown the same day nothing is reset.
        ui.Show(false);
        Assert.Equal(7, ShopUI.OnGetFreeBoxTimes());

        // Left open across midnight the count holds until the next showing.
        _s.F.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(Midnight + 60).UtcDateTime;
        // A frame passes one minute into the new day without a reset: the day is checked on
        // showing, not on every frame.
        _s.F.Host.Step();
        Assert.Equal(7, ShopUI.OnGetFreeBoxTimes());
        ui.Show(false);
        Assert.Equal((10, "剩余免费次数：10/10"), (ShopUI.OnGetFreeBoxTimes(), times.Value));
        // The new expiry is one day, 86400 seconds, after the old one, which is again the next
        // midnight seen from 00:01.
        Assert.Equal((Midnight + 86400).ToString(System.Globalization.CultureInfo.InvariantCulture), ServerPlayerPrefs.GetString(ShopUI.FreeBoxEndTimeRecord));
    }

    [Theory]
    // A stored expiry past 2038 reads as 64 bits and keeps the day's count.
    [InlineData("4102444800", 4, 4)]
    // An expiry that does not read starts the day afresh.
    [InlineData("明天", 4, 10)]
    [InlineData("", 4, 10)]
    public void A_stored_expiry_is_read_as_64_bits_and_one_that_does_not_read_starts_afresh(string stored, int count, int expected)
    {
        // Stored before the window is built, since building it already reads both values.
        // 4102444800 is above the 32-bit limit of 2147483647, so a read as int would fail and
        // wrongly reset the count from 4 to 10.
        ServerPlayerPrefs.SetString(ShopUI.FreeBoxEndTimeRecord, stored);
        ServerPlayerPrefs.SetInt(ShopUI.FreeBoxTimes, count);
        var (ui, _, _) = Window();
        ui.Show(false);
        Assert.Equal(expected, ShopUI.OnGetFreeBoxTimes());
        // Only the case that keeps its count also keeps its expiry; the others start a new day, so
        // the stored text says nothing about their end time.
        if (expected == count) Assert.Equal(4102444800L, ui.endTime);
    }

    [Fact]
    public void At_no_boxes_left_the_text_says_so_and_the_free_button_takes_no_tap()
    {
        // The expiry must lie ahead, otherwise the window would start a new day and replace the
        // single box with ten.
        ServerPlayerPrefs.SetString(ShopUI.FreeBoxEndTimeRecord, Midnight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShopUI.OnSetFreeBoxTimes(1);
        var (ui, times, free) = Window();
        ui.OnUpdateReduce();
        Assert.Equal(("免费次数已用完", false), (times.Value, free.Interactable));
        // Never below none.
        ui.OnUpdateReduce();
        Assert.Equal(0, ShopUI.OnGetFreeBoxTimes());
    }

    [Fact]
    public void Each_box_the_card_pool_opens_takes_one_free_box_off()
    {
        // Each pool holds one row of weight 1, so the draws are certain: equipment 2001 from the
        // first box, two fragments of hero 203 from the second.
        _s.Shop((14, "2001,1", 3, 1, 1), (3, "203,2", 4, 1, 1));
        var (ui, times, _) = Window();
        var gold = GameObject.CreateUI("装备宝箱卡", _root.Transform).AddComponent<ShopCard>();
        var hero = GameObject.CreateUI("英雄宝箱卡", _root.Transform).AddComponent<ShopCard>();
        ui.m_GoldCard = gold;
        var pool = new CardPool();
        pool.Attach(gold, hero);
        _s.F.Host.Step(2);
        pool.ShopCardOnClickEvent(Cards.装备宝箱);
        _s.F.Host.Step(3);
        // Clears any cooldown on the hero box, so that the second opening cannot be held back and
        // the count has to drop by two, from 10 to 8.
        ShopManager.Instance.ClearCd(Cards.英雄宝箱);
        pool.ShopCardOnClickEvent(Cards.英雄宝箱);
        _s.F.Host.Step(3);
        Assert.Equal(new[] { 2001 }, _s.Stores.Created);
        Assert.Equal(2, ServerPlayerPrefs.GetInt("HeroFragment203"));
        Assert.Equal((8, "剩余免费次数：8/10"), (ShopUI.OnGetFreeBoxTimes(), times.Value));
    }

    [Fact]
    public void A_kill_while_a_free_box_is_granted_leaves_neither_its_rewards_nor_its_count()
    {
        _s.Shop((3, "203,2", 4, 1, 1));
        var (ui, _, _) = Window();
        var gold = GameObject.CreateUI("装备宝箱卡", _root.Transform).AddComponent<ShopCard>();
        ui.m_GoldCard = gold;
        var pool = new CardPool();
        // No hero card is attached: the click event below is raised on the pool directly and needs
        // only the placement.
        pool.Attach(gold, null);
        _s.F.Host.Step(2);
        // Set up after the window has stored its ten boxes and just before the claim, so the kill
        // is tied to the claim's own write of the count.
        var kill = new Game.Tests.Support.SaveKill(Game.Tests.Data.Economy.EconomyFixture.UserId, ShopUI.FreeBoxTimes);
        pool.ShopCardOnClickEvent(Cards.英雄宝箱);
        _s.F.Host.Step(3);
        kill.Restart(() => Game.GameServices.Compose());
        // Reward and count have to be lost together. Two fragments with 10 boxes left would be a
        // free gain, and no fragments with 9 left would cost the player a box.
        Assert.Equal((0, 10), (ServerPlayerPrefs.GetInt("HeroFragment203"), ShopUI.OnGetFreeBoxTimes()));
    }

    [Theory]
    // Shown and nothing on top: closed to the camp.
    [InlineData(Key.Escape, true, false, true)]
    [InlineData(Key.Home, true, false, true)]
    // Hidden: the key is not the shop's.
    [InlineData(Key.Escape, false, false, false)]
    // A popup on top takes the key itself.
    [InlineData(Key.Escape, true, true, false)]
    public void The_back_key_closes_the_shown_window_to_the_camp(Key key, bool shown, bool popup, bool closed)
    {
        // The host is installed before the window is built, and its ShopShown flag alone decides
        // whether the window counts as shown.
        var host = new Host { ShopShown = shown };
        ShopUI.Host = () => host;
        Window();
        if (popup)
        {
            Resources.RegisterTemplate("遮挡弹窗", p => UI.Common.CommonPopups.FramedPopup(p, "遮挡弹窗", "遮挡", 600, 400, out _, out _).GameObject);
            PopupManager.Show("遮挡弹窗");
            // One frame puts the popup on top before the key arrives; the popup then takes the key
            // and the shop must not close behind it.
            _s.F.Host.Step();
        }
        _s.F.Host.PressKey(key);
        // The whole list is compared, so a second close from the same key press would fail as
        // well.
        Assert.Equal(closed ? new[] { MainTabs.Camp } : Array.Empty<MainTabs>(), host.Closed);
    }

    /// <summary>Three pages behind their tabs, as the window builds them.</summary>
    (ShopPageManager Pages, Toggle[] Tabs, Text[] Labels, GameObject[] Pages_) Pages()
    {
        // Each label hangs under its tab's selected graphic, and only page 0 is left active, as
        // the manager expects page 0 to be the one shown at the start. The slides last 0.2
        // seconds, which the 30 frames stepped after a change outlast.
        var go = GameObject.CreateUI("页面", _root.Transform);
        var group = go.AddComponent<ToggleGroup>();
        var tabs = new Toggle[3];
        var labels = new Text[3];
        var pages = new GameObject[3];
        var configs = new List<ShopPageConfig>();
        for (int i = 0; i < 3; i++)
        {
            var tab = GameObject.CreateUI("页签" + i, go.Transform);
            var on = UiStyle.Sliced(UiStyle.Fill("选中", tab.RectTransform!), UiStyle.TabOnSprite);
            labels[i] = UiStyle.Label("选中字", on.RectTransform, "页" + i, 28, UiStyle.Ink);
            tabs[i] = tab.AddComponent<Toggle>();
            tabs[i].Graphic = on;
            tabs[i].Group = group;
            pages[i] = GameObject.CreateUI("页" + i, go.Transform);
            var tween = pages[i].AddComponent<UIPageChangeTween>();
            tween.duration = 0.2f;
            if (i > 0) pages[i].SetActive(false);
            configs.Add(new ShopPageConfig { index = i, toggle_ShopPage = tabs[i], uIPageChangeTween = tween });
        }
        // The configs are added before the first frame, so the manager finds all three pages when
        // it starts.
        var manager = go.AddComponent<ShopPageManager>();
        manager.shopPageConfigs.AddRange(configs);
        _s.F.Host.Step(30);
        return (manager, tabs, labels, pages);
    }

    [Fact]
    public void The_window_starts_on_its_first_page_and_a_tab_slides_its_page_in_and_the_shown_one_out()
    {
        var (manager, tabs, labels, pages) = Pages();
        Assert.Equal(0, manager.shopCurrentIndex);
        Assert.Equal(new[] { true, false, false }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(new[] { true, false, false }, labels.Select(l => l.Enabled));

        // Setting IsOn acts like a tap: the toggle group turns the old tab off and the manager
        // slides the pages. After the slide the new page must rest at X 0 and the old one must be
        // inactive.
        tabs[2].IsOn = true;
        _s.F.Host.Step(30);
        Assert.Equal(2, manager.shopCurrentIndex);
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(0, pages[2].Transform.LocalPosition.X, 1);
        Assert.Equal(new[] { false, false, true }, labels.Select(l => l.Enabled));

        // From a higher page the lower one comes in from the left.
        tabs[1].IsOn = true;
        // A single frame catches the slide half way: going from page 2 to page 1, the incoming
        // page is still left of centre, so its X is negative.
        _s.F.Host.Step();
        Assert.True(pages[1].Transform.LocalPosition.X < 0, "page 1 did not come in from the left: " + pages[1].Transform.LocalPosition.X);
        _s.F.Host.Step(30);
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.ActiveSelf));

        // The tab of the page shown changes nothing.
        tabs[1].IsOn = true;
        // One frame would be enough to see a slide begin, so a page still at X 0 shows that none
        // was started.
        _s.F.Host.Step();
        Assert.Equal(0, pages[1].Transform.LocalPosition.X, 1);
        Assert.Equal(new[] { false, true, false }, labels.Select(l => l.Enabled));
    }

    /// <summary>
    /// The expected index is the number of offers held in a row from the first: pass and lifetime
    /// card but no first payment gives 2, and holding all four gives 4.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 0)]
    [InlineData(true, false, false, false, 1)]
    [InlineData(true, true, false, false, 2)]
    [InlineData(true, true, true, false, 3)]
    [InlineData(true, true, true, true, 4)]
    // The battle pass comes first whatever else the player holds.
    [InlineData(false, true, true, true, 0)]
    public void The_banner_shows_the_first_offer_the_player_lacks(bool warMakes, bool lifetime, bool firstPay, bool allGrowth, int expected) =>
        Assert.Equal(expected, ShopPageManager.ChooseTop(() => warMakes, () => lifetime, () => firstPay, () => allGrowth));

    [Fact]
    public void The_built_window_shows_the_battle_pass_banner_until_its_premium_is_bought_then_the_diamond_cards()
    {
        // Rows of no pool: every cell says it is closed; only the banner matters here.
        using var expected = LogExpect.Errors("商店格子停用", "无法上架", "章节表.csv", "号第 1 位");
        // Hooked up before the page is built, so the banner reads the purchase flag this test
        // changes later.
        ShopPageManager.HighLevelWarMakesBought = () => WarMakesManager.isBuyHighLevelWarMakes == 1;
        var area = GameObject.CreateUI("区", _root.Transform).RectTransform!;
        var panel = ShopCellsPage.Build(area);
        _s.F.Host.Step(60);
        var banners = panel.Transform.Find("横幅")!;
        // Names the banners that are active now. During a slide two could be, so it is called only
        // after enough frames for the slide to end.
        string[] Shown() => banners.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(new[] { "战令横幅" }, Shown());

        int? jumped = null;
        // Takes the place of the real jump and keeps the task number, which tells the two banners
        // apart: 11 for the battle pass, 16 for the diamond cards.
        ShopPageManager.ExecuteTask = t => jumped = t;
        banners.Find("战令横幅")!.GameObject.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(11, jumped);

        // Bought: within the banner's second the diamond cards slide in.
        WarMakesManager.isBuyHighLevelWarMakes = 1;
        _s.F.Host.Step(90);
        Assert.Equal(new[] { "月卡横幅" }, Shown());
        banners.Find("月卡横幅")!.GameObject.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(16, jumped);
    }

    [Theory]
    // Before the first purchase the special offer shows from its unlock level; after it, the daily packs.
    [InlineData(4, false, false, false)]
    [InlineData(5, false, true, false)]
    [InlineData(20, true, false, true)]
    public void The_offer_entries_follow_the_first_purchase(int level, bool paid, bool special, bool daily)
    {
        // Level and payment are stored first, because the entries read them at the moment they are
        // activated.
        ServerPlayerPrefs.SetInt("GameLevel", level);
        if (paid) FirstPayFreeRewardManager.SetPaySuccess();
        var go = GameObject.CreateUI("入口", _root.Transform);
        var a = GameObject.CreateUI("特价礼包", go.Transform);
        var b = GameObject.CreateUI("每日限定礼包", go.Transform);
        // Kept inactive while the component is added and its two fields are filled. Added to an
        // active object, it could make its choice before there was anything to switch.
        go.SetActive(false);
        var entries = go.AddComponent<ShopItemController>();
        entries.特价礼包 = a;
        entries.每日限定礼包 = b;
        // Activation alone makes the choice: the check follows at once, with no frame stepped
        // between.
        go.SetActive(true);
        Assert.Equal((special, daily), (a.ActiveSelf, b.ActiveSelf));
    }
}
