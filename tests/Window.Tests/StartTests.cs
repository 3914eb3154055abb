using System.Diagnostics;

namespace Window.Tests;

/// <summary>What a player sees in the terminal when starting the game, and when it does not start.</summary>
public class StartTests
{
    /// <summary>The sound library's own diagnostics stay on unless the test asks for the silent device.</summary>
    static readonly Dictionary<string, string?> PlayerEnvironment = new() { ["ALSOFT_DRIVERS"] = null, ["XDG_RUNTIME_DIR"] = null };

    static void AssertQuiet(string output, string logPath)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains($"日志 / log: {logPath}", lines);
        // Besides where the log is, only warnings and errors, one line each.
        Assert.All(lines.Where(l => !l.StartsWith("日志 / log:")), l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[[WE]\] ", l));
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("XDG_RUNTIME_DIR", output);
        var log = File.ReadAllText(logPath);
        Assert.Contains("[I]", log); // the whole story is still in the file
    }

    [GLTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screenshot_run_prints_where_the_log_is_and_nothing_of_the_libraries(bool display)
    {
        var data = Repo.TempDir();
        var env = new Dictionary<string, string?>(PlayerEnvironment);
        if (!display) { env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = null; }
        var run = Desktop.Run(new[] { "--screenshot", Path.Combine(data, "shot.png"), "--data", data }, env);
        Assert.True(run.ExitCode == 0, run.Output);
        AssertQuiet(run.Output, Path.Combine(data, "tiebi.log"));
    }

    /// <summary>
    /// The tables are read on a worker while the window comes up; the loop's reset used to come after that read and
    /// throw it away, so the main thread read them again before the first frame.
    /// </summary>
    [GLFact]
    public void The_tables_read_while_the_window_comes_up_are_not_read_again()
    {
        var data = Repo.TempDir();
        var run = Desktop.Run(new[] { "--screenshot", Path.Combine(data, "shot.png"), "--data", data }, PlayerEnvironment);
        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Path.Combine(data, "tiebi.log"));
        Assert.Single(log.Split('\n'), l => l.Contains("配置表已加载"));
    }

    [GLFact]
    public void A_live_start_prints_where_the_log_is_and_nothing_of_the_libraries()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a live window
        var data = Repo.TempDir();
        var run = Desktop.RunFor(TimeSpan.FromSeconds(3), new[] { "--data", data, "--size", "270x480" }, PlayerEnvironment);
        Assert.True(run.ExitCode == 0, run.Output);
        AssertQuiet(run.Output, Path.Combine(data, "tiebi.log"));
        // The bundled server's start took the cores the first frame needed: it begins once that frame is on screen.
        var lines = File.ReadAllLines(Path.Combine(data, "tiebi.log"));
        int shown = Array.FindIndex(lines, l => l.Contains("首帧已画出"));
        int server = Array.FindIndex(lines, l => l.Contains("本机游戏服务器启动中"));
        Assert.True(shown >= 0 && server > shown, string.Join('\n', lines.Take(40)));
    }

    /// <summary>
    /// A second game on a data folder in use wrote the same log, save journal and settings as the first, each at its
    /// own offset, so their lines cut into each other's. It now says so and leaves the folder alone; once the first
    /// has quit the folder starts as ever.
    /// </summary>
    [GLFact]
    public void A_second_start_on_a_data_folder_in_use_says_so_and_writes_nothing_there()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a live window
        var data = Repo.TempDir();
        var log = Path.Combine(data, "tiebi.log");
        var shot = Path.Combine(data, "shot.png");
        Desktop.Result? second = null;
        var first = Desktop.RunUntil(() =>
        {
            if (!File.Exists(log) || !File.ReadAllText(log).Contains("首帧已画出")) return false;
            second = Desktop.Run(new[] { "--screenshot", shot, "--data", data }, PlayerEnvironment, 30_000);
            return true;
        }, TimeSpan.FromSeconds(60), new[] { "--data", data, "--size", "270x480" }, PlayerEnvironment);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.NotNull(second);
        Assert.True(second!.ExitCode == 6, second.Output);
        Assert.Contains($"正在使用数据文件夹 {data}", second.Output);
        Assert.False(File.Exists(shot));
        Assert.Single(File.ReadAllLines(log), l => l.Contains("启动, 数据文件夹"));

        var third = Desktop.Run(new[] { "--screenshot", shot, "--data", data }, PlayerEnvironment);
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.True(File.Exists(shot));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // through run.sh, as a player starts it
    public async Task Without_a_display_the_window_does_not_open_and_says_why_in_both_languages(bool script)
    {
        var watch = Stopwatch.StartNew();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
        var run = script ? await RunScript(env, "--data", Repo.TempDir()) : Desktop.Run(new[] { "--data", Repo.TempDir() }, env, timeoutMs: 20_000);
        Assert.Equal(5, run.ExitCode);
        Assert.Contains("没有图形显示", run.Output);
        Assert.Contains("no display", run.Output);
        Assert.Contains("--screenshot", run.Output);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"took {watch.Elapsed}");
    }

    /// <summary>run.sh's check whether the game must be built, on a small tree with set file times (minutes).</summary>
    [Theory]
    [InlineData("no game yet", "lib.dll:10", "src/a.cs:1", true)]
    [InlineData("nothing changed", "game.dll:10,lib.dll:10", "src/a.cs:1,assets/t.csv:2", false)]
    [InlineData("a source changed", "game.dll:10,lib.dll:10", "src/a.cs:11", true)]
    [InlineData("an asset changed", "game.dll:10,lib.dll:10", "src/a.cs:1,assets/t.csv:12", true)]
    [InlineData("only build output changed", "game.dll:10,lib.dll:10", "src/a.cs:1,src/bin/x.dll:20,src/obj/y.cache:20", false)]
    // A change inside a library rebuilds the library only; the game's own assembly keeps its time.
    [InlineData("a library rebuilt since", "game.dll:10,lib.dll:30", "src/a.cs:20", false)]
    public void Run_script_builds_only_when_a_source_or_asset_is_newer_than_the_game(string name, string outputs, string inputs, bool builds)
    {
        _ = name;
        var root = Repo.TempDir();
        var start = DateTime.UtcNow.AddHours(-1);
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        foreach (var f in (outputs + "," + inputs).Split(','))
        {
            var (path, minute) = (f.Split(':')[0], int.Parse(f.Split(':')[1]));
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "");
            File.SetLastWriteTimeUtc(full, start.AddMinutes(minute));
        }

        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($". '{Path.Combine(Repo.Root, "tools", "build-check.sh")}' && tiebi_needs_build game.dll lib.dll -- src assets");
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        Assert.Equal(builds, p.ExitCode == 0);
    }

    static async Task<Desktop.Result> RunScript(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(Repo.Root, "run.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "run.sh did not finish");
        return new Desktop.Result(p.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task Run_script_starts_the_built_game_without_building_it_again()
    {
        var game = Path.Combine(Repo.Root, "src", "Desktop", "bin", "Release", "net10.0", "TieBi.dll");
        var before = File.GetLastWriteTimeUtc(game);
        var (code, all) = await RunScript(new Dictionary<string, string?>(), "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("用法 / usage", all);
        Assert.DoesNotContain("构建", all);
        Assert.DoesNotContain("Build succeeded", all);
        Assert.Equal(before, File.GetLastWriteTimeUtc(game));
    }
}
