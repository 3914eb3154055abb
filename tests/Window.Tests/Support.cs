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
    public GLTheoryAttribute() { if (Gl.Missing is { } why) Skip = why; }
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

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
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
        if (!p.WaitForExit(timeoutMs))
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

