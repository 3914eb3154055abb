using Engine;
using Engine.Spatial;

namespace Game.Sidemodes;

/// <summary>On start, gives a soldier's animator the animation set of its kind, and turns its root motion off.</summary>
public sealed class SetSoldierAnimatorController : Behaviour
{
    public SoldierType SoldierType;
    public Animator3D? Animator;
    /// <summary>Run by <see cref="SoldierDeadEvent"/> as the death animation ends; none until set.</summary>
    public Action? DeadAction { get; private set; }
    public void SetDeadAction(Action? action) => DeadAction = action;

    protected override void Start()
    {
        if (Animator == null) return;
        Animator.ApplyRootMotion = false;
        var name = SoldierAnimatorConfig.ControllerName(SoldierType);
        if (name == null) return;
        if (SoldierAnimatorConfig.Load()?.Controller(name) is { } set) set.ApplyTo(Animator, name);
    }
}
