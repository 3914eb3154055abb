using Engine;
using State = Game.Sidemodes.Soldier.SoldierState;

namespace Game.Sidemodes;

/// <summary>
/// A developer's label for a soldier: its state number in the state's colour, to see a stuck soldier at a glance.
/// The field's look does not show it; a debugging view may.
/// </summary>
public sealed class SoldierDebug
{
    readonly Soldier _soldier;

    public SoldierDebug(Soldier soldier) => _soldier = soldier;

    public string Text => ((int)_soldier.CurrentSoldierState).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public Color Color => ColorOf(_soldier.CurrentSoldierState);

    public static Color ColorOf(State state) => state switch
    {
        State.Prepare => new Color(0.1f, 0.3f, 0.8f),
        State.Sending => new Color(0.9f, 1f, 1f),
        State.CombatFindTarget => new Color(0f, 1f, 1f),
        State.CombatRunTarget => new Color(0.9f, 0.3f, 0.8f),
        State.CombatAttackTarget => new Color(1f, 1f, 0f),
        State.CombatSkill => new Color(0.8f, 0.1f, 0.1f),
        State.Complete => new Color(0.8f, 0.3f, 0.8f),
        State.Die => new Color(1f, 0.5f, 0f),
        _ => new Color(1f, 1f, 1f),
    };
}
