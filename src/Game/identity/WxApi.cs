using Game.Platform.Java;

namespace QMPlayerIdentity.Scripts.Wechat;

/// <summary>The bridge to WeChat sign-in: initialise once, ask whether WeChat is there, get an authorization code.</summary>
public static class WxApi
{
    public const string JavaClassName = "com.quillmark.wechat.WxApi";
    public const string Scope = "snsapi_userinfo";

    static JavaClass? _wxApi;
    static string _appId = "";

    static WxApi() => Engine.StaticState.OnReset(() => _appId = "");

    static JavaClass Java => _wxApi ??= new JavaClass(JavaClassName);

    public static string AppId => _appId;

    /// <summary>The first id wins; later calls change nothing.</summary>
    public static void Init(string appId)
    {
        if (_appId.Length > 0) return;
        _init(appId);
        _appId = appId;
    }

    public static bool WechatInstalled() => _wechatInstalled();

    /// <summary>The authorization code; fails with "请先安装微信", "登录失败(code):text", or as cancelled.</summary>
    public static Task<string> Login()
    {
        if (!WechatInstalled()) return Task.FromException<string>(new InvalidOperationException("请先安装微信"));
        return _login(Scope);
    }

    static void _init(string appId) => Java.CallStatic("init", appId);

    static bool _wechatInstalled() => Java.CallStatic<bool>("WechatInstalled");

    static Task<string> _login(string scope)
    {
        // Java answers on its own thread; the awaiting code resumes on the main thread it came from.
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listener = new WxLoginCallback(
            code => done.TrySetResult(code),
            (code, text) => done.TrySetException(new Exception(string.Format("登录失败({0}):{1}", code, text))),
            () => done.TrySetCanceled());
        Java.CallStatic("requestLogin", scope, listener);
        return done.Task;
    }
}

/// <summary>The listener Java calls with the outcome of a sign-in.</summary>
public sealed class WxLoginCallback : JavaProxy
{
    readonly Action<string>? _success;
    readonly Action<int, string>? _error;
    readonly Action? _cancel;

    public WxLoginCallback(Action<string>? success, Action<int, string>? error, Action? cancel) : base("com.quillmark.wechat.WxLoginCallback")
    {
        _success = success;
        _error = error;
        _cancel = cancel;
    }

    public void onSuccess(string code) => _success?.Invoke(code);
    public void onError(int errorCode, string error) => _error?.Invoke(errorCode, error);
    public void onCancel() => _cancel?.Invoke();
}
