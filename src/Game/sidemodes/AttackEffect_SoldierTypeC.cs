namespace Game.Sidemodes;

/// <summary>The cavalry's spin: it follows the rider and shows its ring 0.1 s after it starts.</summary>
public sealed class AttackEffect_SoldierTypeC : AttackEffect
{
    /// <summary>How long the spin's look lasts, the rider's spin with it.</summary>
    public const float ShowTime = 1.3f;

    public readonly EffectPart EffectVisual = new();
    public Soldier? Rider;

    protected internal override void Start()
    {
        After(0.1f, () => EffectVisual.Active = true);
        DestroyAfter(ShowTime);
    }

    protected override void Update(float dt)
    {
        if (Rider is not { Exists: true }) { Destroy(); return; }
        Position = Rider.Position;
        EffectVisual.Position = Rider.Position;
    }
}
