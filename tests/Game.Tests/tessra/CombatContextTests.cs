/*
 * Checks how a unit perceives others and picks whom to attack. Its CombatContext keeps the units
 * inside the alert sensor, resolves a target node to its unit and chooses an attack behaviour;
 * CharacterUtils answers region queries and filters victims. Spawned units enter or leave a sensor
 * when the world steps, so tests move them, step, and then ask. The remaining tests cover reuse
 * from the pool, preparing for combat, counting children and pinning a position.
 */
using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;

namespace Game.Tests.Tessra;

public class CombatContextTests : TessraTest
{
    public static TheoryData<bool, bool, string> Acceptance => new()
    {
        { false, true, "enemy" },
        { true, false, "ally" },
        { true, true, "ally,enemy" },
        { false, false, "" },
    };

    [Theory, MemberData(nameof(Acceptance))]
    public void The_alert_sensor_keeps_the_sides_it_accepts_and_forgets_who_leaves(bool ally, bool enemy, string kept)
    {
        var me = Spawn("me", 0, 100, Vector3.Zero, alert: 3);
        // The sides are chosen before the others spawn, so no unit is sensed under the default
        // settings.
        me.combatContext.AcceptAlly = ally;
        me.combatContext.AcceptEnemy = enemy;
        var friend = Spawn("ally", 0, 100, new Vector3(1, 0, 0));
        var foe = Spawn("enemy", 1, 100, new Vector3(-1, 0, 0));
        TessraWorld.Step(0.02f);
        // Both units enter in the same step, so the names are sorted rather than relying on entry
        // order.
        Assert.Equal(kept, string.Join(",", me.combatContext.GetTargetsInSensor(10).Select(c => c.ToString()).Order()));
        // Ten metres away is well outside the alert range of 3, and the next step must drop both.
        foe.gameObject.Position = new Vector3(-10, 0, 0);
        friend.gameObject.Position = new Vector3(10, 0, 0);
        TessraWorld.Step(0.02f);
        Assert.Empty(me.combatContext.GetTargetsInSensor(10));
    }

    [Fact]
    public void Sensed_targets_come_in_entry_order_and_only_the_dead_come_back_all_with_the_ignore_set_emptied()
    {
        var me = Spawn("me", 0, 100, Vector3.Zero, alert: 5);
        var foes = new Character[3];
        for (int i = 0; i < 3; i++)
        {
            foes[i] = Spawn("f" + i, 1, 100, new Vector3(i + 1, 0, 0));
            // The dead have to stay in place and not go to a pool, or the sensor would have none
            // to return later.
            foes[i].recycleOnDead = false;
            // One step per foe makes each enter separately, which fixes the order f0, f1, f2.
            TessraWorld.Step(0.02f);
        }
        var ctx = me.combatContext;
        Assert.Equal(new[] { "f0", "f1" }, ctx.GetTargetsInSensor(2).Select(c => c.ToString()));
        // A maximum of 0 still yields one target here, unlike the region queries, where 0 means no
        // limit.
        Assert.Single(ctx.GetTargetsInSensor(0));
        ctx.SetTargetIgnored(foes[0].model, true);
        foreach (var f in foes) f.TakeDamage(1000, me);
        // With no living target left the maximum of 2 no longer applies: all three dead come back,
        // f0 included although it was ignored, and the ignore set is emptied.
        Assert.Equal(3, ctx.GetTargetsInSensor(2).Count);
        Assert.Empty(ctx.IgnoredTargets);
    }

