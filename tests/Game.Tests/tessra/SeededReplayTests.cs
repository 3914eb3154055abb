/*
 * Plays seeded battle loads and folds what they leave behind, or what their queries returned on
 * the way, into one 32-bit hash compared with a recorded constant. The order of the Add calls and
 * of the loops feeding them is part of that hash, so neither can be rearranged without changing
 * the constants. Readable figures such as steps and deaths are asserted beside the hash and
 * written to the output before the assert, so a failing run still shows its actual numbers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.Pooling;
using Xunit.Abstractions;

namespace Game.Tests.Tessra;

/// <summary>
/// Seeded runs replay to the same end, bit for bit: the end states below were taken from the framework before its
/// hot paths were reworked for speed, so any change of order (sensor contents, region hits, update order) or of
/// rounding shows here.
/// </summary>
public class SeededReplayTests(ITestOutputHelper output) : TessraTest
{
    // FNV-1a over 32-bit words.
    sealed class Digest
    {
        public uint Value = 2166136261;
        /// <summary>
        /// Bytes go in lowest first: 0x01020304 is hashed as 04, 03, 02, 01. The multiplication is
        /// meant to wrap, hence unchecked.
        /// </summary>
        public void Add(int word) { unchecked { for (int i = 0; i < 4; i++) { Value ^= (byte)(word >> (i * 8)); Value *= 16777619; } } }
        /// <summary>
        /// Hashes the bit pattern rather than a rounded value, so a difference in the last bit of a
        /// float changes the digest.
        /// </summary>
        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    }

    [Theory]
    [InlineData(28, 1976, 0, 15, 0x1e1d9977u)]
    [InlineData(29, 2399, 5, 0, 0x2598c470u)]
    [InlineData(31, 2273, 0, 8, 0x0dc117e0u)]
    public void A_seeded_skirmish_ends_the_same(int seed, int steps, int leftAlive, int rightAlive, uint digest)
    {
        // Seeding precedes building the field and lining up, so that any draw made there is
        // repeatable too.
        RandomSource.Seed(seed);
        var field = new Skirmish(half: 40, alertRange: 12);
        field.LineUp(100);
        int casts = 0;
        TessraEvents.event_UseSkill.Register((_, _) => casts++);
        int n = 0;
        // The cap ends a fight that neither side wins; such a run then fails on the step count, as
        // the expected counts lie far below 30000.
        while (field.Alive(0) > 0 && field.Alive(1) > 0 && n < 30000) { field.Step(); n++; }
        var d = new Digest();
        d.Add(casts);
        d.Add(field.Shots);
        // The fallen are hashed too, told apart by the Initiated flag. Blood is cut to a whole
        // number, so a change in its fraction alone does not show here, while places and yaw count
        // to the last bit.
        foreach (var u in field.Units)
        {
            d.Add(u.Initiated ? 1 : 0);
            d.Add((int)u.blood.current);
            d.Add(u.gameObject.Position);
            d.Add(u.gameObject.Yaw);
        }
        output.WriteLine($"seed {seed}: {n} steps, alive {field.Alive(0)} / {field.Alive(1)}, {casts} casts, {field.Shots} arrows, digest 0x{d.Value:x}");
        Assert.Equal((steps, leftAlive, rightAlive, digest), (n, field.Alive(0), field.Alive(1), d.Value));
    }

    [Fact]
    public void A_seeded_field_of_sensors_buffs_and_respawns_replays_its_queries()
    {
        // The speed bench's load, smaller: what each unit senses and finds around itself, in order, every step.
        const int count = 160;
        // Numbers units in the order they are built, giving the digest an identity that is the
        // same in every run. Its final count of 160 against 640 deaths shows that the replacements
        // were pooled units and not newly built ones.
        var serial = new Dictionary<Character, int>();
        Character Build(string name, int group)
        {
            var c = Unit(name, group, 1000, alert: 4);
            serial[c] = serial.Count;
            c.valueAdjuster = new BuffValueAdjuster(new SensorField.Stats(), c.combatContext, c.BuffContainer);
            return c;
        }
        CharacterPool.Install();
        var rng = new SeededRandom(27);
        var templates = new[] { new CharacterTemplate("red", () => Build("red", 0)), new CharacterTemplate("blue", () => Build("blue", 1)) };
        var buffs = new PropertyBuff[count * 2];
        for (int i = 0; i < buffs.Length; i++)
            buffs[i] = new PropertyBuff(i % 2 == 0 ? "狂暴" : "迟缓", 1 + i % 3, new CharacterProperty { attackPercentage = 20, moveSpeedPercentage = -10 });
        BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("士气", 0, new CharacterProperty { attack = 5 }));
        var units = new List<Character>();
        var heading = new List<Vector3>();
        var near = new List<Character>();
        // The draws run in a fixed order, x and z of the place, then x and z of the heading;
        // swapping them changes the whole replay. The added 0.01 matters when both heading draws
        // are exactly 0.5: the sum would be a zero vector, which normalizes to NaN, and instead
        // becomes (1, 0, 0). units and heading share their indices, so both grow together.
        void SpawnOne(int group)
        {
            var c = Character.Create(templates[group], 0, new Vector3(-18 + rng.NextFloat() * 36, 0, -18 + rng.NextFloat() * 36), null);
            c.combatContext.PrepareForCombat();
            heading.Add(Vector3.Normalize(new Vector3(-1 + rng.NextFloat() * 2, 0, -1 + rng.NextFloat() * 2) + new Vector3(0.01f, 0, 0)));
            units.Add(c);
        }
        for (int i = 0; i < count; i++) SpawnOne(i % 2);
        var d = new Digest();
        int deaths = 0;
        for (int frame = 1; frame <= 600; frame++)
        {
            // This loop reads for the whole field before the next one moves anybody, so no query
            // sees a half-moved frame.
            for (int i = 0; i < units.Count; i++)
            {
                var c = units[i];
                foreach (var t in c.combatContext.GetTargetsInSensor(5)) d.Add(serial[t]);
                foreach (var node in c.combatContext.alertRange!.GetInRangeTargets()) d.Add(node.Position);
                // Staggers the costlier search: unit 3 runs it in frames 7, 17, 27 and so on.
                if ((i + frame) % 10 == 0)
                {
                    near.Clear();
                    CharacterUtils.GetInSphere(c.gameObject.Position, 1.5f, 10, near);
                    foreach (var t in near) d.Add(serial[t]);
                }
                d.Add((int)c.valueAdjuster!.GetAttack());
                d.Add(c.valueAdjuster.GetMoveSpeed(0));
            }
            for (int i = 0; i < units.Count; i++)
            {
                var c = units[i];
                var p = c.gameObject.Position + heading[i] * c.MoveSpeed * 0.02f;
                // A unit that would cross the border turns round and skips the rest of its turn:
                // no move, no buff and no blow in this frame.
                if (MathF.Abs(p.X) > 18 || MathF.Abs(p.Z) > 18) { heading[i] = -heading[i]; continue; }
                c.gameObject.Position = p;
                if ((i + frame) % 50 == 0) c.BuffContainer.AddBuff(buffs[(i * 2 + frame) % buffs.Length]);
                // The pattern needs exactly one target in the answer; with two or more in reach
                // nobody is struck.
                if ((i + frame) % 10 == 0 && c.combatContext.GetTargetsInSensor(1) is [var foe] && foe.group != c.group && !foe.Dead)
                    foe.TakeDamage(300, c);
            }
            TessraWorld.Step(0.02f);
            // Going backwards lets RemoveAt shift only entries already visited, and the
            // replacements land at the end, beyond the index. The group is read before the removal
            // because units[i] may be another unit afterwards.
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
        output.WriteLine($"{deaths} deaths, {serial.Count} units built, digest 0x{d.Value:x}");
        Assert.Equal((640, 160, 0x4af7812eu), (deaths, serial.Count, d.Value));
    }

    [Theory]
    // A crowd: the trigger pass's searches with the helpers on every pass, by the stepping thread alone, and as
    // the timings choose (uncut when the helpers are not woken).
    [InlineData(LaneUse.Always)]
    [InlineData(LaneUse.Off)]
    [InlineData(LaneUse.Measured)]
    public void The_speed_bench_field_ends_the_same(LaneUse lanes)
    {
        // The bench's own load as it runs: what every unit holds at the end (place, blood, contacts in order).
        var field = new SensorField();
        // The switch is static, so the finally block puts Measured back even if a frame throws.
        // All three settings must reach the same digest: how the work is shared out may not affect
        // the result.
        WorkerLanes.Use = lanes;
        try { for (int i = 0; i < 300; i++) field.RunFrame(); }
        finally { WorkerLanes.Use = LaneUse.Measured; }
        var serial = new Dictionary<Node3D, int>();
        foreach (var u in field.Units) serial[u.gameObject] = serial.Count;
        var d = new Digest();
        d.Add((int)field.Deaths);
        d.Add((int)field.Sensed);
        d.Add((int)field.Cells);
        foreach (var u in field.Units)
        {
            d.Add(u.gameObject.Position);
            d.Add((int)u.blood.current);
            d.Add((int)u.valueAdjuster!.GetAttack());
            d.Add(u.MoveSpeed);
            // Contacts are hashed in the order they are held, as the serial of the unit owning the
            // volume, or -1 if its parent node is no unit of the field. The -2 after the loop
            // closes each unit's list.
            foreach (var v in u.combatContext.alertRange!.sphereCollider!.Touching)
                d.Add(serial.TryGetValue(v.Node.Parent!, out int k) ? k : -1);
            d.Add(-2);
        }
        output.WriteLine($"{field.Deaths} deaths, {field.Sensed} sensed, {field.Cells} cells, digest 0x{d.Value:x}");
        Assert.Equal((440L, 279614L, 0x7c084014u), (field.Deaths, field.Sensed, d.Value));
    }
}
