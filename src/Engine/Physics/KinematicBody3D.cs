using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Moves its object's volumes through 3D space by script: along <see cref="Forward"/> at <see cref="Speed"/> each frame,
/// or placed at once. The volumes keep the 3D place in their centres (the transform belongs to the 2D drawing). A frame's
/// move longer than <see cref="MaxStep"/> is taken in steps with the triggers told between them, so a slow frame
/// never carries a body through a trigger unseen.
/// </summary>
public sealed class KinematicBody3D : Behaviour
{
    Vector3 _position;
    bool _placed;

    public Vector3 Forward { get; private set; } = Vector3.UnitZ;
    /// <summary>World units a second along <see cref="Forward"/>.</summary>
    public float Speed { get; set; }
    public float MaxStep { get; set; } = 0.5f;

    public Vector3 Position
    {
        get => _placed ? _position : Fallback();
        set { _position = value; _placed = true; Place(); }
    }

    Vector3 Fallback() => GameObject.GetComponent<Collider3D>() is { } c ? c.WorldCenter : Transform.Position;

    /// <summary>Turns to face a point; facing the point it stands on keeps the old facing.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-10f) Forward = Vector3.Normalize(d);
    }

    public void Face(Vector3 direction)
    {
        if (direction.LengthSquared() > 1e-10f) Forward = Vector3.Normalize(direction);
    }

    void Place()
    {
        foreach (var c in GameObject.GetComponents<Collider3D>()) c.Center = _position - Transform.Position;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves on by the given seconds.</summary>
    public void Advance(float seconds)
    {
        float distance = Speed * seconds;
        if (distance == 0) return;
        int steps = MaxStep > 0 ? Math.Max(1, (int)MathF.Ceiling(MathF.Abs(distance) / MaxStep)) : 1;
        for (int k = 1; k <= steps; k++)
        {
            // From wherever the last step's triggers left it: a trigger may place or turn the body.
            Position += Forward * (distance / steps);
            // The frame's own pass tells the last step.
            if (k < steps) Physics.SyncTriggers();
            if (!Component.Alive(this) || !IsActiveAndEnabled) return;
        }
    }
}
