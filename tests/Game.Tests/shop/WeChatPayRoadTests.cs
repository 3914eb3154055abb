/*
 * Drives a WeChat payment from order to grant, along with the ad, diamond and key ways of paying,
 * while a fake HTTP handler and a fake Java class stand in for the server and the phone. The
 * constructor hooks both fakes in through static services, and Dispose unhooks them. A payment
 * test calls Order, which steps the game until Java has been asked to pay, then Answer with a
 * result code, then Run until the outcome shows. Outcomes are read from the callback counters, the
 * log, the recorded requests and the saved preferences. Tests of the next start save pending
 * orders and settle them through Resume or ResumePendingOrders.
 */
using System.Text.Json;
using Engine;
using Entity;
using Game.Platform;
using Game.Platform.Java;
using Game.Shop;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.ConsumerFramework.Scripts.Currency;
using Plugins.ConsumerFramework.Scripts.Shop;
using Plugins.PrefUtils.Scripts;
using Statistics;
using PlayerAssetsManager = Player.PlayerAssetsManager;

namespace Game.Tests.Shop;

/// <summary>
/// The WeChat payment road against a scripted server and a scripted Java class: order, WeChat's answer, the query
/// with its refusals on the frame clock, the grant, and the bad input on each leg.
/// </summary>
public sealed class WeChatPayRoadTests : IDisposable
{
    readonly EconomyFixture _f = new();
    readonly FakeHttp _http;
    readonly List<object?[]> _javaCalls = new();
    /// <summary>
    /// Filled by the result callback passed to a strategy. An empty list therefore means that the
    /// payment ended without reporting a result, which is what a cancelled payment is expected to
    /// do.
    /// </summary>
    readonly List<(bool Ok, int Code)> _results = new();
    readonly List<string> _orderNos = new();
    int _clicks, _grants;

    /// <summary>What the next query answers: a code, or a raw body.</summary>
    public readonly Queue<string> QueryReplies = new();
    /// <summary>
    /// Read again at each order request, so a test can replace it after construction and before
    /// ExecutePay.
    /// </summary>
    public Func<string> OrderReply;

    public WeChatPayRoadTests()
    {
        OrderReply = () =>
        {
            // Numbered before the add, so the first order of a test is order1, which the tests
            // name literally, and a second attempt gets order2.
            var no = "order" + (_orderNos.Count + 1);
            _orderNos.Add(no);
            // Three dollar signs make only triple braces an insertion, so the two braces that
            // close the JSON stay literal.
            return $$$"""{"code":200,"msg":"下单成功","data":{"appid":"wx1","partnerid":"19","prepayid":"wxp","package":"Sign=WXPay","noncestr":"n","timestamp":1700000000,"sign":"S1gn","out_trade_no":"{{{no}}}"}}""";
        };
        _http = new FakeHttp(s =>
        {
            // A URL without this path counts as an order query and takes its reply from the queue.
            if (s.Url.Contains("/unified/order")) return FakeHttp.Json(OrderReply());
            // An empty queue answers 200, so a test queues only refusals or broken bodies and the
            // query after them confirms the payment.
            var next = QueryReplies.Count > 0 ? QueryReplies.Dequeue() : "200";
            // A number becomes a full reply: 200 carries a transaction text and the paid message,
            // while 511 carries the unpaid message and empty data. Text that is not a number goes
            // out unchanged, which lets a test send broken JSON. The numbered replies name the
            // offer 礼包, so a strategy built for another offer meets a mismatch.
            return int.TryParse(next, out var code)
                ? FakeHttp.Json($$"""{"code":{{code}},"msg":"{{(code == 200 ? "支付成功" : "订单未支付")}}","data":"{{(code == 200 ? "4200txn" : "")}}","offer":"礼包"}""")
                : FakeHttp.Json(next);
        });
        // Needs _http to exist already, since Wire installs it as the handler.
        Wire();
        JavaBridge.InstallDefaults();
        JavaBridge.RegisterClass(PayByWeChatStrategy.WXPayClassName, null, (method, args) =>
        {
            Assert.Equal("RequestPay", method);
            _javaCalls.Add(args);
            return null;
        });
    }

