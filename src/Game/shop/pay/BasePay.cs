using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.UI;
using Game.Platform.Java;
using KVRN;

namespace Game.Shop;

/// <summary>
/// Sells for real money through WeChat from a screen of its own, over the payment server: the server makes the order
/// for the offer (and prices it), the Java class opens WeChat and answers this component with the bare result code,
/// and one query of the order decides. A subclass says what is granted and reported. The order is kept in the save
/// from before WeChat opens until an answer ends it, so a reply that cannot be read or a refused query loses nothing:
/// the next time a component of the offer comes up it asks again, and the grant leaves the list in the same save change.
/// </summary>
public abstract class BasePay : Behaviour
{
    public const string WXPayClassName = "com.game.tarvelandroid.wxapi.WXPayEntryActivity";
    public const string OnResponse = "OnWeChatPayResponse";
    /// <summary>This road's orders in the save, apart from the game server's: "bp.po_" + order number.</summary>
    public const string PendingPrefix = "bp.po_";

    /// <summary>The price in fen as decimal digits.</summary>
    public string cost = "600";
    public string out_trade_no = "";
    /// <summary>The offer the payment server prices the order by; the form's fee only has to agree with it.</summary>
    public string offer = "";

    bool _paying, _querying, _started;

    /// <summary>An order, WeChat or the query is under way; the button takes no second payment meanwhile.</summary>
    public bool Paying => _paying;

    public void SetCost(int cents) => cost = cents.ToString(CultureInfo.InvariantCulture);

    public void ShowMessage(string message)
    {
        Log.Info($"支付提示 [{offer}]: {message}");
        DialogAlert.Instance.ShowMainText(message, 1f);
    }

    /// <summary>The grant: save writes only, run inside the order's one save change.</summary>
    public abstract void PaySuccessCallback();
    public abstract void PayResultReport(bool payResult, int code);
    public abstract void PayButtonClickReport();

    /// <summary>What the screen shows once the goods are saved (a reward popup); outside the grant's change.</summary>
    protected virtual void AfterGrant() { }

    public virtual void PayButtonClick()
    {
        WeChatPay();
        PayButtonClickReport();
    }

    static string Gate => PayServices.PaymentBase + "/moss_gate";

    // The routines run on a host that outlives the screen: a page closed mid-payment still ends it.
    static Coroutine Run(IEnumerator routine) => PopupManager.Runner.StartCoroutine(routine);

    protected override void Start()
    {
        _started = true;
        ResumePending();
    }

    protected override void OnEnable()
    {
        if (_started) ResumePending();
    }

    public void WeChatPay()
    {
        // A bad price is only logged on this road, as its order errors are.
        if (!PayByWeChatStrategy.CanOrder(_paying, cost, offer, out _)) return;
        _paying = true;
        Run(OrderStep(int.Parse(cost, NumberStyles.None, CultureInfo.InvariantCulture)));
    }

    IEnumerator OrderStep(int fen)
    {
        var send = PayByWeChatStrategy.SendOrder(Gate, cost, offer);
        yield return new WaitForTask(send);
        if (send.Exception is { } failed)
        {
            _paying = false;
            Log.Warning("下单请求失败: " + failed.GetBaseException().Message);
            yield break;
        }
        Dictionary<string, string> order;
        try
        {
            order = PayByWeChatStrategy.ReadOrder(Encoding.UTF8.GetString(send.Result));
        }
        catch (PayByWeChatStrategy.OrderException e)
        {
            // A refusal or a reply that cannot be read: nothing was handed to WeChat, the button works again.
            _paying = false;
            Log.Warning($"下单失败 [{offer}]: {e.Message}");
            yield break;
        }
        Log.Info("下单成功: " + order["out_trade_no"]);
        CallAndroidWeChatPay(order, fen);
    }

    /// <summary>Keeps the order as pending, then hands it to Java; the number is kept once the call returned.</summary>
    public void CallAndroidWeChatPay(Dictionary<string, string> data) =>
        CallAndroidWeChatPay(data, int.Parse(cost, NumberStyles.None, CultureInfo.InvariantCulture));

    void CallAndroidWeChatPay(Dictionary<string, string> data, int fen)
    {
        var tradeNo = data["out_trade_no"];
        PendingPayOrders.Save(tradeNo, offer, fen, PendingPrefix);
        PendingPayOrders.Hold(tradeNo);
        try
        {
            new JavaClass(WXPayClassName).CallStatic("RequestPay", GameObject.Name, OnResponse, data["appid"], data["partnerid"], data["prepayid"],
                data["package"], data["noncestr"], data["timestamp"], data["sign"]);
        }
        catch (JavaException e)
        {
            // WeChat never opened: the order stays pending until the server says how it ended.
            PendingPayOrders.Release(tradeNo);
            _paying = false;
            Log.Warning("无法打开微信支付: " + e.Message);
            return;
        }
        out_trade_no = tradeNo;
    }

