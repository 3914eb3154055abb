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
    public class RangeAttack(CombatContext context, SkillAttackRange range) : CharacterAttack(context, range), IFixedStep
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
            BeforeAim();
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

        protected virtual void BeforeAim() { }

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
                case "AttackOn": OnAttackOn(); break;
                case "AttackOff": OnAttackOff(); break;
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

        protected virtual void OnAttackOn()
        {
            ShootBullet();
            m_SkillManager?.OnCharacterEvent(CharacterEvents.Attack);
        }

        /// <summary>One projectile from the shoot point at the aim (<see cref="AimPoint"/>).</summary>
        public virtual void ShootBullet()
        {
            if (shootPoint != null && AimPoint() is { } aim) Launch(shootPoint.Position, aim, Vector3.Zero);
        }

        protected virtual void OnAttackOff() => _combatContext.CanMove = true;

        /// <summary>The target's model, or the marker of its last place when it left the range or is gone.</summary>
        protected Node3D? AimPoint()
        {
            var aim = trajectoryTarget;
            if (!InRange(_combatContext.target) || aim == null || aim.IsDestroyed || !aim.ActiveInHierarchy) aim = trajectoryOrigin;
            return aim;
        }

        /// <summary>A projectile of the attacker's group from the pool, shot from the origin at the aim.</summary>
        protected Flyable? Launch(Vector3 origin, Node3D aim, Vector3 targetPos)
        {
            if (pool == null || bulletPrefabs.Count == 0)
            {
                Log.Warning($"{Self} 的远程攻击没有弹药或对象池，这次不射");
                return null;
            }
            var key = bulletPrefabs[Math.Min(Self.group, bulletPrefabs.Count - 1)];
            var node = pool.Get(key);
            if (node.Owner is not Flyable bullet)
            {
                Log.Warning($"对象池 {key} 给出的不是飞行物");
                return null;
            }
            node.SetActive(true);
            node.Position = origin;
            node.Yaw = 0;
            Tessra.Scripts.Combat.Character.Expression.Facing.LookAt(node, aim.Position);
            bullet.settings = new Flyable.FlyableSettings { randomize = settings.randomize, maxShootAngleDegree = settings.maxShootAngleDegree };
            bullet.HitEvent += BulletOnHitEvent;
            _inFlight.Add(bullet);
            bullet.Shoot(aim, Self.model, targetPos);
            bullet.CreateEffects();
            return bullet;
        }

        void BulletOnHitEvent(Flyable bullet, Node3D? hit) => OnBulletHit(bullet, hit);

        /// <summary>The first contact counts: the unit hit (any side) takes the damage, and the projectile goes back.</summary>
        protected virtual void OnBulletHit(Flyable bullet, Node3D? hit)
        {
            StopListening(bullet);
            if (hit?.OwnerInParents<Unit>() is { } victim) CauseDamage(victim, bullet.gameObject.Position);
            Despawn(bullet.gameObject);
        }

        protected void StopListening(Flyable bullet)
        {
            bullet.HitEvent -= BulletOnHitEvent;
            _inFlight.Remove(bullet);
        }

        protected void Despawn(Node3D node)
        {
            if (node.Owner is Flyable f) f.flightPathExpression?.Stop();
            if (pool != null && pool.Owns(node) && !pool.IsFree(node))
            {
                node.SetActive(false);
                pool.Release(node);
            }
        }

        public override void ClearState()
        {
            base.ClearState();
            _offIn = -1;
        }
    }

    /// <summary>A volley of nine arrows in a 3 × 3 pattern at the target's place; the first arrow to touch anything deals the damage, once.</summary>
    public sealed class ArrowRangeAreaAttack(CombatContext context, SkillAttackRange range) : RangeAttack(context, range)
    {
        public readonly List<Node3D> arrows = new();
        public bool haveAttack;

        protected override void BeforeAim() => haveAttack = false;

        /// <summary>row × row offsets over [−0.1, 0.1]², x varying fastest.</summary>
        public static Vector3[] GetOffsetPos(int row)
        {
            var result = new Vector3[row * row];
            float s = 2f / (row - 1);
            int k = 0;
            for (int b = 0; b < row; b++)
                for (int i = 0; i < row; i++)
                    result[k++] = new Vector3(s * i - 1, 0, s * b - 1) * 0.1f;
            return result;
        }

        protected override void OnAttackOn()
        {
            ShootBullets();
            m_SkillManager?.OnCharacterEvent(CharacterEvents.Attack);
            SwitchArrowShow(false);
        }

        protected override void OnAttackOff()
        {
            _combatContext.CanMove = true;
            TessraWorld.AddFixed(new Delayed(0.5f, () => SwitchArrowShow(true)));
        }

        public void SwitchArrowShow(bool show) { foreach (var a in arrows) a.SetActive(show); }

        /// <summary>The volley: 1, 3, 3 and 2 arrows, 0.1 s apart, all at the place of the target when it was aimed.</summary>
        public void ShootBullets()
        {
            var offsets = GetOffsetPos(3);
            void Shoot(int i)
            {
                for (; i < offsets.Length; i++)
                {
                    if (shootPoint == null || trajectoryOrigin == null) return;
                    ShootBullet(shootPoint.Position + offsets[i] * 3, trajectoryOrigin, trajectoryOrigin.Position + offsets[i] * 3);
                    if (i % 3 == 0 && i + 1 < offsets.Length)
                    {
                        int next = i + 1;
                        TessraWorld.AddFixed(new Delayed(0.1f, () => Shoot(next)));
                        return;
                    }
                }
            }
            Shoot(0);
        }

        /// <summary>One arrow of the volley: from the origin, looking at the target, landing at the target position.</summary>
        public Flyable? ShootBullet(Vector3 origin, Node3D target, Vector3 targetPos) => Launch(origin, target, targetPos);

        protected override void OnBulletHit(Flyable bullet, Node3D? hit)
        {
            StopListening(bullet);
            if (!haveAttack) CauseDamage(null, bullet.gameObject.Position);
            Despawn(bullet.gameObject);
            haveAttack = true;
        }
    }

    /// <summary>One boulder in hand: it hits every unit it rolls through once, lands with a smash effect, and only then is there another.</summary>
    public sealed class BoulderRangeAttack(CombatContext context, SkillAttackRange range) : RangeAttack(context, range)
    {
        public Node3D? m_BoundlerWP;
        /// <summary>Pool key of the landing smash; it plays for its animator's clip (none: at once).</summary>
        public string? m_BoundlerSmashPrefab;
        public readonly List<Unit> attackEnemy = new();
        public bool hasAttack = true;

        protected override void OnAttackOn()
        {
            m_BoundlerWP?.SetActive(false);
            ShootBullet();
            m_SkillManager?.OnCharacterEvent(CharacterEvents.Attack);
        }

        /// <summary>Throws the boulder in hand at the aim's place; with none in hand (one still rolling) nothing.</summary>
        public override void ShootBullet()
        {
            if (!hasAttack || shootPoint == null || AimPoint() is not { } aim) return;
            attackEnemy.Clear();
            if (Launch(shootPoint.Position, aim, aim.Position) != null) hasAttack = false;
        }

        protected override void OnBulletHit(Flyable bullet, Node3D? hit)
        {
            if (hit != null)
            {
                var unit = hit.OwnerInParents<Unit>();
                if (unit == Self) return;
                if (unit != null && !attackEnemy.Contains(unit))
                {
                    attackEnemy.Add(unit);
                    CauseDamage(unit, bullet.gameObject.Position);
                }
                return;
            }
            BoulderBallAnimateAndDespawn(bullet.gameObject);
            m_BoundlerWP?.SetActive(true);
            StopListening(bullet);
            hasAttack = true;
        }

        void BoulderBallAnimateAndDespawn(Node3D obj)
        {
            var ball = obj.Children.FirstOrDefault()?.Children.FirstOrDefault();
            ball?.SetActive(false);
            Node3D? smash = null;
            float seconds = 0;
            if (m_BoundlerSmashPrefab != null && Pools.CombatPool is { } combat)
            {
                smash = combat.Get(m_BoundlerSmashPrefab);
                smash.Position = obj.Position;
                smash.Yaw = 0;
                smash.SetActive(true);
                seconds = (smash.Owner as Animator3D)?.PlayingClip?.Length ?? 0;
            }
            TessraWorld.AddFixed(new Delayed(seconds, () =>
            {
                Despawn(obj);
                if (smash != null && Pools.CombatPool is { } c && c.Owns(smash) && !c.IsFree(smash)) { smash.SetActive(false); c.Release(smash); }
                ball?.SetActive(true);
            }));
        }
    }

    /// <summary>Shoots from two launch points in turn, the second first.</summary>
    public sealed class MantaRayRangeAttack(CombatContext context, SkillAttackRange range) : RangeAttack(context, range)
    {
        public Node3D? shootPoint2;
        public bool TurnToShoot;

        /// <summary>From the two launch points in turn.</summary>
        public override void ShootBullet()
        {
            var from = TurnToShoot ? shootPoint : shootPoint2;
            TurnToShoot = !TurnToShoot;
            if (from != null && AimPoint() is { } aim) Launch(from.Position, aim, Vector3.Zero);
            else Log.Warning($"{Self} 的第二个发射点没有设置");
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
