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
        var casts = new Dictionary<BuildBelong, int>();
        report.Add("map", $"{BattleLoad.LargestMap().Map.name}, heroes {string.Join(" ", PlayerHeroes)} against {string.Join(" ", EnemyHeroes)}");
        BattleLoad.Measure(report, seed =>
        {
            var b = Fresh(seed, casts);
            if (seed == 2) casts.Clear();
            return b;
        });
        report.Add("skill casts while measured: player / enemy", $"{casts.GetValueOrDefault(BuildBelong.Player)} / {casts.GetValueOrDefault(BuildBelong.Enemy)}");
    }
}
