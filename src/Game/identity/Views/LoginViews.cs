/*
 * Holds the button handlers of the login and registration pages. A login handler reports the click
 * and passes its server call to Road in LoginViewBase, which shows the loading mask, ignores
 * presses while busy and sends the outcome to the success or error ending. On success the page
 * closes after CloseDelay and raises onLogin, which LoginScreens turns into the finished task. The
 * phone page adds the SMS request with its countdown, and RegisterView does its own busy check and
 * masks because it derives from MaskedView alone.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The main login page: one-key login, WeChat, visitor, and the way to the phone-number page.</summary>
public sealed class MainLoginView : LoginViewBase
{
    readonly PhoneVerify _phoneVerify = PhoneVerify.Instance;

    public async void 验证()
    {
        // Reported before Road, so a press that Road ignores is counted as a click as well.
        new ReportEvents.LoginButtonClick { login_type = LoginType.一键登录 }.Report();
        await Road(LoginType.一键登录, async m =>
        {
            // Both steps run inside the road, so a failure of either ends in Failed, and the login
            // call is reported only after the server has accepted.
            var result = await m.LoginByVerify(await _phoneVerify.SelfVerify());
            PhoneVerify.ReportLoginCall(LoginType.一键登录);
            return result;
        });
    }

    public async void 微信登录()
    {
        new ReportEvents.LoginButtonClick { login_type = LoginType.微信 }.Report();
        await Road(LoginType.微信, m => m.LoginByWechat());
    }

    public async void 游客登录()
    {
        new ReportEvents.LoginButtonClick { login_type = LoginType.设备 }.Report();
        await Road(LoginType.设备, m => m.VisitorLoginAsync(null));
    }

    /// <summary>
    /// Asks first whether phone verification is supported, and leaves this page only if it is. It
    /// runs outside Road and so catches its own exceptions: nobody can await an async void method.
    /// </summary>
    public async void 其他验证方式()
    {
        bool supported;
        try { supported = await _phoneVerify.SupportPhoneVerify(); }
        catch (Exception e)
        {
            Log.Warning("手机验证不可用: " + ExceptionUtils.GetMessage(e));
            ShowError(ExceptionUtils.GetPlayerMessage(e));
            return;
        }
        // The page may have been destroyed during the wait, and then nothing on it may be touched.
        if (!Alive(this)) return;
        if (!supported)
        {
            ShowError("目前不支持其他登录方式");
            return;
        }
        HidePopup();
        LoginUi.ShowLoginView(LoginUi.电话登录);
    }
}

/// <summary>The phone-number page: the SMS code with its 60-second lock, then the phone login.</summary>
public sealed class PhoneNumberLoginView : LoginViewBase
{
    public const int CountDownSeconds = 60;
    public const string FreeLabel = "免费获取";

    public InputField? 电话;
    public InputField? 验证码;
    public Button? 获取验证码按钮;
    readonly PhoneVerify _phoneVerify = PhoneVerify.Instance;
    /// <summary>
    /// Two flags close two gaps: _requesting covers the time until the request is answered,
    /// _waitingForCode the 60 seconds after a success. A failed request sets no lock, so the player
    /// can try again at once.
    /// </summary>
    bool _waitingForCode;
    bool _requesting;

    public bool WaitingForCode => _waitingForCode;

    /// <summary>
    /// Fills in the last number used, if a manager exists.
    /// </summary>
    protected override void Start()
    {
        if (电话 != null && AntiAddictionManager.Instance is { } manager) 电话.Text = manager.LastPhoneNumber;
    }

    public async void 获取验证码()
    {
        if (_waitingForCode || _requesting) return;
        // A missing field counts as empty, and spaces around the number are dropped; the handler
        // 验证 reads it the same way, so both steps use the same number.
        var phone = 电话?.Text.Trim() ?? "";
        if (phone.Length == 0)
        {
            ShowError("电话输入错误");
            return;
        }
        _requesting = true;
        try
        {
            await _phoneVerify.Init();
            await _phoneVerify.RequestVerifyCode(phone);
        }
        catch (Exception e)
        {
            if (Alive(this)) ShowError(ExceptionUtils.GetPlayerMessage(e));
            return;
        }
        finally { _requesting = false; }
        if (!Alive(this)) return;
        // Set before the coroutine starts, which clears it again as its last step.
        _waitingForCode = true;
        StartCoroutine(CountDown());
    }

    /// <summary>
    /// Shows 已发送(60) down to 已发送(1), one second each. When the counter reaches 0 the loop ends, and
    /// the button and its label are restored after 60 waits.
    /// </summary>
    public IEnumerator CountDown()
    {
        int counter = CountDownSeconds;
        var label = 获取验证码按钮?.GameObject.GetComponentInChildren<Text>();
        if (获取验证码按钮 != null) 获取验证码按钮.Interactable = false;
        while (counter >= 1)
        {
            if (label != null) label.Value = string.Format("已发送({0})", counter);
            yield return new WaitForSeconds(1);
            counter--;
        }
        if (获取验证码按钮 != null) 获取验证码按钮.Interactable = true;
        if (label != null) label.Value = FreeLabel;
        _waitingForCode = false;
    }

    public async void 验证()
    {
        var code = 验证码?.Text.Trim() ?? "";
        if (code.Length == 0)
        {
            ShowError("验证码错误");
            return;
        }
        new ReportEvents.LoginButtonClick { login_type = LoginType.手机 }.Report();
        var phone = 电话?.Text.Trim() ?? "";
        await Road(LoginType.手机, async m =>
        {
            // Awaited here too, since a player can enter a code without having requested one on
            // this page.
            await _phoneVerify.Init();
            // A rejected code throws here, so LoginByPhone is not reached.
            await _phoneVerify.Verify(phone, code);
            var result = await m.LoginByPhone(phone, code);
            PhoneVerify.ReportLoginCall(LoginType.手机);
            return result;
        }, e =>
        {
            // This handler replaces Failed, so it has to remove the loading mask itself. Unlike
            // Failed it shows the bare reason without a heading, for cancellations too.
            加载遮罩?.SetActive(false);
            Log.Warning("手机登录失败: " + ExceptionUtils.GetMessage(e));
            ShowError(ExceptionUtils.GetPlayerMessage(e));
        });
    }

    /// <summary>Back to the main page; the waiting login flow stays the same.</summary>
    public void 返回()
    {
        // The current popup goes first, then the main page opens; LoginScreens still holds the
        // callback, so a login there completes the same task.
        HidePopup();
        LoginUi.ShowLoginView(IdentityPopups.MainLogin);
    }
}

/// <summary>A page with the account login alone (no template carries it while the server refuses account logins).</summary>
public sealed class LoginView : LoginViewBase
{
    public InputField? 用户名;
    public InputField? 密码;

    public async void 登录()
    {
        new ReportEvents.LoginButtonClick { login_type = LoginType.帐号 }.Report();
        await Login(用户名?.Text ?? "", 密码?.Text ?? "");
    }

    /// <summary>
    /// Uses its own error handler: a message containing "cancel" in any letter case is logged but
    /// not shown.
    /// </summary>
    public Task Login(string username, string pwd) => Road(LoginType.帐号, m => m.LoginByUsername(username, pwd), e =>
    {
        加载遮罩?.SetActive(false);
        Log.Warning("帐号登录失败: " + ExceptionUtils.GetMessage(e));
        var message = ExceptionUtils.GetPlayerMessage(e);
        if (!message.Contains("cancel", StringComparison.OrdinalIgnoreCase)) ShowError(message);
    });

    public void 打开注册()
    {
        HidePopup();
        // The callback handed to Register starts the login again, so the player can return from
        // registration to a login page.
        if (AntiAddictionManager.Instance is { } manager) manager.Register(() => manager.Login(null, null));
    }
}

/// <summary>A page with the WeChat road alone.</summary>
public sealed class WechatLoginView : LoginViewBase
{
    public async void 拉起微信()
    {
        new ReportEvents.LoginButtonClick { login_type = LoginType.微信 }.Report();
        await Road(LoginType.微信, m => m.LoginByWechat());
    }
}

/// <summary>Registration: name, password twice; the server takes a name once.</summary>
public sealed class RegisterView : MaskedView
{
    public InputField? 用户名;
    public InputField? 密码;
    public InputField? 密码确认;
    public event Action? onRegister;
    bool _busy;

    /// <summary>
    /// Checks name, password and repetition in that order and stops at the first failure, before
    /// the loading mask appears.
    /// </summary>
    public async void 注册()
    {
        var name = 用户名?.Text.Trim() ?? "";
        // Only the name is trimmed. Spaces count in a password, so "abc" and "abc " do not match.
        var pwd = 密码?.Text ?? "";
        if (name.Length == 0) { ShowError("用户名不能为空。"); return; }
        if (pwd.Length == 0) { ShowError("密码不能为空。"); return; }
        if (pwd != (密码确认?.Text ?? "")) { ShowError("两次密码输入不一致。"); return; }
        Loading();
        await Register(name, pwd);
    }

    /// <summary>
    /// Sends the registration unless one is running or there is no manager. Success shows its mask
    /// and closes later; failure shows the reason and leaves the page open for another try.
    /// </summary>
    public async Task Register(string username, string pwd)
    {
        if (_busy || AntiAddictionManager.Instance is not { } manager) return;
        _busy = true;
        try
        {
            await manager.RegisterAsync(username, pwd);
            加载遮罩?.SetActive(false);
            成功遮罩?.SetActive(true);
            // The delay keeps the success mask visible for CloseDelay seconds before the popup
            // goes.
            Invoke(Close, CloseDelay);
        }
        catch (Exception e)
        {
            加载遮罩?.SetActive(false);
            ShowError(ExceptionUtils.GetPlayerMessage(e));
        }
        finally { _busy = false; }
    }

    /// <summary>
    /// Hides the popup before raising onRegister, so listeners run with the page already closing.
    /// </summary>
    public void Close()
    {
        HidePopup();
        onRegister?.Invoke();
    }

    public void 打开登录()
    {
        HidePopup();
        AntiAddictionManager.Instance?.Login(null, null);
    }
}
