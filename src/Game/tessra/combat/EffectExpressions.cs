using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Framework.Pooling;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Effect
{
    /// <summary>
    /// A particle effect on a node: plays and stops with the systems below it; its simulation speed scales how fast
    /// it runs. What it draws is the view's business.
    /// </summary>
    public sealed class ParticleEffect
    {
        public readonly Node3D gameObject;
        public readonly List<ParticleEffect> children = new();
        public float simulationSpeed = 1;
        /// <summary>The colour new particles are born with.</summary>
        public Color startColor = Color.White;
        public bool isPlaying { get; private set; }
        public int plays { get; private set; }
        /// <summary>Game time of the last <see cref="Clear"/> or <see cref="Play"/>: what is drawn restarts from it.</summary>
        public float startedAt { get; private set; }

        public ParticleEffect(Node3D node) { gameObject = node; node.Owner ??= this; }

        public void Play() { isPlaying = true; plays++; startedAt = (float)Engine.Time.GameTime; foreach (var c in children) c.Play(); }
        public void Stop() { isPlaying = false; foreach (var c in children) c.Stop(); }
        /// <summary>Takes away the particles alive now; playing goes on with new ones.</summary>
        public void Clear() { startedAt = (float)Engine.Time.GameTime; foreach (var c in children) c.Clear(); }

        /// <summary>This system and every one below it.</summary>
        public IEnumerable<ParticleEffect> SelfAndChildren()
        {
            yield return this;
            foreach (var c in children)
                foreach (var d in c.SelfAndChildren()) yield return d;
        }
    }

    /// <summary>A line of points with a colour from its start to its end and a width at each end.</summary>
    public sealed class TrailLine
    {
        public readonly Node3D gameObject;
        public readonly List<Vector3> points = new();
        public Vector4 startColor = Vector4.One, endColor = Vector4.One;
        public float startWidth = 0.1f, endWidth = 0.1f;

        public TrailLine(Node3D node) { gameObject = node; node.Owner ??= this; }
    }

    /// <summary>Eases the tweens of the small effects (progress 0..1 in, eased progress out).</summary>
    public static class EffectEase
    {
        public static float InCubic(float t) => t * t * t;
        public static float OutCubic(float t) { t = 1 - t; return 1 - t * t * t; }
    }
}

namespace Tessra.Scripts.Combat.Character.Expression
{
    using Tessra.Scripts.Combat.Effect;

    /// <summary>Replaces the unit's model with the shell's blast effect ("paodan_effect"), placed where this expression sits.</summary>
    public sealed class ExplodeExpression : IExpression
    {
        public const string EffectName = "paodan_effect";
        /// <summary>Where the expression sits; the unit's model when unset.</summary>
        public Node3D? gameObject;

        public override void Expression(Unit character)
        {
            // The effect manager logs a missing effect; the model then stays as it is.
            if (EffectManager.Instance.GetEffect(EffectName) is not { } fx) return;
            fx.Position = (gameObject ?? character.model).Position;
            fx.SetActive(true);
            character.model.SetActive(false);
        }
    }

    /// <summary>
    /// A burst of items (coins) out of the unit: each jumps to a spot between <see cref="minRange"/> and
    /// <see cref="minRange"/> + <see cref="maxRange"/> from the origin, at the absolute <see cref="height"/>, then
    /// slides on by <see cref="inertia"/>. The items stay listed until collected.
    /// </summary>
    public sealed class ItemPopExpression : IExpression
    {
        /// <summary>The item's template in the combat pool.</summary>
        public string itemPre = "";
        public int num = 1;
        public Vector3 offset;
        public float height, maxRange = 2, minRange = 1, power = 1, inertia = 1;
        readonly List<Node3D> itemList = new();

        public IReadOnlyList<Node3D> Coins => itemList;

