using Engine;
using Game.Data;

namespace Game.Shop.Views;

/// <summary>Which of the shop's two offer entries shows: the first purchase until it is made, the daily limited packs after.</summary>
public sealed class ShopItemController : Behaviour
{
    public GameObject? 特价礼包, 每日限定礼包;
    bool _paid;

    protected override void OnEnable()
    {
        Refresh();
        // A first purchase made while the shop is open swaps the entries at once.
        GameEvent.Base.EventHandler.RegisterEvent(PaidOffers.ChangedEvent, Refresh);
    }

    protected override void OnDisable() => GameEvent.Base.EventHandler.UnregisterEvent(PaidOffers.ChangedEvent, Refresh);

    /// <summary>A first purchase settled by any road (the start-up's recovery too) swaps the entries.</summary>
    protected override void Update()
    {
        if (Paid != _paid) Refresh();
    }

    static bool Paid => FirstPayFreeRewardManager.首充当天零点.Length > 0;

    public void Refresh()
    {
        bool paid = _paid = Paid;
        特价礼包?.SetActive(!paid && ValueControl.GameLevel >= ValueControl.FirstPayUnlock);
        每日限定礼包?.SetActive(paid);
    }
}
