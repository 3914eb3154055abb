using Engine;
using Engine.UI;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The identity system's text popup: a title, a message and one button; queued ones show one after another.</summary>
public static class TextDialog
{
    static readonly List<Popup> Waiting = new();
    static Popup? _queuedShowing;

    /// <param name="buttonText">null keeps the template's label</param>
    /// <param name="addToQueue">wait behind the queued dialogs already on screen; otherwise show at once</param>
    public static Popup? ShowDialog(string title, string message, string? buttonText, bool addToQueue, Action? onHide)
    {
        var popup = IdentityPopups.Fetch(IdentityPopups.TextDialog);
        if (popup == null)
        {
            // Without its popup the flow waiting on it must still go on.
            onHide?.Invoke();
            return null;
        }
        popup.SetLabel(0, title);
        popup.SetLabel(1, message ?? "");
        popup.HideOnAnyButton = true;
        if (buttonText != null) popup.SetButtonLabel(0, buttonText);
        if (onHide != null) popup.OnHideFinished.AddListener(onHide);
        if (addToQueue)
        {
            popup.OnHideFinished.AddListener(() => ShowNext(popup));
            if (Component.Alive(_queuedShowing)) Waiting.Add(popup);
            else Show(popup);
        }
        else popup.Show();
        return popup;
    }

    static void Show(Popup popup)
    {
        _queuedShowing = popup;
        popup.Show();
    }

    static void ShowNext(Popup hidden)
    {
        if (_queuedShowing == hidden) _queuedShowing = null;
        Waiting.RemoveAll(p => !Component.Alive(p));
        if (_queuedShowing != null || Waiting.Count == 0) return;
        var next = Waiting[0];
        Waiting.RemoveAt(0);
        Show(next);
    }


    internal static void ResetForTests()
    {
        Waiting.Clear();
        _queuedShowing = null;
    }
}
