using System.Collections;
using Engine;
using Engine.UI;
using Entity;
using KVRN;
using Player;
using Statistics;
using Strategy;

namespace Game.Shop;

/// <summary>
/// One way of paying behind a purchase button. The success action, given by the creator, grants; the strategy calls
/// it only after the payment went through, once per payment.
/// </summary>
public abstract class IPayStrategy
{
    public readonly Action action_PaySuccessCallback;

    protected IPayStrategy(Action success) { action_PaySuccessCallback = success ?? (() => { }); }

    /// <summary>How many more may be bought; null for an offer without a limit. Checked before anything is charged.</summary>
    public Func<int>? CountLeft { get; init; }

    public const string SoldOutTip = "已售罄";

    public abstract void ExecutePay();

    /// <summary>True (with a tip, nothing charged) when the offer has none left: a stale button must not sell one more.</summary>
    protected bool SoldOut()
    {
        if (CountLeft == null || CountLeft() > 0) return false;
        Log.Info("已售罄，未支付: " + GetType().Name);
        DialogAlert.Instance.ShowMainText(SoldOutTip, 1f);
        return true;
    }
}

/// <summary>Pays with the rewarded ad of a placement; cooldown, the no-ads purchase and the ad itself are the shop manager's.</summary>
public sealed class PayByAdStrategy : IPayStrategy
{
    public readonly Card card;

    public PayByAdStrategy(Card card, Action success) : base(success) { this.card = card; }

    public override void ExecutePay()
    {
        if (!SoldOut()) PopupManager.Runner.StartCoroutine(Advertisement());
    }

    public IEnumerator Advertisement()
    {
        yield return ShopManager.Instance.BuyCard(card, null);
        if (ShopManager.Instance.LastBuyResult == ShopManager.BuyResult.Success) action_PaySuccessCallback();
    }
}

/// <summary>Pays with diamonds; too few opens the watch-ad-for-diamonds popup and charges nothing.</summary>
public sealed class PayByDiamondStrategy : IPayStrategy
{
    public readonly int consumeDiamond;
    public readonly MoneyMethods moneyMethod;

    /// <summary>The watch-ad-for-resources popup for diamonds; the economy's views install it.</summary>
    public static Action ShowDiamondPopup { get; set; } = () => { };

    static PayByDiamondStrategy() => StaticState.OnReset(() => ShowDiamondPopup = () => { });

    public PayByDiamondStrategy(int consumeDiamond, MoneyMethods moneyMethod, Action success) : base(success)
    {
        this.consumeDiamond = consumeDiamond;
        this.moneyMethod = moneyMethod;
    }

    public override void ExecutePay()
    {
        if (SoldOut()) return;
        if (PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond) < consumeDiamond)
        {
            ShowDiamondPopup();
            return;
        }
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, -consumeDiamond, moneyMethod);
        action_PaySuccessCallback();
    }
}

/// <summary>Pays with a key-like currency through the caller's change action; too few does nothing (screens hide the button).</summary>
public sealed class PayByKeyStrategy : IPayStrategy
{
    public readonly int consumeKeyNum;
    public readonly MoneyMethods moneyMethod;
    public readonly BonusType currency;
    public readonly Action<int, MoneyMethods>? action_Pay;

    public PayByKeyStrategy(int consumeKeyNum, MoneyMethods moneyMethod, Action success, BonusType currency, Action<int, MoneyMethods>? action_Pay)
        : base(success)
    {
        this.consumeKeyNum = consumeKeyNum;
        this.moneyMethod = moneyMethod;
        this.currency = currency;
        this.action_Pay = action_Pay;
    }

    public override void ExecutePay()
    {
        if (SoldOut() || PlayerAssetsManager.Instance.GetFinancial(currency) < consumeKeyNum || action_Pay == null) return;
        action_Pay(-consumeKeyNum, moneyMethod);
        action_PaySuccessCallback();
    }
}
