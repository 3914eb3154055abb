using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Framework.Pooling;

namespace Tessra.Scripts.Combat.Character.Expression
{
    /// <summary>Turning nodes on the x/z plane toward points.</summary>
    public static class Facing
    {
        /// <summary>Turns the node so that its forward points at the point's horizontal position; a point straight above or below leaves it as it is.</summary>
        public static void LookAt(Node3D node, Vector3 point)
        {
            var d = point - node.Position;
            if (d.X * d.X + d.Z * d.Z < 1e-12f) return;
            node.Yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>
    /// A scripted flight: the concrete path gives the point at each elapsed time and says when it has arrived; this
    /// base moves the projectile there every fixed step, shifted by how far the tracked target has moved since launch.
    /// </summary>
    public abstract class MovePath : IFixedStep
    {
        public float defaultVelocity = 1;
        public bool 自动跟踪 = true;
        public Vector3 TargetPos { get; set; }
        public Vector3 FromPosition { get; set; }
        public Node3D? AutoTrackTarget { get; set; }
        public float ElapsedTime { get; set; }
        Vector3 _lastVector3;
        bool _canRunAndRotation;
        RigidBody3D? _rb;
        // Where the tracked target was last seen, relative to the aim point: kept when the target goes.
        Vector3 _trackShift;
        public readonly Node3D gameObject;

        protected MovePath(Node3D node) => gameObject = node ?? throw new ArgumentNullException(nameof(node));

        public bool Running => _canRunAndRotation;

        public void SetParams(Node3D target, Vector3 shootPoint, Vector3 targetPos)
        {
            TargetPos = target.Position;
            if (targetPos != Vector3.Zero) TargetPos = targetPos;
            if (自动跟踪) AutoTrackTarget = target;
            FromPosition = shootPoint;
            _trackShift = Vector3.Zero;
            _rb = BodyWorld.Shared.Find(gameObject);
            if (_rb != null) { _rb.IsKinematic = true; _rb.Velocity = Vector3.Zero; }
        }

        public virtual void Start()
        {
            ElapsedTime = 0;
            _lastVector3 = FromPosition;
            gameObject.Position = FromPosition;
            PreCalculate();
            _canRunAndRotation = true;
            TessraWorld.AddFixed(this);
        }

        public abstract void PreCalculate();
        public abstract Vector3 GetPosition(float time);
        public abstract bool IsArrived(Vector3 targetPosition);

        // A pooled unit that died goes inactive and may come back elsewhere: it is no longer the one aimed at.
        bool TrackedTargetExists => AutoTrackTarget is { IsDestroyed: false, ActiveInHierarchy: true };

        public void FixedStep(float deltaTime)
        {
            if (!_canRunAndRotation) { TessraWorld.RemoveFixed(this); return; }
            var last = _lastVector3;
            var position = gameObject.Position;
            Facing.LookAt(gameObject, position + (position - _lastVector3));
            _lastVector3 = position;
            if (AutoTrackTarget != null && !TrackedTargetExists)
            {
                Log.Warning($"{gameObject.Name} 追踪的目标在飞行中消失，飞向它最后的位置");
                TargetPos += _trackShift;
                _trackShift = Vector3.Zero;
                AutoTrackTarget = null;
            }
            var p = GetPosition(ElapsedTime);
            if (AutoTrackTarget != null)
            {
                _trackShift = AutoTrackTarget.Position - TargetPos;
                p += _trackShift;
            }
            gameObject.Position = p;
            ElapsedTime += deltaTime;
            if (IsArrived(AutoTrackTarget?.Position ?? TargetPos)) Arrived(last);
        }

        public virtual void Arrived(Vector3 lastPosition)
        {
            _canRunAndRotation = false;
            TessraWorld.RemoveFixed(this);
            if (_rb != null) _rb.IsKinematic = false;
            if (gameObject.Owner is Tessra.Scripts.Combat.Effect.Flyable flyable)
                flyable.OnHit(自动跟踪 && TrackedTargetExists ? AutoTrackTarget : null);
        }

        /// <summary>Ends the flight without arriving (the projectile went back to its pool).</summary>
        public void Stop()
        {
            _canRunAndRotation = false;
            TessraWorld.RemoveFixed(this);
        }

        /// <summary>The arrival test of the straight and parabola paths: within 0.1 of the aim, or the next step would move away from it.</summary>
        protected bool ReachedOrPassing(Vector3 aim)
        {
            float c = Vector3.DistanceSquared(gameObject.Position, aim);
            if (c < 0.01f) return true;
            // The next point shifted as this one was: a tracked target that moved must not look passed.
            float n = Vector3.DistanceSquared(GetPosition(ElapsedTime + TessraWorld.FixedDeltaTime) + _trackShift, aim);
            return c < n;
        }
    }
}

namespace Tessra.Scripts.Combat.Character.Expression.Parabola
{
    public static class ParabolaController
    {
        /// <summary>y = a·x² + b·x + c through three points.</summary>
        public sealed class Parabola2D
        {
            public float a, b, c;
            public Vector2 E;
            public float Length;

