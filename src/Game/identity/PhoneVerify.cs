using System.Text.Json;
using Engine;
using Game.Platform.Java;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// The bridge to phone verification: the one-key login's token, the SMS code request, and the support checks.
/// The SDK answers through the listeners below from its own threads; they only complete one-shot waits.
/// </summary>
public sealed class PhoneVerify
{
    public const string JavaClassName = "com.game.tarvelandroid.JVerifyWrapper";
    public const int SdkTimeout = 10000;
    public const int InitOk = 8000, PreLoginOk = 7000, LoginOk = 6000;
    /// <summary>How long the code request and the one-key wait may take before the player is told.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10), DefaultOneKeyTimeout = TimeSpan.FromSeconds(20);
    public static TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;
    public static TimeSpan OneKeyTimeout { get; set; } = DefaultOneKeyTimeout;

    public static PhoneVerify Instance { get; private set; } = new();
    public static readonly JavaClass JVerificationInterface = new(JavaClassName);

    static PhoneVerify() => StaticState.OnReset(() =>
    {
        Instance = new PhoneVerify();
        CodeServer = "";
        RequestTimeout = DefaultRequestTimeout;
        OneKeyTimeout = DefaultOneKeyTimeout;
    });

    volatile bool _initiated;
    bool _preLoggedIn;

    public bool Initiated => _initiated;

    /// <summary>The verification-code server's root; the game server unless set.</summary>
    public static string CodeServer { get; set; } = "";

    public Task Init() => _init(SdkTimeout);

    public async Task RequestVerifyCode(string phoneNumber)
    {
        await Init();
        await _requestVerifyCode(phoneNumber);
    }

    /// <summary>Checks nothing here: the game server decides whether the code is right when the phone road logs in.</summary>
    public async Task Verify(string phoneNumber, string code)
    {
        await Init();
        await _verify(phoneNumber, code);
    }

    public async Task<string> SelfVerify()
    {
        await Init();
        return await _selfVerify();
    }

    public async Task<bool> SupportSelfVerify()
    {
        await Init();
        return _supportSelfVerify();
    }

    public async Task<bool> SupportPhoneVerify()
    {
        await Init();
        return _supportPhoneVerify();
    }

    /// <summary>"login_call" for a road the game server has accepted (never before its answer).</summary>
    public static void ReportLoginCall(LoginType type) => new ReportEvents.LoginCall { login_type = type, result = "成功" }.Report();

    Task _init(int timeout)
    {
        if (_initiated) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
#if DEBUG
        const bool debug = true;
#else
        const bool debug = false;
#endif
        JVerificationInterface.CallStatic("init", timeout, debug, new RequestCallback<string>((code, result) =>
        {
            if (code != InitOk)
            {
                done.TrySetException(new Exception(string.Format("极光验证初始化失败: {0}. code: {1}", result, code)));
                return;
            }
            _initiated = true;
            done.TrySetResult();
            if (_preLoggedIn) return;
            _preLoggedIn = true;
            JVerificationInterface.CallStatic("preLogin", timeout, new PreLoginListener((c, r) =>
            {
                if (c == PreLoginOk) Log.Info("预取号成功：" + r);
                else Log.Warning(string.Format("预取号失败：{0}. code: {1}", r, c));
            }));
        }));
        // An SDK that never answers must not hold the screens: the wait ends with its own time-out and more.
        return Bounded(done.Task, TimeSpan.FromMilliseconds(timeout) + TimeSpan.FromSeconds(2), "极光验证初始化超时，请稍后重试");
    }

    static async Task _requestVerifyCode(string phoneNumber)
    {
        var root = (CodeServer.Length > 0 ? CodeServer : GameLoad.ServerRoot).TrimEnd('/');
        var request = Http.PreProcess(Http.PostForm(root + "/moss_gate/get_code", [new("phone_number", phoneNumber)]));
        var body = await Http.SendAsync(request, RequestTimeout);
        int code;
        try
        {
            using var doc = JsonDocument.Parse(body);
            code = doc.RootElement.GetProperty("code").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException("获取短信失败: 服务器回复无法读取", e);
        }
        switch (code)
        {
            case 200: return;
            case 503: throw new RequestException(code, "请输入正确的手机号码");
            case 504: throw new RequestException(code, "获取短信太过频繁, 请稍后再试");
            default: throw new RequestException(code, "获取短信失败: " + code);
        }
    }

    static Task _verify(string phoneNumber, string code) => Task.CompletedTask;

    static Task<string> _selfVerify()
    {
        Log.Info("一键认证");
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        JVerificationInterface.CallStatic("loginAuth", new VerifyListener((code, result, _) =>
        {
            if (code == LoginOk) done.TrySetResult(result);
            else done.TrySetException(new Exception(string.Format("一键登录失败：{0}. code: {1}", result, code)));
        }));
        return Bounded(done.Task, OneKeyTimeout, "一键登录超时，请使用其他方式登录");
    }

    static bool _supportSelfVerify() => JVerificationInterface.CallStatic<bool>("checkVerifyEnable");

    static bool _supportPhoneVerify() => true;

    static async Task<T> Bounded<T>(Task<T> wait, TimeSpan limit, string message)
    {
        if (await Task.WhenAny(wait, Task.Delay(limit)) != wait) throw new Exception(message);
        return await wait;
    }

    static async Task Bounded(Task wait, TimeSpan limit, string message)
    {
        if (await Task.WhenAny(wait, Task.Delay(limit)) != wait) throw new Exception(message);
        await wait;
    }

    public sealed class RequestCallback<T> : JavaProxy
    {
        readonly Action<int, T>? CB;
        public RequestCallback(Action<int, T>? cb) : base("cn.jiguang.verifysdk.api.RequestCallback") => CB = cb;
        public void onResult(int code, T result) => CB?.Invoke(code, result);
    }

    public sealed class PreLoginListener : JavaProxy
    {
        readonly Action<int, string>? CB;
        public PreLoginListener(Action<int, string>? cb) : base("cn.jiguang.verifysdk.api.PreLoginListener") => CB = cb;
        public void onResult(int code, string result) => CB?.Invoke(code, result);
    }

    public sealed class VerifyListener : JavaProxy
    {
        readonly Action<int, string, string>? CB;
        public VerifyListener(Action<int, string, string>? cb) : base("cn.jiguang.verifysdk.api.VerifyListener") => CB = cb;
        public void onResult(int code, string result, string operatorName) => CB?.Invoke(code, result, operatorName);
    }

    public delegate void Error(int code, string error);

    /// <summary>Part of the SDK's contract; the code is asked of the verification-code server instead.</summary>
    public sealed class SmscodeListener : JavaProxy
    {
        readonly Action<string>? _success;
        readonly Error? _error;
        public SmscodeListener(Action<string>? success, Error? error) : base("cn.jpush.sms.listener.SmscodeListener") { _success = success; _error = error; }
        public void getCodeSuccess(string uuid) => _success?.Invoke(uuid);
        public void getCodeFail(int code, string error) => _error?.Invoke(code, error);
    }

    /// <summary>Part of the SDK's contract; the game server checks the code instead.</summary>
    public sealed class SmscheckListener : JavaProxy
    {
        readonly Action<string>? _success;
        readonly Error? _error;
        public SmscheckListener(Action<string>? success, Error? error) : base("cn.jpush.sms.listener.SmscheckListener") { _success = success; _error = error; }
        public void checkCodeSuccess(string uuid) => _success?.Invoke(uuid);
        public void checkCodeFail(int code, string error) => _error?.Invoke(code, error);
    }
}
