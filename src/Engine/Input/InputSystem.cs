using System.Numerics;
using Engine.UI;

namespace Engine.Input;

public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Space, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>
/// Where the window host feeds raw input. Calls are queued (from any thread) and applied once per
/// frame before Update, so every behaviour of a frame sees the same input state.
/// The mouse acts as one touch; positions are screen pixels, origin top-left, y down.
/// </summary>
public static class InputSystem
{
    enum Kind { Down, Move, Up, Scroll, KeyDown, KeyUp, Char }
    readonly record struct Raw(Kind Kind, Vector2 Pos, float Value, Key Key, char Char);

    static readonly object Gate = new();
    static readonly List<Raw> Queue = new();
    static readonly List<Raw> Work = new();

    static InputSystem() => EnsureRegistered();

    sealed class Runner : IEngineSystem
    {
        public int Order => -1000;
        public void BeforeUpdate() => ProcessFrame();
        public void Reset() => ResetAll();
    }

    static Runner? _runner;

    /// <summary>Hooks input processing into the frame loop (idempotent).</summary>
    public static void EnsureRegistered()
    {
        if (_runner != null) return;
        _runner = new Runner();
        GameLoop.AddSystem(_runner);
        LayoutRebuilder.EnsureRegistered();
    }

    static void Enqueue(Raw r)
    {
        lock (Gate) Queue.Add(r);
    }

    public static void PointerDown(Vector2 screenPos) => Enqueue(new Raw(Kind.Down, screenPos, 0, Key.None, '\0'));
    public static void PointerMove(Vector2 screenPos) => Enqueue(new Raw(Kind.Move, screenPos, 0, Key.None, '\0'));
    public static void PointerUp(Vector2 screenPos) => Enqueue(new Raw(Kind.Up, screenPos, 0, Key.None, '\0'));
    /// <summary>Wheel movement in steps; positive is the wheel turned away from the user (towards the top of a list).</summary>
    public static void Scroll(float delta) => Enqueue(new Raw(Kind.Scroll, default, delta, Key.None, '\0'));
    public static void KeyDown(Key key) => Enqueue(new Raw(Kind.KeyDown, default, 0, key, '\0'));
    public static void KeyUp(Key key) => Enqueue(new Raw(Kind.KeyUp, default, 0, key, '\0'));
    public static void TextInput(char c) => Enqueue(new Raw(Kind.Char, default, 0, Key.None, c));

    /// <summary>Number of raw events waiting for the next frame.</summary>
    public static int Pending { get { lock (Gate) return Queue.Count; } }

    static void ResetAll()
    {
        lock (Gate) Queue.Clear();
        Input.ResetState();
        EventSystem.ResetState();
        Camera.ResetAll();
        Canvas.ResetRegistry();
    }

    internal static void ProcessFrame()
    {
        Input.BeginFrame();
        Work.Clear();
        lock (Gate)
        {
            Work.AddRange(Queue);
            Queue.Clear();
        }
        if (Work.Count == 0) { EventSystem.Tick(); return; }
        // Presses and drags need this frame's rectangles, including UI built since the last layout pass;
        // a mere hover can make do with last frame's.
        bool pointer = Work.Any(r => r.Kind is Kind.Down or Kind.Up or Kind.Scroll || (r.Kind == Kind.Move && Input.GetMouseButton(0)));
        if (pointer) LayoutRebuilder.RebuildAll();
        foreach (var r in Work)
        {
            try
            {
                switch (r.Kind)
                {
                    case Kind.Down: Input.OnPointer(r.Pos, true, false); EventSystem.OnPointerDown(r.Pos); break;
                    case Kind.Move: Input.OnPointer(r.Pos, false, false); EventSystem.OnPointerMove(r.Pos); break;
                    case Kind.Up: Input.OnPointer(r.Pos, false, true); EventSystem.OnPointerUp(r.Pos); break;
                    case Kind.Scroll: Input.OnScroll(r.Value); EventSystem.OnScroll(r.Value); break;
                    case Kind.KeyDown: Input.OnKey(r.Key, true); EventSystem.OnKeyDown(r.Key); break;
                    case Kind.KeyUp: Input.OnKey(r.Key, false); break;
                    case Kind.Char: Input.OnChar(r.Char); EventSystem.OnChar(r.Char); break;
                }
            }
            catch (Exception e) { Log.Exception(e, "输入事件处理失败"); }
        }
        Work.Clear();
        EventSystem.Tick();
    }
}

