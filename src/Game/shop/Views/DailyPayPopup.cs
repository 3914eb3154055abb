using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Shop.Views;

/// <summary>
/// "每日充值弹窗": its own pages first (the daily recharge page), then one page per running hero gift offer, behind a
/// scrolling row of tabs. The offer opened last is selected first; otherwise the first page is.
/// </summary>
public sealed class DailyPayPopup : Behaviour
{
    public const string Popup = DailyPayHeroGiftManager.Popup, DailyRechargeTab = "每日充值";
    const float TabWidth = 250, TabHeight = 96, TabGap = 12, BarWidth = 900, PageWidth = 900, PageHeight = 1180;

    /// <summary>Builds the daily recharge page inside the pages' area (the activities' page, installed by the composition).</summary>
    public static Func<RectTransform, RectTransform>? DailyRechargePage { get; set; }

    static DailyPayPopup() => StaticState.OnReset(() => DailyRechargePage = null);

    public readonly List<GiftPageConfig> giftPageConfigs = new();
    public RectTransform? toggleContainer, giftContainer;
    public ScrollRect? scrollRect;
    /// <summary>Makes one tab under the tab bar.</summary>
    public Func<Transform, (ToggleItem Tab, GameObject On, GameObject Off)>? toggleItem;
    /// <summary>Makes one offer page under the pages' area.</summary>
    public Func<Transform, DailyPayHeroGiftView>? dailyPayHeroGiftViewItem;
    public int shopCurrentIndex;
    public GiftPageConfig? giftPageConfig;
    public readonly List<DailyPayHeroGiftView> offerPages = new();
    public Popup? popup;
    bool _arranged;

    public static void Register()
    {
        if (!Resources.HasTemplate(Popup)) Resources.RegisterTemplate(Popup, Build);
        DailyPayHeroGiftManager.Register();
    }

    /// <summary>The hub's entry: opens the popup.</summary>
    public static void OnDailyPayPopupClick()
    {
        // The composition registers it (and its offers once); a game without it still gets a working popup.
        if (!Resources.HasTemplate(Popup)) Register();
        PopupManager.Show(Popup);
    }

    protected override void Start() => StartCoroutine(Open());

    IEnumerator Open()
    {
        InitGiftPageConfig();
        yield return new WaitForSeconds(0.02f);
        SetShopConfigToggleClick();
        Probe();
    }

    // Shown or not, each offer page keeps its time, so a tab goes when its offer ends.
    protected override void Update()
    {
        bool ended = false;
        foreach (var page in offerPages)
        {
            bool running = page.canShowTimer;
            page.UpdateTimer();
            ended |= running && !page.canShowTimer;
        }
        if (ended) Probe();
    }

    /// <summary>What the popup shows now, for the window tests.</summary>
    void Probe()
    {
        if (popup == null || !popup.IsOpen) return;
        Log.Info(Game.Ui.ScreenProbe.ButtonsLine(Popup, new[] { popup.GameObject }));
        Log.Info(Game.Ui.ScreenProbe.TextsLine(Popup, new[] { popup.GameObject }));
    }

    public void InitGiftPageConfig()
    {
        var manager = DailyPayHeroGiftManager.Instance;
        foreach (var row in manager.GetAllNeedDisplayDatas())
        {
            if (toggleItem == null || dailyPayHeroGiftViewItem == null || toggleContainer == null || giftContainer == null) break;
            var (tab, on, off) = toggleItem(toggleContainer);
            tab.SetToggleText(row.pack_name);
            var page = dailyPayHeroGiftViewItem(giftContainer);
            page.toggle = tab.toggle;
            page.firstToggle = giftPageConfigs.FirstOrDefault()?.toggle_ShopPage;
            page.InitView(row);
            page.GameObject.SetActive(false);
            offerPages.Add(page);
            int index = giftPageConfigs.Count == 0 ? 0 : giftPageConfigs[^1].index + 1;
            var config = new GiftPageConfig(index, tab.toggle, page.uIPageChangeTween, new[] { on }, new[] { off });
            giftPageConfigs.Add(config);
            if (row.subKey == manager.currentGiftSubKey)
            {
                giftPageConfig = config;
                manager.currentGiftSubKey = "";
            }
        }
        FitTabs();
    }

