/*
 * Checks the random shop against small tables written by the tests, so that weights, prices and
 * limits are known beforehand. A test fills the table first, through Standard or Pool, and only
 * then looks at the shop, because the first look draws the list or reads it back from the save. A
 * purchase hands over the stamp of the list it was chosen from, and its outcome is judged by
 * balances, counts and granted rewards as well as by what Buy returns. Advance moves the clock
 * past expiry and midnight, while Host.Step runs the frames a watched ad needs to finish.
 */
using Engine;
using Entity;
using Game.Data;
using Game.Shop;
using Game.Shop.Views;
using Game.Tests.Data.Economy;
using Plugins.PrefUtils.Scripts;
using Strategy;
using Strategy.bonus;

namespace Game.Tests.Shop;

/// <summary>The random shop: its draws from pool 5, its four-hour list, purchases by slot and the three refresh roads.</summary>
public sealed class RandomShopTests : IDisposable
{
    readonly ShopCellFixture _s = new();
    /// <summary>
    /// Task ids raised by the code under test, in order, so that a test can count them or prove one
    /// was not raised.
    /// </summary>
    readonly List<int> _tasks = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture is already set up when the task hook
    /// is pointed at the list.
    /// </summary>
    public RandomShopTests() => EconomyServices.AddTaskStage = _tasks.Add;

    public void Dispose() => _s.Dispose();

    /// <summary>Rows of pool 5 as (type, prop with price, discount, weight); every row has the limit <paramref name="num"/>.</summary>
    void Pool(int num, params (int Type, string Prop, string Discount, int Weight)[] rows) =>
        _s.F.Table(EconomyFixture.ShopTable, ShopCellFixture.Header,
            rows.Select(r => $"{r.Type},\"{r.Prop}\",{r.Discount},\"0,0\",5,1,{r.Weight},{num}")
                .Append("1,\"999$1\",1,\"0,0\",4,1,100,1").ToArray());

    /// <summary>
    /// The weights add up to 100, so 10, 30 and 60 are also the expected percentages. All prices
    /// are 80 diamonds or less, which is why a few hundred are enough for one purchase.
    /// </summary>
    void Standard(int num = 2) => Pool(num, (1, "5000$50", "1", 10), (6, "2000$40", "0.8", 30), (8, "1$80", "0.75", 60));

    /// <summary>
    /// Looked up on each use and not kept in a field, so no test holds on to an instance across a
    /// restart.
    /// </summary>
    static RandomShopManager Shop => RandomShopManager.Instance;

    /// <summary>
    /// Reads each slot through GetItem, which may itself draw a list that is missing or expired. An
    /// empty slot becomes "", so a failed draw shows up as a content no table row has.
    /// </summary>
    static string[] Contents() => Enumerable.Range(0, RandomShopManager.Slots).Select(i => Shop.GetItem(i)?._bonus.ToBonus()?.Content ?? "").ToArray();

    [Fact]
    public void Ten_thousand_seeded_refreshes_draw_each_row_by_its_weight_and_never_the_other_pool()
    {
        Standard();
        // The fixed seed makes the run repeatable: the shares checked below come out the same each
        // time.
        Engine.Core.RandomSource.Seed(52);
        var counts = new Dictionary<string, int>();
        for (int refresh = 0; refresh < 10_000; refresh++)
        {
            // The true forces a new draw although the four hours of the current list have not
            // passed.
            Shop.EnsureList(true);
            foreach (var c in Contents()) counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        // The exact key list also rules out strays: a row from pool 4 would add "999$1" and an
        // unfilled slot would add "".
        Assert.Equal(new[] { "1$80", "2000$40", "5000$50" }, counts.Keys.Order());
        // 10,000 refreshes of six slots each.
        double total = 60_000;
        // Three standard deviations of 60,000 draws is well under 1 %.
        Assert.InRange(counts["5000$50"] / total, 0.09, 0.11);
        Assert.InRange(counts["2000$40"] / total, 0.29, 0.31);
        Assert.InRange(counts["1$80"] / total, 0.59, 0.61);
    }

    [Fact]
    public void A_fresh_save_draws_at_once_and_keeps_the_list_and_counts_for_four_hours_across_a_restart()
    {
        Standard();
        // This look makes the first draw; nothing has called EnsureList before it.
        var first = Contents();
        Assert.Equal(Engine.Time.Now.AddHours(4), Shop.GetRefreshTime());
        Assert.All(first, c => Assert.NotEqual("", c));
        ShopCellFixture.Give(BonusType.Diamond, 500);
        Assert.True(Shop.Buy(0, Shop.DrawStamp, null));

        // One second short of the four hours, so after the restart the list must come from the
        // save and not from a new draw.
        _s.F.Advance(4 * 3600 - 1);
        _s.F.Restart();
        Assert.Equal(first, Contents());
        // One of two left: the purchase made before the restart was saved with the list.
        Assert.Equal((1, 2), Shop.GetCount(0));

        // Past the time the next look draws anew and every slot's count starts again.
        _s.F.Advance(1);
        Shop.GetItem(0);
        Assert.Equal(Engine.Time.Now.AddHours(4), Shop.GetRefreshTime());
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal((2, 2), Shop.GetCount(i)));
        // A draw that comes from the clock running out must not count towards the daily refresh
        // task.
        Assert.DoesNotContain(RandomShopManager.RefreshTask, _tasks);
    }

