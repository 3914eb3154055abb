using System.Globalization;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// A pack of diamonds sold through WeChat. The first purchase at each price gives double; the flag is kept per price,
/// so two packs of one price share it.
/// </summary>
public sealed class ShopGetDiamondByWeChatPay : BaseGetByPay
{
    /// <summary>The shop's packs: price in fen, diamonds.</summary>
    public static readonly (int Fen, int Diamonds)[] Packs = { (600, 60), (3000, 300), (6800, 680), (12800, 1280), (32800, 3280), (64800, 6480) };

    public readonly ShopExtraDescription shopExtraDescription = new();
    bool tempIsFirst;

    /// <summary>Every pack shown now, so a purchase hides the bonus of the packs of its price too.</summary>
    static readonly List<WeakReference<ShopGetDiamondByWeChatPay>> Present = new();

    static ShopGetDiamondByWeChatPay() => Engine.StaticState.OnReset(() => { Present.Clear(); LastGranted.Clear(); });

    public ShopGetDiamondByWeChatPay(int priceFen, int diamonds)
    {
        m_ReduceCurrencyCount = priceFen;
        m_AddCurrencyCount = diamonds;
    }

    /// <summary>The offer the order is made for, which the server prices: "{0}个钻石".</summary>
    public string Offer => string.Format("{0}个钻石", m_AddCurrencyCount);

    string FirstKey => "IsFirst" + nameof(ShopGetDiamondByWeChatPay) + m_ReduceCurrencyCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first purchase at this price is still to come.</summary>
    public bool IsFirst
    {
        get => ServerPlayerPrefs.GetInt(FirstKey, 0) == 0;
        set => ServerPlayerPrefs.SetInt(FirstKey, value ? 0 : 1);
    }

    public override void BeforeStart()
    {
        Present.RemoveAll(w => !w.TryGetTarget(out var c) || c == this);
        Present.Add(new WeakReference<ShopGetDiamondByWeChatPay>(this));
        UpdateDescriptions();
    }

    protected override void SetPayStrategy() =>
        payStrategy = PaidOffers.Strategy(Offer, m_ReduceCurrencyCount, PayResultReport, PayButtonClickReport, SuccessCallback);

    public void UpdateDescriptions()
    {
        if (IsFirst) shopExtraDescription.SetDescriptions("额外", string.Format("+{0}", m_AddCurrencyCount));
        else shopExtraDescription.Hide();
    }

    /// <summary>Diamonds the last grant of each offer added, for its popup.</summary>
    static readonly Dictionary<string, int> LastGranted = new();

    /// <summary>The purchase's save writes, inside the order's one change: the diamonds, doubled the first time at this price, and the flag.</summary>
    public void GrantPurchase()
    {
        int diamonds = m_AddCurrencyCount;
        if (IsFirst)
        {
            IsFirst = false;
            diamonds *= 2;
        }
        PaidDiamonds.Add(diamonds, MoneyMethods.充值购买钻石);
        LastGranted[Offer] = diamonds;
    }

    /// <summary>After a purchase was granted: the diamonds shown, and the bonus label gone from every pack of this price.</summary>
    public override void SuccessCallback()
    {
        PaidDiamonds.Show(LastGranted.GetValueOrDefault(Offer, m_AddCurrencyCount), MoneyMethods.充值购买钻石);
        UpdateDescriptions();
        foreach (var w in Present.ToList())
            if (w.TryGetTarget(out var cell)) cell.UpdateDescriptions();
    }

    PayRecord Record(string channel) => new(Offer, "钻石购买", PaidDiamonds.Yuan(m_ReduceCurrencyCount), tempIsFirst, channel,
        ExtraProdName: IsFirst ? string.Format("{0}钻石", m_AddCurrencyCount) : "无");

    public void PayButtonClickReport()
    {
        tempIsFirst = IsFirst;
        PayServices.Reports.Click(Record("微信渠道"));
    }

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
