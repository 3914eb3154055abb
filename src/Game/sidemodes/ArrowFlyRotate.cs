namespace Game.Sidemodes;

/// <summary>The spin of an arrow in flight, about its own x axis at 100 degrees a second, for a look that draws shots as arrows.</summary>
public sealed class ArrowFlyRotate
{
    public const float DegreesPerSecond = 100f;

    /// <summary>The arrow's turn about its x axis so far, in degrees.</summary>
    public float Angle { get; private set; }

    public void Update(float dt) => Angle += dt * DegreesPerSecond;
}
