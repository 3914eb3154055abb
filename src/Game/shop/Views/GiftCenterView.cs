using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace Game.Shop.Views;

/// <summary>
/// The gift centre ("礼包中心弹窗"): the running gift offers as pages behind a row of tabs; a later tab slides its page
/// in from the right, an earlier one from the left, as the shop window's pages do. Each page is one hero's
/// cultivation gift; a page whose offer ends leaves, and the last one closes the popup.
/// </summary>
public sealed class GiftCenterView : Behaviour
{
    public const string Popup = "礼包中心弹窗";
    const float PageWidth = 840, PageHeight = 420, TabWidth = 200;

    public readonly List<GiftPageConfig> shopPageConfigs = new();
    public int shopCurrentIndex;
    public RectTransform? tabRow, pageHolder;
    public ToggleGroup? tabGroup;
    public Popup? popup;

    public static void Register()
    {
        if (!Resources.HasTemplate(Popup)) Resources.RegisterTemplate(Popup, Build);
    }

    /// <summary>Whether the centre has a page to show: some gift offer is running.</summary>
    public static bool AnyPage() => Heroes().Any();

    /// <summary>The heroes whose gifts are on offer, in the list's order.</summary>
    static IEnumerable<int> Heroes() =>
        CultivationOfGiftBagManager.GetHeroIds.Where(h => CultivationOfGiftBagManager.Offered(h) && CultivationOfGiftBagManager.Row(h) != null).ToList();

    /// <summary>Opens the centre with a page per running offer; nothing opens while none runs.</summary>
    public static void GiftCenterClick()
    {
        if (!Resources.HasTemplate(Popup) || !AnyPage()) return;
        var popup = PopupManager.Get(Popup);
        var view = popup?.GetComponent<GiftCenterView>();
        if (popup == null || view == null) return;
        foreach (int hero in Heroes()) view.AddHeroPage(hero);
        popup.Show();
    }

    protected override void Start() => SetShopConfigToggleClick();

    public GiftPageConfig? GetShopPageConfigByIndex(int index) => shopPageConfigs.FirstOrDefault(c => c.index == index);

    /// <summary>Listens to every tab, then switches them all on from the last to the first and off from the first to the last.</summary>
    public void SetShopConfigToggleClick()
    {
        foreach (var config in shopPageConfigs)
        {
            var c = config;
            c.toggle_ShopPage?.OnValueChanged.AddListener(on => OnPageToggle(c, on));
        }
        for (int i = shopPageConfigs.Count - 1; i >= 0; i--)
            if (shopPageConfigs[i].toggle_ShopPage is { } t) t.IsOn = true;
        // The tab group keeps one tab on: the first stays selected.
        foreach (var config in shopPageConfigs)
            if (config.toggle_ShopPage is { } t) t.IsOn = false;
    }

    void OnPageToggle(GiftPageConfig page, bool on)
    {
        if (on)
        {
            if (page.index == shopCurrentIndex) return;
            bool fromRight = page.index > shopCurrentIndex;
            page.uIPageChangeTween?.ShowBehavior(fromRight);
            GetShopPageConfigByIndex(shopCurrentIndex)?.uIPageChangeTween?.HideBehavior(!fromRight);
            shopCurrentIndex = page.index;
        }
        page.ShowIsOn(on);
    }

    /// <summary>Adds the page of one hero's cultivation gift: its tab and its gift cell; a hero with no gift to sell adds none.</summary>
    public GiftPageConfig? AddHeroPage(int heroId)
    {
        if (tabRow == null || pageHolder == null || CultivationOfGiftBagManager.Row(heroId) == null) return null;
        int index = shopPageConfigs.Count == 0 ? 0 : shopPageConfigs.Max(c => c.index) + 1;
        var page = UiStyle.Fill("礼包页" + index, pageHolder);
        var tween = page.GameObject.AddComponent<UIPageChangeTween>();
        tween.duration = 0.35f;
        var cell = CultivationOfGiftBagPopup.Cell(page, PageWidth, PageHeight);
        if (!cell.InitReward(heroId))
        {
            GameObject.Destroy(page.GameObject);
            return null;
        }
        var (toggle, onObj, offObj) = Tab(CultivationOfGiftBagManager.GetName(heroId) ?? "礼包");
        var config = new GiftPageConfig(index, toggle, tween, new[] { onObj }, new[] { offObj });
        shopPageConfigs.Add(config);
        cell.timeOutAndPaySuccessedAct += _ => PageEnded(config);
        if (index != shopCurrentIndex) page.GameObject.SetActive(false);
        config.ShowIsOn(index == shopCurrentIndex);
        return config;
    }

    /// <summary>A page's offer ran out or was bought: its tab goes, the first page left is selected, the last closes the centre.</summary>
    void PageEnded(GiftPageConfig config)
    {
        shopPageConfigs.Remove(config);
        config.uIPageChangeTween?.HideNow();
        if (config.toggle_ShopPage is { } t)
        {
            t.Group = null;
            t.GameObject.SetActive(false);
        }
        if (shopPageConfigs.Count == 0)
        {
            if (popup != null && popup.IsOpen) popup.Hide();
            return;
        }
        if (config.index != shopCurrentIndex) return;
        // The shown page is gone: the first page left shows in its place, without a slide.
        var next = shopPageConfigs[0];
        shopCurrentIndex = next.index;
        next.uIPageChangeTween?.ShowNow();
        next.toggle_ShopPage?.SetIsOnWithoutNotify(true);
        next.ShowIsOn(true);
    }

    (Toggle Toggle, GameObject On, GameObject Off) Tab(string title)
    {
        var (toggle, on, _, off) = UiStyle.ToggleTab(UiStyle.Rect(title + "页签", tabRow!, TabWidth, 84), title, UiStyle.SmallSize);
        toggle.Group = tabGroup;
        return (toggle, on.GameObject, off.GameObject);
    }

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(Popup, parent, "礼包中心", 920, 760);
        close.OnClick.AddListener(popup.Hide);
        var view = popup.GameObject.AddComponent<GiftCenterView>();
        view.popup = popup;
        var row = UiStyle.Rect("页签", panel, PageWidth, 84, 0, 250);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        view.tabRow = row;
        view.tabGroup = row.GameObject.AddComponent<ToggleGroup>();
        var holder = UiStyle.Rect("页面", panel, PageWidth + 20, PageHeight + 20, 0, -70);
        holder.GameObject.AddComponent<RectMask>();
        view.pageHolder = holder;
        return popup.GameObject;
    }
}
