using System.Globalization;
using Game.Core;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// A diamond card sold through WeChat: diamonds at each purchase, then a daily claim of <see cref="dailyAddDiamond"/>,
/// up to ten missed days at once. The weekly card runs <see cref="总天数"/> days per purchase and buying again extends
/// it; the lifetime card never ends. The card's state lives in three save keys told apart by <see cref="总天数"/>.
/// </summary>
public sealed class ShopDiamondCard : BaseGetByPay
{
    public const string ShopDiamondCardKey = "ShopDiamondCardKey";
    public const int MaxClaimDays = 10;
    const long Day = 86400;

    /// <summary>The shop's two cards: 30 yuan for 300 diamonds and 100 a day for 7 days; 128 yuan for 1280 and 120 a day for ever.</summary>
    public const int WeeklyDays = 7, LifetimeDays = 0;

    public static ShopDiamondCard Weekly() => new(DiamondCardType.月卡, 3000, 300, 100, WeeklyDays);
    public static ShopDiamondCard Lifetime() => new(DiamondCardType.终身卡, 12800, 1280, 120, LifetimeDays);

    public readonly DiamondCardType diamondCardType;
    public readonly int dailyAddDiamond;
    public readonly int 总天数;
    public MoneyMethods method;
    /// <summary>Days the next claim pays.</summary>
    public int multi = 1;
    bool canUpdateButton;
    int tempCount;

    public string 每日可获得 { get; private set; } = "";
    public string 总价值 { get; private set; } = "";
    public string text_DescriptionTimer { get; private set; } = "";
    public string text_领取 { get; private set; } = "";
    public bool BuyShown { get; private set; }
    public bool ClaimShown { get; private set; }
    public bool RenewShown { get; private set; }
    /// <summary>The lifetime card cannot be bought again: its renew button is grey and takes no payment.</summary>
    public bool RenewEnabled { get; private set; } = true;

    public ShopDiamondCard(DiamondCardType type, int priceFen, int diamonds, int daily, int days)
    {
        diamondCardType = type;
        m_ReduceCurrencyCount = priceFen;
        m_AddCurrencyCount = diamonds;
        dailyAddDiamond = daily;
        总天数 = days;
        method = type == DiamondCardType.月卡 ? MoneyMethods.周卡获取钻石 : MoneyMethods.终身卡获取钻石;
    }

    /// <summary>The offer the order is made for, which the server prices: "周卡" or "终身卡".</summary>
    public string Offer => diamondCardType == DiamondCardType.月卡 ? "周卡" : "终身卡";

    static string Key(int days, string what) => ShopDiamondCardKey + days.ToString(CultureInfo.InvariantCulture) + what;

    /// <summary>The midnight after the last daily claim (Unix seconds); 0 before the first.</summary>
    public int 领取了钻石卡当天的24点
    {
        get => ServerPlayerPrefs.GetInt(Key(总天数, "TwentyFourClock"), 0);
        set => ServerPlayerPrefs.SetInt(Key(总天数, "TwentyFourClock"), value);
    }

    /// <summary>The card's end: 0 never bought, −1 lifetime, else the Unix time the weekly card ends.</summary>
    public int 可以领取到的那天24点
    {
        get => End(总天数);
        set => ServerPlayerPrefs.SetInt(Key(总天数, "DestinationTwentyFourClock"), value);
    }

    /// <summary>1 plus the purchases made.</summary>
    public int 领取钻石卡的次数
    {
        get => ServerPlayerPrefs.GetInt(Key(总天数, "Count"), 1);
        set => ServerPlayerPrefs.SetInt(Key(总天数, "Count"), value);
    }

    static int End(int days) => ServerPlayerPrefs.GetInt(Key(days, "DestinationTwentyFourClock"), 0);

    static long Now => TimeManager.OnAtGameTime();

    public bool 今天是否已领取 => Now < 领取了钻石卡当天的24点;

    /// <summary>The card pays today: lifetime, or a weekly card whose end is still ahead.</summary>
    public bool Active => IsActive(可以领取到的那天24点);

    static bool IsActive(int end) => end == -1 || (end > 0 && Now < end);

    // The privileges follow the save, not a shop cell having run: they hold from the first frame of a run.
    /// <summary>A weekly card is running.</summary>
    public static bool 有月卡特权 => End(WeeklyDays) > 0 && IsActive(End(WeeklyDays));
    /// <summary>The lifetime card is held.</summary>
    public static bool 有终身卡特权 => End(LifetimeDays) == -1;

    /// <summary>What one more purchase may be: the lifetime card is bought once.</summary>
    public int CountLeft => diamondCardType == DiamondCardType.终身卡 && 可以领取到的那天24点 == -1 ? 0 : 1;

