using System.Runtime.InteropServices;
using System.Text;

namespace Engine.MonoGame.Hosting;

/// <summary>
/// Xlib's own error handler prints the error and ends the process. A request about a window that is already
/// gone (another program's window closing while it is asked about, a property read during shut-down) is not
/// worth a crash: this handler logs the error as a warning and lets the call fail, so the caller sees its
/// usual failure value. One handler serves the whole process (Xlib keeps one).
/// </summary>
public static class X11Errors
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandler(IntPtr display, IntPtr error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr SetErrorHandler(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetErrorText(IntPtr display, int code, byte[] buffer, int length);

    static readonly object Gate = new();
    // Held for the life of the process: Xlib keeps calling the pointer.
    static ErrorHandler? _handler;
    static GetErrorText? _text;
    static IntPtr _handlerPointer;

    static int _count;
    /// <summary>The X errors seen so far in this process.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Installs the handler (again, if something replaced it); false off Linux or without libX11.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set)
            || !NativeLibrary.TryGetExport(x11, "XGetErrorText", out var text)) return false;
        lock (Gate)
        {
            if (_handler == null)
            {
                _text = Marshal.GetDelegateForFunctionPointer<GetErrorText>(text);
                _handler = OnError;
                _handlerPointer = Marshal.GetFunctionPointerForDelegate(_handler);
            }
            Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set)(_handlerPointer);
        }
        return true;
    }

    // XErrorEvent on 64-bit: type (int), display (8 at 8), resource id (8 at 16), serial (8 at 24),
    // error code (byte at 32), request code (33), minor code (34).
    static int OnError(IntPtr display, IntPtr error)
    {
        try
        {
            var resource = (ulong)Marshal.ReadInt64(error, 16);
            int code = Marshal.ReadByte(error, 32), request = Marshal.ReadByte(error, 33), minor = Marshal.ReadByte(error, 34);
            Interlocked.Increment(ref _count);
            Log.Warning($"X 错误 {Describe(display, code)}, 请求 {request}.{minor}, 资源 0x{resource:x} (已忽略)");
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback.
            try { Console.Error.WriteLine("X error handler: " + e.Message); } catch { }
        }
        return 0;
    }

    static string Describe(IntPtr display, int code)
    {
        var buffer = new byte[256];
        if (_text == null) return code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _text(display, code, buffer, buffer.Length);
        int end = Array.IndexOf(buffer, (byte)0);
        var text = Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        return text.Length > 0 ? text : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
