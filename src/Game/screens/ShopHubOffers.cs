using Game.Shop;

namespace Game.Screens;

/// <summary>The shop's real-money offers as the hub's buttons read them: the first purchase, the growth ladder, the equipment and the cultivation gifts.</summary>
public sealed class ShopHubOffers : IHubOffers
{
    public bool HasPaid => FirstPayUtil.HasDoneFirstPay();

    /// <summary>The first purchase sells (its rows are sound) or has daily gifts left to claim.</summary>
    public bool FirstPayOpen => HasPaid ? !FirstPayFreeRewardManager.GetAllRewardAlreadyFinish() : FirstPayFreeRewardManager.OfferReady();

    public bool GrowthTierLeft => !HeroGrowthGiftManager.是否所有礼包已经领取 && HeroGrowthGiftManager.CurrentRow() != null;

    /// <summary>A running gift whose row cannot be sold shows no button: its tap would open nothing.</summary>
    public (bool Active, long SecondsLeft) GetEquipmentCd(int equipmentId)
    {
        var cd = EquipmentGiftManager.Instance.GetEquipmentCd(equipmentId);
        return cd.Active && Equipment.EquipmentConfig.GetEquipmentGiftConfigData(equipmentId) is { } row && EquipmentGiftManager.Sellable(row) ? cd : (false, 0);
    }

    public void OpenEquipmentGift(int equipmentId) => EquipmentGiftView.打开装备弹窗(equipmentId);

    public bool CultivationUsedUp => CultivationOfGiftBagManager.当日是否弹够次数();

    public bool CultivationDue => CultivationOfGiftBagManager.CultivationOfGiftBagIconDisplay();

    public IList<int> CultivationHeroIds => CultivationOfGiftBagManager.GetHeroIds;

    public string? HeroName(int heroId) => CultivationOfGiftBagManager.GetName(heroId);

    public bool GiftCentreOpen => Game.Shop.Views.GiftCenterView.AnyPage();
}
