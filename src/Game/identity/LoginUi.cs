using Engine;

namespace QMPlayerIdentity.Scripts;

/// <summary>What the identity system needs of its screens: the login page, registration, the real-name form and its text popup.</summary>
public interface ILoginScreens
{
    Task<LoginResult> LoginAsync();
    void ShowLoginView(string popUpName);
    Task RegisterAsync();
    Task<LoginUi.InputData> VerifyAsync();
    void ShowDialog(string title, string message, string? buttonText, bool addToQueue, Action? onHide);
    /// <summary>The text popup with two buttons; true when the second was pressed.</summary>
    Task<bool> AskAsync(string title, string message, string firstButton, string secondButton);
}

/// <summary>The login popups as awaitable flows; the screens behind them are the composition's choice.</summary>
public static class LoginUi
{
    public const string 电话登录 = "电话登录";

    public sealed record InputData(string name, string id);

    /// <summary>The screens; without any, flows fail and notices are only logged.</summary>
    public static ILoginScreens Screens { get; set; } = new NoScreens();

    public static Task<LoginResult> LoginAsync() => Screens.LoginAsync();
    public static void ShowLoginView(string popUpName) => Screens.ShowLoginView(popUpName);
    public static Task RegisterAsync() => Screens.RegisterAsync();
    public static Task<InputData> VerifyAsync() => Screens.VerifyAsync();

    /// <summary>The identity text popup; <paramref name="onHide"/> runs once it has hidden.</summary>
    public static void ShowDialog(string title, string message, string? buttonText, bool addToQueue, Action? onHide) =>
        Screens.ShowDialog(title, message, buttonText, addToQueue, onHide);

    public static Task ShowDialogAsync(string title, string message, string? buttonText, bool addToQueue)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ShowDialog(title, message, buttonText, addToQueue, () => done.TrySetResult());
        return done.Task;
    }

    public static Task<bool> AskAsync(string title, string message, string firstButton, string secondButton) =>
        Screens.AskAsync(title, message, firstButton, secondButton);

    internal static void ResetForTests() => Screens = new NoScreens();

    sealed class NoScreens : ILoginScreens
    {
        static Exception Missing() => new InvalidOperationException("登录界面未接入");
        public Task<LoginResult> LoginAsync() => Task.FromException<LoginResult>(Missing());
        public void ShowLoginView(string popUpName) => throw Missing();
        public Task RegisterAsync() => Task.FromException(Missing());
        public Task<InputData> VerifyAsync() => Task.FromException<InputData>(Missing());

        public void ShowDialog(string title, string message, string? buttonText, bool addToQueue, Action? onHide)
        {
            Log.Info($"[身份提示] {title}: {message}");
            onHide?.Invoke();
        }

        public Task<bool> AskAsync(string title, string message, string firstButton, string secondButton)
        {
            Log.Info($"[身份提示] {title}: {message}");
            return Task.FromResult(false);
        }
    }
}
