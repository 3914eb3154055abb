/*
 * Tests the pieces a unit's behaviour tree is built from: a walk to an object, the straight
 * movement strategy, a check for a tagged object below and a check for a ranged attack. The walk
 * is started and stopped by hand and its Status read directly, while the two checks are wrapped in
 * a BehaviourGraph and ticked once. Bodies and trigger volumes live in shared worlds, so whatever
 * a test creates there has to be registered before it is moved or queried.
 */
using System.Numerics;
using Engine.AI;
using Engine.Physics;
using Engine.Spatial;
using Game.Tests.Tessra;
using Quarry.Scripts.BT;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.PlayLogic.Defend;
using static Game.Tests.AutoBattle.AutoBattleKit;

namespace Game.Tests.AutoBattle;

public class MoveAndConditionTests : TessraTest
{
    [Fact]
    public void A_walk_to_an_object_ends_at_once_within_keep_distance_and_during_the_walk_within_its_square()
    {
        Field();
        var me = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        var near = new Node3D("近") { Position = new Vector3(0.05f, 0, 0) };
        // One walk object serves three cases, each Start being closed by a Stop before the next.
        // At 0.05 the unit already stands within the keep distance, so Start itself reports
        // Success.
        var walk = new TSMoveToGameObject { target = near };
        walk.Start(me.combatContext);
        Assert.Equal(NodeStatus.Success, walk.Status);
        walk.Stop(me.combatContext);
        // 0.2 away: 0.04 is below 0.1, so the walk ends without a step.
        near.Position = new Vector3(0.2f, 0, 0);
        // Start looks at the plain distance, and 0.2 is too far to finish there, hence Running.
        // The check made during the walk uses the squared distance, which is why a single step is
        // enough.
        walk.Start(me.combatContext);
        Assert.Equal(NodeStatus.Running, walk.Status);
        TessraWorld.Step(0.02f);
        Assert.Equal(NodeStatus.Success, walk.Status);
        walk.Stop(me.combatContext);
        // The distance is the same 0.2 that was accepted a moment ago; the only change is that the
        // unit may not move, and that alone makes Start fail.
        me.combatContext.CanMove = false;
        walk.Start(me.combatContext);
        Assert.Equal(NodeStatus.Failure, walk.Status);
        walk.Stop(me.combatContext);
    }

    [Fact]
    public void The_straight_strategy_walks_at_its_speed_through_anything_and_is_never_stuck()
    {
        var node = new Node3D("走");
        var body = BodyWorld.Shared.Add(node);
        var move = new SimpleMoveStrategy();
        bool stuck = false;
        // Each call covers one tick of 0.02 s, so fifty calls at speed 2 give 50 × 2 × 0.02 = 2
        // units. Move shifts the node itself; no world step is needed in between.
        for (int i = 0; i < 50; i++) Assert.True(move.Move(body, new Vector3(10, 0, 0), 2, ref stuck));
        Assert.False(stuck);
        Assert.Equal(2f, node.Position.X, 3);
        Assert.True(body.IsKinematic);
        Assert.Equal(2f, move.GetVelocity(body).Length(), 3);
        move.Stop();
        Assert.Equal(Vector3.Zero, move.GetVelocity(body));
    }

    /// <summary>
    /// Puts a tagged sphere of radius 0.5 straight below the origin, with its centre at the given
    /// depth. The tag also becomes the node's name, which lets a test recognise the hit by Name.
    /// The caller has to synchronise the volume space after adding its plates.
    /// </summary>
    static TriggerVolume Plate(string tag, float depth)
    {
        var n = new Node3D(tag) { Position = new Vector3(0, -depth, 0), Layer = PhysicsLayers.NameToLayer("Default") };
        NodeTags.Of(n).AddTags(tag);
        var v = new TriggerVolume(n, VolumeShape.Sphere) { Radius = 0.5f };
        VolumeSpace.Shared.Add(v);
        return v;
    }

    [Fact]
    public void Above_an_object_with_a_tag_the_first_hit_below_is_written_out()
    {
        Field();
        var me = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        Plate(TagDefine.船, 2);
        Plate(TagDefine.船, 5);
        VolumeSpace.Shared.SyncTransforms();
        var bb = new Blackboard();
        var node = new IsAboveObjectWithTag { tag = GraphVar<string>.Literal(TagDefine.船), outAboveOn = bb.Var<Node3D>("on") };
        var graph = new BehaviourGraph(node, me.combatContext, bb);
        graph.Tick();
        Assert.Equal(NodeStatus.Success, graph.LastStatus);
        Assert.Equal(TagDefine.船, bb.Var<Node3D>("on").Value!.Name);
        // No plate carries this tag, so the check must fail although two objects lie below the
        // unit. It also runs without an output variable and without a blackboard.
        var none = new BehaviourGraph(new IsAboveObjectWithTag { tag = GraphVar<string>.Literal("桥") }, me.combatContext);
        none.Tick();
        Assert.Equal(NodeStatus.Failure, none.LastStatus);
    }

    [Fact]
    public void A_unit_attacks_from_a_distance_only_with_an_enabled_ranged_attack()
    {
        Field();
        var me = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        // Builds a new graph for every question, so the status of an earlier tick cannot leak into
        // the next answer.
        bool Ranged() { var g = new BehaviourGraph(new IsRangeAttack(), me.combatContext); g.Tick(); return g.LastStatus == NodeStatus.Success; }
        Assert.False(Ranged());
        var reach = new Node3D("射程", me.gameObject);
        // The attack is added while disabled, so the middle check shows that owning a ranged
        // attack is not enough; only the enabled flag changes before the last one.
        var shot = new RangeAttack(me.combatContext, new global::Tessra.Scripts.Combat.SkillAttackRange(reach, null, null)) { enabled = false };
        me.combatContext.AddAttackBehaviour(shot);
        Assert.False(Ranged());
        shot.enabled = true;
        Assert.True(Ranged());
    }
}
