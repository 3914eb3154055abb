using System.Diagnostics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;

namespace Bench;

/// <summary>
/// The combat framework headless: 400 pooled units of two sides on a 60 × 60 field, each with an alert sensor,
/// a hit volume, a buffed adjuster and its grid cell, stepped at a fixed 0.02 s; every unit moves, reads its sensor,
/// queries around itself and re-reads its buffed values each step, hits and kills go on and the dead respawn
/// (<see cref="SensorField"/>, whose seeded end a test pins).
/// </summary>
public sealed class TessraBench : IBench
{
    public string Name => "tessra";

    const int Units = 400;
    long StepTicks, QueryTicks;
    const float Step = SensorField.Step;

    public void Run(BenchReport report)
    {
        Engine.StaticState.ResetAll();
        var field = new SensorField(Units);
        var pool = field.Pool;
        long queryBytes = 0, stepBytes = 0;
        void Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var q0 = Stopwatch.GetTimestamp();
            field.Query();
            queryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            QueryTicks += Stopwatch.GetTimestamp() - q0;
            field.Act();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            TessraWorld.Step(Step);
            StepTicks += Stopwatch.GetTimestamp() - t0;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            field.Respawn();
        }

        // Warm: every unit the run will use has been handed out once.
        for (int i = 0; i < 1000; i++) Frame();
        field.Sensed = field.Cells = field.Deaths = queryBytes = stepBytes = 0;
        StepTicks = QueryTicks = 0;
        int gen0 = GC.CollectionCount(0);
        // The thread's CPU time as well: on a loaded machine the wall clock counts the time others take from the bench.
        double cpu0 = CpuTime.ThreadMs(), all0 = CpuTime.ProcessMs();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < 3 || frames < 500) { Frame(); frames++; }
        double wall = sw.Elapsed.TotalSeconds;
        double cpu = CpuTime.ThreadMs() - cpu0, all = CpuTime.ProcessMs() - all0;
        report.Add("trigger pass of the volume space alone, ms", BenchReport.TimeMs(() => VolumeSpace.Shared.Step(), 0.5).ToString("0.000"));
        double simulated = frames * Step;
        report.Add("units, step", $"{Units}, {Step} s (pool: {pool.CountActive} out, {pool.CountFree} free)");
        report.Add("simulated s per wall s", (simulated / wall).ToString("0"));
        report.Add("ms per step", (wall * 1000 / frames).ToString("0.000"));
        report.Add("simulated s per CPU s of the stepping thread, CPU ms per step", $"{simulated / (cpu / 1000):0}, {cpu / frames:0.000}");
        // The trigger pass's helper threads spin between two passes: their CPU time counts that as well.
        report.Add("CPU ms per step of every thread (the pass's helpers: " + (WorkerLanes.Count - 1) + ")", (all / frames).ToString("0.000"));
        report.Add("of which framework step / queries and buff evaluation, ms", $"{StepTicks * 1000.0 / Stopwatch.Frequency / frames:0.000} / {QueryTicks * 1000.0 / Stopwatch.Frequency / frames:0.000}");
        report.Add("deaths, respawns per simulated s", (field.Deaths / simulated).ToString("0.0"));
        report.Add("sensed targets per unit per step", ((double)field.Sensed / frames / Units).ToString("0.0"));
        report.Add("bytes allocated per step in queries and buff evaluation", (queryBytes / (double)frames).ToString("0"));
        report.Add("bytes allocated per step in the framework step (this thread)", (stepBytes / (double)frames).ToString("0"));
        report.Add("gen-0 collections during the run", (GC.CollectionCount(0) - gen0).ToString());
        Engine.StaticState.ResetAll();
    }
}
