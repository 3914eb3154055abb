using System.Runtime.InteropServices;
using System.Text;

namespace Engine.MonoGame.Hosting;

/// <summary>
/// SDL writes the X11 window's legacy title properties (WM_NAME, WM_ICON_NAME) as Latin-1 text holding UTF-8
/// bytes, so window lists and tools that read them show a Chinese title as mojibake. This writes them again as
/// UTF-8 text, the way they are tagged; the modern _NET_WM_NAME is already right.
/// </summary>
public static class X11Title
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GetVersion(byte[] version);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetWindowWMInfo(IntPtr window, byte[] info);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr InternAtom(IntPtr display, string name, int onlyIfExists);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ChangeProperty(IntPtr display, UIntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int count);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int Flush(IntPtr display);

    const int SubsystemX11 = 2;
    const int WmName = 39, WmIconName = 37, PropModeReplace = 0;

    /// <summary>True when the properties were rewritten; false off X11 or when a library is missing.</summary>
    public static bool Apply(IntPtr sdlWindow, string title)
    {
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return false;
        if (!SdlLibrary.TryLoad(out var sdl)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GetVersion", out var getVersion)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var getInfo)
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern)
            || !NativeLibrary.TryGetExport(x11, "XChangeProperty", out var change)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)) return false;

        // SDL_SysWMinfo: version (3 bytes), subsystem (int at 4), then for X11 the Display* at 8 and the Window at 16.
        var info = new byte[128];
        var version = new byte[3];
        Marshal.GetDelegateForFunctionPointer<GetVersion>(getVersion)(version);
        Array.Copy(version, info, 3);
        if (Marshal.GetDelegateForFunctionPointer<GetWindowWMInfo>(getInfo)(sdlWindow, info) == 0) return false;
        if (BitConverter.ToInt32(info, 4) != SubsystemX11) return false;
        var display = (IntPtr)BitConverter.ToInt64(info, 8);
        var window = (UIntPtr)BitConverter.ToUInt64(info, 16);
        if (display == IntPtr.Zero || window == UIntPtr.Zero) return false;

        var utf8 = Marshal.GetDelegateForFunctionPointer<InternAtom>(intern)(display, "UTF8_STRING", 0);
        var set = Marshal.GetDelegateForFunctionPointer<ChangeProperty>(change);
        var bytes = Encoding.UTF8.GetBytes(title);
        foreach (var property in new[] { WmName, WmIconName })
            set(display, window, property, utf8, 8, PropModeReplace, bytes, bytes.Length);
        Marshal.GetDelegateForFunctionPointer<Flush>(flush)(display);
        return true;
    }
}
