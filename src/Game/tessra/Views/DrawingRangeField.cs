using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Obstacle;
using Tessra.Scripts.Framework.Drawing;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Views
{
    /// <summary>
    /// The developer's drawing range: a square of ground with a draw canvas on it (each unit costs ink, the pool
    /// refills in phases that count their last seconds down 3, 2, 1), a saw sliding along a lane and a springboard
    /// that throws what stands on it. It runs headless; <see cref="DrawingRangeScene"/> shows it and feeds the mouse.
    /// </summary>
    public sealed class DrawingRangeField : IDisposable
    {
        public const float Half = 4, Step = 0.02f;
        public const int Price = 20, StartInk = 60, MaxInk = 100;
        public const string UnitName = "画兵";
        public static readonly Vector3 SawLane = new(0, 0, 2.4f), BoardAt = new(2.2f, 0, -1.6f);

        public readonly DrawCanvas Canvas;
        public readonly SawRun Saw;
        public readonly SpringBoardRun Board;
        public readonly List<Unit> Units = new();
        public readonly CharacterTemplate Template;
        FillInkByPeriodPercent _fill;
        readonly List<TriggerVolume> _volumes = new();
        readonly EventManager.OnEventHandler _onLack;
        readonly int _hitLayer;
        float _acc;
        bool _lacked, _told;

        /// <summary>The last countdown number and how long it has been shown.</summary>
        public int Countdown { get; private set; }
        float _countdownAge;
        /// <summary>Refill phases begun so far.</summary>
        public int Phases { get; private set; }

        /// <summary>What the range tells the log: placements, shortages, the countdown.</summary>
        public event Action<string>? Said;

        public DrawingRangeField()
        {
            _hitLayer = PhysicsLayers.NameToLayer("RagDollTrigger");
            int sensor = PhysicsLayers.NameToLayer("Sensor");
            int ground = PhysicsLayers.NameToLayer("Ground");
            PhysicsLayers.IgnoreLayerCollision(sensor, sensor);
            // The obstacles' sensors feel units only: a springboard would throw the ground itself.
            PhysicsLayers.IgnoreLayerCollision(sensor, ground);

            var soil = new Node3D("草地") { Layer = ground, Position = new Vector3(0, -0.5f, 0) };
            Add(new TriggerVolume(soil, VolumeShape.Box) { Size = new Vector3(2 * Half, 1, 2 * Half) });

            Template = new CharacterTemplate(UnitName, BuildUnit) { inkConsumer = new FixedInkPrice(Price) };
            _fill = NewPhase();
            Canvas = new DrawCanvas(_fill, new Node3D("画布"))
            {
                prefab = Template, canvasLayer = 1 << ground, prefabLayer = 1 << _hitLayer, group = 0,
                indicator = new Combat.PlacementIndicator(),
                // Units stand on the ground: the footprint is tested half a unit up, so one standing there takes the spot.
                _high = new Vector3(0, 0.1f, 0),
            };
            Canvas.inkPool.capacityMax = MaxInk;
            Canvas.inkPool.capacity = StartInk;
            _onLack = (_, _) => _lacked = true;
            TessraEvents.event_CharacterLackInk.Register(_onLack);

            var lane = new Node3D("锯道") { Position = SawLane };
            var blade = new Node3D("锯片", lane);
            var saw = new SawObstacleSkill(Sensor(blade, 0.7f)) { damageNum = 25 };
            Saw = new SawRun(blade, saw) { damagePeriod = 0.5f, min = -3, max = 3, movePeriod = 3, rotationSpeed = 360 };
            Saw.Start();

            var plank = new Node3D("跳板") { Position = BoardAt };
            var throwSkill = new SpringBoardObstacleSkill(Sensor(plank, 0.8f))
            { minX = -Half + 0.5f, maxX = Half - 0.5f, rangeMinY = 1.5f, rangeMaxY = 2.5f, rangeMinXZ = 1.5f, rangeMaxXZ = 2.2f, runTime = 0.9f };
            throwSkill.Start();
            Board = new SpringBoardRun(plank, throwSkill) { upIntervalTime = 1.5f, upTime = 0.2f, downIntervalTime = 0.5f, downTime = 0.4f, minScale = 0.3f, maxScale = 1 };
            Board.Start();
        }

        FillInkByPeriodPercent NewPhase()
        {
            var fill = new FillInkByPeriodPercent { autoFillInkAllTime = 8, autoFillInkPeriod = 1, autoFillInkPercent = 5 };
            fill.PercentageChangedEvent += n =>
            {
                Countdown = n;
                _countdownAge = 0;
                Said?.Invoke($"补墨倒计时 {n}");
            };
            Phases++;
            return fill;
        }

        SkillAttackRange Sensor(Node3D under, float radius)
        {
            var node = new Node3D("感应", under) { Layer = PhysicsLayers.NameToLayer("Sensor") };
            var sphere = new TriggerVolume(node, VolumeShape.Sphere) { Radius = radius };
            Add(sphere);
            return new SkillAttackRange(node, sphere, null);
        }

        void Add(TriggerVolume v)
        {
            VolumeSpace.Shared.Add(v);
            _volumes.Add(v);
        }

        Unit BuildUnit()
        {
            var c = new Unit(UnitName) { group = 0 };
            c.blood = new Property<long>(100, 100);
            var hit = new Node3D("hit", c.gameObject) { Layer = _hitLayer };
            c.AddVolume(hit, VolumeShape.Sphere).Radius = 0.4f;
            c.groundedChecker.grounded = true;
            return c;
        }

        public static bool Inside(Vector2 xz) => MathF.Abs(xz.X) <= Half && MathF.Abs(xz.Y) <= Half;

        /// <summary>
        /// One frame of the pointer (its ground point x, z; none off the window): pressed and held over the ground
        /// it draws, elsewhere the marker is hidden. The result is the unit placed.
        /// </summary>
        public Unit? Pointer(bool pressed, bool held, Vector2? at)
        {
            if (pressed) _told = false;
            if (at is not { } p || !Inside(p))
            {
                Canvas.HideIndicator();
                return null;
            }
            _lacked = false;
            var placed = Canvas.PointerFrame(pressed, held, new Ray(new Vector3(p.X, 100, p.Y), -Vector3.UnitY));
            if (placed != null)
            {
                Units.Add(placed);
                Said?.Invoke($"放下 {UnitName}，剩余墨水 {Canvas.GetInkPoolValue():0}");
            }
            else if (_lacked && !_told)
            {
                // Once a press: holding on an empty pool would say it every frame.
                _told = true;
                Said?.Invoke($"墨水不足：{UnitName} 需要 {Price}，剩余 {Canvas.GetInkPoolValue():0}");
            }
            return placed;
        }

        /// <summary>Runs the framework's fixed steps for a frame's time; a refill phase that ended starts again.</summary>
        public void Advance(float dt)
        {
            _acc += dt;
            while (_acc >= Step)
            {
                _acc -= Step;
                TessraWorld.Step(Step);
                _countdownAge += Step;
                if (Countdown > 0 && _countdownAge > 1) Countdown = 0;
                if (!_fill.Filling)
                {
                    _fill = NewPhase();
                    Canvas.m_FillInkStrategy = _fill;
                    _fill.SetInkPool(Canvas.inkPool);
                    _fill.AutoFillInk();
                }
            }
            Units.RemoveAll(u => !u.Initiated || u.Dead);
        }

        public void Dispose()
        {
            TessraEvents.event_CharacterLackInk.Unregister(_onLack);
            Saw.Stop();
            Board.Stop();
            TessraWorld.RemoveFixed(_fill);
            Canvas.Dispose();
            foreach (var u in Units) if (u.Initiated) u.Recycle();
            Units.Clear();
            foreach (var v in _volumes) VolumeSpace.Shared.Remove(v);
            _volumes.Clear();
        }
    }
}
