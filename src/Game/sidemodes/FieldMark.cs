namespace Game.Sidemodes;

/// <summary>A template that only shows where it was made, then goes: an impact, a crash.</summary>
public sealed class FieldMark : FieldEffect
{
    public const float DefaultLife = 0.6f;
    public float Life = DefaultLife;

    protected internal override void Start() => DestroyAfter(Life);
}
