using System.Numerics;

namespace Engine.Spatial;

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>
/// A flat walkable plane of rectangles on the x/z plane (no heights): agents walk straight lines inside it. A point
/// outside every rectangle is off the mesh; a destination off it gives a partial path to the nearest walkable point.
/// </summary>
public sealed class NavPlane
{
    static NavPlane? _shared;
    public static NavPlane Shared => _shared ??= new NavPlane();
    static NavPlane() => StaticState.OnReset(() => { _shared = null; NavStep.Seconds = 0.02f; });

    readonly List<(Vector2 min, Vector2 max)> _areas = new();
    readonly List<NavAgent> _agents = new();

    public IReadOnlyList<NavAgent> Agents => _agents;

    public void AddArea(Vector2 min, Vector2 max) => _areas.Add((Vector2.Min(min, max), Vector2.Max(min, max)));

    public bool IsWalkable(Vector3 p)
    {
        foreach (var (min, max) in _areas)
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y) return true;
        return false;
    }

    /// <summary>The nearest walkable point within maxDistance (horizontally), at the point's height.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        hit = p;
        float best = float.MaxValue;
        foreach (var (min, max) in _areas)
        {
            var q = new Vector3(Math.Clamp(p.X, min.X, max.X), p.Y, Math.Clamp(p.Z, min.Y, max.Y));
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
            if (d < best) { best = d; hit = q; }
        }
        return best <= maxDistance;
    }

    internal void Add(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavAgent a) => _agents.Remove(a);

    /// <summary>
    /// Moves every enabled, unstopped agent toward its path's end, then separates agents that overlap: the one with
    /// the higher avoidance priority number gives way (equal numbers share the push); low-quality avoidance only yields.
    /// </summary>
    public void Step(float dt)
    {
        NavStep.Seconds = dt;
        foreach (var a in _agents) { a.SetStep(dt); a.Advance(dt); }
        // The agents that part from others, in list order, with their places read once: pushes only add up until
        // the commit, so the pairs below see the same values the agents hold.
        int m = 0;
        if (_part.Length < _agents.Count)
        {
            int size = _agents.Count * 2;
            _part = new NavAgent[size]; _partX = new float[size]; _partZ = new float[size]; _partR = new float[size];
        }
        foreach (var a in _agents)
        {
            if (!a.Live || a.ObstacleAvoidance == NavAvoidance.None) continue;
            var at = a.NextPosition;
            (_part[m], _partX[m], _partZ[m], _partR[m]) = (a, at.X, at.Z, a.Radius);
            m++;
        }
        for (int i = 0; i < m; i++)
        {
            var a = _part[i];
            float ax = _partX[i], az = _partZ[i], ar = _partR[i];
            for (int j = i + 1; j < m; j++)
            {
                float dx = _partX[j] - ax, dz = _partZ[j] - az, r = ar + _partR[j];
                // Apart by the reach along one axis: the distance is at least that much, so they do not touch.
                if (dx >= r || -dx >= r || dz >= r || -dz >= r) continue;
                var b = _part[j];
                var d = new Vector2(dx, dz);
                float reach = a.Radius + b.Radius, len = d.Length();
                if (len >= reach) continue;
                var n = len > 1e-5f ? d / len : new Vector2(1, 0);
                float overlap = reach - len;
                float shareA = a.AvoidancePriority == b.AvoidancePriority ? 0.5f : a.AvoidancePriority > b.AvoidancePriority ? 1 : 0;
                a.Push(-n * overlap * shareA);
                b.Push(n * overlap * (1 - shareA));
            }
        }
        Array.Clear(_part, 0, m);
        foreach (var a in _agents) a.Commit();
    }

    NavAgent[] _part = new NavAgent[64];
    float[] _partX = new float[64], _partZ = new float[64], _partR = new float[64];
}

public enum NavAvoidance { None = 0, Low = 1, Medium = 2, Good = 3, High = 4 }

/// <summary>A walker on the <see cref="NavPlane"/>: a destination, a speed, a simulated position and, when it moves its node, the node.</summary>
public sealed class NavAgent
{
    readonly NavPlane _plane;
    bool _enabled = true;
    Vector3 _destination;
    Vector3 _pathEnd;