    /// <summary>What a start of the game wires for the road: the composition, the server and its token.</summary>
    void Wire()
    {
        // Composition comes first and the test's own address, token and handler are set after it,
        // so they are the values in force. The kill test runs all of this again after its restart.
        GameServices.Compose();
        PayServices.GameBase = "http://game.test/moss_gate";
        UniHttp.UniHttp.AddInterceptor(new TestTokens { UserToken = "t" });
        UniHttp.UniHttp.UseHandler(_http);
        // The login backs the reports' figures (the paid total) with the save.
        ReportServices.Store = new PrefReportSaveStore(new Game.Core.SavePrefStore());
    }

    public void Dispose()
    {
        // The bridge, the handler and the interceptors are static and would otherwise carry over
        // into the next test.
        JavaBridge.InstallDefaults();
        UniHttp.UniHttp.UseHandler(null);
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    PayByWeChatStrategy Wechat(int fen = 600) =>
        new(fen, "礼包", (ok, code) => _results.Add((ok, code)), () => _clicks++, () => _grants++);

    /// <summary>
    /// The time limit is turned into frames at 60 a second, so the default 30 seconds allows 1800.
    /// A condition that is not met by then fails the test.
    /// </summary>
    void Run(Func<bool> until, double seconds = 30) => Assert.True(_f.Host.RunUntil(until, (int)(seconds * 60)), "没有在时限内结束");

    /// <summary>Java's answer, sent as the Android side sends it: from its own thread, to the named receiver.</summary>
    void Answer(PayByWeChatStrategy s, string code)
    {
        // The text is the result code, a bar and the strategy's key, for example 0|1. Join ends
        // the sending thread before the test goes on, so the message is already handed over when
        // the next frame is stepped.
        var t = new Thread(() => NativeMessages.Send(s.respObjName, "OnWeChatPayResponse", code + "|" + s.key));
        t.Start();
        t.Join();
    }

    bool Ended(string tip) => _f.Logged("支付结束 [礼包]: " + tip);

    void Order(PayByWeChatStrategy s)
    {
        // Counted before the payment starts, so a second order in the same test waits for its own
        // Java call and is not satisfied by the earlier one.
        int calls = _javaCalls.Count;
        s.ExecutePay();
        Run(() => _javaCalls.Count > calls);
    }

    /// <summary>
    /// Orders are recorded as uploads and queries as downloads, so these are the query times alone,
    /// on the game's clock.
    /// </summary>
    List<double> QueryTimes() => _http.Downloads.Select(d => d.GameTime).ToList();

    [Fact]
    public void A_paid_order_is_confirmed_then_granted_once_and_reported()
    {
        var s = Wechat();
        Order(s);
        var order = _http.Uploads.Single();
        Assert.Equal(("600", "礼包"), (order.Form["total_fee"], order.Form["offer"]));
        Assert.Equal("t", order.Headers["USER-TOKEN"]);
        var args = _javaCalls.Single();
        // The receiver's object and method names come first, then the fields of the order reply,
        // and the key last so that the answer can name its payment. The timestamp is a number in
        // the reply and reaches Java as text.
        Assert.Equal(new object?[] { "WeChatPayAndroidResponse", "OnWeChatPayResponse", "wx1", "19", "wxp", "Sign=WXPay", "n", "1700000000", "S1gn", s.key }, args);
        Assert.Equal("order1", s.out_trade_no);
        // Saved as pending before Java was called.
        Assert.True(PendingPayOrders.IsPending("order1"));

        int firstThread = Environment.CurrentManagedThreadId;
        Answer(s, "0");
        Run(() => _results.Count > 0);
        Assert.Equal(firstThread, Environment.CurrentManagedThreadId);
        Assert.Equal((1, 1, (true, 200)), (_clicks, _grants, _results.Single()));
        Assert.True(Ended("支付成功"));
        // The tallies are kept in yuan, so 600 fen add 6 to each.
        Assert.Equal((6, 6), (ServerPlayerPrefs.GetInt("WeekPayct"), ServerPlayerPrefs.GetInt("DailyPayct")));
        Assert.False(PendingPayOrders.IsPending("order1"));
        Assert.Equal("/moss_gate/query/order?out_trade_no=order1", new Uri(_http.Downloads.Single().Url).PathAndQuery);
        // The payment request's proof (prepay id and signature) is never written to the log.
        Assert.DoesNotContain(_f.Logs, l => l.Text.Contains("wxp") || l.Text.Contains("S1gn"));

        // A repeated or late answer for the same payment grants nothing and asks nothing.
        Answer(s, "0");
        // 200 frames are over three seconds, longer than the one-second wait before a first query,
        // so a query started by the repeated answer would show up here.
        _f.Host.Step(200);
        Assert.Equal((1, 1), (_grants, _http.Downloads.Count));
        Assert.True(_f.Logged("没有进行中的支付"));
    }

    /// <summary>
    /// Each code other than 0 ends the payment on Java's word alone: the server is not queried, the
    /// result callback stays silent and nothing is granted.
    /// </summary>
    [Theory]
    [InlineData("-2", "已取消")]
    [InlineData("-1", "支付发生错误：-1")]
    [InlineData("7", "错误的支付结果：7")]
    public void A_cancelled_or_failed_answer_ends_the_payment_without_a_result_report(string code, string tip)
    {
        var s = Wechat();
        Order(s);
        Answer(s, code);
        Run(() => Ended(tip));
        _f.Host.Step(120);
        Assert.Equal((0, 0, 0), (_grants, _results.Count, _http.Downloads.Count));
        Assert.False(s.Running);
    }

    [Fact]
    public void Refusals_are_retried_at_1_3_6_10_and_15_seconds_and_each_query_counts_afresh()
    {
        var s = Wechat();
        Order(s);
        // Five refusals use up all the attempts. The waits grow by a second each time, 1, 2, 3, 4
        // and 5, which puts the queries at 1, 3, 6, 10 and 15 seconds after the answer.
        for (int i = 0; i < 5; i++) QueryReplies.Enqueue("511");
        Answer(s, "0");
        double answered = Time.UnscaledTime;
        Run(() => _results.Count > 0);
        var times = QueryTimes().Select(t => t - answered).ToList();
        Assert.Equal(5, times.Count);
        foreach (var (at, expected) in times.Zip(new double[] { 1, 3, 6, 10, 15 }))
            Assert.InRange(at, expected, expected + 0.2);
        // The last refusal's message and code become the ending text, and the same code goes to
        // the result callback.
        Assert.True(Ended("订单支付失败(511): 订单未支付(511)"));
        Assert.Equal((false, 511), _results.Single());
        Assert.Equal(0, _grants);
        // Running out of queries does not settle the order; it stays on the pending list, where a
        // later start can ask about it again.
        Assert.True(PendingPayOrders.IsPending("order1"));

        // The same button again: refused twice, then paid. As first written the count stayed at 5 and gave up at once.
        QueryReplies.Enqueue("511");
        QueryReplies.Enqueue("511");
        Order(s);
        Answer(s, "0");
        answered = Time.UnscaledTime;
        Run(() => _results.Count > 1);
        // Skips the five queries of the first attempt. The two queued refusals and the default 200
        // make three more, the third at 1 + 2 + 3 = 6 seconds.
        times = QueryTimes().Skip(5).Select(t => t - answered).ToList();
        Assert.Equal(3, times.Count);
        Assert.InRange(times[2], 6, 6.2);
        Assert.Equal(((true, 200), 1, 0), (_results[1], _grants, s.RetryCount));
    }

    /// <summary>
    /// The cases go through the checks on an order reply: a refusing code, missing data with and
    /// without a message to show, data of the wrong type, a missing field, text that is not JSON,
    /// and an order number with characters that would alter the query's address.
    /// </summary>
    [Theory]
    [InlineData("""{"code":508,"msg":"下单失败：金额与商品价格不符","data":null}""", "支付失败: 下单失败：金额与商品价格不符")]
    [InlineData("""{"code":200,"msg":"下单成功"}""", "支付失败: 下单成功")]
    [InlineData("""{"code":200}""", "支付失败: 订单回复没有数据")]
    [InlineData("""{"code":200,"data":"x"}""", "支付失败: 订单数据不是对象")]
    [InlineData("""{"code":200,"data":{"appid":"a"}}""", "支付失败: 订单缺少 partnerid")]
    [InlineData("not json", "支付失败: 订单回复无法解析")]
    [InlineData("""{"code":200,"data":{"appid":"a","partnerid":"p","prepayid":"x","package":"p","noncestr":"n","timestamp":"1","sign":"s","out_trade_no":"../x?y"}}""", "支付失败: 订单号无效")]
    public void A_bad_order_reply_ends_with_its_message_and_takes_the_blocking_popup_away(string reply, string tip)
    {
        OrderReply = () => reply;
        var s = Wechat();
        s.ExecutePay();
        Run(() => _f.Logged("支付结束 [礼包]: " + tip));
        Assert.Empty(_javaCalls);
        Assert.False(s.Running);
        // Gives the blocking popup a second's worth of frames to close before the open popups are
        // checked.
        _f.Host.Step(60);
        Assert.DoesNotContain(Engine.UI.PopupManager.OpenPopups, p => p.PopupName == UI.Common.CommonPopups.Blocking);
        // An order is put on the pending list only once its reply has been accepted, so a bad one
        // leaves no record.
        Assert.Empty(PendingPayOrders.All());
    }

    // An unreadable reply ended the payment with the parser's text and nothing said what became of the order: it is
    // "支付失败" now, and the order waits for the next start's query, which grants it once.
    [Fact]
    public void A_malformed_query_reply_fails_the_payment_and_keeps_the_order_for_the_next_start()
    {
        using var expected = LogExpect.Errors("解析失败", "JsonException", "Json");
        int grants = 0;
        // The registration's grant is counted apart from the strategy's own callback. The final
        // (1, 0) thus shows that the goods came from the resumed order and not from the failed
        // payment.
        PaidOffers.Register("礼包", "礼包", () => grants++);
        var s = Wechat();
        Order(s);
        // Cut off after the code 200. Not being a number, it is sent as it stands, and a success
        // code inside an unreadable body must not grant anything.
        QueryReplies.Enqueue("""{"code":200,"msg":""");
        Answer(s, "0");
        Run(() => _results.Count > 0);
        Assert.Equal((false, -1), _results.Single());
        Assert.Equal((0, 1), (_grants, _http.Downloads.Count));
        Assert.True(_f.Logged("支付结束 [礼包]: 支付失败"));
        Assert.False(_f.Logged("支付结束 [礼包]: 订单支付失败"));
        Assert.True(PendingPayOrders.IsPending("order1"));
        // Replaces the handler's answer for the rest of the test. Resuming twice after it shows
        // that the first grant also took the order off the list.
        AnswerPaid(600);
        Resume();
        Resume();
        Assert.Equal((1, 0), (grants, _grants));
        Assert.Empty(PendingPayOrders.All());
    }

    // Only the screens' shade kept a sold-out offer from being bought again; each kind now asks the count itself.
    [Theory]
    [InlineData("ad")]
    [InlineData("diamond")]
    [InlineData("key")]
    [InlineData("wechat")]
    public void A_sold_out_offer_charges_nothing_whatever_the_way_of_paying(string kind)
    {
        var assets = PlayerAssetsManager.Instance;
        assets.ChangeFinancial(BonusType.Diamond, 100, MoneyMethods.充值获取钻石);
        assets.ChangeFinancial(BonusType.UpdateKey, 5, MoneyMethods.充值获取钻石);
        var before = (assets.GetFinancial(BonusType.Diamond), assets.GetFinancial(BonusType.UpdateKey));
        // The count function captures this variable, so changing it later alters what a strategy
        // sees when it asks.
        int left = 0;
        Func<int> count = () => left;
        Action<int, MoneyMethods> pay = (n, m) => assets.ChangeFinancial(BonusType.UpdateKey, n, m);
        IPayStrategy Make() => kind switch
        {
            "ad" => new PayByAdStrategy(new Card("测试广告位"), () => _grants++) { CountLeft = count },
            "diamond" => new PayByDiamondStrategy(10, MoneyMethods.商店消耗钻石, () => _grants++) { CountLeft = count },
            "key" => new PayByKeyStrategy(1, MoneyMethods.随机商店消耗钻石, () => _grants++, BonusType.UpdateKey, pay) { CountLeft = count },
            _ => new PayByWeChatStrategy(600, "礼包", null, () => _clicks++, () => _grants++) { CountLeft = count },
        };
        Make().ExecutePay();
        _f.Host.Step(120);
        Assert.Equal((0, 0), (_grants, _clicks));
        Assert.Empty(_http.Uploads);
        Assert.Equal(before, (assets.GetFinancial(BonusType.Diamond), assets.GetFinancial(BonusType.UpdateKey)));
        Assert.True(_f.Logged("已售罄"));
        // One left: the same purchase goes through (the ad kind waits on its ad, the rest pay at once or order).
        left = 1;
        Make().ExecutePay();
        _f.Host.Step(120);
        if (kind is "diamond" or "key") Assert.Equal(1, _grants);
        if (kind == "wechat") Assert.Single(_http.Uploads);
    }

    [Fact]
    public void A_registered_offer_is_granted_by_its_registration_on_screen_and_then_shown()
    {
        var steps = new List<string>();
        int left = 1;
        // The grant lowers the count that the offer itself reports, so one purchase is enough to
        // sell it out.
        PaidOffers.Register("礼包", "礼包", () => { steps.Add("grant"); left--; ServerPlayerPrefs.SetInt("礼包.got", 1); }, () => left);
        var s = PaidOffers.Strategy("礼包", 600, (ok, code) => _results.Add((ok, code)), () => _clicks++, () => steps.Add("shown"));
        Order(s);
        Answer(s, "0");
        Run(() => _results.Count > 0);
        // The goods must be granted before the shown callback runs, so that whatever it displays
        // already has them.
        Assert.Equal(new[] { "grant", "shown" }, steps);
        Assert.Equal(1, ServerPlayerPrefs.GetInt("礼包.got"));
        // Bought out: the next tap orders nothing.
        PaidOffers.Strategy("礼包", 600, null, () => _clicks++, null).ExecutePay();
        // The tap on the sold-out offer leaves both counts at 1: it is refused before the click
        // callback and before any order request.
        _f.Host.Step(60);
        Assert.Equal((1, 1), (_clicks, _http.Uploads.Count));
        // An offer nobody registered cannot be granted, so it is not sold.
        Assert.Equal(0, PaidOffers.Left("没有登记"));
    }

    [Theory]
    [InlineData(600, 1, null, true, null)]
    [InlineData(0, 1, null, false, "价格无效")]
    [InlineData(-100, 1, null, false, "价格无效")]
    [InlineData(600, 0, null, false, "没有可发放的奖励")]
    [InlineData(600, 1, "reward: 坏", false, "reward: 坏")]
    public void An_offer_row_with_a_bad_price_or_rewards_is_logged_once_by_name_and_not_sold(int fen, int rewards, string? fault, bool usable, string? logged)
    {
        // Null when no fault is expected; a using declaration accepts null and then disposes
        // nothing.
        using var expected = logged == null ? null : LogExpect.Errors("首充礼包奖励表 type=1");
        var list = Enumerable.Range(0, rewards).Select(_ => new global::Strategy.bonus.BonusResult(new global::Strategy.bonus.BonusItemBase("2,10"))).ToList();
        Assert.Equal(usable, PaidOffers.Usable("首充礼包奖励表 type=1", fen, list, fault));
        // The same call again must give the same verdict without a second log line, which the
        // limit of one error at the end checks.
        Assert.Equal(usable, PaidOffers.Usable("首充礼包奖励表 type=1", fen, list, fault));
        var errors = _f.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (logged == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("首充礼包奖励表 type=1") && e.Contains(logged));
        Assert.True(errors.Count <= 1);
    }

    [Fact]
    public void A_query_that_confirms_another_offer_grants_nothing()
    {
        using var expected = LogExpect.Errors("不符");
        // The server's reply names 礼包 while this strategy sells another offer, so even a 200 ends
        // as a failure with code -1.
        var s = new PayByWeChatStrategy(600, "别的商品", (ok, code) => _results.Add((ok, code)), null, () => _grants++);
        s.ExecutePay();
        Run(() => _javaCalls.Count > 0);
        Answer(s, "0");
        Run(() => _results.Count > 0);
        Assert.Equal((0, (false, -1)), (_grants, _results.Single()));
    }

    /// <summary>
    /// A readable answer is exactly two whole numbers, code and key. The cases break that by a
    /// missing key, a third part, a code or a key that is not a number, and a key that belongs to
    /// no payment.
    /// </summary>
    [Theory]
    [InlineData("0", "来自Android的信息0")]
    [InlineData("0|1|2", "无法解析的Android消息0|1|2")]
    [InlineData("x|1", "无法解析的Android消息x|1")]
    [InlineData("0|abc", "无法解析的Android消息0|abc")]
    [InlineData("0|999", "没有对应的支付")]
    public void Answers_that_cannot_be_read_or_name_no_payment_are_logged_and_dropped(string text, string logged)
    {
        var s = Wechat();
        Order(s);
        NativeMessages.Send(WeChatPayAndroidResponse.ObjectName, "OnWeChatPayResponse", text);
        _f.Host.Step(120);
        Assert.True(_f.Logged(logged));
        Assert.Empty(_http.Downloads);
        // A dropped message leaves the payment waiting, so its real answer can still arrive.
        Assert.True(s.Running);
    }

    [Fact]
    public void Keys_count_up_from_one_in_order_of_construction()
    {
        var keys = Enumerable.Range(0, 3).Select(_ => Wechat().key).ToList();
        // Holds only if the key counter starts afresh for each test, whichever tests ran before.
        Assert.Equal(new[] { 1, 2, 3 }, keys);
    }

    /// <summary>
    /// Three billion does not fit a 32-bit integer, whose largest value is 2,147,483,647. The last
    /// case has a valid amount and is refused for its currency alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, -600)]
    [InlineData(1, 3_000_000_000L)]
    [InlineData(2, 600)]
    public void A_product_priced_at_nothing_a_negative_or_huge_amount_or_not_in_money_is_refused_before_ordering(int currency, long amount)
    {
        new PayByWeChatStrategy(new Product("礼包", new Currency(currency, amount)), "测试", () => _grants++).ExecutePay();
        _f.Host.Step(30);
        Assert.Empty(_http.Requests);
        Assert.True(_f.Logged("支付金额无效"));
    }

    [Fact]
    public void The_product_form_reports_the_first_purchase_and_sells_again()
    {
        var clicks = new List<PayRecord>();
        var results = new List<(PayRecord, bool, int)>();
        PayServices.Reports = new Reports(clicks, results);
        var product = new Product("礼包", new Currency(1, 650));
        for (int i = 0; i < 2; i++)
        {
            // A new strategy each time, so the memory of the first purchase has to come from the
            // saved preference and not from the object.
            var s = new PayByWeChatStrategy(product, "广告买断", () => _grants++);
            Order(s);
            Answer(s, "0");
            Run(() => results.Count > i);
        }
        Assert.Equal(new[] { true, false }, clicks.Select(c => c.IsFirstTime));
        Assert.Equal(("礼包", "广告买断", 6, "微信支付", "人民币"), (clicks[0].ProdPosition, clicks[0].ProdType, clicks[0].Price, clicks[0].PayChannel, clicks[0].Currency));
        Assert.Equal(2, _grants);
        Assert.All(results, r => Assert.Equal((true, 200), (r.Item2, r.Item3)));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("pbwcs.hb_礼包"));
        // 650 fen count as 6 whole yuan each time.
        Assert.Equal(12, ServerPlayerPrefs.GetInt("WeekPayct"));
    }

