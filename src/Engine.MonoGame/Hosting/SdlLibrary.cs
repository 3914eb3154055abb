/*
 * Locates the SDL native library and returns its handle, from which callers, RefreshRate among
 * them, look up exports by name and wrap them in delegates.
 */
using System.Runtime.InteropServices;

namespace Engine.MonoGame.Hosting;

/// <summary>The SDL library the window already loaded, for the few calls the framework does not offer.</summary>
public static class SdlLibrary
{
    public static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2.dylib", "libSDL2-2.0.0.dylib" }
            : new[] { "libSDL2-2.0.so.0" };
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        foreach (var name in names)
        {
            // For each name the order is the runtimes folder, the application folder, then the
            // system's own search, so a copy shipped with the program wins over an installed one.
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name), out lib)) return true;
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out lib)) return true;
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetWindowDisplayMode(IntPtr window, out DisplayMode mode);

    /// <summary>
    /// SDL fills this struct through a pointer, so field order and sizes must match
    /// SDL_DisplayMode: four 4-byte fields, then the pointer at offset 16 in a 64-bit process.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct DisplayMode
    {
        public uint Format;
        public int Width, Height, RefreshRate;
        public IntPtr DriverData;
    }

    /// <summary>The refresh rate of the display showing the window; 0 when SDL does not know it (Xvfb).</summary>
    public static int RefreshRate(IntPtr window)
    {
        if (window == IntPtr.Zero || !TryLoad(out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayMode", out var f)) return 0;
        // SDL returns 0 on success; a failed call or a negative rate becomes 0.
        return Marshal.GetDelegateForFunctionPointer<GetWindowDisplayMode>(f)(window, out var mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
    }
}
