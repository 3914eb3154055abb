using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// A lobbed shot: it flies in an arc to the target's attack point and lands after its distance ÷ (7 × world scale)
/// seconds, when the target (if still there) takes the attack fixed at the shot.
/// </summary>
public sealed class AttackEffectLongDistance : AttackEffect
{
    /// <summary>The impact left where it lands; empty: none.</summary>
    public string BombEffectName = "";
    public Vector3 posStart, posEnd;
    /// <summary>The flight clock runs at moveSpeed ÷ moveSpeedFixed of real time; the landing keeps to real time.</summary>
    public float moveSpeed = 2.0f, moveSpeedFixed = 2.0f;
    public float jumpTime = 1.5f;
    public float jumpTimer;
    /// <summary>The facing toward the target, on the ground.</summary>
    public Vector3 Forward = Vector3.UnitZ;

    public override void InitAttackEffect(Soldier from, Soldier target, Unit attack)
    {
        var aim = Scene.AttackPoint(target);
        var d = new Vector3(aim.X - Position.X, 0, aim.Z - Position.Z);
        if (d.LengthSquared() > 1e-12f) Forward = Vector3.Normalize(d);
        float scale = Scene.List.WorldScale;
        jumpTime = Vector3.Distance(Position, aim) / (scale * 7f);
        posStart = Position;
        posEnd = aim + new Vector3(0, 0.5f * scale, 0);
        After(jumpTime, DestroyThis);
    }

    protected override void Update(float dt)
    {
        jumpTimer += dt * moveSpeed / moveSpeedFixed;
        float t = jumpTimer, T = jumpTime;
        float k = T > 0 ? MathF.Min(1f, t / T) : 1f;
        Position = Vector3.Lerp(posStart, posEnd, k) + Vector3.UnitY * (7f * Scene.List.WorldScale * t * (1 - (T > 0 ? t / T : 1)));
        if (t >= T) jumpTimer = 0;
    }

    /// <summary>The landing: the hit (a hero's kill shows "1"), the impact, and the shot is gone.</summary>
    public void DestroyThis()
    {
        var target = SoldierTarget;
        if (target is { Exists: true })
        {
            // The attacker may have died in the meantime: the hit still names it.
            target.BeAssaulted(UnitAttack, SoldierFrom);
            if (SoldierFrom is { m_SoldierType: SoldierType.Hero } hero && target.Blood <= Unit.zero) hero.ShowFloatText("1");
            if (BombEffectName.Length > 0) Scene.Mark(BombEffectName, Scene.AttackPoint(target));
        }
        Destroy();
    }
}
