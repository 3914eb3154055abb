using Engine;
using Game.Core;
using Plugins.PrefUtils.Scripts;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// The login authority: the login and bind requests to the game server, the reading of their replies,
/// and the minors' and visitors' rules (the other half of this class).
/// </summary>
public partial class LocalAuthority : AuthorityComponent
{
    public const string RefreshToken = "REFRESH-TOKEN";
    public const string UserToken = "USER-TOKEN";
    public const string JsmsToken = "JSMS-TOKEN";

    public static readonly IReadOnlyDictionary<int, string> ERROR_MESSAGE = new Dictionary<int, string>
    {
        [400] = "缺少refresh_token",
        [401] = "缺少user_token",
        [402] = "缺少jsms_token",
        [403] = "缺少设备id",
        [404] = "参数值错误",
        [405] = "参数传输类型错误",
        [411] = "当前订单不存在",
        [500] = "响应失败",
        [501] = "验证码错误",
        [502] = "验证码过期",
        [503] = "请输入正确的手机号码",
        [504] = "获取短信太过频繁, 请稍后再试",
        [506] = "一键登录校验失败",
        [507] = "refresh_token已失效",
        [508] = "微信下单失败",
        [509] = "网络波动，请求失败",
        [510] = "转入退款",
        [511] = "订单未支付",
        [512] = "订单已关闭",
        [513] = "订单支付失败",
        [514] = "其他错误",
        [515] = "订单查询失败",
        [516] = "用户已存在",
    };

    /// <summary>The play-time and payment rules are on; the identity template may switch them off.</summary>
    public bool 开启防沉迷 = true;

    /// <summary>Address of the cloud file store (<see cref="Cloud"/>).</summary>
    public string 云存储地址 = "";

    CloudData? _cloud;

    /// <summary>
    /// The cloud file store at <see cref="云存储地址"/>, made on first use because the template sets the address after
    /// the component is made. Registration does not keep its accounts there (see <see cref="Register"/>).
    /// </summary>
    public CloudData Cloud => _cloud ??= new CloudData(云存储地址);

    /// <summary>The game server's base address, ending in "/moss_gate".</summary>
    public string 后台地址 = "";

    public override Task<LoginResult> Login(LoginType method, Dictionary<string, string> args)
    {
        string Arg(string name) => args.TryGetValue(name, out var v) ? v : throw new ArgumentException("缺少登录参数: " + name);
        switch (method)
        {
            case LoginType.恢复登录:
                return PerformLogin(new Dictionary<string, string>(), null);
            case LoginType.手机:
                return PerformLogin(new() { ["certificate_type"] = "1", ["account"] = Arg("phoneNumber"), ["code"] = Arg("code") }, ClearToken);
            case LoginType.一键登录:
            {
                var token = Arg("verifyToken");
                return PerformLogin(new() { ["certificate_type"] = "2" }, r => { ClearToken(r); SetHeader(r, JsmsToken, token); });
            }
            case LoginType.设备:
                return PerformLogin(new() { ["certificate_type"] = "3", ["device_id"] = Arg("deviceId") }, ClearToken);
            case LoginType.微信:
                return PerformLogin(new() { ["certificate_type"] = "4", ["vx_code"] = Arg("code") }, ClearToken);
            case LoginType.帐号:
                return Task.FromException<LoginResult>(new Exception("不支持的登录方式"));
            default:
                return Task.FromException<LoginResult>(new Exception("不支持的登录方式：" + method));
        }
    }

    public static void ClearToken(HttpRequestMessage request)
    {
        SetHeader(request, RefreshToken, "");
        SetHeader(request, UserToken, "");
    }

    internal static void SetHeader(HttpRequestMessage request, string name, string value)
    {
        request.Headers.Remove(name);
        request.Headers.TryAddWithoutValidation(name, value);
    }

    static string Header(HttpRequestMessage request, string name) =>
        request.Headers.TryGetValues(name, out var v) ? string.Join(",", v) : "";

    HttpRequestMessage Build(string path, Dictionary<string, string> form, Action<HttpRequestMessage>? preprocessor)
    {
        var request = Http.PreProcess(Http.PostForm(后台地址 + path, form));
        preprocessor?.Invoke(request);
        return request;
    }

