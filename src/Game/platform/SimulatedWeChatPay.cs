using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Platform.Java;

namespace Game.Platform;

/// <summary>What the simulated WeChat app does with a payment request: ask the player on a sheet, or answer at once.</summary>
public enum SimulatedPayMode { Ask, Approve, Cancel, Refuse }

/// <summary>The stand-in payment's developer setting: "TIEBI_WECHAT_PAY" = ask (default), approve, cancel or refuse.</summary>
public sealed class SimulatedWeChatPaySettings
{
    public const string Setting = "TIEBI_WECHAT_PAY";

    public SimulatedPayMode Mode { get; set; } = SimulatedPayMode.Ask;

    public static SimulatedWeChatPaySettings FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Setting);
        if (string.IsNullOrWhiteSpace(text)) return new SimulatedWeChatPaySettings();
        if (Enum.TryParse<SimulatedPayMode>(text.Trim(), true, out var mode) && Enum.IsDefined(mode))
            return new SimulatedWeChatPaySettings { Mode = mode };
        Log.Warning($"{Setting}={text} 无法识别（可用 ask、approve、cancel、refuse），按 ask 处理");
        return new SimulatedWeChatPaySettings();
    }
}

/// <summary>One payment request on the simulated sheet; the player's taps come back through <see cref="Approve"/> and <see cref="Cancel"/>.</summary>
public sealed class SimPaySession
{
    readonly SimulatedWeChatPay _owner;
    int _answered;

    public string Offer { get; }
    public int TotalFee { get; }
    public string OutTradeNo { get; }
    internal string PrepayId { get; }
    internal string Receiver { get; }
    internal string Method { get; }
    /// <summary>The strategy's key the game's own class answers with; null on the payment server's class, which answers the bare code.</summary>
    internal int? Key { get; }

    public bool IsOpen => Volatile.Read(ref _answered) == 0;

    /// <summary>The amount as the sheet shows it: "￥98.00".</summary>
    public string AmountText => "￥" + (TotalFee / 100).ToString(CultureInfo.InvariantCulture) + "." + (TotalFee % 100).ToString("D2", CultureInfo.InvariantCulture);

    internal SimPaySession(SimulatedWeChatPay owner, string offer, int totalFee, string outTradeNo, string prepayId, string receiver, string method, int? key)
    {
        _owner = owner; Offer = offer; TotalFee = totalFee; OutTradeNo = outTradeNo; PrepayId = prepayId; Receiver = receiver; Method = method; Key = key;
    }

    /// <summary>Taken once: a second tap (or a tap after the other button) does nothing.</summary>
    internal bool Answer() => Interlocked.Exchange(ref _answered, 1) == 0;

    public void Approve() => _owner.Answer(this, true);
    public void Cancel() => _owner.Answer(this, false);
}

/// <summary>Draws the simulated payment sheet: the game window's or a logged stand-in.</summary>
public interface ISimulatedPaySheet
{
    void Open(SimPaySession session);
    void Close(SimPaySession session);
}

/// <summary>Writes what the sheet would show; for runs without a window, where only the setting decides.</summary>
public sealed class LoggedPaySheet : ISimulatedPaySheet
{
    public void Open(SimPaySession s) => Log.Info($"[模拟微信支付] {s.Offer} {s.AmountText}，等待确认（界面占位，仅记录日志）");
    public void Close(SimPaySession s) => Log.Info($"[模拟微信支付] 关闭 {s.Offer}");
}

/// <summary>
/// Stand-in for the maker's Java class that opens WeChat with a payment request. No money moves: the stand-in
/// payment service on the game server shows what the prepay id is for, the player approves or cancels on the sheet
/// (or the developer setting answers), an approval is sent to the server as the payment's notice, and the result
/// goes back to the named receiver as "code|key" from the bridge's own thread, as the real SDK's callbacks do.
/// </summary>
public sealed class SimulatedWeChatPay
{
    public const string ClassSuffix = ".wxapi.WXPayEntryActivity";
    public const string RequestPay = "RequestPay", PayCallReport = "PayCallReport";

    /// <summary>The class the game calls: its package identifier followed by <see cref="ClassSuffix"/>.</summary>
    public static string ClassName { get; set; } = "com.quillmark.tiebi" + ClassSuffix;

    /// <summary>The game server's gate ("…/moss_gate"), where the stand-in payment service answers.</summary>
    public static string ServerGate { get; set; } = "";

    public static SimulatedWeChatPaySettings Settings { get; set; } = SimulatedWeChatPaySettings.FromEnvironment();
    public static ISimulatedPaySheet Sheet { get; set; } = new LoggedPaySheet();

    public static SimulatedWeChatPay? Current { get; private set; }

    /// <summary>The same class as the payment server's road calls it: a fixed name, no key, the bare code back.</summary>
    public const string PaymentServerClassName = "com.game.tarvelandroid.wxapi.WXPayEntryActivity";

    /// <summary>The payment server's gate ("…/moss_gate"), where its stand-in payment service answers.</summary>
    public static string PaymentServerGate { get; set; } = "";

    public static SimulatedWeChatPay? PaymentServer { get; private set; }

    static SimulatedWeChatPay() => StaticState.OnReset(() =>
    {
        Current?._thread.Dispose();
        Current = null;
        PaymentServer?._thread.Dispose();
        PaymentServer = null;
        PaymentServerGate = "";
        ServerGate = "";
        Settings = SimulatedWeChatPaySettings.FromEnvironment();
        Sheet = new LoggedPaySheet();
    });

