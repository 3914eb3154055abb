/*
 * Keeps the device's login state in the local settings and takes each login through the same
 * steps: LoginAsync asks the authority and stores the answer, Checked runs the identity check, and
 * Announce raises LoginEvent. LoginByPhone, LoginByVerify, LoginByWechat and LoginByUsername stop
 * after the first step, so their result still has to go through the other two, as ManualRoad does
 * with what the login screens return. Entry points that return no task hand theirs to Run, which
 * delivers the failure. From Awake to OnDestroy the live instance is also an interceptor on the
 * shared HTTP client and reads the tokens afresh for each game server request.
 */
using Engine;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// The identity manager: owns the login state of the device, runs every login road through the authority,
/// adds the token headers to the game server's requests, and applies the identity check and the play-time heartbeat.
/// </summary>
public partial class AntiAddictionManager : Behaviour, IRequestInterceptor
{
    public const float DefaultHeartbeat = 60;
    const string Prefix = "AntiAddictionManager.";
    public const string UserIdKey = Prefix + "UserId", RefreshTokenKey = Prefix + "RefreshToken", UserTokenKey = Prefix + "UserToken",
        JVerifyTokenKey = Prefix + "JVerifyToken", LastPhoneNumberKey = Prefix + "LastPhoneNumber", LastLoginTypeKey = Prefix + "LastLoginType",
        IsBoundPrefix = Prefix + "IsBound.";

    static AntiAddictionManager? _instance;

    public static AntiAddictionManager? Instance => _instance;

    public AuthorityComponent? authority;
    public AntiAddictionHandler? handler;
    /// <summary>The save component, stopped and flushed before a bind.</summary>
    public Plugins.PrefUtils.Scripts.ServerDataManager? dataSync;
    public float heartBeatingInterval = DefaultHeartbeat;
    /// <summary>
    /// Seconds left to the next tick. Starting and stopping the heartbeat both set it to 0, so the
    /// first Update after a start ticks at once and only then waits a full interval.
    /// </summary>
    float _tickCd;
    bool _heartBeating;

    public event Action? LogoutEvent;
    public event Action? LoginEvent;
    /// <summary>Raised after a successful bind; screens of other subsystems listen to it.</summary>
    public event Action? OnBind;
    /// <summary>Raised at the start of a logout, while the tokens are still stored (the save component stops here).</summary>
    public event Action? LoggingOut;

    /// <summary>
    /// Set by a kick-off and cleared by the next successful LoginAsync. It outlives the logout,
    /// which is how GameLoad knows to ask for a manual login instead of restoring.
    /// </summary>
    public bool KickedOff { get; private set; }
    public VerifyState State { get; private set; }
    public float HeartBeatingInterval => heartBeatingInterval;
    public bool HeartBeating => _heartBeating;

    // The login whose identity check already ran, so a result handed on by the login screens is neither
    // checked nor announced a second time.
    LoginResult? _checked;
    bool _checkedOk;
    /// <summary>
    /// Kept apart from _checked because a refused result is checked but not announced, and the
    /// caller's callback runs between the two steps.
    /// </summary>
    LoginResult? _announced;

    AuthorityComponent Authority => authority ?? throw new InvalidOperationException("身份管理器缺少登录服务");

    // ---- stored login state ----

    public string UserId { get => LocalPrefs.GetString(UserIdKey, ""); set => Store(UserIdKey, value); }
    /// <summary>
    /// The settings hold the protected text, so read and write the tokens through these properties
    /// and not by their keys.
    /// </summary>
    public string RefreshToken { get => TokenVault.Unprotect(LocalPrefs.GetString(RefreshTokenKey, "")); set => Store(RefreshTokenKey, TokenVault.Protect(value)); }
    public string UserToken { get => TokenVault.Unprotect(LocalPrefs.GetString(UserTokenKey, "")); set => Store(UserTokenKey, TokenVault.Protect(value)); }
    public string JVerifyToken { get => TokenVault.Unprotect(LocalPrefs.GetString(JVerifyTokenKey, "")); set => Store(JVerifyTokenKey, TokenVault.Protect(value)); }
    public string LastPhoneNumber { get => LocalPrefs.GetString(LastPhoneNumberKey, ""); set => Store(LastPhoneNumberKey, value); }

    public LoginType? LastLoginType
    {
        // Any negative number reads as "no login yet", so a LoginType member must not have a
        // negative value.
        get { int v = LocalPrefs.GetInt(LastLoginTypeKey, -1); return v < 0 ? null : (LoginType)v; }
        set { LocalPrefs.SetInt(LastLoginTypeKey, value is { } t ? (int)t : -1); LocalPrefs.Save(); }
    }