    [Fact]
    public void A_unit_respawned_elsewhere_leaves_the_sensors_of_its_last_life_and_senses_afresh()
    {
        var pool = global::Tessra.Scripts.Framework.Pooling.CharacterPool.Install();
        var watcher = Spawn("watcher", 0, 100, Vector3.Zero, alert: 3);
        var foeTemplate = Template("foe", 1, 50, alert: 3);
        var foe = Character.Create(foeTemplate, 0, new Vector3(1, 0, 0), null);
        TessraWorld.Step(0.02f);
        Assert.Equal(new[] { foe }, watcher.combatContext.GetTargetsInSensor(5));
        Assert.Equal(new[] { watcher }, foe.combatContext.GetTargetsInSensor(5));
        foe.Suicide();
        Assert.True(pool.IsFree(foe));
        TessraWorld.Step(0.02f);
        // Reuse gives back the same instance, so a stale sensor entry would point to a living unit
        // again and could not be told apart by its state. Both directions are checked, the
        // watcher's sensor and the foe's own.
        var again = Character.Create(foeTemplate, 0, new Vector3(30, 0, 0), null);
        Assert.Same(foe, again);
        TessraWorld.Step(0.02f);
        // It left: before, the watcher kept it as a living target 30 m away and its old entries filled its own sensor.
        Assert.Empty(watcher.combatContext.GetTargetsInSensor(5));
        Assert.Empty(again.combatContext.GetTargetsInSensor(5));
        again.gameObject.Position = new Vector3(1, 0, 0);
        TessraWorld.Step(0.02f);
        Assert.Equal(new[] { watcher }, again.combatContext.GetTargetsInSensor(5));
        // Counts the raw sensor entries: one left over from the first life would make it 2 even if
        // the target list looked right.
        Assert.Equal(1, again.combatContext.alertRange!.Count);
    }

    [Fact]
    public void Region_queries_list_units_by_hit_volume_up_to_max_and_append_to_a_given_list()
    {
        for (int i = 0; i < 5; i++) Spawn("u" + i, 1, 10, new Vector3(i * 0.5f, 0, 0));
        var far = Spawn("far", 1, 10, new Vector3(50, 0, 0));
        // No world step runs in this test, so the new positions must be brought into the volume
        // space by hand before querying.
        VolumeSpace.Shared.SyncTransforms();
        Assert.Equal(3, CharacterUtils.GetInSphere(Vector3.Zero, 4, 3).Count);
        Assert.Equal(5, CharacterUtils.GetInSphere(Vector3.Zero, 4, 0).Count);
        // The unit outside the sphere is in the list twice beforehand. 2 + 5 = 7 shows that
        // existing entries are neither cleared nor merged.
        var given = new List<Character> { far, far };
        Assert.Same(given, CharacterUtils.GetInSphere(Vector3.Zero, 4, 0, given));
        Assert.Equal(7, given.Count);
        // A box of 0.1 around x = 0.25 reaches neither u0's position at 0 nor u1's at 0.5. Both
        // are found because their hit volumes extend into it.
        Assert.Equal(2, CharacterUtils.GetInBox(new Vector3(0.25f, 0, 0), new Vector3(0.1f, 1, 0.1f), 45, 0).Count);
    }

    [Fact]
    public void Valid_victims_are_living_attackable_units_of_other_sides()
    {
        var me = Unit("me", 0, 10);
        var friend = Unit("friend", 0, 10);
        var foe = Unit("foe", 1, 10);
        var ghost = Unit("ghost", 1, 10);
        var shield = Unit("shield", 2, 10);
        var foe2 = Unit("foe2", 2, 10);
        // Writing the blood directly gives a unit with none left without running a death.
        ghost.blood.current = 0;
        shield.invincible = true;
        var all = new[] { me, friend, foe, ghost, shield, foe2 };
        // Left out are me and friend for their side, ghost for its empty blood and shield for
        // being invincible; the input order is kept.
        Assert.Equal(new[] { foe, foe2 }, CharacterUtils.CanAttackFrom(all, me));
        Assert.Equal(new[] { foe }, CharacterUtils.CanAttackFrom(all, me, 1));
        // A unit is found from its model as well as from its root, and a node that belongs to no
        // unit is passed over.
        Assert.Equal(new[] { me, friend }, CharacterUtils.GetCharacters(new[] { me.model, friend.gameObject, new Node3D("stray") }).ToArray());
        Assert.True(CharacterUtils.IsPlayer(me));
        Assert.False(CharacterUtils.IsPlayer(null));
        me.gameObject.Tag = "Base";
        Assert.True(CharacterUtils.IsBase(me));
    }

    /// <summary>
    /// Attack behaviour reduced to a distance test. The limit itself counts as in range, and no
    /// target is out of range.
    /// </summary>
    sealed class Reach(float range, Character self) : AttackBehaviour
    {
        public override bool InRange(Node3D? target) => target != null && Vector3.Distance(target.Position, self.gameObject.Position) <= range;
    }

