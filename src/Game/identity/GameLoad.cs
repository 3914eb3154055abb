using System.Collections;
using Engine;
using Plugins.PrefUtils.Scripts;
using Engine.UI;
using UI.Common;
using UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// The first scene's component: makes the identity object once per process, logs the player in (restore first,
/// then the login screens for a bound account or a silent visitor login) and hands over to the hub loading.
/// </summary>
public sealed class GameLoad : Behaviour
{
    public const string SceneName = "Loading";
    public const float RetryDelay = 1;
    public const int QuitCode = 550;
    /// <summary>The app's WeChat application id.</summary>
    public const string WechatAppId = "wx7f3c2a9e5b1d4068";

    /// <summary>The game server's root (without "/moss_gate"), given by the start-up.</summary>
    public static string ServerRoot { get; set; } = "";

    /// <summary>The hub loading panel, switched off in the scene; switching it on starts the loading.</summary>
    public Behaviour? loadPanelManager;
    public string 防沉迷 = IdentityTemplate.Name;
    public Text? 登录状态;

    public static string GateAddress => ServerRoot.TrimEnd('/') + "/moss_gate";

    protected override void Awake()
    {
        if (AntiAddictionManager.Instance != null) return;
        Game.Platform.StandInSignIn.ServerRoot = ServerRoot;
        // Each device signs in to WeChat as an account of its own unless the setting names one.
        if (Game.Platform.SimulatedWechat.DefaultAccount.Length == 0)
            Game.Platform.SimulatedWechat.DefaultAccount = "wx_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(DeviceId.GetDeviceId())))[..16].ToLowerInvariant();
        Wechat.WxApi.Init(WechatAppId);
        IdentityTemplate.Register();
        var root = Resources.Instantiate(防沉迷) ?? throw new InvalidOperationException("身份模板缺失");
        var gate = GateAddress;
        if (root.GetComponent<LocalAuthority>() is { } authority) authority.后台地址 = gate;
        if (root.GetComponent<ServerDataManager>() is { } sync)
        {
            sync.serverUrl = gate + "/update/user/info";
            sync.syncDataUrl = gate + "/get/user/info";
        }
        root.SetActive(true);
    }

    protected override void Start()
    {
        var manager = AntiAddictionManager.Instance;
        if (manager == null) return;
        manager.LoginEvent += StartLoad;
        if (!manager.KickedOff)
        {
            TryLogin();
            return;
        }
        SetStatus("请重新登录");
        manager.Login(null, _ => DialogUtils.ShowTextDialogWithButton("登录失败", "请重试登录", "重试", () => StartCoroutine(TryLoginLater(RetryDelay))));
    }

    protected override void OnDestroy()
    {
        if (AntiAddictionManager.Instance is { } manager) manager.LoginEvent -= StartLoad;
    }

    void SetStatus(string text)
    {
        if (登录状态 != null) 登录状态.Value = text;
    }

    public void TryLogin()
    {
        var manager = AntiAddictionManager.Instance;
        if (manager == null || !Alive(this)) return;
        SetStatus("正在登录...");
        bool restoring = manager.RestoreLogin(ok =>
        {
            if (!ok && !manager.KickedOff) ManualLogin(manager);
        }, _ => ManualLogin(manager));
        if (!restoring) ManualLogin(manager);
    }

    void ManualLogin(AntiAddictionManager manager)
    {
        if (!Alive(this)) return;
        if (manager.IsBound(LoginType.微信) || manager.IsBound(LoginType.手机)) manager.Login(null, LoginError);
        else manager.LoginByDevice(_ => { }, LoginError);
    }

    void LoginError(Exception error)
    {
        Log.Warning("登录失败: " + ExceptionUtils.GetMessage(error));
        if (!Alive(this)) return;
        SetStatus("登录失败");
        var message = ExceptionUtils.GetPlayerMessage(error);
        if (ExceptionUtils.GetException<RequestException>(error) is { Code: QuitCode })
            DialogUtils.ShowTextDialogWithButton("登录失败", message, "退出", () => Application.Quit());
        else
            DialogUtils.ShowTextDialogWithButton("登录失败", message, "重试", () => { if (Alive(this)) StartCoroutine(TryLoginLater(RetryDelay)); });
    }

    public IEnumerator TryLoginLater(float waitSeconds)
    {
        yield return new WaitForSeconds(waitSeconds);
        TryLogin();
    }

    public void StartLoad()
    {
        if (!Alive(this)) return;
        SetStatus("登录成功");
        StartCoroutine(StartLoadAsync());
    }

    public IEnumerator StartLoadAsync()
    {
        yield return Utils.IpChecker.Check();
        if (loadPanelManager != null) loadPanelManager.GameObject.SetActive(true);
    }
}
