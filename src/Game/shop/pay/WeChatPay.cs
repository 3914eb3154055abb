using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Platform.Java;
using KVRN;
using Plugins.ConsumerFramework.Scripts.Shop;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UniHttp;

namespace Game.Shop;

/// <summary>One purchase as the pay records describe it.</summary>
public sealed record PayRecord(string ProdPosition, string ProdType, int Price, bool IsFirstTime, string PayChannel = "微信支付",
    string Currency = "人民币", int ProdNum = 1, string ExtraProdName = "无");

/// <summary>Where the pay records go ("pay_click", "pay_result", "pay_call"); the analytics install theirs.</summary>
public interface IPayReports
{
    void Click(PayRecord record);
    void Result(PayRecord record, bool success, int stateCode);
    void Call(bool called);
    /// <summary>"pay_signin": a free daily gift of a bought offer claimed, with the claims made so far.</summary>
    void SignIn(string position, int account) { }
}

/// <summary>The neighbours the payment road reports to, with stand-alone defaults.</summary>
public static class PayServices
{
    sealed class NoReports : IPayReports
    {
        public void Click(PayRecord record) { }
        public void Result(PayRecord record, bool success, int stateCode) { }
        public void Call(bool called) { }
    }

    public static IPayReports Reports { get; set; } = new NoReports();

    /// <summary>The game server's gate ("…/moss_gate").</summary>
    public static string GameBase { get; set; } = "";

    /// <summary>The payment server's base address, before its "/moss_gate" (the start-up's setting; default the bundled stand-in).</summary>
    public static string PaymentBase { get; set; } = "";

    /// <summary>The bargain activity's tally of a type: a save-store integer under the type's name and "ct".</summary>
    public static Action<BargainActivityType, int> AddBargainCount { get; set; } = DefaultBargainCount;

    static void DefaultBargainCount(BargainActivityType type, int count)
    {
        var key = type + "ct";
        ServerPlayerPrefs.SetInt(key, ServerPlayerPrefs.GetInt(key, 0) + count);
    }

    static PayServices() => StaticState.OnReset(() =>
    {
        Reports = new NoReports();
        GameBase = "";
        PaymentBase = "";
        AddBargainCount = DefaultBargainCount;
    });
}

/// <summary>The order query's reply: the envelope, and the offer the server sold.</summary>
public sealed class OrderQueryReply : RespData<string?>
{
    [JsonInclude] public string? offer;
    [JsonInclude] public int total_fee;
}

/// <summary>
/// Sells for real money through WeChat Pay: the game server makes the order for the offer's price, the order is
/// kept as pending, the Java class opens WeChat, its answer comes back through <see cref="WeChatPayAndroidResponse"/>,
/// and only a server-confirmed order is granted, once.
/// </summary>
public sealed class PayByWeChatStrategy : IPayStrategy
{
    public readonly string cost;
    /// <summary>The offer the server prices the order by (the product's id).</summary>
    public readonly string offer;
    public string out_trade_no = "";
    public readonly string respObjName;
    public readonly int key;
    public readonly Action<bool, int> action_PayResultReport;
    public readonly Action action_PayButtonClickReport;
    Popup? _paying;
    int _retryCount;
    bool _running, _querying;

    public const string OnResponse = "OnWeChatPayResponse";
    public const string UnreadableReply = "支付失败";
    const int MaxRefusals = 5;

    /// <summary>The Java class: the application's package identifier followed by ".wxapi.WXPayEntryActivity".</summary>
    public static string WXPayClassName => QM.Hub.DUVezAnalytics.PackageName + ".wxapi.WXPayEntryActivity";

    /// <summary>The product form's bought flags ("pbwcs.hb" + "_" + product id); they only feed the reports' first-time mark.</summary>
    public const string HasBoughtKey = "pbwcs.hb";

    public static bool HasBought(string productId) => ServerPlayerPrefs.GetInt(HasBoughtKey + "_" + productId, 0) == 1;

    public int RetryCount => _retryCount;
    public bool Running => _running;

