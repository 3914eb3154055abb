using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.Framework.Pooling;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Arena;

/// <summary>
/// The framework's speed load, for the `tessra` bench and the test that pins its seeded end: pooled units of two
/// sides on a square field, each with an alert sensor, a hit volume, a buffed adjuster and its grid cell, stepped
/// at a fixed 0.02 s. Each frame every unit reads its sensor, its grid cell and its buffed attack and speed, one in
/// ten queries a sphere around it, then every unit walks its heading (turning back at the edge), some take a buff,
/// one in ten hits the unit it senses, the world steps and the fallen come back on their side.
/// </summary>
public sealed class SensorField
{
    public const float Step = 0.02f;

    /// <summary>The units' plain values, under their buffs.</summary>
    public sealed class Stats : ValueAdjusterBase
    {
        public override long GetAttack() => 120;
        public override long GetDefence() => 10;
        public override long GetHp() => 1000;
        public override float GetAttackRange(float defaultValue) => 1.5f;
        public override float GetAlertRange(float defaultValue) => 4;
        public override float GetMoveSpeed(float defaultValue) => 2;
        public override float GetAttackFrequency(float defaultValue) => 1;
        public override float? GetSkillParam() => null;
    }

    readonly float _edge;
    readonly GridSystem _grid;
    readonly SeededRandom _rng;
    readonly CharacterTemplate[] _templates;
    // Kept buffs, handed out again and again: adding them allocates nothing.
    readonly PropertyBuff[] _buffs;
    public readonly List<Unit> Units;
    // Each unit's heading, beside it in the same order.
    readonly List<Vector3> _heading;
    readonly List<Unit> _near = new(200);
    public readonly CharacterPool Pool;
    public int Frame { get; private set; }
    public long Sensed, Cells, Deaths;

    /// <summary>Installs the pool and the global buff on the current (freshly reset) framework and spawns the units.</summary>
    public SensorField(int units = 400, float half = 30, int seed = 27)
    {
        _edge = half - 1;
        int sensorLayer = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(sensorLayer, sensorLayer);
        Pool = CharacterPool.Install();
        int cells = (int)(half * 2);
        _grid = new GridSystem(new Node3D("grid"), cells, cells, 1, GridPosMode.Center);
        _rng = new SeededRandom(seed);
        _templates = new[] { new CharacterTemplate("red", () => Build("red", 0)), new CharacterTemplate("blue", () => Build("blue", 1)) };
        _buffs = new PropertyBuff[units * 2];
        for (int i = 0; i < _buffs.Length; i++)
            _buffs[i] = new PropertyBuff(i % 2 == 0 ? "狂暴" : "迟缓", 1 + i % 3, new CharacterProperty { attackPercentage = 20, moveSpeedPercentage = -10 });
        BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("士气", 0, new CharacterProperty { attack = 5 }));
        Units = new List<Unit>(units);
        _heading = new List<Vector3>(units);
        // A fallen unit comes back on its own side, so both sides keep half.
        for (int i = 0; i < units; i++) SpawnOne(i % 2);
    }

    static Unit Build(string name, int group)
    {
        var c = new Unit(name) { group = group };
        c.blood = new Property<long>(1000, 1000);
        var hit = new Node3D("hit", c.gameObject) { Layer = PhysicsLayers.NameToLayer("RagDollTrigger") };
        c.AddVolume(hit, VolumeShape.Sphere).Radius = 0.5f;
        var alert = new Node3D("alert", c.gameObject) { Layer = PhysicsLayers.NameToLayer("Sensor") };
        var sphere = c.AddVolume(alert, VolumeShape.Sphere, isTrigger: true);
        sphere.Radius = 4;
        c.combatContext.alertRange = new SkillAttackRange(alert, sphere, null);
        c.valueAdjuster = new BuffValueAdjuster(new Stats(), c.combatContext, c.BuffContainer);
        return c;
    }

    void SpawnOne(int group)
    {
        float e = _edge;
        var c = Unit.Create(_templates[group], 0, new Vector3(-e + _rng.NextFloat() * (e - (-e)), 0, -e + _rng.NextFloat() * (e - (-e))), null);
        c.combatContext.PrepareForCombat();
        _heading.Add(Vector3.Normalize(new Vector3(-1f + _rng.NextFloat() * (1f - (-1f)), 0, -1f + _rng.NextFloat() * (1f - (-1f))) + new Vector3(0.01f, 0, 0)));
        Units.Add(c);
    }

    /// <summary>Starts a frame: every unit's queries and buff evaluation (sensor, region, grid cell, buffed values).</summary>
    public void Query()
    {
        int frame = ++Frame;
        var units = Units;
        int n = units.Count;
        for (int i = 0; i < n; i++)
        {
            // Each unit's parts lie apart on the heap and the loop reads a dozen of them: they are asked for some
            // units ahead, a level of references at a time (a reference is followed once its holder has come in).
            if (i + 12 < n) Engine.CacheHint.Fetch(units[i + 12], 2);
            if (i + 8 < n) units[i + 8].FetchQueryParts();
            if (i + 4 < n) units[i + 4].FetchQueryReferences();
            if (i + 2 < n) units[i + 2].combatContext.alertRange?.FetchAnswer();
            var c = units[i];
            var targets = c.combatContext.GetTargetsInSensor(5);
            Sensed += targets.Count;
            c.combatContext.alertRange!.GetInRangeTargets();
            // One unit in ten looks around itself, as an area skill does.
            if ((i + frame) % 10 == 0)
            {
                _near.Clear();
                CharacterUtils.GetInSphere(c.gameObject.Position, 1.5f, 10, _near);
            }
            var cell = _grid.GetXY(c.gameObject.Position);
            if (_grid.InsideGridSystem(cell.x, cell.y, GridPosMode.Center)) Cells++;
            c.valueAdjuster!.GetAttack();
            c.valueAdjuster.GetMoveSpeed(0);
        }
    }

    /// <summary>The units walk, take buffs and hit what they sense.</summary>
    public void Act()
    {
        int frame = Frame;
        var units = Units;
        for (int i = 0; i < units.Count; i++)
        {
            var c = units[i];
            var p = c.gameObject.Position + _heading[i] * c.MoveSpeed * Step;
            if (MathF.Abs(p.X) > _edge || MathF.Abs(p.Z) > _edge) { _heading[i] = -_heading[i]; continue; }
            c.gameObject.Position = p;
            if ((i + frame) % 50 == 0) c.BuffContainer.AddBuff(_buffs[(i * 2 + frame) % _buffs.Length]);
            if ((i + frame) % 10 == 0 && c.combatContext.GetTargetsInSensor(1) is [var foe] && foe.group != c.group && !foe.Dead)
                foe.TakeDamage(60, c);
        }
    }

    /// <summary>Ends a frame after the world's step: the fallen come back on their side.</summary>
    public void Respawn()
    {
        for (int i = Units.Count - 1; i >= 0; i--)
        {
            if (Units[i].Initiated) continue;
            int group = Units[i].group;
            Units.RemoveAt(i);
            _heading.RemoveAt(i);
            Deaths++;
            SpawnOne(group);
        }
    }

    /// <summary>One whole frame.</summary>
    public void RunFrame()
    {
        Query();
        Act();
        TessraWorld.Step(Step);
        Respawn();
    }
}
