using System.Numerics;

namespace Engine.Spatial;

/// <summary>
/// A point body on a <see cref="Node3D"/>: velocity, gravity and a kinematic switch (a kinematic body is moved by
/// its owner, not by the step). Enough for thrown projectiles, knock-ups and falling bodies; no rotation, no contacts.
/// </summary>
public sealed class RigidBody3D
{
    public RigidBody3D(Node3D node) => Node = node ?? throw new ArgumentNullException(nameof(node));

    public Node3D Node { get; }
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1;
    /// <summary>A body below this height stops falling and rests on the ground plane (the height of 0 by default).</summary>
    public float? GroundHeight { get; set; }
    public bool Sleeping => !IsKinematic && Velocity == Vector3.Zero;

    /// <summary>Adds an impulse (mass × change of velocity); a kinematic body ignores it.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (IsKinematic || Mass <= 0) return;
        Velocity += impulse / Mass;
    }

    internal void Step(float dt, Vector3 gravity)
    {
        if (IsKinematic || !Node.ActiveInHierarchy) return;
        var v = Velocity;
        if (UseGravity) v += gravity * dt;
        var p = Node.Position + v * dt;
        if (GroundHeight is { } ground && p.Y <= ground && v.Y <= 0)
        {
            p.Y = ground;
            v = Vector3.Zero;
        }
        Velocity = v;
        if (v != Vector3.Zero || p != Node.Position) Node.Position = p;
    }
}

/// <summary>The scene's bodies, stepped together at the fixed step; a new world after every reset.</summary>
public sealed class BodyWorld
{
    static BodyWorld? _shared;
    public static BodyWorld Shared => _shared ??= new BodyWorld();
    static BodyWorld() => StaticState.OnReset(() => _shared = null);

    readonly List<RigidBody3D> _bodies = new();

    /// <summary>Downward pull in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int Count => _bodies.Count;

    public RigidBody3D Add(Node3D node)
    {
        var found = Find(node);
        if (found != null) return found;
        var b = new RigidBody3D(node);
        _bodies.Add(b);
        return b;
    }

    public void Remove(RigidBody3D body) => _bodies.Remove(body);

    /// <summary>The body on a node, or none.</summary>
    public RigidBody3D? Find(Node3D node)
    {
        foreach (var b in _bodies) if (b.Node == node) return b;
        return null;
    }

    public void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Node.IsDestroyed) { _bodies.RemoveAt(i--); continue; }
            b.Step(dt, Gravity);
        }
    }
}
