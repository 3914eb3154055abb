/*
 * Times the same battle twice, first with the skill panel's detectors left as created, then with
 * them enabled over one building, and reports both mean step times. Each pass builds and warms its
 * own battle; the passes share only the headless host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;

namespace Bench;

/// <summary>
/// The battle bench's 500 marching units with every area detector of every camp shown and parked over the
/// busiest building (the worst the computer's range skills can ask): the added cost of one 0.02 s step.
/// </summary>
public sealed class SkillDetectorBench : IBench
{
    public string Name => "SkillDetectors";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        double Measure(bool detectors)
        {
            var b = new ExpeditionBattle(BattleLoad.LargestMap(4));
            b.Begin();
            b.Run(2.1f);
            var panel = new ExpeditionHeroSkillPanel(b, heroGrade: _ => 1);
            // Untimed warm-up: 1000 steps of 0.02 s make 20 simulated seconds, fed every tenth
            // step.
            for (int i = 0; i < 50 * 20; i++) { if (i % 10 == 0) BattleLoad.Feed(b); b.Step(ExpeditionBattle.FixedStep); }
            int listed = 0;
            if (detectors)
            {
                // Chosen once from the positions after warm-up; the detectors stay there while
                // units move on.
                var busiest = b.Builds.OrderByDescending(x => b.Units.Count(u => Vector3.Distance(u.Position, x.Position) < 20)).First();
                foreach (var d in panel.detectorMgr.All)
                {
                    d.SetEnabled(true);
                    d.SetDetrctorPos(busiest.Position with { Y = 5 });
                }
            }
            var sw = Stopwatch.StartNew();
            int steps = 0;
            while (sw.Elapsed.TotalSeconds < 2 && !b.isEnd)
            {
                if (steps % 10 == 0) BattleLoad.Feed(b);
                b.Step(ExpeditionBattle.FixedStep);
                steps++;
                // Read in both passes, so the cost of listing, like that of feeding, falls in both
                // times.
                listed += panel.detectorMgr.All.Sum(d => d.GetTriggerSoldiers().Count);
            }
            sw.Stop();
            // For example, 3000 listed over 100 steps and 15 detectors gives 2.0; Max avoids
            // dividing by zero steps.
            if (detectors) report.Add("units listed per detector (mean)", (listed / (double)Math.Max(1, steps) / panel.detectorMgr.detectorDatas.Count).ToString("0.0", CultureInfo.InvariantCulture));
            return sw.Elapsed.TotalMilliseconds / Math.Max(1, steps);
        }
        double off = Measure(false), on = Measure(true);
        report.Add("ms per step, detectors hidden / all 15 shown", $"{off:0.000} / {on:0.000}");
    }
}
