/*
 * Pays out currency from reward draws made before the claim, one small class per currency. The
 * shared base draws through ShopDraws on the first read of Bonus and keeps the list; the shown
 * amount is summed from it and a successful claim applies the same list. Setting the claim count
 * throws that list away and draws the next. The subclasses supply only the shop id, card, save
 * keys, reason and the sum that turns a draw into one number.
 */
using Engine;
using Entity;
using Game.Data;
using Statistics;
using Strategy;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// A currency for a rewarded ad, ten claims a day a minute apart. The next claim's reward is drawn in advance and
/// shown, so the player gets what was shown.
/// </summary>
public abstract class ShopGetCurrencyBase : BaseShopGetByPay
{
    readonly int _shopId;
    readonly MoneyMethods _reason;
    List<BonusResult>? _cachedBonus;

    public int CurrencyCount { get; private set; }

    /// <summary>The reward popup for a claim, display-only; the economy's views install it.</summary>
    public static Action<List<BonusResult>, MoneyMethods> ShowClaim { get; set; } = (_, _) => { };

    /// <summary>
    /// A static reset puts the empty handler back, so views must install theirs again afterwards.
    /// </summary>
    static ShopGetCurrencyBase() => StaticState.OnReset(() => ShowClaim = (_, _) => { });

    protected ShopGetCurrencyBase(int shopId, Card card, string resetKey, string claimsKey, MoneyMethods reason, IPayStrategy? strategy)
    {
        _shopId = shopId;
        _reason = reason;
        SetGetCurrencyParams(10, 60);
        SetCard(card, strategy);
        // Each subclass passes its own pair of keys; two cells with the same pair would share one
        // claim count and refill time.
        SetPrefsKeyCurrency(resetKey, claimsKey);
    }

    public int ShopId => _shopId;

    /// <summary>
    /// Drawn on first read and then kept, so the amount shown and the reward granted come from one
    /// list.
    /// </summary>
    public List<BonusResult> Bonus => _cachedBonus ??= GetBonus();

    public override void Start()
    {
        base.Start();
        ShowCount();
    }

    /// <summary>
    /// Checks positions upward from 1 until one reports a problem, then draws. If 1 and 2 are fine
    /// and 3 has no row to draw, the loop stops and the draw goes ahead; another kind of problem at
    /// 3 disables the cell and gives an empty list.
    /// </summary>
    protected virtual List<BonusResult> GetBonus()
    {
        for (int position = 1; ; position++)
        {
            var problem = ShopDraws.Problem(_shopId, position);
            if (problem == null) continue;
            // Position 1 must draw; a later empty position ends the list.
            if (position == 1 || !problem.Contains("没有可抽的行")) { Disable(problem); return new List<BonusResult>(); }
            break;
        }
        return ShopDraws.Positions(_shopId);
    }

    public abstract int GetCurrencyCount();

    public void SetCacheBonus()
    {
        _cachedBonus = GetBonus();
        ShowCount();
    }

    void ShowCount()
    {
        // Reading the amount can trigger the first draw, which may disable the cell, so Disabled
        // is read again on the next line.
        CurrencyCount = Disabled ? 0 : GetCurrencyCount();
        CurrencyCountShown = !Disabled;
    }

    /// <summary>
    /// Replaces the cached draw before the new count is stored, so a claim must be granted before
    /// its count is changed or the player gets a reward other than the one shown.
    /// </summary>
    public override void SetCurrencyTime(int time)
    {
        SetCacheBonus();
        base.SetCurrencyTime(time);
    }

    public override void SetShade()
    {
        // During a cooldown with claims left the cell is not shaded and the button is left as it
        // was.
        Shaded = Disabled || currentTime <= 0;
        if (Shaded) ClaimButtonShown = false;
        else if (!CdShown) ClaimButtonShown = true;
    }

    /// <summary>The claims line; with none left today the amount of a next claim hides too.</summary>
    public override void UpdateText()
    {
        base.UpdateText();
        if (currentTime <= 0) CurrencyCountShown = false;
    }

    public override void OnCDArriveCall()
    {
        base.OnCDArriveCall();
        SetShade();
    }

    public override void Click()
    {
        if (Shaded) return;
        base.Click();
    }

    /// <summary>
    /// Grants the cached draw; the id does not affect it.
    /// </summary>
    public override List<BonusResult> GetReward(int id, MoneyMethods reason)
    {
        var bonus = Bonus;
        BonusManager.Instance.ApplyBonus(bonus, reason, 1);
        return bonus;
    }

    public override void SuccessCallback() => ShowClaim(GetReward(_shopId, _reason), _reason);

    protected int Sum(Func<BonusResult, int> amount) => Bonus.Sum(amount);
}

public sealed class ShopGetDiamond : ShopGetCurrencyBase
{
    public ShopGetDiamond(IPayStrategy? strategy = null)
        : base(1, Cards.看广告获取钻石, "GetDiamondTwentyFour", "ShopGetDiamondCurrentTime", MoneyMethods.商店看广告获取钻石, strategy) { }

    public override int GetCurrencyCount() => Sum(b => b.GetDiamond());

    public override void SuccessCallback()
    {
        base.SuccessCallback();
        EconomyServices.AddTaskStage(12);
    }
}

public sealed class ShopGetGold : ShopGetCurrencyBase
{
    public ShopGetGold(IPayStrategy? strategy = null)
        : base(2, Cards.看广告获取金币, "GetGoldTwentyFour", "ShopGetGoldCurrentTime", MoneyMethods.商店获取免费金币, strategy) { }

    public override int GetCurrencyCount() => Sum(b => b.GetGold());
}

public sealed class ShopGetWood : ShopGetCurrencyBase
{
    public ShopGetWood(IPayStrategy? strategy = null)
        : base(7, Cards.看广告获取木材, "GetWoodTwentyFour", "ShopGetWoodCurrentTime", MoneyMethods.商店获取免费木材, strategy) { }

    public override int GetCurrencyCount() => Sum(b => b.GetWood());
}

public sealed class ShopGetExperienceStone : ShopGetCurrencyBase
{
    public ShopGetExperienceStone(IPayStrategy? strategy = null)
        : base(8, Cards.看广告获取经验石, "GetExperienceStoneTwentyFour", "ShopGetExperienceStoneCurrentTime", MoneyMethods.商店获取免费经验石, strategy) { }

    public override int GetCurrencyCount() => Sum(b => b.GetExperienceStone());
}

public sealed class ShopGetEquipmentUpLevelStone : ShopGetCurrencyBase
{
    public ShopGetEquipmentUpLevelStone(IPayStrategy? strategy = null)
        : base(19, Cards.看广告获取强化石, "GEULSTwentyFour", "SGEULSCurrentTime", MoneyMethods.商店获取免费强化石, strategy) { }

    /// <summary>
    /// Adds up the counts of the equipment entries: stacks of 3 and 5 show as 8.
    /// </summary>
    public override int GetCurrencyCount() => Sum(b => b.GetShopEquipments().Sum(e => e.Count));
}
