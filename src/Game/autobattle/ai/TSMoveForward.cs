using Tessra.Scripts.Combat.Logic.Combat;

namespace Quarry.Scripts.BT;

/// <summary>Walks a unit straight ahead without end (off a boat); a dead unit fails it.</summary>
public sealed class TSMoveForward : TSAction
{
    CombatContext? _agent;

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
        self.thirdPersonController.MoveToward(self.model.Position + self.model.Forward * self.MoveSpeed, self.MoveSpeed, out _);
    }
}
