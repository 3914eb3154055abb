using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;

namespace ClashCombat;

/// <summary>
/// Keeps a node on the ground under a unit: every fixed step it takes the target's x and z at its own height, so a
/// unit thrown up leaves its mark where it will land.
/// </summary>
public sealed class FollowXZ : IFixedStep
{
    public readonly Node3D gameObject;
    public float y;
    public Node3D? target;
    bool _enabled;

    public FollowXZ(Node3D node, Node3D? target = null, float y = 0)
    {
        gameObject = node;
        this.target = target;
        this.y = y;
        node.Owner ??= this;
    }

    /// <summary>Whether it follows: on while its unit is on the field.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) { TessraWorld.AddFixed(this); FixedStep(0); }
            else TessraWorld.RemoveFixed(this);
        }
    }

    public void FixedStep(float deltaTime)
    {
        if (target == null) return;
        var p = target.Position;
        gameObject.Position = new Vector3(p.X, y, p.Z);
    }
}
