using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The living units of an auto-battle by side, as the battle lists them: the target search falls back on the other
/// side's lists, the skills pick their targets from them. A unit leaves its list when it dies.
/// </summary>
public sealed class AutoBattleRoster
{
    static AutoBattleRoster? _current;
    static AutoBattleRoster() => Engine.StaticState.OnReset(() => _current = null);

    /// <summary>The battle being fought, if any.</summary>
    public static AutoBattleRoster? Current { get => _current; set => _current = value; }

    public readonly List<Unit> playerSoldiers = new(), enmySoldiers = new();
    public readonly List<Unit> playerWuJiangSoldiers = new(), enmyWuJiangSoldiers = new();

    public List<Unit> Soldiers(int group) => group == 0 ? playerSoldiers : enmySoldiers;
    public List<Unit> Heroes(int group) => group == 0 ? playerWuJiangSoldiers : enmyWuJiangSoldiers;

    /// <summary>A fallen unit leaves whichever list holds it.</summary>
    public void Remove(Unit unit)
    {
        if (!playerSoldiers.Remove(unit) && !enmySoldiers.Remove(unit) && !playerWuJiangSoldiers.Remove(unit))
            enmyWuJiangSoldiers.Remove(unit);
    }

    public int Alive(int group) => Soldiers(group).Count + Heroes(group).Count;
}