    static async Task<Dictionary<string, object?>> Send(HttpRequestMessage request)
    {
        var body = await Http.SendAsync(request);
        object? parsed;
        try { parsed = SaveJson.Parse(body); }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            throw new FormatException("服务器回复无法读取", e);
        }
        return parsed as Dictionary<string, object?> ?? throw new FormatException("服务器回复不是 JSON 对象");
    }

    public async Task<LoginResult> PerformLogin(Dictionary<string, string> formData, Action<HttpRequestMessage>? preprocessor)
    {
        var request = Build("/login", formData, preprocessor);
        var refreshToken = Header(request, RefreshToken);
        bool manual = refreshToken.Length == 0;
        if (manual)
        {
            SetHeader(request, RefreshToken, "0");
            SetHeader(request, UserToken, "0");
        }
        var reply = await Send(request);
        if (NeedRefreshToken(reply))
        {
            if (!manual && formData.GetValueOrDefault("certificate_type") != "3")
                throw new Exception("自动登录过期，需要重新登录");
            request = Build("/login", formData, preprocessor);
            refreshToken = Text(reply, "refresh_token");
            SetHeader(request, RefreshToken, refreshToken);
            reply = await Send(request);
        }
        CheckResponse(reply);

        // Everything the reply must hold is checked before the save store is touched: a bad reply writes nothing.
        var saved = new Dictionary<string, object?>();
        if (reply.GetValueOrDefault("data") is { } data)
        {
            if (data is not string text) throw new FormatException("登录回复的 data 不是文本");
            try { saved = SaveJson.ParseObject(text); }
            catch (System.Text.Json.JsonException e) { throw new FormatException("登录回复的 data 无法读取", e); }
        }
        else Log.Info("没有数据记录");
        if (reply.GetValueOrDefault("serverData") is { } serverData)
        {
            if (serverData is not Dictionary<string, object?> server) throw new FormatException("登录回复的 serverData 不是对象");
            foreach (var (key, value) in server)
                if (!saved.TryAdd(key, value)) throw new FormatException("登录回复的 data 与 serverData 有相同的键: " + key);
        }
        var userId = Text(reply, "user_id");
        var userToken = Text(reply, "user_token");
        // The phone, one-key and WeChat roads prove the account in one request: their reply carries the refresh token.
        if (reply.GetValueOrDefault("refresh_token") is not null) refreshToken = Text(reply, "refresh_token");
        LoginType[] bound = reply.GetValueOrDefault("certificate_type") switch
        {
            null => [],
            int type => [(LoginType)type],
            _ => throw new FormatException("登录回复的 certificate_type 不是整数"),
        };

        ServerPlayerPrefs.InitData(saved, userId);
        UploadTerms.FromLogin(reply);
        var result = await VerifyUser(userId);
        result.Payload = reply;
        result.RefreshToken = refreshToken;
        result.UserToken = userToken;
        result.UserId = userId;
        result.BoundTypes = bound;
        return result;
    }

    public static bool NeedRefreshToken(Dictionary<string, object?> reply) => Code(reply) == 507;

    public static void CheckResponse(Dictionary<string, object?> reply)
    {
        int code = Code(reply);
        if (code is 200 or 201) return;
        if (reply.GetValueOrDefault("msg") is { } msg) throw new RequestException(code, SaveJson.Text(msg));
        if (ERROR_MESSAGE.TryGetValue(code, out var text)) throw new RequestException(code, text);
        throw new Exception("请求失败");
    }

    static int Code(Dictionary<string, object?> reply) => reply.GetValueOrDefault("code") switch
    {
        int i => i,
        null => throw new FormatException("登录回复缺少 code"),
        _ => throw new FormatException("登录回复的 code 不是整数"),
    };

    static string Text(Dictionary<string, object?> reply, string name) => reply.GetValueOrDefault(name) switch
    {
        null => throw new FormatException("登录回复缺少 " + name),
        string s => s,
        int or long => SaveJson.Text(reply[name]),
        _ => throw new FormatException($"登录回复的 {name} 不是文本"),
    };

    public override Task<BindResult> Bind(LoginType method, DataSyncMode dataSyncMode, Dictionary<string, string> args)
    {
        if (method != LoginType.微信) return Task.FromException<BindResult>(new Exception("不支持的绑定方式：" + method));
        var form = new Dictionary<string, string>
        {
            ["certificate_type"] = "4",
            ["device_id"] = args.GetValueOrDefault("deviceId") ?? throw new ArgumentException("缺少绑定参数: deviceId"),
            ["vx_code"] = args.GetValueOrDefault("code") ?? throw new ArgumentException("缺少绑定参数: code"),
        };
        return PerformBind(dataSyncMode, form, null);
    }

    public async Task<BindResult> PerformBind(DataSyncMode dataSyncMode, Dictionary<string, string> formData, Action<HttpRequestMessage>? preprocessor)
    {
        string path;
        switch (dataSyncMode)
        {
            case DataSyncMode.None: path = "/first/bind"; break;
            case DataSyncMode.UseRemote: path = "/second/bind"; formData["select_type"] = "1"; break;
            case DataSyncMode.UseLocal: path = "/second/bind"; formData["select_type"] = "2"; break;
            default: throw new ArgumentOutOfRangeException(nameof(dataSyncMode));
        }
        var reply = await Send(Build(path, formData, preprocessor));
        string Opt(string name) => reply.GetValueOrDefault(name) is string s ? s : "";
        switch (Code(reply))
        {
            case 200:
                // A bind hands the device new tokens; without them the next login would land on the old save.
                var user = Opt("user_token");
                var refresh = Opt("refresh_token");
                if (user.Length == 0 || refresh.Length == 0) throw new FormatException("绑定回复缺少登录凭证，请稍后重试");
                return new BindResult { Code = BindResult.BindCode.Success, UserToken = user, RefreshToken = refresh };
            case 202:
                return new BindResult { Code = BindResult.BindCode.AlreadyBound, UserToken = Opt("user_token"), RefreshToken = Opt("refresh_token") };
            case 203:
                return new BindResult { Code = BindResult.BindCode.Conflict };
            case var code:
                var msg = Opt("msg");
                throw new RequestException(code, msg.Length > 0 ? msg : ERROR_MESSAGE.GetValueOrDefault(code, "请求失败"));
        }
    }

    /// <summary>
    /// Registers an account with the game server, which keeps a salted slow digest of the password and takes a name
    /// once (one insert per account); every failure, the upload's included, reaches the caller. The cloud's account
    /// table would hold bare digests any client may rewrite, lose a registration to a concurrent one and report a
    /// failed write as done, so it is not used for accounts.
    /// </summary>
    public override async Task Register(string username, string pwd)
    {
        var reply = await Send(Build("/register", new() { ["username"] = username, ["password"] = pwd }, ClearToken));
        CheckResponse(reply);
    }
}
