using System.Diagnostics;
using System.Globalization;
using System.Text;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Hosting;
using Engine.MonoGame.Rendering;
using Engine.Rendering;
using Game.Battle;
using Game.Battle.Maps;
using Game.Battle.Views;
using Game.Data;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>Shared set-up: the largest shipped map with every camp driven by the computer AI, kept near 500 marching units.</summary>
static class BattleLoad
{
    public const int Units = 500;

    public static BattleSetup LargestMap(int seed = 1)
    {
        var section = ExpeditionConfig.csvSectionDatas
            .OrderByDescending(s => MapTemplates.Load(s.prefab).builds.Count).First();
        var rows = ExpeditionConfig.csvBuildDatas.ToDictionary(r => ((BuildKind)r.buildid, r.level));
        return BattleSetup.Create(section, SoldierConfig.Shared, rows, seed: seed, autoPlayer: true);
    }

    static int _next;

    /// <summary>Tops the marching units up towards <see cref="Units"/>: full garrisons sent to a road neighbour.</summary>
    public static void Feed(ExpeditionBattle b)
    {
        for (int tries = 0; tries < 8 && b.Units.Count < Units; tries++)
        {
            var from = b.Builds[_next++ % b.Builds.Count];
            if (from.IsEmptyPoint || from.m_Type == BuildBelong.Neutrality) continue;
            if (from.SoldierNum < 60) { from.SoldierNum = 60; from.buildHp = from.soldierPower * 60; }
            var to = from.m_NearbyBuild.Select(p => p.m_Pos).FirstOrDefault(t => !t.IsEmptyPoint)
                     ?? b.Builds.FirstOrDefault(t => t != from && !t.IsEmptyPoint && t.m_Type != from.m_Type);
            if (to == null) continue;
            b.Paths.SetBuildPos(from.m_Type, BuildBaseMgr.OperationFor(to.m_Type), from, to, true);
        }
    }

    /// <summary>
    /// Warms up on one battle, then steps fresh ones for 3 s of wall time (a new one when one ends, set up off the
    /// clock) with the units topped up, and reports the simulated seconds per wall second.
    /// </summary>
    public static void Measure(BenchReport report, Func<int, ExpeditionBattle> fresh)
    {
        var b = fresh(1);
        for (int i = 0; i < 50 * 40 && !b.isEnd; i++) { if (i % 10 == 0) Feed(b); b.Step(ExpeditionBattle.FixedStep); }
        b = fresh(2);
        long unitSum = 0;
        int steps = 0, battles = 1;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            if (b.isEnd)
            {
                sw.Stop();
                b = fresh(2 + ++battles);
                sw.Start();
            }
            if (steps % 10 == 0) Feed(b);
            b.Step(ExpeditionBattle.FixedStep);
            unitSum += b.Units.Count;
            steps++;
        }
        report.Add("battles measured (a new one when one ends)", battles.ToString(CultureInfo.InvariantCulture));
        double simulated = steps * ExpeditionBattle.FixedStep;
        report.Add("marching units (mean)", (unitSum / (double)Math.Max(1, steps)).ToString("0", CultureInfo.InvariantCulture));
        report.Add("simulated s per wall s (goal >= 200)", (simulated / sw.Elapsed.TotalSeconds).ToString("0", CultureInfo.InvariantCulture));
        report.Add("ms per 0.02 s step", (sw.Elapsed.TotalMilliseconds / Math.Max(1, steps)).ToString("0.000", CultureInfo.InvariantCulture));
    }
}

/// <summary>A fixed-step battle on the largest map with about 500 units marching, headless: simulated seconds per wall second.</summary>
public sealed class BattleSimBench : IBench
{
    public string Name => "BattleSim";

    public void Run(BenchReport report)
    {
        var setup = BattleLoad.LargestMap();
        report.Add("map", $"{setup.Map.name} ({setup.Map.builds.Count} buildings, {setup.Map.roads.Count} roads)");
        // The computer camps finish a battle within a minute or so: a battle that ends is followed by a fresh one.
        ExpeditionBattle Fresh(int seed)
        {
            var fresh = new ExpeditionBattle(BattleLoad.LargestMap(seed));
            fresh.Begin();
            fresh.Run(2.1f);
            for (int i = 0; i < 50 * 20; i++) { if (i % 10 == 0) BattleLoad.Feed(fresh); fresh.Step(ExpeditionBattle.FixedStep); }
            return fresh;
        }
        BattleLoad.Measure(report, seed => Fresh(seed));
    }
}

/// <summary>The same battle drawn in the real renderer, offscreen 540×960, one engine frame per drawn frame.</summary>
public sealed class BattleDrawBench : IBench
{
    public string Name => "BattleDraw";

