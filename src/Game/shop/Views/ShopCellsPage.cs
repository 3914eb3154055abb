using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Ui;
using Game.Ui.Art;
using Strategy;
using Player;
using Strategy.bonus;

namespace Game.Shop.Views;

/// <summary>
/// The shop window of the hub's shop tab: the banner of the offer most worth a look, the row of page tabs and the
/// three pages behind them (the boxes, the free resources, the offers), each a scrolled column of cells whose state
/// is read from its rules every frame.
/// </summary>
public static class ShopCellsPage
{
    public const float PanelWidth = 1000, PanelHeight = 1440, ContentWidth = 940, PageHeight = 1000;
    public const string ProbeName = "商城", TabsProbeName = "商城页签";
    /// <summary>The pages' tabs, in their order.</summary>
    public static readonly string[] Pages = { "宝箱", "资源", "礼包" };
    public const int OffersPage = 2;
    /// <summary>The banner's pages by position: the battle pass, the diamond cards, the first purchase, the growth gift, the gift packs.</summary>
    public static readonly (string Name, string Title, string Line, IconKind Icon)[] Banners =
    {
        ("战令横幅", "战令", "解锁高级战令，领取全部高级奖励", IconKind.Medal),
        ("月卡横幅", "超值钻石卡", "每日领取钻石，终身卡永久有效", IconKind.Gem),
        ("首充横幅", "首充礼包", "首次充值即得超值好礼", IconKind.Star),
        ("武将成长横幅", "武将成长礼包", "助力武将快速成长", IconKind.Shard),
        ("礼包横幅", "每日限定礼包", "每日限购，超值划算", IconKind.Key),
    };

    /// <summary>Builds the window inside <paramref name="area"/>.</summary>
    public static RectTransform Build(RectTransform area)
    {
        TenRewardsView.Register();
        FreeGoldPopup.Register();
        var panel = UiStyle.Panel("商城面板", area, PanelWidth, PanelHeight, 0, 0);
        UiStyle.TitleBar(panel, "商城");
        var ui = panel.GameObject.AddComponent<ShopUI>();
        var pages = panel.GameObject.AddComponent<ShopPageManager>();
        var view = panel.GameObject.AddComponent<ShopCellsView>();
        Banner(panel, pages, view);

        var holder = UiStyle.Rect("页面", panel, ContentWidth + 20, PageHeight, 0, -200);
        holder.GameObject.AddComponent<RectMask>();
        var group = UiStyle.Rect("页签", panel, ContentWidth, 96, 0, 365).GameObject.AddComponent<ToggleGroup>();
        var columns = new Column[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            var (page, column) = PageOf(holder, Pages[i], view);
            columns[i] = column;
            var toggle = Tab(group, Pages[i], (i - 1) * 316f);
            pages.shopPageConfigs.Add(new ShopPageConfig { index = i, toggle_ShopPage = toggle, uIPageChangeTween = page });
            view.Tab(toggle);
            if (i > 0) page.GameObject.SetActive(false);
        }

        var boxes = columns[0];
        boxes.Header("神奇宝箱");
        view.Box(boxes.Take(320), MiracleBoxTemplate.HeroBox, "英雄神奇宝箱", IconKind.Shard);
        view.Box(boxes.Take(320), MiracleBoxTemplate.EquipmentBox, "装备神奇宝箱", IconKind.Armour);
        boxes.Header("神秘商店");
        RandomShopPopup.Cell(view, boxes.Take(220));
        boxes.Header("装备宝箱");
        var (l, r) = boxes.Pair(300);
        view.GoldenBox(l);
        view.NewGoldenBox(r);
        (l, r) = boxes.Pair(260);
        var gold = view.PoolCards(l, r);
        ui.m_GoldCard = gold.Card;
        ui.m_GoldTimesText = gold.Times;
        ui.m_FreeBtn = gold.Button;
        ui.InitFreeTimesText();

        var free = columns[1];
        free.Header("免费资源");
        (l, r) = free.Pair(300);
        view.Currency(l, new ShopGetDiamond(), IconKind.Gem, "免费钻石");
        view.Currency(r, new ShopGetGold(), IconKind.Coin, "免费金币");
        (l, r) = free.Pair(300);
        view.Currency(l, new ShopGetWood(), IconKind.Logs, "免费木材");
        view.Currency(r, new ShopGetExperienceStone(), IconKind.Crystal, "免费经验石");
        (l, r) = free.Pair(300);
        view.Currency(l, new ShopGetEquipmentUpLevelStone(), IconKind.Tally, "免费强化石");
        view.FreeGold(r);
        free.Header("钻石兑换");
        var row = free.Take(280);
        view.ByDiamond(row, new ShopGetGoldByDiamond(), IconKind.Coin, "金币", -320);
        view.ByDiamond(row, new ShopGetWoodByDiamond(), IconKind.Logs, "木材", 0);
        view.ByDiamond(row, new ShopGetExperienceStoneByDiamond(), IconKind.Crystal, "经验石", 320);
        free.Header("限时免费");
        view.Timed(free.Take(230));
        free.Header("精兵");
        SoldierBuffPopup.Cell(view, free.Take(220));

        var offers = columns[2];
        offers.Header("特权");
        view.NoAdsPurchase(offers.Take(200));
        offers.Header("限时礼包");
        OfferShopCells.DefenseEquipment(offers.Take(300));
        var entries = offers.Content.GameObject.AddComponent<ShopItemController>();
        // The first purchase's entry until it is made, the daily limited packs after.
        var firstPay = offers.Take(300);
        OfferShopCells.FirstPay(firstPay);
        entries.特价礼包 = firstPay.GameObject;
        entries.每日限定礼包 = ShopOfferCells.Build(offers, view).GameObject;
        entries.Refresh();
        foreach (var c in columns) view.OnUpdate(c.Relayout);
        return panel;
    }

