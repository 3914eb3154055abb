/*
 * Checks the behaviour-tree nodes that find, lock and attack targets, from whole fights down to
 * single Check and Tick calls. A test places units, usually steps TessraWorld so the sensors can
 * record who is in range, and then constructs a BehaviourGraph around the nodes, which ties them
 * to a unit or its combat context. Many tests discard the graph object and drive the nodes
 * directly. Results come back through GraphVar holders or blackboard variables, while nodes also
 * meet in the combat context, which holds the lock target and the ignored units.
 */
using System.Numerics;
using Engine.AI;
using Engine.Spatial;
using Tessra.Scripts;
using Tessra.Scripts.AI;
using Tessra.Scripts.AI.Actions;
using Tessra.Scripts.AI.Conditions;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

/// <summary>
/// Units come from two places: Skirmish.Spawn gives fighters with a melee or ranged attack, while
/// the inherited Spawn takes blood and alert radius, so sensor tests can fix both.
/// </summary>
public class AiGraphNodeTests : TessraTest
{
    /// <summary>The fighting graph as the editor would save it: find a target, lock it, attack it.</summary>
    static readonly NodeSpec[] FightGraph =
    {
        new("root", "Sequence", new[] { "find", "lock", "attack" }),
        new("find", nameof(GetTargetInSensor), Params: new Dictionary<string, string> { ["foundTarget"] = "$enemy" }),
        new("lock", nameof(SetCharacterTarget), Params: new Dictionary<string, string> { ["target"] = "$enemy" }),
        new("attack", nameof(AttackTarget), Params: new Dictionary<string, string> { ["target"] = "$enemy" }),
    };

    /// <summary>Units placed straight on the ground: falling ones are no targets.</summary>
    static Unit G(Unit u) { u.groundedChecker.grounded = true; return u; }

    /// <summary>
    /// Each call builds a separate graph from the shared specs, starting at the node with id
    /// "root". The three "$enemy" parameters name one variable, so what "find" writes is what
    /// "lock" and "attack" read.
    /// </summary>
    static BehaviourGraph Fight(Unit u) => TessraNodes.Register(new NodeCatalogue()).Build(FightGraph, "root", u);

    /// <summary>
    /// Three pairs start 1.2 apart across the X axis, in rows 1.2 apart along Z, so the graphs need
    /// no movement node to reach a first opponent.
    /// </summary>
    [Fact]
    public void Two_sides_driven_by_their_graphs_fight_until_one_side_is_gone()
    {
        var arena = new Skirmish();
        var units = new List<Unit>();
        for (int i = 0; i < 3; i++)
        {
            units.Add(G(arena.Spawn("红" + i, 0, ranged: false, new Vector3(-0.6f, 0, i * 1.2f))));
            units.Add(G(arena.Spawn("蓝" + i, 1, ranged: false, new Vector3(0.6f, 0, i * 1.2f))));
        }
        var graphs = units.Select(Fight).ToList();
        // This step comes before the first tick because "find" reads the sensor, which has
        // recorded nobody until the world has moved once.
        TessraWorld.Step(0.02f);
        int steps = 0;
        // The post-increment makes the limit strict: a fight that ends in pass 5000 leaves steps
        // at 5000 and fails the check below, so it has to end within 4999 passes, just under 100
        // simulated seconds.
        while (arena.Alive(0) > 0 && arena.Alive(1) > 0 && steps++ < 5000)
        {
            // Units that are dead or not initiated are passed over, because their graphs would
            // otherwise go on acting for them. Everyone ticks before the world moves, so one pass
            // is one shared instant.
            for (int i = 0; i < units.Count; i++)
                if (units[i].Initiated && !units[i].Dead) graphs[i].Tick();
            TessraWorld.Step(0.02f);
        }
        Assert.True(steps < 5000, "the fight never ended");
        // Equality binds tighter than ^, so this demands that exactly one side is empty. A fight
        // in which both last units fall in the same step fails here.
        Assert.True(arena.Alive(0) == 0 ^ arena.Alive(1) == 0);
    }

