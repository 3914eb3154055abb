using System.Diagnostics;
using Engine.MonoGame.Hosting;

namespace Window.Tests;

/// <summary>A fact that is skipped, with the reason, on a machine with no OpenGL at all (or without the file it needs).</summary>
public sealed class GLFactAttribute : FactAttribute
{
    public GLFactAttribute(string? needsFile = null)
    {
        if (needsFile != null && !File.Exists(needsFile)) Skip = $"{needsFile} 未安装 (apt-get install fonts-wqy-microhei)";
        else if (Gl.Missing is { } why) Skip = why;
    }
}

public sealed class GLTheoryAttribute : TheoryAttribute
{
    public GLTheoryAttribute(string? needsFile = null)
    {
        if (needsFile != null && !File.Exists(needsFile)) Skip = $"{needsFile} 未安装 (apt-get install fonts-wqy-microhei)";
        else if (Gl.Missing is { } why) Skip = why;
    }
}

/// <summary>A fact that needs a file that may not be installed (a system font).</summary>
public sealed class FactWhenFileAttribute : FactAttribute
{
    public FactWhenFileAttribute(string path) { if (!File.Exists(path)) Skip = $"{path} 未安装 (apt-get install fonts-wqy-microhei)"; }
}

/// <summary>One graphics device for the whole test process: a second live device would steal the first one's context.</summary>
public static class Gl
{
    static readonly Lazy<(OffscreenGraphics? gfx, string? error)> Shared = new(() => GlThread.Run(() =>
    {
        try { return ((OffscreenGraphics?)OffscreenGraphics.Create(), (string?)null); }
        catch (Exception e) { return ((OffscreenGraphics?)null, (string?)("没有可用的 OpenGL, 跳过窗口测试: " + e.Message)); }
    }));

    public static string? Missing => Shared.Value.error;

    public static Microsoft.Xna.Framework.Graphics.GraphicsDevice Device =>
        Shared.Value.gfx?.Device ?? throw new InvalidOperationException(Shared.Value.error);
}

