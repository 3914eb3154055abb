using System.Numerics;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;

namespace Quarry.Scripts.BT;

/// <summary>Walks a unit without end along a heading its subclass gives each step; a dead unit fails it.</summary>
public abstract class TSWalkAction : TSAction
{
    CombatContext? _agent;

    /// <summary>The unit's heading this step (a unit vector, or zero to stand).</summary>
    protected abstract Vector3 Heading(Character self);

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
        self.thirdPersonController.MoveToward(self.model.Position + Heading(self) * self.MoveSpeed, self.MoveSpeed, out _);
    }
}
