using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.Framework.Pooling;

namespace Bench;

/// <summary>
/// The combat framework headless: 400 pooled units of two sides on a 60 × 60 field, each with an alert sensor,
/// a hit volume, a buffed adjuster and its grid cell, stepped at a fixed 0.02 s; every unit moves, reads its sensor,
/// queries around itself and re-reads its buffed values each step, hits and kills go on and the dead respawn.
/// </summary>
public sealed class TessraBench : IBench
{
    public string Name => "tessra";

    const int Units = 400;
    long StepTicks, QueryTicks;
    const float Step = 0.02f;

    sealed class Stats : ValueAdjusterBase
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

    static Character Build(string name, int group)
    {
        var c = new Character(name) { group = group };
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

    public void Run(BenchReport report)
    {
        Engine.StaticState.ResetAll();
        int sensorLayer = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(sensorLayer, sensorLayer);
        var pool = CharacterPool.Install();
        var grid = new GridSystem(new Node3D("grid"), 60, 60, 1, GridPosMode.Center);
        var rng = new SeededRandom(27);
        var templates = new[] { new CharacterTemplate("red", () => Build("red", 0)), new CharacterTemplate("blue", () => Build("blue", 1)) };
        // Kept buffs, handed out again and again: adding them allocates nothing.
        var buffs = new PropertyBuff[Units * 2];
        for (int i = 0; i < buffs.Length; i++)
            buffs[i] = new PropertyBuff(i % 2 == 0 ? "狂暴" : "迟缓", 1 + i % 3, new CharacterProperty { attackPercentage = 20, moveSpeedPercentage = -10 });
        BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("士气", 0, new CharacterProperty { attack = 5 }));
        var units = new List<Character>(Units);
        // Each unit's heading, beside it in the same order.
        var heading = new List<Vector3>(Units);
        var near = new List<Character>(200);
        // A fallen unit comes back on its own side, so both sides keep 200.
        void SpawnOne(int group)
        {
            var c = Character.Create(templates[group], 0, new Vector3((-29f + rng.NextFloat() * (29f - (-29f))), 0, (-29f + rng.NextFloat() * (29f - (-29f)))), null);
            c.combatContext.PrepareForCombat();
            heading.Add(Vector3.Normalize(new Vector3((-1f + rng.NextFloat() * (1f - (-1f))), 0, (-1f + rng.NextFloat() * (1f - (-1f)))) + new Vector3(0.01f, 0, 0)));
            units.Add(c);
        }
        for (int i = 0; i < Units; i++) SpawnOne(i % 2);

        long sensed = 0, cells = 0, deaths = 0;
        long queryBytes = 0;
        int frame = 0;
        void Frame()
        {
            frame++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var q0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < units.Count; i++)
            {
                var c = units[i];
                // Queries and buff evaluation: sensor, region, grid cell, buffed values.
                var targets = c.combatContext.GetTargetsInSensor(5);
                sensed += targets.Count;
                c.combatContext.alertRange!.GetInRangeTargets();
                // One unit in ten looks around itself, as an area skill does.
                if ((i + frame) % 10 == 0)
                {
                    near.Clear();
                    CharacterUtils.GetInSphere(c.gameObject.Position, 1.5f, 10, near);
                }
                var cell = grid.GetXY(c.gameObject.Position);
                if (grid.InsideGridSystem(cell.x, cell.y, GridPosMode.Center)) cells++;
                c.valueAdjuster!.GetAttack();
                c.valueAdjuster.GetMoveSpeed(0);
            }
            queryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            QueryTicks += Stopwatch.GetTimestamp() - q0;
            for (int i = 0; i < units.Count; i++)
            {
                var c = units[i];
                var p = c.gameObject.Position + heading[i] * c.MoveSpeed * Step;
                if (MathF.Abs(p.X) > 29 || MathF.Abs(p.Z) > 29) { heading[i] = -heading[i]; continue; }
                c.gameObject.Position = p;
                if ((i + frame) % 50 == 0) c.BuffContainer.AddBuff(buffs[(i * 2 + frame) % buffs.Length]);
                if ((i + frame) % 10 == 0 && c.combatContext.GetTargetsInSensor(1) is [var foe] && foe.group != c.group && !foe.Dead)
                    foe.TakeDamage(60, c);
            }
            var t0 = Stopwatch.GetTimestamp();
            TessraWorld.Step(Step);
            StepTicks += Stopwatch.GetTimestamp() - t0;
            for (int i = units.Count - 1; i >= 0; i--)
            {
                if (units[i].Initiated) continue;
                int group = units[i].group;
                units.RemoveAt(i);
                heading.RemoveAt(i);
                deaths++;
                SpawnOne(group);
            }
        }

        // Warm: every unit the run will use has been handed out once.
        for (int i = 0; i < 1000; i++) Frame();
        sensed = cells = deaths = queryBytes = 0;
        StepTicks = QueryTicks = 0;
        int gen0 = GC.CollectionCount(0);
        // The thread's CPU time as well: on a loaded machine the wall clock counts the time others take from the bench.
        double cpu0 = CpuTime.ThreadMs();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < 3 || frames < 500) { Frame(); frames++; }
        double wall = sw.Elapsed.TotalSeconds;
        double cpu = CpuTime.ThreadMs() - cpu0;
        report.Add("trigger pass of the volume space alone, ms", BenchReport.TimeMs(() => VolumeSpace.Shared.Step(), 0.5).ToString("0.000"));
        double simulated = frames * Step;
        report.Add("units, step", $"{Units}, {Step} s (pool: {pool.CountActive} out, {pool.CountFree} free)");
        report.Add("simulated s per wall s", (simulated / wall).ToString("0"));
        report.Add("ms per step", (wall * 1000 / frames).ToString("0.000"));
        report.Add("simulated s per CPU s of the stepping thread, CPU ms per step", $"{simulated / (cpu / 1000):0}, {cpu / frames:0.000}");
        report.Add("of which framework step / queries and buff evaluation, ms", $"{StepTicks * 1000.0 / Stopwatch.Frequency / frames:0.000} / {QueryTicks * 1000.0 / Stopwatch.Frequency / frames:0.000}");
        report.Add("deaths, respawns per simulated s", (deaths / simulated).ToString("0.0"));
        report.Add("sensed targets per unit per step", ((double)sensed / frames / Units).ToString("0.0"));
        report.Add("bytes allocated per step in queries and buff evaluation", (queryBytes / (double)frames).ToString("0"));
        report.Add("gen-0 collections during the run", (GC.CollectionCount(0) - gen0).ToString());
        Engine.StaticState.ResetAll();
    }
}