            public Parabola2D(Vector2 p1, Vector2 p2, Vector2 p3)
            {
                float x1 = p1.X, x2 = p2.X, x3 = p3.X;
                float denom = (x1 - x2) * (x1 - x3) * (x2 - x3);
                if (denom == 0)
                {
                    x1 += 0.00001f; x2 += 0.00002f; x3 += 0.00003f;
                    denom = (x1 - x2) * (x1 - x3) * (x2 - x3);
                }
                float y1 = p1.Y, y2 = p2.Y, y3 = p3.Y;
                a = (x3 * (y2 - y1) + x2 * (y1 - y3) + x1 * (y3 - y2)) / denom;
                b = (x3 * x3 * (y1 - y2) + x2 * x2 * (y3 - y1) + x1 * x1 * (y2 - y3)) / denom;
                c = (x2 * x3 * (x2 - x3) * y1 + x3 * x1 * (x3 - x1) * y2 + x1 * x2 * (x1 - x2) * y3) / denom;
                float ex = -b / (2 * a);
                E = new Vector2(ex, Value(ex));
                Length = Vector2.Distance(p1, p3);
            }

            public float Value(float x) => a * x * x + b * x + c;
        }

        /// <summary>One parabola through three points in space, lifted from the line between the outer two toward the middle one.</summary>
        public sealed class Parabola3D
        {
            public float Length;
            public Vector3 A, B, C;
            public Parabola2D parabola2D = new(Vector2.Zero, Vector2.One, new Vector2(2, 0));
            public Vector3 h;
            public bool tooClose;

            public Parabola3D(Vector3 a, Vector3 b, Vector3 c) => Set(a, b, c);

            static float Horizontal(Vector3 p, Vector3 q) => MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));

            public void Set(Vector3 a, Vector3 b, Vector3 c)
            {
                (A, B, C) = (a, b, c);
                tooClose = Horizontal(a, b) < 0.1f && Horizontal(b, c) < 0.1f;
                Length = Vector3.Distance(a, b) + Vector3.Distance(b, c);
                if (!tooClose)
                {
                    var ac = c - a;
                    float len2 = ac.LengthSquared();
                    var p = len2 > 0 ? a + ac * (Vector3.Dot(b - a, ac) / len2) : a;
                    parabola2D = new Parabola2D(Vector2.Zero, new Vector2(Vector3.Distance(a, p), Vector3.Distance(b, p)), new Vector2(Vector3.Distance(a, c), 0));
                    var lift = b - p;
                    // The middle point on the line: no lift, the parabola is the line.
                    h = lift.LengthSquared() > 1e-12f ? Vector3.Normalize(lift) : Vector3.UnitY;
                }
                else
                {
                    var m = (a + c) / 2;
                    float s1 = b.Y < a.Y ? -1 : 1;
                    // The lift rides on the line from A to C, which reaches C by itself: it ends at 0, not at the climb.
                    parabola2D = new Parabola2D(Vector2.Zero, new Vector2(1, s1 * Vector3.Distance(m, b)), new Vector2(2, 0));
                    h = Vector3.UnitY;
                }
            }

            public Vector3 GetPositionAtLength(float length)
            {
                float t = Length > 0 ? length / Length : 0;
                float x = tooClose ? t * 2 : t * Vector3.Distance(C, A);
                var point = A + (C - A) * t + h * parabola2D.Value(x);
                if (tooClose) { point.X = A.X; point.Z = A.Z; }
                return point;
            }
        }

