using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Unit = Tessra.Scripts.Combat.Character.Character;
using Tessra.Scripts.Framework.Utils;

namespace Tessra.Scripts
{
    public enum ForceMode3D { Force, Impulse, VelocityChange }

    /// <summary>What a contact passes on: the impulse of the collision.</summary>
    public readonly record struct Collision3D(Vector3 Impulse);

    /// <summary>
    /// A model's body parts: animated (parts kinematic, their volumes triggers, the animator on) until enabled, then
    /// physical (parts dynamic, volumes solid, the animator off).
    /// </summary>
    public sealed class RagDoll
    {
        readonly List<RigidBody3D> _parts;
        readonly List<TriggerVolume> _colliders;
        public Animator3D? animator;
        bool _ragDollEnabled = true;

        /// <summary>Body parts and volumes that stay as they are when the doll turns physical (a weapon, a sensor).</summary>
        public readonly List<RigidBody3D> excludeRigidBodies;
        public readonly List<TriggerVolume> excludeColliders;

        /// <summary>The given parts and volumes, without the excluded ones; it starts animated.</summary>
        public RagDoll(IEnumerable<RigidBody3D> parts, IEnumerable<TriggerVolume> colliders, Animator3D? animator = null,
            IEnumerable<RigidBody3D>? excludeRigidBodies = null, IEnumerable<TriggerVolume>? excludeColliders = null)
        {
            this.excludeRigidBodies = excludeRigidBodies?.ToList() ?? new();
            this.excludeColliders = excludeColliders?.ToList() ?? new();
            _parts = parts.Where(p => !this.excludeRigidBodies.Contains(p)).ToList();
            _colliders = colliders.Where(c => !this.excludeColliders.Contains(c)).ToList();
            this.animator = animator;
            SetRagDollEnable(false);
        }

        /// <summary>
        /// The doll of a model: the bodies of its descendants (in the shared body world) and those of the volumes
        /// given that sit on its descendants; the model's own body and volumes are never parts.
        /// </summary>
        public static RagDoll Of(Node3D model, IEnumerable<TriggerVolume> volumes, Animator3D? animator = null,
            IEnumerable<RigidBody3D>? excludeRigidBodies = null, IEnumerable<TriggerVolume>? excludeColliders = null)
        {
            var below = model.SelfAndDescendants().Where(n => n != model).ToHashSet();
            var parts = new List<RigidBody3D>();
            foreach (var n in model.SelfAndDescendants())
                if (n != model && BodyWorld.Shared.Find(n) is { } body) parts.Add(body);
            return new RagDoll(parts, volumes.Where(v => below.Contains(v.Node)), animator, excludeRigidBodies, excludeColliders);
        }

        public IReadOnlyList<RigidBody3D> Parts => _parts;
        public bool Enabled => _ragDollEnabled;

        public void SetRagDollEnable(bool on)
        {
            if (on == _ragDollEnabled) return;
            _ragDollEnabled = on;
            foreach (var p in _parts) p.IsKinematic = !on;
            foreach (var c in _colliders) c.IsTrigger = !on;
            if (animator != null) animator.Enabled = !on;
        }

        public float TotalMass() => _parts.Sum(p => p.Mass);
        public void SetSpeed(Vector3 velocity) { foreach (var p in _parts) p.Velocity = velocity; }

        public void AddForce(Vector3 force, ForceMode3D mode)
        {
            foreach (var p in _parts)
            {
                if (p.IsKinematic) continue;
                switch (mode)
                {
                    case ForceMode3D.Impulse: p.AddImpulse(force); break;
                    case ForceMode3D.VelocityChange: p.Velocity += force; break;
                    // A force over one fixed step.
                    default: p.AddImpulse(force * Tessra.Scripts.Combat.Character.TessraWorld.FixedDeltaTime); break;
                }
            }
        }

        public void Perform(Action<RigidBody3D> action) { foreach (var p in _parts) action(p); }
    }

