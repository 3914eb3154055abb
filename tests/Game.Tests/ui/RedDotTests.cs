/*
 * Exercises the red-dot rules against a fresh save on the shipped tables, with a new fixture built
 * and disposed around each test case. Most tests put the game into a state through currency,
 * stored keys or the static hooks of RedDotSources, then ask the manager whether a dot may show.
 * Others drive real components by clicks and frame steps and look at the dot object itself. The
 * hooks, the manager and the hide memory are shared by the whole process, so the fixture's Dispose
 * must run before another test reads them. Restart imitates a new run, which separates dots that
 * come back from dots that stay retired in the save.
 */
using UI.Hero;
using Engine;
using Engine.Hosting;
using Entity;
using Game.Data;
using Game.Ui;
using Player;
using Plugins.PrefUtils.Scripts;
using RedDot;
using Statistics;
using UI;

namespace Game.Tests.Ui;

public class RedDotTests : IDisposable
{
    readonly RedDotFixture _f = new();
    /// <summary>
    /// Looked up anew on each use, so a test holds no manager of its own across the reset inside
    /// Restart.
    /// </summary>
    static RedDotManager Dots => RedDotManager.Instance;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Goes through the normal balance change, so anything listening to the player's assets hears
    /// it as it would in play. A negative amount would take currency away.
    /// </summary>
    static void Give(BonusType currency, int amount) => PlayerAssetsManager.Instance.ChangeFinancial(currency, amount, MoneyMethods.GM);

    /// <summary>
    /// Each of the first three rows turns on one source alone, which proves that any one of them is
    /// enough. The last row proves the entry is dark when none is on.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, false)]
    public void Activity_centre_follows_war_makes_then_wheel_then_bargain(bool warMakes, bool wheel, bool bargainOpen, bool shows)
    {
        RedDotSources.WarMakesUnclaimed = () => warMakes;
        RedDotSources.TurnTableCanUse = () => wheel;
        // Row 1 of the bargain table opens after one watched ad.
        if (bargainOpen) ServerPlayerPrefs.SetInt("DailyAdct", 1);
        // The bargain dot is checked by itself first, so a failure on the next line can be told
        // apart from a wrong bargain state.
        Assert.Equal(bargainOpen, Dots.CanShow(RedDots.超值活动));
        Assert.Equal(shows, Dots.CanShow(RedDots.活动中心));
    }

    [Fact]
    public void A_locked_soldier_lights_its_tab_by_grade_but_a_locked_building_never_does()
    {
        ValueControl.GMGameLevel(1); // cavalry soldiers and barracks unlock after level 10
        // Soldier and barracks get the same grade and level, so the different answers below come
        // from their kind and not from their progress.
        MilitaryManager.SetLevel(MilitaryKind.CavalrySoldier, HeroLevel.Create(0, 10));
        MilitaryManager.SetLevel(MilitaryKind.CavalryBarracks, HeroLevel.Create(0, 10));
        // Level 10 is reached but nothing can be paid yet, so the tab is dark. This is the
        // baseline for the two gifts that follow.
        Assert.False(Dots.CanShow(RedDots.士兵Tab));
        Give(BonusType.Catilla, 200); // the grade-0 awakening: level 10, 200 tallies
        Give(BonusType.Diamond, 200);
        Assert.True(RedDotUtils.CanUpGradeSoldier(MilitaryKind.CavalrySoldier));
        Assert.True(Dots.CanShow(RedDots.士兵Tab));
        // The single-building test ignores the lock and says yes, while AnyBuildingUp leaves
        // locked buildings out and says no. Callers that need the lock respected must use the
        // second.
        Assert.True(RedDotUtils.CanUpGradeBuilding(MilitaryKind.CavalryBarracks));
        Assert.False(RedDotUtils.AnyBuildingUp());

        // Level 11 is the first one past the unlock level of 10. Nothing else changes, so the lock
        // alone was holding the building back.
        ValueControl.GMGameLevel(11);
        Assert.True(RedDotUtils.AnyBuildingUp());
        Assert.True(Dots.CanShow(RedDots.军事Tab));
    }