    [Fact]
    public void The_target_resolves_to_its_unit_and_attacks_and_animation_events_follow_the_rules()
    {
        var me = Spawn("me", 0, 10, Vector3.Zero);
        var a = Spawn("a", 1, 10, new Vector3(3, 0, 0));
        var b = Spawn("b", 1, 10, new Vector3(1, 0, 0));
        var ctx = me.combatContext;
        var shortReach = new Reach(1, me) { enabled = true };
        var longReach = new Reach(5, me);
        ctx.AddAttackBehaviour(shortReach);
        ctx.AddAttackBehaviour(longReach);
        ctx.target = a.model;
        Assert.Same(a, ctx.CharacterTarget);
        // a stands 3 away, beyond the reach of 1 but within 5. b stands exactly 1 away, where both
        // reach, and the behaviour added first wins.
        Assert.Same(longReach, ctx.FirstInRangeBehaviour());
        ctx.target = b.model;
        Assert.Same(b, ctx.CharacterTarget);
        Assert.Same(shortReach, ctx.FirstInRangeBehaviour());
        shortReach.enabled = false;
        Assert.Equal(new[] { longReach }, ctx.EnabledAttackBehaviours());
        ctx.CanMove = false;
        me.OnAnimatorEvent("AttackOn");
        Assert.False(ctx.CanMove);
        me.OnAnimatorEvent("AttackOff");
        Assert.True(ctx.CanMove);
        // Rivals that target each other lose both targets when one dies.
        b.combatContext.target = me.model;
        me.Suicide();
        Assert.Null(b.combatContext.target);
    }

    [Fact]
    public void A_pooled_unit_may_move_again_after_an_attack_in_its_second_life()
    {
        global::Tessra.Scripts.Framework.Pooling.CharacterPool.Install();
        var t = Template("t", 0, 10);
        var c = Character.Create(t, 0, Vector3.Zero, null);
        c.Suicide();
        var again = Character.Create(t, 0, Vector3.Zero, null);
        Assert.Same(c, again);
        again.combatContext.CanMove = false;
        again.OnAnimatorEvent("AttackOff"); // the recycle had dropped the context's handler: it stayed frozen
        Assert.True(again.combatContext.CanMove);
        // A listener added in the second life must hear one event once; a doubled subscription
        // inside the unit would show as 2.
        int heard = 0;
        again.OnAnimation += _ => heard++;
        again.OnAnimatorEvent("SkillOn");
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Preparing_for_combat_enables_the_adjuster_and_takes_its_alert_range()
    {
        var me = Spawn("me", 0, 10, Vector3.Zero, alert: 2);
        var adj = new FixedAdjuster { alertRange = 7, hp = 300 };
        adj.enabled = false;
        me.valueAdjuster = adj;
        // The adjuster starts disabled and is assigned without a refresh, so the radius going from
        // 2 to 7 and the blood of 300 come from this call.
        me.combatContext.PrepareForCombat();
        Assert.True(adj.enabled);
        Assert.Equal(7, me.combatContext.AlertRadius);
        Assert.Equal(300, me.Blood);
    }

    [Fact]
    public void Counting_the_living_children_skips_the_dead_and_the_base()
    {
        var parent = new Node3D("army");
        var units = Enumerable.Range(0, 3).Select(i => Unit("c" + i, 1, 10)).ToArray();
        foreach (var u in units) u.gameObject.SetParent(parent);
        units[1].blood.current = 0;
        units[2].gameObject.Tag = "Base";
        var count = new CharacterCount(parent);
        // The count gives 2 of the three units, while the list below holds c0 alone, so the two
        // calls cannot stand in for each other.
        Assert.Equal(2, count.GetAliveCharacters());
        Assert.Equal(new[] { units[0].gameObject }, count.GetAliveCharactersTransform());
        var pin = new FixPosition(units[0].gameObject);
        // Start takes the position to hold, here zero, so it has to run before the unit is moved;
        // FixedStep then puts the unit back.
        pin.Start();
        units[0].gameObject.Position = new Vector3(9, 0, 9);
        pin.FixedStep();
        Assert.Equal(Vector3.Zero, units[0].gameObject.Position);
    }
}
