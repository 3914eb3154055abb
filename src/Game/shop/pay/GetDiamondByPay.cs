using System.Globalization;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// A diamond pack over the payment server. The first purchase through any such pack gives double: one flag for all,
/// kept inverted ("IsFirstGetDiamondByPay": absent or 0 is still to come, 1 made).
/// </summary>
public sealed class GetDiamondByPay : BasePay
{
    public const string FirstKey = "IsFirstGetDiamondByPay";

    /// <summary>The price in fen as set on the screen; it becomes the order's text price when the pack starts.</summary>
    public new int cost = 600;
    public int diamondCount = 60;

    /// <summary>The offer the server prices: "直充" + diamonds + "个钻石".</summary>
    public static string OfferOf(int diamonds) => "直充" + diamonds.ToString(CultureInfo.InvariantCulture) + "个钻石";

    public static bool isFirstGetDiamondByPay
    {
        get => ServerPlayerPrefs.GetInt(FirstKey, 0) == 0;
        set => ServerPlayerPrefs.SetInt(FirstKey, value ? 0 : 1);
    }

    /// <summary>Diamonds the last grant added, for its popup.</summary>
    public int LastGranted { get; private set; }

    protected override void Start()
    {
        SetCost(cost);
        offer = OfferOf(diamondCount);
        base.Start();
    }

    /// <summary>The purchase's save writes: the diamonds, doubled the first time, and the flag, in the order's one change.</summary>
    public override void PaySuccessCallback()
    {
        int amount = diamondCount;
        if (isFirstGetDiamondByPay)
        {
            isFirstGetDiamondByPay = false;
            amount *= 2;
        }
        // What the hub's diamond change does, from below the hub.
        PaidDiamonds.Add(amount, MoneyMethods.充值获取钻石);
        LastGranted = amount;
    }

    protected override void AfterGrant() => PaidDiamonds.Show(LastGranted, MoneyMethods.充值获取钻石);

    public override void PayButtonClickReport() { }

    public override void PayResultReport(bool payResult, int code) { }
}
