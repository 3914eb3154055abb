/*
 * Drives the hero screens over a prepared save and checks both what they show and what they write
 * back. A test opens a HeroFixture, puts heroes, fragments and currencies into the managers,
 * builds the panel, then acts on cards or buttons and runs the fixture's host so that animations
 * and refreshes happen. Managers, popups and hooks are static, so the save is filled before the
 * panel is built and state is read back through the same managers. The star row, power display and
 * exchange popup are tested without the hero panel.
 */
using Engine;
using Engine.UI;
using Entity;
using Equipment;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UI.Hero;

namespace Game.Tests.Heroes;

/// <summary>The hero screens over a save: damaged records, the star widget and the power display.</summary>
public class HeroViewTests
{
    /// <summary>
    /// Needs a live HeroFixture, whose host it runs for 0.2 seconds so that the panel is set up
    /// before a test touches it. Callers fill the save first, since the cards are made from what it
    /// holds.
    /// </summary>
    static HeroPanel Panel(HeroFixture f)
    {
        Screen.Width = 540; Screen.Height = 960;
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var page = HeroPanel.Build(canvas.Transform);
        f.F.Host.Run(0.2);
        return page.GameObject.GetComponent<HeroPanel>()!;
    }

    /// <summary>The detail of an owned hero, with that many experience stones in hand.</summary>
    static HeroDetailPanel OwnedDetail(HeroFixture f, int heroId, int stones)
    {
        // The starting hero data is dealt before the hero is added, and the stones are paid in
        // before the panel is built, so the detail opens with its final balance.
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(heroId);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.ExperienceStone, stones, MoneyMethods.GM);
        var panel = Panel(f);
        panel.ShowDetail(heroId);
        return panel.HeroDetailPanel!;
    }

    [Fact]
    public void Damaged_records_are_logged_and_the_rest_is_shown_without_a_grant_or_a_loss()
    {
        // Declared before the fixture and so disposed after it, which keeps errors logged during
        // the fixture's own disposal within the expected ones. Each text stands for one kind of
        // damage planted below.
        using var expected = Engine.LogExpect.Errors("等级记录", "已不存在", "77777", "装备");
        using var f = new HeroFixture();
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(201);
        HeroManager.SaveHeroAlreadyHad(202);
        // Neither part of this text is a number, so reading the level of 202 has to fall back
        // while the stored text stays as it is.
        ServerPlayerPrefs.SetString("HeroLevel202", "五,级");
        // An owned item whose config id the tables lack, and a slot naming an item that is gone.
        ServerPlayerPrefs.SetString(EquipmentManager.SaveKey, "[{\"id\":1,\"ConfigId\":1001,\"grade\":1,\"level\":1,\"attrs\":[]},{\"id\":2,\"ConfigId\":77777,\"grade\":1,\"level\":1,\"attrs\":[]}]");
        ServerPlayerPrefs.SetString(EquipmentManager.HeroKey + "_201", "[{\"type\":1,\"id\":9999}]");
        // Counted after the damage is planted, so the comparison at the end shows that merely
        // opening the screens neither grants nor removes anything.
        int fragments = HeroManager.GetFragment(201), items = EquipmentManager.Instance.GetAllEquipment().Count;
        var panel = Panel(f);
        Assert.Equal(HeroConfig.GetAllEnableHeros().Count, panel.CardItems.Count);
        panel.ShowDetail(201);
        f.F.Host.Run(0.2);
        var slots = panel.HeroDetailPanel!.heroDetailEquipmentPanel!.equipmentDetailViews;
        // The slot names item 9999, which the item list lacks, so it must look empty instead of
        // stopping the whole detail from opening.
        Assert.Null(slots[0].equipment);
        Assert.False(slots[0].equipmentShowItem!.GameObject.ActiveSelf);
        panel.HeroDetailPanel.OnBackHeroList();
        panel.ShowDetail(202);
        f.F.Host.Run(0.2);
        // The unreadable level is shown as level 1. That fallback must not be saved: the stored
        // text is compared further down and has to be unchanged.
        Assert.Equal("Lv1", panel.HeroDetailPanel.等级文字!.Value);
        Assert.Equal(fragments, HeroManager.GetFragment(201));
        Assert.Equal(items, EquipmentManager.Instance.GetAllEquipment().Count);
        Assert.Equal("五,级", ServerPlayerPrefs.GetString("HeroLevel202", ""));
        Assert.Contains(expected.Logged, e => e.Contains("202"));
    }

    [Fact]
    public void A_hero_whose_fragments_suffice_shows_its_unlock_hint_and_a_tap_unlocks_it_for_exactly_its_price()
    {
        using var f = new HeroFixture();
        // For a hero not yet owned the next grade's price is the unlock price. 202 gets three
        // fragments more than that and 203 one fewer, which puts them on either side of the limit.
        int price = HeroActions.NextGradePrice(202)!.Value;
        HeroManager.SaveFragment(202, price + 3);
        HeroManager.SaveFragment(203, price - 1);
        var panel = Panel(f);
        var ready = panel.CardItems.Single(c => c.heroId == 202);
        var short_ = panel.CardItems.Single(c => c.heroId == 203);
        Assert.True(ready.解锁提示!.ActiveSelf);
        Assert.False(short_.解锁提示!.ActiveSelf);
        Assert.True(short_.锁住提示!.ActiveSelf);
        Assert.Equal("0", ready.武将等级!.Value);
        // Heroes that can be unlocked come first in the list of heroes not owned.
        Assert.Equal(202, panel.CardItems.First(c => !HeroManager.HasHero(c.heroId)).heroId);
        // A plain tap on a card that is ready unlocks the hero at once and takes just the price:
        // price + 3 - price leaves 3.
        panel.CardItemOnclickEvent(ready, HeroCardItem.ClickAction.General);
        Assert.True(HeroManager.HasHero(202));
        Assert.Equal(3, HeroManager.GetFragment(202));
        f.F.Host.Run(0.2);
        // The card is looked up again by id after the run, so the check holds whether the list
        // keeps its cards or builds new ones.
        Assert.Contains(panel.CardItems, c => c.heroId == 202 && c.武将等级!.Value == "Lv1");
    }

    [Fact]
    public void A_heroes_unlock_asks_the_rating_triggers_in_order_once_its_result_is_closed_and_only_for_that_unlock()
    {
        using var f = new HeroFixture();
        var asked = new List<string>();
        // The hook is replaced by the list's own Add, so each trigger is recorded in the order in
        // which it was asked.
        HeroActions.AskReview = asked.Add;
        foreach (int hero in new[] { 202, 203 }) HeroManager.SaveFragment(hero, HeroActions.NextGradePrice(hero)!.Value);
        var panel = Panel(f);
        foreach (var (hero, times) in new[] { (202, 1), (203, 2) }) // each unlock asks once more
        {
            panel.Activate(hero);
            f.F.Host.Run(0.5);
            var result = PopupManager.OpenPopups.Single(p => p.IsOpen);
            // An unlock asks three triggers, so the count divided by 3 gives the unlocks already
            // asked for: 0 / 3 = 0 while the first result is open, 3 / 3 = 1 while the second is.
            Assert.Equal(times - 1, asked.Count / 3); // not while the new hero is shown
            result.Hide();
            f.F.Host.Run(1);
            // The whole list is compared, so after the second unlock it must hold the three names
            // twice, in order, with nothing extra between them.
            Assert.Equal(Enumerable.Repeat(new[] { "第一次橙色武将", "解锁四个武将", "解锁七个武将" }, times).SelectMany(x => x), asked);
        }
    }

    [Fact]
    public void The_guided_level_up_shows_its_cost_as_free_while_its_step_shows_and_spends_no_stones()
    {
        using var f = new HeroFixture();
        bool guided = false;
        // The lambda captures the local variable, so setting guided later changes the answer
        // without installing the hook again.
        HeroActions.GuidedLevelUpFree = () => guided;
        var d = OwnedDetail(f, 101, 1_000);
        string priced = "×" + HeroActions.LevelUpCost(101);
        Assert.Equal(priced, d.升级消耗!.Value);

        guided = true; // the step starts over the open detail
        // One frame must be enough for the open detail to notice the change; nothing here reopens
        // or refreshes it by hand.
        f.F.Host.Step(1);
        Assert.Equal("免费", d.升级消耗.Value);
        // Pressed while the step is on, so the balance has to stay at the full 1,000 stones.
        d.LevelUp();
        Assert.Equal(1_000, PlayerAssetsManager.Instance.GetFinancial(BonusType.ExperienceStone));

        guided = false;
        f.F.Host.Step(1);
        // The cost is asked for again instead of reusing the earlier text, because the price
        // depends on the hero's level and a level-up came in between.
        Assert.Equal("×" + HeroActions.LevelUpCost(101), d.升级消耗.Value);
    }

    [Fact]
    public void A_slot_tapped_while_equipment_is_locked_says_what_unlocks_it()
    {
        using var f = new HeroFixture();
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(201);
        var panel = Panel(f);
        panel.ShowDetail(201);
        f.F.Host.Run(0.2);
        // Nothing in this save has passed the stage that unlocks equipment, so the tap opens a tip
        // in place of the item chooser.
        panel.HeroDetailPanel!.heroDetailEquipmentPanel!.equipmentDetailViews[0].OpenEquipmentChoose();
        var tip = PopupManager.OpenPopups.Last();
        Assert.Contains(tip.Labels, l => l.Value == "装备系统未解锁，一统天下通过第5关后解锁装备");
    }

    [Theory]
    [InlineData(101)]
    [InlineData(201)]
    public void A_level_up_bursts_in_the_rarity_colour_over_the_portrait_and_the_burst_goes(int heroId)
    {
        using var f = new HeroFixture();
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(heroId);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.ExperienceStone, 1_000, MoneyMethods.GM);
        var panel = Panel(f);
        panel.ShowDetail(heroId);
        var d = panel.HeroDetailPanel!;
        var lines = new List<(LogLevel Level, string Text)>();
        void Sink(LogLevel level, string text) => lines.Add((level, text));
        // Log.Written is static, so the sink is removed in the finally block even when LevelUp
        // throws; otherwise it would go on collecting lines from later tests.
        Log.Written += Sink;
        try { d.LevelUp(); }
        finally { Log.Written -= Sink; }
        // A level-up is an info line: the terminal shows warnings and errors only.
        Assert.Contains((LogLevel.Info, $"武将 {heroId} 升到 1,2"), lines);
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
        // The burst is added beside the portrait, under the same parent, which is why it is
        // searched for there.
        var card = d.hero_icon!.Transform.Parent!;
        var burst = card.Find("成长特效")!.GameObject.GetComponent<Image>()!;
        var tint = Utils.ColorStringUtils.QualityColor(HeroConfig.GetHero(heroId)!.Rare);
        // Alpha is left out of the comparison because the burst fades as it grows; just its red,
        // green and blue follow the rarity.
        Assert.Equal((tint.R, tint.G, tint.B), (burst.Color.R, burst.Color.G, burst.Color.B));
        // At 0.25 seconds the burst is caught midway, already large and partly faded. After 0.4
        // more, 0.65 in all, its object must be gone.
        f.F.Host.Run(0.25);
        Assert.True(burst.Transform.LocalScale.X > 0.5f && burst.Color.A < 1);
        f.F.Host.Run(0.4);
        Assert.Null(card.Find("成长特效"));
    }

    [Fact]
    public void A_due_breakthrough_shows_the_wait_then_the_free_button_and_the_free_breakthrough_returns_the_level_up()
    {
        using var f = new HeroFixture();
        // The loop below ends only when a breakthrough falls due, so the stones must cover each
        // level up to that point; a balance that ran dry would leave it spinning.
        var d = OwnedDetail(f, 201, 1_000_000);
        while (!HeroManager.IsBreakThroughPending(201)) d.LevelUp();
        f.F.Host.Run(0.2);
        HeroManager.GetLevel(201, out var due, out _);
        // Hero 201 stops at level 5 because level 6 is its first breakthrough level, and levelling
        // cannot pass it directly.
        Assert.Equal(5, due.Level);
        // While the wait runs, the level-up button gives way to the normal and diamond
        // breakthrough buttons and the remaining time; the free button and its group stay hidden.
        Assert.False(d.升级按钮!.GameObject.ActiveSelf);
        Assert.True(d.突破按钮!.GameObject.ActiveSelf);
        Assert.True(d.钻石突破按钮!.GameObject.ActiveSelf);
        Assert.False(d.免费突破按钮!.GameObject.ActiveSelf);
        Assert.False(d.最高级按钮组!.ActiveSelf);
        Assert.True(d.突破剩余时间!.GameObject.ActiveSelf);
        // Moves the fixture's clock one second past the wait. The run that follows lasts more than
        // a second so that the open detail has time to notice.
        f.F.Advance(HeroManager.GetBreakThroughRemaining(201) + 1);
        f.F.Host.Run(1.2);
        Assert.True(d.免费突破按钮.GameObject.ActiveSelf);
        Assert.True(d.最高级按钮组.ActiveSelf);
        Assert.False(d.突破按钮.GameObject.ActiveSelf);
        d.BreakTurough();
        f.F.Host.Run(0.2);
        HeroManager.GetLevel(201, out var after, out _);
        // Finishing the breakthrough also grants the level that was held back: from 5 to 6, with
        // the grade unchanged.
        Assert.Equal(HeroLevel.Create(due.Grade, 6), after);
        Assert.False(HeroManager.IsBreakThroughPending(201));
        Assert.True(d.升级按钮.GameObject.ActiveSelf);
        // The slots hold only the six item places: no developer buttons in the player's layout.
        Assert.Equal(6, d.heroDetailEquipmentPanel!.GetComponentsInChildren<Button>(true).Count);
    }

    [Fact]
    public void A_breakthrough_button_that_took_the_level_up_buttons_place_ignores_the_taps_that_kept_coming()
    {
        using var f = new HeroFixture();
        var d = OwnedDetail(f, 201, 1_000_000);
        // The balance is set well above the price, so an unspent 100 after the first press shows
        // that the press was ignored and not that it was unaffordable.
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, 100, MoneyMethods.GM);
        while (!HeroManager.IsBreakThroughPending(201)) d.升级按钮!.Press();
        // The buttons are swapped on this frame, and the short time in which the new ones ignore
        // presses starts with it.
        f.F.Host.Step(1);
        Assert.True(d.钻石突破按钮!.GameObject.ActiveSelf);
        d.钻石突破按钮.Press(); // the next of a run of level-up taps
        Assert.Equal(100, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.True(HeroManager.IsBreakThroughPending(201));

        // Waits out exactly the settle time, after which the same button takes the press, spends
        // the diamonds and ends the pending breakthrough.
        f.F.Host.Run(HeroDetailPanel.SwapSettleSeconds);
        d.钻石突破按钮.Press(); // a press meant for it
        Assert.Equal(100 - HeroActions.BreakThroughDiamonds, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.False(HeroManager.IsBreakThroughPending(201));
    }

    /// <summary>
    /// Five stars fill one tier at a time. Grade 7 is a full first tier plus 2, so star 0 has tier
    /// 2 and star 4 still tier 1; grade 12 likewise gives tiers 3 and 2, with the badge added. At
    /// 25 just the badge is left, and the -1 values are never read because the test returns before
    /// the colours.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true, false)]
    [InlineData(3, 1, 0, true, false)]
    [InlineData(7, 2, 1, true, false)]
    [InlineData(12, 3, 2, true, true)]
    [InlineData(25, -1, -1, false, true)]
    public void The_star_row_shows_tiers_and_the_badge(int grade, int firstTier, int lastTier, bool stars, bool badge)
    {
        using var f = new HeroFixture();
        var row = GameObject.CreateUI("星").AddComponent<星级展示>();
        row.SetGrade(grade);
        Assert.Equal(stars, row.StarsShown);
        Assert.Equal(badge, row.BadgeShown);
        if (!stars) return;
        Assert.Equal(星级展示.TierColor(firstTier), row.StarColor(0));
        Assert.Equal(星级展示.TierColor(lastTier), row.StarColor(4));
    }

    [Fact]
    public void The_set_up_panel_slides_the_list_away_and_back_and_its_hero_grows_in()
    {
        using var f = new HeroFixture();
        HeroPreset.ApplyOnce();
        // Every open slot taken, so that one more hero's 上阵 waits for a line-up card.
        int waiting = new[] { 201, 202, 102, 103, 104 }.First(id =>
        {
            // The filter changes the save as it searches: it makes each hero owned and tries to
            // put it in the line-up. A negative result means no slot was free, so First stops at
            // that hero. Heroes already in the line-up are passed over.
            HeroManager.SaveHeroAlreadyHad(id);
            return !HeroManager.GetUpHeros().Contains(id) && HeroManager.AddUpHero(id) < 0;
        });
        var panel = Panel(f);
        var list = panel.listArea!;
        // Noted before the list slides away, so the end of the test can check that it returns to
        // the same height.
        float home = list.Transform.LocalPosition.Y;
        var card = panel.CardItems.First(c => c.heroId == waiting);
        panel.CardItemOnclickEvent(card, HeroCardItem.ClickAction.SetUp);
        Assert.Equal(HeroPanel.PanelState.SetUpHero, panel.State);
        Assert.True(panel.heroSetupPanel!.ActiveSelf);
        var pending = panel.pendingCardHolder!.GetComponentInChildren<HeroCardItem>()!;
        // Checked before a frame runs: the waiting hero's card starts almost at nothing and must
        // be near full size 0.6 seconds later, when the list has gone.
        Assert.True(pending.Transform.LocalScale.X < 0.1f);
        f.F.Host.Run(0.6);
        Assert.False(list.ActiveSelf);
        Assert.True(pending.Transform.LocalScale.X > 0.9f);

        panel.CancelSetUp();
        Assert.True(panel.heroSetupPanel.ActiveSelf); // shrinking away first
        f.F.Host.Run(1.0);
        Assert.False(panel.heroSetupPanel.ActiveSelf);
        Assert.True(list.ActiveSelf);
        Assert.Equal(home, list.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Animated_stars_pop_in_on_their_grade_and_start_small_again_once_hidden()
    {
        using var f = new HeroFixture();
        var row = GameObject.CreateUI("星").AddComponent<星级展示>();
        // Set before SetGrade, because the grade change is what starts the pop.
        row.animate = true;
        row.SetGrade(3);
        var star = row.Transform.Find("星1")!;
        Assert.True(star.LocalScale.X < 0.5f);
        f.F.Host.Run(0.3);
        Assert.Equal(1f, star.LocalScale.X, 3);
        row.GameObject.SetActive(false);
        // Hiding the row puts the scale back to 0, so that the stars can pop in again the next
        // time it is shown.
        Assert.Equal(0f, star.LocalScale.X);
        var still = GameObject.CreateUI("星").AddComponent<星级展示>();
        still.SetGrade(3);
        // With animate left off, the star has its full size straight after SetGrade, without a
        // frame being run.
        Assert.Equal(1f, still.Transform.Find("星1")!.LocalScale.X);
    }

    [Fact]
    public void The_power_display_shows_a_rise_from_the_base_and_takes_a_drop_silently()
    {
        using var f = new HeroFixture();
        int power = 1000;
        var before = PowerChangeManager.GetAllPower;
        // The power source is a static delegate, so it is swapped for a local number here and put
        // back in the finally block, even if a check fails.
        PowerChangeManager.GetAllPower = () => power;
        try
        {
            var m = PowerChangeManager.Build(GameObject.CreateUI("Canvas").AddComponent<Canvas>().Transform, 0, 0);
            // The first run takes in 1000 as the base; a first reading must not count as a rise,
            // so no show starts.
            f.F.Host.Run(0.3);
            Assert.True(m.isOver);
            power = 1250;
            f.F.Host.Run(0.15);
            Assert.False(m.isOver);
            Assert.Equal("+250", m.increase!.Value);
            power = 1300; // a second rise during the show counts from the power before the first
            f.F.Host.Run(0.15);
            Assert.Equal("+300", m.increase.Value);
            f.F.Host.Run(1.5);
            Assert.True(m.isOver);
            Assert.Equal("1300", m.total!.Value);
            Assert.False(m.widget!.ActiveSelf);
            // A drop starts no show but still becomes the new base, so the following rise to 1260
            // reads +60 and not a difference from 1300.
            power = 1200;
            f.F.Host.Run(0.3);
            Assert.True(m.isOver);
            power = 1260;
            f.F.Host.Run(0.15);
            Assert.Equal("+60", m.increase.Value);
        }
        finally { PowerChangeManager.GetAllPower = before; }
    }

    [Fact]
    public void The_exchange_popup_counts_within_the_balance_and_needs_an_amount()
    {
        using var f = new HeroFixture();
        HeroManager.DealHeroData();
        // Picks the first enabled hero of rarity 3 that the expedition tables allow to be
        // exchanged, so the test does not depend on one fixed id.
        int hero = HeroConfig.GetAllEnableHeros().First(h => h.Rare == 3 && Assets.Scripts.Expedition.ExpeditionConfig.GetHeroFragmentExchangeEnabled(h.HeroId)).HeroId;
        HeroManager.SaveHeroAlreadyHad(hero);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.FragRare3, 7, MoneyMethods.GM);
        HeroPopups.Register();
        var popup = PopupManager.Get(HeroPopups.FragmentExchange)!;
        var view = popup.GetComponentInChildren<HeroFragmentExchangeView>(true)!;
        view.InitView(hero);
        popup.Show();
        f.F.Host.Run(0.1);
        Assert.Equal(BonusType.FragRare3, view.bonusType);
        // What the next grade still lacks, the number alone in green; hidden once the fragments cover it.
        int missing = HeroActions.NextGradePrice(hero)!.Value - HeroManager.GetFragment(hero);
        Assert.True(view.text_NeedCount!.GameObject.ActiveSelf);
        Assert.Equal($"觉醒所需碎片：<color=green>{missing}</color>", view.text_NeedCount.Value);
        // Parsing the label must give two runs, the caption without a colour and the number in
        // green, with the tags themselves gone from the text.
        Assert.Equal(new Engine.UI.TextRun[] { new("觉醒所需碎片：", null, false, null), new(missing.ToString(), new Color(0, 0.5f, 0), false, null) },
            Engine.UI.RichText.Parse(view.text_NeedCount.Value));
        view.ConfirmClick(); // no amount: a tip, nothing spent
        Assert.Equal(7, PlayerAssetsManager.Instance.GetFinancial(BonusType.FragRare3));
        // Ten is more than the 7 in hand, so the count stops at 7 and one more changes nothing.
        // Taking ten away would give -3 and stops at 0.
        view.AddTenClick();
        Assert.Equal(7, view.Count);
        view.AddOneClick();
        Assert.Equal(7, view.Count);
        view.ReduceTenClick();
        Assert.Equal(0, view.Count);
        for (int i = 0; i < 5; i++) view.AddOneClick();
        int before = HeroManager.GetFragment(hero);
        // One currency piece buys one fragment: 5 are added, 7 - 5 = 2 are left, and the count
        // starts again from 0.
        view.ConfirmClick();
        Assert.Equal(before + 5, HeroManager.GetFragment(hero));
        Assert.Equal(2, PlayerAssetsManager.Instance.GetFinancial(BonusType.FragRare3));
        Assert.Equal(0, view.Count);
        // With the fragments equal to the price nothing is missing, and opening the view again
        // must hide the line.
        HeroManager.SaveFragment(hero, HeroActions.NextGradePrice(hero)!.Value);
        view.InitView(hero);
        Assert.False(view.text_NeedCount.GameObject.ActiveSelf);
    }
}
