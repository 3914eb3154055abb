using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Strategy;
using Player;
using Strategy.bonus;

namespace Game.Shop.Views;

/// <summary>
/// The hub's shop tab while the full shop window is still to come: the ad currency cells, the hero and equipment
/// boxes and the three timed boxes, each cell's state read from its rules every frame.
/// </summary>
public static class ShopCellsPage
{
    public const float PanelWidth = 1000, PanelHeight = 1400;

    /// <summary>Builds the page's cells inside <paramref name="area"/>, under a titled panel.</summary>
    public static RectTransform Build(RectTransform area)
    {
        DrawResultsPopup.Register();
        var panel = UiStyle.Panel("商城面板", area, PanelWidth, PanelHeight, 0, 0);
        UiStyle.TitleBar(panel, "商城");
        var view = panel.GameObject.AddComponent<ShopCellsView>();
        view.Currency(panel, new ShopGetDiamond(), IconKind.Gem, "免费钻石", -245, 480);
        view.Currency(panel, new ShopGetGold(), IconKind.Coin, "免费金币", 245, 480);
        view.Box(panel, MiracleBoxTemplate.HeroBox, "英雄神奇宝箱", IconKind.Shard, 150);
        view.Box(panel, MiracleBoxTemplate.EquipmentBox, "装备神奇宝箱", IconKind.Armour, -200);
        view.Timed(panel);
        return panel;
    }

    internal static RectTransform Cell(RectTransform parent, string name, float w, float h, float x, float y)
    {
        var rt = UiStyle.Rect(name, parent, w, h, x, y);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        return rt;
    }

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
}

/// <summary>Drives the shop page's cells: starts them once, refreshes their buttons, texts and cooldowns each frame.</summary>
public sealed class ShopCellsView : Behaviour
{
    readonly List<Action> _starts = new(), _updates = new();
    readonly ShopFree _free = new();

    protected override void Start()
    {
        ShopGetMiracleBox.ShowResults = (ten, results) => DrawResultsPopup.Show(results, ten);
        foreach (var start in _starts) start();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        foreach (var update in _updates) update();
    }

    /// <summary>With the no-ads purchase the ad claims are free: no button speaks of an ad.</summary>
    static bool NoAds => BypassAdManager.Instance.HasBought();

    static void Label(Button b, string text) => b.Transform.Find("文字")!.GameObject.GetComponent<Text>()!.Value = text;

