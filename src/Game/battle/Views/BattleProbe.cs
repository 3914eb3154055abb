using System.Globalization;
using Engine;
using Game.Data;

namespace Game.Battle.Views;

/// <summary>
/// Says in the log how a live battle stands, for the window tests that play it through the window: at the start
/// each building with its camp, soldiers, window position and the buildings its roads lead to; each capture; the
/// end; and every second of battle time, at debug level, each building's camp, soldiers and strength.
/// </summary>
public static class BattleProbe
{
    public const string StartPrefix = "battle start: level ", StatePrefix = "battle state: ";

    public static void Attach(ExpeditionBattle battle)
    {
        battle.Started += () => LogStart(battle);
        battle.Captured += (b, _) => Log.Info($"building taken: {b.Name} {b.m_Type}");
        battle.Completed += win => Log.Info(win ? "battle over: win" : "battle over: lose");
        double next = 0;
        battle.Stepped += () =>
        {
            if (!battle.IsStarted || battle.isEnd || battle.Now < next) return;
            next = battle.Now + 1;
            Log.Debug(StateLine(battle));
        };
    }

    /// <summary>The start line, once a battle: before a tutorial lets the fight begin, or when it begins.</summary>
    public static void LogStart(ExpeditionBattle battle)
    {
        if (battle.StartLogged) return;
        battle.StartLogged = true;
        Log.Info(StartLine(battle));
    }

    static IEnumerable<BuildBaseMgr> Shown(ExpeditionBattle battle) => battle.Builds.Where(b => !b.IsEmptyPoint);

    /// <summary>"1 Main: P1 Player 35@270,884>N1; N1 Neutrality 35@270,644>P1,N3,N2; …"</summary>
    public static string StartLine(ExpeditionBattle battle)
    {
        var parts = Shown(battle).Select(b =>
            FormattableString.Invariant($"{b.Name} {b.m_Type} {b.SoldierNum}@{At(battle, b)}>{string.Join(",", b.m_NearbyBuild.Select(n => n.m_Pos.Name))}"));
        return $"{StartPrefix}{battle.Setup.Level} {battle.Setup.Type}: " + string.Join("; ", parts);
    }

    static string At(ExpeditionBattle battle, BuildBaseMgr b)
    {
        var at = BattleProjection.FromViewport(battle.WorldToViewport(b.Position), Screen.Width, Screen.Height);
        return FormattableString.Invariant($"{MathF.Round(at.X)},{MathF.Round(at.Y)}");
    }

    /// <summary>
    /// "P1 Player 30 360 180@270,884 up; N1 Neutrality 35 420 210@270,644": soldiers, strength with heroes, the
    /// strength one send carries (half the soldiers), the window position now (the map can be dragged), and "up"
    /// while a double tap would upgrade it.
    /// </summary>
    public static string StateLine(ExpeditionBattle battle) => StatePrefix + string.Join("; ", Shown(battle).Select(b =>
        FormattableString.Invariant($"{b.Name} {b.m_Type} {b.SoldierNum} {MathF.Round(b.GetPower(true))} {MathF.Round(b.SoldierNum / 2 * b.soldierPower)}@{At(battle, b)}")
        + (b.m_Type == BuildBelong.Player && b.IsCanUpGrade && !b.isUpGrade ? " up" : "")));
}
