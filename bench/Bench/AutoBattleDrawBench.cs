/*
 * Times a hero battle frame by frame, splitting each frame into engine step, draw-list build and
 * draw. Run fills in the player's saved state, loads the scene, steps it until the fight begins
 * and draws some untimed frames. It then collects one entry per frame in parallel lists, which the
 * report turns into quantiles and means. Frame i must stay at index i in each list, because the
 * draw time is worked out from the other three afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Input;
using Hero;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;

namespace Bench;

/// <summary>
/// The hero auto-battle "TestYaBiao" drawn in the real renderer, offscreen 540×960: the last campaign level (four
/// heroes with their squads against four) fought with four heroes, one engine frame per drawn frame.
/// </summary>
public sealed class AutoBattleDrawBench : IBench
{
    public string Name => "AutoBattleDraw";

    public void Run(BenchReport report)
    {
        using var rig = new OffscreenRig();
        InputSystem.EnsureRegistered();
        Game.GameServices.Compose();
        // The levels and the line-up are stored before the scene is loaded; hero i of mine goes to
        // position i, so 101 takes 0 and 301 takes 3.
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, 29);
        HeroManager.DealHeroData();
        int[] mine = [101, 201, 202, 301];
        for (int i = 0; i < mine.Length; i++) { HeroManager.SaveHeroAlreadyHad(mine[i]); HeroManager.SetUpHeroId(mine[i], i); }
        SceneManager.LoadScene(DartsSystem.SceneName);
        var host = rig.Host;
        host.Step();
        var ui = GameObject.FindObjectOfType<DartsUIManager>()!;
        // The start sequence, then the first drawn frames (shaders, sprites, glyphs): not timed.
        while (ui.State < DartsUIManager.Phase.Fighting) host.Step();
        // These frames advance the fight as well, so timing starts 30 steps into it.
        for (int i = 0; i < 30; i++) { host.Step(); rig.BuildList(); rig.DrawList(); }

        var frames = new List<double>();
        var steps = new List<double>();
        var builds = new List<double>();
        long bytes = 0, units = 0;
        var sw = new Stopwatch();
        // At most 600 frames; leaving the Fighting phase ends the loop sooner, so a short fight
        // yields fewer samples.
        for (int i = 0; i < 600 && ui.State == DartsUIManager.Phase.Fighting; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // The watch runs on through all three phases, so t1 and t2 are cumulative: readings of
            // 2, 3 and 7 ms mean step 2, build 1, draw 4.
            sw.Restart();
            host.Step();
            double t1 = sw.Elapsed.TotalMilliseconds;
            rig.BuildList();
            double t2 = sw.Elapsed.TotalMilliseconds;
            rig.DrawList();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            steps.Add(t1);
            builds.Add(t2 - t1);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Counted after the time and the allocations are read, so the count costs the frame
            // nothing.
            units += ui.Battle.roster.Alive(0) + ui.Battle.roster.Alive(1);
        }
        // At least 1, so the means below come out as 0 rather than dividing by zero when no frame
        // was timed.
        int n = Math.Max(1, frames.Count);
        // Picks the quantile by index from a sorted copy, leaving the frame order intact: 600
        // values at 0.99 give entry 594. The Min keeps q = 1 in range, and an empty list gives
        // "-".
        string Of(List<double> v, double q)
        {
            var sorted = v.OrderBy(x => x).ToList();
            return sorted.Count == 0 ? "-" : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))].ToString("0.00", CultureInfo.InvariantCulture);
        }
        string At(double q) => Of(frames, q);
        var draws = frames.Select((f, i) => f - steps[i] - builds[i]).ToList();
        // BENCH_TOP=1 lists the slowest frames with their phases: what a p99 of so few frames is made of.
        if (Environment.GetEnvironmentVariable("BENCH_TOP") != null)
            foreach (var i in Enumerable.Range(0, frames.Count).OrderByDescending(i => frames[i]).Take(8))
                Console.WriteLine($"top {i}: {frames[i]:0.00} = {steps[i]:0.00} + {builds[i]:0.00} + {draws[i]:0.00}");
        report.Add("device", rig.Gfx.Device.Adapter.Description);
        report.Add("frames timed (the fight's end stops the run)", frames.Count.ToString(CultureInfo.InvariantCulture));
        report.Add("living units (mean)", (units / (double)n).ToString("0", CultureInfo.InvariantCulture));
        report.Add("frame ms median (budget 16.7)", At(0.5));
        report.Add("frame ms p99 (goal <= 8.3)", At(0.99));
        // Each median is taken on its own, so the three need not add up to the frame median.
        report.Add("median ms: engine step / draw list / draw", $"{Of(steps, 0.5)} / {Of(builds, 0.5)} / {Of(draws, 0.5)}");
        report.Add("KB allocated per frame", (bytes / 1024.0 / n).ToString("0.0", CultureInfo.InvariantCulture));
        report.Add("draw calls", rig.Renderer.DrawCalls.ToString(CultureInfo.InvariantCulture));
    }
}
