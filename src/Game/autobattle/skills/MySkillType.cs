namespace UI.Arena.ClashCombat.Skills;

/// <summary>The kind of an auto-battle hero skill.</summary>
public enum MySkillType { AttackOneEnemy = 1, AttackAllEnemy = 2, HealOneAlly = 3, HealAllAlly = 4 }
