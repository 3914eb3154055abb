using Engine;
using UI.Common;

namespace QMPlayerIdentity.Scripts;

/// <summary>The game's reactions to the identity system: back to the first scene after a kick-off, a bind or an expired login.</summary>
public sealed class KvrnAntiAddiction : AntiAddictionHandler
{
    /// <summary>Switches the hub's guides off before the first scene comes back; set by the hub once it has guides.</summary>
    public static Action? HideGuides { get; set; }

    static KvrnAntiAddiction() => Engine.StaticState.OnReset(() => HideGuides = null);

    public override void OnKickOff() => BackToFirstScene();

    public override void LoginAgain(string message)
    {
        var popup = DialogUtils.ShowTextDialogWithButton("重新登录", message, "好的", BackToFirstScene);
        if (popup != null) Lock(popup, keepButtons: true);
    }

    /// <summary>
    /// The first scene comes back as at a fresh start: the hub's guides off and every popup of the old hub closed
    /// (they live on the persistent popup canvas, so the player info popup of a bind stayed over the new hub).
    /// </summary>
    static void BackToFirstScene()
    {
        HideGuides?.Invoke();
        Engine.UI.PopupManager.CloseAll();
        SceneManager.LoadScene(GameLoad.SceneName);
    }

    public const string DataRecoveryPopup = "数据恢复弹窗";

    /// <summary>
    /// The save choice: the first button keeps the server's save, the second this device's; the close button
    /// (the popup's third) gives no choice, which ends the bind. Only the first answer counts.
    /// </summary>
    public override void OnBindConflict(LoginType method, Action<DataSyncMode> select)
    {
        var popup = Engine.UI.PopupManager.Get(DataRecoveryPopup);
        if (popup == null)
        {
            select(DataSyncMode.None);
            return;
        }
        bool answered = false;
        void Answer(DataSyncMode mode)
        {
            if (answered) return;
            answered = true;
            select(mode);
        }
        popup.GetButton(0).OnClick.AddListener(() => Answer(DataSyncMode.UseRemote));
        popup.GetButton(1).OnClick.AddListener(() => Answer(DataSyncMode.UseLocal));
        // Whatever else closes it (a scene change) ends the road too.
        popup.OnHideFinished.AddListener(() => Answer(DataSyncMode.None));
        Lock(popup, keepButtons: true);
        popup.Show();
    }

    public void Logout()
    {
        AntiAddictionManager.Instance?.Logout();
        var popup = DialogUtils.ShowTextDialog("登录失效", "登录状态失效，请重新登录", BackToFirstScene);
        if (popup != null) Lock(popup, keepButtons: true);
    }

    static void Lock(Engine.UI.Popup popup, bool keepButtons)
    {
        popup.HideOnBack = false;
        popup.HideOnClickContainer = false;
        popup.HideOnClickOverlay = false;
        popup.HideOnClickAnywhere = false;
        popup.HideOnAnyButton = keepButtons;
        // Only the popup's own answers take it away: a template's corner close button goes.
        foreach (var b in popup.GameObject.GetComponentsInChildren<Engine.UI.Button>(true))
            if (!popup.Buttons.Contains(b)) b.GameObject.SetActive(false);
    }
}
