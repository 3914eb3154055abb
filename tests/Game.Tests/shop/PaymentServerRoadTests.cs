using System.Net;
using Engine;
using Entity;
using Game.Platform;
using Game.Platform.Java;
using Game.Shop;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using PlayerAssetsManager = Player.PlayerAssetsManager;

namespace Game.Tests.Shop;

/// <summary>
/// The payment server's road against a scripted server and a scripted Java class: the order, the bare result code,
/// the one query and its answer table, the order kept for the next query, and the doubled first diamond pack.
/// </summary>
public sealed class PaymentServerRoadTests : IDisposable
{
    /// <summary>A pay component that records what the road calls; it never sets its cost.</summary>
    sealed class RecordingPay : BasePay
    {
        public int Grants, Clicks;
        public readonly List<(bool Ok, int Code)> Results = new();

        protected override void Start()
        {
            offer = "测试商品";
            base.Start();
        }

        public override void PaySuccessCallback() => Grants++;
        public override void PayResultReport(bool payResult, int code) => Results.Add((payResult, code));
        public override void PayButtonClickReport() => Clicks++;
    }

    // The shipped tables: a granted pack shows its diamonds in the reward popup, which reads the art catalogue.
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly FakeHttp _http;
    readonly List<object?[]> _javaCalls = new();
    int _orders;

    /// <summary>What the next order and the next query answer: a JSON body, or "http502" for a failed transfer.</summary>
    public Func<string> OrderReply;
    public readonly Queue<string> QueryReplies = new();

    public PaymentServerRoadTests()
    {
        OrderReply = () =>
            $$$"""{"code":200,"msg":"下单成功","data":{"appid":"wx1","partnerid":"19","prepayid":"wxp","package":"Sign=WXPay","noncestr":"n","timestamp":1700000000,"sign":"S1gn","out_trade_no":"order{{{++_orders}}}"}}""";
        _http = new FakeHttp(s =>
        {
            var body = s.Url.Contains("/unified/order") ? OrderReply() : QueryReplies.Count > 0 ? QueryReplies.Dequeue() : """{"code":200}""";
            return body == "http502" ? FakeHttp.Json("{}", HttpStatusCode.BadGateway) : FakeHttp.Json(body);
        });
        GameServices.Compose();
        PayServices.PaymentBase = "http://pay.test";
        UniHttp.UniHttp.AddInterceptor(new TestTokens { UserToken = "t" });
        UniHttp.UniHttp.UseHandler(_http);
        JavaBridge.InstallDefaults();
        JavaBridge.RegisterClass(BasePay.WXPayClassName, null, (method, args) =>
        {
            Assert.Equal("RequestPay", method);
            _javaCalls.Add(args);
            return null;
        });
    }

