using System.Diagnostics;
using System.Globalization;
using Assets.Scripts.Expedition;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Cold costs, each in a new process: the game from launch to its first frame saved (under Xvfb), and
/// every table loaded by a process that has done nothing else.
/// </summary>
public sealed class StartupBench : IBench
{
    public string Name => "startup";

    public const string ColdTablesArg = "--cold-tables";
    /// <summary>The reference child: a MonoGame window that only clears, printing <see cref="ClearWindow.Shown"/> at its first frame.</summary>
    public const string ClearWindowArg = "--clear-window";

    public void Run(BenchReport report)
    {
        var self = typeof(StartupBench).Assembly.Location;
        // The first child also warms the disk cache; the figures are the best of the runs after it.
        var tables = Enumerable.Range(0, 4).Select(_ => double.Parse(RunChild(self, ColdTablesArg), CultureInfo.InvariantCulture)).Skip(1).ToList();
        report.Add("all tables, cold in a new process (ms, best / worst of 3)", $"{tables.Min():F1} / {tables.Max():F1}");

        var game = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(self)!, "../../../../../src/Desktop/bin/Release/net10.0/TieBi.dll"));
        if (!File.Exists(game)) { report.Add("launch → first frame", "skipped: build src/Desktop first"); return; }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) { report.Add("launch → first frame", "skipped: run under xvfb-run"); return; }
        var times = new List<double>();
        var firstFrames = new List<double>();
        var jitted = new List<int>();
        var clears = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-start-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                var shot = Path.Combine(dir, "first.png");
                var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { game, "--data", dir, "--frames", "1", "--screenshot", shot }) start.ArgumentList.Add(a);
                start.Environment["ALSOFT_DRIVERS"] = "null";
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(start)!;
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEndAsync();
                // The file is made before its pixels are written: the clock stops when it holds a whole PNG.
                while (!PngComplete(shot) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
                double ms = sw.Elapsed.TotalMilliseconds;
                p.WaitForExit(30_000);
                if (PngComplete(shot) && i > 0) times.Add(ms);
                if (i > 0 && FirstPresented(game) is { } first)
                {
                    firstFrames.Add(first.ms);
                    if (first.jitted is int n) jitted.Add(n);
                }
                // In turns with the game: the two see the same load.
                if (ClearPresented(self) is { } clear && i > 0) clears.Add(clear);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        report.Add("launch → first frame saved, PNG complete (ms, best / worst of 3)", times.Count == 0 ? "failed" : $"{times.Min():F0} / {times.Max():F0}");
        report.Add("launch → first frame presented in the window (ms, best / worst of 3)", firstFrames.Count == 0 ? "not found" : $"{firstFrames.Min():F0} / {firstFrames.Max():F0}");
        report.Add("a MonoGame window that only clears: launch → first frame presented (ms, best / worst of 3)", clears.Count == 0 ? "failed" : $"{clears.Min():F0} / {clears.Max():F0}");
        if (clears.Count > 0 && firstFrames.Count > 0)
            report.Add("first frame presented, × the cleared window (best to best, goal ≤ 1.6)", $"{firstFrames.Min() / clears.Min():0.00}");
        report.Add("methods compiled by the JIT before the first frame (fewest / most of 3)", jitted.Count == 0 ? "not found" : $"{jitted.Min()} / {jitted.Max()}");
        report.Add("load average", CpuTime.LoadAverage());
    }

    /// <summary>Whether the file holds a whole PNG: it ends with the IEND chunk.</summary>
    static bool PngComplete(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length < 20) return false;
            var end = new byte[12];
            f.Seek(-12, SeekOrigin.End);
            f.ReadExactly(end);
            return end.AsSpan(4, 4).SequenceEqual("IEND"u8);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The game in its window: milliseconds from launch until its log says the first frame was presented, and the
    /// methods the JIT had compiled by then (as that line gives them).
    /// </summary>
    static (double ms, int? jitted)? FirstPresented(string game)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var log = Path.Combine(dir, Game.Core.Product.LogFileName);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--data", dir }) start.ArgumentList.Add(a);
            start.Environment["ALSOFT_DRIVERS"] = "null";
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            double? ms = null;
            string? line = null;
            while (ms == null && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(2);
                line = Logged(log, Engine.MonoGame.Hosting.GameHost.FirstFrameLog);
                if (line != null) ms = sw.Elapsed.TotalMilliseconds;
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10_000);
            return ms is double at ? (at, Jitted(line!)) : null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from launch until the cleared window says it presented its first frame.</summary>
    static double? ClearPresented(string self)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add(ClearWindowArg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.StandardError.ReadToEndAsync();
        double? ms = null;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line == ClearWindow.Shown) { ms = sw.Elapsed.TotalMilliseconds; break; }
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return ms;
    }

    /// <summary>The reference: MonoGame's own window at the game's size, cleared once, presented, closed.</summary>
    public static int RunClearWindow()
    {
        using var window = new ClearWindow();
        window.Run();
        return 0;
    }

    sealed class ClearWindow : Microsoft.Xna.Framework.Game
    {
        public const string Shown = "cleared";
        bool _shown;

        public ClearWindow()
        {
            _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this) { PreferredBackBufferWidth = OffscreenRig.W, PreferredBackBufferHeight = OffscreenRig.H };
        }

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            if (_shown) return;
            _shown = true;
            Console.WriteLine(Shown);
            Console.Out.Flush();
            Exit();
        }
    }

    /// <summary>The first whole line of the log that holds <paramref name="text"/>, or null.</summary>
    static string? Logged(string log, string text)
    {
        try
        {
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var all = new StreamReader(f).ReadToEnd();
            int at = all.IndexOf(text, StringComparison.Ordinal);
            if (at < 0) return null;
            int end = all.IndexOf('\n', at);
            return end < 0 ? null : all[at..end];
        }
        catch (IOException) { return null; }
    }

    /// <summary>The count after <see cref="Engine.MonoGame.Hosting.GameHost.FirstFrameJitted"/> on the first frame's line.</summary>
    static int? Jitted(string line)
    {
        int at = line.IndexOf(Engine.MonoGame.Hosting.GameHost.FirstFrameJitted, StringComparison.Ordinal);
        if (at < 0) return null;
        var digits = new string(line[(at + Engine.MonoGame.Hosting.GameHost.FirstFrameJitted.Length)..].Trim().TakeWhile(char.IsDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    static string RunChild(string self, string arg)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add(arg);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output.Split('\n')[^1];
    }

    /// <summary>The child: loads every table once, cold, and prints the milliseconds.</summary>
    public static int ColdTables()
    {
        using var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-bench-cold-" + Guid.NewGuid().ToString("N")[..8]));
        Engine.Log.ToConsole = false;
        var sw = Stopwatch.StartNew();
        ExpeditionConfig.EnsureLoaded();
        _ = Expedition.Config.BuildingConfig.BuildingData;
        _ = Expedition.Config.UpGradeStarConfig.UpGradeStarDatas;
        Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }
}
