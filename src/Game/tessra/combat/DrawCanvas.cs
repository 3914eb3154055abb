using System.Numerics;
using Engine;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Drawing;
using Tessra.Scripts.Framework.Event;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Utils
{
    /// <summary>An axis-aligned box: centre and half extents.</summary>
    public struct Bounds3(Vector3 center, Vector3 extents)
    {
        public Vector3 center = center, extents = extents;
        public readonly Vector3 size => extents * 2;

        public static Bounds3 FromMinMax(Vector3 lo, Vector3 hi) => new((lo + hi) / 2, (hi - lo) / 2);
        public readonly Bounds3 Encapsulate(Bounds3 o) => FromMinMax(Vector3.Min(center - extents, o.center - o.extents), Vector3.Max(center + extents, o.center + o.extents));
    }

    public static class DimensionUtils
    {
        /// <summary>
        /// The smallest box holding the volumes of a unit and its active descendants (triggers skipped when asked), or
        /// a box of no size at its place when it has none. Whether the unit itself is active does not matter: a canvas
        /// measures a copy that was never enabled.
        /// </summary>
        public static Bounds3 GetBounds(Unit unit, bool ignoreTrigger)
        {
            var b = new Bounds3(unit.gameObject.Position, Vector3.Zero);
            bool first = true;
            foreach (var v in unit.Volumes)
            {
                if ((ignoreTrigger && v.IsTrigger) || !ActiveBelow(v.Node, unit.gameObject)) continue;
                var box = WorldBox(v);
                b = first ? box : b.Encapsulate(box);
                first = false;
            }
            return b;
        }

        static bool ActiveBelow(Node3D node, Node3D root)
        {
            for (var n = node; n != null && n != root; n = n.Parent)
                if (!n.ActiveSelf || n.IsDestroyed) return false;
            return true;
        }

        static Bounds3 WorldBox(TriggerVolume v)
        {
            var c = v.Node.TransformPoint(v.Center);
            if (v.Shape == VolumeShape.Sphere) return new Bounds3(c, new Vector3(v.Radius));
            // A yawed box: the extents of its footprint on the plane.
            var h = v.Size * v.Node.LossyScale / 2;
            float r = v.Node.Yaw * MathF.PI / 180f, cos = MathF.Abs(MathF.Cos(r)), sin = MathF.Abs(MathF.Sin(r));
            return new Bounds3(c, new Vector3(h.X * cos + h.Z * sin, h.Y, h.X * sin + h.Z * cos));
        }
    }
}

namespace Tessra.Scripts.Combat
{
    using Tessra.Scripts.Utils;

    /// <summary>The marker of where the next unit would go: green when free, red when taken.</summary>
    public sealed class PlacementIndicator
    {
        public static readonly Vector4 Free = new(0, 1, 0, 0.7f), Taken = new(1, 0, 0, 0.7f);
        public bool Visible;
        public Vector3 Position, Scale;
        public Vector4 BaseColor;
    }

    /// <summary>
    /// Places units by drawing: under the pointer where the spot is free, or along a stroke spaced by the unit's
    /// size. Each unit is paid with ink, joins the canvas's side and drops in; a unit the pool cannot pay for is
    /// not placed and the shortage is told (<c>event_CharacterLackInk</c>).
    /// </summary>
    public partial class DrawCanvas : BaseDrawCanvas<Unit>, IDisposable
    {
        public enum GenerateModel { NormalGenerate = 0, OnceGenerate = 1 }

        /// <summary>The unit template to draw.</summary>
        public new CharacterTemplate? prefab { get => base.prefab as CharacterTemplate; set => base.prefab = value; }
        public int group;
        public readonly InkPool inkPool = new();
        public string? effect_Fall;
        public IFillInkStrategy? m_FillInkStrategy;
        public float _space = 1.6f;
        public Vector3 _high = new(0, 1, 0);
        public GenerateModel generateModel = GenerateModel.OnceGenerate;
        public static readonly List<DrawCanvas> RunningCanvases = new();

        readonly List<float> _accumuSpace = new();
        float dis;
        Vector3 lastGeneratePos;
        bool isFirst = true;
        public readonly List<Vector3> soldierPoss = new();
        public readonly List<Vector3> drawPoss = new();
        public readonly List<Vector3> point = new();
        readonly Tessra.Scripts.Framework.EventManger.EventManager.OnEventHandler _onSelect;

        static DrawCanvas() => StaticState.OnReset(RunningCanvases.Clear);

        public DrawCanvas(IFillInkStrategy? fillStrategy = null, Node3D? node = null)
        {
            gameObject = node;
            if (node != null) node.Owner = this;
            _onSelect = (_, d) => OnSelectUnit(TessraEvents.uiEvent_SelectUnit.GetArg1(d));
            TessraEvents.uiEvent_SelectUnit.Register(_onSelect);
            m_FillInkStrategy = fillStrategy;
            if (fillStrategy != null)
            {
                fillStrategy.SetInkPool(inkPool);
                fillStrategy.AutoFillInk();
            }
            RunningCanvases.Add(this);
        }

