using System.Numerics;
using Engine;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Parabola;
using Tessra.Scripts.Framework.Pooling;

namespace Tessra.Scripts.Combat.Character.Expression
{
    /// <summary>A straight flight from the launch point toward the aim at <see cref="MovePath.defaultVelocity"/>.</summary>
    public sealed class StraightLineExpression(Node3D node) : MovePath(node)
    {
        public override void PreCalculate() { }

        public override Vector3 GetPosition(float time)
        {
            var d = TargetPos - FromPosition;
            var direction = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
            return FromPosition + direction * (defaultVelocity * time);
        }

        public override bool IsArrived(Vector3 targetPosition) => ReachedOrPassing(targetPosition);
    }

    /// <summary>A parabola from the launch point to the aim, peaking a third of their distance above the midpoint.</summary>
    public class ParabolaExpression(Node3D node) : MovePath(node)
    {
        protected Node3D? _root;
        protected ParabolaController.ParabolaFly? _parabolaFly;

        // The holder and its three points are made once and moved for every later flight.
        protected void PrepareParabola(Vector3 from, Vector3 to)
        {
            float d = Vector3.Distance(from, to);
            var peak = (from + to) / 2 + new Vector3(0, d / 3, 0);
            if (_root == null)
            {
                _root = new Node3D("ParabolaRoot");
                _ = new Node3D("From", _root);
                _ = new Node3D("Peak", _root);
                _ = new Node3D("To", _root);
            }
            foreach (var child in _root.Children)
                child.Position = child.Name switch { "From" => from, "Peak" => peak, _ => to };
            _parabolaFly = new ParabolaController.ParabolaFly(_root);
            _parabolaFly.RefreshTransforms(defaultVelocity);
        }

        public override void PreCalculate() => PrepareParabola(FromPosition, TargetPos);
        public override Vector3 GetPosition(float time) => _parabolaFly?.GetPositionAtTime(time) ?? FromPosition;
        public override bool IsArrived(Vector3 targetPosition) => ReachedOrPassing(targetPosition);

        /// <summary>When the path goes, its holder goes with it.</summary>
        public void OnDestroy() { _root?.Destroy(); _root = null; }
    }

    /// <summary>The parabola to the aim, then a run on along the ground (height 0) in the same horizontal direction.</summary>
    public sealed class ParabolaAndLineExpression(Node3D node) : ParabolaExpression(node)
    {
        public float AfterParabolaLineDistance = 5;
        public float defaultLineVelocity = 1;
        public Vector3 targetPos;
        public float usedTime;
        public int mode;
        public Vector3 result, parabolaLastPos;

        public override void PreCalculate()
        {
            usedTime = 0;
            mode = 0;
            var d = TargetPos - gameObject.Position;
            var h = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
            h.Y = 0;
            targetPos = TargetPos + h * AfterParabolaLineDistance;
            PrepareParabola(FromPosition, TargetPos);
        }

        public override Vector3 GetPosition(float time)
        {
            var p = base.GetPosition(time);
            if (mode == 0) return p;
            parabolaLastPos = p;
            var d = targetPos - p;
            var direction = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
            var q = p + direction * (defaultLineVelocity * (time - usedTime));
            q.Y = 0;
            result = q;
            return q;
        }

        public override bool IsArrived(Vector3 targetPosition)
        {
            if (mode == 1) return ReachedOrPassing(targetPos);
            if (ReachedOrPassing(targetPosition))
            {
                usedTime = ElapsedTime;
                mode = 1;
            }
            return false;
        }
    }

    /// <summary>A half-circle arc over the chord to the aim at launch height, sampled once and replayed a point per fixed step.</summary>
    public sealed class WeaponFlightPathExpression(Node3D node) : MovePath(node)
    {
        int _posCount;
        Vector3[] _poss = [];
        int _index;
        Vector3 _result;

        public int PointCount => _posCount;
        public IReadOnlyList<Vector3> Points => _poss;

