/*
 * Runs the identity dialogs as tasks: each method fetches a popup, hooks the player's action to a
 * TaskCompletionSource and shows it. Login differs from the rest, because its callback lives in
 * the static _pendingCallback and not in the popup's handler. A page opened later through
 * ShowLoginView therefore finishes the same LoginAsync task. Configure runs before each Show here,
 * leaving the buttons as the way to close.
 */
using Engine.UI;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The login flows on the game's popups: each opens its named popup and turns the player's action into a result.</summary>
public sealed class LoginScreens : ILoginScreens
{
    static LoginScreens() => Engine.StaticState.OnReset(ResetForTests);
    /// <summary>
    /// At most one login waits at a time. It is read when a result arrives, not when a page opens.
    /// </summary>
    static Action<LoginResult>? _pendingCallback;

    // The handler fetches the save-choice popup by name, so the templates are there before any flow asks.
    public LoginScreens() => IdentityPopups.Register();

    public Task<LoginResult> LoginAsync()
    {
        // Asynchronous continuations keep the awaiting code from running inside the view's event
        // handler.
        var done = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only the newest flow can complete: one still waiting loses its callback.
        _pendingCallback = r => done.TrySetResult(r);
        new ReportEvents.LoginPage { login_type = LoginType.微信 }.Report();
        ShowLoginView(IdentityPopups.MainLogin);
        return done.Task;
    }

    /// <summary>
    /// Opens a login page without touching the waiting callback, so pages can be swapped in the
    /// middle of a login. Throws if the popup or its view is missing.
    /// </summary>
    public void ShowLoginView(string popUpName)
    {
        var popup = IdentityPopups.Fetch(popUpName) ?? throw new InvalidOperationException("登录界面加载失败");
        // Looks in Content, or in Container when there is none; true also finds a view on an
        // inactive object.
        var view = (popup.Content ?? popup.Container)?.GameObject.GetComponentInChildren<LoginViewBase>(true)
                   ?? throw new InvalidOperationException($"弹窗 {popUpName} 缺少登录界面");
        view.onLogin += result =>
        {
            popup.Hide();
            var pending = _pendingCallback;
            // Cleared before the call, so a second result finds nothing and a callback set during
            // the call is not wiped.
            _pendingCallback = null;
            pending?.Invoke(result);
        };
        Configure(popup);
        popup.Show();
    }

    /// <summary>
    /// Completes when RegisterView raises onRegister, after the success mask has had its time.
    /// </summary>
    public Task RegisterAsync()
    {
        var popup = IdentityPopups.Fetch(IdentityPopups.Registration) ?? throw new InvalidOperationException("注册界面加载失败");
        var view = (popup.Content ?? popup.Container)?.GameObject.GetComponentInChildren<RegisterView>(true)
                   ?? throw new InvalidOperationException("注册弹窗缺少注册界面");
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        view.onRegister += () =>
        {
            popup.Hide();
            done.TrySetResult();
        };
        Configure(popup);
        popup.Show();
        return done.Task;
    }

    public Task<LoginUi.InputData> VerifyAsync()
    {
        var popup = IdentityPopups.Fetch(IdentityPopups.RealName) ?? throw new InvalidOperationException("实名认证界面加载失败");
        var done = new TaskCompletionSource<LoginUi.InputData>(TaskCreationOptions.RunContinuationsAsynchronously);
        var name = FieldOf(popup, 0);
        var id = FieldOf(popup, 1);
        // The texts are read at the press, so the result holds what the fields contain then. The
        // visitor button sends VisitorId as both name and number.
        popup.GetButton(0).OnClick.AddListener(() => done.TrySetResult(new LoginUi.InputData(name.Text, id.Text)));
        popup.GetButton(1).OnClick.AddListener(() => done.TrySetResult(new LoginUi.InputData(LocalAuthority.VisitorId, LocalAuthority.VisitorId)));
        Configure(popup);
        popup.Show();
        return done.Task;
    }

    public void ShowDialog(string title, string message, string? buttonText, bool addToQueue, Action? onHide) =>
        TextDialog.ShowDialog(title, message, buttonText, addToQueue, onHide);

    /// <summary>
    /// True means the second button. The first button gives false, and so does a missing popup, so
    /// the caller is not left waiting.
    /// </summary>
    public Task<bool> AskAsync(string title, string message, string firstButton, string secondButton)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        TextDialog.Ask(title, message, firstButton, secondButton, second => done.TrySetResult(second));
        return done.Task;
    }

    /// <summary>
    /// Goes from a label slot to its input; slots 0 and 1 follow the order in
    /// IdentityPopups.BuildRealName.
    /// </summary>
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