    [Fact]
    public void A_purchase_charges_its_price_grants_its_reward_and_counts_until_the_limit()
    {
        Standard();
        Engine.Core.RandomSource.Seed(3);
        Shop.EnsureList(true);
        var bonus = Shop.GetItem(0)!._bonus;
        int price = bonus.cost!.number;
        // Enough for three purchases although the limit is two, so the third can only be refused
        // for the limit and not for lack of diamonds.
        ShopCellFixture.Give(BonusType.Diamond, price * 3);
        var granted = new List<BonusResult>();
        var before = Enum.GetValues<BonusType>().Where(PlayerAssetsIsCurrency).ToDictionary(t => t, ShopCellFixture.Balance);

        Assert.True(Shop.Buy(0, Shop.DrawStamp, granted.Add));
        Assert.True(Shop.Buy(0, Shop.DrawStamp, granted.Add));
        Assert.Equal((0, 2), Shop.GetCount(0));
        Assert.Equal(2, granted.Count);
        int gotOfType = ShopCellFixture.Balance(bonus.GetBonusType()) - before[bonus.GetBonusType()];
        int spent = before[BonusType.Diamond] - ShopCellFixture.Balance(BonusType.Diamond);
        // When the reward is itself diamonds, gain and price meet in one balance, so the net
        // change is compared. For example, a reward of 100 at a price of 40 bought twice gives 200
        // - 80 = 120, and spent is then -120.
        Assert.Equal(bonus.GetBonusType() == BonusType.Diamond ? (2 * bonus.Quantity - 2 * price) : 2 * bonus.Quantity,
            bonus.GetBonusType() == BonusType.Diamond ? -spent : gotOfType);

        // Sold out: the third is refused before anything is charged.
        int diamonds = ShopCellFixture.Balance(BonusType.Diamond);
        Shop.Buy(0, Shop.DrawStamp, granted.Add);
        Assert.Equal((diamonds, 2), (ShopCellFixture.Balance(BonusType.Diamond), granted.Count));
    }

    static bool PlayerAssetsIsCurrency(BonusType t) => Player.PlayerAssetsManager.IsCurrency(t);

    [Fact]
    public void Too_few_diamonds_charge_and_grant_nothing()
    {
        Standard();
        Shop.EnsureList(true);
        var granted = new List<BonusResult>();
        // True does not mean sold: the list was current, so the call is accepted, yet the empty
        // balance stops the sale.
        Assert.True(Shop.Buy(1, Shop.DrawStamp, granted.Add));
        Assert.Equal((0, 0, (2, 2)), (ShopCellFixture.Balance(BonusType.Diamond), granted.Count, Shop.GetCount(1)));
    }

    [Fact]
    public void A_view_filled_before_a_draw_buys_nothing_and_marks_no_slot_of_the_new_list()
    {
        Standard();
        ShopCellFixture.Give(BonusType.Diamond, 1000);
        // Taken before the clock reaches the end of the list, as a view left open would hold it.
        var stamp = Shop.DrawStamp;
        _s.F.Advance(4 * 3600);
        var granted = new List<BonusResult>();

        Assert.False(Shop.Buy(0, stamp, granted.Add));
        Assert.Equal((1000, 0, (2, 2)), (ShopCellFixture.Balance(BonusType.Diamond), granted.Count, Shop.GetCount(0)));
        // The same slot sells once the current stamp is given, so the refusal above came from the
        // stamp alone.
        Assert.True(Shop.Buy(0, Shop.DrawStamp, granted.Add));
        Assert.Single(granted);
    }