    /// <summary>One page: a scrolled column inside the pages' clip, slid in and out by its tab.</summary>
    static (UIPageChangeTween Page, Column Column) PageOf(RectTransform holder, string name, ShopCellsView view)
    {
        var box = UiStyle.Fill(name + "页", holder);
        var (scroll, content) = Scrolled(box);
        view.scrolls.Add(scroll);
        var tween = box.GameObject.AddComponent<UIPageChangeTween>();
        tween.duration = 0.35f;
        return (tween, new Column(content));
    }

    /// <summary>A column that scrolls up and down inside <paramref name="box"/>: the content it moves, hung from the top.</summary>
    internal static (ScrollRect Scroll, RectTransform Content) Scrolled(RectTransform box)
    {
        // An invisible backing takes the drags that fall between the cells.
        box.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("内容", box.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        return (scroll, content);
    }

    /// <summary>A page tab: its cream label while off; on, the highlight with its own dark label.</summary>
    static Toggle Tab(ToggleGroup group, string name, float x)
    {
        var (toggle, on, _, off) = UiStyle.ToggleTab(UiStyle.Rect(name + "页签", group.Transform, 300, 96, x, 0), name, UiStyle.SmallSize + 4);
        toggle.Graphic = on;
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(v => off.GameObject.SetActive(!v));
        return toggle;
    }

    /// <summary>The banner: one page per offer, slid in by the manager's choice; each but the battle pass's leads to its offer.</summary>
    static void Banner(RectTransform panel, ShopPageManager pages, ShopCellsView view)
    {
        var clip = UiStyle.Rect("横幅", panel, ContentWidth, 210, 0, 525);
        clip.GameObject.AddComponent<RectMask>();
        var dots = UiStyle.Rect("横幅点", panel, 200, 24, 0, 408).GameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < Banners.Length; i++)
        {
            var (name, title, line, icon) = Banners[i];
            var page = UiStyle.Fill(name, clip);
            var tween = page.GameObject.AddComponent<UIPageChangeTween>();
            tween.duration = 0.35f;
            var dot = UiStyle.Rect(name + "点", dots.Transform, 20, 20, (i - 2) * 36f, 0);
            dot.GameObject.AddComponent<Image>().Sprite = SpriteFactory.Circle(32, UiStyle.InkSoft.WithAlpha(0.5f), UiStyle.InkSoft.WithAlpha(0.5f), 0);
            var lit = UiStyle.Fill("亮", dot).GameObject.AddComponent<Image>();
            lit.Sprite = SpriteFactory.Circle(32, UiStyle.RibbonDark, UiStyle.RibbonDark, 0);
            lit.RaycastTarget = false;
            // The dots only say which page shows; the manager picks it.
            var toggle = dot.GameObject.AddComponent<Toggle>();
            toggle.Interactable = false;
            toggle.Graphic = lit;
            toggle.Group = dots;
            pages.topShopPageConfigs.Add(new ShopPageConfig { index = i, toggle_ShopPage = toggle, uIPageChangeTween = tween });
            if (i > 0) page.GameObject.SetActive(false);
            // A page with no title is an empty place, never shown.
            if (title.Length == 0) { dot.GameObject.SetActive(false); continue; }
            UiStyle.Sliced(page, UiStyle.CellSprite, Color.FromBytes(0xFF, 0xE6, 0xB8)).RaycastTarget = false;
            Icon(page, icon, 150, -350, 0, UiStyle.Gold);
            Line(page, "标题", title, 46, UiStyle.RibbonDark, 420, 64, -20, 36, TextAnchor.MiddleLeft, bold: true);
            Line(page, "说明", line, 30, UiStyle.InkSoft, 420, 48, -20, -34, TextAnchor.MiddleLeft);
            view.Button("前往", page, "前往", true, 200, 96, 340, 0, () => { });
        }
    }

