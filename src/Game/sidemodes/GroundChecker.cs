using Engine;

namespace Game.Sidemodes;

/// <summary>Tells whether a soldier's body stands at the height it was placed at (within 0.1).</summary>
public sealed class GroundChecker : Behaviour
{
    public string groundTag = "Ground";
    public bool grounded;
    float _groundY;

    public float GroundY => _groundY;

    public void SetGroundY(float y) => _groundY = y;

    protected override void Start() => grounded = true;

    protected override void Update() => grounded = MathF.Abs(Transform.Position.Y - _groundY) < 0.1f;
}