    public PayByWeChatStrategy(int costFen, string offer, Action<bool, int>? resultReport, Action? clickReport, Action success) : base(success)
    {
        cost = costFen.ToString(CultureInfo.InvariantCulture);
        this.offer = offer ?? "";
        action_PayResultReport = resultReport ?? ((_, _) => { });
        action_PayButtonClickReport = clickReport ?? (() => { });
        var receiver = WeChatPayAndroidResponse.Instance;
        key = receiver.SetPayByWeChatStrategy(this);
        respObjName = receiver.GameObject.Name;
    }

    /// <summary>The product form: priced by the product, reported by its id and type text, marked bought when paid.</summary>
    public PayByWeChatStrategy(Product product, string productType, Action? success)
        : this(FenOf(product), product.id, null, null, () =>
        {
            MarkBought(product.id);
            success?.Invoke();
        })
    {
        var record = () => new PayRecord(product.id, productType, (int)(product.cost.amount / 100), !HasBought(product.id));
        action_PayButtonClickReport = () => PayServices.Reports.Click(record());
        action_PayResultReport = (ok, code) => PayServices.Reports.Result(record(), ok, code);
    }

    /// <summary>A real-money price in fen that fits the order's field; anything else is refused when the purchase starts.</summary>
    static int FenOf(Product product) =>
        product.cost.id == 1 && product.cost.amount is > 0 and <= int.MaxValue ? (int)product.cost.amount : -1;

    /// <summary>What the screen does once the goods are in the save (the reward popup, a refresh); outside the grant's change.</summary>
    public Action? AfterGrant { get; init; }

    public override void ExecutePay()
    {
        if (SoldOut()) return;
        action_PayButtonClickReport();
        WeChatPay();
    }

    public void WeChatPay()
    {
        if (!CanOrder(_running, cost, offer, out var badPrice))
        {
            if (badPrice) DialogAlert.Instance.ShowMainText("支付失败: 金额无效", 1f);
            return;
        }
        _running = true;
        _paying = DialogAlert.Instance.ShowBlocking("正在支付...");
        WeChatPayAndroidResponse.Instance.StartCoroutine(OrderStep());
    }

