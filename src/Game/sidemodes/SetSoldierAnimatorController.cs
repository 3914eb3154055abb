using Engine;
using Engine.Spatial;

namespace Game.Sidemodes;

/// <summary>On start, gives a soldier's animator the animation set of its kind, and turns its root motion off.</summary>
public sealed class SetSoldierAnimatorController : Behaviour
{
    public SoldierType SoldierType;
    public Animator3D? Animator;

    protected override void Start()
    {
        if (Animator == null) return;
        Animator.ApplyRootMotion = false;
        var name = SoldierAnimatorConfig.ControllerName(SoldierType);
        if (name == null) return;
        if (SoldierAnimatorConfig.Load()?.Controller(name) is { } set) set.ApplyTo(Animator, name);
    }
}
