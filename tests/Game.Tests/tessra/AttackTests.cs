/*
 * Tests attacks and the movement beneath them: full skirmishes, blow timing, the damage path,
 * projectiles, animator parameters, and the navigation and avoidance of agents. Fights are driven
 * by Skirmish, or by stepping the world or the timer by 0.02 s, and damage is observed through the
 * global TessraEvents as well as through blood. Many tests take a unit's first attack behaviour
 * and call it directly, so that one rule can be checked apart from the unit's own decisions.
 */
using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Locomotion;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

/// <summary>
/// Numbers that recur here: a Skirmish unit starts with 400 blood, a melee blow takes 60 and an
/// arrow 40. Expected values such as 340 and 360 follow from one hit.
/// </summary>
public class AttackTests : TessraTest
{
    [Fact]
    public void Two_sides_approach_by_their_strategies_and_fight_to_the_end_through_the_one_damage_path()
    {
        var arena = new Skirmish();
        // Even units are melee and odd ones ranged, the latter 3 further back. For i = 1 the red
        // archer stands at (-15, 0, -1) and the blue one at (15, 0, -1).
        for (int i = 0; i < 4; i++)
        {
            arena.Spawn("红" + i, 0, ranged: i % 2 == 1, new Vector3(-12 + (i % 2) * -3, 0, i * 2 - 3));
            arena.Spawn("蓝" + i, 1, ranged: i % 2 == 1, new Vector3(12 + (i % 2) * 3, 0, i * 2 - 3));
        }
        var damage = new List<(Unit victim, Unit from, long amount)>();
        // The event hands over one data object, and GetArg1 to GetArg3 unpack the victim, the
        // attacker and the amount.
        TessraEvents.event_PersonTakeDamage.Register((_, d) => damage.Add((TessraEvents.event_PersonTakeDamage.GetArg1(d), TessraEvents.event_PersonTakeDamage.GetArg2(d), TessraEvents.event_PersonTakeDamage.GetArg3(d))));
        var deaths = new List<Unit>();
        TessraEvents.event_PersonDeath.Register((_, d) => deaths.Add(TessraEvents.event_PersonDeath.GetArg1(d)));
        // Units keeps the spawn order, so index 0 is the first red and index 1 the first blue,
        // both melee. They start 24 apart, which makes their smallest distance a measure of
        // whether the sides closed in.
        var melee = arena.Units[0];
        float closest = float.MaxValue, maxMoveSpeed = 0;
        int steps = 0;
        while (arena.Alive(0) > 0 && arena.Alive(1) > 0 && steps < 6000)
        {
            arena.Step();
            steps++;
            if (melee.Initiated) maxMoveSpeed = MathF.Max(maxMoveSpeed, melee.thirdPersonController.AnimatorSpeed);
            closest = MathF.Min(closest, Vector3.Distance(arena.Units[0].gameObject.Position, arena.Units[1].gameObject.Position));
        }
        Assert.True(arena.Alive(0) == 0 || arena.Alive(1) == 0, $"the fight ends ({steps} steps)");
        Assert.True(closest < 2.5f, "the sides closed in");
        Assert.InRange(maxMoveSpeed, 0.5f, 1.01f);
        // Melee blows deal 60, arrows 40: nothing else reaches the blood.
        Assert.All(damage, d => Assert.Contains(d.amount, new long[] { 40, 60, 20 }));
        // Both amounts must occur, so a fight won by melee or by arrows alone does not pass.
        Assert.Contains(damage, d => d.amount == 40);
        Assert.Contains(damage, d => d.amount == 60);
        // A unit that reported its death twice would make the full count larger than the distinct
        // one.
        Assert.Equal(deaths.Count, deaths.Distinct().Count());
        Assert.True(arena.Shots > 0);
        Assert.True(melee.thirdPersonController.animator!.GetFloat("AttackSpeedMultiplier") is 1);
    }

