namespace Game.Battle;

// BuildBelong, BuildKind, SectionType and MissionType live with the tables (Game.Data).

/// <summary>The three troop types of the counter cycle.</summary>
public enum SoldierTypeNew { InfantrySoldier = 0, Lancer = 1, Cavalry = 2 }

/// <summary>The order a dispatched troop carries, chosen by the target's camp.</summary>
public enum OperationType { Move = 0, Occupy = 1, Attack = 2 }

/// <summary>The animation state of a marching unit or a hero model.</summary>
public enum AIState { Idle = 0, Run = 1, Attack = 2, Skill = 3, Win = 4, Die = 5 }

/// <summary>Names of the battle map's physics layers.</summary>
public enum ExpeditionLayer
{
    PlayerHeroDefenseRange = 0,
    EnemyHeroDefenseRange = 1,
    YellowEnemyHeroDefenseRange = 2,
    PlayerSoldier = 3,
    EnemySoldier = 4,
    YellowEnemySoldier = 5,
}

/// <summary>Where a building stands relative to its road neighbours; front line first.</summary>
public enum BuildNear { 对方 = 0, 中立 = 1, 我方 = 2 }

/// <summary>The blessing kinds (column "type" of the blessing table).</summary>
public enum BuffType
{
    空 = -1, 士气高涨 = 1, 全副武装 = 2, 幸运礼物 = 3, 天降陨石 = 4, 兵强马壮 = 5,
    维京勇士 = 6, 生产双倍 = 7, 护盾 = 8, 巩固防线 = 9, 冷却缩减 = 10,
}
