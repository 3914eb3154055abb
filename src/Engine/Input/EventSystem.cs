using System.Numerics;
using Engine.UI;

namespace Engine.Input;

public interface IEventSystemHandler { }

/// <summary>Lets a component decline some events for now, so they bubble past it (a read-only slider in a list).</summary>
public interface IEventGate { bool Accepts(Type handlerType); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Sent at press time to the object that would be dragged (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Sent on release of a drag to the object under the pointer (a troop dropped on a building).</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? e); }

/// <summary>What a pointer hit: a UI graphic or a world collider.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Collider2D? Collider;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    /// <summary>Canvas units for UI hits, world units for collider hits.</summary>
    public Vector2 WorldPosition;
    public bool IsValid => GameObject != null;
    public bool IsUI => Graphic != null;
    public override string ToString() => GameObject?.Name ?? "(none)";
}

public sealed class PointerEventData
{
    public Vector2 Position;
    /// <summary>Movement since the previous pointer event, screen pixels (y down).</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public bool Dragging;
    public bool EligibleForClick;
    /// <summary>1 for a single tap, 2 for a double tap (within 0.3 s on the same object), and so on.</summary>
    public int ClickCount;
    public double ClickTime;
    internal GameObject? LastClicked;
    /// <summary>The object that received the press (its down or click handler).</summary>
    public GameObject? PointerPress;
    /// <summary>The object hit at press time, before bubbling.</summary>
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    public GameObject? PointerEnter;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    /// <summary>The pointer in world units through the active camera (zero without one).</summary>
    public Vector2 WorldPosition => Camera.ScreenToWorldActive(Position);
    public Vector2 PressWorldPosition => Camera.ScreenToWorldActive(PressPosition);
}

