/*
 * Runs the leap as a chain across frames. The base's cooldown calls LeapAttack, Update then moves
 * the body through Jump, and landing calls SkillRange, which queues the blow and the end by name
 * for RunCall. CombatSkill is not a state that Counts accepts, so the cooldown stands still during
 * it.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The warrior: its skill is a leap onto its target, untouchable in the air, that lands with a blow knocking back every
/// foe within 2 units half a second later.
/// </summary>
public class SoldierSuperTypeA : SoldierSuperBase
{
    public const float Reach = 2f;
    public Vector3 posStart, posEnd;
    public float moveSpeed = 2.0f, moveSpeedFixed = 2.0f;
    public float jumpTime = 1.5f, jumpTimer;
    public bool jumping;

    public SoldierSuperTypeA(SoldierList list, IRandomSource random) : base(list, SoldierType.SoldierTypeA, random) { }

    /// <summary>
    /// With the default SkillCD of 5, the first leap comes due after 1 or 2 counted seconds.
    /// </summary>
    protected override (int Min, int Max) HeadStart => (3, 4);
    protected override bool Counts(SoldierState state) => state is SoldierState.CombatRunTarget or SoldierState.CombatAttackTarget;
    protected override void TrySkill() => LeapAttack();

    public override void Update(float dt)
    {
        base.Update(dt);
        if (jumping && Exists) Jump(dt);
    }

    public void LeapAttack()
    {
        if (!SkillStart()) return;
        var target = Target!;
        LookAt(target.Position);
        jumpTime = Vector3.Distance(Position, target.Position) / 7f;
        posStart = Position;
        posEnd = target.Position;
        jumping = true;
        Grounded = false;
        // Stays 0 past the landing, until SkillEnd sets it back to 1.
        invincible = 0;
    }

    public void Jump(float dt)
    {
        jumpTimer += dt * moveSpeed / moveSpeedFixed;
        float t = jumpTimer, T = jumpTime;
        // A zero-length leap lands at once, which also keeps t / T from dividing by zero.
        if (T > 0 && t < T)
        {
            // The added height is zero at both ends and peaks midway: 7 units away gives T = 1 and
            // 1.75 at t = 0.5.
            Position = Vector3.Lerp(posStart, posEnd, t / T) + Vector3.UnitY * (7f * t * (1 - t / T));
            return;
        }
        jumpTimer = 0;
        Position = new Vector3(posEnd.X, 0, posEnd.Z);
        Grounded = true;
        SkillRange();
    }

    public void SkillRange()
    {
        jumping = false;
        Effects?.Create(Template("AttackEffect_SoldierTypeA_"), this, new Vector3(Position.X, 0, Position.Z));
        Calls.Invoke(nameof(SkillEnd), 1f);
        Calls.Invoke(nameof(Beatback), 0.5f);
        Sleeping = true;
    }

    protected override void RunCall(string name)
    {
        if (name == nameof(SkillEnd)) SkillEnd();
        else if (name == nameof(Beatback)) KnockBack(Position, Reach * Registry.WorldScale);
    }
}
