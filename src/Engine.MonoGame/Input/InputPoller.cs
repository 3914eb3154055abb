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
/// Turns the device's polled mouse and keyboard states into edge events: a press, a release, a move,
/// a wheel turn. Losing focus releases whatever is held so nothing stays stuck down.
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
    int _presses;
    Vector2 _pressPos;

    public InputPoller(IInputTarget target) { _target = target; }

    /// <summary>
    /// A left-button press from the window's event queue. Polling sees only the button's state at each frame,
    /// so a tap pressed and released between two frames (a touchpad tap) is known only from here.
    /// </summary>
    public void OnButtonDown(Vector2 screenPos)
    {
        _pressPos = screenPos;
        Interlocked.Increment(ref _presses);
    }

    public bool PointerIsDown => _pointerDown;

    /// <param name="dt">Real seconds since the last update (drives key repeat).</param>
    public void Update(MouseState mouse, KeyboardState keyboard, bool active, int width, int height, float dt = 0)
    {
        int presses = Interlocked.Exchange(ref _presses, 0);
        if (!active)
        {
            ReleaseAll();
            _lastWheel = mouse.ScrollWheelValue; _haveWheel = true;
            return;
        }
        var pos = new Vector2(mouse.X, mouse.Y);
        bool left = mouse.LeftButton == ButtonState.Pressed;
        // Presses the state change does not account for were taps that came and went between two polls.
        int missed = presses - (left && !_pointerDown ? 1 : 0);
        if (missed > 0 && Inside(_pressPos, width, height))
        {
            var at = _pressPos;
            if (_pointerDown)
            {
                _pointerDown = false;
                _target.PointerUp(_lastPos);
            }
            if (at != _lastPos)
            {
                _lastPos = at;
                _target.PointerMove(at);
            }
            _target.PointerDown(at);
            _target.PointerUp(at);
        }
        if (pos != _lastPos)
        {
            _lastPos = pos;
            if (_pointerDown || Inside(pos, width, height)) _target.PointerMove(pos);
        }

        if (left && !_pointerDown && Inside(pos, width, height))
        {
            _pointerDown = true;
            _target.PointerDown(pos);
        }
        else if (!left && _pointerDown)
        {
            _pointerDown = false;
            _target.PointerUp(pos);
        }

        int wheel = mouse.ScrollWheelValue;
        if (_haveWheel && wheel != _lastWheel) _target.Scroll((wheel - _lastWheel) / 120f);
        _lastWheel = wheel; _haveWheel = true;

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
        if (_pointerDown)
        {
            _pointerDown = false;
            _target.PointerUp(float.IsNaN(_lastPos.X) ? Vector2.Zero : _lastPos);
        }
        foreach (var k in _held.ToArray()) _target.KeyUp(k);
        _held.Clear();
        _repeatKey = Keys.None;
    }

    static bool Inside(Vector2 p, int w, int h) => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h;
}
