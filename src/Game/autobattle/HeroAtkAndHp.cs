using UI.Hero;

namespace Tessra.Scripts.Combat.Logic.Combat;

/// <summary>What a squad carries of its leading hero: attack, hit points and grade and level.</summary>
public sealed record HeroAtkAndHp(float Atk, float Hp, HeroLevel level);
