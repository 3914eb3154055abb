using Engine;

namespace Game.Shop.Views;

/// <summary>A burst grade and the template a card makes its burst from (under the card's effect parent).</summary>
public sealed record AllEffectType(EffectType effectType, Func<RectTransform, GameObject>? ParticleSystemTra);