    /// <summary>
    /// Writes into the lists the test passes in, so the test reads the reports from its own
    /// variables.
    /// </summary>
    sealed class Reports(List<PayRecord> clicks, List<(PayRecord, bool, int)> results) : IPayReports
    {
        public void Click(PayRecord record) => clicks.Add(record);
        public void Result(PayRecord record, bool success, int stateCode) => results.Add((record, success, stateCode));
        public void Call(bool called) { }
    }

    [Fact]
    public void Diamonds_pay_at_exactly_the_price_and_one_short_opens_the_currency_popup()
    {
        int popups = 0;
        PayByDiamondStrategy.ShowDiamondPopup = () => popups++;
        var assets = PlayerAssetsManager.Instance;
        // Changes the balance by the difference to 50, so the prices of 51 and 50 sit on either
        // side of the limit whatever the player started with.
        assets.ChangeFinancial(BonusType.Diamond, 50 - assets.GetFinancial(BonusType.Diamond), MoneyMethods.充值获取钻石);
        new PayByDiamondStrategy(51, MoneyMethods.商店消耗钻石, () => _grants++).ExecutePay();
        Assert.Equal((1, 0, 50), (popups, _grants, assets.GetFinancial(BonusType.Diamond)));
        new PayByDiamondStrategy(50, MoneyMethods.商店消耗钻石, () => _grants++).ExecutePay();
        Assert.Equal((1, 1, 0), (popups, _grants, assets.GetFinancial(BonusType.Diamond)));
    }