    [Fact]
    public void Attack_target_fails_to_start_without_a_target_and_succeeds_when_its_target_dies()
    {
        var arena = new Skirmish();
        var a = G(arena.Spawn("甲", 0, ranged: false, Vector3.Zero));
        var b = G(arena.Spawn("乙", 1, ranged: false, new Vector3(0, 0, 1.2f)));
        // One point of blood makes the first blow that lands fatal, which keeps the loop below
        // short.
        b.blood = new Property<long>(1, 1);
        TessraWorld.Step(0.02f);
        var attack = new AttackTarget();
        // The constructor is called for its effect on the node: it binds the attack to the agent,
        // here given as the combat context rather than the unit.
        _ = new BehaviourGraph(attack, a.combatContext);
        Assert.Equal(NodeStatus.Failure, attack.Tick());
        // The node's own target and the context's target are separate values, and both are set
        // before the attack is expected to run.
        attack.target = GraphVar<Node3D>.Literal(b.model);
        a.combatContext.target = b.model;
        Assert.Equal(NodeStatus.Running, attack.Tick());
        var status = NodeStatus.Running;
        // Stops at the first status other than Running, or after 100 ticks, which is 2 s of
        // simulated time. If the time runs out, status is still Running and the next assertion
        // fails.
        for (int i = 0; i < 100 && status == NodeStatus.Running; i++) { status = attack.Tick(); TessraWorld.Step(0.02f); }
        Assert.Equal(NodeStatus.Success, status);
        Assert.True(b.Dead || !b.Initiated);
    }

    [Fact]
    public void The_node_checks_allocate_nothing()
    {
        var arena = new Skirmish();
        var a = G(arena.Spawn("甲", 0, ranged: false, Vector3.Zero));
        // Fills a grid of five columns and four rows: x runs from 3 to 7 and z takes 0, 2, 4 and
        // 6. Unit 13, for example, stands at (6, 0, 4).
        for (int i = 0; i < 20; i++) G(arena.Spawn("敌" + i, 1, ranged: false, new Vector3(3 + i % 5, 0, i / 5 * 2f)));
        TessraWorld.Step(0.02f);
        var bb = new Blackboard();
        var find = new GetTargetInSensor { foundTarget = bb.Var<Node3D>("enemy") };
        var soldierFirst = new GetTargetInSensor { foundTarget = bb.Var<Node3D>("enemy"), strategy = new FindSoldierFirst() };
        var lowest = new GetTargetInSensor { foundTarget = bb.Var<Node3D>("enemy"), strategy = new FindLowestBlood() };
        // Ten conditions share the blackboard variable "enemy", so the target checks later in the
        // array work on a real unit that the finders before them have written.
        var conditions = new ConditionNode[]
        {
            find, soldierFirst, lowest, new HasLockTarget(), new CharacterIsDead(),
            new GetTargetInSensor { foundTarget = bb.Var<Node3D>("enemy"), requireLineOfSight = true, obstacleTag = "障碍", obstacleLayer = ~0 },
            new TargetValidityInMelee { obstacleTag = "障碍", obstacleLayer = ~0, target = bb.Var<Node3D>("enemy") },
            new TargetInAttackRange { target = bb.Var<Node3D>("enemy") }, new TargetIsDead { target = bb.Var<Node3D>("enemy") },
            new IsCommand { command = GraphVar<string>.Literal("Attack") },
        };
        // The sequence is not ticked; wrapping the conditions in it binds them all to the unit in
        // one go.
        _ = new BehaviourGraph(new Sequence(conditions), a);
        // One unmeasured round lets first-use costs, such as lists growing to their working size,
        // fall outside the measurement.
        foreach (var c in conditions) c.Check();
        // The counter belongs to the current thread, so allocations by tests running on other
        // threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            foreach (var c in conditions) c.Check();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the zero above was not won by idle checks: the finder really collected all 20
        // enemies.
        Assert.Equal(20, find.Candidates.Count);
    }

    [Fact]
    public void The_sensor_query_takes_the_sensed_units_in_the_sensors_order()
    {
        var a = G(Spawn("甲", 0, 100, Vector3.Zero, alert: 50));
        // The 150 enemies cover x from 1 to 15 and z from 0 to 9. The farthest is about 17.5 away,
        // well inside the alert radius of 50, so distance leaves nobody out.
        for (int i = 0; i < 150; i++) G(Spawn("敌" + i, 1, 100, new Vector3(1 + i % 15, 0, i / 15), 0));
        TessraWorld.Step(0.02f);
        var find = new GetTargetInSensor { foundTarget = GraphVar<Node3D>.Literal(null!) };
        _ = new BehaviourGraph(find, a);
        Assert.True(find.Check());
        // The alert sensor itself records at most 100 objects, so the query's own cap of 101 is not reached here.
        var sensed = a.combatContext.GetTargetsInSensor(int.MaxValue);
        // With 100 units sensed this expects Math.Min(101, 100) = 100 candidates.
        Assert.Equal(Math.Min(101, sensed.Count), find.Candidates.Count);
        Assert.Equal(100, sensed.Count);
        // Compares element by element, so the query must keep the sensor's order as well as its
        // members.
        Assert.Equal(sensed.Take(101).Select(c => c.model), find.Candidates);
    }