        public InkPool InkPool => inkPool;

        public void Dispose()
        {
            RunningCanvases.Remove(this);
            TessraEvents.uiEvent_SelectUnit.Unregister(_onSelect);
        }

        // ---- placing ----

        protected override Unit Instantiate(IPlaceTemplate<Unit> template, float yaw, Vector3 position, Node3D? parent) =>
            Unit.Create((CharacterTemplate)template, yaw, position, parent);

        /// <summary>A bare copy, not from the pool and with no spawn steps, so measuring has no effect on the field.</summary>
        protected override Unit MeasureCopy(IPlaceTemplate<Unit> template)
        {
            var copy = template.Instantiate();
            copy.gameObject.Position = Vector3.Zero;
            copy.gameObject.Yaw = rotation;
            return copy;
        }

        protected override void DestroyCopy(Unit copy) => copy.Recycle();
        protected override Bounds3 GetObjectBounds(Unit obj) => DimensionUtils.GetBounds(obj, ignoreTrigger: true);

        /// <summary>The footprint is tested above the point, by five times the drop height.</summary>
        public override void SetLastBoundsPos(Vector3 at) => _lastBounds.center = at + 5 * _high;

        /// <summary>Places a unit without ink, test, events or drop.</summary>
        public override Unit? GenerateStandbyCharacterByPos(Vector3 at)
        {
            var c = base.GenerateStandbyCharacterByPos(at);
            if (c != null) JoinSide(c);
            return c;
        }

        /// <summary>Dressed in its new side's material, then told to the scene.</summary>
        protected override void Announce(Unit c)
        {
            UnitParts.Get<MaterialChanger>(c)?.SyncMaterialWithGroup();
            TessraEvents.event_CreateUnit.Broadcast(c);
        }

        public override bool ConsumeInk(Vector3 at)
        {
            if (prefab?.inkConsumer is not { } consumer) return true;
            if (inkPool.Consume(consumer.GetConsumeInk(group))) return true;
            TessraEvents.event_CharacterLackInk.Broadcast(this);
            return false;
        }

        void JoinSide(Unit c)
        {
            c.group = group;
            c.model.Tag = group != 0 ? "Enemy" : "Player";
            c.model.LocalYaw = rotation - c.gameObject.Yaw;
            c.GiveCommand(CharacterCommands.Standby);
        }

        protected override void OnGenerated(Unit c)
        {
            JoinSide(c);
            if (Logic.Combat.CharacterUtils.IsBase(c))
            {
                TessraEvents.event_CreateUnit.Broadcast(c);
                return;
            }
            TessraWorld.AddFixed(new DropIn(c, _high, effect_Fall));
        }

        // ---- strokes ----

        public void UniformGenerateOne(Vector3 at) => drawPoss.Add(at);
        public void SetLastGeneratePos(Vector3 at) => lastGeneratePos = at;
        public void SetGenerateSoldierSpace(float space) => _space = space;

        /// <summary>Takes a stroke point: a unit every <see cref="_space"/> of stroke, evenly over this step.</summary>
        public void CheckAndGenerateOne(Vector3 at, float distance)
        {
            if (isFirst)
            {
                PlaceOrQueue(at);
                isFirst = false;
                lastGeneratePos = at;
            }
            dis += distance;
            int n = (int)MathF.Floor(dis / _space);
            if (n < 1) return;
            dis = 0;
            for (int i = 1; i <= n; i++) PlaceOrQueue(lastGeneratePos + (at - lastGeneratePos) * i / n);
            lastGeneratePos = at;
        }

        void PlaceOrQueue(Vector3 at)
        {
            if (generateModel == GenerateModel.OnceGenerate) soldierPoss.Add(at);
            else DirectGenerateByPos(at);
        }

        /// <summary>
        /// Places every queued position, each paying its own ink. Those the ink does not cover are refused (the
        /// shortage told once each) and the count of them is logged as a warning; the result is how many were placed.
        /// </summary>
        public int GenerateLineAll()
        {
            int placed = 0, refused = 0;
            foreach (var p in soldierPoss)
            {
                point.Add(p);
                if (DirectGenerateByPos(p) != null) placed++; else refused++;
            }
            if (refused > 0)
                Log.Warning($"墨水不足：{prefab?.Name} 排了 {placed + refused} 个，只放下 {placed} 个（剩余墨水 {inkPool.capacity}）");
            _accumuSpace.Clear();
            soldierPoss.Clear();
            return placed;
        }

        float Price => prefab?.inkConsumer?.GetConsumeInk(group) ?? 0;

        /// <summary>How many of the queued positions the ink pays for.</summary>
        public int CanProduceNum()
        {
            float c = Price;
            int k = soldierPoss.Count;
            if (c <= 0 || inkPool.capacity > c * k) return k;
            return Math.Max(0, (int)MathF.Floor(inkPool.capacity / c));
        }

