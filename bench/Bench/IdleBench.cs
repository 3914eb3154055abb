/*
 * Measures what the game's window costs in CPU time, drawn frames and memory on a screen nobody
 * touches. Run starts this same program again with "--idle" and a screen key, three times a
 * screen, and reports medians and ranges. In the child process Child opens the window, Enter
 * queues the steps that lead to the screen, and Watch carries them out frame by frame, waits,
 * measures and quits. The figures come back as one "IDLE" line on standard output, so their order
 * in Watch must match the tuple RunChild fills.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Hosting;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.Screens;
using Plugins.PrefUtils.Scripts;

namespace Bench;

/// <summary>
/// What a screen costs the machine while the player only looks at it: the real window under Xvfb, each screen in
/// a process of its own, the process's CPU seconds (all threads) per wall second after it settled, and the frames
/// drawn per second. A still screen is drawn only when something on it changes.
/// </summary>
public sealed class IdleBench : IBench
{
    public string Name => "idle";
    public const string ChildArg = "--idle";
    /// <summary>
    /// Both in seconds. A screen that is ready at 7 s is first sampled at the first update from 11
    /// s on, and the figures are taken at least 5 s after that sample.
    /// </summary>
    const double Settle = 4, Measured = 5;
    /// <summary>
    /// Key suffix read in two places: RunChild turns it into the campaign preset's environment
    /// variable, and Enter cuts it off to find the screen.
    /// </summary>
    const string Level11 = "11";

    /// <summary>The screens measured, with the goal for each.</summary>
    static readonly (string key, string what, string goal)[] Cases =
    {
        ("clear", "the window with nothing loaded, only cleared", "reference"),
        ("map", "hub on the chapter map, still", "< 0.5 cores"),
        ("page", "hub on the shop page, still", "< 0.5 cores"),
        ("hubpopup", "settings popup over the hub", "< 0.5 cores"),
        ("map11", "hub on the chapter map at main level 11 (the campaign's preset), still", "< 0.5 cores"),
        ("page11", "hub on the shop page at main level 11, still", "< 0.5 cores"),
        ("hubpopup11", "settings popup over the hub at main level 11", "< 0.5 cores"),
        ("battle", "battle alone (largest map, 4 heroes a side, played by the computer)", "reference"),
        ("battlepopup", "pause popup over that battle", "≤ the battle alone"),
    };

    public void Run(BenchReport report)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) { report.Add("idle", "skipped: run under xvfb-run"); return; }
        var self = typeof(IdleBench).Assembly.Location;
        // "BENCH_IDLE=map,map11" measures only those screens.
        var only = Environment.GetEnvironmentVariable("BENCH_IDLE")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Median memory of the "clear" case, the divisor of the "×" figure. That case must stay
        // first in Cases; while this is 0 (filtered out or failed) the rows leave the ratio out.
        double clearRss = 0;
        foreach (var (key, what, goal) in Cases)
        {
            if (only is { Length: > 0 } && !only.Contains(key)) continue;
            // The children run one after another, so they don't compete for the CPU. A child
            // without figures is dropped, so the count printed in the label can be below 3.
            var runs = Enumerable.Range(0, 3).Select(_ => RunChild(self, key)).Where(r => r != null).Select(r => r!.Value).ToList();
            if (runs.Count == 0) { report.Add(what, "failed"); continue; }
            // Sorted, so index Count / 2 is the median and the two ends are the range: index 1 of
            // three runs, or the higher value when only two succeeded.
            var cores = runs.Select(r => r.cores).OrderBy(x => x).ToList();
            var rss = runs.Select(r => r.rss).OrderBy(x => x).ToList();
            if (key == "clear") clearRss = rss[rss.Count / 2];
            report.Add($"{what}: cores (median, min–max of {runs.Count}); frames drawn per second (goal {goal}); RSS MB (median, min–max; × the cleared window; of it the managed heap's committed)",
                $"{cores[cores.Count / 2]:0.00} ({cores[0]:0.00}–{cores[^1]:0.00}); {runs.Select(r => r.drawn).Average():0.0} drawn/s of {runs.Select(r => r.ticks).Average():0} frames/s; "
                + $"{rss[rss.Count / 2]:0} ({rss[0]:0}–{rss[^1]:0}){(clearRss > 0 ? $" ×{rss[rss.Count / 2] / clearRss:0.00}" : "")}; {runs.Select(r => r.managed).Average():0}; load {CpuTime.LoadAverage()}");
        }
    }

    static (double cores, double drawn, double ticks, double rss, double managed)? RunChild(string self, string key)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { self, ChildArg, key }) start.ArgumentList.Add(a);
        // OpenAL Soft's null driver: the child plays into nothing and needs no sound device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // A player who has cleared ten levels: the red dots, the level strip and the feature buttons a fresh hub lacks.
        if (key.EndsWith(Level11, StringComparison.Ordinal)) start.Environment[Quarry.Scripts.Combat.CampaignPreset.Setting] = "1";
        using var p = Process.Start(start)!;
        // Read in the background while standard output is drained below. Otherwise a child that
        // fills the error pipe would block, and this process would wait for it without end.
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n');
        p.WaitForExit(60_000);
        var line = lines.FirstOrDefault(l => l.StartsWith("IDLE ", StringComparison.Ordinal));
        if (line == null) { Console.WriteLine($"  {key}: no figure ({err.Result.Split('\n').FirstOrDefault()})"); return null; }
        // "IDLE 0.120 1.0 60.0 210.5 48.2" loses its tag and becomes five numbers, in the tuple's
        // order. Both sides use the invariant culture, so the decimal point survives any locale.
        var f = line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (f[0], f[1], f[2], f[3], f[4]);
    }

    /// <summary>The child: the game's window on one screen; prints "IDLE cores drawn/s frames/s RSS-MB managed-MB" and quits.</summary>
    public static int Child(string key)
    {
        Game.Core.Product.Apply();
        var dir = Path.Combine(Path.GetTempPath(), "bench-idle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // A new folder for each child, set before the host exists, so no run starts from the saves
        // of another or touches a player's own.
        Application.PersistentDataPath = dir;
        Log.ToConsole = false;
        var choice = FontLocator.Candidates().FirstOrDefault() ?? throw new InvalidOperationException(FontLocator.MissingFontMessage);
        using var font = GameFont.Load(choice.Path);
        try
        {
            using var host = new GameHost(new GameHostOptions { Title = "bench", Width = OffscreenRig.W, Height = OffscreenRig.H, TrimWhenSettled = Trim() }, font);
            // Subscribed before Run, which holds this thread until the window quits; the exit code
            // is read only after that.
            host.Started += h => Enter(h, key);
            host.Run();
            return host.ExitCode;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // "BENCH_TRIM=none" (or "Managed,NativeHeap"...) measures the screens without that trim, as a reference.
    static TrimParts Trim() => Environment.GetEnvironmentVariable("BENCH_TRIM") is { Length: > 0 } v
        ? v == "none" ? TrimParts.None : Enum.Parse<TrimParts>(v, ignoreCase: true)
        : TrimParts.All;

    /// <summary>
    /// Queues steps on Watch instead of doing everything at once, because login, scene loading and
    /// popups need frames to pass. The object is kept across scene loads, or the measuring would
    /// end with the first scene. "clear" queues nothing and so counts as ready on the first update.
    /// </summary>
    static void Enter(GameHost host, string key)
    {
        var driver = new GameObject("bench");
        GameObject.DontDestroyOnLoad(driver);
        var watch = driver.AddComponent<Watch>();
        watch.Host = host;
        if (key == "clear") return;
        if (key.StartsWith("battle", StringComparison.Ordinal))
        {
            Game.GameStartup.Install("http://127.0.0.1:9");
            Game.Battle.Views.ExpeditionScene.Register();
            ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
            SkillAIManager.Install();
            BattleSetup? setup = null;
            SkillBattleSimBench.WithEnemyHeroes(() => setup = SkillBattleSimBench.Setup(1));
            SceneManager.LoadScene(ExpeditionManager.SceneName, setup);
            // Waits until Watch is over 2 s old, when the battle scene's instance is expected to
            // exist. The queued step also holds back the settling time, so the battle is measured
            // with the popup open.
            if (key == "battlepopup") watch.At(() => watch.Age > 2, () => Game.Battle.Views.BattlePopups.ShowPause(ExpeditionSceneMgr.Instance!));
            return;
        }
        // The hub as a player past the guided battles meets it: logged in to the bundled server, through the loading bar.
        var data = Application.PersistentDataPath;
        // Blocks until the server has started, because its address is passed to Install a few
        // lines below.
        var server = Task.Run(() => GameServer.GameServerHost.StartAsync(new GameServer.ServerOptions { DatabasePath = Path.Combine(data, "game.db") })).GetAwaiter().GetResult();
        host.Stopping += () => server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        LocalPrefs.SetInt(QMPlayerIdentity.Scripts.IdentityTemplate.RulesPrefKey, 0);
        Game.GameStartup.Install(server.BaseAddress.ToString().TrimEnd('/'));
        SceneManager.LoadScene(Game.GameStartup.FirstScene);
        bool level11 = key.EndsWith(Level11, StringComparison.Ordinal);
        // "page11" becomes "page" and "hubpopup11" becomes "hubpopup", so the checks at the end
        // serve both levels. The other keys get their level from the step that waits for a user
        // id.
        if (level11) key = key[..^Level11.Length];
        else watch.At(() => Game.GameStartup.UserId != null, () => ServerPlayerPrefs.SetInt("GameLevel", 5));
        // Shared by the closures below: the hub step sets it, and Ready reads it on each update.
        bool inHub = false;
        watch.Ready = () => inHub;
        // The day's sign-in opens by itself at this level; the player puts it away first.
        if (level11)
            watch.At(() => PopupManager.Topmost?.PopupName == Game.Screens.PanelMain.SignInPopup, () => { PopupManager.Topmost!.Hide(); inHub = true; });
        else watch.At(() => SceneManager.ActiveScene.Name == LoadPanelManager.HubScene, () => inHub = true);
        // Queued after the step that sets inHub, so it can run in the same pass of Watch's loop.
        // Settling starts only once this step is gone from the list too.
        if (key == "page") watch.At(() => watch.Ready(), () => GameObject.FindObjectOfType<MergeUI>()!.tab!.SelectTab(UI.Main.MainTabs.Shop));
        if (key == "hubpopup") watch.At(() => watch.Ready(), () => PopupManager.Show(UI.Common.CommonPopups.Settings));
    }

    /// <summary>The process's resident memory now, in MB (the kernel's VmRSS).</summary>
    static double ResidentMb()
    {
        // The line gives kB: "VmRSS: 204800 kB" yields 200 MB. Without such a line the result is
        // NaN, which still prints and parses as a number.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    /// <summary>Runs the screen's steps, waits until it has settled, measures and quits.</summary>
    sealed class Watch : Behaviour
    {
        public GameHost? Host;
        public Func<bool> Ready = () => true;
        readonly Stopwatch _wall = Stopwatch.StartNew();
        readonly List<(Func<bool> when, Action act)> _steps = new();
        /// <summary>
        /// The state of the measurement. _readyAt is NaN while steps are pending; _cpu0 is NaN
        /// until the first sample, then holds CPU milliseconds, and is infinite once the result is
        /// printed.
        /// </summary>
        double _readyAt = double.NaN, _cpu0 = double.NaN, _from;
        int _drawn0, _ticks0, _ticks;
        public double Age => _wall.Elapsed.TotalSeconds;
        /// <summary>
        /// Each step runs once, in the first update where its condition holds; steps whose
        /// conditions hold together run in the order they were added.
        /// </summary>
        public void At(Func<bool> when, Action act) => _steps.Add((when, act));

        protected override void Update()
        {
            _ticks++;
            double now = Age;
            // A step is removed before it acts, and the index steps back so that the one moving
            // into its place isn't skipped. Count is read on each turn, so a step may add others.
            for (int i = 0; i < _steps.Count; i++)
                if (_steps[i].when()) { var act = _steps[i].act; _steps.RemoveAt(i--); act(); }
            // Not ready yet. After 60 s it quits with code 1 and prints no "IDLE" line, which the
            // parent counts as a failed run.
            if (double.IsNaN(_readyAt))
            {
                if (Ready() && _steps.Count == 0) _readyAt = now;
                else if (now > 60) Application.Quit(1);
                return;
            }
            if (double.IsNaN(_cpu0) && now >= _readyAt + Settle)
            {
                _cpu0 = CpuTime.ProcessMs(); _drawn0 = Host!.FramesDrawn; _ticks0 = _ticks; _from = now;
                return;
            }
            if (!double.IsNaN(_cpu0) && !double.IsInfinity(_cpu0) && now >= _from + Measured)
            {
                // Divides by the time that really passed, since the update that ends the span can
                // come late. 2500 ms of CPU over 5 s gives 0.50 cores.
                double wall = now - _from;
                double cores = (CpuTime.ProcessMs() - _cpu0) / 1000 / wall;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"IDLE {cores:0.000} {(Host!.FramesDrawn - _drawn0) / wall:0.0} {(_ticks - _ticks0) / wall:0.0} {ResidentMb():0.0} {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}"));
                // Keeps an update that still arrives after Quit from printing a second line.
                _cpu0 = double.PositiveInfinity;
                Application.Quit(0);
            }
        }
    }
}
