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
        WithEnemyHeroes(() => Measure(report));
    }

    /// <summary>Runs <paramref name="body"/> with the largest map's section fielding the enemy's four heroes.</summary>
    internal static void WithEnemyHeroes(Action body)
    {
        var section = BattleLoad.LargestMap().Section;
        var saved = section.EnemyHeros.ToList();
        section.EnemyHeros.Clear();
        foreach (int id in EnemyHeroes) section.EnemyHeros.Add(new SectionData.EnemyHeroData(BuildBelong.Enemy, id, HeroLevel.Create(3, 20)));
        try { body(); }
        finally
        {
            section.EnemyHeros.Clear();
            section.EnemyHeros.AddRange(saved);
        }
    }

    /// <summary>The largest map with four heroes a side and the player's side played by the computer.</summary>
    internal static BattleSetup Setup(int seed)
    {
        var plain = BattleLoad.LargestMap(seed);
        var player = PlayerHeroes.Select(id => HeroConfig.GetHeroPropertyData(id, HeroLevel.Create(3, 20), true)!).ToList();
        var enemy = plain.Section.EnemyHeros.Select(e => (e.BuildBelong, HeroConfig.GetHeroPropertyData(e.HeroId, e.HeroLevel, false)!)).ToList();
        return BattleSetup.Create(plain.Section, SoldierConfig.Shared, plain.BuildRows.ToDictionary(kv => kv.Key, kv => kv.Value),
            seed: seed, autoPlayer: true, map: plain.Map, playerHeroes: player, enemyHeroes: enemy);
    }

    internal static string Heroes => $"heroes {string.Join(" ", PlayerHeroes)} against {string.Join(" ", EnemyHeroes)}";

    static ExpeditionBattle Fresh(int seed, Dictionary<BuildBelong, int> casts)
    {
        var b = new ExpeditionBattle(Setup(seed));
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
        report.Add("map", $"{BattleLoad.LargestMap().Map.name}, {Heroes}");
        BattleLoad.Measure(report, seed =>
        {
            var b = Fresh(seed, casts);
            if (seed == 2) casts.Clear();
            return b;
        });
        report.Add("skill casts while measured: player / enemy", $"{casts.GetValueOrDefault(BuildBelong.Player)} / {casts.GetValueOrDefault(BuildBelong.Enemy)}");
    }
}

/// <summary>
/// The battle of <see cref="SkillBattleSimBench"/> drawn as the game shows it: the hero cards, the skill bar, the
/// skill effects on the map, the enemy hero column and the cast banners, with both sides casting.
/// </summary>
public sealed class SkillBattleDrawBench : IBench
{
    public string Name => "BattleSkillsDraw";

    public void Run(BenchReport report)
    {
        using var rig = new OffscreenRig();
        Engine.Input.InputSystem.EnsureRegistered();
        Game.Battle.Views.ExpeditionScene.Register();
        var attach = ExpeditionSceneMgr.Attach;
        var startAI = ExpeditionHeroSkillPanel.StartSkillAI;
        ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
        SkillAIManager.Install();
        var casts = new Dictionary<BuildBelong, int>();
        Action<int, BuildBelong> count = (_, camp) => casts[camp] = casts.GetValueOrDefault(camp) + 1;
        GameEvent.Base.EventHandler.RegisterEvent<int, BuildBelong>(Game.Core.EventName.OnConfirmExecuteSkill, count);
        try
        {
            SkillBattleSimBench.WithEnemyHeroes(() =>
            {
                Engine.SceneManager.LoadScene(ExpeditionManager.SceneName, SkillBattleSimBench.Setup(1));
                report.Add("map", $"{BattleLoad.LargestMap().Map.name}, {SkillBattleSimBench.Heroes}");
                BattleDrawLoad.Measure(rig, ExpeditionSceneMgr.Instance!.Battle!, report, () => casts.Clear());
            });
            report.Add("skill casts while timed: player / enemy", $"{casts.GetValueOrDefault(BuildBelong.Player)} / {casts.GetValueOrDefault(BuildBelong.Enemy)}");
        }
        finally
        {
            GameEvent.Base.EventHandler.UnregisterEvent<int, BuildBelong>(Game.Core.EventName.OnConfirmExecuteSkill, count);
            ExpeditionSceneMgr.Attach = attach;
            ExpeditionHeroSkillPanel.StartSkillAI = startAI;
        }
    }
}
