/*
 * Checks the life of a unit: consuming and refilling properties, damage, death, healing, pooling,
 * followers and groups. Damage passes through the victim's buffs, lowers its blood and is
 * broadcast; a lethal hit marks the unit as pending and the next world step carries out the death,
 * while Suicide does so at once. A dead unit then returns to the CharacterPool if one is
 * installed, or is destroyed. Recorder listens to the static TessraEvents, which is why it must be
 * disposed. The random test at the end mixes these paths over many lives.
 */
using Tessra.Scripts.Framework.Utils;
using System.Numerics;
using Engine.Core;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;
using Tessra.Scripts.Framework.Pooling;

namespace Game.Tests.Tessra;

public class CharacterTests : TessraTest
{
    /// <summary>
    /// The maximum is 100 and the minimum 0. Asking 30 of 20 is refused and leaves 20, unless
    /// consumingRemaining is set: then the 20 are spent and the call succeeds. With nothing left it
    /// fails even so.
    /// </summary>
    public static TheoryData<string, long, long, bool, bool, long> Consumptions => new()
    {
        // op, current, value, consumingRemaining, result, current after
        { "consume", 20, 30, false, false, 20 },
        { "consume", 20, 30, true, true, 0 },
        { "consume", 20, 5, false, true, 15 },
        { "consume", 0, 5, true, false, 0 },
        { "replenish", 90, 30, false, true, 100 },
        { "replenish", 10, 30, false, true, 40 },
    };

    [Theory, MemberData(nameof(Consumptions))]
    public void A_property_consumes_down_to_its_minimum_and_refills_up_to_its_maximum(string op, long current, long value, bool remaining, bool result, long after)
    {
        var p = new Property<long>(current, 100);
        Assert.Equal(result, op == "consume" ? p.Consume(value, remaining) : p.Replenish(value));
        Assert.Equal(after, p.current);
    }

