/*
 * Names the places in the game that can ask for a rewarded ad. Each one is an immutable Card whose
 * id is built from a type and a title, and the static Cards class holds one shared instance per
 * placement. ShopManager uses the cards as dictionary keys, sends the id to the ad front end as
 * the placement and builds the saved cooldown key from the title. The strings are therefore
 * working data and not just labels: changing one changes what is requested or which saved value is
 * found.
 */
namespace Entity
{
    /// <summary>One rewarded-ad placement; placements are dictionary keys, equal by id.</summary>
    public sealed class Card : IEquatable<Card>
    {
        public readonly string title;
        public readonly string type;
        public readonly string id;

        public Card(string title, string? type = null)
        {
            this.title = title ?? "";
            this.type = type ?? "";
            // Without a type the title stands in for it, so new Card("a") gets the id "a_a", while
            // title "a" with type "b" gives "b_a".
            id = (string.IsNullOrEmpty(this.type) ? this.title : this.type) + "_" + this.title;
        }

        /// <summary>
        /// The comparison is ordinal on the id alone, so a second Card built from the same strings
        /// finds the same dictionary entry as the shared instance.
        /// </summary>
        public bool Equals(Card? other) => other is not null && (ReferenceEquals(this, other) || string.Equals(id, other.id, StringComparison.Ordinal));
        public override bool Equals(object? obj) => obj is Card c && Equals(c);
        public override int GetHashCode() => id == null ? 0 : id.GetHashCode();
        public override string ToString() => id;
    }

    /// <summary>Every placement the game requests an ad for.</summary>
    public static class Cards
    {
        public static readonly Card 英雄宝箱 = new("英雄宝箱", "商店-免费");
        public static readonly Card 看广告获取金币 = new("看广告获取金币", "商店-免费");
        public static readonly Card 看广告获取木材 = new("看广告获取木材", "商店-免费");
        public static readonly Card 看广告获取经验石 = new("看广告获取经验石", "商店-免费");
        public static readonly Card 看广告获取强化石 = new("看广告获取强化石", "商店-免费");
        public static readonly Card 装备宝箱 = new("装备宝箱", "商店-免费");
        public static readonly Card 看广告获取钻石 = new("看广告获取钻石", "商店-免费");
        /// <summary>
        /// The title differs from the member name here, and the title is what reaches the id:
        /// "随机商店_随机商店-刷新".
        /// </summary>
        public static readonly Card 看广告神秘商店CD刷新 = new("随机商店-刷新", "随机商店");
        public static readonly Card 神秘商店位置1 = new("随机商店位置1", "随机商店");
        public static readonly Card 神秘商店位置2 = new("随机商店位置2", "随机商店");
        public static readonly Card 神秘商店位置3 = new("随机商店位置3", "随机商店");
        public static readonly Card 英雄突破 = new("英雄突破", "英雄");
        public static readonly Card 解锁英雄槽位 = new("解锁英雄槽位", "英雄");
        public static readonly Card 建筑突破 = new("建筑突破", "军事-建筑");
        public static readonly Card 士兵突破 = new("士兵突破", "军事-士兵");
        public static readonly Card 通用不足看广告补充 = new("通用货币", "弹窗");
        public static readonly Card 体力增加 = new("增加体力", "弹窗");
        public static readonly Card 挂机奖励 = new("挂机奖励", "弹窗");
        public static readonly Card 远征Buff选择 = new("远征Buff选择", "局内");
        public static readonly Card 远征Buff加倍 = new("远征Buff加倍", "局内");
        public static readonly Card 结束2倍奖励 = new("结束2倍奖励", "普通关卡");
        /// <summary>
        /// The id carries the title's wording, "奖励关卡_结束3倍奖励", not the member's.
        /// </summary>
        public static readonly Card 结束多倍奖励 = new("结束3倍奖励", "奖励关卡");
        public static readonly Card 签到双倍奖励 = new("签到双倍奖励", "签到");
        public static readonly Card 新春签到双倍奖励 = new("新春签到双倍奖励", "签到");
        public static readonly Card 局内固定技能 = new("局内固定技能", "局内");
        public static readonly Card 远征Buff更换 = new("远征Buff更换", "局内");
        public static readonly Card 支线关卡解锁 = new("支线关卡解锁", "支线");
        public static readonly Card 支线关卡广告奖励 = new("支线关卡广告奖励", "支线");
        public static readonly Card 主线剧情双倍奖励 = new("主线剧情双倍奖励", "主线剧情");
        public static readonly Card 看广告增加PVP次数 = new("看广告增加PVP次数", "竞技场");
        public static readonly Card 竞技场看广告改名字 = new("竞技场看广告改名字", "竞技场");
        public static readonly Card 通行证高级奖励 = new("通行证高级奖励", "竞技场");
        public static readonly Card 每日限定礼包1 = new("每日限定礼包1", "每日限定礼包");
        public static readonly Card 每日限定礼包2 = new("每日限定礼包2", "每日限定礼包");
        /// <summary>
        /// Type and title are equal, which gives the same id as leaving the type out.
        /// </summary>
        public static readonly Card 转盘抽奖 = new("转盘抽奖", "转盘抽奖");
        public static readonly Card 战令高级奖励 = new("战令高级奖励", "战令");
        public static readonly Card 看广告奖励加倍 = new("看广告奖励加倍", "看广告奖励加倍");
        public static readonly Card 战胜双倍领取 = new("战胜双倍领取", "战胜双倍领取");
        public static readonly Card 迷宫传奇开始挑战 = new("迷宫传奇开始挑战", "迷宫传奇开始挑战");
    }
}
