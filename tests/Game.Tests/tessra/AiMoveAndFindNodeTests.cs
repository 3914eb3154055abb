/*
 * Drives the movement-switch action, the search for an enemy carrying a given component and the
 * kind-priority strategy, and checks which graphs the catalogue refuses to build. Actions go
 * through Run, which binds a node to its agent and ticks it once; sensor conditions are bound by
 * hand and checked after a world step. What an action leaves behind is read from the unit's
 * controller, from blackboard variables or from GraphVar outputs.
 */
using System.Numerics;
using Engine.AI;
using Engine.Spatial;
using Quarry.Scripts.Combat;
using Tessra.Scripts.AI;
using Tessra.Scripts.AI.Actions;
using Tessra.Scripts.AI.Conditions;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Locomotion;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

/// <summary>The movement switch, the search for a unit of another side and the kind-priority strategy; graphs refused at build.</summary>
public class AiMoveAndFindNodeTests : TessraTest
{
    /// <summary>
    /// Sensor queries pass over units that are not grounded, so this sets the flag at once and
    /// returns the unit, letting the call wrap a spawn.
    /// </summary>
    static Unit G(Unit u) { u.groundedChecker.grounded = true; return u; }

    /// <summary>
    /// Binds the action in a new graph and returns the status of its first tick. The agent is typed
    /// as object because callers pass either a unit or its combat context.
    /// </summary>
    static NodeStatus Run(ActionNode node, object agent)
    {
        _ = new BehaviourGraph(node, agent);
        return node.Tick();
    }

    [Fact]
    public void Changing_the_move_strategy_stops_or_walks_with_the_units_own_strategy_of_that_kind()
    {
        var arena = new Skirmish();
        var a = arena.Spawn("甲", 0, ranged: false, Vector3.Zero);
        var controller = a.thirdPersonController;
        // Each call makes a new node, so anything that survives from one call to the next is held
        // by the unit and not by the action.
        NodeStatus Change(ChangeMoveStrategy.Strategy s) =>
            Run(new ChangeMoveStrategy { MoveStrategy = GraphVar<ChangeMoveStrategy.Strategy>.Literal(s) }, a);

        Assert.Equal(NodeStatus.Success, Change(ChangeMoveStrategy.Strategy.Forward));
        var forward = controller.MoveStrategy;
        Assert.IsType<SimpleMoveStrategy>(forward);
        Assert.True(controller.MoveEnabled);
        Assert.Equal(NodeStatus.Success, Change(ChangeMoveStrategy.Strategy.NavMesh));
        Assert.IsType<NavMeshNoOpMove>(controller.MoveStrategy);
        Change(ChangeMoveStrategy.Strategy.Forward);
        // Switching to NavMesh and back gives the same instance, so the unit keeps its
        // straight-walk strategy instead of getting a new one at each change.
        Assert.Same(forward, controller.MoveStrategy);
        Assert.Equal(NodeStatus.Success, Change(ChangeMoveStrategy.Strategy.Stop));
        Assert.False(controller.MoveEnabled);
        // C# allows casting any number to an enum; a value outside the named strategies yields
        // Failure, not an exception.
        Assert.Equal(NodeStatus.Failure, Change((ChangeMoveStrategy.Strategy)7));
    }

    [Fact]
    public void A_straight_walk_steps_toward_the_point_facing_it_without_passing_it()
    {
        var node = new Node3D("兵");
        var body = new RigidBody3D(node);
        var walk = new SimpleMoveStrategy();
        var agent = new NavAgent(node) { Enabled = true };
        walk.SetUpNavMesh(agent);
        // Setting up the straight walk switches the navigation agent off, so that the two do not
        // both move the node.
        Assert.False(agent.Enabled);
        bool stuck = false;
        Assert.True(walk.Move(body, new Vector3(1, 0, 0), 10, ref stuck));
        // One call at speed 10 moves 0.2, which is one step of 0.02 s, and a yaw of 90 faces along
        // positive X.
        Assert.Equal((0.2f, 90f), (node.Position.X, node.Yaw), new ToleranceComparer());
        Assert.True(body.IsKinematic);
        // Eleven calls of 0.2 could cover 2.2, but the point is 1 away: the walk arrives with the
        // fifth call and the rest must not carry it further.
        for (int i = 0; i < 10; i++) walk.Move(body, new Vector3(1, 0, 0), 10, ref stuck);
        Assert.Equal(1, node.Position.X, 4);
        Assert.False(stuck);
        walk.Stop();
        Assert.Equal(Vector3.Zero, walk.GetVelocity(body));
    }