/// <summary>
/// The graphics library binds itself to the first thread that makes a device, while tests run on
/// pool threads; every graphics call of this process goes through this one thread.
/// </summary>
public static class GlThread
{
    static readonly System.Collections.Concurrent.BlockingCollection<Action> Work = new();
    static readonly Thread Thread = new(() => { foreach (var a in Work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "gl" };

    static GlThread() => Thread.Start();

    public static T Run<T>(Func<T> f)
    {
        if (System.Threading.Thread.CurrentThread == Thread) return f();
        var done = new TaskCompletionSource<T>();
        Work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public static void Run(Action a) => Run(() => { a(); return 0; });
}

static class Repo
{
    public static readonly string Root = FindRoot();

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TieBi.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    public static string Screenshots
    {
        get
        {
            var dir = Path.Combine(Root, "artifacts", "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The one player's saved keys and values in the bundled server's database.</summary>
    public static Dictionary<string, string> ServerSave(string data)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "server", "game.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM player_data";
        using var r = cmd.ExecuteReader();
        var save = new Dictionary<string, string>();
        while (r.Read()) save[r.GetString(0)] = r.GetString(1);
        return save;
    }
}

/// <summary>Runs the real game executable.</summary>
static class Desktop
{
    /// <summary>The Desktop project's own build output (it carries the assets), else the copy beside the tests.</summary>
    static string Executable()
    {
        var here = AppContext.BaseDirectory;
        var own = here.Replace(Path.Combine("tests", "Window.Tests"), Path.Combine("src", "Desktop"));
        foreach (var dir in new[] { own, here })
        {
            var dll = Path.Combine(dir, "TieBi.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("TieBi.dll 未构建");
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>The game's log lines of level error ("hh:mm:ss.fff [E] text") fail the test unless a LogExpect scope expects them.</summary>
    static void FailOnLoggedErrors(string output)
    {
        var unexpected = new List<string>();
        foreach (var line in output.Split('\n'))
        {
            int at = line.IndexOf(" [E] ", StringComparison.Ordinal);
            if (at < 0) continue;
            var text = line[(at + 5)..].TrimEnd('\r');
            if (!Engine.LogExpect.IsExpected(text)) unexpected.Add(text);
        }
        if (unexpected.Count > 0) throw new Engine.UnexpectedErrorsException(unexpected);
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000) =>
        Start(args, env, p => p.WaitForExit(timeoutMs));

    /// <summary>Runs the game live for a while, then asks it to quit as Ctrl+C would.</summary>
    public static Result RunFor(TimeSpan time, IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        RunUntil(() => false, time, args, env);

    /// <summary>Runs the game live until <paramref name="done"/> holds (checked every 100 ms) or the time is up, then asks it to quit.</summary>
    public static Result RunUntil(Func<bool> done, TimeSpan time, IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        Start(args, env, p =>
        {
            var until = DateTime.UtcNow + time;
            while (DateTime.UtcNow < until && !p.WaitForExit(100) && !done()) { }
            if (p.HasExited) return true;
            Posix.Kill(p.Id, Posix.SIGTERM);
            return p.WaitForExit(30_000);
        });

    /// <summary>
    /// Runs the game on <paramref name="data"/> and, once its window is there, hands it to <paramref name="walk"/> on this
    /// thread; the game is asked to quit after. A failure of the walk fails the test with the game's last output.
    /// </summary>
    public static void Walk(string data, string prefix, TimeSpan time, IDictionary<string, string?> env, Action<XRoad> walk)
    {
        XRoad? x = null;
        Exception? failed = null;
        bool done = false;
        var run = RunUntil(() =>
        {
            x ??= XRoad.Find("铁壁远征");
            if (x == null) return false;
            try { walk(x); }
            catch (Exception e) { failed = e; }
            finally { x.Dispose(); }
            return done = true;
        }, time, new[] { "--data", data, "--size", "405x720" }, env);
        string tail = run.Output.Length > 4000 ? run.Output[^4000..] : run.Output;
        if (failed != null) throw new Xunit.Sdk.XunitException($"{prefix}: {failed.Message}\n--- game output ---\n{tail}", failed);
        Assert.True(done, "the game window never appeared\n" + tail);
    }

    static Result Start(IEnumerable<string> args, IDictionary<string, string?>? env, Func<Process, bool> wait)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!wait(p))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("游戏进程未在时限内退出");
        }
        p.WaitForExit();
        var output = stdout.Result + stderr.Result;
        FailOnLoggedErrors(output);
        return new Result(p.ExitCode, output);
    }
}

static class Posix
{
    public const int SIGTERM = 15;
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")] public static extern int Kill(int pid, int signal);
}

/// <summary>Reads the legacy title (WM_NAME) of every window on the X display, decoded by the type it is tagged with.</summary>
static class X11Windows
{
    // A window can close between listing it and asking its title; Xlib's own handler would end the test host.
    static X11Windows() => Engine.MonoGame.Hosting.X11Errors.Install();

    const string Lib = "libX11.so.6";
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TextProperty { public IntPtr Value; public UIntPtr Encoding; public int Format; public UIntPtr Items; }
    [System.Runtime.InteropServices.DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern int XCloseDisplay(IntPtr d);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern UIntPtr XDefaultRootWindow(IntPtr d);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern int XQueryTree(IntPtr d, UIntPtr w, out UIntPtr root, out UIntPtr parent, out IntPtr children, out uint n);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern int XGetWMName(IntPtr d, UIntPtr w, out TextProperty p);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern IntPtr XGetAtomName(IntPtr d, UIntPtr atom);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern int XFree(IntPtr p);

    [System.Runtime.InteropServices.DllImport(Lib)]
    static extern int XTranslateCoordinates(IntPtr d, UIntPtr from, UIntPtr to, int x, int y, out int toX, out int toY, out UIntPtr child);
    [System.Runtime.InteropServices.DllImport(Lib)]
    static extern IntPtr XGetImage(IntPtr d, UIntPtr w, int x, int y, uint width, uint height, ulong planes, int format);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern ulong XGetPixel(IntPtr image, int x, int y);
    [System.Runtime.InteropServices.DllImport(Lib)] static extern int XFlush(IntPtr d);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr d, uint button, int down, ulong delay);

    public static List<string> LegacyTitles() => Windows().Select(w => w.title).ToList();

    /// <summary>Every window with a legacy title, with that title decoded.</summary>
    public static List<(UIntPtr id, string title)> Windows()
    {
        var found = new List<(UIntPtr, string)>();
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return found;
        try { Walk(d, XDefaultRootWindow(d), found); }
        finally { XCloseDisplay(d); }
        return found;
    }

    static void Walk(IntPtr d, UIntPtr w, List<(UIntPtr, string)> found)
    {
        if (XGetWMName(d, w, out var p) != 0 && p.Value != IntPtr.Zero)
        {
            var bytes = new byte[(int)p.Items];
            System.Runtime.InteropServices.Marshal.Copy(p.Value, bytes, 0, bytes.Length);
            var type = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(XGetAtomName(d, p.Encoding));
            found.Add((w, type == "UTF8_STRING" ? System.Text.Encoding.UTF8.GetString(bytes) : System.Text.Encoding.Latin1.GetString(bytes)));
            XFree(p.Value);
        }
        if (XQueryTree(d, w, out _, out _, out var children, out uint n) == 0) return;
        for (int i = 0; i < n; i++) Walk(d, (UIntPtr)(ulong)System.Runtime.InteropServices.Marshal.ReadInt64(children, i * 8), found);
        if (children != IntPtr.Zero) XFree(children);
    }

    /// <summary>A quick tap at a point of a window, its press and release sent together as a touchpad sends them.</summary>
    public static void Tap(UIntPtr window, int x, int y)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        try
        {
            XTranslateCoordinates(d, window, XDefaultRootWindow(d), x, y, out int rx, out int ry, out _);
            XTestFakeMotionEvent(d, -1, rx, ry, 0);
            XFlush(d);
            Thread.Sleep(300); // the pointer is there before the tap, as a finger would be
            XTestFakeButtonEvent(d, 1, 1, 0);
            XTestFakeButtonEvent(d, 1, 0, 0);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The colour of a pixel of a window as the screen shows it (24-bit TrueColor).</summary>
    public static (int r, int g, int b) Pixel(UIntPtr window, int x, int y)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        try
        {
            // Read from the screen: a GL window's own contents may not be readable.
            var root = XDefaultRootWindow(d);
            XTranslateCoordinates(d, window, root, x, y, out int rx, out int ry, out _);
            var image = XGetImage(d, root, rx, ry, 1, 1, ulong.MaxValue, 2);
            if (image == IntPtr.Zero) return (-1, -1, -1);
            ulong px = XGetPixel(image, 0, 0);
            return ((int)(px >> 16) & 255, (int)(px >> 8) & 255, (int)px & 255);
        }
        finally { XCloseDisplay(d); }
    }
}

/// <summary>A decoded RGBA image.</summary>
public sealed class Image
{
    public int Width, Height;
    public byte[] Rgba = Array.Empty<byte>();

    public static Image Load(string path)
    {
        using var fs = File.OpenRead(path);
        var r = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Image { Width = r.Width, Height = r.Height, Rgba = r.Data };
    }

    public static Image FromPixels(int w, int h, byte[] rgba) => new() { Width = w, Height = h, Rgba = rgba };

    public (int r, int g, int b, int a) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Pixels in the rectangle that differ from <paramref name="background"/> by more than <paramref name="tolerance"/> in any channel.</summary>
    public int CountDiffering(int x0, int y0, int x1, int y1, (int r, int g, int b) background, int tolerance = 40)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b, _) = At(x, y);
                if (Math.Abs(r - background.r) > tolerance || Math.Abs(g - background.g) > tolerance || Math.Abs(b - background.b) > tolerance) n++;
            }
        return n;
    }

    /// <summary>The most common colour in the rectangle.</summary>
    public (int r, int g, int b) Dominant(int x0, int y0, int x1, int y1)
    {
        var counts = new Dictionary<int, int>();
        for (int y = y0; y < Math.Min(Height, y1); y++)
            for (int x = x0; x < Math.Min(Width, x1); x++)
            {
                var (r, g, b, _) = At(x, y);
                int key = (r << 16) | (g << 8) | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int best = counts.MaxBy(kv => kv.Value).Key;
        return (best >> 16, (best >> 8) & 255, best & 255);
    }
}