    public override void BeforeStart()
    {
        每日可获得 = dailyAddDiamond.ToString(CultureInfo.InvariantCulture);
        if (diamondCardType == DiamondCardType.月卡)
        {
            总价值 = (dailyAddDiamond * 总天数 + m_AddCurrencyCount).ToString(CultureInfo.InvariantCulture);
            method = MoneyMethods.周卡获取钻石;
        }
        else
        {
            总价值 = "无限钻";
            method = MoneyMethods.终身卡获取钻石;
        }
        UpdateButton();
    }

    protected override void SetPayStrategy() =>
        payStrategy = PaidOffers.Strategy(Offer, m_ReduceCurrencyCount, PayResultReport, PayButtonClickReport, SuccessCallback);

    /// <summary>The renew button pays as the buy button does, while it is enabled.</summary>
    public void Renew()
    {
        if (RenewShown && RenewEnabled) Click();
    }

    /// <summary>After a purchase was granted: its diamonds shown, the buttons chosen again.</summary>
    public override void SuccessCallback()
    {
        PaidDiamonds.Show(m_AddCurrencyCount, method);
        UpdateButton();
    }

    /// <summary>The purchase's save writes, inside the order's one change: its diamonds, the card's new end and the count.</summary>
    public void GrantPurchase()
    {
        GetDiamond(m_AddCurrencyCount, true);
        领取钻石卡的次数++;
    }

    /// <summary>Adds <paramref name="count"/> diamonds and, for a purchase, extends the card; the caller shows them.</summary>
    public void GetDiamond(int count, bool addDay)
    {
        PaidDiamonds.Add(count, method);
        if (!addDay) return;
        if (diamondCardType == DiamondCardType.终身卡)
        {
            可以领取到的那天24点 = -1;
            return;
        }
        int end = 可以领取到的那天24点;
        long start = end >= Now ? end : TimeManager.OnGetActionTime();
        // A card bought again after it ran out starts afresh: the days it was not running are not claimable.
        if (end > 0 && end < Now && 领取了钻石卡当天的24点 < start) 领取了钻石卡当天的24点 = (int)start;
        可以领取到的那天24点 = (int)TimeManager.GetAddDaysTimes(start, 总天数);
    }

    /// <summary>The daily claim of the days not yet claimed; the diamonds and the claim's midnight are one save change.</summary>
    public void Claim()
    {
        UpdateButton();
        if (!ClaimShown) return;
        int diamonds = dailyAddDiamond * multi;
        ServerPlayerPrefs.AsOneChange(() =>
        {
            GetDiamond(diamonds, false);
            领取了钻石卡当天的24点 = (int)TimeManager.OnGetTwentyFourTime();
        });
        PaidDiamonds.Show(diamonds, method);
        UpdateButton();
    }

    /// <summary>Chooses the visible button: buy before the first purchase, claim while the card pays, renew after today's claim.</summary>
    public void UpdateButton()
    {
        int end = 可以领取到的那天24点;
        if (今天是否已领取)
        {
            Show(buy: false, claim: false, renew: true);
            RenewEnabled = diamondCardType != DiamondCardType.终身卡;
            canUpdateButton = true;
        }
        else if (end == 0) Show(buy: true, claim: false, renew: false);
        else if (!Active)
        {
            // A weekly card that ran out pays no more: only buying it again brings the claim back.
            Show(buy: false, claim: false, renew: true);
            RenewEnabled = true;
        }
        else
        {
            int claim = 领取了钻石卡当天的24点;
            multi = claim < 1 ? 1 : (int)Math.Min(MaxClaimDays, (Now - claim) / Day + 1);
            text_领取 = string.Format("领取{0}天", multi);
            Show(buy: false, claim: true, renew: false);
        }
    }

    void Show(bool buy, bool claim, bool renew)
    {
        BuyShown = buy;
        ClaimShown = claim;
        RenewShown = renew;
    }

    /// <summary>Every frame: the days left, and the claim back at the midnight after a claim or gone when the card runs out.</summary>
    public void Update()
    {
        int end = 可以领取到的那天24点;
        if (end > 0 && Now < end) text_DescriptionTimer = string.Format("周卡剩余<color=white>{0}</color>天", (end - Now) / Day);
        else if (end == -1) text_DescriptionTimer = "";
        else text_DescriptionTimer = "未激活";
        if (canUpdateButton && Now > 领取了钻石卡当天的24点)
        {
            UpdateButton();
            canUpdateButton = false;
        }
        else if (ClaimShown && !Active) UpdateButton();
    }

    PayRecord Record(string channel) => new(diamondCardType.ToString(), "超值钻石卡", PaidDiamonds.Yuan(m_ReduceCurrencyCount), tempCount == 1, channel);

    public void PayButtonClickReport()
    {
        tempCount = 领取钻石卡的次数;
        PayServices.Reports.Click(Record("微信渠道"));
    }

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
