namespace Game.Sidemodes;

/// <summary>
/// The hook a passive skill would hang on: it knows its soldier and hears each attack. No kind has a passive skill,
/// so an attack changes nothing.
/// </summary>
public sealed class PassiveSkillTrigger : ISoldierAttackAware
{
    public Soldier Soldier { get; }

    public PassiveSkillTrigger(Soldier soldier)
    {
        Soldier = soldier;
        soldier.AttackAware.Add(this);
    }

    public void AfterAttack() { }
}
