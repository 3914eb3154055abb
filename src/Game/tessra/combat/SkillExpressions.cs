using Engine;
using Engine.Pooling;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Character.Expression.Skill
{
    /// <summary>Something played on a unit: a hit reaction, a death effect, a whole skill.</summary>
    public abstract class IExpression
    {
        /// <summary>Off: the expression hub passes it over.</summary>
        public bool enabled = true;
        public abstract void Expression(Unit character);
        public virtual void Cancel() { }
        public void Execute(Unit character) => Expression(character);
    }

    /// <summary>The reaction of a unit hit by a skill (knock-back, stun); the skill sets <see cref="from"/> first.</summary>
    public abstract class IBeSkillAttackEffectExpression : IExpression
    {
        public Unit? from;
        public bool TryExecute(Unit to) { Expression(to); return true; }
        public virtual bool CanExecute(Unit to) => true;
    }

    /// <summary>What a skill plays on its own caster.</summary>
    public abstract class BaseSkillAttackSelfExpression : IExpression { }

    /// <summary>Hurts the caster, or kills it, at the skill's start or impact.</summary>
    public sealed class SkillAttackDamageSelfDamageExpression : BaseSkillAttackSelfExpression
    {
        public bool isKillSelf;
        public long selfDmage;

        public override void Expression(Unit character)
        {
            if (isKillSelf) character.Suicide();
            else character.TakeDamage(selfDmage, character);
        }
    }

    /// <summary>Runs an action after a delay of fixed steps' time (a resumable routine of the skill).</summary>
    internal sealed class Delayed(float delay, Action action) : IFixedStep
    {
        float _left = delay;

        public void FixedStep(float deltaTime)
        {
            _left -= deltaTime;
            if (_left > 1e-6f) return;
            TessraWorld.RemoveFixed(this);
            action();
        }
    }

    /// <summary>
    /// A skill: the cast starts its clip (in the "Skill" slot) or the melee swing; the clip's "SkillOn" (or the swing's
    /// "AttackOn") deals it to the enemies once, its "SkillOff" ("AttackOff") ends it. The damage of a hit is fixed at
    /// the first cast from the caster's attack.
    /// </summary>
    public abstract class ISkillExpression : IExpression
    {
        public enum WaitAnimState { None = 0, WaitForOn = 1, WaitForOff = 2 }
        public const string ImmuneTag = "技能免疫";

        public long damageCount = 1;
        public bool haveSkillEffect;
        public Node3D? effectPos;
        /// <summary>Pool keys of the effects shown when the cast begins and at the impact.</summary>
        public string? beReadingEffect, beHitEffect;
        public bool canHitFly;
        public IBeSkillAttackEffectExpression? beSkillAttackEffectExpression;
        public bool haveSkillStartSelfExpression;
        public BaseSkillAttackSelfExpression? skillStartSelfExpression;
        public bool haveSkillDamageSelfExpression;
        public BaseSkillAttackSelfExpression? skillDamageSelfExpression;
        public AnimationClip3D? skillAnimation;
        /// <summary>Carried for the templates; the fight plays no sound from them.</summary>
        public bool haveSkillSoundEffect;
        public List<string> m_SkillSoundEffects = new();
        public object? m_AudioSource;
        public Unit? m_Character;
        public bool canSetDamageCount = true;
        public WaitAnimState waitForSkill, waitForAttack;
        readonly Action<string> _onAnimation;

        protected ISkillExpression() => _onAnimation = OnAnimatorEvent;

        /// <summary>A skill clip must mark its impact and its end: "SkillOn" and "SkillOff" (no clip passes as well).</summary>
        public static bool ValidateAnimClip(AnimationClip3D? clip) =>
            clip == null || (clip.Events.Any(e => e.Name == "SkillOff") && clip.Events.Any(e => e.Name == "SkillOn"));

        public override void Expression(Unit character)
        {
            m_Character = character;
            character.OnAnimation -= _onAnimation;
            character.OnAnimation += _onAnimation;
            if (canSetDamageCount)
            {
                damageCount = GetDamage(character.valueAdjuster?.GetAttack() ?? damageCount);
                canSetDamageCount = false;
            }
            if (character.combatContext.target is { } target) character.thirdPersonController.LookAt(target.Position);
            if (skillAnimation != null)
            {
                // The end also comes by timer, in case the clip's own mark does not arrive.
                foreach (var e in skillAnimation.Events)
                    if (e.Name == "SkillOff") InvokeEvent("SkillOff", e.Time);
                character.thirdPersonController.SkillAttack(skillAnimation);
                waitForSkill = WaitAnimState.WaitForOn;
            }
            else
            {
                character.thirdPersonController.MeleeAttack();
                waitForAttack = WaitAnimState.WaitForOn;
            }
            if (haveSkillStartSelfExpression) skillStartSelfExpression?.Execute(character);
        }

        public virtual void OnCharacterDied() { }
        public virtual long GetDamage(long atk) => atk;
        public abstract void SkillAttackEnemy();
        public virtual void SkillOffBehaviour() { }
        public virtual void OnSkillEffect(Node3D effect) { }

        /// <summary>After the delay, unless the caster is dead, handles the name as a clip event.</summary>
        public void InvokeEvent(string eventName, float delay) =>
            TessraWorld.AddFixed(new Delayed(delay, () => { if (m_Character is { Dead: false }) OnAnimatorEvent(eventName); }));

        /// <summary>Hands the event to everything on the caster's object and below it that hears clip events; none is fine.</summary>
        public void BroadcastAnimationEvent(string eventName)
        {
            if (m_Character == null) return;
            foreach (var node in m_Character.gameObject.SelfAndDescendants())
            {
                switch (node.Owner)
                {
                    case Unit unit: unit.OnAnimatorEvent(eventName); break;
                    case AnimatorEventListener listener: listener.OnEvent(eventName); break;
                }
                foreach (var part in NodeParts.All(node))
                    if (part is AnimatorEventListener listener) listener.OnEvent(eventName);
            }
        }

        public void OnAnimatorEvent(string eventName)
        {
            switch (eventName)
            {
                case "SkillReading" when beReadingEffect != null && m_Character != null:
                    Spawn(beReadingEffect, m_Character.model.Position, effectPos?.Yaw ?? 0);
                    break;
                case "EffectOn" when haveSkillEffect && beHitEffect != null:
                    if (Spawn(beHitEffect, effectPos?.Position ?? m_Character?.model.Position ?? default, effectPos?.Yaw ?? 0) is { } fx) OnSkillEffect(fx);
                    break;
                case "SkillOn" when waitForSkill == WaitAnimState.WaitForOn:
                    if (haveSkillDamageSelfExpression && m_Character != null) skillDamageSelfExpression?.Execute(m_Character);
                    SkillAttackEnemy();
                    waitForSkill = WaitAnimState.WaitForOff;
                    break;
                case "SkillOff" when waitForSkill == WaitAnimState.WaitForOff:
                    waitForSkill = WaitAnimState.None;
                    SkillOffBehaviour();
                    break;
                case "AttackOn" when waitForAttack == WaitAnimState.WaitForOn:
                    waitForAttack = WaitAnimState.WaitForOff;
                    SkillAttackEnemy();
                    break;
                case "AttackOff" when waitForAttack == WaitAnimState.WaitForOff:
                    waitForAttack = WaitAnimState.None;
                    SkillOffBehaviour();
                    break;
            }
        }

        static Node3D? Spawn(string key, System.Numerics.Vector3 at, float yaw)
        {
            if (Pools.CombatPool is not { } pool) return null;
            var fx = pool.Get(key);
            fx.Position = at;
            fx.Yaw = yaw;
            fx.SetActive(true);
            return fx;
        }

        /// <summary>Plays the hit reaction on a living target not tagged "技能免疫", when the skill has one.</summary>
        public bool TryAddHitExpression(Unit? target)
        {
            if (target == null || target.Dead || !canHitFly || beSkillAttackEffectExpression == null || NodeTags.ContainsTag(target.gameObject, ImmuneTag)) return false;
            beSkillAttackEffectExpression.from = m_Character;
            beSkillAttackEffectExpression.Execute(target);
            return true;
        }

        /// <summary>The units a range sensor holds that are not on the caster's side (by the model's tag) and have a combat context.</summary>
        protected IEnumerable<Unit> EnemiesIn(SkillAttackRange range)
        {
            var caster = m_Character;
            if (caster == null) yield break;
            // The sensor's shared buffer is reused by the next call: take a copy for the walk.
            var objects = range.GetInRangeTargets().ToArray();
            foreach (var obj in objects)
            {
                if (caster.gameObject.IsDestroyed) yield break;
                if (obj.Tag == caster.model.Tag) continue;
                if (obj.Parent?.Owner is not Unit unit) continue;
                yield return unit;
            }
        }
    }

    /// <summary>Hits the caster's current target.</summary>
    public sealed class SkillAttackSingleExpression : ISkillExpression
    {
        public override void SkillAttackEnemy()
        {
            if (m_Character?.combatContext.CharacterTarget is not { } target) return;
            TryAddHitExpression(target);
            target.TakeDamage(damageCount, m_Character);
        }
    }

    /// <summary>Hits every enemy in its range sensor once per impact; its trail effect is fitted to the range box.</summary>
    public sealed class SkillAttackRangeExpression(SkillAttackRange skillAttackRange) : ISkillExpression
    {
        public readonly SkillAttackRange skillAttackRange = skillAttackRange;

        public override void SkillAttackEnemy()
        {
            foreach (var unit in EnemiesIn(skillAttackRange))
            {
                unit.TakeDamage(damageCount, m_Character);
                TryAddHitExpression(unit);
            }
        }

        public override void OnSkillEffect(Node3D effect)
        {
            if (effect.Owner is not SkillTrajectoryEffect trail || skillAttackRange.boxCollider is not { } box) return;
            trail.Distance = box.Size.Z;
            trail.Size = box.Size.X;
            trail.Play();
        }
    }

    /// <summary>After the impact, hits the enemies in range every period for the whole time (⌊time ÷ period⌋ ticks).</summary>
    public sealed class SkillAttackRangePeriodDamageExpression(SkillAttackRange skillAttackRange) : ISkillExpression
    {
        public readonly SkillAttackRange skillAttackRange = skillAttackRange;
        public float allTime = 3, period = 0.5f;
        public bool triggerStay;
        /// <summary>The follower keeping the effect on its target: off while the ticks run when the effect stays.</summary>
        public Action<bool>? stickWith;
        public int Ticks { get; private set; }

        public override void SkillAttackEnemy()
        {
            if (triggerStay) stickWith?.Invoke(false);
            int ticks = period > 0 ? (int)MathF.Floor(allTime / period) : 0;
            if (ticks <= 0) { if (triggerStay) stickWith?.Invoke(true); return; }
            Tick(ticks);
        }

        void Tick(int left) => TessraWorld.AddFixed(new Delayed(period, () =>
        {
            Ticks++;
            foreach (var unit in EnemiesIn(skillAttackRange))
            {
                if (canHitFly && beSkillAttackEffectExpression != null)
                {
                    beSkillAttackEffectExpression.from = m_Character;
                    beSkillAttackEffectExpression.Execute(unit);
                }
                unit.TakeDamage(damageCount, m_Character);
            }
            if (left > 1) Tick(left - 1);
            else if (triggerStay) stickWith?.Invoke(true);
        }));
    }
}