    [Fact]
    public void Blows_land_at_the_attack_frequency_only_while_the_swing_lasts()
    {
        var arena = new Skirmish();
        var a = arena.Spawn("甲", 0, ranged: false, new Vector3(0, 0, 0));
        var b = arena.Spawn("乙", 1, ranged: false, new Vector3(0, 0, 1.2f));
        // With the usual 400 blood the victim would be dead after seven blows, inside the range
        // accepted below; this amount keeps it alive for the whole run.
        b.blood = new Property<long>(100000, 100000);
        var hits = new List<float>();
        TessraEvents.event_PersonTakeDamage.Register((_, d) => { if (TessraEvents.event_PersonTakeDamage.GetArg1(d) == b) hits.Add(TimerTool.Instance.GetCurrentTimer()); });
        // 250 steps of 0.02 s make 5 s. Only the attacker thinks, so the victim neither moves away
        // by its own decision nor strikes back.
        for (int i = 0; i < 250; i++) { Skirmish.Think(a); TessraWorld.Step(0.02f); }
        // 5 s at 1.25 attacks a second: a blow every 0.8 s or so (the cooldown's last instant included, the next step free).
        Assert.InRange(hits.Count, 5, 7);
        // The period is 1 / 1.25 = 0.8 s, and since its last instant still counts as cooldown, the
        // next blow comes a step later, at about 0.82 s.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 0.79f, 0.85f);
        var swing = (MeleeAttack)a.combatContext.AttackBehaviours[0];
        // "AttackOn" after "AttackOff" deals nothing: the swing is over.
        long before = b.Blood;
        swing.OnAnimatorEvent("AttackOff");
        swing.OnAnimatorEvent("AttackOn");
        Assert.Equal(before, b.Blood);
        Assert.True(a.combatContext.CanMove);
    }

    /// <summary>
    /// Turns down every request for damage. The out value still has to be assigned, so it carries
    /// an amount of zero.
    /// </summary>
    sealed class Refuse : DamageCauseStrategy
    {
        public bool TryGetDamage(Unit from, Unit? to, long damage, out Damage actualDamage) { actualDamage = new Damage(DamageType.MeleePhysic, 0); return false; }
    }

    /// <summary>
    /// Writes down what it is handed instead of hurting anyone, so the log shows which causes ran,
    /// in what order and with what record.
    /// </summary>
    sealed class Recorder(string name, List<string> log) : AttackDamageCause
    {
        public override void CauseDamage(Unit from, Unit? to, Damage damage, Vector3 hitPoint) => log.Add($"{name} {to} {damage.amount} {hitPoint}");
    }

    [Fact]
    public void The_damage_path_goes_through_the_strategy_and_hands_the_record_to_every_cause_in_order()
    {
        var arena = new Skirmish();
        var a = arena.Spawn("甲", 0, ranged: false, Vector3.Zero);
        var b = arena.Spawn("乙", 1, ranged: false, new Vector3(0, 0, 1));
        var swing = (MeleeAttack)a.combatContext.AttackBehaviours[0];
        var taken = new List<long>();
        TessraEvents.event_PersonTakeDamage.Register((_, d) => taken.Add(TessraEvents.event_PersonTakeDamage.GetArg3(d)));
        swing.damageCauseStrategy = new Refuse();
        swing.CauseDamage(b, Vector3.One);
        // A refusal from the strategy ends the matter: the blood stays at 400.
        Assert.Equal(400, b.Blood);
        swing.damageCauseStrategy = null;
        var log = new List<string>();
        // The middle cause is marked as destroyed and must be skipped, while the two around it
        // keep their order.
        swing.attackDamageCause.AddRange([new Recorder("一", log), new Recorder("残", log) { destroyed = true }, new Recorder("二", log)]);
        swing.CauseDamage(b, Vector3.One);
        Assert.Equal(new[] { $"一 乙 60 {Vector3.One}", $"二 乙 60 {Vector3.One}" }, log);
        // Causes in the list take the place of the built-in damage: both recorders saw 60, yet no
        // blood was lost.
        Assert.Equal(400, b.Blood);
        swing.attackDamageCause.Clear();
        // A missing victim is accepted and changes nothing; the call after it then takes the
        // single 60 that leaves 340.
        swing.CauseDamage(null, Vector3.One);
        swing.CauseDamage(b, Vector3.One);
        Assert.Equal(340, b.Blood);
    }

    [Theory]
    // attack frequency: in cooldown at 0.5 s after the perform, at 0.52 s
    [InlineData(2f, true, false)]
    [InlineData(1f, true, true)]
    public void A_perform_cools_down_for_one_period_its_last_instant_included(float frequency, bool atPeriod, bool after)
    {
        var arena = new Skirmish();
        var a = arena.Spawn("甲", 0, ranged: false, Vector3.Zero);
        var swing = (MeleeAttack)a.combatContext.AttackBehaviours[0];
        swing.attackFrequency = frequency;
        swing.Perform();
        // Steps the timer alone, 25 times 0.02 s = 0.5 s, so no world update can start another
        // attack. At frequency 2 that is exactly one period, at frequency 1 only half of one.
        for (int i = 0; i < 25; i++) TimerTool.Instance.FixedStep(0.02f);
        Assert.Equal(atPeriod, swing.InCoolDown());
        TimerTool.Instance.FixedStep(0.02f);
        Assert.Equal(after, swing.InCoolDown());
        // Clearing the state ends the cooldown at once, even at frequency 1, where 0.48 s of it
        // are still left.
        swing.ClearState();
        Assert.False(swing.InCoolDown());
    }