    [Fact]
    public void A_kill_during_a_purchase_leaves_neither_the_charge_nor_the_count()
    {
        Standard();
        ShopCellFixture.Give(BonusType.Diamond, 1000);
        Shop.EnsureList(true);
        // Set up before the purchase, on the key that holds the count of slot 0. After the restart
        // the full 1000 diamonds and both purchases must be back, so charge and count have to
        // reach the save together.
        var kill = new Game.Tests.Support.SaveKill(EconomyFixture.UserId, "rsm.bc_0");
        Assert.True(Shop.Buy(0, Shop.DrawStamp, null));
        kill.Restart(() => Game.GameServices.Compose());
        Assert.Equal((1000, (2, 2)), (ShopCellFixture.Balance(BonusType.Diamond), Shop.GetCount(0)));
    }

    [Fact]
    public void Refreshes_take_a_key_first_then_three_ads_a_day_then_fifty_diamonds_and_each_raises_the_daily_task()
    {
        Pool(2, (1, "5000$50", "1", 10), (2, "100$50", "0.8", 10));
        PaidOfferFixture.ShippedBeside(_s.F);
        ShopCellFixture.Give(BonusType.UpdateKey, 1);
        // Pays for two refreshes at 50 and leaves 20, too few for a third.
        ShopCellFixture.Give(BonusType.Diamond, 120);
        var popup = RandomShopPopup.Open()!;
        var content = popup.Transform.Find("背景")!.GameObject.GetComponent<MysteryShopContent>()!;
        _s.F.Host.Step(2);
        int done = 0;

        // A key while the player holds one, even with ads left.
        Assert.True(content.button_KeyPay.GameObject.ActiveSelf);
        Assert.False(content.button_ad.GameObject.ActiveSelf);
        var stamp = Shop.DrawStamp;
        // Moves the clock on so that the next draw does not fall on the same moment as the last
        // one.
        _s.F.Advance(1);
        content.KeyPayClick();
        Assert.Equal((0, 120), (ShopCellFixture.Balance(BonusType.UpdateKey), ShopCellFixture.Balance(BonusType.Diamond)));
        Assert.NotEqual(stamp, Shop.DrawStamp);

        for (int ad = 0; ad < 3; ad++)
        {
            // The label is not refreshed by the ad itself here, so it is updated before each
            // reading: 3, then 2, then 1 left.
            content.UpdateRefreshButton();
            Assert.Equal($"剩余{3 - ad}次", content.广告刷新次数提示.Value);
            Assert.True(Shop.Refresh(() => done++));
            _s.F.Host.Step(3);
        }
        Assert.Equal(3, done);
        // The fourth ad of the day is refused at once, and the frames after it show that its
        // callback does not arrive late either.
        Assert.False(Shop.Refresh(() => done++));
        _s.F.Host.Step(3);
        Assert.Equal(3, done);

        content.UpdateRefreshButton();
        // With no key and no ads left, the same button comes back, now paying with diamonds.
        Assert.True(content.button_KeyPay.GameObject.ActiveSelf);
        // Until the local midnight (it is 10:00 and a few frames).
        Assert.Matches("^13:59:5[0-9]后免费$", content.广告刷新恢复提示.Value);
        content.KeyPayClick();
        content.KeyPayClick();
        // Too few diamonds: nothing is charged and the list stays.
        stamp = Shop.DrawStamp;
        _s.F.Advance(1);
        content.KeyPayClick();
        // 120 - 50 - 50 = 20; the third click changed neither the balance nor the list.
        Assert.Equal((20, stamp), (ShopCellFixture.Balance(BonusType.Diamond), Shop.DrawStamp));
        // (Each watched ad raises its own task as well.)
        Assert.Equal(6, _tasks.Count(t => t == RandomShopManager.RefreshTask));

        // The local midnight gives the ads back.
        _s.F.Advance(14 * 3600);
        Assert.Equal(3, RandomShopManager.AdRefreshesLeft());
    }

