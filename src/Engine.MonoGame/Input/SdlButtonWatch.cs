using System.Numerics;
using System.Runtime.InteropServices;
using Engine.MonoGame.Hosting;

namespace Engine.MonoGame.Input;

/// <summary>
/// Hears the left button's presses and releases as SDL queues them, each with where it happened, so a press
/// released before the next frame's poll still counts and a press followed by a move in one frame starts where it was pressed.
/// It hears the pointer's moves too: while a button is held the polled position can stand still where the X server
/// reports moves only as events (a drag made through the X test extension, or on a server without raw input).
/// </summary>
public static class SdlButtonWatch
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void AddEventWatch(EventFilter filter, IntPtr userdata);

    const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const byte LeftButton = 1;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y: the same offsets for x and y.
    const int ButtonOffset = 16, XOffset = 20, YOffset = 24;

    static EventFilter? _filter; // kept alive for as long as SDL may call it
    static Action<Vector2>? _pressed, _released, _moved;

    /// <summary>
    /// Sends each left-button press to <paramref name="pressed"/>, release to <paramref name="released"/> and pointer
    /// move to <paramref name="moved"/>; false when SDL cannot be reached.
    /// </summary>
    public static bool Install(Action<Vector2> pressed, Action<Vector2> released, Action<Vector2>? moved = null)
    {
        _pressed = pressed;
        _released = released;
        _moved = moved;
        if (_filter != null) return true;
        if (!SdlLibrary.TryLoad(out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return false;
        _filter = OnEvent;
        Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(_filter, IntPtr.Zero);
        return true;
    }

    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        // An exception must not unwind into SDL: it would end the process.
        try
        {
            uint type = (uint)Marshal.ReadInt32(e);
            if (type == MouseMotion)
            {
                _moved?.Invoke(new Vector2(Marshal.ReadInt32(e, XOffset), Marshal.ReadInt32(e, YOffset)));
                return 1;
            }
            if (type is not (MouseButtonDown or MouseButtonUp) || Marshal.ReadByte(e, ButtonOffset) != LeftButton) return 1;
            var at = new Vector2(Marshal.ReadInt32(e, XOffset), Marshal.ReadInt32(e, YOffset));
            (type == MouseButtonDown ? _pressed : _released)?.Invoke(at);
        }
        catch (Exception ex) { Log.Exception(ex, "鼠标事件处理失败"); }
        return 1;
    }
}
