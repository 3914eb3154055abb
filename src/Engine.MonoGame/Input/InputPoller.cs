using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame.Input;

/// <summary>What the window reports to the engine's input: pointer in screen pixels (origin top-left), wheel notches, keys, typed text.</summary>
public interface IInputTarget
{
    void PointerDown(Vector2 screenPos);
    void PointerMove(Vector2 screenPos);
    void PointerUp(Vector2 screenPos);
    /// <summary>Wheel notches; positive is the wheel turned away from the player.</summary>
    void Scroll(float notches);
    void KeyDown(Keys key);
    void KeyUp(Keys key);
    void TextInput(char c);
}

/// <summary>
/// Turns the device's mouse and keyboard into edge events: a press, a release, a move, a wheel turn; from the
/// window's event queue where it reports them, else from the states polled each frame. Losing focus releases whatever is held so nothing stays stuck down.
/// </summary>
public sealed class InputPoller
{
    readonly IInputTarget _target;
    readonly HashSet<Keys> _held = new();
    // Editing keys repeat while held, as in any text box: after a pause, then steadily.
    static readonly HashSet<Keys> Repeating = new() { Keys.Back, Keys.Delete, Keys.Left, Keys.Right, Keys.Up, Keys.Down };
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;
    Keys _repeatKey;
    float _repeatTimer;
    Vector2 _lastPos = new(float.NaN);
    int _lastWheel;
    bool _haveWheel;
    bool _pointerDown;
    enum Heard { Down, Up, Move }
    // The button's changes and the pointer's moves heard from the window's event queue since the last poll, in order.
    readonly List<(Heard what, Vector2 at)> _heard = new();
    readonly List<(Heard what, Vector2 at)> _heardWork = new();
    // Once moves come from the event queue they are the pointer's truth: the polled position may lag behind them.
    bool _movesHeard;
    // The press now held was seen by the poll before the queue reported it.
    bool _pressPolled;

    /// <summary>
    /// The window's queue reports every press and release (<see cref="OnButtonDown"/>, <see cref="OnButtonUp"/>). The
    /// poll reads the button live, so a press made after the queue was read shows in this frame's poll and is heard in
    /// the next frame: that heard press is the one already down, not a second tap.
    /// </summary>
    public bool HearsEveryPress { get; set; }

    public InputPoller(IInputTarget target) { _target = target; }

    /// <summary>
    /// A left-button press from the window's event queue. Polling sees only the button's state at each frame,
    /// so a tap pressed and released between two frames (a touchpad tap), and where a press happened before the
    /// pointer moved on in the same frame, are known only from here.
    /// </summary>
    public void OnButtonDown(Vector2 screenPos) { lock (_heard) _heard.Add((Heard.Down, screenPos)); }

    /// <summary>A left-button release from the window's event queue, with where it happened.</summary>
    public void OnButtonUp(Vector2 screenPos) { lock (_heard) _heard.Add((Heard.Up, screenPos)); }

    /// <summary>
    /// A pointer move from the window's event queue. While a button is held some X servers stop updating the polled
    /// position (a drag would show no line until its release); the queue still has every move, in order.
    /// </summary>
    public void OnPointerMoved(Vector2 screenPos) { lock (_heard) _heard.Add((Heard.Move, screenPos)); }

    // Key changes from the window's event queue: a key pressed and released between two frames (a quick tap on a
    // slow frame) is lost to polling, and two quick taps of one key would read as one.
    readonly List<(bool down, Keys key)> _keysHeard = new();
    readonly List<(bool down, Keys key)> _keysWork = new();
    bool _keyEvents;

    /// <summary>A key press from the window's event queue (its system repeats are ignored: the poller repeats keys itself).</summary>
    public void OnKeyDown(Keys key) { lock (_keysHeard) { _keysHeard.Add((true, key)); _keyEvents = true; } }

    /// <summary>A key release from the window's event queue.</summary>
    public void OnKeyUp(Keys key) { lock (_keysHeard) { _keysHeard.Add((false, key)); _keyEvents = true; } }

    public bool PointerIsDown => _pointerDown;