    internal void Currency(RectTransform panel, ShopGetCurrencyBase cell, IconKind icon, string title, float x, float y)
    {
        var rt = ShopCellsPage.Cell(panel, title, 470, 300, x, y);
        ShopCellsPage.Icon(rt, icon, 110, -150, 50, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", title, 38, UiStyle.Ink, 260, 50, 70, 100, bold: true);
        var amount = ShopCellsPage.Line(rt, "数量", "", 44, UiStyle.RibbonDark, 260, 60, 70, 40, bold: true);
        var claims = ShopCellsPage.Line(rt, "次数", "", 28, UiStyle.InkSoft, 420, 40, 0, -30);
        var button = UiStyle.Button("领取", rt, "看广告领取", true, 300, 96, 0, -95);
        var cd = ShopCellsPage.Line(rt, "冷却", "", 34, UiStyle.InkSoft, 300, 96, 0, -95, bold: true);
        button.OnClick.AddListener(cell.Click);
        _starts.Add(cell.Start);
        _updates.Add(() =>
        {
            cell.Update();
            amount.Value = cell.Disabled ? "暂不可领" : "+" + cell.CurrencyCount;
            claims.Value = cell.CurrentTimeText;
            Label(button, NoAds ? "免费领取" : "看广告领取");
            button.GameObject.SetActive(cell.ClaimButtonShown && !cell.Shaded);
            cd.GameObject.SetActive(!button.GameObject.ActiveSelf);
            cd.Value = cell.Disabled ? "暂未开放" : cell.Shaded ? "今日已领完" : cell.CdText;
        });
    }

    internal void Box(RectTransform panel, MiracleBoxTemplate template, string title, IconKind icon, float y)
    {
        var box = new ShopGetMiracleBox(template);
        var rt = ShopCellsPage.Cell(panel, title, 940, 320, 0, y);
        ShopCellsPage.Icon(rt, icon, 170, -350, 40, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", title, 42, UiStyle.Ink, 560, 56, 80, 118, bold: true);
        var pity = ShopCellsPage.Line(rt, "保底", "", 28, UiStyle.InkSoft, 560, 44, 80, 66);
        pity.RichText = true;
        var keys = ShopCellsPage.Line(rt, "钥匙", "", 28, UiStyle.InkSoft, 240, 40, -350, -90);
        // Singles: the free or ad draw while it is ready, a key while the player holds one, else diamonds.
        var single = UiStyle.Button("单抽", rt, "免费", true, 270, 96, -60, -20);
        var singleCd = ShopCellsPage.Line(rt, "单抽冷却", "", 28, UiStyle.InkSoft, 270, 40, -60, -90);
        var diamond = UiStyle.Button("钻石单抽", rt, $"{template.单抽钻石}钻石 单抽", false, 270, 96, -60, -20);
        var ten = UiStyle.Button("十连", rt, "", true, 270, 96, 260, -20);
        ShopCellsPage.Line(rt, "十连说明", "十连必出稀有", 28, UiStyle.InkSoft, 270, 40, 260, -90);
        single.OnClick.AddListener(() => { if (box.KeyButtonShown) box.KeyClick(); else box.Click(); });
        diamond.OnClick.AddListener(box.DiamondClick);
        ten.OnClick.AddListener(() => { if (box.TenKeyButtonShown) box.TenKeyClick(); else box.TenDiamondClick(); });
        bool first = true;
        _starts.Add(box.Start);
        _updates.Add(() =>
        {
            box.Update();
            int held = PlayerAssetsManager.Instance.GetFinancial(template.Currency);
            first = Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetInt(template.FirstDrawKey, 0) == 0;
            // The highlight colour is meant for a dark plate; on parchment the numbers take the ribbon red.
            pity.Value = box.Disabled ? "宝箱暂未开放" : box.BigBonusDescription.Replace("#fee959", "#b03624");
            keys.Value = $"钥匙 × {held}";
            bool singleReady = !box.Disabled && (box.KeyButtonShown || box.ClaimButtonShown);
            single.GameObject.SetActive(singleReady);
            Label(single, box.KeyButtonShown ? "钥匙 单抽" : first || NoAds ? "免费" : "看广告 单抽");
            diamond.GameObject.SetActive(!box.Disabled && !singleReady);
            singleCd.Value = box.Disabled ? "" : singleReady ? "" : "免费：" + box.CdText;
            ten.GameObject.SetActive(!box.Disabled);
            Label(ten, box.TenKeyButtonShown ? $"钥匙×{box.multiCount} 十连" : $"{template.十连抽钻石}钻石 十连");
        });
    }

    internal void Timed(RectTransform panel)
    {
        var boxes = new (ShopFree.TimedBox Box, string Title, IconKind Icon, Action Use)[]
        {
            (_free.gold, "免费金币箱", IconKind.Coin, _free.OnAds_gold), (_free.one, "限时宝箱", IconKind.Key, _free.OnAds_one),
            (_free.two, "大限时宝箱", IconKind.Medal, _free.OnAds_two),
        };
        ShopCellsPage.Line(panel, "限时标题", "限时免费", 38, UiStyle.Ink, 600, 56, 0, -420, bold: true);
        for (int i = 0; i < boxes.Length; i++)
        {
            var (timed, title, icon, use) = boxes[i];
            var rt = ShopCellsPage.Cell(panel, title, 300, 230, (i - 1) * 320, -560);
            ShopCellsPage.Icon(rt, icon, 80, 0, 60, UiStyle.Gold);
            ShopCellsPage.Line(rt, "名称", title, 30, UiStyle.Ink, 280, 40, 0, 0, bold: true);
            var button = UiStyle.Button("领取", rt, "领取", true, 220, 80, 0, -64);
            var time = ShopCellsPage.Line(rt, "倒计时", "", 30, UiStyle.InkSoft, 240, 80, 0, -64, bold: true);
            button.OnClick.AddListener(() => use());
            _updates.Add(() =>
            {
                button.GameObject.SetActive(timed.ButtonShown);
                time.GameObject.SetActive(timed.TimeShown);
                time.Value = timed.TimeText.Trim();
            });
        }
        _starts.Insert(0, _free.Start);
        _updates.Insert(0, _free.Update);
    }
}
