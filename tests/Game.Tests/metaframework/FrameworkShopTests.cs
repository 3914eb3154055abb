/*
 * Exercises the shop by stepping its purchase routines by hand, as a frame loop would. The price
 * picks the path first: zero or less asks for a rewarded ad, otherwise the judge says whether the
 * currency is real money, which needs its approval, or game currency, which succeeds at once. The
 * result reaches the callback once, and some paths also yield it from the routine, so the tests
 * check both. Counts, spending and cooldown ends are then read back from the shop, and reports
 * from the recording hub.
 */
using Engine;
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts.Shop;
using Plugins.PrefUtils.Scripts;
using static Plugins.ConsumerFramework.Scripts.Shop.ShopManager;
using Currency = Plugins.ConsumerFramework.Scripts.Currency.Currency;

namespace Game.Tests.Metaframework;

/// <summary>The framework shop: the three buy flows, the payment judge, cooldowns and their cuts, counters and limits.</summary>
public sealed class FrameworkShopTests : IDisposable
{
    readonly SaveFixture _f = new();
    readonly RecordingHub _hub = RecordingHub.Install();
    readonly ShopManager _shop = Instance;
    readonly List<BuyResult> _answers = new();
    readonly List<string> _purchased = new();

    public FrameworkShopTests()
    {
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        // Collects the ids the shop announces as bought, which must stay empty when a purchase is
        // refused.
        _shop.PurchasedEvent += _purchased.Add;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A null answerAtOnce leaves the purchase open until the test invokes Pending; true or false
    /// answers inside Pay itself. Only currency 1 counts as real money, so currency 3 takes the
    /// game currency path.
    /// </summary>
    sealed class Judge(bool? answerAtOnce, bool realMoney = true) : IJudgePay
    {
        public Action<bool, Dictionary<string, string>>? Pending;
        public readonly List<float> Confirmed = new();

        public void Pay(string productId, float amount, Action<bool, Dictionary<string, string>> canBuy)
        {
            Pending = canBuy;
            if (answerAtOnce is { } allowed) canBuy(allowed, new Dictionary<string, string> { ["order"] = "o-1" });
        }

        public void PayConfirmed(float amount) => Confirmed.Add(amount);
        public bool IsRealCurrency(int currency) => realMoney && currency == 1;
    }

    /// <summary>
    /// The extra entry is what appears as "sku:..." in the pay records. An amount of zero or less
    /// makes the product free.
    /// </summary>
    static Product Item(string id, int currency, long amount) =>
        new(id, "礼包", new Currency(currency, amount)) { extra = new Dictionary<string, string> { ["sku"] = id } };

    IEnumerator<BuyResult> Buy(Product p) => _shop.BuyCard(p, _answers.Add);

    /// <summary>Steps the routine to its end (or a limit) and gives what each step yielded.</summary>
    static List<BuyResult> Steps(IEnumerator<BuyResult> routine, int limit = 10)
    {
        // The limit is tested before MoveNext, so a routine stopped at its limit has not been
        // advanced further and can be continued by a later call. Without a limit, a purchase that
        // is still waiting would loop forever.
        var yielded = new List<BuyResult>();
        while (yielded.Count < limit && routine.MoveNext()) yielded.Add(routine.Current);
        return yielded;
    }

    /// <summary>
    /// Read from the same clock as the shop, in whole seconds, so cooldown ends can be compared
    /// exactly.
    /// </summary>
    long Now => (long)(Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    [Fact]
    public void The_default_judge_refuses_money_purchases_and_nothing_is_paid_or_counted()
    {
        Assert.IsType<NoJudgePay>(_shop.JudgePay);
        // Nothing is yielded because the judge refuses within the first step; the result arrives
        // through the callback alone.
        Assert.Empty(Steps(Buy(Item("vip", 1, 3000))));
        Assert.Equal(new[] { BuyResult.Fail }, _answers);
        Assert.Equal((false, 0L, 0, 0), (_shop.HasBought("vip"), _shop.GetPlayerRealMoneySpent(), _shop.GetBuyCountInCycle("vip"), _shop.GetPersistBuyCount("vip")));
        Assert.Empty(_purchased);
        // The click is reported before the judge decides, so a refused purchase still leaves one,
        // marked as a first purchase.
        Assert.Equal(new[] { "sku:vip", "is_first_time:1" }, _hub.Only("pay_click"));
        Assert.Equal(new[] { "sku:vip" }, _hub.Only("pay_result"));
        Assert.True(_f.Logged("拒绝购买: vip", LogLevel.Warning));

        // Every currency is money to the default judge; a judge taken away puts it back.
        Assert.Empty(Steps(Buy(Item("gems", 3, 50))));
        _shop.JudgePay = null!;
        Assert.IsType<NoJudgePay>(_shop.JudgePay);
        Assert.Equal(new[] { BuyResult.Fail, BuyResult.Fail }, _answers);
    }

    [Fact]
    public void An_approved_money_purchase_is_paid_counted_and_reported_within_the_first_step()
    {
        var judge = new Judge(answerAtOnce: true);
        _shop.JudgePay = judge;
        Assert.Empty(Steps(Buy(Item("vip", 1, 3000))));
        Assert.Equal(new[] { BuyResult.Success }, _answers);
        Assert.Equal((true, 3000L, 1, 1), (_shop.HasBought("vip"), _shop.GetPlayerRealMoneySpent(), _shop.GetBuyCountInCycle("vip"), _shop.GetPersistBuyCount("vip")));
        Assert.Equal(new[] { "vip" }, _purchased);
        Assert.Equal(new[] { 3000f }, judge.Confirmed);
        // The record joins three sources in order: the product's extra, the details given by the
        // judge, and the first-time mark.
        Assert.Equal(new[] { "sku:vip", "order:o-1", "is_first_time:1" }, _hub.Only("pay_result"));

        // The same id at another price: spending adds up to 3000 + 600 = 3600, and the click is no
        // longer marked as the first.
        Steps(Buy(Item("vip", 1, 600)));
        Assert.Equal((3600L, 2), (_shop.GetPlayerRealMoneySpent(), _shop.GetPersistBuyCount("vip")));
        Assert.Equal("is_first_time:0", _hub.Of("pay_click")[1].Args[^1]);
        Assert.Equal(BuyResult.Success, _shop.LastBuyResult);
    }

    /// <summary>
    /// The routine yields Waiting on each step until the judge answers, and the result record is
    /// not sent before that.
    /// </summary>
    [Theory]
    [InlineData(true, BuyResult.Success, 1000L)]
    [InlineData(false, BuyResult.Fail, 0L)]
    public void A_judge_that_answers_later_keeps_the_purchase_waiting_and_counts_only_its_first_answer(bool allowed, BuyResult result, long spent)
    {
        var judge = new Judge(answerAtOnce: null);
        _shop.JudgePay = judge;
        var routine = Buy(Item("vip", 1, 1000));
        Assert.Equal(new[] { BuyResult.Waiting, BuyResult.Waiting, BuyResult.Waiting }, Steps(routine, 3));
        Assert.Empty(_hub.Of("pay_result"));
        judge.Pending!(allowed, new Dictionary<string, string>());
        // In the refused row this late approval would turn the result into a success and count
        // 1000 as spent if it were accepted.
        judge.Pending!(true, new Dictionary<string, string>());
        Assert.Empty(Steps(routine));
        Assert.Equal(new[] { result }, _answers);
        Assert.Equal((spent, allowed ? 1 : 0), (_shop.GetPlayerRealMoneySpent(), _shop.GetPersistBuyCount("vip")));
        // No details came, so the result carries no first-time mark.
        Assert.Equal(new[] { "sku:vip" }, _hub.Only("pay_result"));
    }

    [Fact]
    public void A_game_currency_purchase_succeeds_at_once_and_charges_nothing()
    {
        _shop.JudgePay = new Judge(answerAtOnce: true);
        Assert.Equal(new[] { BuyResult.Success }, Steps(Buy(Item("sword", 3, 200))));
        Assert.Equal(new[] { BuyResult.Success }, _answers);
        Assert.Equal(1, _shop.GetPersistBuyCount("sword"));
        Assert.Empty(_hub.Events);
        // The product was never registered by the test; buying it is enough to make it findable by
        // id.
        Assert.NotNull(GetProductById("sword"));
    }

    /// <summary>
    /// The judge is left at the default, which treats all currencies as money, so these rows also
    /// show that a price of zero or less is handled before the judge is asked.
    /// </summary>
    [Theory]
    [InlineData(0L, 1)]
    [InlineData(-5L, 1)]
    [InlineData(0L, 7)]
    public void A_free_product_is_bought_by_watching_an_ad_which_starts_its_cooldown(long cost, int currency)
    {
        _shop.RegisterCdTime(new Dictionary<string, int> { ["gold"] = 600 });
        var routine = Buy(Item("gold", currency, cost));
        // The ad is asked for in the first step; the routine then waits until the hub answers.
        Assert.Equal(new[] { BuyResult.Waiting, BuyResult.Waiting }, Steps(routine, 2));
        Assert.Equal("gold", Assert.Single(_hub.Shows).position);
        _hub.Answer(true);
        Assert.Equal(new[] { BuyResult.Success }, Steps(routine));
        Assert.Equal(new[] { BuyResult.Success }, _answers);
        // The end is an absolute time, now + 600. It is also stored as text on the device under
        // the product's id.
        Assert.Equal((Now + 600, 600, 1), (_shop.GetWhenCoolDown("gold"), _shop.GetCdRemaining("gold"), _shop.GetBuyCountInCycle("gold")));
        Assert.Equal((Now + 600).ToString(), LocalPrefs.GetString("ShopManager.WhenCoolDown.gold"));

        // During the cooldown, with no cut: refused at once, and no ad is asked for.
        Assert.Equal(new[] { BuyResult.Fail }, Steps(Buy(Item("gold", currency, cost))));
        Assert.Single(_hub.Shows);
        Assert.Equal(new[] { BuyResult.Success, BuyResult.Fail }, _answers);
    }

    [Fact]
    public void An_ad_watched_during_a_cooldown_only_shortens_it()
    {
        _shop.RegisterCdTime(new Dictionary<string, int> { ["gold"] = 1000 });
        // Registering a cut is what allows an ad during the cooldown; without one the purchase is
        // refused before any ad is requested.
        _shop.RegisterCdDecreaseTime(new Dictionary<string, int> { ["gold"] = 3600 });
        var first = Buy(Item("gold", 1, 0));
        Steps(first, 1);
        _hub.Answer(true);
        Steps(first);
        Assert.Equal(1000, _shop.GetCdRemaining("gold"));

        var cut = Buy(Item("gold", 1, 0));
        // One step is enough to request the ad, and the answer must come before the next step. The
        // watched ad pays for the cut, so the purchase itself ends in Fail and the cycle count
        // stays at 1.
        Steps(cut, 1);
        _hub.Answer(true);
        Assert.Equal(new[] { BuyResult.Fail }, Steps(cut));
        // 3600 seconds earlier than 1000 from now: over, and still not bought.
        Assert.Equal((-2600, 1), (_shop.GetCdRemaining("gold"), _shop.GetBuyCountInCycle("gold")));

        // The cooldown is now over, so this third ad buys the product and raises the count to 2.
        var again = Buy(Item("gold", 1, 0));
        Steps(again, 1);
        _hub.Answer(true);
        Assert.Equal(new[] { BuyResult.Success }, Steps(again));
        Assert.Equal((3, 2), (_hub.Shows.Count, _shop.GetBuyCountInCycle("gold")));
        Assert.Equal(new[] { BuyResult.Success, BuyResult.Fail, BuyResult.Success }, _answers);
    }

    /// <summary>
    /// A skipped ad counts as a purchase but starts no cooldown, so the product can be taken again
    /// at once. An unavailable or unwatched ad fails and leaves the count at 0.
    /// </summary>
    [Theory]
    [InlineData("skipped", BuyResult.Success, 1)]
    [InlineData("unavailable", BuyResult.Fail, 0)]
    [InlineData("not watched", BuyResult.Fail, 0)]
    public void The_ad_managers_answer_decides_a_free_purchase(string answer, BuyResult result, int counted)
    {
        _shop.RegisterCdTime(new Dictionary<string, int> { ["gold"] = 600 });
        if (answer == "skipped") Plugins.ConsumerFramework.Scripts.Ad.AdManager.GetInstance().RegisterInterceptor(new Plugins.ConsumerFramework.Scripts.Ad.AdManager.SkipAdInterceptor());
        if (answer == "unavailable") _hub.RewardReady = false;
        var routine = Buy(Item("gold", 1, 0));
        if (answer == "not watched")
        {
            Steps(routine, 1);
            _hub.Answer(false);
        }
        // Only the last yielded value is compared, so the check does not depend on how many
        // Waiting steps came before it.
        Assert.Equal(new[] { result }, Steps(routine).TakeLast(1));
        Assert.Equal(new[] { result }, _answers);
        // Only a watched ad starts the cooldown.
        Assert.Equal((counted, 0L), (_shop.GetBuyCountInCycle("gold"), _shop.GetWhenCoolDown("gold")));
    }

    /// <summary>
    /// What remains is the limit minus the count and is not held at zero: 5 - 7 gives -2. A limit
    /// of 0 behaves like no limit at all, with false and 0.
    /// </summary>
    [Theory]
    [InlineData(5, 7, true, -2)]
    [InlineData(5, 2, true, 3)]
    [InlineData(0, 2, false, 0)]
    [InlineData(null, 2, false, 0)]
    public void A_limit_gives_what_remains_of_the_cycle(int? limit, int bought, bool has, int remaining)
    {
        if (limit is { } l) _shop.RegisterLimit(new Dictionary<string, int> { ["box"] = l });
        _shop.SetBuyCountInCycle("box", bought);
        // Tuple items are evaluated from left to right, so the call has set left before it is read
        // as the second item.
        Assert.Equal((has, remaining), (_shop.TryGetLimit("box", out _, out int left), left));
        _shop.ClearLimit("box");
        Assert.False(_shop.TryGetLimit("box", out _, out _));
    }

    /// <summary>
    /// Unreadable or empty text gives 0, the same as no cooldown.
    /// </summary>
    [Theory]
    [InlineData("不是数", 0L)]
    [InlineData("", 0L)]
    [InlineData("1772500000", 1772500000L)]
    public void A_stored_cooldown_end_counts_once_its_id_is_registered(string stored, long end)
    {
        LocalPrefs.SetString("ShopManager.WhenCoolDown.gold", stored);
        // The stored text is ignored while the id has no cooldown registered; registering it below
        // makes the value count. Clearing then writes "0" back to the device as well as to the
        // shop.
        Assert.Equal(0L, _shop.GetWhenCoolDown("gold"));
        _shop.RegisterCdTime(new Dictionary<string, int> { ["gold"] = 60 });
        Assert.Equal(end, _shop.GetWhenCoolDown("gold"));
        _shop.ClearCd("gold");
        Assert.Equal((0L, "0"), (_shop.GetWhenCoolDown("gold"), LocalPrefs.GetString("ShopManager.WhenCoolDown.gold")));
    }

    [Fact]
    public void Lookups_find_the_first_registered_product_by_its_exact_id()
    {
        var a = Item("a", 2, 0);
        // Registration keeps duplicates, so three products are held and the first "a" wins the
        // lookup. "A" is a different id because letter case matters.
        _shop.RegisterAd(new[] { a, Item("a", 3, 0), Item("A", 2, 0) });
        Assert.Same(a, _shop.GetProduct("a"));
        Assert.Equal(3, ShowAds.Count);
        Assert.Null(GetProductById("b"));
        Assert.Equal("ShopManager.Timer.a.GainBuyCount", GetTimerId("a", ShopTimer.GainBuyCount));
    }
}