    /// <param name="dt">Real seconds since the last update (drives key repeat).</param>
    public void Update(MouseState mouse, KeyboardState keyboard, bool active, int width, int height, float dt = 0)
    {
        _heardWork.Clear();
        lock (_heard) { _heardWork.AddRange(_heard); _heard.Clear(); }
        _keysWork.Clear();
        bool keyEvents;
        lock (_keysHeard) { _keysWork.AddRange(_keysHeard); _keysHeard.Clear(); keyEvents = _keyEvents; }
        if (!active)
        {
            ReleaseAll();
            _lastWheel = mouse.ScrollWheelValue; _haveWheel = true;
            return;
        }
        bool left = mouse.LeftButton == ButtonState.Pressed;
        // Each heard change happens where it was heard, before the polled state: a drag begun and moved on
        // within one frame starts where it was pressed, one begun and ended within a frame still ends where it ended.
        for (int i = 0; i < _heardWork.Count; i++)
        {
            var (what, at) = _heardWork[i];
            if (what == Heard.Move)
            {
                _movesHeard = true;
                // With nothing held only where the pointer ends up counts; a drag keeps every point of its path.
                if (!_pointerDown && i + 1 < _heardWork.Count && _heardWork[i + 1].what == Heard.Move) continue;
                if (at != _lastPos && (_pointerDown || Inside(at, width, height))) { _lastPos = at; _target.PointerMove(at); }
                else _lastPos = at;
            }
            else if (what == Heard.Down)
            {
                if (!Inside(at, width, height)) continue;
                if (_pointerDown && _pressPolled && HearsEveryPress) { _pressPolled = false; continue; }
                if (_pointerDown) { _pointerDown = false; _target.PointerUp(_lastPos); } // its release went unheard
                _pressPolled = false;
                MoveTo(at);
                _pointerDown = true;
                _target.PointerDown(at);
            }
            else if (_pointerDown)
            {
                MoveTo(at);
                _pointerDown = false;
                _pressPolled = false;
                _target.PointerUp(at);
            }
        }
        var pos = _movesHeard && !float.IsNaN(_lastPos.X) ? _lastPos : new Vector2(mouse.X, mouse.Y);
        if (pos != _lastPos)
        {
            bool report = _pointerDown || Inside(pos, width, height);
            _lastPos = pos;
            if (report) _target.PointerMove(pos);
        }

        if (left && !_pointerDown && Inside(pos, width, height) && !_heardWork.Any(h => h.what == Heard.Up))
        {
            _pointerDown = true;
            _pressPolled = true;
            _target.PointerDown(pos);
        }
        else if (!left && _pointerDown && !_heardWork.Any(h => h.what == Heard.Down))
        {
            _pointerDown = false;
            _pressPolled = false;
            _target.PointerUp(pos);
        }

        int wheel = mouse.ScrollWheelValue;
        if (_haveWheel && wheel != _lastWheel) _target.Scroll((wheel - _lastWheel) / 120f);
        _lastWheel = wheel; _haveWheel = true;

        if (keyEvents)
        {
            // Once the window reports key events they are the keyboard's truth, in the order they happened.
            foreach (var (isDown, k) in _keysWork)
            {
                if (isDown && _held.Add(k))
                {
                    _target.KeyDown(k);
                    if (Repeating.Contains(k)) { _repeatKey = k; _repeatTimer = -RepeatDelay; }
                }
                else if (!isDown && _held.Remove(k)) _target.KeyUp(k);
            }
        }
        else
        {
            var down = keyboard.GetPressedKeys();
            foreach (var k in down)
                if (_held.Add(k))
                {
                    _target.KeyDown(k);
                    if (Repeating.Contains(k)) { _repeatKey = k; _repeatTimer = -RepeatDelay; }
                }
            if (_held.Count != down.Length)
                foreach (var k in _held.Where(k => Array.IndexOf(down, k) < 0).ToArray())
                {
                    _held.Remove(k);
                    _target.KeyUp(k);
                }
        }
        if (_repeatKey != Keys.None && _held.Contains(_repeatKey))
        {
            _repeatTimer += Math.Max(0, dt);
            while (_repeatTimer >= RepeatInterval)
            {
                _repeatTimer -= RepeatInterval;
                _target.KeyDown(_repeatKey);
            }
        }
        else _repeatKey = Keys.None;
    }

    /// <summary>Typed characters; control characters are left to the key events (Backspace, Enter, Tab).</summary>
    public void OnText(char c)
    {
        if (!char.IsControl(c)) _target.TextInput(c);
    }

    public void ReleaseAll()
    {
        _pressPolled = false;
        if (_pointerDown)
        {
            _pointerDown = false;
            _target.PointerUp(float.IsNaN(_lastPos.X) ? Vector2.Zero : _lastPos);
        }
        foreach (var k in _held.ToArray()) _target.KeyUp(k);
        _held.Clear();
        _repeatKey = Keys.None;
    }

    void MoveTo(Vector2 at)
    {
        if (at == _lastPos) return;
        _lastPos = at;
        _target.PointerMove(at);
    }

    static bool Inside(Vector2 p, int w, int h) => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h;
}