public enum PointerPhase { Down, Move, Up }

/// <summary>One pointer event of a frame: what happened and where.</summary>
public readonly record struct PointerStep(PointerPhase Phase, Vector2 Position);

/// <summary>Per-frame input state, as the behaviours of this frame see it.</summary>
public static class Input
{
    static readonly List<PointerStep> Steps = new();
    static readonly HashSet<Key> Held = new();
    static readonly HashSet<Key> DownThisFrame = new();
    static readonly HashSet<Key> UpThisFrame = new();
    static readonly System.Text.StringBuilder Chars = new();
    static bool _mouseHeld, _mouseDown, _mouseUp;
    static Vector2 _frameStartMouse;

    static Input() => InputSystem.EnsureRegistered();

    public static bool GetKey(Key key) => Held.Contains(key);
    public static bool GetKeyDown(Key key) => DownThisFrame.Contains(key);
    public static bool GetKeyUp(Key key) => UpThisFrame.Contains(key);
    public static bool AnyKey => Held.Count > 0 || _mouseHeld;
    public static bool AnyKeyDown => DownThisFrame.Count > 0 || _mouseDown;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => DownThisFrame.Contains(Key.Escape);

    /// <summary>Button 0 is the mouse / the single touch; other buttons are never pressed.</summary>
    public static bool GetMouseButton(int button) => button == 0 && _mouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && _mouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && _mouseUp;

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public static Vector2 MousePosition { get; private set; }
    /// <summary>Pointer movement this frame in screen pixels (y down).</summary>
    public static Vector2 MouseDelta => MousePosition - _frameStartMouse;
    public static float MouseScrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Chars.ToString();
    public static int TouchCount => _mouseHeld ? 1 : 0;

    /// <summary>
    /// This frame's pointer events in the order they came: a press, moves and even a release may share one frame,
    /// and the frame's state alone would put the press where the pointer ended up.
    /// </summary>
    public static IReadOnlyList<PointerStep> PointerSteps => Steps;

    /// <summary>"Mouse X" / "Mouse Y": pointer movement this frame, y up, at the usual 0.1 sensitivity.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => MouseScrollDelta * 0.1f,
        _ => 0,
    };

    internal static void BeginFrame()
    {
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        Steps.Clear();
        Chars.Clear();
        _mouseDown = _mouseUp = false;
        MouseScrollDelta = 0;
        _frameStartMouse = MousePosition;
    }

    internal static void ResetState()
    {
        Held.Clear();
        BeginFrame();
        _mouseHeld = false;
        MousePosition = _frameStartMouse = Vector2.Zero;
    }

    internal static void OnPointer(Vector2 pos, bool down, bool up)
    {
        MousePosition = pos;
        Steps.Add(new PointerStep(down ? PointerPhase.Down : up ? PointerPhase.Up : PointerPhase.Move, pos));
        if (down) { _mouseHeld = true; _mouseDown = true; }
        if (up) { _mouseHeld = false; _mouseUp = true; }
    }

    internal static void OnScroll(float delta) => MouseScrollDelta += delta;

    internal static void OnKey(Key key, bool down)
    {
        if (down)
        {
            // Key repeat from the host must not look like a fresh press.
            if (Held.Add(key)) DownThisFrame.Add(key);
        }
        else if (Held.Remove(key)) UpThisFrame.Add(key);
    }

    internal static void OnChar(char c) => Chars.Append(c);
}