        /// <summary>
        /// The spacing that spreads the affordable units over the whole stroke. With one affordable unit or none
        /// there is no spacing to spread: 0, rather than a division by zero.
        /// </summary>
        public float ProduceSpace()
        {
            _accumuSpace.Clear();
            float total = 0;
            for (int i = 0; i < soldierPoss.Count; i++)
            {
                if (i > 0) total += Vector3.Distance(soldierPoss[i], soldierPoss[i - 1]);
                _accumuSpace.Add(total);
            }
            int n = CanProduceNum();
            return n <= 1 ? 0 : total / (n - 1);
        }

        public IReadOnlyList<float> AccumulatedSpace => _accumuSpace;

        void OnSelectUnit(Unit? selected)
        {
            if (selected == null) return;
            var size = DimensionUtils.GetBounds(selected, ignoreTrigger: true).size;
            float s = MathF.Max(size.X, size.Z);
            _space = s == 0 ? 2.5f : s;
        }

        // ---- ink pass-throughs ----

        public bool HasInk() => inkPool.HasInk();
        public bool GetCanAutoFillInk() => inkPool.GetCanAutoFillInk();
        public bool CanAutoDraw() => m_FillInkStrategy?.GetCanAutoDraw() ?? false;
        public bool CanAlwaysDraw() => m_FillInkStrategy?.GetAlwaysDraw() ?? false;
        public bool CanHideUI() => !inkPool.HasInk() && !inkPool.GetCanAutoFillInk();
        public float GetInkPoolValue() => inkPool.GetInkPoolValue();
        public float GetInkPoolMax() => inkPool.GetInkPoolMax();
        public bool GetCapacityIsCapacityMax() => inkPool.GetCapacityIsCapacityMax();
        public void SetInkPoolValue(int value) => inkPool.SetInkPoolValue(value);
        public void SetInkPoolMax(int value) => inkPool.SetInkPoolMax(value);
        public void FillUp() => inkPool.FillUp();
        public void SetConsumeInkEvent(Action refresh) => inkPool.event_OnRefreshInkUI += refresh;
        public void SetPunchInkEvent(Action punch) => inkPool.event_OnPunchInkUI += punch;
        public void ExcuteFillInk() => inkPool.ExcuteFillInk();

        /// <summary>
        /// The drop of a drawn unit: it grows from nothing while sinking by one unit, squashes, springs back, and is
        /// announced when it stands. The landing effect comes 0.3 s in.
        /// </summary>
        sealed class DropIn : IFixedStep
        {
            const float Grow = 0.1f, Sink = 0.3f, Squash = 0.15f, Back = 0.15f;
            readonly Unit _unit;
            readonly string? _effect;
            readonly float _y;
            float _t;
            bool _landed;

            public DropIn(Unit unit, Vector3 high, string? effect)
            {
                _unit = unit;
                _effect = effect;
                unit.model.LocalScale = Vector3.Zero;
                unit.model.LocalPosition += high;
                _y = unit.model.LocalPosition.Y;
            }

            public void FixedStep(float dt)
            {
                var m = _unit.model;
                // A unit gone back to the pool mid-drop stops dropping.
                if (!_unit.Initiated) { TessraWorld.RemoveFixed(this); return; }
                _t += dt;
                if (!_landed && _t >= Sink)
                {
                    _landed = true;
                    if (_effect != null && Framework.Pooling.Pools.CombatPool is { } pool)
                    {
                        var fx = pool.Get(_effect);
                        fx.Position = m.Position;
                        fx.SetActive(true);
                    }
                }
                var p = m.LocalPosition;
                m.LocalPosition = new Vector3(p.X, _y - EaseSineIn(MathF.Min(1, _t / Sink)), p.Z);
                if (_t < Sink) m.LocalScale = Vector3.One * EaseExpoOut(MathF.Min(1, _t / Grow));
                else if (_t < Sink + Squash) m.LocalScale = Vector3.Lerp(Vector3.One, new Vector3(1.2f, 0.5f, 1.2f), EaseExpoOut((_t - Sink) / Squash));
                else if (_t < Sink + Squash + Back) m.LocalScale = Vector3.Lerp(new Vector3(1.2f, 0.5f, 1.2f), Vector3.One, EaseBackOut((_t - Sink - Squash) / Back));
                else
                {
                    m.LocalScale = Vector3.One;
                    TessraWorld.RemoveFixed(this);
                    TessraEvents.event_CreateUnit.Broadcast(_unit);
                }
            }

            static float EaseExpoOut(float t) => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            static float EaseSineIn(float t) => 1 - MathF.Cos(t * MathF.PI / 2);
            static float EaseBackOut(float t) { const float s = 1.70158f; t -= 1; return t * t * ((s + 1) * t + s) + 1; }
        }
    }
}