    [Theory]
    [InlineData(1, 3)]      // the next day
    [InlineData(365, 3)]    // 2027-03-01: the same day of the year, a year on
    [InlineData(0, 0)]
    public void The_ad_count_starts_again_on_any_other_date(int days, int left)
    {
        Standard();
        for (int ad = 0; ad < 3; ad++) { Shop.Refresh(null); _s.F.Host.Step(3); }
        Assert.Equal(0, RandomShopManager.AdRefreshesLeft());
        // The extra minute keeps the zero-day case on the same date, where the used ads must stay
        // used.
        _s.F.Advance(days * 86400.0 + 60);
        Assert.Equal(left, RandomShopManager.AdRefreshesLeft());
    }

    [Theory]
    [InlineData("0,0", "权重全为 0")]
    [InlineData("", "没有适用于当前关卡的行")]
    public void A_pool_that_cannot_draw_is_logged_and_sells_nothing(string weights, string error)
    {
        // The weights argument only selects the case: "" leaves pool 5 without a row, the other
        // gives it two rows of weight 0.
        if (weights == "") _s.F.Table(EconomyFixture.ShopTable, ShopCellFixture.Header, "1,\"999$1\",1,\"0,0\",4,1,100,1");
        else Pool(2, (1, "5000$50", "1", 0), (6, "2000$40", "1", 0));
        ShopCellFixture.Give(BonusType.Diamond, 1000);
        using (LogExpect.Errors(error))
            Shop.EnsureList(true);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal((null, 0), (Shop.GetItem(i), Shop.GetCount(i).Remaining)));
        // Stamp and diamonds are both in order, so the empty slot is what refuses the sale.
        Assert.False(Shop.Buy(0, Shop.DrawStamp, null));
        Assert.Equal(1000, ShopCellFixture.Balance(BonusType.Diamond));
    }

    /// <summary>
    /// Three ways to be unreadable: broken JSON, one item in place of six, and six items whose
    /// first has a content that does not parse. The short list is expected to log no error.
    /// </summary>
    [Theory]
    [InlineData("{not json", "反序列化失败：rsm.si")]
    [InlineData("[{\"Type\":1,\"Content\":\"5000$50\",\"Discount\":0}]", "")]
    [InlineData("[{\"Type\":3,\"Content\":\"x,y$z\",\"Discount\":0},{},{},{},{},{}]", "随机商店保存的商品无法读取（rsm.si）")]
    public void A_stored_list_that_does_not_read_as_six_items_is_drawn_again(string stored, string error)
    {
        Standard();
        ServerPlayerPrefs.SetString("rsm.si", stored);
        // Three hours ahead, so the stored list has not expired and only its content can cause a
        // new draw.
        ServerPlayerPrefs.SetString("rsm.nrt", Engine.Time.Now.AddHours(3).ToString("o"));
        using (error == "" ? null : LogExpect.Errors(error))
        {
            var contents = Contents();
            Assert.All(contents, c => Assert.Contains(c, new[] { "5000$50", "2000$40", "1$80" }));
        }
        // Four hours and not the stored three: this proves the new draw even where the stored
        // content also occurs in the pool.
        Assert.Equal(Engine.Time.Now.AddHours(4), Shop.GetRefreshTime());
    }

    [Fact]
    public void A_limit_of_zero_in_the_first_row_shows_every_item_sold_out()
    {
        Pool(0, (1, "5000$50", "1", 10));
        ShopCellFixture.Give(BonusType.Diamond, 1000);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal((0, 0), Shop.GetCount(i)));
        // 1000 diamonds would cover the price of 50, so only the zero limit keeps the balance
        // whole.
        Shop.Buy(0, Shop.DrawStamp, null);
        Assert.Equal(1000, ShopCellFixture.Balance(BonusType.Diamond));
    }

    [Theory]
    [InlineData(0.8f, "8折")]
    [InlineData(0.75f, "7.5折")]
    [InlineData(0.85f, "8.5折")]
    [InlineData(1f, "")]
    [InlineData(0f, "")]
    public void The_discount_badge_shows_tenths(float discount, string text)
    {
        // The factor times ten: 0.85 reads 8.5. Both 1 and 0 count as no discount, and the badge
        // is shown exactly when there is text.
        Assert.Equal(text, MysteryShopItem.DiscountText(discount));
        Assert.Equal(text != "", MysteryShopItem.ShowsDiscount(discount));
    }
}
