using System.Numerics;
using Tessra.Scripts.Combat.Logic.Combat;

namespace Quarry.Scripts.BT;

/// <summary>Walks a unit toward a point without end (the retreat); the owner decides when the point is passed.</summary>
public sealed class TSMoveToPos : TSAction
{
    CombatContext? _agent;
    public Vector3 TargetPos;

    public void SetTargetPos(Vector3 pos) => TargetPos = pos;

    public override void Start(CombatContext context)
    {
        _agent = context;
        BeginRunning();
        context.self.thirdPersonController.BeginMove();
    }

    public override void Stop(CombatContext context)
    {
        Unsubscribe();
        context.self.thirdPersonController.EndMove();
    }

    protected override void OnStep(float deltaTime)
    {
        var self = _agent!.self;
        if (self.Dead) { EndAction(false); return; }
        var d = TargetPos - self.model.Position;
        if (d.LengthSquared() > 0) d = Vector3.Normalize(d);
        self.thirdPersonController.MoveToward(self.model.Position + d * self.MoveSpeed, self.MoveSpeed, out _);
    }
}
