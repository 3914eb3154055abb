using Engine.Spatial;

namespace Game.Sidemodes;

/// <summary>
/// One kind of soldier's animations, as "SoldierAnimatorConfig" holds them: for each of the six actions how many drawn
/// frames it runs through and how long it lasts. Idle, run, attack and skill loop; win and die hold their last frame.
/// </summary>
public sealed class SoldierAnimationSet
{
    public sealed class Clip
    {
        public int frames = 1;
        public float seconds = 1;
    }

    public Clip Idle = new(), Run = new(), Attack = new(), Skill = new(), Win = new(), Die = new();

    public IEnumerable<(SoldierAnimator.Action Action, Clip Clip)> Clips()
    {
        yield return (SoldierAnimator.Action.Idle, Idle);
        yield return (SoldierAnimator.Action.Run, Run);
        yield return (SoldierAnimator.Action.Attack, Attack);
        yield return (SoldierAnimator.Action.Skill, Skill);
        yield return (SoldierAnimator.Action.Win, Win);
        yield return (SoldierAnimator.Action.Die, Die);
    }

    /// <summary>Gives the animator these states, one per action, named as the action.</summary>
    public void ApplyTo(Animator3D animator, string name)
    {
        foreach (var (action, clip) in Clips())
            animator.AddState(action.ToString(), new AnimationClip3D(name + "/" + action, clip.seconds)
            {
                Frames = Math.Max(1, clip.frames),
                Loop = action is not (SoldierAnimator.Action.Win or SoldierAnimator.Action.Die),
            });
        animator.ControllerName = name;
    }
}
