namespace Game.Sidemodes;

/// <summary>An instant strike: it jumps to the target's attack point, sounds and hits at once.</summary>
public class AttackEffectNormalAttack : AttackEffect
{
    /// <summary>How long the spark stays on show after its hit.</summary>
    public const float ShowTime = 0.3f;

    public override void InitAttackEffect(Soldier from, Soldier target, Unit attack)
    {
        Position = Scene.AttackPoint(SoldierTarget!);
        Scene.Play("Hit");
        // A target already at zero blood still takes the call; the soldier decides what that means.
        target.BeAssaulted(attack, from);
        DestroyAfter(ShowTime);
    }
}
