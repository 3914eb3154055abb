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
        // Warm the painter's code on a sprite of its own, so the figures are of drawing, not of compiling.
        _ = ((IconResource)ArtCatalogue.Load(IconResource.AssetName)!).Find("hero_101_f")!.Pixels;
        var times = new List<(string name, double ms)>();
        foreach (var s in icons.icons)
        {
            var sw = Stopwatch.StartNew();
            _ = s.Pixels;
            times.Add((s.Name, sw.Elapsed.TotalMilliseconds));
        }
        var slowest = times.MaxBy(t => t.ms);
        var heroes = times.Where(t => t.name.StartsWith("hero_", StringComparison.Ordinal) && t.name.EndsWith("_f", StringComparison.Ordinal)).ToList();
        report.Add($"{icons.icons.Count} named sprites: all drawn once (ms)", times.Sum(t => t.ms).ToString("F0"));
        report.Add("slowest first draw (ms)", $"{slowest.ms:F1} ({slowest.name})");
        report.Add("a hero's square picture, 128 px, mean first draw (ms)", heroes.Average(t => t.ms).ToString("F1"));
        report.Add("a currency or equipment icon, 128 px, median first draw (ms)",
            times.Where(t => t.name.StartsWith("equip_", StringComparison.Ordinal)).Select(t => t.ms).Order().ElementAt(12).ToString("F1"));
        var assets = PlayerAssetsManager.Instance;
        report.Add("GetIcon by name, drawn already (ms)", BenchReport.TimeMs(() => assets.GetIcon("equip_4_6"), 0.3).ToString("F5"));
        report.Add("GetHeroIcon fragment (ms)", BenchReport.TimeMs(() => assets.GetHeroIcon(303, PlayerAssetsManager.HeroIconType.Fragment), 0.3).ToString("F5"));
    }
}
