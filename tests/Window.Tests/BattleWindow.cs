using Engine;
using Engine.Hosting;
using Game.Battle;

namespace Window.Tests;

/// <summary>Enters the real battle scene with its hero layer for a given setup.</summary>
public static class BattleWindow
{
    public static ExpeditionBattle Enter(HeadlessHost host, BattleSetup setup)
    {
        SceneManager.Register("Start", _ => new GameObject("StartScreen"));
        ExpeditionManager.StartSceneName = "Start";
        Game.Battle.Views.ExpeditionScene.Register();
        ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
        // As the composed game does: whether a test before this one composed the services must not decide
        // if the enemy heroes' skill AI runs (its start draws from the battle's seeded source).
        Game.BattleHeroes.SkillAIManager.Install();
        SceneManager.LoadScene(ExpeditionManager.SceneName, setup);
        host.Step();
        return ExpeditionSceneMgr.Instance!.Battle!;
    }
}
