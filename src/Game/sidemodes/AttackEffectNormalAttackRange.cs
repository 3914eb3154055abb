namespace Game.Sidemodes;

/// <summary>A ranged attacker's instant strike: the same as the melee one, the target alone is hit.</summary>
public sealed class AttackEffectNormalAttackRange : AttackEffectNormalAttack
{
}