    /// <summary>
    /// Allows each part of the (position, yaw) pair to differ by less than 0.001. Pairs that count
    /// as equal must hash alike, and with a tolerance the constant 0 guarantees that.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void The_search_finds_the_first_enabled_unit_of_another_side_carrying_the_part()
    {
        // Each other unit misses one condition: the allied archer has the RangeAttack but is on
        // the same side, and the enemy swordsman is on the other side but lacks it.
        var arena = new Skirmish();
        var me = arena.Spawn("我", 0, ranged: false, Vector3.Zero);
        arena.Spawn("友弓", 0, ranged: true, new Vector3(1, 0, 0));
        var enemyMelee = arena.Spawn("敌刀", 1, ranged: false, new Vector3(2, 0, 0));
        var enemyArcher = arena.Spawn("敌弓", 1, ranged: true, new Vector3(3, 0, 0));
        var bb = new Blackboard();
        var find = new FindAnotherGroupWithType<RangeAttack> { FoundCharacter = bb.Var<Unit>("found"), Target = bb.Var<Node3D>("at") };
        Assert.Equal(NodeStatus.Success, Run(find, me.combatContext));
        // Asking the blackboard for "found" again gives the variable the node wrote to, so the
        // name is enough to read the result.
        Assert.Same(enemyArcher, bb.Var<Unit>("found").Value);
        Assert.Same(enemyArcher.model, bb.Var<Node3D>("at").Value);
        // Nobody here carries a DrawItemHolder, so the search fails; it also shows that the node
        // runs with its two outputs left unset.
        Assert.Equal(NodeStatus.Failure, Run(new FindAnotherGroupWithType<DrawItemHolder>(), me.combatContext));
        Assert.NotNull(enemyMelee);
    }

    [Fact]
    public void The_kind_strategy_takes_the_earliest_listed_kind_and_passes_over_unlisted_ones()
    {
        // Distance and priority are set against each other: the wall kind is closest but unlisted,
        // the archer is in the middle, and the boss is farthest but listed first.
        DrawItem boss = new("首领"), archer = new("弓手"), wall = new("城墙");
        var a = G(Spawn("甲", 0, 100, Vector3.Zero, alert: 20));
        var near = G(Spawn("近", 1, 100, new Vector3(1, 0, 0)));
        var mid = G(Spawn("中", 1, 100, new Vector3(3, 0, 0)));
        var far = G(Spawn("远", 1, 100, new Vector3(6, 0, 0)));
        DrawItemHolder.Attach(near, wall);
        DrawItemHolder.Attach(mid, archer);
        DrawItemHolder.Attach(far, boss);
        TessraWorld.Step(0.02f);
        var strategy = new FindDrawItem();
        strategy.priorities.AddRange([boss, archer]);
        var find = new GetTargetInSensor { foundTarget = GraphVar<Node3D>.Literal(null!), strategy = strategy };
        _ = new BehaviourGraph(find, a);
        Assert.True(find.Check());
        Assert.Same(far.model, find.foundTarget.Value);
        strategy.priorities.Clear();
        strategy.priorities.Add(new DrawItem("骑兵")); // a kind no candidate is
        Assert.True(find.Check());
        Assert.Same(near.model, find.foundTarget.Value); // nothing listed found: the closest
        // The list is now the absent kind followed by the archer. The first entry matches nobody,
        // so the second decides and the middle unit is taken.
        strategy.priorities.Add(archer);
        // An unmeasured check with the final list, so that first-use allocations do not count
        // against the 200 checks that follow.
        find.Check();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) find.Check();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(mid.model, find.foundTarget.Value);
    }

    /// <summary>
    /// Each row pairs a broken graph with the part of the error text that must name the culprit: a
    /// child id with no node, a word outside the strategy enum, and a node kind that was never
    /// registered.
    /// </summary>
    public static TheoryData<NodeSpec[], string> BadGraphs => new()
    {
        { [new("root", "Sequence", ["find", "attack"]), new("find", nameof(GetTargetInSensor))], "names node \"attack\", which is missing" },
        { [new("root", "Sequence", ["walk"]), new("walk", nameof(ChangeMoveStrategy), Params: new Dictionary<string, string> { ["MoveStrategy"] = "Fly" })], "\"Fly\" is not one of NavMesh, Forward, Stop" },
        { [new("root", "Sequence", ["x"]), new("x", "Teleport")], "unknown kind \"Teleport\"" },
    };

    [Theory]
    [MemberData(nameof(BadGraphs))]
    public void A_graph_with_a_missing_node_or_a_bad_parameter_is_refused_naming_it(NodeSpec[] specs, string message)
    {
        var unit = Spawn("甲", 0, 100, Vector3.Zero);
        // The exception comes from Build, before any tick, so a broken graph never starts to act
        // on the unit.
        var e = Assert.Throws<GraphBuildException>(() => TessraNodes.Register(new NodeCatalogue()).Build(specs, "root", unit));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_typed_move_strategy_parameter_builds()
    {
        var unit = new Skirmish().Spawn("甲", 0, ranged: false, Vector3.Zero);
        // The text "Forward" is turned into the enum value while building, and a lone action can
        // serve as the root without a sequence around it.
        var graph = TessraNodes.Register(new NodeCatalogue()).Build(
            [new("walk", nameof(ChangeMoveStrategy), Params: new Dictionary<string, string> { ["MoveStrategy"] = "Forward" })], "walk", unit);
        Assert.Equal(NodeStatus.Success, graph.Tick());
        Assert.IsType<SimpleMoveStrategy>(unit.thirdPersonController.MoveStrategy);
    }
}
