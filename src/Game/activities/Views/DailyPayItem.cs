using Engine;
using Game.Shop;

namespace Game.Activities.Views;

/// <summary>A daily recharge row of the daily recharge popup: refreshed after a hero gift purchase; once claimed it stays, greyed, as "已领取".</summary>
public sealed class DailyPayItem : BargainActivityItem
{
    public const string ClaimedLabel = "已领取";

    Action? _refresh;

    protected override void Start()
    {
        _refresh = UpdateCost;
        GameEvent.Base.EventHandler.RegisterEvent(DailyPayHeroGiftManager.CostUpdateEvent, _refresh);
    }

    protected override void OnDestroy()
    {
        if (_refresh != null) GameEvent.Base.EventHandler.UnregisterEvent(DailyPayHeroGiftManager.CostUpdateEvent, _refresh);
    }

    public override void SetAlreadyUsed() => Look(ClaimedLabel, false, "grey");
}
