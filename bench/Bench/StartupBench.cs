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
                if (i > 0 && FirstPresented(game) is { } first) firstFrames.Add(first);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        report.Add("launch → first frame saved, PNG complete (ms, best / worst of 3)", times.Count == 0 ? "failed" : $"{times.Min():F0} / {times.Max():F0}");
        report.Add("launch → first frame presented in the window (ms, best / worst of 3)", firstFrames.Count == 0 ? "not found" : $"{firstFrames.Min():F0} / {firstFrames.Max():F0}");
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

    /// <summary>The game in its window: milliseconds from launch until its log says the first frame was presented.</summary>
    static double? FirstPresented(string game)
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
            while (ms == null && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(2);
                if (Logged(log, Engine.MonoGame.Hosting.GameHost.FirstFrameLog)) ms = sw.Elapsed.TotalMilliseconds;
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10_000);
            return ms;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static bool Logged(string log, string text)
    {
        try
        {
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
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