    public void Run(BenchReport report)
    {
        using var rig = new OffscreenRig();
        InputSystem.EnsureRegistered();
        ExpeditionScene.Register();
        SceneManager.LoadScene(ExpeditionManager.SceneName, BattleLoad.LargestMap());
        BattleDrawLoad.Measure(rig, ExpeditionSceneMgr.Instance!.Battle!, report);
    }
}

/// <summary>A battle scene drawn frame by frame in an <see cref="OffscreenRig"/>: each phase's mean and p99, allocations, triangles.</summary>
static class BattleDrawLoad
{
    static long BadTriangles, OffTarget, NoArea;
    // Triangles by the pixels they cover: under 1, under 16, under 256, the rest. A software rasteriser pays
    // mostly per triangle, so this says more about the cost than the pixels covered.
    static readonly long[] BySize = new long[4];

    /// <summary>Screen pixels the triangles cover (each counted as often as it is drawn over).</summary>
    static double Covered(List<DrawVertex> v)
    {
        double sum = 0;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            double area = Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            if (double.IsFinite(area))
            {
                sum += area;
                BySize[area < 1 ? 0 : area < 16 ? 1 : area < 256 ? 2 : 3]++;
                if (area == 0) NoArea++;
                float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
                float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
                if (x1 < 0 || y1 < 0 || x0 > OffscreenRig.W || y0 > OffscreenRig.H) OffTarget++;
            }
            else { BadTriangles++; if (BadTriangles == 1) Console.WriteLine($"  a triangle off the numbers: {a} {b} {c} colour {v[i].Color.R},{v[i].Color.G},{v[i].Color.B},{v[i].Color.A} among {v.Count / 3}"); }
        }
        return sum;
    }

    /// <summary>Plays the loaded battle scene in on the host, then times 600 frames of step, draw-list build and draw.</summary>
    public static void Measure(OffscreenRig rig, ExpeditionBattle b, BenchReport report, Action? timing = null)
    {
        var host = rig.Host;
        var list = rig.List;
        host.Run(2.2);
        for (int i = 0; i < 60 * 15; i++) { if (i % 6 == 0) BattleLoad.Feed(b); host.Step(); }
        // The first drawn frames compile the shaders, upload the sprites and fill the glyph atlas: not timed.
        for (int i = 0; i < 30; i++) { host.Step(); rig.BuildList(); rig.DrawList(); }

        timing?.Invoke();
        // BENCH_OFF=SkillHudUI,HeroBarUI times the frame without those root objects: what each layer costs.
        if (Environment.GetEnvironmentVariable("BENCH_OFF") is { } off)
            foreach (var r in SceneManager.LoadedScenes.SelectMany(sc => sc.Roots).Where(r => off.Split(',').Contains(r.Name)).ToList()) r.SetActive(false);
        var frames = new List<double>();
        var steps = new List<double>();
        var builds = new List<double>();
        var draws = new List<double>();
        long unitSum = 0, triSum = 0, stepBytes = 0, buildBytes = 0, drawBytes = 0, textRuns = 0;
        double solidPx = 0, texturedPx = 0, layerPx = 0;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        var sw = new Stopwatch();
        int pictures0 = rig.Renderer.PictureRedraws, passes0 = rig.Renderer.SlotPasses;
        var texts0 = rig.Renderer.TextRuns;
        double cpu0 = CpuTime.ProcessMs(), main0 = CpuTime.ThreadMs();
        for (int i = 0; i < 600 && !b.isEnd; i++)
        {
            if (i % 6 == 0) BattleLoad.Feed(b);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            double t1 = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            rig.BuildList();
            double t2 = sw.Elapsed.TotalMilliseconds;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            rig.DrawList();
            double t3 = sw.Elapsed.TotalMilliseconds;
            frames.Add(t3); steps.Add(t1); builds.Add(t2 - t1); draws.Add(t3 - t2);
            // BENCH_SHOT=prefix keeps every 100th frame (prefix-100.png …): two builds' pictures of the same battle
            // compared pixel for pixel. Not for timing.
            if (i % 100 == 99 && Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } shot)
                using (var f = File.Create($"{shot}-{i + 1}.png")) rig.Target.SaveAsPng(f, OffscreenRig.W, OffscreenRig.H);
            stepBytes += a1 - a0; buildBytes += a2 - a1; drawBytes += GC.GetAllocatedBytesForCurrentThread() - a2;
            unitSum += b.Units.Count;
            // A kept layer is one copied quad.
            foreach (var c in list.Commands)
            {
                triSum += c.Kind == DrawKind.Layer ? 2 : c.Vertices.Count / 3;
                if (c.Kind == DrawKind.Layer) { layerPx += OffscreenRig.W * OffscreenRig.H; continue; }
                double a = Covered(c.Vertices);
                if (c.Kind == DrawKind.Text) textRuns++;
                else if (c.Texture == null) solidPx += a;
                else texturedPx += a;
            }
        }
        double cpu = CpuTime.ProcessMs() - cpu0, main = CpuTime.ThreadMs() - main0;
        int gcs0 = GC.CollectionCount(0) - gc0, gcs2 = GC.CollectionCount(2) - gc2;
        report.Add("device", rig.Gfx.Device.Adapter.Description);
        report.Add("battle ended during the run", b.isEnd.ToString());
        int n = Math.Max(1, frames.Count);
        string Ms(List<double> v, double at)
        {
            var sorted = v.OrderBy(x => x).ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * at))].ToString("0.00", CultureInfo.InvariantCulture);
        }
        report.Add("mean ms: engine step / draw list / draw", $"{steps.Average():0.00} / {builds.Average():0.00} / {draws.Average():0.00}");
        report.Add("p99 ms: engine step / draw list / draw", $"{Ms(steps, 0.99)} / {Ms(builds, 0.99)} / {Ms(draws, 0.99)}");
        report.Add("KB allocated per frame: engine step / draw list / draw", $"{stepBytes / 1024.0 / n:0.0} / {buildBytes / 1024.0 / n:0.0} / {drawBytes / 1024.0 / n:0.0}");
        report.Add("collections during the run: gen 0 / gen 2", $"{gcs0} / {gcs2}");
        report.Add("triangles per frame (mean)", (triSum / n).ToString(CultureInfo.InvariantCulture));
        report.Add("marching units (mean)", (unitSum / (double)n).ToString("0", CultureInfo.InvariantCulture));
        report.Add("frame ms median (budget 16.7)", Ms(frames, 0.5));
        report.Add("frame ms p99 (goal <= 8.3)", Ms(frames, 0.99));
        report.Add("CPU ms per frame, all threads (goal < 8): whole / main thread / rasteriser's threads",
            $"{cpu / n:0.00} / {main / n:0.00} / {(cpu - main) / n:0.00} (LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, {Environment.ProcessorCount} cores)");
        double screen = OffscreenRig.W * (double)OffscreenRig.H * n;
        report.Add("pixels covered per frame, in screens: kept ground copy / solid triangles / textured triangles; text runs",
            $"{layerPx / screen:0.00} / {solidPx / screen:0.00} / {texturedPx / screen:0.00}; {textRuns / (double)n:0}; triangles with a coordinate not a number: {BadTriangles / (double)n:0.0} a frame");
        string PerFrame(long v) => (v / (double)n).ToString("0", CultureInfo.InvariantCulture);
        report.Add("triangles per frame by pixels covered: under 1 / 1–16 / 16–256 / more; of no area; wholly off the target",
            $"{string.Join(" / ", BySize.Select(PerFrame))}; {PerFrame(NoArea)}; {PerFrame(OffTarget)}");
        report.Add("frames timed", frames.Count.ToString(CultureInfo.InvariantCulture));
        report.Add("draw calls", rig.Renderer.DrawCalls.ToString(CultureInfo.InvariantCulture));
        report.Add("static layer drawn into its picture (times)", rig.Renderer.LayerPictures.ToString(CultureInfo.InvariantCulture));
        long picturesShown = 0;
        foreach (var c in list.Commands) if (c.Kind == DrawKind.Picture) picturesShown++;
        var texts1 = rig.Renderer.TextRuns;
        int textHits = texts1.hits - texts0.hits, textComposed = texts1.composed - texts0.composed;
        // A run is kept from the second frame running it is met in; one that changes every frame stays glyphs.
        report.Add("text runs while timed: from a kept picture / composed into one / drawn as glyphs; font atlas parts read back",
            $"{textHits} / {textComposed} / {textRuns - textHits - textComposed}; {texts1.atlasReads - texts0.atlasReads}");
        report.Add("kept pictures drawn again into their slots while timed (times; per frame; in passes); kept pictures in the last frame",
            $"{rig.Renderer.PictureRedraws - pictures0}; {(rig.Renderer.PictureRedraws - pictures0) / (double)n:0.00}; {rig.Renderer.SlotPasses - passes0}; {picturesShown}");

        // The floor of this renderer in the same run: the frame with every scene object but the camera left out
        // (the clear and the wait for the GPU), against which the drawn frame's CPU is a ratio.
        foreach (var r in SceneManager.LoadedScenes.SelectMany(sc => sc.Roots).Where(r => r.GetComponent<Camera>() == null).ToList()) r.SetActive(false);
        for (int i = 0; i < 30; i++) { host.Step(); rig.BuildList(); rig.DrawList(); }
        double floor0 = CpuTime.ProcessMs();
        const int floorFrames = 300;
        for (int i = 0; i < floorFrames; i++) { host.Step(); rig.BuildList(); rig.DrawList(); }
        double floor = (CpuTime.ProcessMs() - floor0) / floorFrames;
        report.Add("CPU ms per frame, all threads, of the empty frame (only the camera's clear) in the same run", $"{floor:0.00}");
        report.Add("the drawn frame's CPU × the empty frame's (goal ≤ 1.5)", $"{cpu / n / floor:0.00}; load {CpuTime.LoadAverage()}");
    }
}