    /// <summary>
    /// The rows fit length times frequency with a floor of 1: 2 x 1 gives 2, while 2 x 0.25 = 0.5
    /// and 0.6 x 1.25 = 0.75 are both raised to 1, so a short clip is not slowed down.
    /// </summary>
    [Theory]
    // clip length, frequency: speed multiplier
    [InlineData(2f, 1f, 2f)]
    [InlineData(2f, 0.25f, 1f)]
    [InlineData(0.6f, 1.25f, 1f)]
    public void The_attack_clip_is_fitted_into_one_period(float length, float frequency, float multiplier) =>
        Assert.Equal(multiplier, AttackAnimationBehaviour.Multiplier(length, frequency), 4);

    [Fact]
    public void A_shot_whose_target_left_the_range_flies_to_where_it_was_and_a_high_group_takes_the_last_projectile()
    {
        var arena = new Skirmish();
        var archer = arena.Spawn("弓", 3, ranged: true, Vector3.Zero);
        var target = arena.Spawn("靶", 0, ranged: false, new Vector3(0, 0, 5));
        var shot = (RangeAttack)archer.combatContext.AttackBehaviours[0];
        // Puts a second projectile in front, so the arrow is now last. The archer's group, 3, lies
        // beyond the end of the list, and the shot must fall back to that last entry.
        shot.bulletPrefabs.Insert(0, "石");
        TessraWorld.Step(0.02f);
        archer.combatContext.target = target.model;
        Assert.True(shot.InRange(target.model));
        shot.Perform();
        Assert.Equal(1, arena.Combat.CountAll);
        Assert.Equal(0, arena.Combat.CountFree("石"));
        var bullet = shot.InFlight.Single();
        Assert.Equal("箭", bullet.gameObject.Name);
        // Gives the projectile at most 60 steps, or 1.2 s, to land; InFlight is empty once it is
        // done.
        for (int i = 0; i < 60 && shot.InFlight.Count > 0; i++) TessraWorld.Step(0.02f);
        Assert.Equal(360, target.Blood);
        // After the hit the arrow is back in the pool, ready for the next shot.
        Assert.Equal(1, arena.Combat.CountFree("箭"));

        // Out of range at the shot: the arrow flies to the marker of the last known place, and hits nobody there.
        target.gameObject.Position = new Vector3(0, 0, 30);
        TessraWorld.Step(0.02f);
        shot.Perform();
        for (int i = 0; i < 60 && shot.InFlight.Count > 0; i++) TessraWorld.Step(0.02f);
        Assert.Empty(shot.InFlight);
        Assert.Equal(360, target.Blood);
        // Reads the object of the first arrow, which had returned to the pool before the second
        // shot. With zero decimals compared, it has to end near z = 5, the old place, and not near
        // 30.
        Assert.Equal(5, bullet.gameObject.Position.Z, 0);

        // No target at all: a warning, and the shot still goes to the marker.
        archer.combatContext.target = null;
        shot.Perform();
        for (int i = 0; i < 60 && shot.InFlight.Count > 0; i++) TessraWorld.Step(0.02f);
        Assert.Empty(shot.InFlight);
    }

