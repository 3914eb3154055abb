using Game.Arena;

namespace Quarry.Scripts.Combat;

/// <summary>
/// What an arena fight needs of the arena and of the main battle's result screen, which sit above the auto-battle:
/// the arena and the composition fill it.
/// </summary>
public sealed class ArenaBattleServices
{
    /// <summary>The battle data of the current challenge's opponent, or none.</summary>
    public Func<PVPArenaEntity?> Opponent = () => null;
    /// <summary>The opponent's place and nickname for its card.</summary>
    public Func<(int ranking, string nickname)> OpponentCard = () => (0, "");
    /// <summary>Spends the challenge; nobody waits for it.</summary>
    public Func<Task> ReportCombatStarted = () => Task.CompletedTask;
    /// <summary>Settles the fight and answers its reward text; a failure is an exception.</summary>
    public Func<bool, Task<string>> ReportCombatCompleted = _ => Task.FromException<string>(new InvalidOperationException("竞技场未开放"));
    /// <summary>The arena's reward panel of a won fight ("竞技场结算弹窗"), which settles it.</summary>
    public Action ShowWin = () => { };
}
