using Entity;
using Player;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>Diamonds bought for real money: added in the grant, then shown in the reward popup, display-only, with the bind reminder.</summary>
public static class PaidDiamonds
{
    public static void Add(int count, MoneyMethods reason) => PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, count, reason);

    /// <summary>The reward popup of diamonds already added.</summary>
    public static void Show(int count, MoneyMethods reason) =>
        ShowRewards(new List<BonusResult> { new(new BonusItemBase($"{(int)BonusType.Diamond},{count}")) }, reason);

    /// <summary>The reward popup of rewards already granted, with the bind reminder when it is due.</summary>
    public static void ShowRewards(List<BonusResult> shown, MoneyMethods reason)
    {
        if (PayRewardViews.ClaimPopup(shown, reason) is { } popup) PayExtension.ShowBindHintWhenClose(popup).Show();
    }

    /// <summary>A price in fen as the whole yuan the cells show and report.</summary>
    public static int Yuan(int fen) => fen / 100;
}
