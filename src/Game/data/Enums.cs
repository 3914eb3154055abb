namespace Game.Data
{
    /// <summary>The kind of a section; it picks the level table.</summary>
    public enum SectionType { Main = 0, Branch = 1, PVP = 2, PVPVP = 3 }

    public enum SectionKind { Normal = 1, Reward = 2 }

    public enum MissionType { None = 0, OccupyAll = 1, OccupySpecific = 2, Clock = 3, OwnLevelBuild = 4 }

    /// <summary>The camps of the main battle.</summary>
    public enum BuildBelong { None = -1, Player = 0, Enemy = 1, Neutrality = 2, YellowEnemy = 3 }

    public enum BuildKind { None = 0, InfantryBarracks = 1, CavalryBarracks = 2, Turret = 3, OccupyPoint = 4, EmptyPoint = 5, LancerBarracks = 6 }

    public enum EnemyAIBehavior { Idle = 0, Rescue = 1, Dispatch = 2, Upgrade = 3, Attack1 = 4, Attack2 = 5, UpgradeProbabilityUp = 6 }

    /// <summary>The seven soldier and building kinds that level up separately.</summary>
    public enum MilitaryKind { InfantrySoldier = 0, CavalrySoldier = 1, InfantryBarracks = 2, Turret = 3, CavalryBarracks = 4, LancerSoldier = 5, LancerBarracks = 6 }

    /// <summary>The arena dans, tier by tier from 青铜1 to 王者5, then 最强王者.</summary>
    public enum RankDan
    {
        青铜1, 青铜2, 青铜3, 青铜4, 青铜5, 白银1, 白银2, 白银3, 白银4, 白银5,
        黄金1, 黄金2, 黄金3, 黄金4, 黄金5, 铂金1, 铂金2, 铂金3, 铂金4, 铂金5,
        钻石1, 钻石2, 钻石3, 钻石4, 钻石5, 大师1, 大师2, 大师3, 大师4, 大师5,
        王者1, 王者2, 王者3, 王者4, 王者5, 最强王者,
    }

    /// <summary>The dans' member names, for reading them from tables without reflection.</summary>
    public static class RankDanNames
    {
        public static readonly IReadOnlyDictionary<string, int> ByName = Build();

        static Dictionary<string, int> Build()
        {
            var map = new Dictionary<string, int>();
            int i = 0;
            foreach (var tier in new[] { "青铜", "白银", "黄金", "铂金", "钻石", "大师", "王者" })
                for (int g = 1; g <= 5; g++) map[tier + g] = i++;
            map["最强王者"] = i;
            return map;
        }
    }

    public enum MatchingState { 正常 = 1, 连败 = 2, 连胜 = 3 }

    public enum BargainActivityType { DailyAd = 1, DailyConsumeDiamond = 2, DailyPay = 3, WeekPay = 4 }

    public enum TurnTableState { 青铜转盘 = 1, 白银转盘 = 2, 黄金转盘 = 3, 钻石转盘 = 4, 王者转盘 = 5 }

    public static class ShopGetDailyReward
    {
        public enum 每日限定礼包 { 每日限定礼包1 = 0, 每日限定礼包2 = 1, 每日限定礼包3 = 2 }
    }
}

namespace UI.Top
{
    /// <summary>The screens whose top bar shows a configured set of currencies.</summary>
    public enum TopPanelType { 主界面 = 1, 军事 = 2, 商城 = 3, 转盘 = 4, 武将 = 5, 随机商店 = 6, 士兵升级 = 7, 建筑升级 = 8 }
}