    [Fact]
    public void With_every_sensed_unit_ignored_the_query_fails_and_clears_the_ignore_set()
    {
        var a = G(Spawn("甲", 0, 100, Vector3.Zero, alert: 10));
        var friend = G(Spawn("友", 0, 100, new Vector3(1, 0, 0)));
        var guard = G(Spawn("敌", 1, 100, new Vector3(2, 0, 0)));
        guard.invincible = true;
        // Lets allies count as targets, so the friend in range is not ruled out merely for being
        // on the same side.
        a.combatContext.AcceptAlly = true;
        TessraWorld.Step(0.02f);
        a.combatContext.SetTargetIgnored(guard.model, true);
        var find = new GetTargetInSensor { foundTarget = GraphVar<Node3D>.Literal(null!) };
        _ = new BehaviourGraph(find, a);
        Assert.False(find.Check());
        // The failed query has a side effect: it empties the ignore set, so the guard is no longer
        // marked as ignored when the next query runs.
        Assert.Empty(a.combatContext.IgnoredTargets);
        Assert.NotNull(friend);
    }

    [Fact]
    public void Strategies_choose_among_the_candidates()
    {
        var a = G(Spawn("甲", 0, 100, Vector3.Zero, alert: 20));
        var hero = G(Spawn("英雄", 1, 900, new Vector3(1, 0, 0)));
        hero.isHero = true;
        var weak = G(Spawn("弱", 1, 50, new Vector3(5, 0, 0)));
        var hurt = G(Spawn("伤", 1, 300, new Vector3(3, 0, 0)));
        hurt.blood.current = 20;
        TessraWorld.Step(0.02f);
        // A literal GraphVar serves as a writable output here: Check stores its pick in it, and
        // the test reads it back through Value.
        var found = GraphVar<Node3D>.Literal(null!);
        var find = new GetTargetInSensor { foundTarget = found };
        _ = new BehaviourGraph(find, a);
        // Swaps the strategy on the same bound node and queries again, so the picks differ by
        // strategy alone and not by a new graph or new positions.
        Node3D? Pick(TargetFindStrategy? s) { find.strategy = s; Assert.True(find.Check()); return found.Value; }
        // Without a strategy the closest candidate wins: the hero at distance 1, before 3 and 5.
        Assert.Same(hero.model, Pick(null));
        // Skips the nearer hero for a soldier, then takes the one at distance 3 over the one at 5.
        Assert.Same(hurt.model, Pick(new FindSoldierFirst()));
        // Compares current blood: 20 beats 50 and 900.
        Assert.Same(hurt.model, Pick(new FindLowestBlood()));
        // Compares maximum blood, so the wounded unit counts as 300 and loses to the one with 50.
        Assert.Same(weak.model, Pick(new FindLowMaxBlood()));
        Assert.Same(hero.model, Pick(new FindTotalMaxBlood()));
        // Only heroes in sight: the soldier-first strategy finds nothing and the closest is taken.
        weak.Suicide();
        hurt.Suicide();
        // The step after the deaths lets the sensor catch up before the next query.
        TessraWorld.Step(0.02f);
        Assert.Same(hero.model, Pick(new FindSoldierFirst()));
    }

    [Fact]
    public void Find_ally_skips_allies_at_full_blood_and_picks_among_the_wounded()
    {
        var a = G(Spawn("甲", 0, 100, Vector3.Zero, alert: 20));
        // Without this the sensor query would not offer units of the same side, and the ally
        // strategy would have nothing to choose from.
        a.combatContext.AcceptAlly = true;
        var full = G(Spawn("满", 0, 100, new Vector3(1, 0, 0)));
        var scratched = G(Spawn("轻伤", 0, 100, new Vector3(4, 0, 0)));
        scratched.blood.current = 90;
        var bleeding = G(Spawn("重伤", 0, 100, new Vector3(6, 0, 0)));
        bleeding.blood.current = 10;
        G(Spawn("敌", 1, 100, new Vector3(2, 0, 0)));
        TessraWorld.Step(0.02f);
        var found = GraphVar<Node3D>.Literal(null!);
        var find = new GetTargetInSensor { foundTarget = found, strategy = new FindAlly(new FindLowestBlood()) };
        _ = new BehaviourGraph(find, a);
        Assert.True(find.Check());
        // The pick has 10 blood at distance 6. It beats the ally with 90 at distance 4, and the
        // enemy at distance 2 is not taken although it is closer than both.
        Assert.Same(bleeding.model, found.Value);
        // The unhurt ally is missing from the candidate list itself, not just passed over in the
        // final choice.
        Assert.DoesNotContain(full.model, find.Candidates);
    }