    [Fact]
    public void A_property_refuses_a_minimum_above_its_maximum()
    {
        // The arguments are current, maximum, minimum, so 20 is a minimum above the maximum of 10.
        // SetMax keeps the same rule: -1 is refused against the default minimum of 0.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Property<long>(5, 10, 20));
        Assert.Contains("高于上限", e.Message);
        var p = new Property<float>(0, 10);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetMax(-1, false));
        p.SetMax(4, false);
        Assert.Equal(0, p.current);
    }

    /// <summary>
    /// Logs deaths and damage as text in the order they are broadcast. The handlers are kept in
    /// fields because Unregister needs the same delegates that were registered; left in place, they
    /// would go on listening after the test.
    /// </summary>
    sealed class Recorder : IDisposable
    {
        public readonly List<string> Log = new();
        readonly EventManager.OnEventHandler _death, _damage;
        public Recorder()
        {
            _death = (_, d) => Log.Add("death " + TessraEvents.event_PersonDeath.GetArg1(d) + " by " + TessraEvents.event_PersonDeath.GetArg2(d));
            _damage = (_, d) => Log.Add("damage " + TessraEvents.event_PersonTakeDamage.GetArg3(d));
            TessraEvents.event_PersonDeath.Register(_death);
            TessraEvents.event_PersonTakeDamage.Register(_damage);
        }
        public void Dispose()
        {
            TessraEvents.event_PersonDeath.Unregister(_death);
            TessraEvents.event_PersonTakeDamage.Unregister(_damage);
        }
    }

    [Fact]
    public void Overkill_leaves_zero_blood_broadcasts_the_amount_asked_and_dies_once_on_the_next_frame_into_the_pool()
    {
        var pool = CharacterPool.Install();
        using var rec = new Recorder();
        var a = Spawn("a", 0, 100, Vector3.Zero);
        var b = Spawn("b", 1, 100, new Vector3(5, 0, 0));
        b.TakeDamage(250, a);
        b.TakeDamage(10, a); // already dead: ignored
        Assert.Equal(0, b.Blood);
        Assert.True(b.DeadPending);
        // The broadcast carries the 250 asked for, not the 100 blood lost. No death is logged yet,
        // as it waits for the step while DeadPending is set.
        Assert.Equal(new[] { "damage 250" }, rec.Log);
        TessraWorld.Step(0.02f);
        // The first step carries out the death; the second shows that it is not repeated.
        TessraWorld.Step(0.02f);
        Assert.Equal(new[] { "damage 250", "death b by a" }, rec.Log);
        Assert.True(pool.IsFree(b));
        Assert.DoesNotContain(b, Character.EnabledCharacters);
    }

    /// <summary>
    /// Halves the damage and then subtracts shift, so a large shift can push it below zero. The
    /// global:: prefix is needed because inside Game.Tests.Tessra the name Tessra means this test
    /// namespace.
    /// </summary>
    sealed class Halving(string id, long shift) : Buff(id)
    {
        public override CharacterProperty GetDeltaProperty(in CharacterProperty data, Character character) => default;
        public override void OnAttachedTo(global::Tessra.Scripts.Combat.Logic.Combat.CombatContext context) { }
        public override void OnDetachedFrom(global::Tessra.Scripts.Combat.Logic.Combat.CombatContext context) { }
        public override Damage TakeDamage(global::Tessra.Scripts.Combat.Logic.Combat.CombatContext? from, global::Tessra.Scripts.Combat.Logic.Combat.CombatContext to, Damage d) =>
            new(d.type, d.amount / 2 - shift);
    }

    /// <summary>
    /// 40 / 2 - 0 = 20 leaves 80 of 100 blood. 40 / 2 - 100 = -80 counts as 0, since a negative
    /// amount would otherwise heal the victim.
    /// </summary>
    public static TheoryData<long, long, long> BuffedDamage => new()
    {
        // hit, shift after halving, blood left
        { 40, 0, 80 },
        { 40, 100, 100 }, // the chain turns it negative: consumed and broadcast as 0
    };

    [Theory, MemberData(nameof(BuffedDamage))]
    public void Damage_passes_through_the_victims_buffs_and_never_heals(long hit, long shift, long left)
    {
        using var rec = new Recorder();
        var v = Spawn("v", 1, 100, Vector3.Zero);
        v.BuffContainer.AddBuff(new Halving("halve", shift));
        v.TakeDamage(hit, null);
        Assert.Equal(left, v.Blood);
        // The broadcast amount is the one after the buffs, 20 or 0, and so equals the blood lost
        // here.
        Assert.Equal("damage " + (100 - left), rec.Log.Single());
    }

    [Fact]
    public void A_second_suicide_on_a_dead_or_recycled_unit_does_nothing()
    {
        var pool = CharacterPool.Install();
        using var rec = new Recorder();
        var c = Spawn("s", 0, 100, Vector3.Zero);
        c.recycleOnDead = false; // a death animation recycles it later
        c.Suicide();
        c.Suicide();
        Assert.Equal(new[] { "death s by s" }, rec.Log);
        // recycleOnDead is off, so the dead unit stays out of the pool until this call. The
        // Suicide after it meets a unit that is already free.
        c.Recycle();
        c.Suicide(); // in the pool: it ran the death again and released it twice before
        Assert.Single(rec.Log, l => l.StartsWith("death"));
        Assert.True(pool.IsFree(c));
        var again = Character.Create(c.template!, 0, Vector3.Zero, null);
        Assert.Same(c, again);
        Assert.Equal(100, again.Blood);
    }

    [Fact]
    public void Damage_and_suicide_in_one_frame_die_once()
    {
        CharacterPool.Install();
        using var rec = new Recorder();
        var c = Spawn("d", 0, 10, Vector3.Zero);
        c.TakeDamage(50, null);
        // The lethal hit has left a death pending, and Suicide kills at once. The step must then
        // drop the pending death rather than run a second one.
        c.Suicide();
        TessraWorld.Step(0.02f);
        Assert.Single(rec.Log, l => l.StartsWith("death"));
    }

    sealed class Part : IRecycle
    {
        public int Spawns, Recycles;
        public void OnSpawn() => Spawns++;
        public void OnRecycle() => Recycles++;
    }

    [Fact]
    public void A_pooled_unit_runs_its_spawn_steps_once_per_spawn_and_resets_for_it()
    {
        var pool = CharacterPool.Install();
        var part = new Part();
        // The part is added inside the factory and counted across both lives. Its spawn count of 2
        // on the same instance shows that reuse runs the spawn steps again without building a new
        // unit.
        var t = new CharacterTemplate("p", () => { var u = Unit("p", 0, 100); u.AddRecyclable(part); return u; });
        var c = Character.Create(t, 0, Vector3.Zero, null);
        Assert.Equal((1, 0), (part.Spawns, part.Recycles));
        Assert.Equal("Standby", c.GetCommand());
        Assert.Equal(0, c.Stamina);
        // Stamina is 0, so even with consumingRemaining there is nothing to spend, however small
        // the amount.
        Assert.False(c.ConsumeStamina(5, true));
        Assert.False(c.ConsumeStamina(0.0005f, true));
        // Command and blood are changed before recycling, so that Standby and 100 in the second
        // life prove a reset.
        c.GiveCommand(CharacterCommands.March);
        c.TakeDamage(30, null);
        c.Recycle();
        Assert.Equal((1, 1), (part.Spawns, part.Recycles));
        var again = Character.Create(t, 90, new Vector3(3, 0, 0), null);
        Assert.Same(c, again);
        Assert.Equal((2, 1), (part.Spawns, part.Recycles));
        Assert.Equal(100, again.Blood);
        Assert.Equal("Standby", again.GetCommand());
        Assert.Equal(new Vector3(3, 0, 0), again.model.Position);
        Assert.Equal(1, pool.CountActive);
    }

    [Fact]
    public void Without_a_pool_creation_copies_the_template_and_recycling_destroys()
    {
        var c = Spawn("x", 0, 100, Vector3.Zero);
        Assert.Contains(c, Character.EnabledCharacters);
        c.Suicide();
        Assert.True(c.gameObject.IsDestroyed);
        Assert.DoesNotContain(c, Character.EnabledCharacters);
        // No volume may stay in the shared space, or later queries could still find the destroyed
        // unit.
        Assert.Equal(0, Engine.Spatial.VolumeSpace.Shared.Count);
    }

    [Fact]
    public void Healing_refreshing_and_the_property_bag_follow_the_unit_rules()
    {
        var c = Spawn("h", 0, 100, Vector3.Zero);
        var adj = new FixedAdjuster { hp = 200, moveSpeed = 4, defence = 7 };
        c.valueAdjuster = adj;
        var refreshed = 0;
        c.OnRefreshData += () => refreshed++;
        c.RefreshData();
        // RefreshData takes the new maximum and also fills the blood up to it. A re-read in a
        // world step, tested further down, changes the maximum alone.
        Assert.Equal((200L, 200L, 4f, 7L, 1), (c.Blood, c.MaxBlood, c.MoveSpeed, c.Defence, refreshed));
        c.TakeDamage(50, null);
        // 150 + 500 is capped at the maximum of 200.
        c.RecoveryHP(500, null);
        Assert.Equal(200, c.Blood);
        // A lowered maximum re-read in the frame leaves the current blood above it.
        adj.hp = 120;
        adj.dirty = true;
        TessraWorld.Step(0.02f);
        Assert.Equal((200L, 120L), (c.Blood, c.MaxBlood));
        string? changed = null;
        c.OnPropertyChanged += k => changed = k;
        c.SetProperty("层数", 3);
        Assert.Equal(("层数", (object?)3), (changed, c.GetProperty("层数")));
        Assert.Null(c.GetProperty("无"));
        c.TakeDamage(1000, null);
        // The death is still pending here, as no step has run, but a unit at 0 blood can no longer
        // be healed out of it.
        c.RecoveryHP(10, null);
        Assert.Equal(0, c.Blood);
    }

    [Fact]
    public void An_invincible_unit_ignores_damage_and_a_follower_dies_with_its_host()
    {
        CharacterPool.Install();
        var host = Spawn("host", 2, 100, Vector3.Zero);
        host.invincible = true;
        host.TakeDamage(100, null);
        Assert.Equal(100, host.Blood);
        // The marker sits on the unit's root, where a search from any of its nodes finds it.
        Assert.NotNull(NodeParts.InParents<Invincible>(host.model));
        var rider = Unit("rider", 0, 50);
        // Parent and attacher are in place before the rider is activated. By the check after it,
        // the rider has left its own side 0 for the host's side 2.
        rider.gameObject.SetParent(host.gameObject);
        var attacher = new CharacterAttacher(rider);
        rider.gameObject.SetActive(true);
        Assert.Equal(2, rider.group);
        host.GiveCommand("Win");
        // The host's command reaches the rider with the step, whereas the host's death below takes
        // the rider along at once.
        TessraWorld.Step(0.02f);
        Assert.Equal("Win", rider.GetCommand());
        host.invincible = false;
        Assert.Null(NodeParts.InParents<Invincible>(host.model));
        host.Suicide();
        Assert.True(rider.Dead);
        Assert.Same(host, attacher._attached);
    }

    [Fact]
    public void A_group_registers_a_unit_once_and_sets_its_side()
    {
        var g = new CharacterGroup(3);
        var c = Unit("g", 0, 10);
        g.Register(c);
        g.Register(c);
        Assert.Equal((3, 1), (c.group, g.Characters.Count));
        g.Unregister(c);
        Assert.Empty(g.Characters);
    }

    [Fact]
    public void Pooled_units_killed_and_respawned_at_random_die_once_per_life_and_come_back_only_after_death()
    {
        var pool = CharacterPool.Install();
        // The fixed seed repeats the same run, so a failure can be reproduced.
        var rng = new SeededRandom(2701);
        var templates = new[] { Template("red", 0, 60, alert: 3), Template("blue", 1, 80, alert: 3) };
        // lifeDeaths starts again at 0 for each life, while deathsByUnit adds up over all lives of
        // a pooled instance.
        var lifeDeaths = new Dictionary<Character, int>();
        var deathsByUnit = new Dictionary<Character, int>();
        int lives = 0;
        EventManager.OnEventHandler onDeath = (_, d) =>
        {
            var dead = TessraEvents.event_PersonDeath.GetArg1(d);
            lifeDeaths[dead] = lifeDeaths.GetValueOrDefault(dead) + 1;
            deathsByUnit[dead] = deathsByUnit.GetValueOrDefault(dead) + 1;
        };
        TessraEvents.event_PersonDeath.Register(onDeath);
        try
        {
            var alive = new List<Character>();
            for (int frame = 0; frame < 2000; frame++)
            {
                if (alive.Count < 40 && rng.Next(3) == 0)
                {
                    var c = Character.Create(templates[rng.Next(2)], rng.Next(360), new Vector3(rng.Next(20), 0, rng.Next(20)), null);
                    // Handed out again only after its last life ended in exactly one death.
                    if (lifeDeaths.TryGetValue(c, out int before)) Assert.Equal(1, before);
                    lifeDeaths[c] = 0;
                    lives++;
                    alive.Add(c);
                }
                foreach (var c in alive.ToArray())
                {
                    int roll = rng.Next(100);
                    if (roll < 4) c.TakeDamage(rng.Next(10, 120), alive[rng.Next(alive.Count)]);
                    else if (roll == 4) c.Suicide();
                    else if (roll == 5 && !c.Initiated) c.Suicide();
                }
                // All rolls of a frame come before the step, so pending deaths are settled by the
                // time the counts are read.
                TessraWorld.Step(0.02f);
                // Iterates over a copy, because units that died are removed from alive inside the
                // loop.
                foreach (var c in alive.ToArray())
                {
                    if (lifeDeaths[c] > 1) Assert.Fail($"{c} died {lifeDeaths[c]} times in one life");
                    if (lifeDeaths[c] == 1)
                    {
                        Assert.True(pool.IsFree(c));
                        alive.Remove(c);
                    }
                    else Assert.False(pool.IsFree(c));
                }
            }
            // Guards against a run with too few spawns to mean anything.
            Assert.True(lives > 300, $"only {lives} lives");
            // Every life begun has either ended in one death or is still running, so the two
            // totals must match; a lost or doubled death would break the balance.
            Assert.Equal(lives - alive.Count, deathsByUnit.Values.Sum());
            Assert.Equal(alive.Count, pool.CountActive);
        }
        finally { TessraEvents.event_PersonDeath.Unregister(onDeath); }
    }
}
