using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Hosting;

/// <summary>
/// A graphics device without running the window loop, for drawing into render targets
/// (tools, tests, benchmarks). Works under Xvfb and, through SDL's offscreen driver, with no display.
/// </summary>
public sealed class OffscreenGraphics : IDisposable
{
    readonly Game _game;

    public GraphicsDevice Device { get; }

    OffscreenGraphics(Game game, GraphicsDevice device) { _game = game; Device = device; }

    /// <exception cref="InvalidOperationException">No OpenGL is available on this machine.</exception>
    public static OffscreenGraphics Create()
    {
        var game = new Game();
        try
        {
            var gdm = new GraphicsDeviceManager(game) { SynchronizeWithVerticalRetrace = false };
            ((IGraphicsDeviceManager)gdm).CreateDevice();
            return new OffscreenGraphics(game, game.GraphicsDevice);
        }
        catch (Exception e)
        {
            try { game.Dispose(); } catch { }
            throw new InvalidOperationException("无法创建图形设备 (OpenGL 不可用): " + e.GetBaseException().Message, e);
        }
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    delegate void GlCall();
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddress([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);
    GlCall? _finish;

    /// <summary>
    /// Waits until the GPU has finished everything drawn so far, without reading pixels back (a read of the
    /// target copies all of it on this framework). False when the GL call is not available.
    /// </summary>
    public bool Finish()
    {
        if (_finish == null)
        {
            if (!SdlLibrary.TryLoad(out var sdl) || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var get)) return false;
            var f = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<GetProcAddress>(get)("glFinish");
            if (f == IntPtr.Zero) return false;
            _finish = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<GlCall>(f);
        }
        _finish();
        return true;
    }

    /// <summary>Reads a render target back as RGBA bytes, row 0 at the top.</summary>
    public static byte[] ReadPixels(RenderTarget2D target)
    {
        var data = new byte[target.Width * target.Height * 4];
        target.GetData(data);
        return data;
    }

    public void Dispose() => _game.Dispose();
}