        public override void PreCalculate()
        {
            var from = FromPosition;
            var e = new Vector3(TargetPos.X, from.Y, TargetPos.Z);
            var m = from + (e - from) / 2;
            float d = Vector3.Distance(from, e), r = d / 2;
            _posCount = (int)(d / defaultVelocity / TessraWorld.FixedDeltaTime);
            if (_posCount < 0) _posCount = 0;
            _poss = new Vector3[_posCount];
            for (int i = 0; i < _posCount; i++)
            {
                // One point is the launch point alone.
                var p = _posCount == 1 ? from : from + (e - from) * i / (_posCount - 1);
                p.Y = from.Y + MathF.Sqrt(MathF.Abs(r * r - Vector3.DistanceSquared(m, p)));
                _poss[i] = p;
            }
            _index = 0;
        }

        public override Vector3 GetPosition(float time)
        {
            if (_index < _posCount) _result = _poss[_index++];
            return _result;
        }

        public override bool IsArrived(Vector3 targetPosition) => _index >= _posCount;
    }
}

namespace Tessra.Scripts.Combat.Effect
{
    /// <summary>A visual of a skill's reach: it travels <see cref="Distance"/> and is scaled to <see cref="Size"/>.</summary>
    public abstract class SkillTrajectoryEffect(Node3D node)
    {
        public readonly Node3D gameObject = node;
        public float Distance;
        public float Size;
        public abstract void Play();
    }

    /// <summary>Moves along its forward at a constant speed until it has covered its distance, then goes back to the combat pool.</summary>
    public sealed class UniformLinearMotion(Node3D node) : SkillTrajectoryEffect(node), IFixedStep
    {
        public float speed = 1;
        public float sizeCoefficient = 1;
        public bool playing;
        float _timing;

        public float Remaining => _timing;

        public override void Play()
        {
            playing = true;
            _timing = speed > 0 ? Distance / speed : 0;
            TessraWorld.AddFixed(this);
        }

        public void FixedStep(float deltaTime) => Update(deltaTime);

        public void Update(float deltaTime)
        {
            if (!playing) { TessraWorld.RemoveFixed(this); return; }
            if (_timing <= 0)
            {
                playing = false;
                TessraWorld.RemoveFixed(this);
                CombatPoolRelease(gameObject);
                return;
            }
            gameObject.LocalScale = Vector3.One * sizeCoefficient * Size;
            gameObject.Position += gameObject.Forward * (speed * deltaTime);
            _timing -= deltaTime;
        }

        /// <summary>Back to the combat pool when it came from there, else destroyed.</summary>
        internal static void CombatPoolRelease(Node3D node)
        {
            var pool = Pools.CombatPool;
            if (pool != null && pool.Owns(node))
            {
                node.SetActive(false);
                if (!pool.IsFree(node)) pool.Release(node);
            }
            else node.Destroy();
        }
    }

    /// <summary>A named effect: how a copy is made.</summary>
    public sealed record EffectTemplate(string Name, Func<Node3D> Build);

    /// <summary>The effect templates by name, loaded from the "Effects" folder by <see cref="Initialize"/>; copies on request.</summary>
    public sealed class EffectManager
    {
        static EffectManager? _instance;
        static EffectManager() => StaticState.OnReset(() => { _instance = null; Source = null; });
        public static EffectManager Instance => _instance ??= new EffectManager();

        /// <summary>What the resource folder holds: the templates under a folder name. The scene sets it.</summary>
        public static Func<string, IEnumerable<EffectTemplate>>? Source { get; set; }

        public string path = "Effects";
        public readonly Dictionary<string, EffectTemplate> effects = new();

        public void Initialize()
        {
            if (Source == null) return;
            foreach (var t in Source(path)) effects[t.Name] = t;
        }

        public EffectTemplate? GetEffectPre(string name)
        {
            if (effects.TryGetValue(name, out var t)) return t;
            Log.Error($"特效资源丢失: {name}");
            return null;
        }

        public Node3D? GetEffect(string name) => GetEffectPre(name)?.Build();

        public List<string> GetEffectRegister() => new(effects.Keys);
    }
}
