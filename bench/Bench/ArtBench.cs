using System.Diagnostics;
using Engine.Hosting;
using Game.GAsset;
using Game.Ui.Art;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Bench;

/// <summary>
/// The art catalogue: every named sprite drawn once (what the first show of each costs; nothing is drawn
/// before it is shown), and a lookup by name as a screen does it on every redraw.
/// </summary>
public sealed class ArtBench : IBench
{
    public string Name => "art";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-bench-" + Guid.NewGuid().ToString("N")));
        ServerPlayerPrefs.Reset();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "bench");
        HeroesStartup.InstallStores();
        PlayerAssetsManager.LoadArt = ArtCatalogue.Load;

        var icons = (IconResource)ArtCatalogue.Load(IconResource.AssetName)!;
        double slowest = 0, total = 0;
        string slowestName = "";
        foreach (var s in icons.icons)
        {
            var sw = Stopwatch.StartNew();
            _ = s.Pixels;
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            if (ms > slowest) { slowest = ms; slowestName = s.Name; }
        }
        report.Add($"{icons.icons.Count} named sprites: all drawn once (ms)", total.ToString("F0"));
        report.Add("slowest first draw (ms)", $"{slowest:F1} ({slowestName})");
        var assets = PlayerAssetsManager.Instance;
        report.Add("GetIcon by name, drawn already (ms)", BenchReport.TimeMs(() => assets.GetIcon("equip_4_6"), 0.3).ToString("F5"));
        report.Add("GetHeroIcon fragment (ms)", BenchReport.TimeMs(() => assets.GetHeroIcon(303, PlayerAssetsManager.HeroIconType.Fragment), 0.3).ToString("F5"));
    }
}
