using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Utils
{
    /// <summary>
    /// Pairs of objects whose volumes must not react to each other (an arrow and what it stuck into). The trigger pass
    /// already keeps volumes under one root apart; the contact handlers ask this for the rest.
    /// </summary>
    public static class ColliderIgnore
    {
        static readonly List<(Node3D a, Node3D b)> Pairs = new();
        static ColliderIgnore() => Engine.StaticState.OnReset(Pairs.Clear);

        /// <summary>Every volume of <paramref name="a"/> and its children ignores every one of <paramref name="b"/> and its children.</summary>
        public static void IgnoreColliders(Node3D a, Node3D b)
        {
            if (!Ignored(a, b)) Pairs.Add((a, b));
        }

        public static bool Ignored(TriggerVolume x, TriggerVolume y) => Ignored(x.Node, y.Node);

        public static bool Ignored(Node3D x, Node3D y)
        {
            foreach (var (a, b) in Pairs)
                if ((Under(x, a) && Under(y, b)) || (Under(x, b) && Under(y, a))) return true;
            return false;
        }

        static bool Under(Node3D n, Node3D root)
        {
            for (var p = n; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }
}

namespace Tessra.Scripts.Combat.Effect
{
    using Tessra.Scripts.Utils;

    /// <summary>Destroys its object once it has no children left, looking every 0.5 s.</summary>
    public sealed class AutoDestroy : IFixedStep
    {
        public const float Wait = 0.5f;
        readonly Node3D _node;
        float _left;

        AutoDestroy(Node3D node) => _node = node;

        /// <summary>Looks at once, then every <see cref="Wait"/> seconds.</summary>
        public static AutoDestroy Attach(Node3D node)
        {
            var a = new AutoDestroy(node);
            TessraWorld.AddFixed(a);
            return a;
        }

        public void FixedStep(float deltaTime)
        {
            if (_node.IsDestroyed) { TessraWorld.RemoveFixed(this); return; }
            _left -= deltaTime;
            if (_left > 1e-6f) return;
            _left = Wait;
            if (_node.Children.Count > 0) return;
            TessraWorld.RemoveFixed(this);
            _node.Destroy();
        }
    }

    /// <summary>Destroys its object after <see cref="time"/> seconds.</summary>
    public static class AutoDestroyByTime
    {
        public const float DefaultTime = 0.5f;

        public static void Attach(Node3D node, float time = DefaultTime) =>
            TessraWorld.AddFixed(new Character.Expression.Skill.Delayed(time, node.Destroy));
    }

    /// <summary>
    /// A one-off effect where its object touches something: the character's when a unit was touched and it has one,
    /// else the other one. With <see cref="autoDisable"/> only the first touch leaves an effect.
    /// </summary>
    public sealed class HitVfx : ITriggerVolumeListener
    {
        public readonly Node3D gameObject;
        public Func<Node3D>? hitCharacter, hitOther;
        public bool autoDisable;
        public Node3D? hitPoint;
        public bool enabled = true;

        public HitVfx(Node3D node) => gameObject = node;

        public void OnTriggerEnter(TriggerVolume trigger, TriggerVolume other)
        {
            if (ColliderIgnore.Ignored(trigger, other)) return;
            OnHit(other.Node, (hitPoint ?? gameObject).Position);
        }

        public void OnTriggerExit(TriggerVolume trigger, TriggerVolume other) { }

        /// <summary>A body contact: the same as a trigger's.</summary>
        public void OnCollisionEnter(Node3D other) => OnHit(other, (hitPoint ?? gameObject).Position);

        /// <summary>The effect made, or none.</summary>
        public Node3D? OnHit(Node3D target, Vector3 position)
        {
            if (!enabled) return null;
            var template = hitCharacter != null && target.OwnerInParents<Unit>() != null ? hitCharacter : hitOther;
            Node3D? fx = null;
            if (template != null)
            {
                fx = template();
                fx.Position = position;
                fx.LocalYaw = 0;
                AutoDestroy.Attach(fx);
            }
            if (autoDisable) enabled = false;
            return fx;
        }
    }

    /// <summary>
    /// Makes a projectile stick into what it struck: it becomes a child of the target, stops reacting to it, its own
    /// volumes go off and its body stops falling. Striking a surface it cannot stick into, it looks ahead for one.
    /// </summary>
    public sealed class Sticky : ITriggerVolumeListener
    {
        public const float RayLength = 1000;
        public readonly Node3D gameObject;
        public int stickLayer, collisionLayer = ~0;
        /// <summary>The object's own volumes (switched off once stuck) and body.</summary>
        public readonly List<TriggerVolume> colliders = new();
        public RigidBody3D? body;
        static readonly TriggerVolume[] Hits = new TriggerVolume[64];

        public Sticky(Node3D node) => gameObject = node;

        public Node3D? StuckTo { get; private set; }

        public void OnTriggerEnter(TriggerVolume trigger, TriggerVolume other)
        {
            if (StuckTo == null && LayerMaskUtils.Contains(collisionLayer, other.Layer) && !ColliderIgnore.Ignored(trigger, other)) StickTo(other.Node);
        }

        public void OnTriggerExit(TriggerVolume trigger, TriggerVolume other) { }

        public void OnCollisionEnter(Node3D other)
        {
            if (StuckTo == null && LayerMaskUtils.Contains(collisionLayer, other.Layer)) StickTo(other);
        }

        public void StickTo(Node3D? target)
        {
            if (target != null && !LayerMaskUtils.Contains(stickLayer, target.Layer)) target = RayAhead();
            if (target == null) return;
            gameObject.SetParent(target, worldPositionStays: true);
            ColliderIgnore.IgnoreColliders(gameObject, target);
            foreach (var v in colliders) if (v.Node == gameObject) v.Enabled = false;
            if (body != null)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
                body.Velocity = Vector3.Zero;
            }
            StuckTo = target;
        }

        /// <summary>
        /// The nearest surface of <see cref="stickLayer"/> straight ahead, the object moved onto it; none when the
        /// way ahead is clear. The volume space has no free ray, so a thin box along the way stands in for it.
        /// </summary>
        Node3D? RayAhead()
        {
            var from = gameObject.Position;
            var dir = gameObject.Forward;
            if (dir == Vector3.Zero) return null;
            dir = Vector3.Normalize(dir);
            float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            int n = VolumeSpace.Shared.OverlapBox(from + dir * (RayLength / 2), new Vector3(0.05f, 0.05f, RayLength / 2), yaw, Hits, stickLayer);
            TriggerVolume? best = null;
            float bestAlong = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                if (Hits[i].Node == gameObject || Hits[i].Node.Parent == gameObject) continue;
                float along = Vector3.Dot(Hits[i].Node.TransformPoint(Hits[i].Center) - from, dir);
                if (along >= 0 && along < bestAlong) { bestAlong = along; best = Hits[i]; }
            }
            if (best == null) return null;
            float reach = best.Shape == VolumeShape.Sphere ? best.Radius * best.Node.LossyScale.X : 0;
            gameObject.Position = from + dir * MathF.Max(0, bestAlong - reach);
            return best.Node;
        }
    }

    /// <summary>
    /// A blood splat: one of the atlas's images, tinted with the spawner's colour, at a random turn, growing from
    /// nothing to a size between 0.7 and 1.2 of <see cref="size"/> over 0.3 s. It shapes itself once.
    /// </summary>
    public sealed class BloodSplit
    {
        public const float GrowTime = 0.3f;
        public readonly Node3D gameObject;
        public object? color;
        public float size = 1;
        public int atlasColumns = 1;
        /// <summary>The splat's look as the renderer gets it: the atlas window ("_MainTex_ST") and the tint ("_TintColor").</summary>
        public Vector4 mainTexST;
        public object? tintColor;
        bool _started;

        public BloodSplit(Node3D node) { gameObject = node; node.Owner ??= this; }

        public void Start()
        {
            if (_started) return;
            _started = true;
            int k = RandomSource.Next(Math.Max(1, atlasColumns));
            mainTexST = new Vector4((float)k / Math.Max(1, atlasColumns), 0, 1, 1);
            tintColor = color;
            gameObject.LocalYaw = RandomSource.Range(0, 360);
            gameObject.LocalScale = Vector3.Zero;
            size = RandomSource.Range(0.7f * size, 1.2f * size);
            var end = new Vector3(size, 1, size);
            Effect.FixedTween.Run(GrowTime, Effect.FixedTween.Linear, t => gameObject.LocalScale = end * t);
        }
    }
}