    /// <summary>WeChat's result code from Java: 0 paid (to be confirmed), -1 error, -2 cancelled; late or repeated ones are dropped.</summary>
    public void OnWeChatPayResponse(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            Log.Warning("无法解析的Android消息" + text);
            return;
        }
        if (!_paying || _querying || out_trade_no.Length == 0)
        {
            Log.Warning($"没有进行中的支付，忽略支付结果 {text} [{offer}]");
            return;
        }
        if (code == 0)
        {
            _querying = true;
            Run(QueryWeChatPayResult());
            return;
        }
        // The order stays pending: the server tells the next query that it was closed.
        EndPayment();
        ShowMessage(code switch
        {
            -2 => "已取消",
            -1 => "支付发生错误：-1",
            _ => "错误的支付结果：" + text,
        });
    }

    void EndPayment()
    {
        _paying = false;
        _querying = false;
        PendingPayOrders.Release(out_trade_no);
    }

    /// <summary>"true" or "false" from Java: whether WeChat could be called.</summary>
    public void PayCallReport(string text)
    {
        if (!bool.TryParse(text, out var called))
        {
            Log.Warning("无法解析的Android消息" + text);
            called = false;
        }
        PayServices.Reports.Call(called);
    }

    /// <summary>One query of the last order, at once.</summary>
    public IEnumerator QueryWeChatPayResult() => Query(out_trade_no, live: true, stale: false);

    /// <summary>Asks about this offer's orders left pending by an earlier payment (not one on its way now).</summary>
    void ResumePending()
    {
        if (offer.Length == 0) return;
        long now = (long)(Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        foreach (var order in PendingPayOrders.All(PendingPrefix))
        {
            if (order.Offer != offer || PendingPayOrders.Held(order.OutTradeNo)) continue;
            PendingPayOrders.Hold(order.OutTradeNo);
            Run(Query(order.OutTradeNo, live: false, stale: now - order.CreatedAt > PendingPayOrders.KeepUnpaidSeconds));
        }
    }

    IEnumerator Query(string tradeNo, bool live, bool stale)
    {
        Task<byte[]> ask;
        try
        {
            ask = UniHttp.UniHttp.SendAsync(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.Get(Gate + "/query/order?out_trade_no=" + tradeNo)));
        }
        catch (Exception e)
        {
            ask = Task.FromException<byte[]>(e);
        }
        yield return new WaitForTask(ask);
        int? code;
        if (ask.Exception is { } failed)
        {
            Log.Warning("查询失败：" + failed.GetBaseException().Message);
            code = null;
        }
        else
        {
            var text = Encoding.UTF8.GetString(ask.Result);
            Log.Info("查询返回：" + text);
            code = ReadCode(text);
        }
        Settle(tradeNo, code, live, stale);
    }

    /// <summary>The reply's "code"; null when the reply is no JSON object or has no integer "code".</summary>
    internal static int? ReadCode(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("code", out var c)
                   && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var code)
                ? code
                : null;
        }
        catch (JsonException)
        {
            Log.Warning("查询回复无法解析: " + text);
            return null;
        }
    }

    /// <summary>The query's table: what the player is told for each answer code (null: no code could be read).</summary>
    public static string MessageOf(int? code) => code switch
    {
        200 => "支付成功",
        511 => "订单未支付",
        512 => "订单已关闭",
        513 => "订单支付失败",
        _ => "支付错误",
    };

    void Settle(string tradeNo, int? code, bool live, bool stale)
    {
        bool granted = false;
        if (code == 200) granted = PendingPayOrders.TryGrant(tradeNo, offer, PaySuccessCallback, PendingPrefix);
        // Closed, failed, confirmed before or unknown to the server: never to be paid; nor is one still unpaid a day on.
        // Unpaid, or not heard: kept for the next query.
        else if (code is 512 or 513 or 201 or 411 || (stale && code != null)) PendingPayOrders.Remove(tradeNo, PendingPrefix);
        PendingPayOrders.Release(tradeNo);
        if (live)
        {
            _paying = false;
            _querying = false;
        }
        else if (!granted)
        {
            // An order asked about again speaks only when it paid out.
            Log.Info($"待发放订单 {tradeNo} [{offer}]: {MessageOf(code)}");
            return;
        }
        ShowMessage(MessageOf(code));
        if (granted) AfterGrant();
        PayResultReport(code == 200, code ?? -1);
    }
}
