using System.Drawing;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// Pointer input sent to a window through the X server (the XTest extension), as a player's mouse sends it:
/// the game sees it through its own event queue and polling, exactly as it would see a real hand.
/// Points are in the window's own pixels.
/// </summary>
static class XInput
{
    const string X11 = "libX11.so.6", Tst = "libXtst.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern UIntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XSync(IntPtr d, bool discard);
    [DllImport(X11)] static extern int XTranslateCoordinates(IntPtr d, UIntPtr from, UIntPtr to, int x, int y, out int toX, out int toY, out UIntPtr child);
    [DllImport(Tst)] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport(Tst)] static extern int XTestFakeButtonEvent(IntPtr d, uint button, int down, ulong delay);

    /// <summary>Whether input can be sent here: a display and the XTest library.</summary>
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && NativeLibrary.TryLoad(Tst, out _);

    static void With(UIntPtr window, int x, int y, Action<IntPtr, int, int> send)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) throw new InvalidOperationException("no X display");
        try
        {
            XTranslateCoordinates(d, window, XDefaultRootWindow(d), x, y, out int rx, out int ry, out _);
            send(d, rx, ry);
            XSync(d, false);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The pointer moves to the point and the left button goes down there.</summary>
    public static void Press(UIntPtr window, int x, int y) => With(window, x, y, (d, rx, ry) =>
    {
        XTestFakeMotionEvent(d, -1, rx, ry, 0);
        XTestFakeButtonEvent(d, 1, 1, 0);
    });

    /// <summary>The pointer moves to the point (with the button as it is).</summary>
    public static void Move(UIntPtr window, int x, int y) => With(window, x, y, (d, rx, ry) => XTestFakeMotionEvent(d, -1, rx, ry, 0));

    /// <summary>The pointer moves to the point and the left button comes up there.</summary>
    public static void Release(UIntPtr window, int x, int y) => With(window, x, y, (d, rx, ry) =>
    {
        XTestFakeMotionEvent(d, -1, rx, ry, 0);
        XTestFakeButtonEvent(d, 1, 0, 0);
    });

    /// <summary>
    /// A press at <paramref name="from"/>, <paramref name="steps"/> moves in a straight line to <paramref name="to"/>,
    /// <paramref name="msPerStep"/> apart, and the release there; <paramref name="held"/> runs at the end while the
    /// button is still down (to look at what the drag shows).
    /// </summary>
    public static void Drag(UIntPtr window, Point from, Point to, int steps, int msPerStep, Action? held = null)
    {
        Press(window, from.X, from.Y);
        for (int s = 1; s <= steps; s++)
        {
            Thread.Sleep(msPerStep);
            float t = s / (float)steps;
            Move(window, (int)MathF.Round(from.X + (to.X - from.X) * t), (int)MathF.Round(from.Y + (to.Y - from.Y) * t));
        }
        held?.Invoke();
        Thread.Sleep(msPerStep);
        Release(window, to.X, to.Y);
    }
}
