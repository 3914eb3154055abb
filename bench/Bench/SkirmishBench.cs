using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Event;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Bench;

/// <summary>
/// The combat framework's fighting headless: 100 against 100 on a walkable field, half melee (clip-driven swings),
/// half ranged (pooled arrows on straight flights), every fifth unit with a manual area skill and every melee unit with
/// a chance skill on its attacks; they approach by their move strategies and fight until one side is gone, at 0.02 s.
/// </summary>
public sealed class SkirmishBench : IBench
{
    public string Name => "skirmish";
    const int PerSide = 100;
    const float Step = 0.02f;
    // Enough fights that a side favoured by the code, not by the dice, shows in the count.
    const int Fights = 6;

    public void Run(BenchReport report)
    {
        double wallTotal = 0, simTotal = 0;
        long bytes = 0, frames = 0, casts = 0;
        int rounds = 0, winners0 = 0;
        var sw = new Stopwatch();
        while (rounds < Fights || wallTotal < 3)
        {
            Engine.StaticState.ResetAll();
            RandomSource.Seed(28 + rounds);
            var field = new Skirmish(half: 40, alertRange: 12);
            field.LineUp(PerSide);
            TessraEvents.event_UseSkill.Register((_, _) => casts++);
            // Warm the first frames (the pools fill) before timing.
            for (int i = 0; i < 50; i++) field.Step(Step);
            int steps = 0;
            sw.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (field.Alive(0) > 0 && field.Alive(1) > 0 && steps < 30000) { field.Step(Step); steps++; }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            wallTotal += sw.Elapsed.TotalSeconds;
            simTotal += steps * Step;
            frames += steps;
            if (field.Alive(0) > 0) winners0++;
            rounds++;
        }
        report.Add("units, step, fights", $"{PerSide} against {PerSide}, {Step} s, {rounds} fights ({winners0} won by the left side)");
        report.Add("simulated s per fight", (simTotal / rounds).ToString("0.0"));
        report.Add("simulated s per wall s", (simTotal / wallTotal).ToString("0"));
        report.Add("ms per step", (wallTotal * 1000 / frames).ToString("0.000"));
        report.Add("skills cast per fight", (casts / (double)rounds).ToString("0"));
        report.Add("bytes allocated per step", (bytes / (double)frames).ToString("0"));
        Engine.StaticState.ResetAll();
    }
}