    public void SetShopConfigToggleClick()
    {
        foreach (var config in giftPageConfigs)
        {
            var c = config;
            c.toggle_ShopPage?.OnValueChanged.AddListener(on =>
            {
                if (on) shopCurrentIndex = c.index;
                c.uIPageChangeTween?.GameObject.SetActive(on);
                c.ShowIsOn(on);
                if (on && _arranged) Probe();
            });
        }
        // From the last to the first, so the first ends selected; then the offer just opened, if any.
        for (int i = giftPageConfigs.Count - 1; i >= 0; i--)
            if (giftPageConfigs[i].toggle_ShopPage is { } t) t.IsOn = true;
        if (giftPageConfig?.toggle_ShopPage is { } opened) opened.IsOn = true;
        // A toggle its group had already turned on changed nothing above: each page takes its toggle's state.
        foreach (var c in giftPageConfigs)
        {
            bool on = c.toggle_ShopPage?.IsOn ?? false;
            c.uIPageChangeTween?.GameObject.SetActive(on);
            c.ShowIsOn(on);
        }
        if (scrollRect != null) scrollRect.HorizontalNormalizedPosition = 0;
        _arranged = true;
    }

    public GiftPageConfig? GetShopPageConfigByIndex(int index) => giftPageConfigs.FirstOrDefault(c => c.index == index);

    /// <summary>The tab row as wide as its tabs, so the bar scrolls when they do not fit.</summary>
    void FitTabs()
    {
        if (toggleContainer == null) return;
        int n = toggleContainer.Transform.ChildCount;
        toggleContainer.SizeDelta = new Vector2(Math.Max(n * (TabWidth + TabGap) + TabGap, BarWidth), TabHeight + 8);
    }

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(Popup, parent, "每日充值", 980, 1520);
        close.OnClick.AddListener(popup.Hide);
        var view = popup.GameObject.AddComponent<DailyPayPopup>();
        view.popup = popup;

        var bar = UiStyle.Rect("页签栏", panel, BarWidth, TabHeight + 8, 0, 560);
        var scroll = view.scrollRect = bar.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = view.toggleContainer = GameObject.CreateUI("页签", bar.Transform).RectTransform!;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent<ToggleGroup>();
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = TabGap;
        layout.Padding = new RectOffset((int)TabGap, (int)TabGap, 4, 4);
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        scroll.Content = content;

        var pages = view.giftContainer = UiStyle.Rect("页面", panel, PageWidth, PageHeight, 0, -70);
        pages.GameObject.AddComponent<RectMask>();
        view.toggleItem = Tab;
        view.dailyPayHeroGiftViewItem = OfferPage;

