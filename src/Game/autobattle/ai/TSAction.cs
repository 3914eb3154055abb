using Engine.AI;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;

namespace Quarry.Scripts.BT;

/// <summary>
/// A deferred walking action: started, then advanced on every fixed step until it ends itself or is stopped; its
/// last status stays readable. Ending itself does not leave the step, so the owner stops it after it has ended.
/// </summary>
public abstract class TSAction : IFixedStep
{
    public NodeStatus? Status { get; private set; }
    public bool IsRunning => Status == NodeStatus.Running;

    protected void BeginRunning() { Status = NodeStatus.Running; TessraWorld.AddFixed(this); }
    protected void Unsubscribe() => TessraWorld.RemoveFixed(this);
    public void EndAction(bool success) => Status = success ? NodeStatus.Success : NodeStatus.Failure;

    public void FixedStep(float deltaTime) { if (IsRunning) OnStep(deltaTime); }
    protected abstract void OnStep(float deltaTime);

    public abstract void Start(CombatContext context);
    public abstract void Stop(CombatContext context);
}