    public void Dispose()
    {
        JavaBridge.InstallDefaults();
        UniHttp.UniHttp.UseHandler(null);
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    T Make<T>(string name, Action<T>? set = null) where T : BasePay, new()
    {
        var pay = new GameObject(name).AddComponent<T>();
        set?.Invoke(pay);
        _f.Host.Step(2);
        return pay;
    }

    GetDiamondByPay Pack(string name, int diamonds, int fen) => Make<GetDiamondByPay>(name, p => { p.diamondCount = diamonds; p.cost = fen; });

    void Run(Func<bool> until) => Assert.True(_f.Host.RunUntil(until, 1800), "没有在时限内结束");

    /// <summary>Java's answer as the Android side sends it: from its own thread, to the holding object.</summary>
    static void Answer(BasePay pay, string code)
    {
        var t = new Thread(() => NativeMessages.Send(pay.GameObject.Name, BasePay.OnResponse, code));
        t.Start();
        t.Join();
    }

    bool Told(BasePay pay, string message) => _f.Logged($"支付提示 [{pay.offer}]: {message}");

    /// <summary>Clicks, waits for the Java call, answers paid and waits for the query to end.</summary>
    void Buy(BasePay pay)
    {
        int calls = _javaCalls.Count;
        pay.PayButtonClick();
        Run(() => _javaCalls.Count > calls);
        Answer(pay, "0");
        Run(() => !pay.Paying);
    }

    [Fact]
    public void A_component_whose_cost_was_never_set_orders_600_with_its_offer_and_the_players_token()
    {
        var pay = Make<RecordingPay>("支付组件");
        pay.PayButtonClick();
        Run(() => _javaCalls.Count > 0);
        var order = _http.Uploads.Single();
        Assert.Equal("http://pay.test/moss_gate/unified/order", order.Url);
        Assert.Equal(("600", "测试商品", "t"), (order.Form["total_fee"], order.Form["offer"], order.Headers["USER-TOKEN"]));
        // Nine arguments, the holding object first; no key.
        Assert.Equal(new object?[] { "支付组件", "OnWeChatPayResponse", "wx1", "19", "wxp", "Sign=WXPay", "n", "1700000000", "S1gn" }, _javaCalls.Single());
        Assert.Equal((1, "order1"), (pay.Clicks, pay.out_trade_no));
        Assert.True(PendingPayOrders.IsPending("order1", BasePay.PendingPrefix));
        // Kept apart from the game server's orders, which another server is asked about.
        Assert.Empty(PendingPayOrders.All());

        Answer(pay, "0");
        Run(() => pay.Results.Count > 0);
        Assert.Equal("http://pay.test/moss_gate/query/order?out_trade_no=order1", _http.Downloads.Single().Url);
        Assert.Equal((1, (true, 200)), (pay.Grants, pay.Results.Single()));
        Assert.False(PendingPayOrders.IsPending("order1", BasePay.PendingPrefix));

        // A repeated answer for the ended payment asks nothing and grants nothing.
        Answer(pay, "0");
        _f.Host.Step(30);
        Assert.Equal((1, 1), (pay.Grants, _http.Downloads.Count));
    }

    public static TheoryData<string, string, int, bool> Answers => new()
    {
        // reply, message, reported code, order kept for the next query
        { """{"code":200,"msg":"支付成功"}""", "支付成功", 200, false },
        { """{"code":511,"msg":"订单未支付"}""", "订单未支付", 511, true },
        { """{"code":512,"msg":"订单已关闭"}""", "订单已关闭", 512, false },
        { """{"code":513,"msg":"订单支付失败"}""", "订单支付失败", 513, false },
        // Confirmed before: never to be paid out again.
        { """{"code":201,"msg":"订单已确认"}""", "支付错误", 201, false },
        { """{"code":509,"msg":"网络波动"}""", "支付错误", 509, true },
        { """{"msg":"没有code"}""", "支付错误", -1, true },
        { """{"code":"200"}""", "支付错误", -1, true },
        { """{"code":200,"msg":""", "支付错误", -1, true },
        { "http502", "支付错误", -1, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_querys_answer_decides_the_message_the_report_and_the_grant(string reply, string message, int code, bool kept)
    {
        var pay = Make<RecordingPay>("支付组件");
        QueryReplies.Enqueue(reply);
        Buy(pay);
        Assert.True(Told(pay, message));
        Assert.Equal((code == 200, code), pay.Results.Single());
        Assert.Equal(code == 200 ? 1 : 0, pay.Grants);
        Assert.Equal(kept, PendingPayOrders.IsPending("order1", BasePay.PendingPrefix));

        // The next time the component comes up it asks about a kept order again and grants it once when paid.
        pay.GameObject.SetActive(false);
        pay.GameObject.SetActive(true);
        _f.Host.Step(30);
        pay.GameObject.SetActive(false);
        pay.GameObject.SetActive(true);
        _f.Host.Step(30);
        Assert.Equal(kept ? 2 : 1, _http.Downloads.Count);
        Assert.Equal(code == 200 || kept ? 1 : 0, pay.Grants);
        Assert.Empty(PendingPayOrders.All(BasePay.PendingPrefix));
    }

    [Fact]
    public void An_order_still_unpaid_a_day_after_it_was_made_is_dropped_at_its_next_query()
    {
        var pay = Make<RecordingPay>("支付组件");
        QueryReplies.Enqueue("""{"code":511}""");
        Buy(pay);
        QueryReplies.Enqueue("""{"code":511}""");
        _f.Advance(PendingPayOrders.KeepUnpaidSeconds - 60);
        pay.GameObject.SetActive(false);
        pay.GameObject.SetActive(true);
        Run(() => _http.Downloads.Count == 2);
        _f.Host.Step(5);
        Assert.True(PendingPayOrders.IsPending("order1", BasePay.PendingPrefix));
        QueryReplies.Enqueue("""{"code":511}""");
        _f.Advance(120);
        pay.GameObject.SetActive(false);
        pay.GameObject.SetActive(true);
        Run(() => _http.Downloads.Count == 3);
        _f.Host.Step(5);
        Assert.Empty(PendingPayOrders.All(BasePay.PendingPrefix));
        Assert.Equal(0, pay.Grants);
    }

    [Theory]
    [InlineData("-2", "已取消")]
    [InlineData("-1", "支付发生错误：-1")]
    [InlineData("7", "错误的支付结果：7")]
    public void A_cancelled_or_failed_result_ends_the_payment_without_a_query(string result, string message)
    {
        var pay = Make<RecordingPay>("支付组件");
        pay.PayButtonClick();
        Run(() => _javaCalls.Count > 0);
        // A text that is no code is only logged; the payment waits on.
        Answer(pay, "0|1");
        _f.Host.Step(5);
        Assert.True(pay.Paying);
        Assert.True(_f.Logged("无法解析的Android消息0|1"));
        Answer(pay, result);
        Run(() => Told(pay, message));
        Assert.False(pay.Paying);
        Assert.Equal((0, 0, 0), (_http.Downloads.Count, pay.Grants, pay.Results.Count));
    }

    [Theory]
    [InlineData("""{"code":508,"msg":"下单失败：金额与商品价格不符","data":null}""", "下单失败：金额与商品价格不符")]
    [InlineData("""{"code":200,"data":{"appid":"a"}}""", "订单缺少 partnerid")]
    [InlineData("not json", "订单回复无法解析")]
    [InlineData("http502", "下单请求失败")]
    public void A_refused_or_unreadable_order_is_logged_hands_nothing_to_WeChat_and_the_button_works_again(string reply, string logged)
    {
        OrderReply = () => reply;
        var pay = Make<RecordingPay>("支付组件");
        pay.PayButtonClick();
        Run(() => !pay.Paying);
        Assert.True(_f.Logged(logged));
        Assert.Empty(_javaCalls);
        Assert.Empty(PendingPayOrders.All(BasePay.PendingPrefix));
        Assert.Equal((0, 0), (pay.Grants, pay.Results.Count));
        pay.PayButtonClick();
        Run(() => _http.Uploads.Count == 2 && !pay.Paying);
    }

    [Fact]
    public void The_first_purchase_through_any_pack_is_doubled_and_only_that_one()
    {
        var assets = PlayerAssetsManager.Instance;
        var a = Pack("钻石直充甲", 60, 600);
        var b = Pack("钻石直充乙", 120, 1200);
        Assert.Equal("直充60个钻石", a.offer);
        Assert.True(GetDiamondByPay.isFirstGetDiamondByPay);
        Buy(a);
        Assert.Equal(120, assets.GetFinancial(BonusType.Diamond));
        // Stored inverted: 1 once the first purchase is made.
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GetDiamondByPay.FirstKey, 0));
        Buy(b);
        Buy(a);
        Assert.Equal(120 + 120 + 60, assets.GetFinancial(BonusType.Diamond));
        Assert.Equal(new[] { "600", "1200", "600" }, _http.Uploads.Select(u => u.Form["total_fee"]));
        Assert.Contains(_f.Events, e => e.Args.Contains("method:" + nameof(Statistics.MoneyMethods.充值获取钻石)));
        // The shop's own pack is priced by the server as the cell shows it.
        Assert.Equal(Game.Shop.Views.GetDiamondByPayCell.Fen, new GameServer.ServerOptions().Offers[GetDiamondByPay.OfferOf(Game.Shop.Views.GetDiamondByPayCell.Diamonds)]);
    }
}
