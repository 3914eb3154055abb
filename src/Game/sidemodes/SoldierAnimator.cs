using Engine;
using Engine.Spatial;

namespace Game.Sidemodes;

/// <summary>
/// Drives a soldier's animator from six actions through the integer "Status" and the trigger "Attack", touching a
/// parameter only when its value changes, so the animator never restarts a clip that is playing. It steps the animator
/// and tells the renderer the pose: <see cref="ShownAction"/> and <see cref="Frame"/>.
/// </summary>
public sealed class SoldierAnimator : Behaviour
{
    public enum Action
    {
        Idle = 0,
        Run = 1,
        Attack = 2,
        Skill = 3,
        Win = 4,
        Die = 5,
    }

    public static readonly int Status = Animator3D.StringToHash("Status");
    public static readonly int AttackIndex = Animator3D.StringToHash("Attack");
    public static readonly int SkillIndex = Animator3D.StringToHash("Skill");

    Animator3D? _animator;
    Action _currentAction = Action.Idle;
    Action _shown = Action.Idle;
    int _heldFrame;
    bool _started;

    public Action CurrentAction => _currentAction;
    /// <summary>The action whose clip is on show.</summary>
    public Action ShownAction => _shown;
    /// <summary>The drawn frame of the clip on show; a clip that ended holds its last.</summary>
    public int Frame => _animator?.PlayingState != null ? _animator.PlayingFrame : _heldFrame;

    public void InitSoldierAnimator(Animator3D animator) => _animator = animator;

    /// <summary>The action a soldier shows in a state, as it asks each frame.</summary>
    public static Action ActionOf(Soldier.SoldierState state) => state switch
    {
        Soldier.SoldierState.Sending or Soldier.SoldierState.CombatFindTarget or Soldier.SoldierState.CombatRunTarget => Action.Run,
        Soldier.SoldierState.CombatAttackTarget => Action.Attack,
        Soldier.SoldierState.CombatSkill => Action.Skill,
        Soldier.SoldierState.Complete => Action.Win,
        Soldier.SoldierState.Die => Action.Die,
        _ => Action.Idle,
    };

    bool SetInteger(int id, int value)
    {
        if (_animator == null || _animator.GetInteger(id) == value) return false;
        _animator.SetInteger(id, value);
        return true;
    }

    public void SetCurrentAction(Action action)
    {
        switch (action)
        {
            case Action.Idle:
            case Action.Run:
            case Action.Skill:
            case Action.Die:
                SetInteger(Status, (int)action);
                break;
            case Action.Attack:
                SetInteger(Status, (int)action);
                if (_currentAction != Action.Attack) _animator?.SetTrigger(AttackIndex);
                break;
            case Action.Win:
                if (SetInteger(Status, (int)action)) Show(Action.Win);
                break;
        }
        _currentAction = action;
    }

    public void Pause() { if (_animator != null) _animator.Enabled = false; }
    public void Resume() { if (_animator != null) _animator.Enabled = true; }

    void Show(Action action)
    {
        _shown = action;
        _heldFrame = 0;
        _animator?.Play(action.ToString());
    }

    // The state follows "Status"; the attack trigger starts the swing over.
    protected override void Update()
    {
        if (_animator == null || !_animator.Enabled) return;
        var wanted = (Action)Math.Clamp(_animator.GetInteger(Status), 0, 5);
        if (_animator.ConsumeTrigger(AttackIndex)) Show(Action.Attack);
        else if (wanted != _shown || !_started) Show(wanted);
        _started = true;
        bool playing = _animator.PlayingState != null;
        _animator.Step(Time.DeltaTime);
        if (playing && _animator.PlayingState == null && _animator.StateClip(_shown.ToString()) is { } clip) _heldFrame = clip.Frames - 1;
    }
}
