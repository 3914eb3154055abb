using System.Collections;
using Engine;
using Engine.UI;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>What every login view shares: its masks, the success ending and the error line.</summary>
public abstract class LoginViewBase : Behaviour
{
    public GameObject? 加载遮罩;
    public GameObject? 失败遮罩;
    public GameObject? 成功遮罩;
    public Text? 失败提示;
    public event Action<LoginResult>? onLogin;
    protected LoginResult? _loginResult;

    public void Close()
    {
        GetComponentInParent<Popup>()?.Hide();
        if (_loginResult != null) onLogin?.Invoke(_loginResult);
    }

    public IEnumerator Close(GameObject? obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        obj?.SetActive(false);
    }

    public void ShowError(string text)
    {
        失败遮罩?.SetActive(true);
        if (失败提示 != null) 失败提示.Value = text;
        StartCoroutine(Close(失败遮罩, 2));
    }

    protected void Succeeded(LoginResult result)
    {
        _loginResult = result;
        加载遮罩?.SetActive(false);
        成功遮罩?.SetActive(true);
        Invoke(Close, 2);
    }

    /// <summary>A failed road: nothing for a cancellation, otherwise the reason under "验证失败:".</summary>
    protected void Failed(Exception e)
    {
        加载遮罩?.SetActive(false);
        var message = ExceptionUtils.GetPlayerMessage(e);
        Log.Warning("登录失败: " + ExceptionUtils.GetMessage(e));
        if (!message.Contains("cancel", StringComparison.OrdinalIgnoreCase)) ShowError("验证失败:\n" + message);
    }
}

/// <summary>The main login page; on this device only the visitor road is offered.</summary>
public sealed class MainLoginView : LoginViewBase
{
    bool _busy;

    public async void 游客登录()
    {
        if (_busy || AntiAddictionManager.Instance is not { } manager) return;
        _busy = true;
        new ReportEvents.LoginButtonClick { login_type = LoginType.设备 }.Report();
        失败遮罩?.SetActive(false);
        加载遮罩?.SetActive(true);
        try { Succeeded(await manager.VisitorLoginAsync(null)); }
        catch (Exception e) { Failed(e); }
        finally { _busy = false; }
    }
}
