using System.Text.Json;
using Engine;
using Game.Platform.Java;

namespace Game.Platform;

/// <summary>
/// The stand-in vendors' side of sign-in: WeChat and the carrier hand out one-time codes that the game server
/// checks. Here both come from the stand-in server's "/stand_in" endpoints, asked from the SDK's own thread.
/// </summary>
public static class StandInSignIn
{
    /// <summary>The stand-in server's root (without "/moss_gate"); set by the first scene.</summary>
    public static string ServerRoot { get; set; } = "";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Posts the form and gives the member's text of a code-200 reply, or the reply's message as the error.</summary>
    internal static string Ask(string path, string field, string value, string member)
    {
        if (ServerRoot.Length == 0) throw new InvalidOperationException("未配置服务器地址");
        using var cts = new CancellationTokenSource(Timeout);
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>(field, value)]);
        using var resp = Client.PostAsync(ServerRoot.TrimEnd('/') + "/stand_in" + path, content, cts.Token).GetAwaiter().GetResult();
        resp.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(resp.Content.ReadAsStringAsync(cts.Token).GetAwaiter().GetResult());
        var root = doc.RootElement;
        if (root.GetProperty("code").GetInt32() != 200) throw new InvalidOperationException(root.GetProperty("msg").GetString());
        return root.GetProperty(member).GetString() ?? "";
    }

    internal static string Setting(string env) => Environment.GetEnvironmentVariable(env)?.Trim() ?? "";
}

/// <summary>
/// Stand-in for the WeChat wrapper "com.quillmark.wechat.WxApi". The signed-in WeChat account is the setting
/// TIEBI_WECHAT_USER (an open id; "none": WeChat not installed; "cancel" or "deny": the player backs out or refuses),
/// else <see cref="DefaultAccount"/>. The outcome reaches the listener from the SDK's thread.
/// </summary>
public static class SimulatedWechat
{
    public const string ClassName = "com.quillmark.wechat.WxApi";
    public const string AccountEnv = "TIEBI_WECHAT_USER";

    static SimCallbackThread? _thread;

    static SimulatedWechat() => StaticState.OnReset(() =>
    {
        AppId = "";
        DefaultAccount = "";
        Account = null;
        lock (Calls) Calls.Clear();
        _thread?.Dispose();
        _thread = null;
    });

    public static string AppId { get; private set; } = "";
    /// <summary>The account when the setting names none (the first scene gives one per device).</summary>
    public static string DefaultAccount { get; set; } = "";
    /// <summary>Set by tests in place of the setting.</summary>
    public static string? Account { get; set; }
    /// <summary>Every call the game made, as "method(args)".</summary>
    public static readonly List<string> Calls = new();

    static string CurrentAccount => Account ?? (StandInSignIn.Setting(AccountEnv) is { Length: > 0 } s ? s : DefaultAccount);

    internal static void Register() => JavaBridge.RegisterClass(ClassName, null, Static);

    static object? Static(string method, object?[] args)
    {
        lock (Calls) Calls.Add(method + "(" + string.Join(", ", args.Select(a => a is JavaProxy ? "listener" : a?.ToString() ?? "null")) + ")");
        switch (method)
        {
            case "init":
                JavaBridge.Expect(method, args, typeof(string));
                AppId = (string)args[0]!;
                return null;
            case "WechatInstalled":
                JavaBridge.Expect(method, args);
                return !string.Equals(CurrentAccount, "none", StringComparison.OrdinalIgnoreCase) && CurrentAccount.Length > 0;
            case "requestLogin":
                JavaBridge.Expect(method, args, typeof(string), typeof(JavaProxy));
                var listener = (JavaProxy)args[1]!;
                var account = CurrentAccount;
                (_thread ??= new SimCallbackThread()).Post(() => Authorize(account, listener));
                return null;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }

