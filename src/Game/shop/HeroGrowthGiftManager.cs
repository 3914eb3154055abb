using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// The hero growth gift ("武将成长礼包弹窗"): a ladder of packs sold one after the other, each through WeChat; the
/// next tier takes the bought one's place until every tier of the table is bought.
/// </summary>
public sealed class HeroGrowthGiftManager : Behaviour
{
    public const string TierKey = "当前武将成长礼包类型", Popup = "武将成长礼包弹窗", Offer = "武将成长礼包";

    public Button? button_Pay;
    public PayGetRewardItem? payGetRewardItem;
    public readonly List<HeroGrowthGiftSpriteConfig> heroGrowthGiftSpriteConfigs = new();
    public Image? image_Title, image_Cost;
    public Text? text_Tier, text_Cost;
    public IPayStrategy? payStrategy;
    public HeroGrowthGiftData? heroGrowthGiftData;
    public Popup? popup;

    public static int 当前武将成长礼包类型
    {
        get => ServerPlayerPrefs.GetInt(TierKey, 1);
        set => ServerPlayerPrefs.SetInt(TierKey, value);
    }

    /// <summary>True when the table has no row for the current tier: every pack was bought.</summary>
    public static bool 是否所有礼包已经领取 => ExpeditionConfig.GetHeroGrowthupGiftData(当前武将成长礼包类型) == null;

    /// <summary>The current tier's row when it can be sold; a bad row is logged once by name and the gift stays hidden.</summary>
    public static HeroGrowthGiftData? CurrentRow() => SellableRow(当前武将成长礼包类型);

    static HeroGrowthGiftData? SellableRow(int tier) =>
        ExpeditionConfig.GetHeroGrowthupGiftData(tier) is { } row
        && PaidOffers.Usable("武将成长礼包 type=" + tier.ToString(CultureInfo.InvariantCulture), row.cost, row.bonus, row.fault) ? row : null;

    /// <summary>
    /// Each tier is an offer "武将成长礼包" + the tier, sold only while it is the current one; its grant is the pack
    /// and the step to the next tier, saved with the order.
    /// </summary>
    public static void Register() => PaidOffers.RegisterFamily(Offer, key =>
    {
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var tier) || SellableRow(tier) is not { } row) return null;
        return ("武将成长礼包", () =>
        {
            Strategy.bonus.BonusManager.Instance.ApplyBonus(row.bonus, MoneyMethods.武将成长礼包, 1);
            // A late order of an older tier pays its pack and never moves the ladder back.
            当前武将成长礼包类型 = Math.Max(当前武将成长礼包类型, tier + 1);
        }, () => 当前武将成长礼包类型 == tier ? 1 : 0);
    });

    public static void HeroGrowthGiftClick()
    {
        if (!是否所有礼包已经领取 && Resources.HasTemplate(Popup)) PopupManager.Show(Popup);
    }

    protected override void Start() => SetUp();

    void SetUp()
    {
        if (是否所有礼包已经领取)
        {
            Log.Error("武将成长礼包已全部购买，不应再打开");
            return;
        }
        heroGrowthGiftData = CurrentRow();
        if (heroGrowthGiftData == null)
        {
            button_Pay?.GameObject.SetActive(false);
            return;
        }
        var art = heroGrowthGiftSpriteConfigs.FirstOrDefault(c => (int)c.heroGrowthGiftCost == heroGrowthGiftData.type);
        if (image_Title != null && art?.sprite_Title != null) image_Title.Sprite = art.sprite_Title;
        if (image_Cost != null && art?.sprite_Cost != null) image_Cost.Sprite = art.sprite_Cost;
        if (text_Tier != null) text_Tier.Value = "第" + heroGrowthGiftData.type.ToString(CultureInfo.InvariantCulture) + "档";
        if (text_Cost != null) text_Cost.Value = "￥" + heroGrowthGiftData.cost / 100;
        payGetRewardItem?.InitReward(heroGrowthGiftData.bonus);
        payStrategy = PaidOffers.Strategy(Offer + heroGrowthGiftData.type.ToString(CultureInfo.InvariantCulture), heroGrowthGiftData.cost,
            PayResultReport, PayButtonClickReport, PaySuccessCallback);
        button_Pay?.OnClick.AddListener(payStrategy.ExecutePay);
    }

    /// <summary>After the paid order was granted (the pack and the next tier are saved with it).</summary>
    public void PaySuccessCallback()
    {
        if (payGetRewardItem != null) BasePayGetReward.ShowReward(payGetRewardItem.bonusResults, MoneyMethods.武将成长礼包, true);
        popup?.Hide();
        PaidOffers.NotifyChanged();
    }

    /// <summary>The report's tier: the one on screen (the save has moved on once it is bought).</summary>
    int Tier => heroGrowthGiftData?.type ?? 当前武将成长礼包类型;

    PayRecord Record(string channel) =>
        new(string.Format(CultureInfo.InvariantCulture, "武将成长礼包第{0}档", Tier), "武将成长礼包", (heroGrowthGiftData?.cost ?? 0) / 100, Tier == 1, channel);

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
