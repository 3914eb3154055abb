using Engine;
using Game.Data;

namespace Game.Screens;

/// <summary>The hub's one door into the main battle: choose a section, then load the battle scene.</summary>
public interface IBattleEntry
{
    /// <summary>False while the battle scene is not in this build; the hub then explains instead of loading.</summary>
    bool IsOpen { get; }

    /// <summary>Loads the battle scene with the run's section (its level, type and the stamina its entry takes).</summary>
    void Enter(Game.Battle.ExpeditionRun run);
}

/// <summary>Where the hub finds its battle entry; start-up installs the real one.</summary>
public static class BattleEntry
{
    public const string SceneName = "Expedition";
    public const string ClosedTip = "战斗尚未开放";

    public static IBattleEntry Current { get; set; } = new Closed();

    /// <summary>Enters the battle, or shows the closed tip when the build has no battle yet. True when it entered.</summary>
    /// <param name="staminaCost">what the entry takes once the section is set up (the chapter map's play button)</param>
    public static bool TryEnter(int level, SectionType type, int staminaCost = 0)
    {
        if (!Current.IsOpen)
        {
            UI.Common.DialogUtils.ShowTextTips(ClosedTip, false);
            return false;
        }
        Current.Enter(new Game.Battle.ExpeditionRun(level, type) { StaminaCost = staminaCost });
        return true;
    }

    /// <summary>No battle scene: never loads one.</summary>
    public sealed class Closed : IBattleEntry
    {
        public bool IsOpen => false;
        public void Enter(Game.Battle.ExpeditionRun run) => Log.Warning($"[BattleEntry] {ClosedTip}: {run.Type} {run.Level}");
    }
}

/// <summary>The main battle's scene: loads "Expedition" with the chosen section.</summary>
public sealed class SceneBattleEntry : IBattleEntry
{
    public bool IsOpen => SceneManager.IsRegistered(Game.Battle.ExpeditionManager.SceneName);

    public void Enter(Game.Battle.ExpeditionRun run) => Game.Battle.ExpeditionManager.OnEneterSectionScene(run);
}

/// <summary>
/// The hub's one-shot flags that a mode sets before scenes of its own come between (the arena's tab, set as its fight
/// starts); the hub clears each one it acts on. A battle's result hands the hub a <see cref="Game.Ui.HubReturn"/> instead.
/// </summary>
public static class ReturnFlags
{
    /// <summary>Reads a flag and clears it.</summary>
    public static bool Take(ref bool flag)
    {
        bool was = flag;
        flag = false;
        return was;
    }
}
