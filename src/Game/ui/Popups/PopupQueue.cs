using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>
/// Popups that take turns: a queued popup shows when no other queued popup is open, the next one when it closes.
/// </summary>
public static class PopupQueue
{
    static readonly List<string> Waiting = new();
    static Popup? _current;
    static bool _hooked;

    static PopupQueue() => StaticState.OnReset(() =>
    {
        Waiting.Clear();
        _current = null;
        _hooked = false;
    });

    /// <summary>The queued popup on screen now, if any.</summary>
    public static Popup? Current => _current != null && Component.Alive(_current) && _current.IsOpen ? _current : null;

    public static IReadOnlyList<string> Pending => Waiting;

    /// <summary>Takes a popup out of the queue (the next one may show) and puts it back at the end; it shows now when its turn is free.</summary>
    public static Popup? Requeue(string name)
    {
        Remove(name);
        Waiting.Add(name);
        return Pump();
    }

    /// <summary>Takes a waiting popup out of the queue.</summary>
    public static void Remove(string name) => Waiting.Remove(name);

    static Popup? Pump()
    {
        Hook();
        if (Current != null || Waiting.Count == 0) return null;
        string next = Waiting[0];
        Waiting.RemoveAt(0);
        _current = PopupManager.Show(next);
        return _current;
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        PopupManager.OpenChanged += (popup, open) =>
        {
            if (!open && popup == _current) { _current = null; Pump(); }
        };
    }
}
