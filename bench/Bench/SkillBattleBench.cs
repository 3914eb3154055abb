using System.Diagnostics;
using System.Globalization;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Hero;
using UI.Hero;

namespace Bench;

/// <summary>
/// The headless battle of <see cref="BattleSimBench"/> with heroes on both sides casting their skills: the skill
/// panel, every camp's executors and detectors, and the skill AI for the enemy and for the computer-played player.
/// </summary>
public sealed class SkillBattleSimBench : IBench
{
    public string Name => "BattleSkillsSim";

    static readonly int[] PlayerHeroes = { 101, 202, 303, 308 };
    static readonly int[] EnemyHeroes = { 104, 204, 205, 301 };

    public void Run(BenchReport report)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var section = BattleLoad.LargestMap().Section;
        var saved = section.EnemyHeros.ToList();
        section.EnemyHeros.Clear();
        foreach (int id in EnemyHeroes) section.EnemyHeros.Add(new SectionData.EnemyHeroData(BuildBelong.Enemy, id, HeroLevel.Create(3, 20)));
        try { Measure(report); }
        finally
        {
            section.EnemyHeros.Clear();
            section.EnemyHeros.AddRange(saved);
        }
    }

    static ExpeditionBattle Fresh(int seed, Dictionary<BuildBelong, int> casts)
    {
        var plain = BattleLoad.LargestMap(seed);
        var player = PlayerHeroes.Select(id => HeroConfig.GetHeroPropertyData(id, HeroLevel.Create(3, 20), true)!).ToList();
        var enemy = plain.Section.EnemyHeros.Select(e => (e.BuildBelong, HeroConfig.GetHeroPropertyData(e.HeroId, e.HeroLevel, false)!)).ToList();
        var setup = BattleSetup.Create(plain.Section, SoldierConfig.Shared, plain.BuildRows.ToDictionary(kv => kv.Key, kv => kv.Value),
            seed: seed, autoPlayer: true, map: plain.Map, playerHeroes: player, enemyHeroes: enemy);
        var b = new ExpeditionBattle(setup);
        var panel = new ExpeditionHeroSkillPanel(b);
        if (SkillAIManager.Of(b) == null) SkillAIManager.Create(panel, b.Setup.Section);
        panel.SkillConfirmed += (_, camp) => casts[camp] = casts.GetValueOrDefault(camp) + 1;
        b.Begin();
        b.Run(2.1f);
        for (int i = 0; i < 50 * 20; i++) { if (i % 10 == 0) BattleLoad.Feed(b); b.Step(ExpeditionBattle.FixedStep); }
        return b;
    }

    static void Measure(BenchReport report)
    {
        var warm = new Dictionary<BuildBelong, int>();
        var b = Fresh(1, warm);
        for (int i = 0; i < 50 * 40 && !b.isEnd; i++) { if (i % 10 == 0) BattleLoad.Feed(b); b.Step(ExpeditionBattle.FixedStep); }
        var casts = new Dictionary<BuildBelong, int>();
        b = Fresh(2, casts);
        casts.Clear();
        long unitSum = 0;
        int steps = 0, battles = 1;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            if (b.isEnd)
            {
                sw.Stop();
                b = Fresh(2 + ++battles, casts);
                sw.Start();
            }
            if (steps % 10 == 0) BattleLoad.Feed(b);
            b.Step(ExpeditionBattle.FixedStep);
            unitSum += b.Units.Count;
            steps++;
        }
        double simulated = steps * ExpeditionBattle.FixedStep;
        report.Add("map", $"{b.Setup.Map.name} ({b.Setup.Map.builds.Count} buildings)");
        report.Add("battles measured (a new one when one ends)", battles.ToString(CultureInfo.InvariantCulture));
        report.Add("skill casts: player / enemy", $"{casts.GetValueOrDefault(BuildBelong.Player)} / {casts.GetValueOrDefault(BuildBelong.Enemy)}");
        report.Add("marching units (mean)", (unitSum / (double)Math.Max(1, steps)).ToString("0", CultureInfo.InvariantCulture));
        report.Add("simulated s per wall s (goal >= 200)", (simulated / sw.Elapsed.TotalSeconds).ToString("0", CultureInfo.InvariantCulture));
        report.Add("ms per 0.02 s step", (sw.Elapsed.TotalMilliseconds / Math.Max(1, steps)).ToString("0.000", CultureInfo.InvariantCulture));
    }
}