        // The popup's own first page: the daily recharge rewards.
        if (DailyRechargePage?.Invoke(pages) is { } recharge)
        {
            var (tab, on, off) = Tab(content);
            tab.SetToggleText(DailyRechargeTab);
            var tween = recharge.GameObject.GetComponent<UIPageChangeTween>() ?? recharge.GameObject.AddComponent<UIPageChangeTween>();
            view.giftPageConfigs.Add(new GiftPageConfig(0, tab.toggle, tween, new[] { on }, new[] { off }));
            var dot = tab.GameObject.AddComponent<RedDot.RedDotView>();
            dot.dot = RedDot.RedDots.单日充值;
            dot.dotObj = UI.RedDotUtils.CreateDot(tab.Transform);
        }
        view.FitTabs();
        return popup.GameObject;
    }

    /// <summary>A tab: its cream caption while off; on, the gold highlight with a dark caption.</summary>
    static (ToggleItem Tab, GameObject On, GameObject Off) Tab(Transform bar)
    {
        var rt = UiStyle.Rect("页签", bar, TabWidth, TabHeight);
        var (toggle, on, onText, off) = UiStyle.ToggleTab(rt, "", UiStyle.SmallSize, press: true);
        on.GameObject.SetActive(false);
        var item = rt.GameObject.AddComponent<ToggleItem>();
        item.toggle = toggle;
        toggle.Group = bar.GameObject.GetComponent<ToggleGroup>();
        item.texts.Add(off);
        item.texts.Add(onText);
        return (item, on.GameObject, off.GameObject);
    }

    /// <summary>One offer page: the hero's banner with its title and bonus badge, the pack, the time left and the price.</summary>
    static DailyPayHeroGiftView OfferPage(Transform pages)
    {
        var rt = UiStyle.Fill("礼包页", pages);
        var view = rt.GameObject.AddComponent<DailyPayHeroGiftView>();
        view.uIPageChangeTween = rt.GameObject.AddComponent<UIPageChangeTween>();
        var stage = UiStyle.Rect("横幅", rt, 860, 400, 0, 370);
        UiStyle.Sliced(stage, UiStyle.RibbonSprite).RaycastTarget = false;
        view.image_Banner = UiStyle.Fill("武将", stage, 16).GameObject.AddComponent<Image>();
        view.image_Banner.PreserveAspect = true;
        view.image_Banner.RaycastTarget = false;
        view.image_Title = UiStyle.Rect("标题", rt, 560, 100, 0, 130).GameObject.AddComponent<Image>();
        view.image_Title.RaycastTarget = false;
        view.sprites.Add(Engine.Graphics.SpriteFactory.Panel(22, UiStyle.Ribbon, UiStyle.RibbonDark, UiStyle.WoodDark, 4, 0.3f));
        view.sprites.Add(Engine.Graphics.SpriteFactory.Panel(22, UiStyle.Teal, UiStyle.TealDark, UiStyle.WoodDark, 4, 0.3f));
        view.image_Title.Type = ImageType.Sliced;
        var title = UiStyle.Label("名称", view.image_Title.RectTransform, "", 40, UiStyle.White, bold: true);
        title.RaycastTarget = false;
        var badge = OfferPopupParts.Badge(rt, Game.Ui.Art.IconKind.Star, 150, 340, 500, UiStyle.GoldDark);
        badge.GameObject.SetActive(false);
        view.text_Discount = UiStyle.Label("超值", badge.Transform.Parent!, "", 34, UiStyle.White, bold: true);
        view.text_Discount.RaycastTarget = false;
        view.onlyOnceDescription = UiStyle.Label("限购一次", UiStyle.Rect("限购栏", rt, 700, 60, 0, 40), "每位主公限购一次，助武将突破瓶颈", UiStyle.SmallSize, UiStyle.InkSoft).GameObject;
        view.bannerDescription = UiStyle.Label("碎片说明", UiStyle.Rect("说明栏", rt, 700, 60, 0, 40), "新武将专属碎片，助其快速升星", UiStyle.SmallSize, UiStyle.InkSoft).GameObject;
        var rewards = view.payGetRewardItem = rt.GameObject.AddComponent<PayGetRewardItem>();
        rewards.rewardContainer = OfferPopupParts.RewardRow(rt, 840, 200, 0, -120);
        view.text_Timer = UiStyle.Label("倒计时", UiStyle.Rect("倒计时栏", rt, 600, 56, 0, -290), "", UiStyle.SmallSize, UiStyle.RibbonDark, bold: true);
        var (pay, price) = OfferPopupParts.PriceButton(rt, "￥0", 420, 126, 0, -440);
        view.button_GetReward = pay;
        view.text_Cost = price;
        view.text_Name = title;
        return view;
    }
}
