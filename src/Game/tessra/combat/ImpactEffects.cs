using System.Numerics;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Effect
{
    /// <summary>A value eased over time on the fixed step: the update gets the eased progress 0..1, then the end runs once.</summary>
    public sealed class FixedTween : IFixedStep
    {
        readonly float _duration;
        readonly Func<float, float> _ease;
        readonly Action<float> _update;
        readonly Action? _end;
        float _elapsed;

        FixedTween(float duration, Func<float, float> ease, Action<float> update, Action? end)
        {
            _duration = duration;
            _ease = ease;
            _update = update;
            _end = end;
        }

        public bool Running { get; private set; }

        /// <summary>Starts a tween; a duration of zero or less jumps to the end in the next step.</summary>
        public static FixedTween Run(float duration, Func<float, float> ease, Action<float> update, Action? end = null)
        {
            var t = new FixedTween(duration, ease, update, end) { Running = true };
            TessraWorld.AddFixed(t);
            return t;
        }

        public void Kill()
        {
            Running = false;
            TessraWorld.RemoveFixed(this);
        }

        public void FixedStep(float deltaTime)
        {
            _elapsed += deltaTime;
            float p = _duration <= 0 ? 1 : Math.Min(1, _elapsed / _duration);
            // Summed step times fall a hair short of the duration: the last step lands exactly on the end.
            if (p >= 1 - 1e-5f) p = 1;
            _update(_ease(p));
            if (p < 1) return;
            Kill();
            _end?.Invoke();
        }

        /// <summary>Sets a node's world height, keeping x and z.</summary>
        public static void SetY(Node3D node, float y)
        {
            var p = node.Position;
            node.Position = new Vector3(p.X, y, p.Z);
        }

        public static float Linear(float t) => t;
        public static float OutSine(float t) => MathF.Sin(t * MathF.PI / 2);
        public static float OutCirc(float t) => MathF.Sqrt(1 - (t - 1) * (t - 1));
        public static float InCirc(float t) => 1 - MathF.Sqrt(1 - t * t);
    }

    /// <summary>
    /// Knocks a unit hit by a skill away from its attacker, and up when <see cref="m_Hight"/> is above 0. A unit tagged
    /// "不可击退" is not pushed, "不可击飞" not lifted, "技能免疫" neither; while it moves it carries both guard tags, so
    /// it cannot be knocked again before it lands. The unit is moved by its root node, which carries its model.
    /// </summary>
    public sealed class BeRepelledBySkillExpression : IBeSkillAttackEffectExpression
    {
        public const string NoRepelTag = "不可击退", NoFlyTag = "不可击飞";
        public float m_Distance = 4, m_Time = 0.6f, m_Hight;

        public override void Expression(Unit character)
        {
            var node = character.gameObject;
            bool immune = NodeTags.ContainsTag(node, ISkillExpression.ImmuneTag);
            bool moved = false;
            var start = node.Position;
            if (!immune && !NodeTags.ContainsTag(node, NoRepelTag) && from != null)
            {
                var d = start - from.gameObject.Position;
                d.Y = 0;
                d = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
                var end = start + d * m_Distance;
                FixedTween.Run(m_Time, FixedTween.OutSine, t =>
                {
                    var p = node.Position;
                    node.Position = new Vector3(start.X + (end.X - start.X) * t, p.Y, start.Z + (end.Z - start.Z) * t);
                });
                moved = true;
            }
            if (m_Hight > 0 && !immune && !NodeTags.ContainsTag(node, NoFlyTag))
            {
                // Heights are absolute: the ground is at 0.
                float y0 = start.Y, half = m_Time / 2, top = m_Hight;
                FixedTween.Run(half, FixedTween.OutCirc, t => FixedTween.SetY(node, y0 + (top - y0) * t),
                    () => FixedTween.Run(half, FixedTween.InCirc, t => FixedTween.SetY(node, top * (1 - t))));
                moved = true;
            }
            if (!moved) return;
            // The guard takes off only what it put on: a unit that could not be knocked back before still cannot.
            bool addRepel = !NodeTags.ContainsTag(node, NoRepelTag), addFly = !NodeTags.ContainsTag(node, NoFlyTag);
            var tags = NodeTags.Of(node);
            if (addRepel) tags.AddTags(NoRepelTag);
            if (addFly) tags.AddTags(NoFlyTag);
            TessraWorld.AddFixed(new Delayed(m_Time, () =>
            {
                if (addRepel) tags.RemoveTags(NoRepelTag);
                if (addFly) tags.RemoveTags(NoFlyTag);
            }));
        }
    }

    /// <summary>A blast's visual: scaled to the blast's radius.</summary>
    public class ExplosiveVfx
    {
        public readonly Node3D gameObject;
        public ExplosiveVfx(Node3D node) { gameObject = node; node.Owner ??= this; }
        public virtual void Perform(float radius, float power) => gameObject.LocalScale = Vector3.One * radius;
    }
}

