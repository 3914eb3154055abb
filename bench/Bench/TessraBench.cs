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
        long queryBytes = 0, stepBytes = 0, sharedPasses = 0;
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
            if (WorkerLanes.Use != LaneUse.Off && WorkerLanes.LastRunShared) sharedPasses++;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            field.Respawn();
        }

        // Warm: every unit the run will use has been handed out once. Then two seconds more in both modes, untallied:
        // the runtime still swaps in its optimised code for a second or so after that, and the first turn measured
        // ran at half speed (the helpers' turn, always first, paid for it alone).
        for (int i = 0; i < 1000; i++) Frame();
        var warm = new Tally();
        foreach (var use in new[] { LaneUse.Measured, LaneUse.Off, LaneUse.Measured, LaneUse.Off })
        {
            WorkerLanes.Use = use;
            warm.Measure(Frame, 0.5);
        }
        field.Sensed = field.Cells = field.Deaths = queryBytes = stepBytes = sharedPasses = 0;
        StepTicks = QueryTicks = 0;
        int gen0 = GC.CollectionCount(0);
        // The pass's helpers on, and beside them the same field with the lanes off (one thread), in turns of half a
        // second so that both see the same load; the thread's CPU time and every thread's as well: on a loaded
        // machine the wall clock counts the time others take from the bench.
        var on = new Tally();
        var off = new Tally();
        string load = CpuTime.LoadAverage();
        // The first turn of a pair runs a little slower: the order changes every pair.
        for (int pair = 0; on.Wall < 3 || on.Frames < 500; pair++)
            foreach (var (tally, lanes) in pair % 2 == 0 ? new[] { (on, true), (off, false) } : new[] { (off, false), (on, true) })
            {
                WorkerLanes.Use = lanes ? LaneUse.Measured : LaneUse.Off;
                tally.Measure(Frame, 0.5);
            }
        WorkerLanes.Use = LaneUse.Measured;
        int frames = on.Frames, all = on.Frames + off.Frames;
        double wall = on.Wall;
        report.Add("trigger pass of the volume space alone, ms", BenchReport.TimeMs(() => VolumeSpace.Shared.Step(), 0.5).ToString("0.000"));
        report.Add("units, step", $"{Units}, {Step} s (pool: {pool.CountActive} out, {pool.CountFree} free)");
        report.Add("load average at the start, at the end", $"{load}, {CpuTime.LoadAverage()}");
        report.Add("simulated s per wall s (goal ≥ 100; one thread beside it)", $"{on.PerWall:0} (one thread {off.PerWall:0})");
        report.Add("simulated s per CPU s of every thread (goal ≥ 60; one thread beside it)", $"{on.PerCpu:0} (one thread {off.PerCpu:0})");
        report.Add("ms per step", (wall * 1000 / frames).ToString("0.000"));
        report.Add("CPU ms per step of the stepping thread, of every thread (the pass's helpers: " + (WorkerLanes.Count - 1) + ")",
            $"{on.ThreadCpu / frames:0.000}, {on.AllCpu / frames:0.000} (one thread {off.AllCpu / off.Frames:0.000})");
        // The helpers are woken only while they make the pass quicker: how often that was.
        report.Add("passes run with the helpers", $"{100.0 * sharedPasses / frames:0.00} % ({sharedPasses} of {frames})");
        // The rest over both turns.
        report.Add("of which framework step / queries and buff evaluation, ms", $"{StepTicks * 1000.0 / Stopwatch.Frequency / all:0.000} / {QueryTicks * 1000.0 / Stopwatch.Frequency / all:0.000}");
        report.Add("deaths, respawns per simulated s", (field.Deaths / (all * Step)).ToString("0.0"));
        report.Add("sensed targets per unit per step", ((double)field.Sensed / all / Units).ToString("0.0"));
        report.Add("bytes allocated per step in queries and buff evaluation", (queryBytes / (double)all).ToString("0"));
        report.Add("bytes allocated per step in the framework step (this thread)", (stepBytes / (double)all).ToString("0"));
        report.Add("gen-0 collections during the run", (GC.CollectionCount(0) - gen0).ToString());
        Engine.StaticState.ResetAll();
    }

    /// <summary>Frames, wall time and CPU time (of the stepping thread and of every thread) summed over turns.</summary>
    sealed class Tally
    {
        public int Frames;
        public double Wall, ThreadCpu, AllCpu;
        public double PerWall => Frames * Step / Wall;
        public double PerCpu => Frames * Step / (AllCpu / 1000);

        public void Measure(Action frame, double seconds)
        {
            double cpu0 = CpuTime.ThreadMs(), all0 = CpuTime.ProcessMs();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds) { frame(); Frames++; }
            Wall += sw.Elapsed.TotalSeconds;
            ThreadCpu += CpuTime.ThreadMs() - cpu0;
            AllCpu += CpuTime.ProcessMs() - all0;
        }
    }
}