    [Fact]
    public void Keys_pay_through_the_change_action_and_too_few_does_nothing()
    {
        var changes = new List<int>();
        var assets = PlayerAssetsManager.Instance;
        assets.ChangeFinancial(BonusType.UpdateKey, 2, MoneyMethods.充值获取钻石);
        // The action receives the signed change, so a price of 2 arrives as -2 and can be passed
        // straight to the balance.
        Action<int, MoneyMethods> pay = (n, m) => { changes.Add(n); assets.ChangeFinancial(BonusType.UpdateKey, n, m); };
        new PayByKeyStrategy(3, MoneyMethods.随机商店消耗钻石, () => _grants++, BonusType.UpdateKey, pay).ExecutePay();
        Assert.Equal((0, 0), (_grants, changes.Count));
        new PayByKeyStrategy(2, MoneyMethods.随机商店消耗钻石, () => _grants++, BonusType.UpdateKey, pay).ExecutePay();
        Assert.Equal((1, -2, 0), (_grants, changes.Single(), assets.GetFinancial(BonusType.UpdateKey)));
        // No change action (no hub): nothing is charged and nothing granted.
        new PayByKeyStrategy(0, MoneyMethods.随机商店消耗钻石, () => _grants++, BonusType.UpdateKey, null).ExecutePay();
        // The price of 0 rules out a short balance as the reason, so the unchanged count is due to
        // the missing action.
        Assert.Equal(1, _grants);
    }

