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
/// The hub's shop tab while the full shop window is still to come: the boxes, the resource cells by ad and by
/// diamonds, the free gold, the timed boxes and the no-ads purchase, on one scrolled page; each cell's state is
/// read from its rules every frame.
/// </summary>
public static class ShopCellsPage
{
    public const float PanelWidth = 1000, PanelHeight = 1400, ContentWidth = 940;
    public const string ProbeName = "商城";

    /// <summary>Builds the page's cells inside <paramref name="area"/>, under a titled panel.</summary>
    public static RectTransform Build(RectTransform area)
    {
        DrawResultsPopup.Register();
        FreeGoldPopup.Register();
        var panel = UiStyle.Panel("商城面板", area, PanelWidth, PanelHeight, 0, 0);
        UiStyle.TitleBar(panel, "商城");
        var box = UiStyle.Rect("区", panel, ContentWidth + 20, PanelHeight - 150, 0, -50);
        // An invisible backing takes the drags that fall between the cells.
        box.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("内容", box.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;

        var view = panel.GameObject.AddComponent<ShopCellsView>();
        view.scroll = scroll;
        var page = new Column(content);
        page.Header("神奇宝箱");
        view.Box(page.Take(320), MiracleBoxTemplate.HeroBox, "英雄神奇宝箱", IconKind.Shard);
        view.Box(page.Take(320), MiracleBoxTemplate.EquipmentBox, "装备神奇宝箱", IconKind.Armour);
        page.Header("神秘商店");
        RandomShopPopup.Cell(view, page.Take(220));
        page.Header("免费资源");
        var (l, r) = page.Pair(300);
        view.Currency(l, new ShopGetDiamond(), IconKind.Gem, "免费钻石");
        view.Currency(r, new ShopGetGold(), IconKind.Coin, "免费金币");
        (l, r) = page.Pair(300);
        view.Currency(l, new ShopGetWood(), IconKind.Logs, "免费木材");
        view.Currency(r, new ShopGetExperienceStone(), IconKind.Crystal, "免费经验石");
        (l, r) = page.Pair(300);
        view.Currency(l, new ShopGetEquipmentUpLevelStone(), IconKind.Tally, "免费强化石");
        view.FreeGold(r);
        page.Header("钻石兑换");
        var row = page.Take(280);
        view.ByDiamond(row, new ShopGetGoldByDiamond(), IconKind.Coin, "金币", -320);
        view.ByDiamond(row, new ShopGetWoodByDiamond(), IconKind.Logs, "木材", 0);
        view.ByDiamond(row, new ShopGetExperienceStoneByDiamond(), IconKind.Crystal, "经验石", 320);
        page.Header("装备宝箱");
        (l, r) = page.Pair(300);
        view.GoldenBox(l);
        view.NewGoldenBox(r);
        (l, r) = page.Pair(260);
        view.PoolCards(l, r);
        page.Header("限时免费");
        view.Timed(page.Take(230));
        page.Header("特权");
        view.NoAdsPurchase(page.Take(200));
        page.Header("限时礼包");
        // The first purchase's cell leaves with the purchase.
        OfferShopCells.DefenseEquipment(page.Take(300));
        OfferShopCells.FirstPay(page.Take(300));
        ShopOfferCells.Build(page, view);
        content.SizeDelta = new Vector2(0, page.Height + 30);
        return panel;
    }

    /// <summary>Lays the page's rows from the top down: section headers, full rows and rows of two.</summary>
    internal sealed class Column
    {
        readonly RectTransform _content;
        public float Height { get; private set; } = 10;

        public Column(RectTransform content) { _content = content; }

        RectTransform Row(string name, float h)
        {
            var rt = GameObject.CreateUI(name, _content.Transform).RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(ContentWidth, h);
            rt.AnchoredPosition = new Vector2(0, -Height);
            Height += h + 16;
            return rt;
        }

        public RectTransform Header(string title)
        {
            var row = Row(title + "标题", 56);
            Line(row, "标题", title, 38, UiStyle.Ink, ContentWidth, 56, 0, 0, bold: true);
            return row;
        }

        public RectTransform Take(float h) => Row("行" + _content.ChildCount, h);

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
