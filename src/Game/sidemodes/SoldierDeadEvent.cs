using Engine;
using Engine.Spatial;

namespace Game.Sidemodes;

/// <summary>
/// The death animation's hook: when the animator leaves its death state (the clip has played out), the animation
/// chooser on this object or a parent runs its death action, once. Without a chooser or an action nothing happens.
/// </summary>
public sealed class SoldierDeadEvent : Behaviour
{
    public const string DeathState = nameof(SoldierAnimator.Action.Die);
    public Animator3D? Animator;
    bool _inDeath, _done;

    protected override void Update()
    {
        if (_done || Animator == null) return;
        if (Animator.PlayingState == DeathState) { _inDeath = true; return; }
        if (!_inDeath) return;
        _done = true;
        OnStateExit(GameObject);
    }

    /// <summary>The animator left the death state on <paramref name="animatorObject"/>.</summary>
    public static void OnStateExit(GameObject animatorObject)
    {
        for (var t = animatorObject.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<SetSoldierAnimatorController>() is { } chooser)
            {
                chooser.DeadAction?.Invoke();
                return;
            }
    }
}
