using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// A bomb carried by the firing soldier: the carrier cannot be hurt, fights at range 1 from 0.5 s, and 3 s after the
/// pickup the bomb blasts every soldier of the other sides within 4 and knocks them back from the carrier; 0.4 s later
/// the carrier is itself again.
/// </summary>
public sealed class BuffEffectBomb : BuffEffect
{
    public const float Radius = 4f, ShortReach = 1f, ReachAt = 0.5f, BlastAt = 3.0f, RestoreAfter = 0.4f, LingerAfter = 4f;

    public readonly EffectPart IconVisual = new() { Active = true };
    public readonly EffectPart TransformBombLand = new();
    public readonly EffectPart BlastVisual = new();
    float _targetSoldierAttackDistance;
    bool _carried;

    public override void SetValue(Soldier soldier)
    {
        targetSoldier = soldier;
        _targetSoldierAttackDistance = soldier.AttackDistance;
        soldier.Invincible(0);
        _carried = true;
        Follow();
        TransformBombLand.Position = new Vector3(TransformBombLand.Position.X, soldier.Position.Y, TransformBombLand.Position.Z);
        After(ReachAt, () => soldier.AttackDistance = ShortReach);
        After(BlastAt, Blast);
    }

    void Follow()
    {
        Position = Scene.AttackPoint(targetSoldier!);
        IconVisual.Position = Position;
    }

    protected override void Update(float dt)
    {
        if (!_carried) return;
        // Until the blast the bomb is the carrier's: it goes with it.
        if (!targetSoldier!.Exists) { Destroy(); return; }
        Follow();
    }

    void Blast()
    {
        var carrier = targetSoldier!;
        BlastVisual.Position = carrier.Position;
        IconVisual.Active = false;
        BlastVisual.Active = true;
        // Knocked back from the carrier: the nearer the blast, the farther (4 less the distance, in unscaled units).
        float scale = Scene.List.WorldScale;
        foreach (var s in Reached(Radius))
            s.Beatback(carrier.Position, BasicAttack, Radius - FieldEffects.Ground(s.Position, Position) / scale, 0);
        _carried = false;
        After(RestoreAfter, () =>
        {
            carrier.AttackDistance = _targetSoldierAttackDistance;
            carrier.Invincible(1);
        });
        DestroyAfter(RestoreAfter + LingerAfter);
    }
}
