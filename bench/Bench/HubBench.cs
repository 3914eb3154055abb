/*
 * Measures the hub scene at an early and a late level: the time to load it with its first frame,
 * then the time of a settled frame. Each level gets its own host, and the saved progress is set
 * before the scene loads so that the build sees it.
 */
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>The hub scene: building it (every chapter's points, the pages, the popups) and its frame cost at early and late levels.</summary>
public sealed class HubBench : IBench
{
    public string Name => "Hub";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (int level in new[] { 3, 50 })
            {
                using var host = new HeadlessHost(dataDir: dir);
                Screen.Width = 540; Screen.Height = 960;
                Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt("GameLevel", level);
                LocalPrefs.SetInt("IsPassCity", 1);
                Game.Screens.Views.HubScene.Register();
                Assets.Scripts.Expedition.ExpeditionConfig.EnsureLoaded();
                // LoadScene and the step are timed as a pair, so loading work that waits for the
                // next frame is included.
                double build = BenchReport.TimeMs(() => { SceneManager.LoadScene(Game.Screens.LoadPanelManager.HubScene); host.Step(); }, 1.0, 1);
                report.Add($"level {level}: scene load and first frame, ms", build.ToString("0.0"));
                // Lets the scene run on before the steady frame is sampled, keeping start-up work
                // out of it.
                host.Run(1);
                double frame = BenchReport.TimeMs(host.Step);
                report.Add($"level {level}: ms/frame", frame.ToString("0.000"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
