using Engine;
using UI.Common;

namespace QMPlayerIdentity.Scripts;

/// <summary>The game's reactions to the identity system: back to the first scene after a kick-off, a bind or an expired login.</summary>
public sealed class KvrnAntiAddiction : AntiAddictionHandler
{
    /// <summary>Switches the hub's guides off before the first scene comes back; set by the hub once it has guides.</summary>
    public static Action? HideGuides { get; set; }

    public override void OnKickOff()
    {
        HideGuides?.Invoke();
        SceneManager.LoadScene(GameLoad.SceneName);
    }

    public override void LoginAgain(string message)
    {
        var popup = DialogUtils.ShowTextDialogWithButton("重新登录", message, "好的", () => SceneManager.LoadScene(GameLoad.SceneName));
        if (popup != null) Lock(popup, keepButtons: true);
    }

    // The save-conflict popup comes with the account binding; until then a conflict keeps nothing and ends the bind.
    public override void OnBindConflict(LoginType method, Action<DataSyncMode> select) => select(DataSyncMode.None);

    public void Logout()
    {
        AntiAddictionManager.Instance?.Logout();
        var popup = DialogUtils.ShowTextDialog("登录失效", "登录状态失效，请重新登录", () => SceneManager.LoadScene(GameLoad.SceneName));
        if (popup != null) Lock(popup, keepButtons: true);
    }

    static void Lock(Engine.UI.Popup popup, bool keepButtons)
    {
        popup.HideOnBack = false;
        popup.HideOnClickContainer = false;
        popup.HideOnClickOverlay = false;
        popup.HideOnClickAnywhere = false;
        popup.HideOnAnyButton = keepButtons;
    }
}