    [Fact]
    public void Soldier_level_test_reads_the_kinds_own_cost_and_refuses_buildings()
    {
        // Tests the exact edge: a balance of cost - 1 is refused and one more gold, making exactly
        // cost, is accepted. The fresh save must start without gold, or the first balance would
        // already reach the cost.
        int cost = MilitaryManager.SoldierTable.GetUpLevelCost(1, MilitaryKind.LancerSoldier);
        Give(BonusType.Gold, cost - 1);
        Assert.False(RedDotUtils.CanUpLevelSoldier(MilitaryKind.LancerSoldier));
        Give(BonusType.Gold, 1);
        Assert.True(RedDotUtils.CanUpLevelSoldier(MilitaryKind.LancerSoldier));
        // A building kind is a caller's mistake and throws instead of returning false. The
        // parameter name is pinned too.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => RedDotUtils.CanUpLevelSoldier(MilitaryKind.Turret));
        Assert.Equal("kind", e.ParamName);
    }

    /// <summary>
    /// One key with no ad left keeps the dot dark, and the second key lights it. A remaining ad is
    /// enough even with no keys at all.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, true)]
    [InlineData(0, 1, true)]
    public void Random_shop_refresh_wants_a_key_to_spare_or_an_ad(int keys, int adsLeft, bool shows)
    {
        Give(BonusType.UpdateKey, keys);
        RedDotSources.RandomShopAdRefreshesLeft = () => adsLeft;
        Assert.Equal(shows, Dots.CanShow(RedDots.随机商店道具刷新));
    }

