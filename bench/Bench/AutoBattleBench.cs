using System.Diagnostics;
using Engine.Spatial;
using Quarry.Scripts.Combat;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;

namespace Bench;

/// <summary>
/// Hero auto-battles headless at the fixed 0.02 s: the largest the campaign and arena set up (four heroes a side,
/// each with a full squad of 20), and 200 units a side (four heroes each leading 49). Fresh battles until the time
/// is spent, each to its end.
/// </summary>
public sealed class AutoBattleBench : IBench
{
    public string Name => "autobattle";

    public void Run(BenchReport report)
    {
        // Untimed fights first, so the measures count stepping and not the JIT compiling the step: its background
        // thread recompiles the hot methods for a few seconds, and the CPU time of every thread would count that.
        for (int i = 0; i < 4; i++)
        {
            Engine.StaticState.ResetAll();
            new AutoBattle(AutoBattleSetup.FourAgainstFour(seed: 39 - i, i % 2 == 0 ? 20 : 49, HeroLevel.Create(1, 30))).RunToEnd();
        }
        Measure(report, "4 heroes with full squads a side", 20, 50);
        Measure(report, "200 units a side", 49, 10);
        Engine.StaticState.ResetAll();
    }

    // Fights in turns with the trigger pass's helpers allowed and with the lanes off (one thread), so that both see
    // the same load; wall time and the CPU time of every thread, which the machine's load moves much less.
    static void Measure(BenchReport report, string label, int soldiersPerHero, int goal)
    {
        var on = new Tally();
        var off = new Tally();
        long steps = 0, bytes = 0, ai = 0;
        int fights = 0, playerWins = 0, units = 0;
        string load = CpuTime.LoadAverage();
        var sw = new Stopwatch();
        // As many fights of each, so that both fight the same seeds.
        while (on.Fights < 3 || on.Wall < 3 || off.Fights < on.Fights)
        {
            // On, off, off, on, on, off...: neither goes first more often (the first of two runs a little slower).
            bool lanes = (fights + 1) / 2 % 2 == 0;
            var tally = lanes ? on : off;
            Engine.StaticState.ResetAll();
            WorkerLanes.Use = lanes ? LaneUse.Measured : LaneUse.Off;
            var battle = new AutoBattle(AutoBattleSetup.FourAgainstFour(seed: 40 + tally.Fights, soldiersPerHero, HeroLevel.Create(1, 30)));
            units = battle.Units.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = CpuTime.ProcessMs(), thread0 = CpuTime.ThreadMs();
            sw.Restart();
            while (!battle.Over)
            {
                long t0 = Stopwatch.GetTimestamp();
                battle.Think();
                ai += Stopwatch.GetTimestamp() - t0;
                battle.Advance();
                steps++;
                tally.Steps++;
                if (lanes && WorkerLanes.LastRunShared) tally.Shared++;
            }
            tally.Wall += sw.Elapsed.TotalSeconds;
            tally.Cpu += CpuTime.ProcessMs() - cpu0;
            tally.ThreadCpu += CpuTime.ThreadMs() - thread0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            tally.Simulated += battle.Time;
            if (battle.Winner == 0) playerWins++;
            tally.Fights++;
            fights++;
        }
        WorkerLanes.Use = LaneUse.Measured;
        double wall = on.Wall + off.Wall;
        report.Add($"{label}: units, fights", $"{units} units, {fights} fights ({playerWins} won by the player's side), {(on.Simulated + off.Simulated) / fights:0.0} simulated s each");
        report.Add($"{label}: load average at the start, at the end", $"{load}, {CpuTime.LoadAverage()}");
        report.Add($"{label}: simulated s per wall s", $"{on.Simulated / on.Wall:0} (goal ≥ {goal}; one thread {off.Simulated / off.Wall:0})");
        report.Add($"{label}: simulated s per CPU s of every thread", $"{on.Simulated / (on.Cpu / 1000):0} (one thread {off.Simulated / (off.Cpu / 1000):0})");
        report.Add($"{label}: CPU ms per step of the stepping thread, of every thread", $"{on.ThreadCpu / on.Steps:0.000}, {on.Cpu / on.Steps:0.000} (one thread {off.ThreadCpu / off.Steps:0.000}, {off.Cpu / off.Steps:0.000})");
        double aiMs = ai * 1000.0 / Stopwatch.Frequency / steps;
        report.Add($"{label}: steps whose trigger pass ran with the helpers", $"{100.0 * on.Shared / on.Steps:0} %");
        report.Add($"{label}: ms per step", $"{wall * 1000 / steps:0.000} (the units' AI {aiMs:0.000}, the framework's step {wall * 1000 / steps - aiMs:0.000})");
        report.Add($"{label}: bytes allocated per step", (bytes / (double)steps).ToString("0"));
    }

    /// <summary>Fights, steps, simulated, wall and CPU time (every thread, ms) of one configuration.</summary>
    sealed class Tally
    {
        public int Fights;
        public long Steps, Shared;
        public double Simulated, Wall, Cpu, ThreadCpu;
    }
}
