using Engine;
using Engine.UI;
using QMPlayerIdentity.Scripts.UI;

namespace QMPlayerIdentity.Scripts;

/// <summary>The login popups as awaitable flows.</summary>
public static class LoginUi
{
    public const string 电话登录 = "电话登录";

    public sealed record InputData(string name, string id);

    static Action<LoginResult>? _pendingCallback;

    /// <summary>Opens the main login popup; completes with the first login a view of this flow finishes.</summary>
    public static Task<LoginResult> LoginAsync()
    {
        var done = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingCallback = r => done.TrySetResult(r);
        new ReportEvents.LoginPage { login_type = LoginType.微信 }.Report();
        ShowLoginView(IdentityPopups.MainLogin);
        return done.Task;
    }

    public static void ShowLoginView(string popUpName)
    {
        var popup = IdentityPopups.Fetch(popUpName) ?? throw new InvalidOperationException("登录界面加载失败");
        var view = (popup.Content ?? popup.Container)?.GameObject.GetComponentInChildren<LoginViewBase>(true)
                   ?? throw new InvalidOperationException($"弹窗 {popUpName} 缺少登录界面");
        view.onLogin += result =>
        {
            popup.Hide();
            var pending = _pendingCallback;
            _pendingCallback = null;
            pending?.Invoke(result);
        };
        Configure(popup);
        popup.Show();
    }

    public static Task RegisterAsync() => Task.FromException(new NotSupportedException("暂不支持帐号注册"));

    /// <summary>Opens the real-name form; completes with what stands in its fields when one of its two buttons is pressed.</summary>
    public static Task<InputData> VerifyAsync()
    {
        var popup = IdentityPopups.Fetch(IdentityPopups.RealName) ?? throw new InvalidOperationException("实名认证界面加载失败");
        var done = new TaskCompletionSource<InputData>(TaskCreationOptions.RunContinuationsAsynchronously);
        var name = FieldOf(popup, 0);
        var id = FieldOf(popup, 1);
        popup.GetButton(0).OnClick.AddListener(() => done.TrySetResult(new InputData(name.Text, id.Text)));
        popup.GetButton(1).OnClick.AddListener(() => done.TrySetResult(new InputData(LocalAuthority.VisitorId, LocalAuthority.VisitorId)));
        Configure(popup);
        popup.Show();
        return done.Task;
    }

    static InputField FieldOf(Popup popup, int slot) =>
        popup.Labels[slot].GetComponentInParent<InputField>() ?? throw new InvalidOperationException($"实名认证缺少输入框 {slot}");

    static void Configure(Popup popup)
    {
        popup.HideOnAnyButton = true;
        popup.HideOnBack = false;
        popup.HideOnClickContainer = false;
        popup.HideOnClickOverlay = false;
        popup.HideOnClickAnywhere = false;
    }

    internal static void ResetForTests() => _pendingCallback = null;
}
