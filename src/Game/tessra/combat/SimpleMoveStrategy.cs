/*
 * Moves a body straight towards a point by writing its node's position, one fixed step's distance
 * per Move call, and keeps the velocity of the last call for GetVelocity until Stop zeroes it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Locomotion;

namespace Quarry.Scripts.Combat;

/// <summary>Straight-line walking without path finding: the agent is switched off, obstacles are ignored, never stuck.</summary>
public sealed class SimpleMoveStrategy : MoveStrategy
{
    NavAgent? _agent;
    Vector3 _velocity;

    public override void SetUpNavMesh(NavAgent? navMeshAgent)
    {
        _agent = navMeshAgent;
        if (_agent != null) _agent.Enabled = false;
    }

    public override bool Move(RigidBody3D body, Vector3 point, float speed, ref bool stucked)
    {
        // Checked on each call, since the agent may have been enabled again after set-up.
        if (_agent is { Enabled: true }) _agent.Enabled = false;
        if (!body.IsKinematic) body.IsKinematic = true;
        var node = body.Node;
        Facing.LookAt(node, point);
        // Taken after the turn, so it follows the new facing; arriving does not zero it.
        _velocity = node.Forward * speed;
        var d = point - node.Position;
        float len = d.Length(), step = TessraWorld.FixedDeltaTime * speed;
        // Lands exactly on a point within one step, so it cannot overshoot: with a step of 0.04, a
        // distance of 0.03 snaps and 1 advances 0.04.
        node.Position = len <= step || len < 1e-6f ? point : node.Position + d / len * step;
        return true;
    }

    public override void Stop() => _velocity = Vector3.Zero;
    public override Vector3 GetVelocity(RigidBody3D? body) => _velocity;
}
