using System.Reflection;
using System.Runtime.InteropServices;
using Engine.MonoGame.Hosting;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Copies a kept picture onto the bound target with a framebuffer blit instead of a drawn quad. On the software
/// rasteriser a textured full-screen quad samples every pixel through the shader; a blit of the same size and format
/// into a render target is a plain memory copy, and into the window (upside down) a shader-free copy.
/// Unavailable (false) when the GL entry points or the framework's texture name cannot be had.
/// </summary>
sealed class PictureBlit : IDisposable
{
    const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6, GL_READ_FRAMEBUFFER_BINDING = 0x8CAA;
    const int GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_TEXTURE_2D = 0x0DE1, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;
    const int GL_SCISSOR_TEST = 0x0C11, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GenFramebuffers(int n, out int id);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void DeleteFramebuffers(int n, ref int id);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void BindFramebuffer(int target, int id);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FramebufferTexture2D(int target, int attachment, int texTarget, int texture, int level);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int CheckFramebufferStatus(int target);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GetIntegerv(int name, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void Toggle(int cap);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate byte IsEnabled(int cap);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetError();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void ReadPixels(int x, int y, int width, int height, int format, int type, IntPtr data);
    const int GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;

    static readonly FieldInfo? TextureName = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);

    GenFramebuffers? _gen; DeleteFramebuffers? _delete; BindFramebuffer? _bind; FramebufferTexture2D? _attach;
    CheckFramebufferStatus? _status; BlitFramebuffer? _blit; GetIntegerv? _get; Toggle? _enable, _disable;
    IsEnabled? _isEnabled; GetError? _error; ReadPixels? _read;
    bool _failed;
    int _fbo;
    Texture2D? _attached;

    bool Load()
    {
        if (_blit != null) return true;
        if (_failed) return false;
        _failed = true;
        if (TextureName == null || !SdlLibrary.TryLoad(out var sdl) || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getPtr)) return false;
        var get = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(getPtr);
        T? F<T>(string name) where T : Delegate
        {
            var p = get(name);
            return p == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(p);
        }
        _gen = F<GenFramebuffers>("glGenFramebuffers"); _delete = F<DeleteFramebuffers>("glDeleteFramebuffers");
        _bind = F<BindFramebuffer>("glBindFramebuffer"); _attach = F<FramebufferTexture2D>("glFramebufferTexture2D");
        _status = F<CheckFramebufferStatus>("glCheckFramebufferStatus"); _get = F<GetIntegerv>("glGetIntegerv");
        _enable = F<Toggle>("glEnable"); _disable = F<Toggle>("glDisable");
        _isEnabled = F<IsEnabled>("glIsEnabled"); _error = F<GetError>("glGetError");
        _read = F<ReadPixels>("glReadPixels");
        var blit = F<BlitFramebuffer>("glBlitFramebuffer");
        if (_gen == null || _delete == null || _bind == null || _attach == null || _status == null || _get == null
            || _enable == null || _disable == null || _isEnabled == null || _error == null || blit == null) return false;
        _blit = blit;
        _failed = false;
        return true;
    }

    /// <summary>
    /// Copies the part <paramref name="area"/> (pixels, top row 0) of <paramref name="picture"/> (a render target's
    /// texture, as large as the bound target) onto the same place of the bound target, texel for pixel; false when
    /// it could not (the caller draws the quad instead).
    /// </summary>
    public bool Copy(Texture2D picture, int width, int height, Microsoft.Xna.Framework.Rectangle area)
    {
        if (picture.Width != width || picture.Height != height || !Load()) return false;
        _get!(GL_READ_FRAMEBUFFER_BINDING, out int read);
        _get(GL_DRAW_FRAMEBUFFER_BINDING, out int draw);
        if (_fbo == 0) _gen!(1, out _fbo);
        if (_fbo == 0) { _failed = true; return false; }
        _bind!(GL_READ_FRAMEBUFFER, _fbo);
        try
        {
            if (!Attach(picture)) return false;
            // Render targets hold their pictures top row first, the window bottom row first. A blit of the same
            // size without a scissor is what the driver turns into a memory copy.
            while (_error!() != 0) { } // an earlier call's error is not this copy's
            bool scissor = _isEnabled!(GL_SCISSOR_TEST) != 0;
            if (scissor) _disable!(GL_SCISSOR_TEST);
            int x0 = area.Left, x1 = area.Right, y0 = area.Top, y1 = area.Bottom;
            if (draw == 0) _blit!(x0, y0, x1, y1, x0, height - y0, x1, height - y1, GL_COLOR_BUFFER_BIT, GL_NEAREST);
            else _blit!(x0, y0, x1, y1, x0, y0, x1, y1, GL_COLOR_BUFFER_BIT, GL_NEAREST);
            if (scissor) _enable!(GL_SCISSOR_TEST);
            if (_error() == 0) return true;
            // The window's buffer may be of a kind a blit cannot write (multisampled, another format): draw instead.
            _failed = true; _blit = null;
            return false;
        }
        finally { _bind(GL_READ_FRAMEBUFFER, read); }
    }

    /// <summary>
    /// Reads the texels <paramref name="area"/> of <paramref name="texture"/> (RGBA, top row first) into
    /// <paramref name="into"/>; false when it could not. Only that part crosses over, where the framework's own read
    /// fetches the whole texture.
    /// </summary>
    public bool Read(Texture2D texture, Microsoft.Xna.Framework.Rectangle area, byte[] into)
    {
        if (into.Length < area.Width * area.Height * 4 || !Load() || _read == null) return false;
        _get!(GL_READ_FRAMEBUFFER_BINDING, out int read);
        if (_fbo == 0) _gen!(1, out _fbo);
        if (_fbo == 0) return false;
        _bind!(GL_READ_FRAMEBUFFER, _fbo);
        try
        {
            if (!Attach(texture)) return false;
            while (_error!() != 0) { }
            // A texture's row 0 is the framebuffer's row 0: the rows come top row first, as they were uploaded.
            var pin = GCHandle.Alloc(into, GCHandleType.Pinned);
            try { _read(area.X, area.Y, area.Width, area.Height, GL_RGBA, GL_UNSIGNED_BYTE, pin.AddrOfPinnedObject()); }
            finally { pin.Free(); }
            return _error() == 0;
        }
        finally { _bind(GL_READ_FRAMEBUFFER, read); }
    }

    // Makes the texture the read framebuffer's colour (the framebuffer bound for reading).
    bool Attach(Texture2D texture)
    {
        if (_attached == texture) return true;
        if (TextureName!.GetValue(texture) is not int name || name <= 0) return false;
        _attach!(GL_READ_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, name, 0);
        if (_status!(GL_READ_FRAMEBUFFER) != GL_FRAMEBUFFER_COMPLETE) { _attached = null; return false; }
        _attached = texture;
        return true;
    }

    /// <summary>The picture was replaced: attach the new one at the next copy.</summary>
    public void Forget() => _attached = null;

    public void Dispose()
    {
        if (_fbo != 0 && _delete != null) _delete(1, ref _fbo);
        _fbo = 0;
    }
}