    public NavAgent(Node3D node, NavPlane? plane = null)
    {
        Node = node ?? throw new ArgumentNullException(nameof(node));
        _plane = plane ?? NavPlane.Shared;
        NextPosition = node.Position;
        _plane.Add(this);
    }

    public Node3D Node { get; }
    public float Speed { get; set; } = 3.5f;
    public float Radius { get; set; } = 0.5f;
    public float StoppingDistance { get; set; }
    public int AvoidancePriority { get; set; } = 50;
    public NavAvoidance ObstacleAvoidance { get; set; } = NavAvoidance.High;
    /// <summary>Whether the agent moves its node itself (else only its simulated position moves).</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Whether the agent turns its node toward where it walks (while it moves it).</summary>
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }
    public bool HasPath { get; private set; }
    public bool PathPending => false;
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;
    public Vector3 NextPosition { get; set; }
    public Vector3 DesiredVelocity { get; private set; }
    public Vector3 Velocity { get; private set; }
    public Vector3 Destination => _destination;
    public float RemainingDistance => HasPath ? Horizontal(NextPosition, _pathEnd) : 0;
    internal bool Live => _enabled && !Node.IsDestroyed && Node.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; if (value) NextPosition = Node.Position; }
    }

    public bool IsOnNavMesh => Live && _plane.IsWalkable(NextPosition);

    static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Sets the destination; refused (false) off the mesh. A destination off the walkable plane gives a partial path.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh) return false;
        _destination = target;
        if (_plane.IsWalkable(target)) { _pathEnd = target; PathStatus = NavPathStatus.Complete; }
        else if (_plane.SamplePosition(target, float.MaxValue, out var end)) { _pathEnd = end; PathStatus = NavPathStatus.Partial; }
        else { PathStatus = NavPathStatus.Invalid; HasPath = false; return true; }
        HasPath = true;
        UpdateDesired();
        return true;
    }

    public void ResetPath() { HasPath = false; DesiredVelocity = Vector3.Zero; }

    public bool Warp(Vector3 p)
    {
        if (!_plane.IsWalkable(p)) return false;
        NextPosition = p;
        Node.Position = p;
        return true;
    }

    void UpdateDesired()
    {
        var d = _pathEnd - NextPosition;
        d.Y = 0;
        float len = d.Length();
        DesiredVelocity = !HasPath || IsStopped || len <= Math.Max(StoppingDistance, 1e-4f) ? Vector3.Zero : d / len * Speed;
    }

    Vector2 _push;
    Vector3 _before;

    internal void Advance(float dt)
    {
        _push = Vector2.Zero;
        _before = NextPosition;
        if (!Live) return;
        UpdateDesired();
        var step = DesiredVelocity * dt;
        float left = RemainingDistance;
        if (step.Length() > left && left > 0) step = step / step.Length() * left;
        NextPosition += step;
    }

    internal void Push(Vector2 by) => _push += by;

    internal void Commit()
    {
        if (!Live) { Velocity = Vector3.Zero; return; }
        var p = NextPosition + new Vector3(_push.X, 0, _push.Y);
        // Pushed off the plane: stay on its edge.
        if (!_plane.IsWalkable(p) && _plane.SamplePosition(p, float.MaxValue, out var edge)) p = edge;
        NextPosition = p;
        Velocity = (p - _before) / MathF.Max(1e-6f, _dt);
        if (UpdatePosition) Node.Position = new Vector3(p.X, Node.Position.Y, p.Z);
        if (UpdatePosition && UpdateRotation && DesiredVelocity.X * DesiredVelocity.X + DesiredVelocity.Z * DesiredVelocity.Z > 1e-8f)
            Node.Yaw = MathF.Atan2(DesiredVelocity.X, DesiredVelocity.Z) * 180f / MathF.PI;
    }

    float _dt = 0.02f;
    internal void SetStep(float dt) => _dt = dt;

    public void Destroy() => _plane.Remove(this);
}

/// <summary>The length of the last navigation step (0.02 s before the first): what "the agent's next position" looks ahead by.</summary>
public static class NavStep
{
    public static float Seconds { get; internal set; } = 0.02f;
}
