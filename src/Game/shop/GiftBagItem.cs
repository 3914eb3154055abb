using System.Globalization;
using Engine;
using Engine.UI;
using Game.Core;
using Hero;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// One hero's cultivation gift cell: the pack, its price, the hour it is offered for (kept in the save, so reopening
/// or restarting does not lengthen it) and the WeChat purchase. It tells its owner once when it ends, by the hour
/// running out or by the purchase, and then goes.
/// </summary>
public sealed class GiftBagItem : BasePayGetReward
{
    /// <summary>The offer window, in seconds.</summary>
    public const int cdTime = 3600;

    public int heroId;
    public Transform? rewardContainer;
    public readonly List<GameObject> rewardItems = new();
    public Button? buyBtn;
    /// <summary>The buy button's price caption.</summary>
    public Text? buyLabel;
    public List<BonusResult> bonus = new();
    public Text? cDTime, heroName, giftName;
    public Image? heroIcon;
    public Action<GiftBagItem>? timeOutAndPaySuccessedAct;
    public int cost;
    public IPayStrategy? payStrategy;
    string _name = "";
    bool _ended;

    /// <summary>Fills the cell for a hero; false (and nothing shown) when the hero has no gift that can be sold.</summary>
    public bool InitReward(int heroId)
    {
        this.heroId = heroId;
        if (CultivationOfGiftBagManager.Row(heroId) is not { } row) return false;
        cost = row.cost;
        if (buyLabel != null) buyLabel.Value = "￥" + (cost / 100).ToString(CultureInfo.InvariantCulture);
        _name = HeroConfig.GetHero(heroId)?.Name ?? "";
        if (heroName != null) heroName.Value = _name;
        if (giftName != null) giftName.Value = _name + "礼包";
        if (heroIcon != null) heroIcon.Sprite = Player.PlayerAssetsManager.Instance.GetHeroIcon(heroId, Player.PlayerAssetsManager.HeroIconType.Square);
        bonus = row.bonus;
        SetBonusResults(bonus);
        foreach (var cell in rewardItems) GameObject.Destroy(cell);
        rewardItems.Clear();
        if (rewardContainer != null && PayRewardViews.Cell != null)
            foreach (var reward in bonus) rewardItems.Add(PayRewardViews.Cell(rewardContainer, reward));
        buyBtn?.OnClick.RemoveAllListeners();
        buyBtn?.OnClick.AddListener(buyBtnOnClick);
        // A running hour keeps its end: reopening the popup must not lengthen it.
        if (CheckUpdateRecord()) ResetCDTime();
        ShowCountdown();
        return true;
    }

    protected override void Start() =>
        payStrategy = PaidOffers.Strategy(CultivationOfGiftBagManager.Offer + heroId.ToString(CultureInfo.InvariantCulture), cost,
            PayResultReport, PayButtonClickReport, PaySuccessCallback);

    public void buyBtnOnClick() => payStrategy?.ExecutePay();

    /// <summary>No hour runs for this hero: now is at or past the stored end (none stored reads 0).</summary>
    public bool CheckUpdateRecord() => TimeManager.GetTimeStamp() >= CultivationOfGiftBagManager.GetEndTime(heroId);

    public void ResetCDTime() => CultivationOfGiftBagManager.SetEndTime(heroId, TimeManager.GetTimeStamp() + cdTime);

    public long Remaining => CultivationOfGiftBagManager.GetEndTime(heroId) - TimeManager.GetTimeStamp();

    protected override void Update()
    {
        if (_ended) return;
        if (Remaining < 0)
        {
            End();
            return;
        }
        ShowCountdown();
    }

    void ShowCountdown()
    {
        if (cDTime != null) cDTime.Value = TimeManager.parseTimeSeconds(Math.Max(0, Remaining), 1);
    }

    void End(bool bought = false)
    {
        if (_ended) return;
        _ended = true;
        timeOutAndPaySuccessedAct?.Invoke(this);
        if (bought)
        {
            GameEvent.Base.EventHandler.ExecuteEvent(EventName.DisplayCultivationOfGiftBagMainIcon);
            PaidOffers.NotifyChanged();
        }
        GameObject.Destroy(GameObject);
    }

    /// <summary>After the paid order was granted (the pack and the records that take the gift off the list are saved with it).</summary>
    public void PaySuccessCallback()
    {
        ShowReward(bonusResults, MoneyMethods.武将培养礼包, false);
        CultivationOfGiftBagManager.Unlist(heroId);
        End(bought: true);
    }

    PayRecord Record(string channel) =>
        new(_name + "武将培养礼包", "限时礼包", cost / 100, CultivationOfGiftBagManager.IsFirstBuy(heroId), channel);

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
