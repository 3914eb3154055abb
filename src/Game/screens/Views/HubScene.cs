using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using UI.Main;
using UI.Top;
using Tessra.Scripts.UI;

namespace Game.Screens.Views;

/// <summary>
/// The hub scene "merge": the chapter map under the top currency bar, the feature buttons at its sides, the play
/// button and the bottom tab bar with its five pages.
/// </summary>
public static class HubScene
{
    public const float TopBarHeight = 230, TabBarHeight = 210;

    public static void Register() => SceneManager.Register(LoadPanelManager.HubScene, _ => Build());

    public static MergeUI Build()
    {
        UI.Common.CommonPopups.Register();
        SettingsPopupTemplate.Register();
        KVRN.DialogAlert.CreateHost();
        var canvasGo = GameObject.CreateUI("MergeCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var root = canvas.Transform;

        new GameObject("MergeMain").AddComponent<MergeMain>();
        new GameObject("OfflineManager").AddComponent<OffLine.OfflineManager>();
        var ui = canvasGo.AddComponent<MergeUI>();
        ui.Canvas = canvas;
        canvasGo.AddComponent<云转场特效>();
        global::Tessra.Scripts.UI.CloudOverlay.Register();
        new GameObject("ExitApp").AddComponent<ExitApp>();
        var gm = GameObject.CreateUI("GM面板", root);
        ui.GmControl = DeveloperPanelView.Build(gm.RectTransform!);
        ui.legacyReview = Review.ReviewPromptView.Build(null, new Review.SensorsDataReviewUploader());

        var pages = UiStyle.Fill("页面", root);
        var map = ChapterMapView.Build(pages, ui);
        var shop = HubPages.Shop(pages);
        var hero = UI.Hero.HeroPanel.Build(pages);
        // The hero page takes the back key itself (detail → list → camp).
        hero.GameObject.AddComponent<ExitCheck>();
        // The shop window closes itself to the camp on the back key.
        shop.GameObject.AddComponent<ExitCheck>();
        // The equipment box card's free button is a target of the hub's tutorial.
        foreach (var card in shop.GameObject.GetComponentsInChildren<Game.Shop.ShopCard>(true)) card.GameObject.AddComponent<UI.Guide.AddHeroGuideOpenCard>();
        var military = HubPages.Military(pages);
        var arena = HubPages.Arena(pages);
        ui.ui_Shop = shop.GameObject;
        ui.ui_Hero = hero.GameObject;

        // The collect animation sits under the bar so the pills it flies to register with it.
        var collect = UiStyle.Fill("收集动画", root).GameObject.AddComponent<Game.Data.RecycleAnimator>();
        collect.m_HeadIconPosition = collect.Transform;
        var top = TopBarView.Build(root, ui);
        var tabs = TabBarView.Build(root, top);
        ui.tab = tabs;

        var entrance = canvasGo.AddComponent<MainEntranceUI>();
        entrance.tabGroup = tabs;
        entrance.topPanel = top;
        entrance.mainPanel = map.GameObject;
        entrance.shopPanel = shop.GameObject;
        entrance.heroPanel = hero.GameObject;
        entrance.militaryPanel = military.GameObject;
        entrance.arenaPanel = arena.GameObject;
        entrance.mainTween = Tween(map);
        entrance.shopTween = Tween(shop);
        entrance.heroTween = Tween(hero);
        entrance.militaryTween = Tween(military);
        entrance.arenaTween = Tween(arena);
        foreach (var page in new[] { shop, hero, military, arena }) page.GameObject.SetActive(false);

        BranchPopupView.Register();
        Resources.Instantiate(BranchPopupView.Template, root);
        StoryMapView.Build(root);
        // Flying rewards pass over the bar; the developer panel covers everything when shown.
        collect.Transform.SetSiblingIndex(root.ChildCount - 1);
        gm.Transform.SetSiblingIndex(root.ChildCount - 1);
        tabs.initialSelection = MainTabs.Camp;
        BindJumps(canvasGo, ui, map, military);
        UI.Guide.HubGuides.Install(root);
        UI.Guide.Legacy.Guide.Install(root);
        return ui;
    }

    /// <summary>Where the tasks' go buttons lead: the tabs, and on them the buttons a task is done with.</summary>
    static void BindJumps(GameObject canvas, MergeUI ui, RectTransform map, RectTransform military)
    {
        var jumps = canvas.AddComponent<Game.Activities.TaskEventInvocation>();
        void Tab(Game.Activities.TaskNavigationType target, MainTabs tab) => jumps.Bind(target, () => ui.tab?.SelectTab(tab));
        Tab(Game.Activities.TaskNavigationType.商店, MainTabs.Shop);
        Tab(Game.Activities.TaskNavigationType.观影阁, MainTabs.Shop);
        Tab(Game.Activities.TaskNavigationType.抽卡, MainTabs.Shop);
        Tab(Game.Activities.TaskNavigationType.英雄, MainTabs.Hero);
        Tab(Game.Activities.TaskNavigationType.挑战, MainTabs.Camp);
        Tab(Game.Activities.TaskNavigationType.军事, MainTabs.Military);
        Tab(Game.Activities.TaskNavigationType.竞技场, MainTabs.Arena);
        jumps.Bind(Game.Activities.TaskNavigationType.随机商店, () => { ui.tab?.SelectTab(MainTabs.Shop); Game.Shop.RandomShopManager.Instance.MainRandomShopClick(); });
        var panel = map.GameObject.GetComponentInChildren<PanelMain>(true);
        jumps.Bind(Game.Activities.TaskNavigationType.群雄逐鹿, panel?.支线按钮);
        jumps.Bind(Game.Activities.TaskNavigationType.挂机收益, panel?.offlineBtn);
        jumps.Bind(Game.Activities.TaskNavigationType.转盘, Game.Activities.Views.TurnTableView.TurnTableClick);
        jumps.Bind(Game.Activities.TaskNavigationType.战令, Game.Shop.Views.WarMakesPopup.WarMakesClick);
        // The shop banner's offers: the two popups, and the shop's offers page for the cards and packs.
        jumps.Bind(Game.Activities.TaskNavigationType.首充, () => { if (Resources.HasTemplate(MainButtonsActive.FirstPayPopup)) PopupManager.Show(MainButtonsActive.FirstPayPopup); });
        jumps.Bind(Game.Activities.TaskNavigationType.武将成长礼包, Game.Shop.HeroGrowthGiftManager.HeroGrowthGiftClick);
        void Offers() { ui.tab?.SelectTab(MainTabs.Shop); Game.Shop.Views.ShopPageManager.Instance?.SelectPage(Game.Shop.Views.ShopCellsPage.OffersPage); }
        jumps.Bind(Game.Activities.TaskNavigationType.月卡, Offers);
        jumps.Bind(Game.Activities.TaskNavigationType.礼包, Offers);
        var mp = military.GameObject.GetComponentInChildren<UI.Military.MilitaryPanel>(true);
        jumps.Bind(Game.Activities.TaskNavigationType.士兵, mp?.士兵tog);
        jumps.Bind(Game.Activities.TaskNavigationType.建筑, mp?.建筑Tog);
    }

    static UIPageChangeTween Tween(RectTransform page)
    {
        var t = page.GameObject.AddComponent<UIPageChangeTween>();
        t.duration = 0.35f;
        return t;
    }

    // ---- small shared pieces of the hub's look ----

    /// <summary>A caption with a dark drop shadow, readable on the map.</summary>
    public static Text Caption(string name, Transform parent, string text, float size, Color color, float w, float h, float x = 0, float y = 0, bool bold = true)
    {
        var box = UiStyle.Rect(name, parent, w, h, x, y);
        var shadow = UiStyle.Label("阴影", box, text, size, new Color(0, 0, 0, 0.55f), bold: bold);
        shadow.RectTransform.AnchoredPosition = new Vector2(3, -3);
        var t = UiStyle.Label("字", box, text, size, color, bold: bold);
        box.GameObject.AddComponent<ShadowFollow>().Set(t, shadow);
        return t;
    }

    /// <summary>A round feature button with an icon and a caption plate under it.</summary>
    public static Button RoundButton(string name, Transform parent, IconKind icon, string caption, float x, float y, Color? tint = null, float size = 132)
    {
        var rt = UiStyle.Rect(name, parent, size, size + 40, x, y);
        var face = UiStyle.Rect("底", rt, size, size, 0, 20).GameObject.AddComponent<Image>();
        face.Sprite = SpriteFactory.Circle(160, tint ?? Color.FromBytes(0x5A, 0x3A, 0x22), UiStyle.Gold, 8);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        var ic = UiStyle.Fill("图标", face.RectTransform, size * 0.18f).GameObject.AddComponent<Image>();
        ic.Sprite = GameIcons.Icon(icon, 96, UiStyle.Gold);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        var plate = UiStyle.Rect("字底", rt, size + 30, 44, 0, -size / 2 + 2);
        UiStyle.Sliced(plate, SpriteFactory.Panel(20, Color.FromBytes(0x3A, 0x22, 0x12, 0xE0), UiStyle.Gold.WithAlpha(0.7f), 2)).RaycastTarget = false;
        var t = UiStyle.Label("文字", plate, caption, 28, UiStyle.Cream, bold: true);
        t.BestFit = true; t.MinSize = 18; t.MaxSize = 28;
        UI.RedDotUtils.CreateDot(b.Transform);
        return b;
    }

    /// <summary>Keeps a caption's shadow saying what the caption says.</summary>
    sealed class ShadowFollow : Behaviour
    {
        Text? _text, _shadow;
        public void Set(Text text, Text shadow) { _text = text; _shadow = shadow; }
        protected override void LateUpdate()
        {
            if (_text == null || _shadow == null) return;
            if (_shadow.Value != _text.Value) _shadow.Value = _text.Value;
            _shadow.GameObject.SetActive(_text.GameObject.ActiveSelf && _text.Enabled);
        }
    }
}
