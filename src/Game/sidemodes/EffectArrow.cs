namespace Game.Sidemodes;

/// <summary>An arrow left on the field with no steps of its own: it marks a place, and whoever adds it ends it.</summary>
public sealed class EffectArrow : FieldEffect
{
}
