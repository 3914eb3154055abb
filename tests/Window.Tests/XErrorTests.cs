/*
 * Provokes a real X error through direct libX11 calls and checks how it surfaces in the process.
 * The test installs the error handler and subscribes to the log, then makes a window on its own
 * display connection, destroys it and asks for its title. The failed call, the handler's counter
 * and the log entry must all reflect that one request.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.MonoGame.Hosting;

namespace Window.Tests;

/// <summary>An X error (a request about a window that is gone) is logged and the process goes on.</summary>
public class XErrorTests
{
    const string X11 = "libX11.so.6";
    /// <summary>
    /// 39 is the predefined atom WM_NAME, so no atom lookup is needed.
    /// </summary>
    const int Success = 0, WmName = 39;
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern UIntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern UIntPtr XCreateSimpleWindow(IntPtr d, UIntPtr parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(X11)] static extern int XDestroyWindow(IntPtr d, UIntPtr w);
    [DllImport(X11)] static extern int XSync(IntPtr d, int discard);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr d, UIntPtr w, UIntPtr property, long offset, long length, int delete, UIntPtr type,
        out UIntPtr actualType, out int actualFormat, out UIntPtr items, out UIntPtr after, out IntPtr value);

    [Fact]
    public void Asking_a_property_of_a_destroyed_window_is_logged_and_the_process_goes_on()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // Must come before the bad request: Xlib's default error handler ends the process.
        Assert.True(X11Errors.Install());
        var logged = new List<(LogLevel, string)>();
        void OnLog(LogLevel level, string text) { lock (logged) logged.Add((level, text)); }
        Log.Written += OnLog;
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var w = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, 10, 10, 0, 0, 0);
            XDestroyWindow(d, w);
            // Makes the server process the destroy first, so the count below is taken before the
            // provoked error.
            XSync(d, 0);
            int before = X11Errors.Count;

            int status = XGetWindowProperty(d, w, WmName, 0, 1024, 0, UIntPtr.Zero, out _, out _, out _, out _, out var value);
            XSync(d, 0);

            Assert.NotEqual(Success, status); // Xlib's "not Success" once the error was handled
            Assert.Equal(IntPtr.Zero, value);
            // Not an exact count, since errors from other connections in this process may raise it
            // too.
            Assert.True(X11Errors.Count > before);
            // The handler may add from another thread. The space ending the searched text stops id
            // 0x1a0000 from matching 0x1a00001.
            lock (logged)
            {
                // Other tests' windows may err at the same time: this one is known by its id.
                var (level, text) = Assert.Single(logged, l => l.Item2.Contains($"资源 0x{(ulong)w:x} "));
                Assert.Equal(LogLevel.Warning, level);
                Assert.StartsWith("X 错误 BadWindow", text);
                Assert.Contains("请求 20.0", text); // X_GetProperty
            }
        }
        finally
        {
            Log.Written -= OnLog;
            XCloseDisplay(d);
        }
    }
}
