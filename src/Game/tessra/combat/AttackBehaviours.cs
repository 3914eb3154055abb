using System.Numerics;
using Engine;
using Engine.Pooling;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Effect
{
    /// <summary>Hears the names of the attack clip's events (sent to every part of the unit).</summary>
    public interface IAnimatorEventReceiver
    {
        void OnAnimatorEvent(string eventName);
    }

    /// <summary>Computes the damage record a hit delivers (a dodge writes a zero record); the hero battles supply one.</summary>
    public interface DamageCauseStrategy
    {
        bool TryGetDamage(Unit from, Unit? to, long damage, out Damage actualDamage);
    }

    /// <summary>Delivers an attack's damage its own way (around the hit point, with a bonus); the hero battles supply them.</summary>
    public abstract class AttackDamageCause
    {
        public bool destroyed;
        public abstract void CauseDamage(Unit from, Unit? to, Damage damage, Vector3 hitPoint);
    }

    /// <summary>Damage dealt by a separate object, credited to a unit's combat context.</summary>
    public abstract class IsolatedDamage
    {
        protected CombatContext? _combatContext;
        public CombatContext? CombatContext => _combatContext;
        public void SetCombatContext(CombatContext context) => _combatContext = context;
    }

    /// <summary>
    /// An attack of a unit with its range sensor, attack value, frequency and clip; its damage goes through
    /// <see cref="CauseDamage"/>, the one damage path of every kind.
    /// </summary>
    public abstract class CharacterAttack : AttackBehaviour, IAnimatorEventReceiver
    {
        protected readonly CombatContext _combatContext;
        public long damage;
        public readonly SkillAttackRange attackRange;
        public float attackFrequency = 1;
        public AnimationClip3D? attackClip;
        public float animationTime = 1;
        public List<AttackDamageCause> attackDamageCause = new();
        public DamageCauseStrategy? damageCauseStrategy;
        protected float _performTime;

        protected CharacterAttack(CombatContext context, SkillAttackRange range)
        {
            _combatContext = context ?? throw new ArgumentNullException(nameof(context));
            attackRange = range ?? throw new ArgumentNullException(nameof(range));
            Self.OnRefreshData += RefreshData;
        }

        /// <summary>The unit's skill manager; a trigger skill may replace an attack.</summary>
        public SkillManager? m_SkillManager;
        public Unit Self => _combatContext.self;
        public CombatContext Context => _combatContext;
        public float AttackRangeRadius => attackRange.sphereCollider?.Radius ?? 0;
        public float PerformTime => _performTime;
        protected static float Now => TimerTool.Instance.GetCurrentTimer();

        /// <summary>When the unit starts: the clip named "Attack" of its animator when none was given, and its length.</summary>
        public void Start()
        {
            attackClip ??= Self.thirdPersonController.animator?.StateClip(ThirdPersonController.AttackState) is { Name: "Attack" } clip ? clip : null;
            animationTime = attackClip?.Length ?? 1;
            OnStarted();
        }

        protected abstract void OnStarted();
        public abstract void Perform();
        public abstract void OnAnimatorEvent(string eventName);

        public override void OnRecycle() => ClearState();

        public virtual void ClearState()
        {
            attackRange.Clear();
            _performTime = 0;
        }

        public override bool InRange(Node3D? target) => target != null && attackRange.InRange(target);

        /// <summary>Cooling down for one period after a perform, its last instant included.</summary>
        public virtual bool InCoolDown() => Now - _performTime <= 1 / attackFrequency;

        /// <summary>Follows the unit's adjuster: attack value, range radius, frequency.</summary>
        public void RefreshData()
        {
            var adjuster = Self.valueAdjuster;
            if (adjuster == null) return;
            damage = adjuster.GetAttack();
            if (attackRange.sphereCollider is { } sphere) sphere.Radius = adjuster.GetAttackRange(sphere.Radius);
            attackFrequency = adjuster.GetAttackFrequency(attackFrequency);
        }

        /// <summary>The one damage path: the record (through the strategy when there is one) goes to the target, or to each damage cause instead.</summary>
        public void CauseDamage(Unit? target, Vector3 hitPoint)
        {
            var record = new Damage(DamageType.MeleePhysic, damage);
            if (damageCauseStrategy != null) damageCauseStrategy.TryGetDamage(Self, target, damage, out record);
            if (attackDamageCause.Count == 0)
            {
                target?.TakeDamage(record, Self);
                return;
            }
            foreach (var cause in attackDamageCause)
                if (cause is { destroyed: false }) cause.CauseDamage(Self, target, record, hitPoint);
        }

        protected void FaceTarget()
        {
            if (_combatContext.target is { } t) Self.thirdPersonController.LookAt(t.Position);
        }
    }

    /// <summary>A swing: the clip's "AttackOn" deals the blow to the current target, "AttackOff" frees the unit to move.</summary>
    public sealed class MeleeAttack(CombatContext context, SkillAttackRange range) : CharacterAttack(context, range)
    {
        bool _animating;
        public readonly List<IExpression> attackOnEffects = new();
        public readonly List<IExpression> performEffects = new();
        public bool Animating => _animating;

        protected override void OnStarted() { }

        public override void Perform()
        {
            _animating = true;
            _performTime = Now;
            FaceTarget();
            _combatContext.CanMove = false;
            // A trigger skill replaced the swing: its clip's events free the unit.
            if (m_SkillManager != null && m_SkillManager.TryExecuteSkill(CharacterEvents.Attack)) return;
            foreach (var e in performEffects) e.Execute(Self);
            Self.thirdPersonController.MeleeAttack();
            m_SkillManager?.OnCharacterEvent(CharacterEvents.Attack);
        }

        public override void OnAnimatorEvent(string eventName)
        {
            switch (eventName)
            {
                case "AttackOn" when _animating:
                    if (_combatContext.CharacterTarget is { } target) CauseDamage(target, target.model.Position);
                    foreach (var e in attackOnEffects) e.Execute(Self);
                    break;
                case "AttackOff" when _animating:
                    _combatContext.CanMove = true;
                    _animating = false;
                    break;
                case "SkillOff":
                    _combatContext.CanMove = true;
                    _animating = false;
                    break;
            }
        }

        public override void ClearState()
        {
            base.ClearState();
            _animating = false;
            foreach (var e in performEffects) e.Cancel();
            foreach (var e in attackOnEffects) e.Cancel();
            _combatContext.CanMove = true;
        }
    }

    /// <summary>A shot: "AttackOn" launches a projectile from the pool at the target (or where it was last seen); its first hit deals the damage.</summary>
    public sealed class RangeAttack(CombatContext context, SkillAttackRange range) : CharacterAttack(context, range), IFixedStep
    {
        public Node3D? shootPoint;
        /// <summary>Projectile templates (pool keys) by the attacker's group; the last one for higher groups.</summary>
        public readonly List<string> bulletPrefabs = new();
        public string? shootPointEffect;
        public Flyable.FlyableSettings settings = new();
        public KeyedPool<string, Node3D>? pool;
        bool _eventDriven;
        public Node3D? trajectoryOrigin;
        public Node3D? trajectoryTarget;
        float _offIn = -1;
        readonly List<Flyable> _inFlight = new();

        public IReadOnlyList<Flyable> InFlight => _inFlight;

        protected override void OnStarted()
        {
            trajectoryOrigin = new Node3D("target");
            pool ??= Pools.CombatPool;
            m_SkillManager ??= _combatContext.SkillManager;
            shootPoint ??= Self.model;
            _eventDriven = attackClip is { Events.Count: > 0 };
        }

        public override void Perform()
        {
            _performTime = Now;
            FaceTarget();
            _combatContext.CanMove = false;
            trajectoryTarget = _combatContext.CharacterTarget?.model;
            // No target left: the shot goes where the last one was seen.
            if (trajectoryTarget == null) Log.Warning($"{Self} 的远程攻击没有目标，射向上一个目标的位置");
            if (trajectoryTarget != null && trajectoryOrigin != null) trajectoryOrigin.Position = trajectoryTarget.Position;
            if (m_SkillManager == null || !m_SkillManager.TryExecuteSkill(CharacterEvents.Attack)) Self.thirdPersonController.RangeAttack();
            if (!_eventDriven)
            {
                // No clip events: the shot is timed by the attack period.
                OnAnimatorEvent("AttackEffectOn");
                OnAnimatorEvent("AttackOn");
                _offIn = 1 / attackFrequency;
                TessraWorld.AddFixed(this);
            }
        }

        public void FixedStep(float deltaTime)
        {
            if (_offIn < 0) { TessraWorld.RemoveFixed(this); return; }
            _offIn -= deltaTime;
            if (_offIn > 0) return;
            _offIn = -1;
            TessraWorld.RemoveFixed(this);
            OnAnimatorEvent("AttackOff");
        }

        public override void OnAnimatorEvent(string eventName)
        {
            switch (eventName)
            {
                case "AttackOn":
                    ShootBullet();
                    m_SkillManager?.OnCharacterEvent(CharacterEvents.Attack);
                    break;
                case "AttackOff": _combatContext.CanMove = true; break;
                case "AttackEffectOn":
                    if (shootPointEffect != null && pool != null && shootPoint != null)
                    {
                        var fx = pool.Get(shootPointEffect);
                        fx.Position = shootPoint.Position;
                        fx.Yaw = 0;
                        fx.SetActive(true);
                    }
                    break;
            }
        }

        void ShootBullet()
        {
            if (pool == null || shootPoint == null || bulletPrefabs.Count == 0)
            {
                Log.Warning($"{Self} 的远程攻击没有弹药或对象池，这次不射");
                return;
            }
            Node3D? aim = trajectoryTarget;
            if (!InRange(_combatContext.target) || aim == null || aim.IsDestroyed || !aim.ActiveInHierarchy) aim = trajectoryOrigin;
            if (aim == null) return;
            var key = bulletPrefabs[Math.Min(Self.group, bulletPrefabs.Count - 1)];
            var node = pool.Get(key);
            if (node.Owner is not Flyable bullet)
            {
                Log.Warning($"对象池 {key} 给出的不是飞行物");
                return;
            }
            node.SetActive(true);
            node.Position = shootPoint.Position;
            node.Yaw = 0;
            Facing(node, aim.Position);
            bullet.settings = new Flyable.FlyableSettings { randomize = settings.randomize, maxShootAngleDegree = settings.maxShootAngleDegree };
            bullet.HitEvent += BulletOnHitEvent;
            _inFlight.Add(bullet);
            bullet.Shoot(aim, Self.model, Vector3.Zero);
            bullet.CreateEffects();
        }

        static void Facing(Node3D node, Vector3 point) => Tessra.Scripts.Combat.Character.Expression.Facing.LookAt(node, point);

        void BulletOnHitEvent(Flyable bullet, Node3D? hit)
        {
            bullet.HitEvent -= BulletOnHitEvent;
            _inFlight.Remove(bullet);
            if (hit?.OwnerInParents<Unit>() is { } victim) CauseDamage(victim, bullet.gameObject.Position);
            bullet.flightPathExpression?.Stop();
            if (pool != null && pool.Owns(bullet.gameObject) && !pool.IsFree(bullet.gameObject))
            {
                bullet.gameObject.SetActive(false);
                pool.Release(bullet.gameObject);
            }
        }

        public override void ClearState()
        {
            base.ClearState();
            _offIn = -1;
        }
    }

    /// <summary>An attack that is a trigger skill only: when none fires, nothing happens this period.</summary>
    public sealed class SkillAttack(CombatContext context, SkillAttackRange range) : CharacterAttack(context, range)
    {
        bool _animating;
        public bool Animating => _animating;

        protected override void OnStarted() { }

        public override void Perform()
        {
            _performTime = Now;
            if (m_SkillManager == null || !m_SkillManager.TryExecuteSkill(CharacterEvents.Attack)) return;
            _combatContext.CanMove = false;
            _animating = true;
        }

        public override void OnAnimatorEvent(string eventName)
        {
            if (eventName != "SkillOff") return;
            _combatContext.CanMove = true;
            _animating = false;
        }

        public override void ClearState()
        {
            base.ClearState();
            _animating = false;
            _combatContext.CanMove = true;
        }
    }

    /// <summary>Fits the attack clip into one attack period: faster when it is longer than the period, never slower.</summary>
    public static class AttackAnimationBehaviour
    {
        public const string Parameter = "AttackSpeedMultiplier";

        public static float Multiplier(float animationTime, float attackFrequency) =>
            animationTime <= 1 / attackFrequency ? 1 : attackFrequency * animationTime;

        /// <summary>Installs it on the animator's attack state: on each entry the multiplier follows the attack.</summary>
        public static void Attach(Animator3D animator, CharacterAttack attack)
        {
            animator.SetStateSpeedParameter(ThirdPersonController.AttackState, Parameter);
            animator.StateEntered += state =>
            {
                if (state == ThirdPersonController.AttackState) animator.SetFloat(Parameter, Multiplier(attack.animationTime, attack.attackFrequency));
            };
        }
    }
}
