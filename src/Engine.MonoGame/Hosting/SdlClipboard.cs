using System.Runtime.InteropServices;

namespace Engine.MonoGame.Hosting;

/// <summary>The system clipboard through the SDL library the window already loaded.</summary>
public static class SdlClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetText();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetText(IntPtr utf8);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void Free(IntPtr p);

    /// <summary>Points <see cref="Application.Clipboard"/> at SDL; leaves the in-process clipboard when SDL cannot be found.</summary>
    public static bool Install()
    {
        if (!TryLoad(out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var g) ||
            !NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var s) ||
            !NativeLibrary.TryGetExport(lib, "SDL_free", out var f)) return false;
        var get = Marshal.GetDelegateForFunctionPointer<GetText>(g);
        var set = Marshal.GetDelegateForFunctionPointer<SetText>(s);
        var free = Marshal.GetDelegateForFunctionPointer<Free>(f);
        Application.GetClipboard = () =>
        {
            IntPtr p = get();
            if (p == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(p) ?? ""; }
            finally { free(p); }
        };
        Application.SetClipboard = text =>
        {
            IntPtr p = Marshal.StringToCoTaskMemUTF8(text ?? "");
            try { set(p); }
            finally { Marshal.FreeCoTaskMem(p); }
        };
        return true;
    }

    static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2.dylib", "libSDL2-2.0.0.dylib" }
            : new[] { "libSDL2-2.0.so.0" };
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name), out lib)) return true;
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out lib)) return true;
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }
}
