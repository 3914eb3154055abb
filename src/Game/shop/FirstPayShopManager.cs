/*
 * Shows the first purchase as a shop cell with its price and daily rewards. Start hides the cell
 * when the offer is bought or unreadable, otherwise writes the table price and continues with the
 * base class's setup. The overrides supply this cell's reward items, markdown prices and reward
 * display, and Update keeps checking whether the offer still stands.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Statistics;

namespace Game.Shop;

/// <summary>The first purchase as a cell of the shop page: the price and each day's rewards; gone once bought.</summary>
public sealed class FirstPayShopManager : BaseFirstPay
{
    public Text? text_Cost;
    public readonly List<PayGetRewardItem> payGetRewardItems = new();
    public int rewardItemWidthAndHeight = 76;

    protected override void Start()
    {
        if (FirstPayUtil.HasDoneFirstPay() || !PaidOffers.Readable(FirstPayFreeRewardManager.OfferReady))
        {
            GameObject.SetActive(false);
            return;
        }
        // Written before base.Start, so a markdown price set from there is not overwritten. Whole
        // units only: 600 shows "6".
        if (text_Cost != null) text_Cost.Value = (ExpeditionConfig.GetFirstPayRewardData()?.cost ?? 0) / 100 + "";
        base.Start();
    }

    protected override void Update()
    {
        // The cell leaves the page with the purchase, wherever it was made.
        if (FirstPayUtil.HasDoneFirstPay() || !FirstPayFreeRewardManager.OfferReady()) GameObject.SetActive(false);
    }

    public override void InitRewardItem()
    {
        var days = ExpeditionConfig.GetFirstPayFreeRewardDatas();
        // Bounded by both lists, so surplus cells or surplus day rows are left alone.
        for (int i = 0; i < payGetRewardItems.Count && i < days.Count; i++)
        {
            payGetRewardItems[i].InitReward(days[i].bonus);
            payGetRewardItems[i].SetWidthAndHeight(rewardItemWidthAndHeight, rewardItemWidthAndHeight);
        }
    }

    public override void SetCostDisplay1()
    {
        if (text_Cost != null) text_Cost.Value = "1";
    }

    public override void SetCostDisplay2()
    {
        if (text_Cost != null) text_Cost.Value = "3";
    }

    public override void GetReward()
    {
        FirstPayClick();
        var day1 = ExpeditionConfig.GetFirstPayFreeRewardDatas().FirstOrDefault();
        // Display only: GrantPurchase applies the day-1 rewards and marks them claimed.
        if (day1 != null) BasePayGetReward.ShowReward(day1.bonus, MoneyMethods.首充直接领取, true);
    }
}
