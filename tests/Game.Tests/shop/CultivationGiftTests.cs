/*
 * Follows the hero gift offers from push to purchase. Manager, an alias for
 * CultivationOfGiftBagManager, decides whether a push opens the popup or only lists the hero;
 * opening the popup gives each cell its hour, and a payment grants the reward and puts the next
 * offer off. The first class covers this on OfferPayRig with a clock the tests move, the second
 * uses a gift table with unreadable rows, and the third goes through the hero screen and the hub.
 * List, counters and popups are reached through static members, and after the clock moves the host
 * has to step before cells and popups react.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Shop;
using Game.Shop.Views;
using Game.Tests.Data.Economy;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Manager = Game.Shop.CultivationOfGiftBagManager;

namespace Game.Tests.Shop;

/// <summary>
/// The hero cultivation gifts on the game's own tables: the push rule, the cells' one-hour windows, the purchase
/// through the WeChat road, the popup's list and the gift centre's pages.
/// </summary>
public sealed class CultivationGiftTests : IDisposable
{
    /// <summary>10:00 in China on 2026-03-01.</summary>
    static readonly DateTime Morning = new(2026, 3, 1, 2, 0, 0, DateTimeKind.Utc);

    readonly OfferPayRig _r = new(Morning);
    readonly List<PayRecord> _clicks = new();

    /// <summary>
    /// Field initialisers run before this body, so the rig is already built when its click reports
    /// are redirected into _clicks.
    /// </summary>
    public CultivationGiftTests() => PayServices.Reports = new PayClicks(_clicks);

    public void Dispose() => _r.Dispose();

    EconomyFixture F => _r.F;

    /// <summary>
    /// Returns a list rather than one popup, so that a popup opened twice shows up in the count.
    /// </summary>
    static List<Popup> Open(string name) => PopupManager.OpenPopups.Where(p => p.PopupName == name && p.IsOpen).ToList();

    /// <summary>
    /// The most recently listed open popup, or null when none is open.
    /// </summary>
    static CultivationOfGiftBag? Shown => Open(Manager.Popup).LastOrDefault()?.GetComponent<CultivationOfGiftBag>();

    void CloseAll()
    {
        PopupManager.CloseAll();
        // Gives closing popups time to go, so that a later count sees only new ones.
        F.Host.Step(30);
    }

    /// <summary>A hero's offer listed as a push during a block leaves it: pushed (the default) and due.</summary>
    static void List(params int[] heroes)
    {
        // Writes the list directly: no popup opens and the push count stays as it is.
        foreach (int h in heroes) Manager.SetHasHero(h, true);
    }

    /// <summary>The start of the China day <paramref name="days"/> after the fixture's first.</summary>
    static long DayStart(int days) => TimeManager.DayStart((long)(Morning - DateTime.UnixEpoch).TotalSeconds) + days * 86400L;

    /// <summary>That day at <paramref name="hour"/> China time.</summary>
    void ToDay(int days, double hour) => F.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(DayStart(days) + hour * 3600);

    /// <summary>Pushes a hero's gift as its development does and gives how many popups it opened.</summary>
    int PushAndCount(int hero)
    {
        // Earlier popups are closed first, so the result is this push's own: 1 if it popped up, 0
        // if not.
        CloseAll();
        Manager.Push(hero, whenDue: true);
        // The popup comes after a delay, so a shorter run would report 0 for a push that does open
        // one.
        F.Host.Run(Manager.PopupDelay + 0.2);
        return Open(Manager.Popup).Count;
    }

    [Fact]
    public void Three_pushes_pop_up_then_one_blocks_pop_ups_until_the_next_day_and_only_lists_the_hero()
    {
        // A fresh save: every gift is due and reads pushed; only the listed record keeps heroes out of the list.
        Assert.True(Manager.IsDisplayTime(201) && Manager.是否被推送(201));
        Assert.Empty(Manager.GetHeroIds);
        ToDay(0, 10);
        Assert.Equal(1, PushAndCount(201));
        Assert.Equal(new[] { 201 }, Manager.GetHeroIds);
        Assert.Equal(1, PushAndCount(202));
        // The count is not reset at midnight: two pushes on one day and one on the next make three.
        ToDay(1, 9);
        Assert.Equal(1, PushAndCount(203));
        Assert.Equal(3, Manager.CurHeroBuyTimePerDay);
        // Three pushes use up the allowance; the next push is the one that starts the block.
        Assert.True(Manager.当日是否弹够次数());

        // Hero 204 starts the block, which resets the count to 0 and lasts to the start of day 2.
        // Hero 205 falls inside it and must leave the count and the end time alone.
        foreach (int hero in new[] { 204, 205 })
        {
            Assert.Equal(0, PushAndCount(hero));
            Assert.True(Manager.HasHero(hero));
            Assert.Equal(0, Manager.CurHeroBuyTimePerDay);
            Assert.Equal(DayStart(2), Manager.得到一天时间());
            Assert.False(Manager.是否二十四小时());
        }
        // Blocked pushes still reach the list.
        Assert.Equal(new[] { 201, 202, 203, 204, 205 }, Manager.GetHeroIds);

        // 0.01 hours is 36 seconds past midnight, just after the block has ended.
        ToDay(2, 0.01);
        Assert.Equal(1, PushAndCount(209));
        // The popup lists every listed hero, one cell each.
        Assert.Equal(new[] { 201, 202, 203, 204, 205, 209 }, Shown!.giftBagItems.Select(c => c.heroId));
        // A hero with no gift row pushes nothing and counts nothing.
        Assert.Equal(0, PushAndCount(101));
        // Still 1 from hero 209.
        Assert.Equal(1, Manager.CurHeroBuyTimePerDay);
    }

    [Fact]
    public void A_push_from_the_level_up_that_opened_the_daily_pay_gift_waits_for_that_popup_to_close()
    {
        CloseAll();
        // Shown before the push, as when one level-up triggers both.
        var daily = PopupManager.Show(DailyPayHeroGiftManager.Popup);
        Assert.NotNull(daily);
        Manager.Push(201, whenDue: true);
        // Runs past the normal delay, so an empty result means the push is waiting for the other
        // popup, not just for its delay.
        F.Host.Run(Manager.PopupDelay + 0.5);
        Assert.Empty(Open(Manager.Popup));
        daily!.HideNow();
        F.Host.Run(0.5);
        Assert.Equal(new[] { 201 }, Shown!.giftBagItems.Select(c => c.heroId));
    }

    [Fact]
    public void The_push_count_adds_what_it_is_set_to_and_holds_more_than_32_bits()
    {
        // The setter adds to the stored value: setting 1 and then 2 reads 3. Code that wants a
        // given total has to set the difference.
        Manager.CurHeroBuyTimePerDay = 1;
        Manager.CurHeroBuyTimePerDay = 2;
        Assert.Equal(3, Manager.CurHeroBuyTimePerDay);
        Manager.CurHeroBuyTimePerDay = int.MaxValue;
        // The L makes the sum 64-bit; as an int, 2147483647 + 3 would not fit.
        Assert.Equal(int.MaxValue + 3L, Manager.CurHeroBuyTimePerDay);
        // Because the setter adds, setting the negated value is the way to bring the count to
        // zero.
        Manager.CurHeroBuyTimePerDay = -Manager.CurHeroBuyTimePerDay;
        Assert.Equal(0, Manager.CurHeroBuyTimePerDay);
    }

    [Fact]
    public void A_push_before_the_display_time_marks_nothing_and_a_direct_one_skips_the_time()
    {
        // Puts the display time one minute ahead. The key is the prefix followed by the hero's id.
        ServerPlayerPrefs.SetLong(Manager.GiftBagDisplayTime + 201, TimeManager.GetTimeStamp() + 60);
        // A fresh save reads as pushed, so the mark is cleared first; otherwise a wrongly set mark
        // could not be seen.
        Manager.设置是否被推送(201, false);
        Assert.Equal(0, PushAndCount(201));
        Assert.False(Manager.是否被推送(201));
        Assert.Equal(0, Manager.CurHeroBuyTimePerDay);
        // The hub's own raise goes straight to the rule.
        Manager.Push(201, whenDue: false);
        F.Host.Run(Manager.PopupDelay + 0.2);
        Assert.Equal(1, Manager.CurHeroBuyTimePerDay);
        Assert.Single(Open(Manager.Popup));
    }

    [Fact]
    public void A_gift_opened_with_ten_minutes_left_ends_by_itself_and_tells_the_popup_once()
    {
        List(201);
        // An end time that is already running must be kept: the cell shows ten minutes, not a new
        // hour.
        Manager.SetEndTime(201, TimeManager.GetTimeStamp() + 600);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        F.Host.Step(3);
        var view = Shown!;
        var cell = Assert.Single(view.giftBagItems);
        int told = 0;
        // Counts the notices, to show that the popup is told once and not on every step after the
        // end.
        cell.timeOutAndPaySuccessedAct += _ => told++;
        Assert.Equal(TimeManager.parseTimeSeconds(600, 1), cell.cDTime!.Value);
        Assert.Equal("白起礼包", cell.giftName!.Value);
        Assert.Equal("￥30", cell.buyLabel!.Value);
        // At exactly the end time the cell is still there; it ends one second later.
        F.Advance(600);
        F.Host.Step(2);
        Assert.Equal(0, told);
        F.Advance(1);
        F.Host.Step(30);
        Assert.Equal(1, told);
        // The cell object itself is destroyed, not merely hidden.
        Assert.False(Component.Alive(cell));
        // It was the last cell: the popup closed.
        Assert.Empty(Open(Manager.Popup));
    }

    [Theory]
    [InlineData(2026)]
    [InlineData(2040)]   // past 2038: an end time no longer fits 32 bits
    public void Reopening_or_restarting_within_the_hour_keeps_its_end_and_a_new_hour_starts_after_it(int year)
    {
        // Moved before the gift is listed, so every time stamp in the test falls in the chosen
        // year.
        F.Clock.UtcNow = new DateTime(year, 3, 1, 2, 0, 0, DateTimeKind.Utc);
        var f = F;
        List(201);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        f.Host.Step(3);
        long end = Manager.GetEndTime(201);
        // The hour starts when the cell is first shown, not when the hero is listed.
        Assert.Equal(TimeManager.GetTimeStamp() + GiftBagItem.cdTime, end);
        CloseAll();
        // Half an hour later the popup is a new object, but the end time comes from the save and
        // does not move.
        f.Advance(1800);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        f.Host.Step(3);
        Assert.Equal(end, Manager.GetEndTime(201));
        CloseAll();

        // Starts a new run from the synced save; the rig's services have to be wired again before
        // the popup is used.
        f.Restart(f.Sync());
        _r.Wire();
        Assert.Equal(end, Manager.GetEndTime(201));
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        f.Host.Step(3);
        Assert.Equal(end, Manager.GetEndTime(201));
        Assert.Equal(TimeManager.parseTimeSeconds(end - TimeManager.GetTimeStamp(), 1), Shown!.giftBagItems.Single().cDTime!.Value);
        CloseAll();

        // 1800 + 1801 = 3601 seconds since the first opening, one past the hour, so the next
        // opening starts a new one.
        f.Advance(1801);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        f.Host.Step(3);
        Assert.Equal(TimeManager.GetTimeStamp() + GiftBagItem.cdTime, Manager.GetEndTime(201));
    }

    [Fact]
    public void A_purchase_grants_once_raises_the_hub_event_and_hides_the_gift_until_the_day_after_tomorrow()
    {
        ToDay(0, 10);
        List(201, 202);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        F.Host.Step(3);
        var cell = Shown!.giftBagItems.First(c => c.heroId == 201);
        int told = 0, raised = 0;
        cell.timeOutAndPaySuccessedAct += _ => told++;
        // Kept in a variable because unregistering needs the same delegate that was registered.
        Action onIcon = () => raised++;
        GameEvent.Base.EventHandler.RegisterEvent(EventName.DisplayCultivationOfGiftBagMainIcon, onIcon);
        // Balances before the purchase; the reward is checked as a difference of 20 fragments and
        // 1000 stones.
        int fragments = HeroManager.GetFragment(201), stones = OfferPayRig.Balance(BonusType.ExperienceStone);
        // Held on its own so it can be tried again after the cell is gone.
        var strategy = cell.payStrategy!;
        // The hub's countdown has read the list.
        Assert.Equal(new[] { 201, 202 }, Manager.GetHeroIds);

        Assert.True(_r.Pay(strategy));
        F.Host.Step(30);
        // The event registry is static, so the handler is removed before the test goes on.
        GameEvent.Base.EventHandler.UnregisterEvent(EventName.DisplayCultivationOfGiftBagMainIcon, onIcon);
        Assert.Equal((fragments + 20, stones + 1000), (HeroManager.GetFragment(201), OfferPayRig.Balance(BonusType.ExperienceStone)));
        // One notice to the popup and one hub event for the single payment.
        Assert.Equal((1, 1), (told, raised));
        Assert.False(Component.Alive(cell));
        // The other hero's cell stays, and so does the popup.
        Assert.Equal(new[] { 202 }, Shown!.giftBagItems.Select(c => c.heroId));
        var order = _r.Http.Uploads.Single(u => u.Url.Contains("/unified/order"));
        // The offer name is the prefix plus the hero's id. The fee is in hundredths of a yuan: 30
        // yuan is sent as 3000.
        Assert.Equal(("武将培养礼包201", "3000"), (order.Form["offer"], order.Form["total_fee"]));
        Assert.Equal(new PayRecord("白起武将培养礼包", "限时礼包", 30, true, "微信渠道"), _clicks.Single());
        Assert.False(Manager.IsFirstBuy(201));
        Assert.False(Manager.是否被推送(201));
        // Bought at 10:00 on day 0 and due at the start of day 2: the wait runs to a day boundary,
        // not for 48 hours.
        Assert.Equal(DayStart(2), Manager.GetDisplayTime(201));
        Assert.Equal(new[] { 202 }, Manager.GetHeroIds);
        // A stale button sells nothing more.
        Assert.False(_r.Pay(strategy));
        // The refused second payment must not have created an order.
        Assert.Equal(1, _r.Orders);
        CloseAll();

        // 23:54 on day 1, still before the display time, so the push does nothing.
        ToDay(1, 23.9);
        Assert.Equal(0, PushAndCount(201));
        ToDay(2, 0.01);
        // Due again, but listed only once pushed again.
        Assert.True(Manager.IsDisplayTime(201));
        Assert.DoesNotContain(201, Manager.GetHeroIds);
        Assert.Equal(1, PushAndCount(201));
        Assert.Contains(201, Shown!.giftBagItems.Select(c => c.heroId));
        // The second offer does not bring the first-purchase state back.
        Assert.False(Manager.IsFirstBuy(201));
    }

    [Fact]
    public void Four_cells_at_the_top_show_the_fade_and_the_more_below_mark_and_scrolling_down_hides_them()
    {
        // Three cells are the case without a mark; the fourth, listed below, brings it up.
        List(201, 202, 203);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        F.Host.Step(3);
        var view = Shown!;
        Assert.False(view.Game!.ActiveSelf);
        view.popup!.HideNow();
        // Listed while the popup is closed, since the next opening builds its cells from the list.
        List(204);
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        F.Host.Step(3);
        view = Shown!;
        Assert.Equal(4, view.giftBagItems.Count);
        Assert.True(view.Game!.ActiveSelf && view.Shader!.GameObject.ActiveSelf);
        Assert.Equal(CultivationOfGiftBag.FadeMaxY, view.MaxY);
        // Moving the container up by 40 is what scrolling down does; the marks follow on the next
        // step.
        view.giftBagContainer!.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        F.Host.Step();
        Assert.False(view.Game.ActiveSelf || view.Shader.GameObject.ActiveSelf);
        Assert.Equal(0, view.MaxY);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wipe_key_works_only_in_developer_builds(bool developer)
    {
        // A static switch, set before the popup is opened and the key pressed.
        CultivationOfGiftBag.DeveloperKeys = developer;
        List(201);
        Manager.CurHeroBuyTimePerDay = 2;
        CultivationOfGiftBag.ShowCultivationOfGiftBagPop();
        F.Host.Step(3);
        // Makes sure an end time exists, so that a 0 further down comes from the wipe and not from
        // a cell that never started.
        Assert.NotEqual(0, Manager.GetEndTime(201));
        F.Host.PressKey(Key.N);
        F.Host.Step(2);
        // For developers the key clears the list, the count and the end time together; otherwise
        // all three stay.
        Assert.Equal(!developer, Manager.HasHero(201));
        Assert.Equal(developer ? 0 : 2, Manager.CurHeroBuyTimePerDay);
        Assert.Equal(developer, Manager.GetEndTime(201) == 0);
    }

    /// <summary>
    /// Single also fails when the centre has been opened twice.
    /// </summary>
    static GiftCenterView Centre => Open(GiftCenterView.Popup).Single().GetComponent<GiftCenterView>()!;

    /// <summary>
    /// The page's horizontal position, which is what the slide moves.
    /// </summary>
    static float X(GiftPageConfig page) => page.uIPageChangeTween!.Transform.LocalPosition.X;

    // from, to, where the page comes in from (0: nothing moves)
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(2, 1, -1)]
    [InlineData(1, 1, 0)]
    public void A_later_page_slides_in_from_the_right_an_earlier_from_the_left_and_the_shown_one_stays(int from, int to, int side)
    {
        // Three listed heroes give three pages, with indices 0 to 2.
        List(201, 202, 203);
        GiftCenterView.GiftCenterClick();
        F.Host.Run(1);
        var centre = Centre;
        Assert.Equal(0, centre.shopCurrentIndex);
        Assert.Equal(3, centre.shopPageConfigs.Count);
        // Switching the toggle on selects the page, as a tap would. The run after it lets this
        // first slide finish, so it cannot blur the one under test.
        centre.GetShopPageConfigByIndex(from)!.toggle_ShopPage!.IsOn = true;
        F.Host.Run(1);
        var page = centre.GetShopPageConfigByIndex(to)!;
        var was = centre.GetShopPageConfigByIndex(from)!;
        // Needed for the row where both pages are the same and nothing may move.
        float before = X(page);
        page.toggle_ShopPage!.IsOn = true;
        var tween = page.uIPageChangeTween!;
        // Read before the host runs again, so the page is still at the edge where its slide
        // begins.
        Assert.Equal(side switch { 1 => tween.rightvalue, -1 => tween.leftvalue, _ => before }, X(page));
        Assert.Equal(to, centre.shopCurrentIndex);
        F.Host.Run(1);
        Assert.True(tween.GameObject.ActiveSelf);
        // The page left behind is switched off after the slide, unless it is also the page
        // selected.
        Assert.Equal(from == to, was.uIPageChangeTween!.GameObject.ActiveSelf);
        // Only the selected tab shows its highlight.
        Assert.All(centre.shopPageConfigs, c => Assert.Equal(c == page, c.isOnObjs.Single().ActiveSelf && !c.isOffObjs.Single().ActiveSelf));
    }

    [Fact]
    public void A_page_whose_offer_ends_leaves_the_centre_and_the_last_closes_it()
    {
        List(201, 202);
        // The ends lie 100 seconds apart, so the pages drop out one at a time.
        Manager.SetEndTime(201, TimeManager.GetTimeStamp() + 100);
        Manager.SetEndTime(202, TimeManager.GetTimeStamp() + 200);
        Assert.True(GiftCenterView.AnyPage());
        GiftCenterView.GiftCenterClick();
        F.Host.Run(1);
        var centre = Centre;
        // One second past the first end; the other offer has 99 seconds left.
        F.Advance(101);
        F.Host.Run(0.2);
        var left = Assert.Single(centre.shopPageConfigs);
        // Compared with the page's own index, so the selection must have moved to the page that is
        // left.
        Assert.Equal(left.index, centre.shopCurrentIndex);
        Assert.True(left.uIPageChangeTween!.GameObject.ActiveSelf);
        // 201 seconds in total, past the second end as well: a centre without pages closes itself.
        F.Advance(100);
        F.Host.Run(1);
        Assert.Empty(Open(GiftCenterView.Popup));
    }

    [Fact]
    public void Every_gift_is_priced_by_the_server_as_its_row_reads()
    {
        // The server's default price table; it must match the game's rows, as the two are kept
        // separately.
        var server = new GameServer.ServerOptions().Offers;
        // A hero can have several rows, so repeated ids are dropped before counting.
        var heroes = Manager.SoundRows().Select(r => r.type).Distinct().ToList();
        Assert.Equal(12, heroes.Count);
        // An offer the server lacks gives the default value instead of an exception, so the
        // failure names the hero.
        Assert.All(heroes, h => Assert.Equal((h, Manager.Row(h)!.cost), (h, server.GetValueOrDefault(Manager.Offer + h))));
    }
}

/// <summary>Gift rows whose rewards or level and grade window do not read: logged, left out, never sold or granted.</summary>
public sealed class CultivationGiftRowTests
{
    [Fact]
    public void A_row_whose_reward_or_window_does_not_parse_is_logged_and_skipped_and_grants_nothing()
    {
        // Collects the expected error lines, which are examined at the end.
        using var expected = LogExpect.Errors("无法上架");
        var f = new EconomyFixture(new DateTime(2026, 3, 1, 2, 0, 0, DateTimeKind.Utc));
        try
        {
            // Hero 201's reward count is written "二十" and hero 202's level window ends in "三十",
            // neither of them digits. Hero 203's row reads in full and shows that one bad row does
            // not stop the others.
            f.Table("限时成长礼包.csv", "pack_type,type,pack_name,reward,cost,pack_time,pack_picture,hero_level,hero_star",
                "1,201,白起成长礼包,\"3,201,二十\",30,7200,gift_201,\"1,30\",\"1,3\"",
                "1,202,韩信成长礼包,\"3,202,20\",30,7200,gift_202,\"1,三十\",\"1,3\"",
                "1,203,卫青成长礼包,\"3,203,20\",30,7200,gift_203,\"1,30\",\"1,3\"");
            PaidOfferFixture.ShippedBeside(f);
            // Composed after the table is in place, because the offers checked below come from its
            // rows.
            GameServices.Compose();
            foreach (int hero in new[] { 201, 202, 203 })
            {
                // Both ways in are tried, the push and the direct listing, and neither may let an
                // unreadable row through.
                Manager.Push(hero, whenDue: true);
                Manager.SetHasHero(hero, true);
            }
            f.Host.Run(Manager.PopupDelay + 0.3);
            // Only hero 203's push counted; the skipped rows use up none of the daily allowance.
            Assert.Equal(1, Manager.CurHeroBuyTimePerDay);
            Assert.Equal(new[] { 203 }, Manager.GetHeroIds);
            var popup = Assert.Single(PopupManager.OpenPopups, p => p.PopupName == Manager.Popup);
            Assert.Equal(new[] { 203 }, popup.GetComponent<CultivationOfGiftBag>()!.giftBagItems.Select(c => c.heroId));
            // An offer that is not registered cannot be bought by its name either.
            Assert.False(PaidOffers.IsRegistered(Manager.Offer + 201));
            Assert.False(PaidOffers.IsRegistered(Manager.Offer + 202));
            Assert.True(PaidOffers.IsRegistered(Manager.Offer + 203));
            // The log line names both the row and the column that failed, so the table can be
            // corrected from it.
            Assert.Contains(expected.Logged, e => e.Contains("type=201") && e.Contains("reward"));
            Assert.Contains(expected.Logged, e => e.Contains("type=202") && e.Contains("hero_level"));
            // The hero screens never push a gift from a row that does not read.
            Assert.False(Assets.Scripts.Expedition.ExpeditionConfig.GetCultivationOfGiftBagData(202)!.GetInRange(UI.Hero.HeroLevel.One));
        }
        finally { f.Dispose(); }
    }
}

/// <summary>The hero screens push a hero's gift at a development moment; the hub's icon counts down to the offers.</summary>
public sealed class CultivationGiftPushTests
{
    static List<Popup> Open(string name) => PopupManager.OpenPopups.Where(p => p.PopupName == name && p.IsOpen).ToList();

    [Fact]
    public void A_level_up_that_makes_a_breakthrough_due_pushes_the_heros_gift_and_other_level_ups_do_not()
    {
        using var r = new OfferPayRig();
        var f = r.F;
        Screen.Width = 540; Screen.Height = 960;
        HeroManager.DealHeroData();
        // The hero must be owned, and the large stock of stones keeps the level-ups from stopping
        // for lack of them.
        HeroManager.SaveHeroAlreadyHad(201);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.ExperienceStone, 1_000_000, Statistics.MoneyMethods.GM);
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var panel = UI.Hero.HeroPanel.Build(canvas.Transform).GameObject.GetComponent<UI.Hero.HeroPanel>()!;
        f.Host.Run(0.2);
        panel.ShowDetail(201);
        f.Host.Run(0.2);
        var detail = panel.HeroDetailPanel!;
        // Takes the hero from level 1 to 4. Each round waits out the popup delay, so a late popup
        // would be caught too.
        for (int level = 2; level <= 4; level++)
        {
            detail.LevelUp();
            f.Host.Run(Manager.PopupDelay + 0.2);
            Assert.Empty(Open(Manager.Popup));
        }
        // Reaches level 5, where a breakthrough becomes due and the gift is pushed.
        detail.LevelUp();
        Assert.True(HeroManager.IsBreakThroughPending(201));
        // The push has been made, but its popup is still inside the delay.
        Assert.Empty(Open(Manager.Popup));
        f.Host.Run(Manager.PopupDelay + 0.2);
        var popup = Assert.Single(Open(Manager.Popup));
        Assert.Equal(201, popup.GetComponent<CultivationOfGiftBag>()!.giftBagItems.Single().heroId);
        Assert.True(Manager.HasHero(201));
        Assert.Equal(1, Manager.CurHeroBuyTimePerDay);
    }

    static Game.Screens.MainButtonsActive Buttons => GameObject.FindObjectOfType<Game.Screens.MainButtonsActive>(true)!;

    [Fact]
    public void The_hubs_icon_counts_down_to_the_offers_opens_the_popup_and_the_last_offer_gone_hides_only_the_icon()
    {
        using var hub = new Game.Tests.Screens.HubFixture(level: 14);
        GameServices.Compose();
        // A gift listed during a push block has not started its hour; one opened has 20 minutes left.
        Manager.SetHasHero(202, true);
        // Hero 202 has no end time yet, while 201 gets one 20 minutes ahead on the next line.
        Manager.SetHasHero(201, true);
        Manager.SetEndTime(201, TimeManager.GetTimeStamp() + 1200);
        hub.Open();
        var b = Buttons;
        var icon = b.武将培养按钮!;
        Assert.True(icon.ActiveSelf);
        Assert.True(b.礼包中心按钮!.ActiveSelf);
        var countdown = icon.GetComponent<Game.Screens.MianIconTimeDisplay>()!;
        // Gives the shortest time left and, through id, its hero: 20 minutes for 201 beats the
        // full hour of 202. The range allows for seconds that pass while the hub opens.
        Assert.InRange(countdown.GetMinTime(out int id), 1190, 1200);
        Assert.Equal(201, id);
        // Ends the offer by moving its end time back rather than by advancing the clock.
        Manager.SetEndTime(201, TimeManager.GetTimeStamp() - 1);
        hub.Host.Step();
        Assert.Equal(new[] { 202 }, Manager.GetHeroIds);
        // An offer whose hour has not started counts with the full hour.
        Assert.Equal(GiftBagItem.cdTime, countdown.GetMinTime(out id));
        Assert.Equal(202, id);
        Assert.True(icon.ActiveSelf);

        icon.GetComponent<Button>()!.OnClick.Invoke();
        hub.Host.Run(0.5);
        var popup = Assert.Single(Open(Manager.Popup));
        // Opening the popup starts hero 202's hour, so the offer can expire further down.
        Assert.Equal(202, popup.GetComponent<CultivationOfGiftBag>()!.giftBagItems.Single().heroId);
        PopupManager.CloseAll();
        b.礼包中心按钮.GetComponent<Button>()!.OnClick.Invoke();
        hub.Host.Run(0.5);
        Assert.Single(Open(GiftCenterView.Popup));
        PopupManager.CloseAll();
        hub.Host.Run(0.5);

        Manager.SetEndTime(202, TimeManager.GetTimeStamp() - 1);
        // Long enough for the icon to notice that no offer is left.
        hub.Host.Run(1.2);
        Assert.False(icon.ActiveSelf);
        Assert.False(b.礼包中心按钮.ActiveSelf);
        // The icon's parent must stay active; only the icon itself is switched off.
        Assert.True(icon.Transform.Parent!.GameObject.ActiveSelf);
    }
}
