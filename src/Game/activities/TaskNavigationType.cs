namespace Game.Activities;

/// <summary>Where a task's go button takes the player; the hub binds each to one of its buttons.</summary>
public enum TaskNavigationType
{
    商店 = 0, 英雄 = 1, 挑战 = 2, 军事 = 3, 竞技场 = 4, 群雄逐鹿 = 5, 挂机收益 = 6, 士兵 = 7, 建筑 = 8, 随机商店 = 9,
    转盘 = 10, 战令 = 11, 首充 = 12, 武将成长礼包 = 13, 抽卡 = 14, 礼包 = 15, 月卡 = 16, 资源 = 17, 观影阁 = 18, 一统天下闯关界面 = 19,
}