    /// <summary>Lays the page's rows from the top down: section headers, full rows and rows of two.</summary>
    internal sealed class Column
    {
        readonly List<(RectTransform Row, float H)> _rows = new();
        public RectTransform Content { get; }
        public float Height { get; private set; } = 10;

        public Column(RectTransform content) { Content = content; }

        RectTransform Row(string name, float h)
        {
            var rt = GameObject.CreateUI(name, Content.Transform).RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(ContentWidth, h);
            _rows.Add((rt, h));
            Relayout();
            return rt;
        }

        /// <summary>Stacks the shown rows from the top, so a hidden entry leaves no gap, and sizes the content to them.</summary>
        public void Relayout()
        {
            float y = 10;
            foreach (var (row, h) in _rows)
            {
                if (!row.GameObject.ActiveSelf) continue;
                var at = new Vector2(0, -y);
                if (row.AnchoredPosition != at) row.AnchoredPosition = at;
                y += h + 16;
            }
            Height = y;
            var size = new Vector2(Content.SizeDelta.X, y + 30);
            if (Content.SizeDelta != size) Content.SizeDelta = size;
        }

        public RectTransform Header(string title)
        {
            var row = Row(title + "标题", 56);
            Line(row, "标题", title, 38, UiStyle.Ink, ContentWidth, 56, 0, 0, bold: true);
            return row;
        }

        public RectTransform Take(float h) => Row("行" + Content.ChildCount, h);

        public (RectTransform Left, RectTransform Right) Pair(float h)
        {
            var row = Take(h);
            return (UiStyle.Rect("左", row, 462, h, -239, 0), UiStyle.Rect("右", row, 462, h, 239, 0));
        }
    }

    internal static RectTransform Cell(RectTransform parent, string name, float w, float h, float x, float y)
    {
        var rt = UiStyle.Rect(name, parent, w, h, x, y);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        return rt;
    }

    /// <summary>A cell filling its slot.</summary>
    internal static RectTransform Cell(RectTransform slot, string name) => Cell(slot, name, slot.SizeDelta.X, slot.SizeDelta.Y, 0, 0);

    internal static Image Icon(RectTransform parent, IconKind kind, float size, float x, float y, Color color)
    {
        var back = UiStyle.Rect("图标底", parent, size, size, x, y).GameObject.AddComponent<Image>();
        back.Sprite = SpriteFactory.Circle(128, Color.FromBytes(0x5A, 0x3A, 0x22), UiStyle.Gold, 6);
        back.RaycastTarget = false;
        var ic = UiStyle.Fill("图标", back.RectTransform, size * 0.2f).GameObject.AddComponent<Image>();
        ic.Sprite = GameIcons.Icon(kind, 96, color);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        return back;
    }

    internal static Text Line(RectTransform parent, string name, string text, float size, Color color, float w, float h, float x, float y,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UiStyle.Label(name, UiStyle.Rect(name + "栏", parent, w, h, x, y), text, size, color, align, bold);
        t.BestFit = true; t.MinSize = 20; t.MaxSize = size;
        t.RaycastTarget = false;
        return t;
    }

    internal static void AdMark(Button button) => HideAdButtonIfBypass.Mark(button);
}