    /// <summary>
    /// Asking for a retired id throws, so a caller that still polls one is noticed at once instead
    /// of seeing a dark dot. The messages are compared in full, and ThrowsAny accepts any exception
    /// type.
    /// </summary>
    [Theory]
    [InlineData(RedDots.随机商店, "弃用的随机商店红点")]
    [InlineData(RedDots.首充按钮, "弃用的首充按钮红点")]
    [InlineData(RedDots.礼包, "弃用且删掉的礼包红点")]
    [InlineData(RedDots.月卡, "弃用且删掉的月卡红点")]
    [InlineData(RedDots.礼包中心, "弃用的礼包中心红点")]
    public void Retired_ids_raise_their_message(RedDots dot, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => Dots.CanShow(dot)).Message);

    [Fact]
    public void Hub_entries_with_stored_state()
    {
        Assert.True(Dots.CanShow(RedDots.签到)); // never signed in
        // The key holds a game time in seconds. A value one hour ahead of now turns the dot off,
        // while the missing key above left it on.
        ServerPlayerPrefs.SetInt(RedDotUtils.SignInKey, (int)Game.Core.TimeManager.OnAtGameTime() + 3600);
        Assert.False(Dots.CanShow(RedDots.签到));

        Assert.False(Dots.CanShow(RedDots.主界面收缩箭头));
        Assert.False(Dots.CanShow(RedDots.邮件));
        // A number outside the enum answers false and does not throw, unlike the retired ids.
        Assert.False(Dots.CanShow((RedDots)99));

        Assert.False(Dots.CanShow(RedDots.商城Tab));
        // A single box key lights both the shop tab and the draw entry inside it, so the parent
        // follows its child.
        Give(BonusType.MiracleBoxKey, 1);
        Assert.True(Dots.CanShow(RedDots.商城Tab));
        Assert.True(Dots.CanShow(RedDots.抽卡));

        Assert.True(Dots.CanShow(RedDots.解锁装备));
        Assert.True(Dots.CanShow(RedDots.绑定微信));
        RedDotSources.WeChatBound = () => true;
        Assert.False(Dots.CanShow(RedDots.绑定微信));
    }

    [Fact]
    public void Main_plot_dot_waits_for_every_reached_chapters_story()
    {
        // The chapter is taken from the section the save currently stands in, so the test follows
        // the tables instead of a fixed number.
        int chapter = Assets.Scripts.Expedition.ExpeditionConfig.GetSection(ValueControl.GameLevel, SectionType.Main)!.chapterid;
        Assert.True(Dots.CanShow(RedDots.主线剧情));
        // The upper bound is inclusive because the current chapter counts as reached. Each story
        // is marked under its chapter name, not its number, so the key has to be built from the
        // table row.
        for (int i = 1; i <= chapter; i++)
            ServerPlayerPrefs.SetInt("ppk.mpmr" + Assets.Scripts.Expedition.ExpeditionConfig.GetMainPlotChapterData(i)!.chapterName, 1);
        Assert.False(Dots.CanShow(RedDots.主线剧情));
    }

    [Fact]
    public void Bargain_rows_open_on_their_counter_until_claimed()
    {
        var dailyPay = Assets.Scripts.Expedition.ExpeditionConfig.GetBargainActivityDatasByType(BargainActivityType.DailyPay);
        Assert.True(Dots.CanShow(RedDots.第一档每日充值));
        // The claimed mark is stored per row id. Claiming the first paid row darkens its own dot
        // and leaves the second row's alone.
        ServerPlayerPrefs.SetInt("bgam.bact" + dailyPay[0].id, 1);
        Assert.False(Dots.CanShow(RedDots.第一档每日充值));
        Assert.True(Dots.CanShow(RedDots.第二档每日充值));

        var ads = Assets.Scripts.Expedition.ExpeditionConfig.GetBargainActivityDatasByType(BargainActivityType.DailyAd);
        Assert.False(Dots.CanShow(RedDots.单日广告));
        ServerPlayerPrefs.SetInt("DailyAdct", ads[0].cost);
        Assert.True(Dots.CanShow(RedDots.单日广告));
        ServerPlayerPrefs.SetInt("bgam.bact" + ads[0].id, 1);
        // With the first row claimed, the dot depends on whether the same counter also reaches the
        // second row. With costs of 1 and 3, for example, a counter of 1 does not reach 3 and the
        // dot goes dark.
        Assert.Equal(ads[0].cost >= ads[1].cost, Dots.CanShow(RedDots.单日广告));
        // A paid day's counter does not light the activity's own dot: paid rows have their own.
        ServerPlayerPrefs.SetInt("DailyPayct", 1_000_000);
        Assert.False(RedDotUtils.CanShowBargainActivityRedPoint());
        Assert.True(Dots.CanShow(RedDots.单日充值));
    }

    /// <summary>
    /// No stored start shows the reward. With one reward claimed, half a day is too early and a
    /// full day opens the next. A start that cannot be parsed keeps the dot dark, even five days
    /// later with nothing claimed.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, true)]
    [InlineData("START", 0, 0, true)]
    [InlineData("START", 1, 0.5, false)]
    [InlineData("START", 1, 1, true)]
    [InlineData("not a number", 0, 5, false)]
    public void First_pay_free_reward_once_a_day_after_the_first_payment(string? start, int claimed, double daysLater, bool shows)
    {
        // Read before the clock moves, so the stored start lies daysLater in the past when the dot
        // is asked. START is a marker because attribute arguments must be constants and cannot
        // hold the current time.
        long now = Game.Core.TimeManager.OnAtGameTime();
        RedDotSources.FirstPayDayStart = () => start == "START" ? now.ToString() : start;
        RedDotSources.FirstPayFreeRewardsClaimed = () => claimed;
        // Advance takes seconds, so 0.5 days is 43200 and one day is 86400.
        _f.Economy.Advance(daysLater * 86400);
        Assert.Equal(shows, Dots.CanShow(RedDots.免费赠礼));
    }

    [Fact]
    public void Hero_tab_asks_the_hero_store()
    {
        // Hero 2 is owned but outside the lineup, and hero 3 is not owned. That gives one hero for
        // the lineup rule and one for the unlock rule.
        var heroes = new Heroes { All = { 1, 2, 3 }, Owned = { 1, 2 }, Lineup = { 1 } };
        RedDotSources.Heroes = heroes;
        Assert.True(Dots.CanShow(RedDots.武将Tab)); // lineup not full and hero 2 waits outside it
        // The manager sees this change because the hook holds the same object. A full lineup makes
        // the waiting hero 2 irrelevant.
        heroes.Full = true;
        Assert.False(Dots.CanShow(RedDots.武将Tab));
        // Hero 3 is missing from the owned list, so being upgradable means it can be unlocked, and
        // the tab lights again through that second rule.
        heroes.Upgradable.Add(3);
        Assert.True(Dots.CanShow(RedDots.新武将可解锁));
        Assert.True(Dots.CanShow(RedDots.武将Tab));
        Assert.True(RedDotUtils.AnyHeroUpgradeOrUnlock());
    }

    sealed class Heroes : IHeroRedDots
    {
        public List<int> All = new(), Owned = new(), Lineup = new();
        public HashSet<int> Upgradable = new(), LevelUp = new();
        public bool Full;
        public IEnumerable<int> AllHeroes => All;
        public IEnumerable<int> OwnedHeroes => Owned;
        /// <summary>
        /// Worked out from the other two lists at each read, so it cannot disagree with them: {1,
        /// 2, 3} without {1, 2} gives {3}.
        /// </summary>
        public IEnumerable<int> MissingHeroes => All.Except(Owned);
        public IEnumerable<int> LineupHeroes => Lineup;
        public bool LineupFull => Full;
        public bool CanUpgradeHero(int heroId) => Upgradable.Contains(heroId);
        public bool CanUpLevelHero(int heroId) => LevelUp.Contains(heroId);
    }

    [Fact]
    public void View_polls_its_dot_from_a_tenth_of_a_second_on()
    {
        var dot = new GameObject("红点");
        dot.SetActive(false);
        var view = new GameObject("商城").AddComponent<RedDotView>();
        view.dot = RedDots.商城Tab;
        view.dotObj = dot;
        Give(BonusType.EquipmentBoxKey, 1);
        _f.Step();
        // The key is already there, but one frame falls short of the first poll, so the dot keeps
        // the hidden state it was given.
        Assert.False(dot.ActiveSelf);
        _f.Economy.Host.Run(0.15);
        Assert.True(dot.ActiveSelf);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.EquipmentBoxKey, -1, MoneyMethods.GM);
        // Once polling has begun, one step is enough for the spent key to show, with no second
        // wait of 0.15 seconds.
        _f.Step();
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void SetRedDot_touches_only_a_direct_child_named_red_dot()
    {
        var button = new GameObject("按钮");
        var deep = new GameObject("内层");
        deep.Transform.SetParent(button.Transform);
        var nested = new GameObject(RedDotUtils.DotChildName);
        nested.Transform.SetParent(deep.Transform);
        // The only dot sits one level deeper, so the call must neither find it nor fail for want
        // of a direct child.
        RedDotUtils.SetRedDot(button, false); // no direct dot: nothing happens
        Assert.True(nested.ActiveSelf);
        var dot = new GameObject(RedDotUtils.DotChildName);
        dot.Transform.SetParent(button.Transform);
        RedDotUtils.SetRedDot(button, false);
        Assert.False(dot.ActiveSelf);
        Assert.True(nested.ActiveSelf);
    }

    [Fact]
    public void Once_per_run_dot_needs_its_clicks_hides_everywhere_and_returns_after_a_restart()
    {
        var canvas = RedDotFixture.Canvas();
        var (button, dot) = RedDotFixture.ButtonWithDot(canvas.Transform, "免费", 300);
        var view = button.GameObject.AddComponent<TimeRedDotButtonView>();
        view.redDotType = TimeRedDotType.金币免费;
        view.redDot = dot;
        // Counts the clicks still needed. It goes from 3 to 0, and the dot is hidden on reaching
        // 0, not on the first click.
        view.time = 3;
        // A second view of the same type that is never clicked. It can only go dark through the
        // state the two views share by type.
        var other = new GameObject("另一处").AddComponent<TimeRedDotButtonView>();
        var otherDot = new GameObject("红点");
        other.redDotType = TimeRedDotType.金币免费;
        other.redDot = otherDot;
        _f.Step();
        Assert.True(dot.ActiveSelf);

        _f.Economy.Host.Click(button.GameObject);
        _f.Economy.Host.Click(button.GameObject);
        _f.Step();
        Assert.True(dot.ActiveSelf);
        Assert.True(Dots.GetOnceRedDotState(TimeRedDotType.金币免费));
        _f.Economy.Host.Click(button.GameObject);
        // Both views learn of the change by polling, so frames must pass before either dot is
        // checked.
        _f.Step(2);
        Assert.False(dot.ActiveSelf);
        Assert.False(otherDot.ActiveSelf);
        _f.Economy.Host.Click(button.GameObject); // later clicks change nothing
        Assert.Equal(0, view.time);

        // The hidden state lives in memory and not in the save, so a new run shows the dot again.
        _f.Restart();
        Assert.True(Dots.GetOnceRedDotState(TimeRedDotType.金币免费));
    }

    [Fact]
    public void Toggle_variant_counts_only_turning_on()
    {
        var go = new GameObject("页签");
        var toggle = go.AddComponent<Engine.UI.Toggle>();
        var view = go.AddComponent<TimeRedDotToggleView>();
        view.redDotType = TimeRedDotType.每日礼包分页;
        // One turn on followed by a turn off leaves the dot retired, so switching off does not
        // undo the count.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.False(Dots.GetOnceRedDotState(TimeRedDotType.每日礼包分页));
    }

    [Fact]
    public void Shop_point_retires_for_good_and_takes_the_box_point_with_it()
    {
        var canvas = RedDotFixture.Canvas();
        var (button, dot) = RedDotFixture.ButtonWithDot(canvas.Transform, "商城", 300);
        dot.SetActive(false);
        var shop = button.GameObject.AddComponent<RedPointMgr>();
        shop.m_Type = RedPointMgr.RedPointType.R_ShopBtn;
        shop.m_RedPoint = dot;
        // The button was active when the component was added, so enabling ran before the type and
        // dot were set. Switching it off and on runs that step again with both in place.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.True(dot.ActiveSelf);
        Assert.NotNull(dot.GetComponent<RedPointTween>());

        var boxGo = new GameObject("宝箱");
        var boxDot = new GameObject("红点");
        boxDot.SetActive(false);
        // Kept inactive while the component is filled in, so it is enabled once, with its fields
        // set.
        boxGo.SetActive(false);
        var box = boxGo.AddComponent<RedPointBox>();
        box.m_Type = RedPointMgr.RedPointType.R_Box;
        box.m_RedPoint = boxDot;
        boxGo.SetActive(true);
        Assert.True(boxDot.ActiveSelf);

        _f.Economy.Host.Click(button.GameObject);
        Assert.False(dot.ActiveSelf);
        Assert.True(ServerPlayerPrefs.HasKey("R_ShopBtn"));
        // The box gets no click of its own. Being switched off after the shop point was retired is
        // what hides its dot and stores its key.
        boxGo.SetActive(false);
        Assert.False(boxDot.ActiveSelf);
        Assert.True(ServerPlayerPrefs.HasKey("R_Box"));

        // The stored key comes back with the save, so a newly built shop point stays dark. This is
        // the opposite of the once-per-run dots.
        _f.Restart();
        var again = new GameObject("商城2");
        var againDot = new GameObject("红点");
        againDot.SetActive(false);
        again.SetActive(false);
        var mgr = again.AddComponent<RedPointMgr>();
        mgr.m_RedPoint = againDot;
        again.SetActive(true);
        Assert.False(againDot.ActiveSelf);
    }
}