    /// <summary>Throws a smashed body: up and away, along the smasher's run, or by the collision's impulse.</summary>
    public sealed class Smasher(Tessra.Scripts.Combat.Character.ThirdPersonController? controller)
    {
        public enum SmashType { Up = 0, Arrow = 1, Collision = 2 }
        public Tessra.Scripts.Combat.Character.ThirdPersonController? controller = controller;
        public SmashType smashType;
        public bool enabled = true;

        public bool Smash(RagDoll? ragDoll, Collision3D? collision)
        {
            if (!enabled || controller == null || ragDoll == null) return false;
            float mass = controller.rigidBody?.Mass ?? 1;
            switch (smashType)
            {
                case SmashType.Collision:
                    if (collision is not { } c)
                    {
                        Log.Error("SmashType.Collision需要collision参数");
                        return true;
                    }
                    ragDoll.SetRagDollEnable(true);
                    ragDoll.AddForce(c.Impulse, ForceMode3D.Impulse);
                    break;
                case SmashType.Arrow:
                    ragDoll.SetRagDollEnable(true);
                    ragDoll.AddForce(controller.Velocity * 0.2f * mass, ForceMode3D.Impulse);
                    break;
                default:
                {
                    float speed = controller.Velocity.Length();
                    ragDoll.SetRagDollEnable(true);
                    float r1 = RandomSource.Range(0.015f, 0.04f), r2 = RandomSource.Range(0.01f, 0.016f);
                    var from = controller.rigidBody?.Node.Position ?? Vector3.Zero;
                    var to = ragDoll.Parts.Count > 0 ? ragDoll.Parts[0].Node.Position : from;
                    var d = to - from;
                    d = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
                    ragDoll.AddForce((Vector3.UnitY * r1 * 2 + d * r2) * speed * mass, ForceMode3D.Impulse);
                    break;
                }
            }
            return true;
        }
    }
}

namespace Tessra.Scripts.Combat
{
    /// <summary>A unit that smashes others of another side when it runs into them, paying stamina.</summary>
    public sealed class Smash(Unit? character, Smasher? smasher)
    {
        public Unit? character = character;
        readonly Smasher? _smasher = smasher;
        public long smashAttack, smashDefence;
        public bool enabled = true;

        public void OnSmash(Smashable smashable, Collision3D? collision)
        {
            if (!enabled || smashable.character.Dead) return;
            long defence = smashable.smash?.smashDefence ?? 0;
            if (character != null)
            {
                // A pinned victim takes everything the smasher has left.
                float amount = smashable.fixPosition != null ? float.MaxValue : 1;
                if (!character.ConsumeStamina(amount, true)) return;
            }
            smashable.character.TakeDamage(new Damage(DamageType.MeleePhysic, smashAttack - defence), character);
            if (smashable.character.Dead && _smasher != null && _smasher.Smash(smashable.ragDoll, collision)) smashable.character.beingSmash = true;
        }
    }

    /// <summary>A unit that can be smashed: its contacts with a living smasher of another side smash it.</summary>
    public sealed class Smashable(Unit character, RagDoll? ragDoll) : ITriggerVolumeListener
    {
        public readonly Unit character = character;
        public RagDoll? ragDoll = ragDoll;
        /// <summary>The victim's own smash (its defence), and the pin on its model if it has one.</summary>
        public Smash? smash;
        public FixPosition? fixPosition;

        /// <summary>A contact: the smash is looked up on the other object or its parents (<see cref="NodeParts"/>, or a unit's own).</summary>
        public void TrySmash(Node3D other, Collision3D? collision) => TrySmash(other, collision, NodeParts.InParents<Smash>(other));

        // Listening on one of the victim's trigger volumes: a touch is a contact without a collision.
        void ITriggerVolumeListener.OnTriggerEnter(TriggerVolume trigger, TriggerVolume other) => TrySmash(other.Node, null);
        void ITriggerVolumeListener.OnTriggerExit(TriggerVolume trigger, TriggerVolume other) { }

        public void TrySmash(Node3D other, Collision3D? collision, Smash? otherSmash)
        {
            if (character.Dead) return;
            if (other.OwnerInParents<Unit>() is { } o && (o.Dead || o.group == character.group)) return;
            otherSmash?.OnSmash(this, collision);
        }
    }
}