        public override void Expression(Unit character)
        {
            // A lone item pops four times in ten.
            if (num == 1 && RandomSource.Next(100) < 60) return;
            var pool = Pools.CombatPool ?? throw new InvalidOperationException("弹出物品需要战斗对象池 \"Combat\"");
            var o = character.model.Position + offset;
            for (int i = 0; i < num; i++)
            {
                var item = pool.Get(itemPre);
                item.Position = o;
                item.LocalYaw = 0;
                item.SetActive(true);
                var v = InsideUnitCircle() * RandomSource.Range(0, maxRange);
                float len = v.Length();
                var w = len > 0 ? v / len * (minRange + len) : Vector2.Zero;
                var land = new Vector3(o.X + w.X, height, o.Z + w.Y);
                var slide = w == Vector2.Zero ? Vector3.Zero : new Vector3(w.X, 0, w.Y) / w.Length() * inertia;
                Jump(item, o, land, land + slide, power * RandomSource.Range(0.18f, 0.22f), inertia / 3);
                itemList.Add(item);
            }
        }

        /// <summary>The jump (cubic ease-in, one arc of height <see cref="power"/>), then the slide; the whole eased out.</summary>
        void Jump(Node3D item, Vector3 from, Vector3 land, Vector3 rest, float jumpTime, float slideTime)
        {
            float total = jumpTime + slideTime, arc = power;
            FixedTween.Run(total, EffectEase.OutCubic, u =>
            {
                if (item.IsDestroyed) return;
                float t = u * total;
                if (t < jumpTime || slideTime <= 0)
                {
                    float s = EffectEase.InCubic(jumpTime <= 0 ? 1 : Math.Min(1, t / jumpTime));
                    item.Position = Vector3.Lerp(from, land, s) + new Vector3(0, arc * 4 * s * (1 - s), 0);
                }
                else item.Position = Vector3.Lerp(land, rest, Math.Min(1, (t - jumpTime) / slideTime));
            });
        }

        static Vector2 InsideUnitCircle()
        {
            float a = RandomSource.Range(0, 2 * MathF.PI), r = MathF.Sqrt(RandomSource.NextFloat());
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        /// <summary>Collects an item: back to the combat pool and off the list.</summary>
        public void DestroyCoin(Node3D item)
        {
            if (!itemList.Remove(item)) return;
            if (Pools.CombatPool is { } pool && pool.Owns(item) && !pool.IsFree(item)) pool.Release(item);
            item.SetActive(false);
        }
    }

    /// <summary>Weapon trails: plays each of its particle systems in order.</summary>
    public sealed class KnifeTrailExpressions : IExpression
    {
        public readonly List<ParticleEffect> m_parSystem = new();

        public override void Expression(Unit character)
        {
            foreach (var p in m_parSystem) p.Play();
        }
    }
}

namespace Tessra.Scripts.Combat.Effect
{
    /// <summary>A two-claw hook: closing turns both claws from their start angles to their end angles, opening back.</summary>
    public sealed class HookClawAnim
    {
        public Node3D? leftClaw, rightClaw;
        /// <summary>Local Euler angles in degrees, open (start) and closed (end); the claw turns about its yaw.</summary>
        public Vector3 leftLocalStartAngle, leftLocalEndAngle, rightLocalStartAngle, rightLocalEndAngle;
        public float clawCloseTime = 0.3f, clawOpenTime = 0.3f;
        public FixedTween? sequence;

        public Vector3 LeftAngles { get; private set; }
        public Vector3 RightAngles { get; private set; }

        /// <summary>Open at the start.</summary>
        public void Start() => SetInitialRotation();

        public void SetInitialRotation() => Set(leftLocalStartAngle, rightLocalStartAngle);
        public void SetFinishRotation() => Set(leftLocalEndAngle, rightLocalEndAngle);

        /// <summary>Closes: from the start angles at once to the end angles.</summary>
        public void StartAnim() => Turn(leftLocalStartAngle, leftLocalEndAngle, rightLocalStartAngle, rightLocalEndAngle, clawCloseTime);

        /// <summary>Opens: from the end angles at once back to the start angles.</summary>
        public void EndAnim() => Turn(leftLocalEndAngle, leftLocalStartAngle, rightLocalEndAngle, rightLocalStartAngle, clawOpenTime);

        void Turn(Vector3 l0, Vector3 l1, Vector3 r0, Vector3 r1, float time)
        {
            sequence?.Kill();
            Set(l0, r0);
            sequence = FixedTween.Run(time, FixedTween.Linear, t => Set(Vector3.Lerp(l0, l1, t), Vector3.Lerp(r0, r1, t)));
        }