/// <summary>Finds handlers on objects and calls them, bubbling to the nearest parent that handles the event.</summary>
public static class ExecuteEvents
{
    static bool Live(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : Component.Alive(c) && c.GameObject.ActiveInHierarchy;

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
            if (c is T && Live(c) && (c is not IEventGate g || g.Accepts(typeof(T)))) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (!t.GameObject.IsDestroyed && CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Calls every active handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed) return false;
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !Live(c) || (c is IEventGate g && !g.Accepts(typeof(T)))) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} 处理 {typeof(T).Name} 失败 ({go.Name})"); }
        }
        return any;
    }

    /// <summary>Bubbles from <paramref name="go"/> up to the first handler; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = (h, e) => h.OnPointerDown(e!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = (h, e) => h.OnPointerUp(e!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = (h, e) => h.OnPointerClick(e!);
    public static readonly Action<IPointerEnterHandler, PointerEventData?> PointerEnter = (h, e) => h.OnPointerEnter(e!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> PointerExit = (h, e) => h.OnPointerExit(e!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(e!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = (h, e) => h.OnBeginDrag(e!);
    public static readonly Action<IDragHandler, PointerEventData?> Drag = (h, e) => h.OnDrag(e!);
    public static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = (h, e) => h.OnEndDrag(e!);
    public static readonly Action<IDropHandler, PointerEventData?> Drop = (h, e) => h.OnDrop(e!);
    public static readonly Action<IScrollHandler, PointerEventData?> ScrollEvent = (h, e) => h.OnScroll(e!);
    public static readonly Action<ISelectHandler, PointerEventData?> Select = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = (h, e) => h.OnDeselect(e);
}

/// <summary>Receives keys and typed characters while selected (the focused text field).</summary>
public interface IKeyboardHandler
{
    void OnKeyDown(Key key);
    void OnTextInput(char c);
}

/// <summary>
/// Routes the pointer to the topmost object under it: UI canvases first (highest sorting order,
/// then last drawn), then world colliders through the active camera.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>While true no pointer event reaches any object (input queries still work).</summary>
    public static bool Blocked { get; set; }

    static readonly List<GameObject> ModalRoots = new();
    static readonly List<RaycastResult> Hits = new();
    static PointerEventData? _pointer;
    static bool _pressed;
    static Vector2 _lastPos;
    static GameObject? _hovered;

    public static GameObject? CurrentSelected { get; private set; }

    /// <summary>Raised for every press that is not blocked, after it was routed, whatever it hit (tap-anywhere-to-close).</summary>
    public static event Action<PointerEventData>? AnyPointerDown;
    /// <summary>Raised for every release that is not blocked, after it was routed.</summary>
    public static event Action<PointerEventData>? AnyPointerUp;

    static void Raise(Action<PointerEventData>? ev, PointerEventData p)
    {
        if (ev == null) return;
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action<PointerEventData>)d)(p); }
            catch (Exception e) { Log.Exception(e, "指针事件回调失败"); }
        }
    }
    /// <summary>The current pointer (press, drag, hover) or null before the first event.</summary>
    public static PointerEventData? CurrentPointer => _pointer;

    static EventSystem() => InputSystem.EnsureRegistered();

    /// <summary>
    /// While a modal root is active, only objects under it get pointer events; everything else,
    /// world included, is blocked. The last pushed root wins.
    /// </summary>
    public static void PushModal(GameObject root)
    {
        ModalRoots.Remove(root);
        ModalRoots.Add(root);
    }

    public static void PopModal(GameObject root) => ModalRoots.Remove(root);

    static GameObject? ActiveModal()
    {
        for (int i = ModalRoots.Count - 1; i >= 0; i--)
        {
            var m = ModalRoots[i];
            if (m.IsDestroyed) { ModalRoots.RemoveAt(i); continue; }
            if (m.ActiveInHierarchy) return m;
        }
        return null;
    }

    internal static void ResetState()
    {
        Blocked = false;
        ModalRoots.Clear();
        Hits.Clear();
        _pointer = null;
        _pressed = false;
        _hovered = null;
        CurrentSelected = null;
        _lastPos = default;
        AnyPointerDown = null;
        AnyPointerUp = null;
    }

    /// <summary>Everything under a screen point, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPos)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPos, results);
        return results;
    }

    public static void RaycastAll(Vector2 screenPos, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var canvas in Canvas.RootCanvasesTopFirst()) canvas.Raycast(screenPos, results);
        Physics2D.RaycastScreen(screenPos, results);
        var modal = ActiveModal();
        if (modal != null) results.RemoveAll(r => r.GameObject == null || !r.GameObject.Transform.IsChildOf(modal.Transform));
    }

    public static RaycastResult Raycast(Vector2 screenPos)
    {
        RaycastAll(screenPos, Hits);
        return Hits.Count > 0 ? Hits[0] : default;
    }

    /// <summary>True when the pointer is over a UI graphic that takes raycasts.</summary>
    public static bool IsPointerOverUI() => Raycast(Input.MousePosition).IsUI;

    /// <summary>Selects an object (focus for text fields); the previous one is deselected.</summary>
    public static void SetSelected(GameObject? go, PointerEventData? data = null)
    {
        if (go == CurrentSelected) return;
        var old = CurrentSelected;
        CurrentSelected = go;
        if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
    }

    static PointerEventData Pointer => _pointer ??= new PointerEventData();

    static void UpdateHover(PointerEventData p)
    {
        var now = p.PointerCurrentRaycast.GameObject;
        if (now == _hovered) return;
        // Exit the old branch up to the shared parent, enter the new branch below it.
        var old = _hovered;
        _hovered = now;
        Transform? common = null;
        if (old != null && now != null)
            for (var t = old.Transform; t != null; t = t.Parent)
                if (now.Transform.IsChildOf(t)) { common = t; break; }
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExit);
        for (var t = now?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerEnter);
        p.PointerEnter = now;
    }

    internal static void OnPointerDown(Vector2 pos)
    {
        if (_pressed) OnPointerUp(_lastPos); // a lost release; never leave a press hanging
        var p = Pointer;
        p.ResetUsed();
        p.Delta = pos - _lastPos;
        _lastPos = pos;
        p.Position = p.PressPosition = pos;
        p.Dragging = false;
        p.ScrollDelta = Vector2.Zero;
        _pressed = true;
        if (Blocked) { p.PointerPress = p.PointerDrag = p.RawPointerPress = null; p.PointerCurrentRaycast = default; return; }
        var hit = Raycast(pos);
        p.PointerCurrentRaycast = p.PointerPressRaycast = hit;
        UpdateHover(p);
        var go = hit.GameObject;

        // Focus follows the press: pressing anything else ends text editing.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        SetSelected(selectable, p);

        var press = ExecuteEvents.ExecuteHierarchy(go, p, ExecuteEvents.PointerDown)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        p.PointerPress = press;
        p.RawPointerPress = go;
        p.EligibleForClick = true;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
        Raise(AnyPointerDown, p);
    }

    internal static void OnPointerMove(Vector2 pos)
    {
        var p = Pointer;
        p.ResetUsed();
        p.Delta = pos - _lastPos;
        _lastPos = pos;
        p.Position = pos;
        if (Blocked) return;
        p.PointerCurrentRaycast = Raycast(pos);
        UpdateHover(p);
        if (!_pressed || p.PointerDrag == null) return;
        if (p.PointerDrag.IsDestroyed) { p.PointerDrag = null; return; }
        if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            p.EligibleForClick = false;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            // The press turned into a drag of something else (a list under a button): release the button.
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
                p.PointerPress = null;
            }
        }
        if (p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    internal static void OnPointerUp(Vector2 pos)
    {
        if (pos != _lastPos) OnPointerMove(pos);
        var p = Pointer;
        p.ResetUsed();
        p.Position = pos;
        if (!_pressed) return;
        _pressed = false;
        if (Blocked)
        {
            // A gesture that began before the block still ends, so nothing stays pressed or mid-drag; it just has no effect.
            if (p.PointerPress != null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            if (p.Dragging && p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        }
        else
        {
            var hit = Raycast(pos);
            p.PointerCurrentRaycast = hit;
            if (p.PointerPress != null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject);
            if (p.EligibleForClick && p.PointerPress != null && clickTarget == p.PointerPress)
            {
                double now = Time.UnscaledTime;
                p.ClickCount = p.LastClicked == clickTarget && now - p.ClickTime < 0.3 ? p.ClickCount + 1 : 1;
                p.ClickTime = now;
                p.LastClicked = clickTarget;
                ExecuteEvents.Execute(clickTarget, p, ExecuteEvents.PointerClick);
            }
            if (p.Dragging && p.PointerDrag != null)
            {
                ExecuteEvents.ExecuteHierarchy(hit.GameObject, p, ExecuteEvents.Drop);
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
            }
            Raise(AnyPointerUp, p);
        }
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = p.PointerDrag = p.RawPointerPress = null;
    }

    internal static void OnScroll(float delta)
    {
        if (Blocked) return;
        var p = Pointer;
        p.ResetUsed();
        p.ScrollDelta = new Vector2(0, delta);
        var hit = Raycast(Input.MousePosition);
        p.PointerCurrentRaycast = hit;
        ExecuteEvents.ExecuteHierarchy(hit.GameObject, p, ExecuteEvents.ScrollEvent);
        p.ScrollDelta = Vector2.Zero;
    }

    /// <summary>Whether a focused control (a text field) takes the keys, so letter shortcuts must keep off them.</summary>
    public static bool KeyboardTaken => FocusedKeyboard() != null;

    internal static void OnKeyDown(Key key) => FocusedKeyboard()?.OnKeyDown(key);
    internal static void OnChar(char c) => FocusedKeyboard()?.OnTextInput(c);

    static IKeyboardHandler? FocusedKeyboard()
    {
        var sel = CurrentSelected;
        if (sel == null) return null;
        if (sel.IsDestroyed || !sel.ActiveInHierarchy) { CurrentSelected = null; return null; }
        return sel.GetComponent<IKeyboardHandler>();
    }

    /// <summary>Per-frame upkeep after the queued events: a pressed or dragged object that vanished is let go.</summary>
    internal static void Tick()
    {
        if (CurrentSelected != null && (CurrentSelected.IsDestroyed || !CurrentSelected.ActiveInHierarchy))
            SetSelected(null);
        var p = _pointer;
        if (p == null) return;
        if (p.PointerDrag != null && (p.PointerDrag.IsDestroyed || !p.PointerDrag.ActiveInHierarchy))
        {
            p.PointerDrag = null;
            p.Dragging = false;
        }
        if (p.PointerPress != null && (p.PointerPress.IsDestroyed || !p.PointerPress.ActiveInHierarchy))
            p.PointerPress = null;
    }
}
