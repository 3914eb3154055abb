namespace UI.Arena.ClashCombat.Skills;

/// <summary>The hit-point condition that shortens a skill's cooldown: none, one target's, a group's.</summary>
public enum MyTriggerCondition { None = 0, HeroHp = 1, AllHp = 2 }
