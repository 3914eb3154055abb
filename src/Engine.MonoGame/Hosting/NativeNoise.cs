using System.Runtime.InteropServices;

namespace Engine.MonoGame.Hosting;

/// <summary>
/// Keeps the native libraries' own diagnostics off the player's terminal: ALSA's lines about a missing
/// sound card (the game logs the outcome itself) and the Wayland probe's complaint when there is no display.
/// </summary>
public static class NativeNoise
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetErrorHandler(ErrorHandler? handler);
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);

    static ErrorHandler? _alsa; // kept alive for as long as ALSA may call it

    /// <summary>True when SDL has a display to open a window on (X11, Wayland, or a video driver the user chose).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));

    /// <summary>Call before the window is created (SDL starts with it).</summary>
    public static void Quiet()
    {
        if (!OperatingSystem.IsLinux()) return;
        // With no display SDL would try Wayland before its off-screen driver; go there directly.
        if (!HasDisplay()) SetEnv("SDL_VIDEODRIVER", "offscreen", 0);
        try
        {
            if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            {
                _alsa = (_, _, _, _, _) => { };
                Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set)(_alsa);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Debug("ALSA 诊断信息无法关闭: " + e.Message);
        }
    }
}
