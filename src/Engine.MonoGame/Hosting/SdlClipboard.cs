/*
 * Routes the engine's clipboard through SDL by looking up three native functions and putting
 * closures over them into the two Application delegates.
 */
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
        if (!SdlLibrary.TryLoad(out var lib)) return false;
        // All three exports are resolved before either delegate is assigned, so a missing one
        // leaves reading and writing both as they were, never split between two clipboards.
        if (!NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var g) ||
            !NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var s) ||
            !NativeLibrary.TryGetExport(lib, "SDL_free", out var f)) return false;
        var get = Marshal.GetDelegateForFunctionPointer<GetText>(g);
        var set = Marshal.GetDelegateForFunctionPointer<SetText>(s);
        var free = Marshal.GetDelegateForFunctionPointer<Free>(f);
        Application.GetClipboard = () =>
        {
            // SDL allocates the returned UTF-8 text and the caller owns it, so it goes back
            // through SDL_free, even when decoding throws.
            IntPtr p = get();
            if (p == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(p) ?? ""; }
            finally { free(p); }
        };
        Application.SetClipboard = text =>
        {
            // SDL copies the text during the call, so the buffer can be freed straight after; null
            // is written as empty text.
            IntPtr p = Marshal.StringToCoTaskMemUTF8(text ?? "");
            try { set(p); }
            finally { Marshal.FreeCoTaskMem(p); }
        };
        return true;
    }
}
