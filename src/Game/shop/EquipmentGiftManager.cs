using System.Globalization;
using Engine;
using Engine.UI;
using Equipment;
using Game.Core;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// The equipment gifts ("天降神兵"): the first time the player gets an equipment with a gift row, its pack is offered
/// once in a popup and stays buyable from the hub for an hour. One save record per equipment: 0 never offered, 1
/// bought, else the Unix time the popup was shown.
/// </summary>
public sealed class EquipmentGiftManager
{
    public const long 武器礼包展示总时长 = 3600;
    public const string 解锁Key = "egm.as", Popup = "天降神兵弹窗", Offer = "天降神兵";

    static EquipmentGiftManager? _instance;
    public static EquipmentGiftManager Instance => _instance ??= new EquipmentGiftManager();

    static EquipmentGiftManager() => StaticState.OnReset(() => _instance = null);

    static string Key(int equipmentID) => 解锁Key + equipmentID.ToString(CultureInfo.InvariantCulture);

    long Record(int equipmentID) => ServerPlayerPrefs.GetLong(Key(equipmentID), 0);

    public bool AlreadyShown(int equipmentID) => Record(equipmentID) != 0;

    public void SetKeyValue(int equipmentID, long value) => ServerPlayerPrefs.SetLong(Key(equipmentID), value);

    public void SetAlreadyBuy(int equipmentID) => SetKeyValue(equipmentID, 1);

    public bool Bought(int equipmentID) => Record(equipmentID) == 1;

    /// <summary>Whether the offer runs and its seconds left: an hour from the popup; never offered or bought gives (false, 0).</summary>
    public (bool Active, long SecondsLeft) GetEquipmentCd(int equipmentID)
    {
        long record = Record(equipmentID);
        if (record == 0) return (false, 0);
        long end = record + 武器礼包展示总时长, now = TimeManager.GetTimeStamp();
        return end > now ? (true, end - now) : (false, 0);
    }

    /// <summary>Offers the gift of a newly got equipment once: the popup, the record of when, and a push report.</summary>
    public void TryShowEquipmentGiftPopup(int equipmentID)
    {
        var row = EquipmentConfig.GetEquipmentGiftConfigData(equipmentID);
        if (row == null || AlreadyShown(equipmentID) || !Sellable(row)) return;
        打开天降神兵弹窗(row);
        SetKeyValue(equipmentID, TimeManager.GetTimeStamp());
        var name = EquipmentConfig.FindEquipmentData(equipmentID)?.equip_name ?? equipmentID.ToString(CultureInfo.InvariantCulture);
        ReportManager.Instance.pack_pushReport(name + "礼包");
    }

    public void 打开天降神兵弹窗(EquipmentGiftConfigData data)
    {
        if (!Resources.HasTemplate(Popup)) return;
        var popup = PopupManager.Get(Popup);
        var view = popup?.GetComponent<EquipmentGiftView>();
        if (popup == null || view == null) return;
        view.InitEquipmentGift(data);
        popup.Show();
    }

    /// <summary>A row that can be sold: a price and rewards that were all read (a bad one is logged once by name).</summary>
    public static bool Sellable(EquipmentGiftConfigData row) =>
        PaidOffers.Usable("限时装备礼包 type=" + row.type.ToString(CultureInfo.InvariantCulture), row.cost, row.rewards, row.fault);

    /// <summary>Each gift row is an offer "天降神兵" + the equipment id, sold once, granted with its bought record.</summary>
    public static void Register() => PaidOffers.RegisterFamily(Offer, key =>
    {
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var row = EquipmentConfig.GetEquipmentGiftConfigData(id);
        if (row == null || !Sellable(row)) return null;
        return ("天降神兵礼包", () =>
        {
            Instance.SetAlreadyBuy(id);
            Strategy.bonus.BonusManager.Instance.ApplyBonus(row.rewards, MoneyMethods.天降神兵, 1);
        }, () => Instance.Bought(id) ? 0 : 1);
    });
}