    [Fact]
    public void Small_actions_and_conditions()
    {
        var a = G(Spawn("甲", 0, 100, new Vector3(2, 0, 3)));
        var b = G(Spawn("乙", 1, 100, new Vector3(5, 0, 0)));
        var ctx = a.combatContext;
        var setTarget = new SetCharacterTarget();
        var command = new SetCommand { command = GraphVar<string>.Literal("Attack") };
        var isCommand = new IsCommand { command = GraphVar<string>.Literal("Attack") };
        var along = new GetPositionAlongX { Input = GraphVar<Vector3>.Literal(new Vector3(9, 9, 7)), Output = GraphVar<Vector3>.Literal(default) };
        // The sequence only binds the nodes to the context; each is then ticked or checked alone,
        // so its status can be seen without its neighbours.
        _ = new BehaviourGraph(new Sequence(setTarget, command, isCommand, along, new HasLockTarget()), ctx);
        ctx.target = b.model;
        // An empty target clears the context's target and fails.
        Assert.Equal(NodeStatus.Failure, setTarget.Tick());
        Assert.Null(ctx.target);
        setTarget.target = GraphVar<Node3D>.Literal(b.model);
        Assert.Equal(NodeStatus.Success, setTarget.Tick());
        // False until SetCommand has ticked and true afterwards, which shows that the two nodes
        // meet through the agent they share.
        Assert.False(isCommand.Check());
        Assert.Equal(NodeStatus.Success, command.Tick());
        Assert.True(isCommand.Check());
        Assert.Equal("Set Command : [Attack]", command.info);
        var unset = new IsCommand();
        _ = new BehaviourGraph(unset, ctx);
        // A condition with no command to compare is false, even though the context holds "Attack"
        // by now.
        Assert.False(unset.Check());
        Assert.Equal(NodeStatus.Success, along.Tick());
        // X comes from the unit, which stands at 2, and Z from the input's 7; the input's X and Y
        // of 9 are dropped.
        Assert.Equal(new Vector3(2, 0, 7), along.Output.Value);
        b.Suicide();
        // The target variable still holds the same model, but its unit is dead, so the lock is
        // refused.
        Assert.Equal(NodeStatus.Failure, setTarget.Tick());
    }

    [Fact]
    public void A_tagged_wall_blocks_melee_targets_and_the_sensor_query_when_sight_is_required()
    {
        var arena = new Skirmish();
        var a = G(arena.Spawn("甲", 0, ranged: false, Vector3.Zero));
        var near = G(arena.Spawn("近", 1, ranged: false, new Vector3(0, 0, 4)));
        var far = G(arena.Spawn("远", 1, ranged: false, new Vector3(8, 0, 0)));
        int wallLayer = Engine.Physics.PhysicsLayers.NameToLayer("Obstacle");
        var wall = new Node3D("墙") { Layer = wallLayer, Tag = "障碍", Position = new Vector3(0, 0, 2) };
        // The box spans x from -2 to 2 and z from 1.75 to 2.25. It cuts the line from the origin
        // to the near unit at z = 4, but not the line along X to the far unit.
        VolumeSpace.Shared.Add(new TriggerVolume(wall, VolumeShape.Box) { Size = new Vector3(4, 2, 0.5f) });
        TessraWorld.Step(0.02f);
        // NameToLayer gives a layer index, while obstacleLayer is a bit mask, hence the shift. Tag
        // and mask both match the wall.
        var valid = new TargetValidityInMelee { obstacleLayer = 1 << wallLayer, obstacleTag = "障碍", target = GraphVar<Node3D>.Literal(near.model) };
        var found = GraphVar<Node3D>.Literal(null!);
        var find = new GetTargetInSensor { foundTarget = found, requireLineOfSight = true, obstacleLayer = 1 << wallLayer, obstacleTag = "障碍" };
        _ = new BehaviourGraph(new Sequence(valid, find), a);
        Assert.False(valid.Check());
        valid.target = GraphVar<Node3D>.Literal(far.model);
        Assert.True(valid.Check());
        Assert.True(find.Check());
        Assert.Same(far.model, found.Value); // the closer one is behind the wall
        find.requireLineOfSight = false;
        Assert.True(find.Check());
        // With sight no longer required, the unit at distance 4 wins over the one at 8, wall or
        // not.
        Assert.Same(near.model, found.Value);
        // A unit with only ranged attacks: always valid.
        var archer = G(arena.Spawn("弓", 0, ranged: true, new Vector3(-1, 0, 0)));
        var ranged = new TargetValidityInMelee { obstacleLayer = 1 << wallLayer, obstacleTag = "障碍", target = GraphVar<Node3D>.Literal(near.model) };
        _ = new BehaviourGraph(ranged, archer);
        Assert.True(ranged.Check());
        // A node that was never put into a graph and has no target answers false instead of
        // throwing.
        Assert.False(new TargetValidityInMelee().Check());
    }
}
