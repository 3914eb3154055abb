using System.Globalization;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Player;
using Statistics;

namespace Game.Shop.Views;

/// <summary>One hero gift offer of the daily recharge popup: its pack, its price, the time left, sold once through WeChat.</summary>
public sealed class DailyPayHeroGiftView : Behaviour
{
    public const string TimerPrefix = "倒计时:";

    public PayGetRewardItem? payGetRewardItem;
    public Button? button_GetReward;
    public Text? text_Timer, text_Cost, text_Discount, text_Name;
    public UIPageChangeTween? uIPageChangeTween;
    public Image? image_Banner, image_Title;
    /// <summary>The title pictures by pack type (index pack type − 1).</summary>
    public readonly List<Sprite?> sprites = new();
    public GameObject? bannerDescription, onlyOnceDescription;
    public Toggle? toggle, firstToggle;
    public CultivationOfGiftBagData? data;
    public bool canShowTimer = true;
    public IPayStrategy? payStrategy;

    bool HeroGift => data?.pack_type == DailyPayHeroGiftManager.HeroGiftPackType;
    int Yuan => (data?.cost ?? 0) / 100;

    public void InitView(CultivationOfGiftBagData data)
    {
        this.data = data;
        payGetRewardItem?.InitReward(data.bonus);
        payStrategy = PaidOffers.Strategy(DailyPayHeroGiftManager.Offer + data.subKey, data.cost, PayResultReport, PayButtonClickReport, PaySuccessCallback);
        button_GetReward?.OnClick.RemoveAllListeners();
        button_GetReward?.OnClick.AddListener(payStrategy.ExecutePay);
        if (text_Name != null) text_Name.Value = data.pack_name;
        if (text_Cost != null) text_Cost.Value = "￥" + Yuan.ToString(CultureInfo.InvariantCulture);
        if (image_Banner != null) image_Banner.Sprite = Banner(data);
        int title = data.pack_type - 1;
        if (image_Title != null)
        {
            image_Title.Sprite = title >= 0 && title < sprites.Count ? sprites[title] : null;
            image_Title.GameObject.SetActive(image_Title.Sprite != null);
        }
        bannerDescription?.SetActive(!HeroGift);
        onlyOnceDescription?.SetActive(HeroGift);
        if (text_Discount != null) text_Discount.Value = string.Format(CultureInfo.InvariantCulture, "+{0}%", HeroGift ? 800 : 1000);
        UpdateTimer();
    }

    /// <summary>The row's banner picture; without one in the icon set, the hero's portrait.</summary>
    static Sprite? Banner(CultivationOfGiftBagData data)
    {
        var icons = PlayerAssetsManager.Instance;
        if (data.pack_picture.Length > 0 && icons.HasIcon(data.pack_picture)) return icons.GetIcon(data.pack_picture);
        var portrait = "hero_" + data.type.ToString(CultureInfo.InvariantCulture);
        return icons.HasIcon(portrait) ? icons.GetIcon(portrait) : null;
    }

    /// <summary>
    /// The time left; at the end (or once bought, −1 being past) the page and its tab go and the first page is shown.
    /// The popup calls it every frame for each page, shown or not, so a hidden page's tab goes on time too.
    /// </summary>
    public void UpdateTimer()
    {
        if (!canShowTimer || data == null) return;
        long end = DailyPayHeroGiftManager.Instance.GetOverTime(data.subKey), now = TimeManager.OnAtGameTime();
        if (end <= now)
        {
            canShowTimer = false;
            // The first page takes over only from the page being looked at; an unseen page's tab just goes.
            bool selected = toggle?.IsOn ?? true;
            GameObject.SetActive(false);
            toggle?.GameObject.SetActive(false);
            if (selected && firstToggle != null) firstToggle.IsOn = true;
            return;
        }
        if (text_Timer != null) text_Timer.Value = TimerPrefix + TimeManager.parseTimeSeconds(end - now, 0);
    }

    /// <summary>After the paid order was granted (the rewards and the bought record were saved with it).</summary>
    public void PaySuccessCallback()
    {
        if (payGetRewardItem != null) BasePayGetReward.ShowReward(payGetRewardItem.bonusResults, MoneyMethods.武将培养礼包, true);
        GameEvent.Base.EventHandler.ExecuteEvent(DailyPayHeroGiftManager.CostUpdateEvent);
        PaidOffers.NotifyChanged();
    }

    PayRecord Record(string channel) => new(
        (data?.pack_name ?? "") + Yuan.ToString(CultureInfo.InvariantCulture), HeroGift ? "武将限时礼包" : "万能碎片礼包", Yuan, true, channel,
        ExtraProdName: "");

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);
}
