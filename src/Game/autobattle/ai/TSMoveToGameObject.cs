/*
 * Start puts the action on the fixed step, and each step moves the unit toward the target until it
 * arrives or fails. Either outcome only sets the status, so the owner must still call Stop to end
 * the move and leave the step. Once stuck, the walk fails or, with pushOther, sends three probes a
 * step that shift units with a higher MovePriority number aside.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Spatial;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.BT;

/// <summary>Walks a unit to an object until close enough; reports an unreachable or stuck walk, or pushes the blockers aside.</summary>
public sealed class TSMoveToGameObject : TSAction
{
    public CombatContext? agent;
    public Node3D? target;
    public float keepDistance = 0.1f;
    public bool avoidUnreachable;
    public bool pushOther;
    public bool stucked;
    public readonly TriggerVolume[] hits = new TriggerVolume[200];
    public (Vector3 origin, Vector3 direction) ray;

    public override void Start(CombatContext context)
    {
        agent = context;
        // Comes before the checks because it sets the status to Running and would overwrite a
        // result they had set.
        BeginRunning();
        if (!context.CanMove || target == null) { EndAction(false); return; }
        // Compares the plain distance, unlike the step: from 0.2 away with 0.1 the walk starts,
        // and the first step ends it, as 0.04 is below 0.1.
        if (Vector3.Distance(context.self.model.Position, target.Position) < keepDistance) { EndAction(true); return; }
        stucked = false;
        context.self.thirdPersonController.BeginMove();
    }

    public override void Stop(CombatContext context)
    {
        agent = context;
        context.self.thirdPersonController.EndMove();
        Unsubscribe();
    }

    protected override void OnStep(float deltaTime)
    {
        var ctx = agent!;
        if (!ctx.CanMove || target == null || target.IsDestroyed) { EndAction(false); return; }
        var self = ctx.self;
        // The squared distance against the plain threshold: with 0.1 the walk ends within about 0.32.
        if (Vector3.DistanceSquared(self.model.Position, target.Position) < keepDistance) { EndAction(true); return; }
        if (!self.thirdPersonController.MoveToward(target.Position, self.MoveSpeed, out bool stuck))
        {
            // Without avoidUnreachable a refused move leaves the action running, and the next step
            // tries again.
            if (avoidUnreachable) { ctx.SetTargetIgnored(target, true); EndAction(false); }
            return;
        }
        // Stays set for the rest of the walk, so one stuck step keeps the probes going on later
        // steps.
        stucked |= stuck;
        if (!stucked) return;
        if (!pushOther) { EndAction(false); return; }
        CheckForwardObstacle(-1);
        CheckForwardObstacle(0);
        CheckForwardObstacle(1);
    }

    /// <summary>One probe 3 ahead at height 1 from a point shifted along x; a unit of a higher priority number is nudged aside.</summary>
    public void CheckForwardObstacle(float offsetX)
    {
        var ctx = agent!;
        var model = ctx.self.model;
        var forward = model.Forward;
        var origin = model.Position + new Vector3(offsetX, 0, 0);
        origin.Y = 1;
        ray = (origin, forward);
        int layer = 1 << PhysicsLayers.NameToLayer("RagDollTrigger");
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        // Reaching 1.5 either way from a centre 1.5 ahead, the box covers 0 to 3 ahead.
        int n = VolumeSpace.Shared.OverlapBox(origin + forward * 1.5f, new Vector3(0.05f, 1f, 1.5f), yaw, hits, layer);
        var myAgent = ctx.self.thirdPersonController.navMeshAgent;
        for (int i = 0; i < n; i++)
        {
            var hitNode = hits[i].Node;
            if (hitNode == model) continue;
            if (hitNode.Parent is { } parent && NodeTags.ContainsTag(parent, TagDefine.建筑物)) continue;
            if (hitNode.OwnerInParents<Unit>() is not { } other || other == ctx.self) continue;
            var otherAgent = other.thirdPersonController.navMeshAgent;
            if (myAgent == null || otherAgent == null) continue;
            if (ctx.MovePriority >= other.combatContext.MovePriority) continue;
            var right = new Vector3(forward.Z, 0, -forward.X);
            var toOther = otherAgent.Node.Position - model.Position;
            // Facing +Z, right is +X: a unit at +X gives a positive side and shifts 0.1 that way,
            // one at -X the opposite way. Dead ahead or on the same spot gives 0, which goes
            // right.
            float side = toOther.LengthSquared() > 0 ? Vector3.Dot(right, Vector3.Normalize(toOther)) : 0;
            var offset = right * (side >= 0 ? 0.1f : -0.1f);
            if (otherAgent.Enabled) otherAgent.Warp(otherAgent.Node.Position + offset);
            else if (other.thirdPersonController.rigidBody is { } body) body.Node.Position = otherAgent.Node.Position + offset;
        }
    }
}
