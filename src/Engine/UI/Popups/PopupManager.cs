using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Fetches popups by name from registered templates onto one persistent popup canvas above every scene,
/// keeps the stack of open popups (the topmost one gets the back key and taps), and hosts routines that
/// must outlive the object that started them.
/// </summary>
public static class PopupManager
{
    /// <summary>Sorting order of the popup canvas: above the screens of any scene.</summary>
    public const int CanvasOrder = 1000;

    static readonly List<Popup> Open = new();
    static Canvas? _canvas;
    static RoutineHost? _host;
    static bool _hooked;
    static int _backFrame = -1;

    sealed class System : IEngineSystem
    {
        // After input, before tweens and behaviours, so the back key is settled before anyone else reads it.
        public int Order => -500;
        public void BeforeUpdate() => HandleBack();
        public void Reset() => ResetState();
    }

    static PopupManager() => GameLoop.AddSystem(new System());

    /// <summary>Makes sure the manager runs (idempotent).</summary>
    public static void EnsureRegistered() { }

    static void ResetState()
    {
        Open.Clear();
        _canvas = null;
        _host = null;
        _hooked = false;
        _backFrame = -1;
        OpenChanged = null;
    }

    /// <summary>The persistent canvas popups are shown on.</summary>
    public static Canvas Layer
    {
        get
        {
            if (_canvas != null && Component.Alive(_canvas)) return _canvas;
            var go = GameObject.CreateUI("PopupCanvas");
            GameObject.DontDestroyOnLoad(go);
            _canvas = go.AddComponent<Canvas>();
            _canvas.SortingOrder = CanvasOrder;
            Hook();
            return _canvas;
        }
    }

    /// <summary>A persistent behaviour for routines that outlive their caller (delayed shows, end-of-frame scrolls).</summary>
    public static RoutineHost Runner
    {
        get
        {
            if (_host != null && Component.Alive(_host)) return _host;
            var go = new GameObject("PopupRoutines");
            GameObject.DontDestroyOnLoad(go);
            return _host = go.AddComponent<RoutineHost>();
        }
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        EventSystem.AnyPointerDown += e => { foreach (var p in TapTargets()) p.OnAnyPointerDown(e); };
        EventSystem.AnyPointerUp += e => { foreach (var p in TapTargets()) p.OnAnyPointerUp(e); };
    }

    // Passive popups on top see every tap, and so does the topmost modal one below them.
    static List<Popup> TapTargets()
    {
        var list = new List<Popup>();
        for (int i = Open.Count - 1; i >= 0; i--)
        {
            var p = Open[i];
            if (!Component.Alive(p) || !p.IsOpen) continue;
            list.Add(p);
            if (p.Modal) break;
        }
        return list;
    }

    public static bool Exists(string name) => Resources.HasTemplate(name);

    /// <summary>
    /// A fresh, not yet shown popup built from the template <paramref name="name"/>; null with a logged error
    /// when there is no such template or it does not make a popup.
    /// </summary>
    public static Popup? Get(string name)
    {
        if (string.IsNullOrEmpty(name) || !Resources.HasTemplate(name))
        {
            Log.Error($"找不到弹窗: {name}");
            return null;
        }
        GameObject? go;
        try { go = Resources.Instantiate(name, Layer.Transform); }
        catch (Exception e)
        {
            Log.Exception(e, $"弹窗 {name} 创建失败");
            return null;
        }
        var popup = go?.GetComponent<Popup>();
        if (popup == null)
        {
            Log.Error($"模板 {name} 不是弹窗");
            if (go != null) GameObject.DestroyImmediate(go);
            return null;
        }
        if (go!.Transform.Parent != Layer.Transform) go.Transform.SetParent(Layer.Transform);
        popup.PopupName = name;
        go.SetActive(false);
        return popup;
    }

    /// <summary>Fetches and shows; null when the popup cannot be made.</summary>
    public static Popup? Show(string name) => Get(name)?.Show();

    /// <summary>Open popups, the topmost last.</summary>
    public static IReadOnlyList<Popup> OpenPopups
    {
        get
        {
            Open.RemoveAll(p => !Component.Alive(p));
            return Open;
        }
    }

    public static Popup? Topmost
    {
        get
        {
            for (int i = Open.Count - 1; i >= 0; i--)
            {
                var p = Open[i];
                if (!Component.Alive(p)) { Open.RemoveAt(i); continue; }
                if (p.IsOpen) return p;
            }
            return null;
        }
    }

    /// <summary>True in a frame in which an open popup took the back key (whether it closed or not).</summary>
    public static bool BackHandledThisFrame => _backFrame == Time.FrameCount;

    /// <summary>Closes every open popup at once (scene changes).</summary>
    public static void CloseAll()
    {
        foreach (var p in Open.ToArray())
            if (Component.Alive(p)) p.HideNow();
        Open.Clear();
    }

    /// <summary>Raised when a popup starts to show (true) and when it starts to hide (false).</summary>
    public static event Action<Popup, bool>? OpenChanged;

    internal static void Opened(Popup p)
    {
        Open.Remove(p);
        Open.Add(p);
        OpenChanged?.Invoke(p, true);
    }

    internal static void Closing(Popup p)
    {
        if (Open.Remove(p)) OpenChanged?.Invoke(p, false);
    }

    static void HandleBack()
    {
        if (!Engine.Input.Input.BackPressed) return;
        Popup? top = null;
        for (int i = Open.Count - 1; i >= 0 && top == null; i--)
            if (Component.Alive(Open[i]) && Open[i].IsOpen && Open[i].Modal) top = Open[i];
        if (top == null) return;
        // The topmost popup owns the back key: one that may not be closed by it swallows it, so nothing under it reacts.
        _backFrame = Time.FrameCount;
        top.OnBack();
    }
}

/// <summary>A plain behaviour that only runs routines for others.</summary>
public sealed class RoutineHost : Behaviour { }
