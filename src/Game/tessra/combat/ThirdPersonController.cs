using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Locomotion;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>
    /// The unit's motor toward movement and animation: it turns the model, feeds the animator's "MoveSpeed" from the
    /// velocity along the model's forward, and fires its attack, skill, death and victory parameters. A skill's clip
    /// plays through the override slot "Skill".
    /// </summary>
    public sealed class ThirdPersonController
    {
        public const string MoveSpeedParameter = "MoveSpeed", MeleeAttackTrigger = "MeleeAttack", DeadParameter = "Dead", SkillTrigger = "Skill1", WinParameter = "Win";
        /// <summary>The states the triggers lead to, and the base clip a skill overrides.</summary>
        public const string AttackState = "Attack", SkillState = "Skill", SkillSlot = "Skill";
        /// <summary>The parameters' hashes, computed once: the frame's reads and writes look up no text.</summary>
        public static readonly int SpeedHash = Animator3D.StringToHash(MoveSpeedParameter), MeleeAttackHash = Animator3D.StringToHash(MeleeAttackTrigger),
            DeadHash = Animator3D.StringToHash(DeadParameter), SkillHash = Animator3D.StringToHash(SkillTrigger), WinHash = Animator3D.StringToHash(WinParameter);

        public float maxSpeed;
        public Node3D? model;
        Animator3D? _animator;
        bool _moveEnabled;
        float _speedValue;

        public RigidBody3D? rigidBody;
        public NavAgent? navMeshAgent;
        /// <summary>Set on a unit that others route around while it stands; walking turns it off.</summary>
        public NavObstacle? navMeshObstacle;
        /// <summary>The legacy clip player (made on first use).</summary>
        public LegacyAnimation? animation;
        /// <summary>A clip played by name (a death, a cut-in).</summary>
        public sealed class CustomAnimation
        {
            public string name = "";
            public AnimationClip3D? clip;
        }
        public readonly List<CustomAnimation> 自定义动画 = new();
        /// <summary>The current strategy (what the template set is installed again at every spawn).</summary>
        public MoveStrategy? moveStrategy;
        float _stoppingDistance;
        NavAvoidance _obstacleAvoidanceType = NavAvoidance.High;
        Vector3 _velocity;

        /// <summary>The body's velocity as the move strategy sees it (set directly when there is no strategy); the animator reads it.</summary>
        public Vector3 Velocity
        {
            get => moveStrategy != null ? moveStrategy.GetVelocity(rigidBody) : _velocity;
            set => _velocity = value;
        }

        public bool MoveEnabled => _moveEnabled;
        public MoveStrategy? MoveStrategy => moveStrategy;
        public MoveStrategy? GetMoveStrategy() => moveStrategy;

        /// <summary>When the unit starts: the agent's own values are kept; without a strategy the unit stands (<see cref="NotMove"/>).</summary>
        public void Start()
        {
            if (navMeshAgent != null) (_stoppingDistance, _obstacleAvoidanceType) = (navMeshAgent.StoppingDistance, navMeshAgent.ObstacleAvoidance);
            SetMoveStrategy(moveStrategy ?? new NotMove());
        }

        public void SetMoveStrategy(MoveStrategy? strategy)
        {
            moveStrategy = strategy;
            strategy?.SetUpNavMesh(navMeshAgent);
        }

        /// <summary>The strategy moves the body toward the point; false without a strategy or body, or when it cannot reach it.</summary>
        public bool MoveToward(Vector3 point, float speed, out bool stuck)
        {
            stuck = false;
            if (moveStrategy == null || rigidBody == null) return false;
            return moveStrategy.Move(rigidBody, point, speed, ref stuck);
        }

        public void SetObstacle(bool on) { if (navMeshObstacle != null) navMeshObstacle.Enabled = on; }

        public void DisableAvoidance()
        {
            if (navMeshAgent == null) return;
            navMeshAgent.ObstacleAvoidance = NavAvoidance.Low;
            navMeshAgent.StoppingDistance = 0;
        }

        public void EnableAvoidance()
        {
            if (navMeshAgent == null) return;
            navMeshAgent.ObstacleAvoidance = _obstacleAvoidanceType;
            navMeshAgent.StoppingDistance = _stoppingDistance;
        }

        public void OnSpawn() => SetMoveStrategy(moveStrategy);
        public void OnRecycle() { if (navMeshAgent != null) navMeshAgent.Enabled = false; }

        /// <summary>The model's animator (the model bridge gives it, and carries its clip events to the unit).</summary>
        public Animator3D? animator => _animator;

        public void SetAnimator(Animator3D? value) => _animator = value;

        public float AnimatorSpeed
        {
            get => _animator?.GetFloat(SpeedHash) ?? 0;
            set => _animator?.SetFloat(SpeedHash, value);
        }

        public float Speed
        {
            get => _speedValue * maxSpeed;
            set => _speedValue = maxSpeed != 0 ? value / maxSpeed : 0;
        }

        /// <summary>The frame: the speed parameter eases toward the forward speed (21.6 % of the gap a frame); the triggers start their states.</summary>
        public void Update(float deltaTime)
        {
            animation?.Step(deltaTime);
            if (_animator == null) return;
            float forward = _moveEnabled && model != null ? Vector3.Dot(Velocity, model.Forward) : 0;
            _speedValue = maxSpeed != 0 ? forward / maxSpeed : 0;
            float from = AnimatorSpeed;
            // Smooth step at 0.3: 3·0.3² − 2·0.3³ = 0.216.
            AnimatorSpeed = from + (_speedValue - from) * 0.216f;
            if (_animator.ConsumeTrigger(MeleeAttackHash)) _animator.Play(AttackState);
            if (_animator.ConsumeTrigger(SkillHash)) _animator.Play(SkillState);
            _animator.Step(deltaTime);
        }

        /// <summary>Turns the model about the vertical axis only.</summary>
        public void LookAt(Vector3 point) { if (model != null) Facing.LookAt(model, point); }

        public bool BeginMove()
        {
            _moveEnabled = true;
            if (navMeshObstacle != null) navMeshObstacle.Enabled = false;
            moveStrategy?.SetUpNavMesh(navMeshAgent);
            return true;
        }

        public void EndMove()
        {
            _moveEnabled = false;
            moveStrategy?.Stop();
            if (rigidBody != null && moveStrategy is not RectilinearMotion) rigidBody.Velocity = new Vector3(0, rigidBody.Velocity.Y, 0);
        }

        public void MeleeAttack() => _animator?.SetTrigger(MeleeAttackHash);
        // There is no trigger of its own for a shot.
        public void RangeAttack() => _animator?.SetTrigger(MeleeAttackHash);
        public void CancelAttack() => _animator?.ResetTrigger(MeleeAttackHash);

        /// <summary>Plays a skill's clip in the "Skill" slot (once wrapped, the override controller is kept) and fires "Skill1".</summary>
        public void SkillAttack(AnimationClip3D? clip)
        {
            if (_animator == null) return;
            _animator.MakeOverrideController();
            if (clip != null) _animator.SetOverride(SkillSlot, clip);
            _animator.SetTrigger(SkillHash);
        }

        /// <summary>Plays the named entry of the custom clips to its end; a missing name or clip ends at once.</summary>
        public System.Collections.IEnumerator PlayAnimationClip(string name)
        {
            foreach (var entry in 自定义动画)
            {
                if (entry.name != name) continue;
                if (entry.clip is not { } clip) yield break;
                var run = PlayAnimationClip(clip);
                while (run.MoveNext()) yield return run.Current;
                yield break;
            }
        }

        /// <summary>Plays the clip on the legacy player (made when missing) as its default clip; waits while it plays. <see cref="Update"/> steps it.</summary>
        public System.Collections.IEnumerator PlayAnimationClip(AnimationClip3D clip)
        {
            animation ??= new LegacyAnimation();
            animation.AddClip(clip, clip.Name);
            animation.Clip = clip;
            animation.Play();
            while (animation.IsPlaying) yield return null;
        }

        public void SetDie(bool value) => _animator?.SetBool(DeadHash, value);
        public void Death() { _animator?.SetBool(DeadHash, true); _speedValue = 0; }
        public void Win() { _animator?.SetBool(WinHash, true); _speedValue = 0; }

        public void Freeze()
        {
            if (_animator != null) _animator.Speed = 0;
            EndMove();
        }

        /// <summary>Playback goes on; movement stays off until the next <see cref="BeginMove"/>.</summary>
        public void Resume() { if (_animator != null) _animator.Speed = 1; }
    }
}
