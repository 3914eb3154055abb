namespace Game.Shop;

/// <summary>The state of one free daily gift of the first purchase; the names are the texts the cell shows.</summary>
public enum FirstPayFreeRewardType
{
    未激活 = 0,
    可领取 = 1,
    已领取 = 2,
    倒计时 = 3,
}
