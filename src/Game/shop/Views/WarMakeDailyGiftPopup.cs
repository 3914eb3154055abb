using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Statistics;

namespace Game.Shop.Views;

/// <summary>
/// "每日赫岚礼包弹窗": the daily hero gift of the premium pass, bought through WeChat once a day. Its row of
/// "首充礼包奖励表" (type 9) follows the grade of hero 301; the pay button stays grey until the next day boundary.
/// </summary>
public sealed class WarMakeDailyGiftPopup : Behaviour
{
    public const string Template = "每日赫岚礼包弹窗";

    public Button? button_Pay;
    public PayGetRewardItem? payGetRewardItem;
    public Text? text_ButtonCost;
    public IPayStrategy? payStrategy;
    public FirstPayData? data;
    public Popup? popup;

    /// <summary>Whether today's gift was bought (kept until the next day boundary).</summary>
    public static bool 今日是否购买战令
    {
        get => WarMakesManager.DailyGiftBought;
        set => WarMakesManager.DailyGiftBought = value;
    }

    public static void Register()
    {
        if (!Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static void WarMakeDailyGiftClick() => PopupManager.Show(Template);

    protected override void Start()
    {
        data = WarMakesManager.DailyGiftData();
        if (data == null)
        {
            button_Pay?.GameObject.SetActive(false);
            return;
        }
        payGetRewardItem?.InitReward(data.bonus);
        payStrategy = PaidOffers.Strategy(WarMakesManager.DailyGiftOfferOf(data), data.cost, PayResultReport, PayButtonClickReport, PaySuccessCallback);
        button_Pay?.OnClick.AddListener(() => payStrategy.ExecutePay());
        if (text_ButtonCost != null) text_ButtonCost.Value = PriceText(data.cost);
        Lock(今日是否购买战令);
    }

    /// <summary>Each time it opens: a purchase made today (here or recovered at a start) keeps the button grey.</summary>
    protected override void OnEnable()
    {
        if (data != null) Lock(今日是否购买战令);
    }

    public static string PriceText(int fen) => (fen / 100).ToString(CultureInfo.InvariantCulture) + "元";

    void Lock(bool bought)
    {
        if (button_Pay == null) return;
        button_Pay.Interactable = !bought;
        if (button_Pay.TargetGraphic is Image image) image.Gray = bought;
    }

    /// <summary>After the order was granted (the day's flag and the rewards are saved with it).</summary>
    public void PaySuccessCallback()
    {
        if (payGetRewardItem != null) BasePayGetReward.ShowReward(payGetRewardItem.bonusResults, MoneyMethods.每日武将礼包, true);
        Lock(true);
        PaidOffers.NotifyChanged();
    }

    PayRecord Record(string channel) => new(
        "赫岚礼包" + ((data?.sections[1] ?? 0) / 5).ToString(CultureInfo.InvariantCulture), "赫岚礼包", (data?.cost ?? 0) / 100,
        WarMakesManager.DailyGiftNeverBought, channel, ExtraProdName: "");

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(Template, parent, "每日礼包", 900, 900);
        close.OnClick.AddListener(popup.Hide);
        var view = popup.GameObject.AddComponent<WarMakeDailyGiftPopup>();
        view.popup = popup;
        OfferPopupParts.Badge(panel, IconKind.Soldier, 170, 0, 250, UiStyle.TealDark);
        UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 760, 60, 0, 130), "高级战令专享，每日限购一次", 28, UiStyle.InkSoft).RaycastTarget = false;
        var rewards = view.payGetRewardItem = panel.GameObject.AddComponent<PayGetRewardItem>();
        rewards.rewardContainer = OfferPopupParts.RewardRow(panel, 760, 210, 0, -40);
        var (pay, price) = OfferPopupParts.PriceButton(panel, "0元", 380, 120, 0, -280);
        view.button_Pay = pay;
        view.text_ButtonCost = price;
        return popup.GameObject;
    }
}