        /// <summary>A chain of three-point parabolas through the odd number of nodes under a root, flown at a speed.</summary>
        public sealed class ParabolaFly
        {
            public Node3D[] Points;
            public Parabola3D?[] parabolas = [];
            public float[] partDuration = [];
            public float completeDuration;

            public ParabolaFly(Node3D root)
            {
                Points = root.SelfAndDescendants().Skip(1)
                    .OrderBy(n => n.Name, StringComparer.Create(CultureInfo.CurrentCulture, false)).ToArray();
                if (Points.Length % 2 == 0) throw new InvalidOperationException("ParabolaRoot needs odd number of points");
                int parts = (Points.Length - 1) / 2;
                if (parabolas.Length < parts) { parabolas = new Parabola3D?[parts]; partDuration = new float[parts]; }
            }

            public void RefreshTransforms(float speed)
            {
                if (speed <= 0) speed = 1;
                if (Points.Length == 0) return;
                completeDuration = 0;
                for (int i = 0; i < parabolas.Length; i++)
                {
                    Vector3 a = Points[2 * i].Position, b = Points[2 * i + 1].Position, c = Points[2 * i + 2].Position;
                    if (parabolas[i] is { } p) p.Set(a, b, c); else parabolas[i] = new Parabola3D(a, b, c);
                    partDuration[i] = parabolas[i]!.Length / speed;
                    completeDuration += partDuration[i];
                }
            }

            public Vector3 GetPositionAtTime(float time)
            {
                if (parabolas.Length == 0) return Points.Length > 0 ? Points[0].Position : Vector3.Zero;
                int i = 0;
                float t = time;
                while (i < parabolas.Length - 1 && t > partDuration[i]) { t -= partDuration[i]; i++; }
                var p = parabolas[i]!;
                float fraction = partDuration[i] > 0 ? t / partDuration[i] : 1;
                return p.GetPositionAtLength(fraction * p.Length);
            }

            public float GetDuration() => completeDuration;
        }
    }
}

namespace Tessra.Scripts.Combat.Effect
{
    /// <summary>
    /// A projectile: flies its scripted path when it has one, else is thrown as a body on a ballistic arc. What it
    /// touches is told through <see cref="HitEvent"/>; a path's arrival shows its hit effects as well.
    /// </summary>
    public sealed class Flyable : ITriggerVolumeListener
    {
        public sealed class FlyableSettings
        {
            public float randomize;
            public float maxShootAngleDegree = 45;
        }

        public readonly Node3D gameObject;
        public RigidBody3D? _rb;
        public FlyableSettings settings = new();
        public MovePath? flightPathExpression;
        /// <summary>A blast set off on arrival, credited to the launcher's combat context.</summary>
        public Explosive? explosive;
        public Node3D? hitVfx;
        /// <summary>The pool key of a hit effect spawned where the projectile lands.</summary>
        public string? hitVfxPre;
        /// <summary>Its trails; a projectile made without a list (none, not empty) keeps its trails and hit effect as they are on reuse.</summary>
        public List<TrailRenderer>? trailEffects = new();
        public event Action<Flyable, Node3D?>? HitEvent;
        public bool DestroyOnHit => true;

        public static float sqrtG => MathF.Sqrt(-BodyWorld.Shared.Gravity.Y);

        public Flyable(Node3D node, RigidBody3D? body = null, MovePath? path = null)
        {
            gameObject = node ?? throw new ArgumentNullException(nameof(node));
            node.Owner ??= this;
            _rb = body;
            flightPathExpression = path;
        }

        public void ShootTarget(Node3D target, Node3D from) => Shoot(target, from, Vector3.Zero);

        public void Shoot(Node3D target, Node3D from, Vector3 targetPos)
        {
            if (explosive != null)
            {
                var context = from.OwnerInParents<Logic.Combat.CombatContext>() ?? from.OwnerInParents<Character.Character>()?.combatContext;
                if (context == null)
                {
                    Log.Error("需要来自ContextContext");
                    return;
                }
                explosive.SetCombatContext(context);
            }
            Facing.LookAt(gameObject, target.Position);
            if (flightPathExpression != null)
            {
                flightPathExpression.SetParams(target, gameObject.Position, targetPos);
                flightPathExpression.Start();
            }
            else if (_rb != null)
            {
                var v = GetParabolaVelocity(target.Position, settings.randomize, settings.maxShootAngleDegree);
                if (v == Vector3.Zero) Log.Error($"{gameObject.Name} 射不到了");
                _rb.IsKinematic = false;
                _rb.Velocity = v;
            }
        }

