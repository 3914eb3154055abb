/*
 * Shows the random shop as a popup and its way in as a cell on the shop page, while
 * RandomShopManager holds the list, counts, prices and timers. Build puts a MysteryShopContent on
 * the panel and gives it one MysteryShopItem per slot plus the refresh controls. A purchase goes
 * from an item to the manager with the stamp of the list it shows; a refresh goes from the content
 * to the manager. Both then read the manager again rather than patch what is on screen.
 * RandomShopCell polls the lock each frame.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Ui;
using Game.Ui.Art;
using Player;
using Statistics;
using Utils;
using Strategy.bonus;
using Game.Data;

namespace Game.Shop.Views;

/// <summary>"随机商店弹窗": the six items, the countdown to the next draw and the refresh buttons.</summary>
public static class RandomShopPopup
{
    public const float Width = 960, Height = 1360;

    public static void Register()
    {
        if (!Resources.HasTemplate(RandomShopManager.Popup)) Resources.RegisterTemplate(RandomShopManager.Popup, Build);
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(RandomShopManager.Popup, parent);
        var panel = UiStyle.Panel("背景", popup.Transform, Width, Height, 0, 0);
        popup.Container = panel;
        UiStyle.TitleBar(panel, "神秘商店");
        var close = UiStyle.CloseButton(panel);
        close.OnClick.AddListener(() => popup.Hide());
        popup.HideOnBack = true;

        var content = panel.GameObject.AddComponent<MysteryShopContent>();
        content.mysteryShopItems = new MysteryShopItem[RandomShopManager.Slots];
        for (int i = 0; i < RandomShopManager.Slots; i++)
        {
            // Two columns, filled row by row: even slots go left, odd ones right, and the integer
            // division i / 2 gives the row. Slot 0 lands at (-230, 380), slot 3 at (230, 50) and
            // slot 5 at (230, -280).
            float x = i % 2 == 0 ? -230 : 230, y = 380 - i / 2 * 330;
            content.mysteryShopItems[i] = BuildItem(panel, content, i, x, y);
        }
        content.刷新倒计时 = ShopCellsPage.Line(panel, "刷新倒计时", "", 34, UiStyle.Ink, 860, 50, 0, -520);
        content.button_KeyPay = UiStyle.Button("刷新按钮", panel, "", true, 360, 110, 0, -610);
        content.button_KeyPay.OnClick.AddListener(content.KeyPayClick);
        // It shares the key button's place and size, as UpdateRefreshButton shows one of them at a
        // time.
        content.button_ad = UiStyle.Button("广告刷新按钮", panel, "看广告刷新", true, 360, 110, 0, -610);
        ShopCellsPage.AdMark(content.button_ad);
        content.button_ad.OnClick.AddListener(content.AdClick);
        content.广告刷新次数提示 = ShopCellsPage.Line(panel, "广告刷新次数提示", "", 28, UiStyle.InkSoft, 400, 40, 300, -610);
        content.广告刷新恢复提示 = ShopCellsPage.Line(panel, "广告刷新恢复提示", "", 28, UiStyle.InkSoft, 400, 40, 0, -530 - 150);
        return popup.GameObject;
    }

    /// <summary>
    /// Makes one slot's cell and fills in the item's references. The texts stay empty until the
    /// content calls Init, which needs these fields set.
    /// </summary>
    static MysteryShopItem BuildItem(RectTransform panel, MysteryShopContent content, int slot, float x, float y)
    {
        var cell = ShopCellsPage.Cell(panel, "商品" + slot, 440, 310, x, y);
        var item = cell.GameObject.AddComponent<MysteryShopItem>();
        item.content = content;
        item.positionInShop = slot;
        // The reward's cell: its icon on a frame, its amount under it.
        var reward = UiStyle.Rect("奖励", cell, 170, 200, -110, 20);
        var frame = UiStyle.Rect("背景", reward, 160, 160, 0, 20);
        UiStyle.Sliced(frame, UiStyle.CellSprite).RaycastTarget = false;
        item.icon = UiStyle.Fill("图标", frame, 18).GameObject.AddComponent<Image>();
        item.icon.PreserveAspect = true;
        item.icon.RaycastTarget = false;
        item.amount = ShopCellsPage.Line(reward, "数量", "", 30, UiStyle.Ink, 170, 40, 0, -80, bold: true);
        item.rewardItem = reward.GameObject;
        item.名称 = ShopCellsPage.Line(cell, "名称", "", 30, UiStyle.Ink, 220, 90, 95, 70, bold: true);
        var badge = UiStyle.Rect("折扣", cell, 110, 50, 150, 125);
        UiStyle.Sliced(badge, UiStyle.CellSprite, UiStyle.Ribbon).RaycastTarget = false;
        item.折扣 = badge.GameObject;
        item.折扣文字 = ShopCellsPage.Line(badge, "折扣文字", "", 28, Color.White, 110, 50, 0, 0, bold: true);
        item.购买按钮 = UiStyle.Button("购买", cell, "", false, 220, 86, 95, -40);
        item.购买按钮.OnClick.AddListener(item.FreeBtnEvent);
        // Added last so that it covers the whole cell, button included; UpdateState turns it on
        // and off.
        var shade = UiStyle.Fill("售罄", cell);
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        ShopCellsPage.Line(shade, "售罄字", "已售罄", 44, Color.White, 300, 70, 0, 0, bold: true);
        item.shade = shade.GameObject;
        return item;
    }

    /// <summary>The shop page's way in: a cell with the enter button, veiled until the unlock level.</summary>
    internal static void Cell(ShopCellsView view, RectTransform slot)
    {
        var rt = ShopCellsPage.Cell(slot, "神秘商店");
        ShopCellsPage.Icon(rt, IconKind.Ticket, 150, -360, 0, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", "神秘商店", 42, UiStyle.Ink, 460, 56, -40, 45, bold: true);
        ShopCellsPage.Line(rt, "说明", "每4小时上新六件折扣好物", 28, UiStyle.InkSoft, 460, 44, -40, -20);
        var enter = view.Button("进入", rt, "进入商店", true, 260, 96, 300, 0, () => RandomShopManager.Instance.MainRandomShopClick());
        // Comes after the cell's other pieces so that it veils them.
        var mask = UiStyle.Fill("遮罩", rt);
        UiStyle.Sliced(mask, UiStyle.CellSprite, new Color(0.25f, 0.2f, 0.16f, 0.82f));
        ShopCellsPage.Icon(mask, IconKind.Lock, 100, -300, 0, UiStyle.Cream);
        // Shows the level to clear, one below the level that opens the shop: an opening level of
        // 10 would read "通关第9关解锁".
        ShopCellsPage.Line(mask, "解锁", $"通关第{Game.Data.ValueControl.OpenLevel(nameof(Game.Data.ValueControl.RandomShopUnlock)) - 1}关解锁", 36, UiStyle.Cream, 560, 60, 80, 0, bold: true);
        var gate = rt.GameObject.AddComponent<RandomShopCell>();
        gate.mask = mask.GameObject;
        gate.enter = enter.GameObject;
    }

    /// <summary>Opens the popup; each open redraws its items from the current list.</summary>
    public static Popup? Open()
    {
        Register();
        var popup = PopupManager.Get(RandomShopManager.Popup);
        if (popup == null) return null;
        // No item is filled here: the content does it in Start the first time and in OnEnable when
        // shown again.
        popup.Show();
        return popup;
    }
}

/// <summary>Keeps the shop page's cell veiled, its button hidden, while the random shop is locked.</summary>
public sealed class RandomShopCell : Behaviour
{
    public GameObject mask = null!, enter = null!;

    protected override void Update()
    {
        bool open = RandomShopManager.Unlocked;
        // The mask is the inverse of open, so equal values mean it is out of step. Both checks
        // call SetActive only on a change, not on each frame.
        if (mask.ActiveSelf == open) mask.SetActive(!open);
        if (enter.ActiveSelf != open) enter.SetActive(open);
    }
}

/// <summary>The random shop's refresh controls and countdowns over its six item views.</summary>
public sealed class MysteryShopContent : Behaviour
{
    public MysteryShopItem[] mysteryShopItems = Array.Empty<MysteryShopItem>();
    public Button button_KeyPay = null!, button_ad = null!;
    public Text 广告刷新次数提示 = null!, 刷新倒计时 = null!, 广告刷新恢复提示 = null!;
    /// <summary>
    /// Starting prices, replaced in Start by the manager's own; KeyPayClick pays with these fields.
    /// </summary>
    Price _item = new(1, BonusType.UpdateKey), _cost = new(RandomShopManager.DiamondRefresh, BonusType.Diamond);
    double _tick;
    /// <summary>
    /// Frames left before the button positions are logged; 0 means nothing is pending. Set to 4, it
    /// logs on the fourth Update.
    /// </summary>
    int _settle;

    static RandomShopManager Shop => RandomShopManager.Instance;

    /// <summary>
    /// OnEnable comes before Start on the first showing; this flag holds back its redraw until
    /// Start has fetched the prices.
    /// </summary>
    bool _started;

    protected override void Start()
    {
        Shop.GetRefreshCost(out _, out _, out _item, out _cost);
        _started = true;
        UpdateItems();
        UpdateRefreshCountDown();
    }

    // However it was opened, a shown popup shows the current list.
    protected override void OnEnable()
    {
        if (_started) UpdateItems();
    }

    protected override void Update()
    {
        // Where the buttons are, once a redraw has laid out: the window tests tap by this line.
        if (_settle > 0 && --_settle == 0) Log.Info(ScreenProbe.ButtonsLine(RandomShopManager.Popup, new[] { GameObject }));
        // Unscaled time keeps the countdowns moving when game time is slowed or paused.
        _tick += Engine.Time.UnscaledDeltaTime;
        if (_tick < 1) return;
        _tick = 0;
        UpdateRefreshCountDown();
        UpdateRefreshButton();
    }

    /// <summary>
    /// Reads the player's holdings at each use, so a key gained or spent while the popup is open
    /// counts at once.
    /// </summary>
    bool HasKey => PlayerAssetsManager.Instance.GetFinancial(_item.currency) >= _item.number;

    /// <summary>A key when the player holds one, else 50 diamonds.</summary>
    public void KeyPayClick() => Shop.Refresh(HasKey ? _item : _cost, () => { if (this != null && GameObject != null) UpdateItems(); });

    /// <summary>
    /// The redraw is skipped when the popup is gone or hidden by the time the refresh succeeds; if
    /// it is shown again, OnEnable redraws it.
    /// </summary>
    public void AdClick() => Shop.Refresh(() => { if (GameObject != null && GameObject.ActiveInHierarchy) UpdateItems(); });

    /// <summary>
    /// Refills the slots from the manager's current list. The index is written again before Init
    /// because Init looks its item up by it.
    /// </summary>
    public void UpdateItems()
    {
        for (int i = 0; i < mysteryShopItems.Length; i++)
        {
            mysteryShopItems[i].positionInShop = i;
            mysteryShopItems[i].Init();
        }
        _settle = 4;
        UpdateRefreshButton();
    }

    public void UpdateRefreshCountDown()
    {
        // Time already past counts as 0, not as a negative, and part seconds are dropped: 59.9
        // shows as 59.
        long s = Math.Max(0, (long)(Shop.GetRefreshTime() - Engine.Time.Now).TotalSeconds);
        刷新倒计时.Value = TimeManager.parseTimeSeconds(s, 0) + " 后自动刷新";
    }

    /// <summary>
    /// Picks one way to refresh, in this order: a held key, then an ad while any are left, then
    /// diamonds. With no key and 2 ads left the ad button shows "剩余2次"; with a key the key button
    /// shows even if ads remain. The wait until the next free refresh is shown beside the key and
    /// diamond prices, never beside the ad button.
    /// </summary>
    public void UpdateRefreshButton()
    {
        Shop.GetRefreshCost(out int adLeft, out _, out var item, out var cost);
        // Tests the price just fetched, not the field from Start that HasKey uses.
        bool key = PlayerAssetsManager.Instance.GetFinancial(item.currency) >= item.number;
        if (!key && adLeft > 0)
        {
            button_KeyPay.GameObject.SetActive(false);
            button_ad.GameObject.SetActive(true);
            广告刷新次数提示.GameObject.SetActive(true);
            广告刷新次数提示.Value = string.Format(CultureInfo.InvariantCulture, "剩余{0}次", adLeft);
            广告刷新恢复提示.GameObject.SetActive(false);
            Shown("ad");
            return;
        }
        var price = key ? item : cost;
        button_KeyPay.GameObject.SetActive(true);
        SetLabel(button_KeyPay, $"{price.number} {PlayerAssetsManager.GetKeyName(price.currency)} 刷新");
        button_ad.GameObject.SetActive(false);
        广告刷新次数提示.GameObject.SetActive(false);
        广告刷新恢复提示.GameObject.SetActive(true);
        long s = Math.Max(0, (long)(Shop.GetAdRefreshTime() - Engine.Time.Now).TotalSeconds);
        广告刷新恢复提示.Value = TimeManager.parseTimeSeconds(s, 0) + "后免费";
        Shown(price.currency.ToString());
    }

    string _shownButton = "";

    /// <summary>
    /// UpdateRefreshButton calls this each second, so the log countdown restarts only when a
    /// different button or currency shows; otherwise the line would be logged again and again.
    /// </summary>
    void Shown(string button)
    {
        if (button == _shownButton) return;
        _shownButton = button;
        _settle = 4;
    }

    internal static void SetLabel(Button b, string text)
    {
        // A button without a text child is left as it is.
        if (b.GameObject.GetComponentInChildren<Text>(true) is { } t) t.Value = text;
    }
}

/// <summary>One slot of the random shop: the reward, its name, discount and diamond price, shaded when sold out.</summary>
public sealed class MysteryShopItem : Behaviour
{
    public MysteryShopContent content = null!;
    public GameObject rewardItem = null!;
    public Image icon = null!;
    public Text 名称 = null!, 折扣文字 = null!, amount = null!;
    public GameObject 折扣 = null!, shade = null!;
    public Button 购买按钮 = null!;
    public int positionInShop;
    /// <summary>
    /// Null means the slot has nothing to sell, which UpdateState treats as sold out.
    /// </summary>
    BonusResult? _bonusResult;
    /// <summary>
    /// Marks which draw this view was filled from; Buy gets it so that a click on an outdated view
    /// can be refused.
    /// </summary>
    DateTime _drawStamp;

    static RandomShopManager Shop => RandomShopManager.Instance;

    /// <summary>
    /// Fills the slot from the manager. With no item, or no bonus row for it, the reward and
    /// discount are hidden, the name says so and the price is a dash; the name and price are
    /// rewritten on both paths, so nothing of an earlier item remains.
    /// </summary>
    public void Init()
    {
        _drawStamp = Shop.DrawStamp;
        _bonusResult = Shop.GetItem(positionInShop)?._bonus;
        var row = _bonusResult?.ToBonus();
        if (_bonusResult == null || row == null)
        {
            名称.Value = "暂无商品";
            折扣.SetActive(false);
            rewardItem.SetActive(false);
            MysteryShopContent.SetLabel(购买按钮, "—");
            UpdateState();
            return;
        }
        // Needed on a refill, since an empty draw before this one would have hidden it.
        rewardItem.SetActive(true);
        名称.Value = ItemName(_bonusResult);
        折扣.SetActive(ShowsDiscount(row.Discount));
        折扣文字.Value = DiscountText(row.Discount);
        icon.Sprite = PlayerAssetsManager.Instance.GetIcon(_bonusResult.GetBonusType());
        amount.Value = "x" + _bonusResult.Quantity;
        var price = _bonusResult.cost;
        MysteryShopContent.SetLabel(购买按钮, price == null ? "—" : $"{price.number} 钻石");
        UpdateState();
    }

    /// <summary>
    /// Both ends are left out: 0 and 1 show no badge, 0.8 does.
    /// </summary>
    public static bool ShowsDiscount(float d) => d > 0 && d < 1;

    /// <summary>0.8 shows "8折", 0.75 "7.5折".</summary>
    public static string DiscountText(float d) =>
        ShowsDiscount(d) ? Math.Round((decimal)d * 10, 2).ToString("#.##", CultureInfo.InvariantCulture) + "折" : "";

    /// <summary>
    /// Equipment and hero fragments are named after their record and coloured by its rarity. The
    /// Any check comes before the single item is taken, and when the list is empty or the record is
    /// missing the name falls back to the currency's.
    /// </summary>
    static string ItemName(BonusResult bonus) => bonus.GetBonusType() switch
    {
        BonusType.Equipment when bonus.GetShopEquipments().Any() && EconomyServices.Equipment.GetEquipment(bonus.GetSingleEquipment().EquipmentID) is { } e
            => ColorStringUtils.GetQualityColorString(e.Name, e.Rare),
        BonusType.HeroFragment when bonus.GetHeroFragments().Any() && EconomyServices.Heroes.GetHero(bonus.GetSingleHeroFragment().HeroId) is { } h
            => ColorStringUtils.GetQualityColorString(h.Name + "碎片", h.Rare),
        var t => PlayerAssetsManager.GetKeyName(t),
    };

    public void UpdateState()
    {
        // The empty slot is tested first, so the manager is asked for a count only when there is
        // an item.
        bool soldOut = _bonusResult == null || Shop.GetCount(positionInShop).Remaining == 0;
        shade.SetActive(soldOut);
        购买按钮.Interactable = !soldOut;
        // The tint is written both ways because the same button serves again after a refill.
        if (购买按钮.TargetGraphic is Image img) img.Color = soldOut ? new Color(0.62f, 0.62f, 0.62f, 1) : Color.White;
    }

    /// <summary>A list drawn since this view was filled is shown first; the click buys nothing of the old one.</summary>
    public void FreeBtnEvent()
    {
        // A refused purchase redraws all the slots, not this one alone, since a new draw replaces
        // the whole list.
        if (!Shop.Buy(positionInShop, _drawStamp, GetReward)) { content.UpdateItems(); return; }
        UpdateState();
    }

    /// <summary>
    /// Runs from Buy with what was bought: the reward is shown as a claim list of one, then the
    /// slot reads its remaining count again and is shaded if that was the last.
    /// </summary>
    void GetReward(BonusResult reward)
    {
        ShopGetCurrencyBase.ShowClaim(new List<BonusResult> { reward }, MoneyMethods.神秘商店免费领取1);
        UpdateState();
    }
}