/// <summary>Route finding on square grids of own buildings: one request corner to corner, and the attack query.</summary>
public sealed class RouteBench : IBench
{
    public string Name => "Route";

    static MapTemplate Grid(int n)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(n));
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"grid\",\"shape\":\"grid\",\"bounds\":[-500,-500,500,500],\"builds\":[");
        var roads = new List<string>();
        string Name(int i) => "B" + i;
        for (int i = 0; i < n; i++)
        {
            int x = i % side, z = i / side;
            var near = new List<string>();
            foreach (int j in new[] { i - 1, i + 1, i - side, i + side })
            {
                if (j < 0 || j >= n) continue;
                if ((j == i - 1 || j == i + 1) && j / side != z) continue;
                string road = "R" + Math.Min(i, j) + "_" + Math.Max(i, j);
                near.Add($"{{\"m_Pos\":\"{Name(j)}\",\"m_Path\":\"{road}\"}}");
                if (j > i)
                {
                    int jx = j % side, jz = j / side;
                    roads.Add($"{{\"name\":\"{road}\",\"points\":[[{x * 9},{z * 9}],[{jx * 9},{jz * 9}]]}}");
                }
            }
            string camp = i == n - 1 ? "Enemy" : "Player";
            sb.Append(i > 0 ? "," : "").Append($"{{\"name\":\"{Name(i)}\",\"position\":[{x * 9},{z * 9}],\"m_Kind\":\"InfantryBarracks\",\"m_Type\":\"{camp}\",\"m_NearbyBuild\":[{string.Join(",", near)}]}}");
        }
        sb.Append("],\"roads\":[").Append(string.Join(",", roads)).Append("]}");
        return MapTemplates.Parse(sb.ToString(), "grid");
    }

    public void Run(BenchReport report)
    {
        var section = ExpeditionConfig.GetSection(2, SectionType.Main)!;
        var rows = ExpeditionConfig.csvBuildDatas.ToDictionary(r => ((BuildKind)r.buildid, r.level));
        foreach (int n in new[] { 20, 50, 100 })
        {
            var b = new ExpeditionBattle(BattleSetup.Create(section, SoldierConfig.Shared, rows, map: Grid(n)));
            var from = b.Builds[0];
            var to = b.Builds[^1];
            if (!b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, from, to, false)) throw new InvalidOperationException("no route");
            double ms = BenchReport.TimeMs(() => b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, from, to, false), 0.5);
            report.Add($"SetBuildPos corner to corner, {n} nodes, µs", (ms * 1000).ToString("0.0", CultureInfo.InvariantCulture));
            double attack = BenchReport.TimeMs(() => b.Paths.OnEnemyAttackAI(BuildBelong.Enemy, from), 0.5);
            report.Add($"OnEnemyAttackAI, {n} nodes, µs", (attack * 1000).ToString("0.0", CultureInfo.InvariantCulture));
        }
        // One computer decision on the grid's corner building against n − 1 player buildings: the bends, the camp
        // draw and the attack target (one route search per candidate), without the send itself.
        var fight = ExpeditionConfig.GetSection(10, SectionType.Main)!;
        foreach (int n in new[] { 20, 50, 100 })
        {
            var b = new ExpeditionBattle(BattleSetup.Create(fight, SoldierConfig.Shared, rows, map: Grid(n)));
            var enemy = b.Builds[^1];
            var ai = enemy.m_enemyMgr ?? throw new InvalidOperationException("no computer decisions");
            ai.StartDeciding();
            double ms = BenchReport.TimeMs(() =>
            {
                if (!ai.OnCheckSoldierMax()) ai.OnCheckNearPlayer();
                b.Paths.OnEnemyAttackAI(ai.GetAttackTargetBelong(), enemy);
            }, 0.5);
            report.Add($"computer decision (attack choice), {n} buildings, µs", (ms * 1000).ToString("0.0", CultureInfo.InvariantCulture));
        }
    }
}