    IEnumerator OrderStep()
    {
        var send = SendOrder(PayServices.GameBase, cost, offer);
        yield return new WaitForTask(send);
        if (send.Exception is { } failed)
        {
            var e = failed.GetBaseException();
            Log.Warning("下单请求失败: " + e.Message);
            FinishPay("支付失败: " + e.Message);
            yield break;
        }
        Dictionary<string, string> order;
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(send.Result);
            order = ReadOrder(text);
            // The payment request's fields prove the order to the payment service: they stay out of the log.
            Log.Info("下单成功: " + order["out_trade_no"]);
        }
        catch (OrderException e)
        {
            FinishPay("支付失败: " + e.Message);
            yield break;
        }
        CallAndroidWeChatPay(order);
    }

    /// <summary>Whether a payment may order now: none under way, a price in fen and an offer (each refusal logged).</summary>
    internal static bool CanOrder(bool busy, string cost, string offer, out bool badPrice)
    {
        badPrice = false;
        if (busy)
        {
            Log.Warning("支付进行中，忽略重复的支付请求: " + offer);
            return false;
        }
        if (!int.TryParse(cost, NumberStyles.None, CultureInfo.InvariantCulture, out var fen) || fen <= 0 || offer.Length == 0)
        {
            Log.Warning($"支付金额无效，未下单: {offer} {cost}");
            badPrice = true;
            return false;
        }
        return true;
    }

    /// <summary>The order request for an offer at a price, through the interceptors; a request that cannot be made fails the task.</summary>
    internal static Task<byte[]> SendOrder(string gate, string cost, string offer)
    {
        try
        {
            return UniHttp.UniHttp.SendAsync(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(gate + "/unified/order",
                new Dictionary<string, string> { ["total_fee"] = cost, ["offer"] = offer })));
        }
        catch (Exception e)
        {
            return Task.FromException<byte[]>(e);
        }
    }

    internal sealed class OrderException(string message) : Exception(message);

    static readonly string[] OrderFields = { "appid", "partnerid", "prepayid", "package", "noncestr", "timestamp", "sign", "out_trade_no" };

    // The order number goes into the query's address as it is, so it may hold only what needs no escaping.
    static readonly Regex TradeNoShape = new("^[0-9A-Za-z_-]{1,64}$", RegexOptions.CultureInvariant);

    /// <summary>The order reply's "data" fields as text; a refusal without "data" ends with the server's message.</summary>
    internal static Dictionary<string, string> ReadOrder(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new OrderException("订单回复无法解析: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new OrderException("订单回复不是对象");
            if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null)
            {
                var msg = root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                throw new OrderException(string.IsNullOrEmpty(msg) ? "订单回复没有数据" : msg!);
            }
            if (data.ValueKind != JsonValueKind.Object) throw new OrderException("订单数据不是对象");
            var fields = new Dictionary<string, string>();
            foreach (var f in OrderFields)
            {
                if (!data.TryGetProperty(f, out var v)) throw new OrderException("订单缺少 " + f);
                fields[f] = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString()!,
                    JsonValueKind.Number => v.GetRawText(),
                    _ => throw new OrderException("订单字段格式错误: " + f),
                };
            }
            if (!TradeNoShape.IsMatch(fields["out_trade_no"])) throw new OrderException("订单号无效");
            return fields;
        }
    }

    /// <summary>Saves the order as pending, then hands it to Java; the number is kept once the call returned.</summary>
    public void CallAndroidWeChatPay(Dictionary<string, string> data)
    {
        var tradeNo = data["out_trade_no"];
        PendingPayOrders.Save(tradeNo, offer, int.Parse(cost, CultureInfo.InvariantCulture));
        PendingPayOrders.Hold(tradeNo);
        try
        {
            new JavaClass(WXPayClassName).CallStatic("RequestPay", respObjName, OnResponse, data["appid"], data["partnerid"], data["prepayid"],
                data["package"], data["noncestr"], data["timestamp"], data["sign"], key);
        }
        catch (JavaException e)
        {
            // WeChat never opened: the order stays pending until the server says it was not paid.
            PendingPayOrders.Release(tradeNo);
            Log.Warning("无法打开微信支付: " + e.Message);
            FinishPay("支付失败: " + e.Message);
            return;
        }
        out_trade_no = tradeNo;
    }

    /// <summary>WeChat's answer for this strategy's payment; late or repeated answers are dropped.</summary>
    internal void OnResult(int code, string codeText)
    {
        if (!_running || _querying || out_trade_no.Length == 0)
        {
            Log.Warning($"没有进行中的支付，忽略支付结果 {codeText}|{key}");
            return;
        }
        switch (code)
        {
            case 0:
                _querying = true;
                WeChatPayAndroidResponse.Instance.StartCoroutine(QueryWeChatPayResult());
                break;
            case -2: FinishPay("已取消"); break;
            case -1: FinishPay("支付发生错误：-1"); break;
            default: FinishPay("错误的支付结果：" + codeText); break;
        }
    }

    public IEnumerator QueryWeChatPayResult()
    {
        // Each query counts its own refusals: an earlier payment's must not cut this one short.
        _retryCount = 0;
        RequestException? lastRefusal = null;
        OrderQueryReply? reply = null;
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            var query = QueryOrder(out_trade_no);
            yield return new WaitForTask(query);
            var error = query.Exception?.GetBaseException();
            if (error == null)
            {
                reply = query.Result;
                break;
            }
            if (error is RequestException refusal)
            {
                lastRefusal = refusal;
                _retryCount++;
                Log.Warning(refusal.Message);
                Log.Info("查询失败. _retryCount: " + _retryCount);
                yield return new WaitForSecondsRealtime(_retryCount * 1f);
                if (_retryCount < MaxRefusals) continue;
                EndQuery(string.Format("订单支付失败({0}): {1}", lastRefusal.Code, lastRefusal.Message), false, lastRefusal.Code);
                yield break;
            }
            // No reply, or one that cannot be read: the order stays pending and the next start asks again.
            EndQuery(UnreadableReply, false, -1);
            Log.Warning($"订单 {out_trade_no} 查询失败，下次启动再查: {error.Message}");
            yield break;
        }
        _retryCount = 0;
        if (reply.offer is { Length: > 0 } sold && sold != offer)
        {
            Log.Error($"订单 {out_trade_no} 的商品 {sold} 与购买的 {offer} 不符，未发放");
            EndQuery("订单支付失败: 商品不符", false, -1);
            yield break;
        }
        var tradeNo = out_trade_no;
        _querying = false;
        if (!PendingPayOrders.IsPending(tradeNo))
        {
            // Granted before (a repeated answer, or the start-up recovery): nothing more.
            PendingPayOrders.Release(tradeNo);
            FinishPay("订单已发放");
            yield break;
        }
        FinishPay("支付成功");
        int fen = int.Parse(cost, CultureInfo.InvariantCulture);
        bool granted = Grant(tradeNo, offer, fen, reply.data, action_PaySuccessCallback);
        PendingPayOrders.Release(tradeNo);
        if (granted) AfterGrant?.Invoke();
        action_PayResultReport(true, 200);
    }

    /// <summary>
    /// A confirmed order's grant, once: the bargain tallies, the goods and the paid total, in one save change with the
    /// order leaving the pending list; then the install-tracking report.
    /// </summary>
    internal static bool Grant(string tradeNo, string offer, int fen, string? transactionId, Action goods)
    {
        if (!PendingPayOrders.TryGrant(tradeNo, offer, () =>
            {
                PayServices.AddBargainCount(BargainActivityType.WeekPay, fen / 100);
                PayServices.AddBargainCount(BargainActivityType.DailyPay, fen / 100);
                goods();
                UserInfoReportManager.PaySuccessReport(fen);
            }))
            return false;
        if (!string.IsNullOrEmpty(transactionId))
        {
            Log.Info("上报transactionId: " + transactionId);
            Game.Platform.TrackingIO.TrackingIOSdk.SetRyzf(transactionId, "weixinpay", "CNY", fen / 100f);
        }
        return true;
    }

    /// <summary>Marks a product of the product form bought.</summary>
    internal static void MarkBought(string productId) => ServerPlayerPrefs.SetInt(HasBoughtKey + "_" + productId, 1);

    void EndQuery(string message, bool success, int code)
    {
        _querying = false;
        PendingPayOrders.Release(out_trade_no);
        FinishPay(message);
        action_PayResultReport(success, code);
    }

    /// <summary>Asks the server about an order; a refusal (any code but 200 and 201) throws <see cref="RequestException"/>.</summary>
    internal static async Task<OrderQueryReply> QueryOrder(string tradeNo)
    {
        var reply = await UniHttp.UniHttp.Await<OrderQueryReply, string?>(
            UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.Get(PayServices.GameBase + "/query/order?out_trade_no=" + tradeNo)), checkCode: false);
        UniHttp.UniHttp.ThrowIfError(reply);
        // Without the login's interceptor nothing judges the code: a refusal is still a refusal.
        if (reply.code is not (200 or 201)) throw new RequestException(reply.code, string.Format("{0}({1})", reply.msg, reply.code));
        return reply;
    }

    /// <summary>Ends a payment on screen: the blocking popup goes and the message shows for a second.</summary>
    public void FinishPay(string message)
    {
        Log.Info($"支付结束 [{offer}]: {message}");
        if (out_trade_no.Length > 0) PendingPayOrders.Release(out_trade_no);
        _running = false;
        _querying = false;
        if (_paying != null && Component.Alive(_paying)) _paying.Hide();
        _paying = null;
        DialogAlert.Instance.ShowMainText(message, 1f);
    }
}