namespace Tessra.Scripts.Combat.Character.Expression.Skill
{
    /// <summary>A fixed number of smashing shots a cast, each at an enemy in range picked at random (the same one may be picked again).</summary>
    public sealed class SkillLongRangeAttackFixedAmountExpression(SkillAttackRange skillAttackRange) : ISkillExpression
    {
        public int maxAmount = 3;
        public readonly SkillAttackRange skillAttackRange = skillAttackRange;
        /// <summary>The pool key of the projectile; its node's owner is a <see cref="Flyable"/> and it carries a <see cref="Smash"/>.</summary>
        public string? shootPrefab;
        public Func<Node3D, Smash?> smashOf = _ => null;
        public Func<Unit, Smashable?> smashableOf = _ => null;
        public Node3D? shootPoint;
        public Flyable.FlyableSettings settings = new();
        public KeyedPool<string, Node3D>? pool;
        public int counter;

        public void Start() => pool ??= Pools.CombatPool;

        public override void SkillAttackEnemy()
        {
            counter = 0;
            var caster = m_Character;
            if (caster == null) return;
            var candidates = skillAttackRange.GetInRangeTargets().Where(o => o.Tag != caster.model.Tag).ToList();
            if (candidates.Count == 0 || maxAmount < 1) return;
            while (counter < maxAmount)
            {
                var pick = candidates[Engine.Core.RandomSource.Next(candidates.Count)];
                if (pick.Parent?.Owner is Unit unit)
                {
                    if (canHitFly && beSkillAttackEffectExpression != null)
                    {
                        beSkillAttackEffectExpression.from = caster;
                        beSkillAttackEffectExpression.Execute(unit);
                    }
                    Shoot(unit);
                }
                counter++;
            }
        }

