using Quarry.Scripts.Combat;
using Statistics;

namespace Game.Screens;

/// <summary>
/// The hero auto-battle's reach into the folders above it: the arena (its opponent, start and settlement), the main
/// battle's arena reward panel for a won arena fight and its header, the arena entrance's module, and the battle records.
/// </summary>
public static class AutoBattleWiring
{
    public static void Install()
    {
        ArenaFight.Install();
        DartsSystem.Arena.ShowWin = () => Game.BattleHeroes.Views.ExpeditionResultView.ShowArena(Game.Battle.ArenaRanking.第一, false);
        Game.Battle.ExpeditionManager.ArenaModule = ArenaFight.SetModule;
        // A matched arena fight brings the player back to the arena tab.
        Game.Arena.Views.MatchingPopup.EnterArenaFight = () =>
        {
            Game.Screens.TabGroup.autoChooseArena = true;
            Game.Battle.ExpeditionManager.OnEnterArenaScene();
        };
        // An arena fight's screen shows both camps and lets the player surrender.
        Quarry.Scripts.Combat.Views.DartsUIManager.ArenaHud = (top, system) =>
        {
            Game.Arena.Views.ArenaPlayerInfo.BuildBoth(top, system);
            Game.Arena.Views.ArenaSurrenderedPopup.Build(top, system);
        };
        Game.Arena.Views.ArenaPanel.OpenUrl = url => Game.Screens.GMControl.OpenUrl(url);
        Game.BattleHeroes.Views.ExpeditionResultView.ArenaHeader = Game.Arena.Views.PVPPlayerInfo.ShowAfterWin;
        DartsSystem.ReportStartBattle = () => new ReportEvents.start_battle().Report();
        DartsSystem.ReportEndBattle = result => new ReportEvents.end_battle { result = result }.Report();
    }
}