    readonly SimCallbackThread _thread = new();
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly List<SimPaySession> _sessions = new();

    /// <summary>Every payment request received, for tests and tools.</summary>
    public IReadOnlyList<SimPaySession> Sessions { get { lock (_sessions) return _sessions.ToList(); } }
    public SimPaySession? OpenSession { get { lock (_sessions) return _sessions.LastOrDefault(s => s.IsOpen); } }
    public int CallbackThreadId => _thread.ManagedThreadId;

    readonly bool _keyed;

    SimulatedWeChatPay(bool keyed) { _keyed = keyed; }

    string Gate => _keyed ? ServerGate : PaymentServerGate;

    public static void Register()
    {
        JavaBridge.RegisterClass(ClassName, null, (method, args) => (Current ??= new SimulatedWeChatPay(true)).Static(method, args));
        JavaBridge.RegisterClass(PaymentServerClassName, null, (method, args) => (PaymentServer ??= new SimulatedWeChatPay(false)).Static(method, args));
    }

    /// <summary>Waits until the bridge thread has sent everything it was given.</summary>
    public bool WaitIdle(TimeSpan? timeout = null) => _thread.WaitIdle(timeout ?? TimeSpan.FromSeconds(10));

    object? Static(string method, object?[] args)
    {
        if (method != RequestPay) throw new JavaException($"java.lang.NoSuchMethodError: {(_keyed ? ClassName : PaymentServerClassName)}.{method}");
        var s = typeof(string);
        if (_keyed) JavaBridge.Expect(method, args, s, s, s, s, s, s, s, s, s, typeof(int));
        else JavaBridge.Expect(method, args, s, s, s, s, s, s, s, s, s);
        string receiver = (string)args[0]!, callback = (string)args[1]!, prepayId = (string)args[4]!;
        int? key = _keyed ? (int)args[9]! : null;
        _thread.Post(() => Begin(receiver, callback, prepayId, key));
        return null;
    }

    void Begin(string receiver, string callback, string prepayId, int? key)
    {
        SimPaySession session;
        try
        {
            using var reply = JsonDocument.Parse(_http.GetStringAsync(Gate + "/pay/prepay?prepayid=" + Uri.EscapeDataString(prepayId)).GetAwaiter().GetResult());
            var root = reply.RootElement;
            if (root.GetProperty("code").GetInt32() != 200) throw new InvalidOperationException(root.GetProperty("msg").GetString());
            var data = root.GetProperty("data");
            session = new SimPaySession(this, data.GetProperty("offer").GetString() ?? "", data.GetProperty("total_fee").GetInt32(),
                data.GetProperty("out_trade_no").GetString() ?? "", prepayId, receiver, callback, key);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning("[模拟微信支付] 无法打开支付请求: " + e.Message);
            NativeMessages.Send(receiver, PayCallReport, _keyed ? "false|" + e.Message : "false");
            NativeMessages.Send(receiver, callback, ResultText(-1, key));
            return;
        }
        lock (_sessions) _sessions.Add(session);
        NativeMessages.Send(receiver, PayCallReport, _keyed ? "true|" + session.OutTradeNo : "true");
        switch (Settings.Mode)
        {
            case SimulatedPayMode.Approve: Answer(session, true); break;
            case SimulatedPayMode.Cancel: Answer(session, false); break;
            case SimulatedPayMode.Refuse:
                if (!session.Answer()) break;
                if (!_keyed) Notice(session, "/pay/fail");
                Result(session, -1);
                break;
            default:
                var context = GameLoop.Context;
                if (context == null) { Answer(session, false); break; }
                context.Post(_ => { if (session.IsOpen) Sheet.Open(session); }, null);
                break;
        }
    }

    internal void Answer(SimPaySession session, bool approve)
    {
        if (!session.Answer()) return;
        GameLoop.Context?.Post(_ => Sheet.Close(session), null);
        _thread.Post(() =>
        {
            if (!approve)
            {
                // The payment server hears that the payer left, so its order answers as closed.
                if (!_keyed) Notice(session, "/pay/close");
                Result(session, -2);
                return;
            }
            Result(session, Notice(session, "/pay/notify") ? 0 : -1);
        });
    }

    /// <summary>The payment service's notice of how a payment went; false (logged) when the server did not take it.</summary>
    bool Notice(SimPaySession session, string path)
    {
        try
        {
            using var form = new FormUrlEncodedContent([new("prepayid", session.PrepayId)]);
            using var resp = _http.PostAsync(Gate + path, form).GetAwaiter().GetResult();
            using var reply = JsonDocument.Parse(resp.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            int code = reply.RootElement.GetProperty("code").GetInt32();
            if (code is not (200 or 201)) throw new InvalidOperationException(reply.RootElement.GetProperty("msg").GetString());
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Nothing was paid: the game hears an error, not a payment.
            Log.Warning("[模拟微信支付] 支付通知失败: " + e.Message);
            return false;
        }
    }

    static string ResultText(int code, int? key) =>
        code.ToString(CultureInfo.InvariantCulture) + (key is { } k ? "|" + k.ToString(CultureInfo.InvariantCulture) : "");

    static void Result(SimPaySession s, int code) => NativeMessages.Send(s.Receiver, s.Method, ResultText(code, s.Key));
}