        void Shoot(Unit target)
        {
            if (pool == null || shootPrefab == null || shootPoint == null)
            {
                Log.Warning($"{m_Character} 的技能没有弹药、对象池或发射点");
                return;
            }
            var node = pool.Get(shootPrefab);
            if (node.Owner is not Flyable bullet) return;
            node.SetActive(true);
            node.Position = shootPoint.Position;
            node.Yaw = 0;
            Facing.LookAt(node, target.model.Position);
            bullet.settings = new Flyable.FlyableSettings { randomize = settings.randomize, maxShootAngleDegree = settings.maxShootAngleDegree };
            bullet.HitEvent += BulletOnHitEvent;
            if (smashOf(node) is { } smash) { smash.smashAttack = damageCount; smash.enabled = true; }
            bullet.Shoot(target.model, shootPoint, System.Numerics.Vector3.Zero);
        }

        public void BulletOnHitEvent(Flyable bullet, Node3D? hit)
        {
            bullet.HitEvent -= BulletOnHitEvent;
            var smash = smashOf(bullet.gameObject);
            if (hit?.OwnerInParents<Unit>() is { } victim && smashableOf(victim) is { } smashable && smash != null)
            {
                smash.OnSmash(smashable, null);
                smash.enabled = false;
            }
            bullet.flightPathExpression?.Stop();
            if (bullet.DestroyOnHit && pool != null && pool.Owns(bullet.gameObject) && !pool.IsFree(bullet.gameObject))
            {
                bullet.gameObject.SetActive(false);
                pool.Release(bullet.gameObject);
            }
        }
    }
}
