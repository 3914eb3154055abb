using System.Globalization;
using Engine;
using Engine.UI;
using Equipment;
using Game.Core;
using Statistics;

namespace Game.Shop;

/// <summary>The equipment gift's popup ("天降神兵弹窗"): the piece's picture and name, the pack, its hour's countdown and the buy button.</summary>
public sealed class EquipmentGiftView : Behaviour
{
    /// <summary>The equipment the four pictures of each list show, in order.</summary>
    public static readonly int[] PictureIds = { 4001, 4002, 4003, 4004 };

    public Button? button_Pay;
    public PayGetRewardItem? payGetRewardItem;
    public Image? 装备展示图, 装备文字图;
    public Text? text_Name, text_CD, text_Cost;
    public readonly List<Sprite?> 装备展示 = new(), 装备文字 = new();
    public IPayStrategy? payStrategy;
    public MoneyMethods moneyMethods = MoneyMethods.天降神兵;
    public int equipmentId;
    public int cost;
    public Popup? popup;

    /// <summary>The picture of the piece, for 4001–4004; another id logs the table's mistake and has none.</summary>
    public Sprite? 获取装备展示图(int type) => Picture(装备展示, type);

    public Sprite? 获取装备文字图(int type) => Picture(装备文字, type);

    static Sprite? Picture(List<Sprite?> list, int type)
    {
        int i = Array.IndexOf(PictureIds, type);
        if (i >= 0 && i < list.Count) return list[i];
        Log.Warning("策划背锅: 装备 " + type.ToString(CultureInfo.InvariantCulture) + " 没有礼包图");
        return null;
    }

    public void InitEquipmentGift(EquipmentGiftConfigData data)
    {
        equipmentId = data.type;
        Show(装备展示图, 获取装备展示图(equipmentId));
        Show(装备文字图, 获取装备文字图(equipmentId));
        if (text_Name != null) text_Name.Value = EquipmentConfig.FindEquipmentData(equipmentId)?.equip_name ?? "";
        payGetRewardItem?.InitReward(data.rewards);
        payGetRewardItem?.SetWidthAndHeight(152, 176);
        cost = data.cost;
        if (text_Cost != null) text_Cost.Value = "￥" + cost / 100;
        payStrategy = PaidOffers.Strategy(EquipmentGiftManager.Offer + equipmentId.ToString(CultureInfo.InvariantCulture), cost,
            PayResultReport, PayButtonClickReport, PaySuccessCallback);
        button_Pay?.OnClick.RemoveAllListeners();
        button_Pay?.OnClick.AddListener(payStrategy.ExecutePay);
        Update();
    }

    static void Show(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        image.GameObject.SetActive(sprite != null);
    }

    protected override void Update()
    {
        if (text_CD == null) return;
        var (active, left) = EquipmentGiftManager.Instance.GetEquipmentCd(equipmentId);
        text_CD.Value = active ? "限时 " + TimeManager.parseTimeSeconds(left, 0) : "";
    }

    /// <summary>Opens the gift of an equipment from the hub while its hour runs, without the once-only check.</summary>
    public static void 打开装备弹窗(int equipmentId)
    {
        var row = EquipmentConfig.GetEquipmentGiftConfigData(equipmentId);
        if (row != null && EquipmentGiftManager.Sellable(row)) EquipmentGiftManager.Instance.打开天降神兵弹窗(row);
    }

    /// <summary>After the paid order was granted (the rewards and the bought record are saved with it).</summary>
    public void PaySuccessCallback()
    {
        if (payGetRewardItem != null) BasePayGetReward.ShowReward(payGetRewardItem.bonusResults, moneyMethods, true);
        popup?.Hide();
        PaidOffers.NotifyChanged();
    }

    PayRecord Record(string channel) => new("装备ID" + equipmentId.ToString(CultureInfo.InvariantCulture), "装备礼包", cost / 100, true, channel, ExtraProdName: "");

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
