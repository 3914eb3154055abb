using Engine;
using Engine.UI;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The identity system's text popup: a title, a message and one button; queued ones show one after another.</summary>
public static class TextDialog
{
    static TextDialog() => Engine.StaticState.OnReset(ResetForTests);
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
        if (popup.Buttons.Count > 1) popup.GetButton(1).GameObject.SetActive(false);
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

    /// <summary>
    /// The popup with two buttons side by side, shown at once; <paramref name="onAnswer"/> gets true for the
    /// second once it has hidden. Without its popup the answer is the first.
    /// </summary>
    public static Popup? Ask(string title, string message, string firstButton, string secondButton, Action<bool> onAnswer)
    {
        bool second = false;
        var popup = ShowDialog(title, message, firstButton, false, () => onAnswer(second));
        if (popup == null || popup.Buttons.Count < 2) return popup;
        var first = popup.GetButton(0);
        var other = popup.GetButton(1);
        popup.SetButtonLabel(1, secondButton);
        other.GameObject.SetActive(true);
        other.OnClick.AddListener(() => second = true);
        // Side by side under the text, the way out on the right.
        float y = first.RectTransform!.AnchoredPosition.Y;
        first.RectTransform.SizeDelta = other.RectTransform!.SizeDelta;
        first.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-IdentityPopups.PairOffset, y);
        other.RectTransform.AnchoredPosition = new System.Numerics.Vector2(IdentityPopups.PairOffset, y);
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