namespace Tessra.Scripts.Combat
{
    /// <summary>
    /// A blast credited to a unit's combat context: every enemy unit whose hit volume is in the sphere takes the
    /// rounded power (once per volume), those it kills fly as rag dolls, the survivors get the hit reaction.
    /// </summary>
    public partial class Explosive : Effect.IsolatedDamage
    {
        public const int BufferSize = 1000;
        public readonly Node3D gameObject;
        public float radius = 1, power, forcePower;
        public bool autoExplode;
        public int hitTriggerLayer = -1;
        public int affectLayer = 1 << PhysicsLayers.NameToLayer("RagDollTrigger");
        /// <summary>Builds the visual of a blast of group 0, and of any other group.</summary>
        public Func<Node3D, Effect.ExplosiveVfx>? vfxPrefabPlayer, vfxPrefabEnemy;
        public IBeSkillAttackEffectExpression? hitFly;
        /// <summary>Where a killed unit's rag doll is found; none: it just dies.</summary>
        public Func<Unit, Smashable?> smashableOf = _ => null;
        readonly TriggerVolume[] _buf = new TriggerVolume[BufferSize];

        public Explosive(Node3D node) { gameObject = node; node.Owner ??= this; }

        /// <summary>Blast damage: halves go to the even number (9.5 and 10.5 both deal 10).</summary>
        public static long RoundPower(float power) => (long)Math.Round(power, MidpointRounding.ToEven);

        /// <summary>A contact: an automatic explosive touched by something of its trigger layers goes off and is gone.</summary>
        public void OnContact(Node3D other)
        {
            if (!autoExplode || gameObject.IsDestroyed || (hitTriggerLayer & (1 << other.Layer)) == 0) return;
            Perform();
            gameObject.Destroy();
        }

        public void Perform()
        {
            var owner = _combatContext?.self;
            var at = gameObject.Position;
            int hits = VolumeSpace.Shared.OverlapSphere(at, radius, _buf, affectLayer);
            long amount = RoundPower(power);
            for (int i = 0; i < hits; i++)
            {
                if (_buf[i].Node.OwnerInParents<Unit>() is not { } c) continue;
                if (owner != null && c.group == owner.group) continue;
                c.TakeDamage(new Damage(DamageType.MeleePhysic, amount), owner);
                if (c.Blood <= 0)
                {
                    if (smashableOf(c) is { } smashable)
                    {
                        c.beingSmash = true;
                        SmashByExplosion(smashable.ragDoll, at, radius, forcePower);
                    }
                }
                else if (hitFly != null)
                {
                    hitFly.from = owner;
                    hitFly.TryExecute(c);
                }
            }
            var template = owner == null || owner.group == 0 ? vfxPrefabPlayer : vfxPrefabEnemy;
            if (template != null)
            {
                var vfx = template(new Node3D("ExplosiveVfx") { Position = at });
                vfx.Perform(radius, forcePower);
            }
        }

        /// <summary>Turns the rag doll physical and pushes each part away from the blast, harder near its centre.</summary>
        public static void SmashByExplosion(RagDoll? ragDoll, Vector3 position, float radius, float power)
        {
            if (ragDoll == null) return;
            ragDoll.SetRagDollEnable(true);
            foreach (var part in ragDoll.Parts)
            {
                var d = part.Node.Position - position;
                float dist = d.Length();
                if (radius > 0 && dist > radius) continue;
                var dir = dist < 1e-5f ? Vector3.UnitY : d / dist;
                float falloff = radius > 0 ? 1 - dist / radius : 1;
                part.AddImpulse(dir * power * falloff);
            }
        }
    }
}
