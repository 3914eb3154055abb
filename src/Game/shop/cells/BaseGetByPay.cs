using Engine;
using Entity;
using Game.Data;
using Player;
using Statistics;
using Strategy;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>A cell that sells a fixed amount for a price through one pay strategy its subclass picks.</summary>
public abstract class BaseGetByPay
{
    public int m_ReduceCurrencyCount, m_AddCurrencyCount;
    public IPayStrategy payStrategy = null!;
    public string ReduceText { get; protected set; } = "";
    public string AddText { get; protected set; } = "";
    /// <summary>The row behind the offer is bad: the cell is shown disabled and takes no payment.</summary>
    public bool Disabled { get; protected set; }

    /// <summary>Run when the cell first becomes active.</summary>
    public void Start()
    {
        BeforeStart();
        SetPayStrategy();
        DisplayReduceAdd();
    }

    /// <summary>The price in fen shows as whole yuan; cells priced in diamonds show it as it is.</summary>
    public virtual void DisplayReduceAdd()
    {
        ReduceText = (m_ReduceCurrencyCount / 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        AddText = m_AddCurrencyCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public virtual void BeforeStart() { }

    protected abstract void SetPayStrategy();

    public abstract void SuccessCallback();

    public void Click()
    {
        if (Disabled) return;
        payStrategy.ExecutePay();
    }

    protected void Disable(string why)
    {
        if (!Disabled) Log.Error(why);
        Disabled = true;
    }
}

/// <summary>
/// A currency sold for diamonds at the price and amount of one shop-table row drawn at set-up; <see cref="多倍"/>
/// picks the larger offer. The drawn offer stays until the cell is set up again.
/// </summary>
public abstract class ShopGetByDiamondBase : BaseGetByPay
{
    readonly int _id, _largerId;
    readonly BonusType _currency;
    readonly MoneyMethods _reason;
    public bool 多倍;

    protected ShopGetByDiamondBase(int id, int largerId, BonusType currency, MoneyMethods reason, bool larger)
    {
        _id = id;
        _largerId = largerId;
        _currency = currency;
        _reason = reason;
        多倍 = larger;
    }

    public BonusType Currency => _currency;

    public int GetShopID() => 多倍 ? _largerId : _id;

    /// <summary>The reward popup after a purchase, display-only; the economy's views install it.</summary>
    public static Action<List<BonusResult>, MoneyMethods> ShowClaim { get; set; } = (_, _) => { };

    static ShopGetByDiamondBase() => StaticState.OnReset(() => ShowClaim = (_, _) => { });

    public override void BeforeStart()
    {
        int id = GetShopID();
        if (ShopDraws.Problem(id, 1) is { } problem) { Disable(problem); return; }
        var offer = BonusManager.Instance.GetBonusItem(id, 1);
        int amount = offer == null ? 0 : Amount(offer);
        // The price's number is used whatever currency the row names; a row without one would sell for nothing.
        if (offer?.cost is not { number: > 0 } cost || amount <= 0)
        {
            Disable($"商城表 {id} 号第 1 位的价格或奖励不正确（\"{offer?._bonusItemBase?.Content}\"），商店格子停用");
            return;
        }
        m_ReduceCurrencyCount = cost.number;
        m_AddCurrencyCount = amount;
    }

    int Amount(BonusResult offer) => _currency switch
    {
        BonusType.Gold => offer.GetGold(),
        BonusType.Wood => offer.GetWood(),
        _ => offer.GetExperienceStone(),
    };

    protected override void SetPayStrategy() =>
        payStrategy = new PayByDiamondStrategy(m_ReduceCurrencyCount, MoneyMethods.商店消耗钻石, SuccessCallback);

    public override void DisplayReduceAdd()
    {
        ReduceText = m_ReduceCurrencyCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AddText = m_AddCurrencyCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void SuccessCallback()
    {
        PlayerAssetsManager.Instance.ChangeFinancial(_currency, m_AddCurrencyCount, _reason);
        ShowClaim(new List<BonusResult> { new(new BonusItemBase($"{(int)_currency},{m_AddCurrencyCount}")) }, _reason);
    }
}

public sealed class ShopGetGoldByDiamond : ShopGetByDiamondBase
{
    public ShopGetGoldByDiamond(bool larger = false) : base(6, 11, BonusType.Gold, MoneyMethods.商店获取金币, larger) { }
}

public sealed class ShopGetWoodByDiamond : ShopGetByDiamondBase
{
    public ShopGetWoodByDiamond(bool larger = false) : base(9, 12, BonusType.Wood, MoneyMethods.商店获取木材, larger) { }
}

public sealed class ShopGetExperienceStoneByDiamond : ShopGetByDiamondBase
{
    public ShopGetExperienceStoneByDiamond(bool larger = false)
        : base(10, 13, BonusType.ExperienceStone, MoneyMethods.商店获取经验石, larger) { }
}