        void Set(Vector3 left, Vector3 right)
        {
            LeftAngles = left;
            RightAngles = right;
            if (leftClaw != null) leftClaw.LocalYaw = left.Y;
            if (rightClaw != null) rightClaw.LocalYaw = right.Y;
        }
    }

    /// <summary>A pool of lines: a line in use is active; a finished one fades out over 4 s and is free again.</summary>
    public sealed class LinesEffect
    {
        public const float FadeSeconds = 4;
        public readonly Node3D gameObject;
        public readonly List<TrailLine> linePool = new();
        /// <summary>How a new line is made (under this object); a plain line when unset.</summary>
        public Func<Node3D, TrailLine>? LinePre;
        public float defaultStartWidth = 0.1f, defaultEndWidth = 0.1f;
        public (Vector4 start, Vector4 end) defaultColors = (Vector4.One, Vector4.One);

        public LinesEffect(Node3D node) => gameObject = node;

        public TrailLine CreateLine()
        {
            foreach (var l in linePool)
                if (!l.gameObject.ActiveSelf) { Init(l); return l; }
            var node = new Node3D("Line", gameObject);
            var line = LinePre?.Invoke(node) ?? new TrailLine(node);
            linePool.Add(line);
            Init(line);
            return line;
        }

        public void Init(TrailLine line)
        {
            line.points.Clear();
            line.gameObject.SetActive(true);
            (line.startColor, line.endColor) = defaultColors;
            line.startWidth = defaultStartWidth;
            line.endWidth = defaultEndWidth;
        }

        /// <summary>Fades the line's colours to transparent, then frees it.</summary>
        public void OverLine(TrailLine line)
        {
            Vector4 s = line.startColor, e = line.endColor;
            FixedTween.Run(FadeSeconds, FixedTween.Linear, t =>
            {
                line.startColor = s with { W = s.W * (1 - t) };
                line.endColor = e with { W = e.W * (1 - t) };
            }, () => line.gameObject.SetActive(false));
        }
    }

    /// <summary>
    /// A jelly bounce of a unit running into an obstacle (a volume on layer <see cref="ObstacleLayer"/>): armed by
    /// <see cref="OpenQScale"/>, it punches the scale once and waits to be armed again.
    /// </summary>
    public sealed class QResilience : ITriggerVolumeListener, IFixedStep
    {
        public const int ObstacleLayer = 20;
        public readonly Node3D gameObject;
        public Vector3 m_QFactor = new(0.2f, 0.8f, 0.2f);
        public float m_QTime = 0.3f;
        public FixedTween? m_QTween;
        public Vector3 m_InitalSize = Vector3.One;
        public bool intoObstacle, canQScale;
        public bool enabled = true;
        public int bounces { get; private set; }

        public QResilience(Node3D node)
        {
            gameObject = node;
            m_InitalSize = node.LocalScale;
        }

        public void SetInitalSize(Vector3 size) => m_InitalSize = size;
        public void OpenQScale() => canQScale = true;
        public void CloseQScale() => canQScale = false;

        public void OnTriggerEnter(TriggerVolume trigger, TriggerVolume other)
        {
            if (enabled && other.Layer == ObstacleLayer) intoObstacle = true;
        }

        public void OnTriggerExit(TriggerVolume trigger, TriggerVolume other)
        {
            if (other.Layer == ObstacleLayer) intoObstacle = false;
        }

        public void FixedStep(float deltaTime)
        {
            if (canQScale && intoObstacle) QScale();
        }

        /// <summary>From rest, a punch of the scale by the factor (10 swings, fading); disarms until armed again.</summary>
        public void QScale()
        {
            m_QTween?.Kill();
            gameObject.LocalScale = m_InitalSize;
            var rest = m_InitalSize;
            var factor = m_QFactor;
            m_QTween = FixedTween.Run(m_QTime, FixedTween.Linear,
                t => gameObject.LocalScale = rest + factor * ((1 - t) * MathF.Sin(t * 10 * 2 * MathF.PI)),
                () => gameObject.LocalScale = rest);
            canQScale = false;
            bounces++;
        }
    }
}
