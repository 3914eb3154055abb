/*
 * Sells a one-time paid equipment bundle during a saved time window and drives the page that shows
 * it. The window's end and the bought flag live in ServerPlayerPrefs behind static members, so
 * Running and Register work without a view. Start opens the window if needed, then wires the pay
 * button to a strategy for the registered offer; Update keeps visibility and countdown in step
 * with Running. The grant passed to Register writes the flag and the rewards, while
 * PaySuccessCallback only displays the result.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// The limited equipment gift ("绝世神装(五件橙装)"): shown for 14 days from the China-time midnight of the day the
/// equipment feature was first seen unlocked, bought once; the type-8 row of the first-purchase table.
/// </summary>
public sealed class DefenseEquipmentGiftView : Behaviour
{
    public const string OverTimeKey = "degv.ot", BoughtKey = "degv.ab", Offer = "绝世神装", Title = "绝世神装(五件橙装)";
    public const int Days = 14;

    public Button? button_Pay;
    public PayGetRewardItem? payGetRewardItem;
    public IPayStrategy? payStrategy;
    public MoneyMethods moneyMethods = MoneyMethods.绝世神装;
    public Text? text_CD, text_Cost;
    public GameObject? toggleTop;
    public int cost;

    public static long overTime
    {
        // 0 means the window has not started; otherwise this is its end in Unix seconds.
        get => ServerPlayerPrefs.GetLong(OverTimeKey, 0);
        set => ServerPlayerPrefs.SetLong(OverTimeKey, value);
    }

    public static bool alreadyBuy
    {
        get => ServerPlayerPrefs.GetInt(BoughtKey, 0) == 1;
        set => ServerPlayerPrefs.SetInt(BoughtKey, value ? 1 : 0);
    }

    /// <summary>The row, when it can be sold (a bad one is logged once by name).</summary>
    public static FirstPayData? Row() =>
        ExpeditionConfig.GetDefenseEquipmentGiftData() is { } row && PaidOffers.Usable("首充礼包奖励表 type=8", row.cost, row.bonus, row.fault) ? row : null;

    /// <summary>Starts the 14 days on the first look after the feature is unlocked.</summary>
    public static void StartWindow()
    {
        // The zero check keeps later calls from restarting the window. Counting from midnight, a
        // first look at 18:00 leaves 13 days and 6 hours.
        if (ValueControl.装备是否解锁 && overTime == 0) overTime = TimeManager.GetAddDaysTimes(TimeManager.OnGetActionTime(), Days);
    }

    /// <summary>
    /// A purchase does not end this: the bought page stays visible until the end time, at which
    /// second it is already closed.
    /// </summary>
    public static bool Running() => overTime != 0 && TimeManager.GetTimeStamp() < overTime && Row() != null;

    public static void Register() => PaidOffers.Register(Offer, Title, () =>
    {
        // Granting reads the row again, so the rewards come from the table at that moment. The
        // count callback then gives 0, which keeps the offer to one purchase.
        alreadyBuy = true;
        Strategy.bonus.BonusManager.Instance.ApplyBonus(Row()?.bonus ?? new(), MoneyMethods.绝世神装, 1);
    }, () => alreadyBuy || Row() == null ? 0 : 1);

    protected override void Start()
    {
        if (!PaidOffers.Readable(() => Row() != null))
        {
            GameObject.SetActive(false);
            return;
        }
        StartWindow();
        Update();
        var row = Row();
        if (row == null) return;
        cost = row.cost;
        payStrategy = PaidOffers.Strategy(Offer, cost, PayResultReport, PayButtonClickReport, PaySuccessCallback);
        button_Pay?.OnClick.AddListener(payStrategy.ExecutePay);
        payGetRewardItem?.InitReward(row.bonus);
        payGetRewardItem?.SetWidthAndHeight(96, 112);
        // The cost is in hundredths and the division drops the remainder: 9800 shows ￥98, and so
        // would 9850.
        if (text_Cost != null) text_Cost.Value = "￥" + cost / 100;
        // Needed here too, so that a gift bought in an earlier session opens with its button
        // already disabled.
        UpdateAlreadBuy();
    }

    protected override void Update()
    {
        bool active = Running();
        toggleTop?.SetActive(active);
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
        if (active && text_CD != null) text_CD.Value = "倒计时:" + TimeManager.parseTimeSeconds(overTime - TimeManager.GetTimeStamp(), 1);
    }

    public void PaySuccessCallback()
    {
        // Shows the rewards InitReward loaded into the item; nothing is granted here.
        if (payGetRewardItem != null) BasePayGetReward.ShowReward(payGetRewardItem.bonusResults, moneyMethods, true);
        UpdateAlreadBuy();
        PaidOffers.NotifyChanged();
    }

    /// <summary>Once bought, the button stays, greyed and disabled, until the days are over.</summary>
    public void UpdateAlreadBuy()
    {
        if (!alreadyBuy || button_Pay == null) return;
        button_Pay.Interactable = false;
        if (button_Pay.TargetGraphic is Image img) img.Color = new Color(0.62f, 0.62f, 0.62f, 1);
        if (button_Pay.Transform.Find("文字")?.GameObject.GetComponent<Text>() is { } t) t.Value = "已购买";
    }

    PayRecord Record(string channel) => new(Title, "装备礼包", cost / 100, true, channel, ExtraProdName: "");

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