    static void Store(string key, string value)
    {
        // A null is stored as empty text, which the login code treats as "not there".
        LocalPrefs.SetString(key, value ?? "");
        LocalPrefs.Save();
    }

    /// <summary>
    /// The key ends in the member's name, for example "AntiAddictionManager.IsBound.手机", so
    /// renaming a LoginType member loses its stored flag.
    /// </summary>
    public bool IsBound(LoginType method) => LocalPrefs.GetInt(IsBoundPrefix + method, 0) == 1;

    public void SetBound(LoginType method, bool bound)
    {
        LocalPrefs.SetInt(IsBoundPrefix + method, bound ? 1 : 0);
        LocalPrefs.Save();
    }

    // ---- life ----

    protected override void Awake()
    {
        // A second live instance removes its own component and returns before it registers as an
        // interceptor. An earlier instance that is already destroyed does not count and is
        // replaced.
        if (_instance != null && Alive(_instance) && _instance != this)
        {
            GameObject.Destroy(this);
            return;
        }
        _instance = this;
        Http.AddInterceptor(this);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_instance == this) RestDayCheck.IsTodayHolidayCached();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate comes through here too and must not clear the live instance.
        if (_instance != this) return;
        Http.RemoveInterceptor(this);
        _instance = null;
    }

    // ---- request interceptor ----

    /// <summary>Adds the stored tokens to requests for the game server; other hosts never see them.</summary>
    public HttpRequestMessage Chain(HttpRequestMessage request)
    {
        if (!IsGameServer(request.RequestUri)) return request;
        LocalAuthority.SetHeader(request, LocalAuthority.RefreshToken, RefreshToken);
        LocalAuthority.SetHeader(request, LocalAuthority.UserToken, UserToken);
        LocalAuthority.SetHeader(request, LocalAuthority.JsmsToken, JVerifyToken);
        return request;
    }

    bool IsGameServer(Uri? target)
    {
        if (target == null || authority is not LocalAuthority local) return false;
        if (!Uri.TryCreate(local.后台地址, UriKind.Absolute, out var server)) return false;
        // Scheme, host and port must match; the path is ignored. An http address therefore does
        // not match an https one on the same host.
        return Uri.Compare(target, server, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
    }

    public bool HandleCode(int code, string message)
    {
        // The code stays on the exception as well as in its text: 550 with "msg" gives "msg(550)",
        // and GameLoad offers to quit on that code.
        if (code is 200 or 201) return true;
        throw new RequestException(code, string.Format("{0}({1})", message, code));
    }

    // ---- login roads ----

    public bool RestoreLogin(Action<bool>? callback, Action<Exception>? onError)
    {
        // False means that nothing was started and neither callback will run, so the caller must
        // choose another login. True says only that the attempt has begun.
        if (string.IsNullOrEmpty(UserToken) || string.IsNullOrEmpty(RefreshToken)) return false;
        Run(RestoreRoad(callback), onError, "恢复登录出错");
        return true;
    }

    async Task RestoreRoad(Action<bool>? callback)
    {
        LoginResult result;
        bool ok;
        // Only the login and its check are inside the try. An error thrown by the callback or a
        // LoginEvent listener goes to Run and onError instead of being shown as a failed restore.
        try
        {
            result = await LoginRestore();
            ok = await Checked(result);
        }
        catch (Exception e)
        {
            // An old login running out is an everyday event: the player is told and logs in again.
            Log.Warning("恢复登录失败: " + ExceptionUtils.GetMessage(e));
            // The callback waits for this dialog, so the login that follows does not open over it.
            // A failed restore ends as callback(false), not as onError.
            await ShowDialogAsync("登录失败", e, "好的");
            callback?.Invoke(false);
            return;
        }
        callback?.Invoke(ok);
        if (ok) Announce(result);
    }

    public void Login(Action? onConfirm, Action<Exception>? onError) => Run(ManualRoad(onConfirm), onError, "登录出错");

    async Task ManualRoad(Action? onConfirm)
    {
        var result = await LoginUi.LoginAsync();
        // On a refusal neither onConfirm nor LoginEvent is raised; CheckIdentityAsync has already
        // dealt with the player.
        if (!await Checked(result)) return;
        onConfirm?.Invoke();
        Announce(result);
    }

    public void LoginByDevice(Action<LoginResult>? onConfirm, Action<Exception>? onError) =>
        Run(VisitorLoginAsync(onConfirm), onError, "游客登录出错");

    public async Task<LoginResult> VisitorLoginAsync(Action<LoginResult>? onConfirm)
    {
        var result = await LoginAsync(LoginType.设备, new Dictionary<string, string> { ["deviceId"] = DeviceId.GetDeviceId() });
        if (await Checked(result))
        {
            onConfirm?.Invoke(result);
            Announce(result);
        }
        // Returned after a refusal too, so only the onConfirm call tells that play is allowed.
        return result;
    }

    public void Register(Action? onRegister) => Run(RegisterRoad(onRegister), null, "注册出错");

    async Task RegisterRoad(Action? onRegister)
    {
        await LoginUi.RegisterAsync();
        onRegister?.Invoke();
    }

    public Task<LoginResult> LoginRestore()
    {
        // Missing tokens come back as a failed task, so the caller meets them at the await like
        // any other failed login.
        if (string.IsNullOrEmpty(RefreshToken) || string.IsNullOrEmpty(UserToken))
            return Task.FromException<LoginResult>(new Exception("Token为空"));
        return LoginAsync(LoginType.恢复登录, new Dictionary<string, string>());
    }

    public Task<LoginResult> LoginByPhone(string phoneNumber, string code)
    {
        // Stored before the attempt, so the number is kept even when the login fails.
        LastPhoneNumber = phoneNumber;
        return LoginAsync(LoginType.手机, new() { ["phoneNumber"] = phoneNumber, ["code"] = code });
    }

    public Task<LoginResult> LoginByVerify(string verifyToken)
    {
        // Must be stored before LoginAsync, because Chain reads it from the settings when a
        // request goes out.
        JVerifyToken = verifyToken;
        return LoginAsync(LoginType.一键登录, new() { ["verifyToken"] = verifyToken });
    }

    public async Task<LoginResult> LoginByWechat()
    {
        var code = await Wechat.WxApi.Login();
        return await LoginAsync(LoginType.微信, new() { ["code"] = code });
    }

    public Task<LoginResult> LoginByUsername(string username, string pwd) =>
        LoginAsync(LoginType.帐号, new() { ["username"] = username, ["password"] = pwd });

    public async Task<LoginResult> LoginAsync(LoginType method, Dictionary<string, string> args)
    {
        // A tick during the login would still use the old UserId. After a failure the heartbeat
        // stays stopped; after a success the identity check decides whether to start it again.
        StopHeartbeat();
        LoginResult result;
        try { result = await Authority.Login(method, args); }
        catch (Exception e)
        {
            new ReportEvents.LoginBack { login_type = method, result = "失败", reason = ExceptionUtils.GetMessage(e) }.Report();
            throw;
        }
        LastLoginType = method;
        new ReportEvents.LoginBack { login_type = method, result = "成功" }.Report();
        // Written only once the authority has accepted the login. UserId must be in place before
        // Checked runs, since the identity check and the ticks use it.
        RefreshToken = result.RefreshToken;
        UserToken = result.UserToken;
        UserId = result.UserId;
        KickedOff = false;
        State = result.State;
        // The flags mirror this account alone: if BoundTypes holds just 手机, the others become 0
        // and 手机 becomes 1, so no flag of an earlier account remains. GameLoad picks the login
        // screens or the visitor login by them.
        foreach (var type in Enum.GetValues<LoginType>())
            if (Array.IndexOf(result.BoundTypes, type) < 0) SetBound(type, false);
        foreach (var type in result.BoundTypes) SetBound(type, true);
        return result;
    }

    public Task RegisterAsync(string username, string pwd)
    {
        StopHeartbeat();
        return Authority.Register(username, pwd);
    }

    async Task<bool> Checked(LoginResult result)
    {
        // Compared by reference, so a new login is checked again even if its values are equal. The
        // result is remembered only after the check ends, so a check that threw can be repeated.
        if (ReferenceEquals(result, _checked)) return _checkedOk;
        bool ok = await CheckIdentityAsync(result);
        _checked = result;
        _checkedOk = ok;
        return ok;
    }

    void Announce(LoginResult result)
    {
        if (ReferenceEquals(result, _announced)) return;
        // Set before the event, so a listener that leads back here with the same result does not
        // raise it again.
        _announced = result;
        LoginEvent?.Invoke();
    }

    void Run(Task road, Action<Exception>? onError, string what)
    {
        road.ContinueWith(t =>
        {
            // A cancelled road ends silently, with neither onError nor a log entry.
            if (!t.IsFaulted) return;
            // A single failure is unwrapped so that onError sees its real type, such as
            // RequestException; several stay combined.
            var error = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (onError != null) onError(error);
            else Log.Exception(error, what);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Current);
    }

    internal static void ResetForTests()
    {
        // Clears only the static registration, so the next Awake can take over; the stored login
        // stays in the settings.
        if (_instance != null && Alive(_instance)) Http.RemoveInterceptor(_instance);
        _instance = null;
    }
}
