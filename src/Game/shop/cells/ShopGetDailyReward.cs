using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;
using Game.Core;
using Strategy;
using Pack = Game.Data.ShopGetDailyReward.每日限定礼包;

namespace Game.Shop;

/// <summary>
/// One of the three daily limited packs after the first purchase: the rewards and price of its row of
/// "首充礼包奖励表" (the first follows the player's main level), bought through WeChat up to <see cref="maxTime"/>
/// times a China day.
/// </summary>
public sealed class ShopGetDailyReward : BaseShopGetByPay
{
    /// <summary>Each pack sells once a day.</summary>
    public const int DailyLimit = 1;

    public readonly int maxTime;
    public readonly Pack type;
    /// <summary>Shows the pack's rewards; the view gives one with its reward row, else the cell makes its own.</summary>
    public PayGetRewardItem? payGetRewardItem;
    public string text_Cost { get; private set; } = "";
    public string text_MaxTime { get; private set; } = "";
    public FirstPayData? Data { get; private set; }
    bool tempIsFirst;

    public ShopGetDailyReward(Pack type, int maxTime = DailyLimit)
    {
        this.type = type;
        this.maxTime = maxTime;
        // The keys and the limit hold from the start: the pay road grants on a cell that was never shown.
        currentTimeTextBefore = "每日购买次数";
        SetGetCurrencyParams(maxTime, 0);
        SetPrefsKeyCurrency(RefillKey(type), CountKey(type));
        m_Card = Cards.每日限定礼包1;
    }

    public static readonly Pack[] Packs = { Pack.每日限定礼包1, Pack.每日限定礼包2, Pack.每日限定礼包3 };

    /// <summary>The offer the order is made for, which the server prices: the pack's name.</summary>
    public string Offer => type.ToString();

    public MoneyMethods Reason => type switch
    {
        Pack.每日限定礼包1 => MoneyMethods.每日限定礼包1,
        Pack.每日限定礼包2 => MoneyMethods.每日限定礼包2,
        _ => MoneyMethods.每日限定礼包3,
    };

    string FirstKey => "IsFirst" + nameof(ShopGetDailyReward) + type;

    /// <summary>Never bought yet; only the reports read it.</summary>
    public bool IsFirst
    {
        get => ServerPlayerPrefs.GetInt(FirstKey, 0) == 0;
        set => ServerPlayerPrefs.SetInt(FirstKey, value ? 0 : 1);
    }

    public override void Start()
    {
        string? fault;
        try
        {
            Data = ExpeditionConfig.GetDailyRewardData(type);
            fault = Data == null ? "表中没有这一档的行" : Data.fault;
        }
        catch (ConfigException e)
        {
            Data = null;
            fault = "表无法读取: " + e.Message;
        }
        bool usable = PaidOffers.Usable(RowName, Data?.cost ?? 0, Data?.bonus, fault);
        var rewards = payGetRewardItem ??= new GameObject(Offer + "奖励").AddComponent<PayGetRewardItem>();
        rewards.InitReward(usable ? Data!.bonus : new());
        SetCard(Cards.每日限定礼包1, PaidOffers.Strategy(Offer, usable ? Data!.cost : 0, PayResultReport, PayButtonClickReport, AfterGrant));
        text_Cost = usable ? PaidDiamonds.Yuan(Data!.cost).ToString(CultureInfo.InvariantCulture) : "";
        text_MaxTime = string.Format("每日限定{0}次!", maxTime);
        if (!usable)
        {
            // The pay road has named the row in the log; the cell hides its offer.
            Disabled = true;
            ClaimButtonShown = false;
        }
        base.Start();
    }

    string RowName => $"首充礼包奖励表 类型 {(int)type + 5} 的{Offer}";

    static string RefillKey(Pack type) => "sgdr.tf" + ((int)type + 1);
    static string CountKey(Pack type) => "sgdr.ct" + ((int)type + 1);

    /// <summary>Purchases left today, the day's refill counted in, as the pay road checks it before an order.</summary>
    public static int Left(Pack type, int maxTime) =>
        TimeManager.GetTimeStamp() > ServerPlayerPrefs.GetLong(RefillKey(type), 0) ? maxTime : ServerPlayerPrefs.GetInt(CountKey(type), 1);

    /// <summary>
    /// The purchase's save writes, inside the order's one change: the first-purchase mark, the pack's rewards and one
    /// purchase less today. The row is read again, so a recovered order pays what the row gives now.
    /// </summary>
    public void GrantPurchase()
    {
        TrySetFullOfCurrencyTime();
        var data = ExpeditionConfig.GetDailyRewardData(type);
        if (data == null || data.bonus.Count == 0)
        {
            Log.Error($"{RowName}没有奖励，已付款的订单无法发放");
            return;
        }
        if (IsFirst) IsFirst = false;
        BonusManager.Instance.ApplyBonus(data.bonus, Reason, 1);
        ReduceTime();
    }

    /// <summary>After a purchase was granted: the rewards shown, the shade and the success event.</summary>
    void AfterGrant()
    {
        SetShade();
        if (Data != null) PaidDiamonds.ShowRewards(Data.bonus, Reason);
        OnSuccess?.Invoke();
    }

    /// <summary>None left today: the shade covers the cell and takes its taps.</summary>
    public override void SetShade() => Shaded = currentTime <= 0;

    public override void UpdateText()
    {
        base.UpdateText();
        if (currentTime <= 0) CurrencyCountShown = false;
    }

    /// <summary>Granted through the pay road's registration (<see cref="GrantPurchase"/>); nothing is left to do here.</summary>
    public override void SuccessCallback() { }

    PayRecord Record(string channel) =>
        new(Offer, "每日限定礼包", PaidDiamonds.Yuan(ExpeditionConfig.GetDailyRewardData(type)?.cost ?? 0), tempIsFirst, channel);

    public void PayButtonClickReport()
    {
        tempIsFirst = IsFirst;
        PayServices.Reports.Click(Record("微信渠道"));
    }

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
