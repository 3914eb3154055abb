using Game.Shop;

namespace Game.Screens;

/// <summary>The shop's real-money offers as the hub's buttons read them: the first purchase, the growth ladder and the equipment gifts.</summary>
public sealed class ShopHubOffers : IHubOffers
{
    public bool HasPaid => FirstPayUtil.HasDoneFirstPay();

    /// <summary>The first purchase sells (its rows are sound) or has daily gifts left to claim.</summary>
    public bool FirstPayOpen => HasPaid ? !FirstPayFreeRewardManager.GetAllRewardAlreadyFinish() : FirstPayFreeRewardManager.OfferReady();

    public bool GrowthTierLeft => !HeroGrowthGiftManager.是否所有礼包已经领取 && HeroGrowthGiftManager.CurrentRow() != null;

    public (bool Active, long SecondsLeft) GetEquipmentCd(int equipmentId) => EquipmentGiftManager.Instance.GetEquipmentCd(equipmentId);

    public void OpenEquipmentGift(int equipmentId) => EquipmentGiftView.打开装备弹窗(equipmentId);
}
