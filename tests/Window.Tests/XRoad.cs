using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// A player's hands on a live window through the X server: pointer taps, presses, moves, releases and drags,
/// typed text (any character, Chinese included, through a spare key code) and keys, read-back of pixels and
/// screenshots of the window as the screen shows it. Coordinates are the window's own pixels.
/// </summary>
public sealed class XRoad : IDisposable
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern UIntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XSync(IntPtr d, int discard);
    [DllImport(X11)] static extern int XTranslateCoordinates(IntPtr d, UIntPtr from, UIntPtr to, int x, int y, out int toX, out int toY, out UIntPtr child);
    [DllImport(X11)] static extern int XGetGeometry(IntPtr d, UIntPtr w, out UIntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] static extern IntPtr XGetImage(IntPtr d, UIntPtr w, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr d, UIntPtr keysym);
    [DllImport(X11)] static extern int XDisplayKeycodes(IntPtr d, out int min, out int max);
    [DllImport(X11)] static extern int XChangeKeyboardMapping(IntPtr d, int first, int perCode, UIntPtr[] keysyms, int codes);
    [DllImport(X11)] static extern int XWarpPointer(IntPtr d, UIntPtr src, UIntPtr dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr d, uint button, int down, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int down, ulong delay);
    [DllImport(X11, EntryPoint = "XDestroyImage")] static extern int DestroyImage(IntPtr image);

    // The game's window can be gone when a step asks about it; that is a failed call, not a dead test host.
    static XRoad() => Engine.MonoGame.Hosting.X11Errors.Install();

    public const uint BackSpace = 0xff08, Return = 0xff0d, Escape = 0xff1b;

    readonly IntPtr _d;
    readonly UIntPtr _window;
    readonly int _spare;
    bool _down;

    /// <summary>True where input can be sent: a display and the X test extension's library.</summary>
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && NativeLibrary.TryLoad(Xtst, out _);

    public XRoad(UIntPtr window)
    {
        _window = window;
        _d = XOpenDisplay(IntPtr.Zero);
        if (_d == IntPtr.Zero) throw new InvalidOperationException("no X display");
        XDisplayKeycodes(_d, out _, out _spare);
    }

    /// <summary>The first window with this title, once it is there.</summary>
    public static XRoad? Find(string title)
    {
        var w = X11Windows.Windows().FirstOrDefault(x => x.title == title).id;
        return w == UIntPtr.Zero ? null : new XRoad(w);
    }

    public (int width, int height) Size
    {
        get
        {
            XGetGeometry(_d, _window, out _, out _, out _, out uint w, out uint h, out _, out _);
            return ((int)w, (int)h);
        }
    }

    (int x, int y) Root(int x, int y)
    {
        XTranslateCoordinates(_d, _window, XDefaultRootWindow(_d), x, y, out int rx, out int ry, out _);
        return (rx, ry);
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void Move(int x, int y)
    {
        var (rx, ry) = Root(x, y);
        XTestFakeMotionEvent(_d, -1, rx, ry, 0);
        XFlush(_d);
    }

    /// <summary>
    /// Moves the pointer as remote desktops and pointer tools do, by warping it: the X server sends the window its
    /// motion events but no raw input, so a position polled from the server can stand still meanwhile.
    /// </summary>
    public void Warp(int x, int y)
    {
        XWarpPointer(_d, UIntPtr.Zero, _window, 0, 0, 0, 0, x, y);
        XFlush(_d);
    }

    public void Press(int x, int y)
    {
        Move(x, y);
        Thread.Sleep(50);
        XTestFakeButtonEvent(_d, 1, 1, 0);
        XFlush(_d);
        _down = true;
    }

    public void Release()
    {
        XTestFakeButtonEvent(_d, 1, 0, 0);
        XFlush(_d);
        _down = false;
    }

    /// <summary>A finger's tap: over the point first, then a short press.</summary>
    public void Tap(int x, int y)
    {
        Move(x, y);
        Thread.Sleep(150);
        Press(x, y);
        Thread.Sleep(60);
        Release();
    }

    public void Tap((int x, int y) at) => Tap(at.x, at.y);

    /// <summary>Press, move in <paramref name="steps"/> even steps <paramref name="stepMs"/> apart, hold a moment, release.</summary>
    public void Drag((int x, int y) from, (int x, int y) to, int steps = 8, int stepMs = 25) => DragThrough(new[] { from, to }, steps, stepMs);

    /// <summary>One drag from the first point through the others to the last, <paramref name="steps"/> moves a leg.</summary>
    public void DragThrough(IReadOnlyList<(int x, int y)> points, int steps = 8, int stepMs = 25)
    {
        Press(points[0].x, points[0].y);
        Thread.Sleep(stepMs);
        for (int leg = 1; leg < points.Count; leg++)
        {
            var (a, b) = (points[leg - 1], points[leg]);
            for (int i = 1; i <= steps; i++)
            {
                Move(a.x + (b.x - a.x) * i / steps, a.y + (b.y - a.y) * i / steps);
                Thread.Sleep(stepMs);
            }
        }
        Thread.Sleep(60);
        Release();
    }

    /// <summary>One key pressed and released, by its keysym; held <paramref name="holdMs"/> for keys the game polls each frame.</summary>
    public void Key(uint keysym, int holdMs = 0)
    {
        uint code = XKeysymToKeycode(_d, (UIntPtr)keysym);
        if (code == 0) code = MapSpare(keysym);
        XTestFakeKeyEvent(_d, code, 1, 0);
        XFlush(_d);
        // Held over a few frames: the game reads the keyboard's state once a frame.
        Thread.Sleep(holdMs > 0 ? holdMs : 80);
        XTestFakeKeyEvent(_d, code, 0, 0);
        XFlush(_d);
        Thread.Sleep(30);
    }

    /// <summary>Types text as a keyboard would: printable ASCII by its own key, anything else through a spare key code.</summary>
    public void Type(string text)
    {
        foreach (var ch in text)
        {
            // Latin-1 keysyms equal their code; the rest are the Unicode keysyms 0x1000000 + code point.
            uint keysym = ch < 0x80 ? ch : 0x1000000u | ch;
            uint code = ch < 0x80 ? XKeysymToKeycode(_d, (UIntPtr)keysym) : 0u;
            if (code == 0 || char.IsUpper(ch)) code = MapSpare(keysym);
            XTestFakeKeyEvent(_d, code, 1, 0);
            XTestFakeKeyEvent(_d, code, 0, 0);
            XFlush(_d);
            Thread.Sleep(30);
        }
    }

    uint MapSpare(uint keysym)
    {
        XChangeKeyboardMapping(_d, _spare, 1, new[] { (UIntPtr)keysym }, 1);
        XSync(_d, 0);
        // The client sees the new mapping only after its mapping-notify event.
        Thread.Sleep(60);
        return (uint)_spare;
    }

    /// <summary>The window as the screen shows it, as RGBA.</summary>
    public Image Capture()
    {
        var (w, h) = Size;
        var (rx, ry) = Root(0, 0);
        var root = XDefaultRootWindow(_d);
        XGetGeometry(_d, root, out _, out _, out _, out uint sw, out uint sh, out _, out _);
        // Only the part of the window on the screen can be read (the rest stays black).
        int x0 = Math.Max(0, -rx), y0 = Math.Max(0, -ry);
        int x1 = Math.Min(w, (int)sw - rx), y1 = Math.Min(h, (int)sh - ry);
        var rgba = new byte[w * h * 4];
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        if (x1 <= x0 || y1 <= y0) return Image.FromPixels(w, h, rgba);
        var img = XGetImage(_d, root, rx + x0, ry + y0, (uint)(x1 - x0), (uint)(y1 - y0), ulong.MaxValue, 2);
        if (img == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                ulong px = XGetPixel(img, x - x0, y - y0);
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(px >> 16); rgba[i + 1] = (byte)(px >> 8); rgba[i + 2] = (byte)px;
            }
        DestroyImage(img);
        return Image.FromPixels(w, h, rgba);
    }

    /// <summary>Saves what the window shows to a PNG and gives it back.</summary>
    public Image Screenshot(string path)
    {
        var img = Capture();
        Png.Write(path, img);
        return img;
    }

    public void Dispose()
    {
        if (_down) Release();
        XCloseDisplay(_d);
    }
}

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering).</summary>
static class Png
{
    static readonly uint[] Crc = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static void Write(string path, Image img)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < img.Height; y++)
            {
                z.WriteByte(0);
                z.Write(img.Rgba, y * img.Width * 4, img.Width * 4);
            }
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var head = new byte[13];
        BE(head, 0, (uint)img.Width); BE(head, 4, (uint)img.Height);
        head[8] = 8; head[9] = 6;
        Chunk(fs, "IHDR", head);
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    static void BE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (var b in body) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        var crc = new byte[4]; BE(crc, 0, c ^ 0xFFFFFFFF); s.Write(crc);
    }
}