    [Fact]
    public void An_ad_still_cooling_down_that_cannot_be_cut_pays_nothing()
    {
        var card = new Card("测试广告位");
        // The cooldown ends 600 seconds from now, so it is still running throughout the test.
        global::Strategy.ShopManager.Instance.SetWhenCoolDown(card, Game.Core.TimeManager.GetTimeStamp() + 600);
        var pay = new PayByAdStrategy(card, () => _grants++);
        var routine = Engine.UI.PopupManager.Runner.StartCoroutine(pay.Advertisement());
        Run(() => routine.IsDone);
        Assert.Equal(0, _grants);
        Assert.Equal(global::Strategy.ShopManager.BuyResult.Fail, global::Strategy.ShopManager.Instance.LastBuyResult);
    }

    [Fact]
    public void At_login_pending_orders_are_settled_paid_ones_granted_once_dead_ones_dropped()
    {
        int grants = 0;
        PaidOffers.Register("礼包", "礼包", () => grants++);
        long now = Game.Core.TimeManager.GetTimeStamp();
        PendingPayOrders.Save("paid", "礼包", 600);
        PendingPayOrders.Save("unknown", "礼包", 600);
        PendingPayOrders.Save("fresh", "礼包", 600);
        // Written directly so that its time can be set back to 60 seconds past the keeping limit.
        // The record is the offer, a tab and the time, with no price.
        ServerPlayerPrefs.SetString(PendingPayOrders.Prefix + "stale", "礼包\t" + (now - PendingPayOrders.KeepUnpaidSeconds - 60));
        // Replies are chosen by the end of the URL, which is the order number. Paid is confirmed
        // and granted, unknown is dropped as not existing, and the other two are both unpaid:
        // fresh is kept and stale is dropped for its age.
        _http.Answer = (s, _) => Task.FromResult(s.Url.EndsWith("paid") ? FakeHttp.Json("""{"code":201,"msg":"订单已确认","data":"4200x","offer":"礼包","total_fee":600}""")
            : s.Url.EndsWith("unknown") ? FakeHttp.Envelope(411, "订单不存在") : FakeHttp.Envelope(511, "订单未支付"));

        var resume = WeChatPayAndroidResponse.ResumePendingOrders()!;
        Run(() => resume.IsDone);
        Assert.Equal(1, grants);
        Assert.Equal(new[] { "fresh" }, PendingPayOrders.All().Select(p => p.OutTradeNo));
        // One grant of 600 fen; a second one would make this 12.
        Assert.Equal(6, ServerPlayerPrefs.GetInt("WeekPayct"));

        // A second login asks about the one left and grants nothing more.
        resume = WeChatPayAndroidResponse.ResumePendingOrders()!;
        Run(() => resume.IsDone);
        Assert.Equal(1, grants);
    }

