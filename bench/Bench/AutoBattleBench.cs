using System.Diagnostics;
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
        // One untimed fight first, so the first measure counts stepping and not the JIT compiling the step
        Engine.StaticState.ResetAll();
        new AutoBattle(AutoBattleSetup.FourAgainstFour(seed: 39, 20, HeroLevel.Create(1, 30))).RunToEnd();
        Measure(report, "4 heroes with full squads a side", 20, 50);
        Measure(report, "200 units a side", 49, 10);
        Engine.StaticState.ResetAll();
    }

    static void Measure(BenchReport report, string label, int soldiersPerHero, int goal)
    {
        double wall = 0, sim = 0;
        long steps = 0, bytes = 0, ai = 0;
        int fights = 0, playerWins = 0, units = 0;
        var sw = new Stopwatch();
        while (fights < 3 || wall < 3)
        {
            Engine.StaticState.ResetAll();
            var battle = new AutoBattle(AutoBattleSetup.FourAgainstFour(seed: 40 + fights, soldiersPerHero, HeroLevel.Create(1, 30)));
            units = battle.Units.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            while (!battle.Over)
            {
                long t0 = Stopwatch.GetTimestamp();
                battle.Think();
                ai += Stopwatch.GetTimestamp() - t0;
                battle.Advance();
                steps++;
            }
            wall += sw.Elapsed.TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            sim += battle.Time;
            if (battle.Winner == 0) playerWins++;
            fights++;
        }
        report.Add($"{label}: units, fights", $"{units} units, {fights} fights ({playerWins} won by the player's side), {sim / fights:0.0} simulated s each");
        report.Add($"{label}: simulated s per wall s", $"{sim / wall:0} (goal ≥ {goal})");
        double aiMs = ai * 1000.0 / Stopwatch.Frequency / steps;
        report.Add($"{label}: ms per step", $"{wall * 1000 / steps:0.000} (the units' AI {aiMs:0.000}, the framework's step {wall * 1000 / steps - aiMs:0.000})");
        report.Add($"{label}: bytes allocated per step", (bytes / (double)steps).ToString("0"));
    }
}
