using System.Numerics;
using Engine.Spatial;

namespace Tessra.Scripts.Locomotion
{
    /// <summary>How a unit moves toward a point: the controller hands it the agent, asks it each step to move the body, stops it and reads its velocity.</summary>
    public abstract class MoveStrategy
    {
        public abstract void SetUpNavMesh(NavAgent? navMeshAgent);
        /// <summary>Moves the body toward the point at speed; stucked may be set (never cleared) when no progress is made; false when the point cannot be reached.</summary>
        public abstract bool Move(RigidBody3D model, Vector3 position, float speed, ref bool stucked);
        public abstract void Stop();
        public abstract Vector3 GetVelocity(RigidBody3D? model);

        protected static void FaceAlong(RigidBody3D body, Vector3 velocity)
        {
            if (velocity.X * velocity.X + velocity.Z * velocity.Z > 1e-8f)
                body.Node.Yaw = MathF.Atan2(velocity.X, velocity.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>Stands still and reports success.</summary>
    public sealed class NotMove : MoveStrategy
    {
        public override void SetUpNavMesh(NavAgent? navMeshAgent) { }
        public override bool Move(RigidBody3D model, Vector3 position, float speed, ref bool stucked) => true;
        public override void Stop() { }
        public override Vector3 GetVelocity(RigidBody3D? model) => model?.Velocity ?? Vector3.Zero;
    }

    /// <summary>Flies straight along the body's forward, whatever the point.</summary>
    public sealed class RectilinearMotion : MoveStrategy
    {
        public override void SetUpNavMesh(NavAgent? navMeshAgent) { }

        public override bool Move(RigidBody3D model, Vector3 position, float speed, ref bool stucked)
        {
            if (model.IsKinematic) model.IsKinematic = false;
            model.Velocity = model.Node.Forward * speed;
            return true;
        }

        // What stopping a straight flight should do is not settled: it flies on.
        public override void Stop() { }
        public override Vector3 GetVelocity(RigidBody3D? model) => model?.Velocity ?? Vector3.Zero;
    }

    /// <summary>A strategy that keeps the controller's agent: whether the agent moves the unit's node itself is the strategy's.</summary>
    public abstract class AgentMoveStrategy(bool agentMovesNode) : MoveStrategy
    {
        protected NavAgent? _navMeshAgent;

        public override void SetUpNavMesh(NavAgent? navMeshAgent)
        {
            _navMeshAgent = navMeshAgent;
            if (navMeshAgent != null) navMeshAgent.UpdatePosition = agentMovesNode;
        }

        public override bool Move(RigidBody3D model, Vector3 position, float speed, ref bool stucked)
        {
            var agent = _navMeshAgent;
            if (agent == null) return false;
            agent.Speed = speed;
            return Move(agent, model, position);
        }

        protected abstract bool Move(NavAgent agent, RigidBody3D model, Vector3 position);
        public override void Stop() { }
        public override Vector3 GetVelocity(RigidBody3D? model) => model?.Velocity ?? Vector3.Zero;
    }

    /// <summary>Follows the agent's path by giving the body the agent's desired velocity; the agent does not move the body.</summary>
    public sealed class NavMeshAgentVelocityMove() : AgentMoveStrategy(agentMovesNode: false)
    {
        protected override bool Move(NavAgent agent, RigidBody3D model, Vector3 position)
        {
            agent.NextPosition = model.Node.Position;
            if (!agent.SetDestination(position)) return false;
            if (agent.PathStatus == NavPathStatus.Invalid) return true;
            var next = agent.NextPosition + agent.DesiredVelocity * NavStep.Seconds;
            model.Velocity = Vector3.Distance(next, model.Node.Position) < 0.001f ? new Vector3(0, model.Velocity.Y, 0) : agent.DesiredVelocity;
            FaceAlong(model, model.Velocity);
            return agent.PathStatus != NavPathStatus.Partial;
        }
    }

    /// <summary>The agent walks itself and the body is glued to it.</summary>
    public sealed class StickWithNavMeshAgent() : AgentMoveStrategy(agentMovesNode: true)
    {
        protected override bool Move(NavAgent agent, RigidBody3D model, Vector3 position)
        {
            agent.SetDestination(position);
            FaceAlong(model, agent.Velocity);
            if (agent.Node != model.Node) model.Node.Position = agent.NextPosition;
            return agent.PathStatus != NavPathStatus.Partial;
        }

        public override Vector3 GetVelocity(RigidBody3D? model) => _navMeshAgent?.Velocity ?? Vector3.Zero;
    }

    /// <summary>Chases by the agent's destination only: the agent's simulated position follows the body, the body is moved by others.</summary>
    public sealed class ChaseTargetMoveByForce() : AgentMoveStrategy(agentMovesNode: false)
    {
        protected override bool Move(NavAgent agent, RigidBody3D model, Vector3 position)
        {
            agent.SetDestination(position);
            agent.NextPosition = model.Node.Position;
            return agent.PathStatus != NavPathStatus.Partial;
        }
    }

    /// <summary>Steers around obstacles: the steering turns the wanted direction; the agent is off.</summary>
    public sealed class SteeringRigMove : MoveStrategy
    {
        /// <summary>The steered direction for a wanted one (the obstacle avoidance); straight on by default.</summary>
        public Func<Vector3, Vector3> steeringRig = d => d;

        public override void SetUpNavMesh(NavAgent? navMeshAgent) { if (navMeshAgent != null) navMeshAgent.Enabled = false; }

        public override bool Move(RigidBody3D model, Vector3 position, float speed, ref bool stucked)
        {
            var d = steeringRig(position - model.Node.Position);
            model.Velocity = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d) * speed;
            FaceAlong(model, model.Velocity);
            return true;
        }

        public override void Stop() { }
        public override Vector3 GetVelocity(RigidBody3D? model) => model?.Velocity ?? Vector3.Zero;
    }

    /// <summary>The agent moves the unit itself; this keeps it on the plane and watches a window of 10 steps for a stall.</summary>
    public sealed class NavMeshNoOpMove : MoveStrategy
    {
        public const int Window = 10;
        NavAgent? _agent;
        bool _tryReEnabled;
        Vector3 _destination = new(float.NegativeInfinity);
        readonly float[] _lastRemainingDistance = new float[Window], _lastRemainingDistanceAvg = new float[Window];
        int _windowIndex;

        public override void SetUpNavMesh(NavAgent? navMeshAgent)
        {
            _destination = new Vector3(float.NegativeInfinity);
            _agent = navMeshAgent;
            _tryReEnabled = false;
            Array.Clear(_lastRemainingDistance);
            Array.Clear(_lastRemainingDistanceAvg);
        }

        public override bool Move(RigidBody3D model, Vector3 position, float speed, ref bool stucked)
        {
            var agent = _agent;
            if (agent == null) return false;
            if (!agent.Enabled) agent.Enabled = true;
            if (!agent.IsOnNavMesh)
            {
                if (!NavPlane.Shared.SamplePosition(model.Node.Position, 5, out var hit)) return false;
                if (!agent.Warp(hit) && _tryReEnabled) return false;
                agent.Node.Position = hit;
                _tryReEnabled = true;
                agent.Enabled = false;
                agent.Enabled = true;
            }
            if (!agent.IsOnNavMesh) return false;
            if (agent.IsStopped) agent.IsStopped = false;
            if (!model.IsKinematic) model.IsKinematic = true;
            if (agent.HasPath && !agent.PathPending)
            {
                _windowIndex = (_windowIndex + 1) % Window;
                _lastRemainingDistance[_windowIndex] = Vector3.DistanceSquared(agent.Node.Position, agent.Destination);
                _lastRemainingDistanceAvg[_windowIndex] = (_lastRemainingDistance.Max() + _lastRemainingDistance.Min()) * 0.5f;
                if (Variance(_lastRemainingDistanceAvg) < 0.001f) stucked = true;
            }
            if (position == _destination) return true;
            _destination = position;
            agent.Speed = speed;
            agent.SetDestination(position);
            return agent.PathStatus != NavPathStatus.Partial;
        }

        static float Variance(float[] values)
        {
            float mean = 0;
            foreach (var v in values) mean += v;
            mean /= values.Length;
            float sum = 0;
            foreach (var v in values) sum += (v - mean) * (v - mean);
            return sum / values.Length;
        }

        public override void Stop()
        {
            Array.Clear(_lastRemainingDistance);
            Array.Clear(_lastRemainingDistanceAvg);
            if (_agent is { Enabled: true, IsOnNavMesh: true } agent)
            {
                agent.SetDestination(agent.Node.Position);
                agent.ResetPath();
                agent.IsStopped = true;
            }
        }

        public override Vector3 GetVelocity(RigidBody3D? model) => _agent?.Velocity ?? Vector3.Zero;
        public Vector3 Destination => _destination;
    }
}