    static void Authorize(string account, JavaProxy listener)
    {
        switch (account.ToLowerInvariant())
        {
            case "cancel": listener.Invoke("onCancel"); return;
            case "deny": listener.Invoke("onError", -4, "用户拒绝授权"); return;
        }
        string code;
        try { code = StandInSignIn.Ask("/wechat/authorize", "open_id", account, "vx_code"); }
        catch (Exception e)
        {
            listener.Invoke("onError", -1, "授权服务不可用: " + e.Message);
            return;
        }
        listener.Invoke("onSuccess", code);
    }

    /// <summary>Waits until every outcome posted so far has reached its listener.</summary>
    public static bool WaitIdle(TimeSpan timeout) => _thread?.WaitIdle(timeout) ?? true;
}

/// <summary>
/// Stand-in for the one-key login and SMS wrapper "com.game.tarvelandroid.JVerifyWrapper". The device's own number
/// is the setting TIEBI_ONE_KEY_PHONE; without one, one-key login is not available (pre-login and "loginAuth" fail).
/// Success codes as the SDK's: 8000 init, 7000 pre-login, 6000 login token.
/// </summary>
public static class SimulatedJVerify
{
    public const string ClassName = "com.game.tarvelandroid.JVerifyWrapper";
    public const string PhoneEnv = "TIEBI_ONE_KEY_PHONE";
    public const int InitOk = 8000, PreLoginOk = 7000, LoginOk = 6000;
    public const int NoNumber = 6002, LoginFailed = 6001, PreLoginFailed = 7001;

    static SimCallbackThread? _thread;

    static SimulatedJVerify() => StaticState.OnReset(() =>
    {
        Phone = null;
        InitCode = InitOk;
        Silent = false;
        lock (Calls) Calls.Clear();
        _thread?.Dispose();
        _thread = null;
    });

    /// <summary>Set by tests in place of the setting.</summary>
    public static string? Phone { get; set; }
    /// <summary>The code "init" reports (tests make it fail).</summary>
    public static int InitCode { get; set; } = InitOk;
    /// <summary>"loginAuth" never answers (tests of the wait's time-out).</summary>
    public static bool Silent { get; set; }
    public static readonly List<string> Calls = new();

    static string CurrentPhone => Phone ?? StandInSignIn.Setting(PhoneEnv);

    internal static void Register() => JavaBridge.RegisterClass(ClassName, null, Static);

    static void Post(Action a) => (_thread ??= new SimCallbackThread()).Post(a);

    static object? Static(string method, object?[] args)
    {
        lock (Calls) Calls.Add(method);
        switch (method)
        {
            case "init":
            {
                JavaBridge.Expect(method, args, typeof(int), typeof(bool), typeof(JavaProxy));
                var cb = (JavaProxy)args[2]!;
                int code = InitCode;
                Post(() => cb.Invoke("onResult", code, code == InitOk ? "初始化成功" : "初始化失败"));
                return null;
            }
            case "preLogin":
            {
                JavaBridge.Expect(method, args, typeof(int), typeof(JavaProxy));
                var cb = (JavaProxy)args[1]!;
                bool has = CurrentPhone.Length > 0;
                Post(() => cb.Invoke("onResult", has ? PreLoginOk : PreLoginFailed, has ? "预取号完成" : "未检测到可用的手机号"));
                return null;
            }
            case "checkVerifyEnable":
                JavaBridge.Expect(method, args);
                return CurrentPhone.Length > 0;
            case "loginAuth":
            {
                JavaBridge.Expect(method, args, typeof(JavaProxy));
                var cb = (JavaProxy)args[0]!;
                var phone = CurrentPhone;
                if (Silent) return null;
                Post(() =>
                {
                    if (phone.Length == 0) { cb.Invoke("onResult", NoNumber, "本机号码认证不可用", ""); return; }
                    try { cb.Invoke("onResult", LoginOk, StandInSignIn.Ask("/one_key/token", "phone_number", phone, "token"), "中国移动"); }
                    catch (Exception e) { cb.Invoke("onResult", LoginFailed, "取号失败: " + e.Message, ""); }
                });
                return null;
            }
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }

    public static bool WaitIdle(TimeSpan timeout) => _thread?.WaitIdle(timeout) ?? true;
}
