namespace Game.Sidemodes;

/// <summary>An attack that travels as an object of its own and owns the hit: the attacker, the target and the attack when it was made.</summary>
public abstract class AttackEffect : FieldEffect
{
    public Soldier? SoldierFrom;
    public Soldier? SoldierTarget;
    /// <summary>Fixed when the effect is made: a later change of the attacker's attack does not change it.</summary>
    public Unit UnitAttack;

    public void Apply(Soldier from, Soldier target, Unit attack)
    {
        SoldierFrom = from;
        SoldierTarget = target;
        UnitAttack = attack;
        InitAttackEffect(from, target, attack);
    }

    public virtual void InitAttackEffect(Soldier from, Soldier target, Unit attack) { }
}