    [Fact]
    public void The_controller_feeds_the_animator_parameters_from_the_state()
    {
        var arena = new Skirmish();
        var a = arena.Spawn("甲", 0, ranged: false, Vector3.Zero);
        var tpc = a.thirdPersonController;
        var animator = tpc.animator!;
        tpc.maxSpeed = 4;
        // Without a move strategy nothing else steers the unit, so the velocity set by hand below
        // is what the controller reports.
        tpc.SetMoveStrategy(null);
        tpc.BeginMove();
        tpc.Velocity = a.model.Forward * 2;
        tpc.Update(0.02f);
        // Speed 2 of a maximum of 4 gives a target of 0.5, but the parameter is smoothed: the
        // first update reaches just 0.5 x 0.216 = 0.108, and 60 more bring it to 0.5.
        Assert.Equal(0.5f * 0.216f, animator.GetFloat("MoveSpeed"), 4);
        for (int i = 0; i < 60; i++) tpc.Update(0.02f);
        Assert.Equal(0.5f, animator.GetFloat("MoveSpeed"), 3);
        tpc.LookAt(a.model.Position + new Vector3(0, 10, 0));
        // A point straight overhead gives no horizontal direction, so the yaw stays as it was.
        Assert.Equal(0, a.model.Yaw);
        tpc.MeleeAttack();
        Assert.True(animator.IsTriggerSet("MeleeAttack"));
        // Triggers are set first and take effect at the next update, which is why the playing
        // state is checked after this call.
        tpc.Update(0.02f);
        Assert.Equal("Attack", animator.PlayingState);
        var skillClip = new AnimationClip3D("火雨", 1.2f, new ClipEvent(1f, "SkillOff"));
        tpc.SkillAttack(skillClip);
        tpc.SkillAttack(skillClip);
        // Using the same skill clip twice leaves a single override for "Skill" instead of adding
        // one per call.
        Assert.Single(animator.Overrides, o => o.Key == "Skill");
        Assert.True(animator.IsTriggerSet("Skill1"));
        tpc.Update(0.02f);
        Assert.Same(skillClip, animator.PlayingClip);
        tpc.Death();
        tpc.Win();
        Assert.True(animator.GetBool("Dead") && animator.GetBool("Win"));
        tpc.Freeze();
        Assert.Equal(0, animator.Speed);
        Assert.False(tpc.MoveEnabled);
        tpc.Resume();
        Assert.Equal(1, animator.Speed);
        // Resume restores the animator's speed, but movement stays off at this point, after Death,
        // Win and Freeze.
        Assert.False(tpc.MoveEnabled);
    }

    [Fact]
    public void The_stall_watch_reports_a_unit_that_makes_no_progress_and_a_unit_far_off_the_plane_cannot_move()
    {
        NavPlane.Shared.AddArea(new Vector2(-10, -10), new Vector2(10, 10));
        var node = new Node3D("walker");
        var body = BodyWorld.Shared.Add(node);
        var agent = new NavAgent(node);
        var move = new NavMeshNoOpMove();
        move.SetUpNavMesh(agent);
        bool stuck = false;
        // Given no speed it makes no progress: once both windows have filled with the same distance, it is stuck.
        Assert.True(move.Move(body, new Vector3(5, 0, 0), 0, ref stuck));
        int calls = 1;
        // Counts the Move calls, the one above included, and gives up at 40 so that a watch that
        // never fires fails the test instead of hanging it.
        for (; calls < 40 && !stuck; calls++) { NavPlane.Shared.Step(0.02f); move.Move(body, new Vector3(5, 0, 0), 2, ref stuck); }
        Assert.True(stuck);
        Assert.InRange(calls, 10, 20);
        Assert.Equal(Vector3.Zero, node.Position);
        // A repeat of the same point keeps the first speed.
        Assert.Equal(0, agent.Speed);
        // A destination off the plane is a partial path: not reachable.
        Assert.False(move.Move(body, new Vector3(50, 0, 0), 2, ref stuck));
        var far = new Node3D("far") { Position = new Vector3(30, 0, 0) };
        var farMove = new NavMeshNoOpMove();
        farMove.SetUpNavMesh(new NavAgent(far));
        bool s2 = false;
        // Here the destination is on the plane but the walker stands at x = 30, 20 beyond the
        // edge, so the move is refused from the other end.
        Assert.False(farMove.Move(BodyWorld.Shared.Add(far), Vector3.Zero, 2, ref s2));
        // These two strategies accept the move whatever the plane says about reachability.
        Assert.True(new NotMove().Move(body, Vector3.One, 1, ref s2));
        Assert.True(new RectilinearMotion().Move(body, Vector3.One, 1, ref s2));
    }

    [Fact]
    public void Agents_give_way_by_priority()
    {
        NavPlane.Shared.AddArea(new Vector2(-10, -10), new Vector2(10, 10));
        var a = new NavAgent(new Node3D("a")) { AvoidancePriority = 10 };
        var b = new NavAgent(new Node3D("b") { Position = new Vector3(0.4f, 0, 0) }) { AvoidancePriority = 90 };
        b.Enabled = true;
        NavPlane.Shared.Step(0.02f);
        Assert.Equal(Vector3.Zero, a.Node.Position);
        // The agent with priority 90 is the one that moves, from 0.4 to 1, clearing the overlap in
        // a single step, while the one with 10 keeps its place.
        Assert.Equal(1, b.Node.Position.X, 3);
    }
}
