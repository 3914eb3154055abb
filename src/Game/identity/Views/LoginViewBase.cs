using System.Collections;
using Engine;
using Engine.UI;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The masks a login or registration view shows: loading, success, and an error for 2 seconds.</summary>
public abstract class MaskedView : Behaviour
{
    public const float ErrorSeconds = 2, CloseDelay = 2;

    public GameObject? 加载遮罩;
    public GameObject? 失败遮罩;
    public GameObject? 成功遮罩;
    public Text? 失败提示;

    public IEnumerator Close(GameObject? obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        obj?.SetActive(false);
    }

    public void ShowError(string text)
    {
        失败遮罩?.SetActive(true);
        if (失败提示 != null) 失败提示.Value = text;
        StartCoroutine(Close(失败遮罩, ErrorSeconds));
    }

    protected void Loading()
    {
        加载遮罩?.SetActive(true);
        成功遮罩?.SetActive(false);
        失败遮罩?.SetActive(false);
    }

    protected void HidePopup() => GetComponentInParent<Popup>()?.Hide();
}

/// <summary>What every login view shares: its masks, the success ending and the error line.</summary>
public abstract class LoginViewBase : MaskedView
{
    public event Action<LoginResult>? onLogin;
    protected LoginResult? _loginResult;
    bool _busy;

    public void Close()
    {
        HidePopup();
        if (_loginResult != null) onLogin?.Invoke(_loginResult);
    }

    protected void Succeeded(LoginResult result)
    {
        _loginResult = result;
        加载遮罩?.SetActive(false);
        成功遮罩?.SetActive(true);
        Invoke(Close, CloseDelay);
    }

    /// <summary>A failed road: nothing for a cancellation, otherwise the reason under "验证失败:".</summary>
    protected void Failed(Exception e)
    {
        加载遮罩?.SetActive(false);
        var message = ExceptionUtils.GetPlayerMessage(e);
        Log.Warning("登录失败: " + ExceptionUtils.GetMessage(e));
        if (ExceptionUtils.IsCancellation(e) || message.Contains("cancel", StringComparison.OrdinalIgnoreCase)) return;
        ShowError("验证失败:\n" + message);
    }

    /// <summary>One login road under the loading mask; a second press while it runs does nothing.</summary>
    protected async Task Road(LoginType type, Func<AntiAddictionManager, Task<LoginResult>> road, Action<Exception>? onError = null)
    {
        if (_busy || AntiAddictionManager.Instance is not { } manager) return;
        _busy = true;
        Loading();
        try { Succeeded(await road(manager)); }
        catch (Exception e) { (onError ?? Failed)(e); }
        finally { _busy = false; }
    }
}