        /// <summary>Places the path at this projectile, aimed at itself, without starting it.</summary>
        public void SetFlyableFirstPos(Node3D from) => flightPathExpression?.SetParams(gameObject, from.Position, Vector3.Zero);

        /// <summary>Resets a reused projectile's visuals: its trails cleared, the hit effect hidden.</summary>
        public void CreateEffects()
        {
            if (trailEffects == null) return;
            foreach (var trail in trailEffects) trail.Clear();
            hitVfx?.SetActive(false);
        }

        public void OnHit(Node3D? target)
        {
            hitVfx?.SetActive(true);
            if (hitVfxPre != null && Pools.CombatPool is { } pool)
            {
                var fx = pool.Get(hitVfxPre);
                fx.Position = gameObject.Position;
                fx.Yaw = 0;
                fx.SetActive(true);
            }
            explosive?.Perform();
            HitEvent?.Invoke(this, target);
        }

        /// <summary>
        /// The launch velocity that throws the projectile (already turned toward the target) at the point, raising the
        /// angle a degree at a time (at most 180 tries) until the arc reaches it; zero when no angle below 90 does.
        /// </summary>
        public Vector3 GetParabolaVelocity(Vector3 target, float randomize, float maxShootAngleDegree)
        {
            var d = target - gameObject.Position;
            float dy = MathF.Abs(d.Y);
            // The horizontal distance on both axes: the target may lie off along x as well as z.
            float dz = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float r = RandomSource.Range(-randomize, randomize);
            float alpha = MathF.Min((1 + r) * maxShootAngleDegree, 89);
            float theta = MathF.Max(dz > 0 ? dy * alpha / dz : alpha, alpha);
            float t, v;
            while (true)
            {
                t = (float)Math.Tan(theta * Math.PI / 180);
                v = dz * t / (sqrtG * 1.414f * MathF.Sqrt(dz * t - dy));
                // NaN: too high for this angle; infinite: the target lies on the angle's own line. Both need a steeper throw.
                if (!float.IsFinite(v) && theta < 180) { theta += 1; continue; }
                break;
            }
            if (theta >= 90 || dz == 0 || !float.IsFinite(v)) return Vector3.Zero;
            float vy = v * MathF.Abs(BodyWorld.Shared.Gravity.Y);
            float vz = vy / t;
            var forward = gameObject.Forward;
            return new Vector3(forward.X * vz, vy, forward.Z * vz);
        }

        /// <summary>Listens to a volume of the projectile: whatever it touches is a hit.</summary>
        public void AttachTrigger(TriggerVolume volume)
        {
            volume.IsTrigger = true;
            volume.AddListener(this);
        }

        void ITriggerVolumeListener.OnTriggerEnter(TriggerVolume trigger, TriggerVolume other) => HitEvent?.Invoke(this, other.Node);
        void ITriggerVolumeListener.OnTriggerExit(TriggerVolume trigger, TriggerVolume other) { }
    }

    /// <summary>Keeps a thrown projectile pointing along its velocity until its first contact.</summary>
    public sealed class PointToVelocity : IFixedStep, ITriggerVolumeListener
    {
        readonly RigidBody3D _rb;
        public bool enabled = true;

        public PointToVelocity(RigidBody3D body)
        {
            _rb = body;
            TessraWorld.AddFixed(this);
        }

        public void FixedStep(float deltaTime)
        {
            if (!enabled) { TessraWorld.RemoveFixed(this); return; }
            if (_rb.Velocity.Length() < 0.01f) return;
            Facing.LookAt(_rb.Node, _rb.Node.Position + _rb.Velocity);
        }

        void ITriggerVolumeListener.OnTriggerEnter(TriggerVolume trigger, TriggerVolume other) => enabled = false;
        void ITriggerVolumeListener.OnTriggerExit(TriggerVolume trigger, TriggerVolume other) { }
    }
}
