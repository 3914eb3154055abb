/*
 * Measures how fast whole lane battles run without a window and reports simulated seconds per wall
 * and CPU second, plus time and allocation per step. Run loads the level table under a short-lived
 * host, picks the two extremes and warms the code with untimed fights. Two Tally accumulators then
 * take timed fights in turns until the larger level has enough wall time. Each Fight opens its own
 * host and derives its seeds from the round number, so in a given round both levels get the same
 * seeds.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Game.Sidemodes;

namespace Bench;

/// <summary>
/// The lane-battle challenge headless at the fixed 0.02 s: the largest level of the table (two computer sides, the
/// highest level number) with its obstacle map turning on a headless host, the player holding to send throughout,
/// each battle fought to its result; beside it, in turns, the table's smallest level as the reference run, so both
/// see the same load.
/// </summary>
public sealed class ChallengeBench : IBench
{
    public string Name => "challenge";
    const double Goal = 100;

    public void Run(BenchReport report)
    {
        List<GameValue> levels;
        using (new HeadlessHost(dataDir: DataDir))
            levels = CombatValue.LoadLevels();
        // Foe count decides first and the level number breaks ties: level 5 with two foes ranks
        // above level 90 with one. An empty table throws here.
        var largest = levels.OrderBy(l => l.FoeCount).ThenBy(l => l.Gamelevel).Last();
        var smallest = levels.OrderBy(l => l.FoeCount).ThenBy(l => l.Gamelevel).First();
        for (int i = 0; i < 3; i++) { Fight(largest, i); Fight(smallest, i); } // untimed: the JIT's first rounds
        var big = new Tally();
        var small = new Tally();
        string load = CpuTime.LoadAverage();
        // Both conditions must be met: 3 s of wall time on the large level and four rounds. The
        // small level gets the same number of battles, not the same time.
        for (int round = 0; big.Wall < 3 || round < 4; round++)
        {
            // Alternated, neither always first.
            if (round % 2 == 0) { big.Add(largest, round); small.Add(smallest, round); }
            else { small.Add(smallest, round); big.Add(largest, round); }
        }
        report.Add("load average at the start, at the end", $"{load}, {CpuTime.LoadAverage()}");
        foreach (var (label, t, level) in new[] { ("largest level", big, largest), ("reference, the smallest level", small, smallest) })
        {
            // Sent, Battles, Crashes and Doubled are integers, so these averages round down: 7
            // soldiers over 2 battles prints 3.
            report.Add($"{label} ({level.Gamelevel}, {level.FoeCount} foes): battles, soldiers sent, simulated s each",
                $"{t.Battles} ({t.PlayerWins} won), {t.Sent / t.Battles} sent, {t.Simulated / t.Battles:0.0} s");
            report.Add($"{label}: simulated s per wall s", $"{t.Simulated / t.Wall:0} (goal ≥ {Goal:0}), crashes {t.Crashes / t.Battles}, doubled {t.Doubled / t.Battles} a battle");
            report.Add($"{label}: simulated s per CPU s of every thread", $"{t.Simulated / (t.Cpu / 1000):0}");
            report.Add($"{label}: ms per step, bytes allocated per step", $"{t.Wall * 1000 / t.Steps:0.000}, {t.Bytes / (double)t.Steps:0}");
        }
    }

    static ChallengeBattle Fight(GameValue level, int seed)
    {
        using var host = new HeadlessHost(dataDir: DataDir) { FrameDelta = ChallengeBattle.StepTime };
        var battle = new ChallengeBattle(level, level.FoeCount, ChallengeLevel.PlayerStrength(10), new SeededRandom(100 + seed));
        battle.AddObstacles(null, new SeededRandom(200 + seed));
        battle.UI.SetUIState(MainSceneUI.UIState.PlaySend);
        // Won stays null until there is a result. The cap of 300 simulated seconds ends an
        // undecided battle, which Tally counts as a battle but not as a win.
        while (battle.Won == null && battle.Time < 300)
        {
            battle.Step(hold: true);
            host.Step();
        }
        return battle;
    }

    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "tiebi-bench-" + Guid.NewGuid().ToString("N"));

    sealed class Tally
    {
        public int Battles, PlayerWins, Sent, Crashes, Doubled;
        public long Steps, Bytes;
        public double Simulated, Wall, Cpu;

        public void Add(GameValue level, int seed)
        {
            // Allocation covers this thread, CPU time the whole process. Creating the host and the
            // battle falls inside all the measurements.
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = CpuTime.ProcessMs();
            var sw = Stopwatch.StartNew();
            var b = Fight(level, seed);
            Wall += sw.Elapsed.TotalSeconds;
            Cpu += CpuTime.ProcessMs() - cpu0;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Steps are recovered from simulated time; rounding absorbs floating-point error, so
            // 12.34 s at 0.02 s gives 617.
            Steps += (long)Math.Round(b.Time / ChallengeBattle.StepTime);
            Simulated += b.Time;
            Sent += b.Player.SentSoldiers;
            Crashes += b.Crashes;
            Doubled += b.Doubled;
            if (b.Won == true) PlayerWins++;
            Battles++;
        }
    }
}