    /// <summary>Answers every order query as paid, with or without the price.</summary>
    void AnswerPaid(int? fee) => _http.Answer = (_, _) => Task.FromResult(FakeHttp.Json(
        $$"""{"code":200,"msg":"支付成功","data":"4200x","offer":"礼包"{{(fee is { } f ? ",\"total_fee\":" + f : "")}}}"""));

    void Resume()
    {
        // May return null, in which case there is no routine to wait for.
        var resume = WeChatPayAndroidResponse.ResumePendingOrders();
        if (resume != null) Run(() => resume.IsDone);
    }

    /// <summary>
    /// The first two figures are in yuan and the paid total is in fen, so one order of 600 gives
    /// (6, 6, 600).
    /// </summary>
    static (int Week, int Day, int AllCost) Tallies() =>
        (ServerPlayerPrefs.GetInt("WeekPayct"), ServerPlayerPrefs.GetInt("DailyPayct"), ServerPlayerPrefs.GetInt("pay_AllCost"));

    // The resumed grant read the price from the query's reply, which the order road does not promise: the tallies and
    // the paid total stayed 0. The pending record keeps the price; a record of an older build still takes the reply's.
    [Theory]
    [InlineData(true, null, 6)]
    [InlineData(true, 0, 6)]
    [InlineData(false, 600, 6)]
    [InlineData(false, null, 0)]
    public void A_resumed_order_grants_at_the_price_it_was_made_for(bool priced, int? replyFee, int yuan)
    {
        int grants = 0;
        PaidOffers.Register("礼包", "礼包", () => grants++);
        if (priced) PendingPayOrders.Save("paid", "礼包", 600);
        else ServerPlayerPrefs.SetString(PendingPayOrders.Prefix + "paid", "礼包\t" + Game.Core.TimeManager.GetTimeStamp());
        // A record without a price reads as 0 fen, which is the sign to use the reply's price.
        // With neither, the goods are still granted and the tallies stay at 0.
        Assert.Equal(("礼包", priced ? 600 : 0), PendingPayOrders.All().Select(p => (p.Offer, p.Fen)).Single());
        AnswerPaid(replyFee);
        Resume();
        Assert.Equal(1, grants);
        Assert.Equal((yuan, yuan, yuan * 100), Tallies());
    }

