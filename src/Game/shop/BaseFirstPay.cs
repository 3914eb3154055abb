using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using KVRN;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// A view selling the first purchase: its price falls with the days since the offer was first shown (the table
/// price on days 1 and 2, 3 yuan on day 3, 1 yuan from day 4), it pays through the WeChat road, and it shows the
/// three daily gifts. The popup and the shop page derive from it.
/// </summary>
public abstract class BaseFirstPay : Behaviour
{
    public const string FirstShownKey = "bfp.ucjmld", Markdown3 = "-降价3元", Markdown1 = "-降价1元";
    public const string UnlockTip = "第{0}关开启";
    const long Day = 86400;

    public Button? button_Pay;
    public string reportDescription = "";
    public IPayStrategy? payStrategy;
    /// <summary>The price in fen.</summary>
    public int cost;

    /// <summary>
    /// Days since the offer was first shown, day 1 being that day; −1 before it ever was. Setting stores today's
    /// 00:00 (UTC+8) whatever the value.
    /// </summary>
    public static int 距第一次打开首充界面天数
    {
        get
        {
            long first = ServerPlayerPrefs.GetLong(FirstShownKey, 0);
            if (first == 0) return -1;
            long days = (TimeManager.GetTimeStamp() - first) / Day + 1;
            return (int)Math.Clamp(days, int.MinValue, int.MaxValue);
        }
        set => ServerPlayerPrefs.SetLong(FirstShownKey, TimeManager.OnGetActionTime());
    }

    /// <summary>Today's price and its report mark; the first look at the offer starts its day count.</summary>
    public static (int Fen, string Markdown) CurrentPrice()
    {
        int table = ExpeditionConfig.GetFirstPayRewardData()?.cost ?? 0;
        int days = 距第一次打开首充界面天数;
        if (days < 0)
        {
            距第一次打开首充界面天数 = 1;
            return (table, "");
        }
        if (days < 3) return (table, "");
        return days == 3 ? (300, Markdown3) : (100, Markdown1);
    }

    protected override void Start() => SetUp();

    /// <summary>Prices the offer for today, fills the day gifts and binds the purchase.</summary>
    public void SetUp()
    {
        (cost, reportDescription) = CurrentPrice();
        if (reportDescription == Markdown3) SetCostDisplay2();
        else if (reportDescription == Markdown1) SetCostDisplay1();
        InitRewardItem();
        SetPayListener();
    }

    /// <summary>The purchase, through the offer registered at today's price; shown only while it can still be bought.</summary>
    public virtual void SetPayListener()
    {
        bool sellable = !FirstPayUtil.HasDoneFirstPay() && FirstPayFreeRewardManager.OfferReady();
        payStrategy = sellable
            ? PaidOffers.Strategy(FirstPayFreeRewardManager.Offer + reportDescription, cost, PayResultReport, PayButtonClickReport, PaySuccessCallback)
            : null;
        if (button_Pay == null) return;
        button_Pay.OnClick.RemoveAllListeners();
        if (payStrategy != null) button_Pay.OnClick.AddListener(payStrategy.ExecutePay);
        button_Pay.GameObject.SetActive(payStrategy != null);
    }

    public abstract void InitRewardItem();
    /// <summary>Shows the 1-yuan price.</summary>
    public abstract void SetCostDisplay1();
    /// <summary>Shows the 3-yuan price.</summary>
    public abstract void SetCostDisplay2();
    /// <summary>Shows what the purchase granted (already saved with its order).</summary>
    public abstract void GetReward();

    /// <summary>After the paid order was granted: the rewards shown, the pay button gone, the days refreshed, the hub told.</summary>
    public void PaySuccessCallback()
    {
        GetReward();
        button_Pay?.GameObject.SetActive(false);
        InitRewardItem();
        PaidOffers.NotifyChanged();
    }

    PayRecord Record(string channel) => new("首冲礼包1" + reportDescription, "首充礼包", cost / 100, true, channel, ExtraProdName: "加赠三次每日领取");

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);

    /// <summary>The offer's entry button: the popup from the unlock level on while gifts remain, else the unlock tip.</summary>
    public static void FirstPayClick()
    {
        if (!FirstPayFreeRewardManager.GetAllRewardAlreadyFinish() && ValueControl.GameLevel >= ValueControl.FirstPayUnlock
            && Resources.HasTemplate(FirstPayUtil.Popup))
            PopupManager.Show(FirstPayUtil.Popup);
        else DialogAlert.Instance.ShowMainText(string.Format(CultureInfo.InvariantCulture, UnlockTip, ValueControl.FirstPayUnlock), 1f);
    }
}
