using Engine;
using Engine.Input;
using Engine.UI;
using Hero;

namespace Quarry.Scripts.Combat.Views;

/// <summary>Builds the auto-battle scene "TestYaBiao": the battle of the current campaign level, its camera, field and display.</summary>
public static class AutoBattleScene
{
    public static void Register()
    {
        SceneManager.Register(DartsSystem.SceneName, _ => Build());
        UnifyCountryScreens.Register();
    }

    static void Build()
    {
        var row = UnifyCountryManager.CurrentRow();
        bool cleared = UnifyCountryManager.AllCleared;
        var setup = DartsSystem.YttxSetup(row, HeroManager.GetUnifyCountryUpHeros(), Engine.Core.RandomSource.Next(int.MaxValue));
        setup.timeLimit = UnifyCountryManager.CombatTime();
        var battle = new AutoBattle(setup);
        // Everyone stands until the start sequence gives the order: soldiers first, heroes a second later.
        foreach (var u in battle.Units) u.GiveCommand("Standby");

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Background = Color.FromBytes(70, 92, 48);
        var view = new GameObject("AutoBattleField").AddComponent<AutoBattleView>();
        view.Battle = battle;
        view.SortingOrder = -100;

        var canvas = GameObject.CreateUI("DartsUI").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var ui = canvas.GameObject.AddComponent<DartsUIManager>();
        ui.Battle = battle;
        ui.Row = row;
        ui.AllCleared = cleared;
        ui.Camera = cam;
        ui.combatTime = (int)setup.timeLimit;
        ui.BuildHud(canvas);
    }
}