    // The grant wrote the tallies, the goods and the paid total, then took the order off the pending list: a kill in
    // between left it pending with the tallies counted, and the next start counted them again.
    [Theory]
    [InlineData("WeekPayct")]
    [InlineData("DailyPayct")]
    [InlineData("礼包.got")]
    [InlineData("pay_AllCost")]
    [InlineData(PendingPayOrders.Prefix + "paid")]
    public void A_kill_at_any_write_of_a_grant_leaves_the_order_whole_to_the_next_start(string at)
    {
        // Adds to the stored count instead of setting it to 1, so goods granted twice would show
        // as 2.
        void Offer() => PaidOffers.Register("礼包", "礼包", () => ServerPlayerPrefs.SetInt("礼包.got", ServerPlayerPrefs.GetInt("礼包.got") + 1));
        Offer();
        PendingPayOrders.Save("paid", "礼包", 600);
        AnswerPaid(600);
        // Created after the order is saved, because that save writes one of the keys at which the
        // kill can strike.
        var kill = new SaveKill(EconomyFixture.UserId, at);
        Resume();
        // The restart needs the services wired and the offer registered again before the order can
        // be resumed. The handler object is the same one, so it still answers paid.
        kill.Restart(() => { Wire(); Offer(); });
        Resume();
        // The same totals are expected wherever the kill struck: each figure counted once, neither
        // lost nor doubled.
        Assert.Equal((6, 6, 600), Tallies());
        Assert.Equal(1, ServerPlayerPrefs.GetInt("礼包.got"));
        Assert.Empty(PendingPayOrders.All());
    }
}
