/*
 * Draws the hero tab and handles its taps. HeroPanel builds the page once, then InitHero refills
 * it from the hero store: cards go back to a pool, the line-up slots are filled first, then the
 * owned and the missing heroes. Hero events only mark the panel dirty, and Update does the
 * rebuild. A HeroCardItem draws one hero and reports taps through ClickEvent; HeroPanel decides
 * what they mean, which depends on whether a hero is waiting for a place. HeroStatPanel listens to
 * the same store events on its own and sums the line-up's stats.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Hero;
using KVRN;
using UI;
using UI.Common;
using Utils;

namespace UI.Hero;

/// <summary>
/// One hero as a card: portrait in its rarity frame, name, level, stars, skill, the fragment progress of a hero
/// not owned with its lock or unlock hint, a red dot, and a button bar (detail, set up) that expands on a tap.
/// </summary>
public class HeroCardItem : Behaviour
{
    /// <summary>
    /// General is a tap on the card itself; ViewDetail and SetUp come from the two buttons of the
    /// expanded bar.
    /// </summary>
    public enum ClickAction { General = 0, ViewDetail = 1, SetUp = 2 }

    public const float Width = 210, Height = 290;

    public int heroId;
    public event Action<HeroCardItem, ClickAction>? ClickEvent;
    /// <summary>
    /// The fields are nullable because Build assigns them only after the component exists; Init and
    /// SetExpand therefore check each one before use.
    /// </summary>
    public GameObject? ExpandPanel, 上阵按钮, 上阵按钮红点, 碎片进度面板, 解锁提示, 锁住提示, 未开放, 开放, 等级背景, 紫色特效, 金色特效;
    public Text? 碎片进度文字, 武将名, 武将等级;
    public Image? 武将图标, 技能图标, 框框;
    public RectTransform? 碎片进度;
    public 星级展示? 星级展示;
    public GameObject? 红点;

    public bool Expanded => ExpandPanel != null && ExpandPanel.ActiveSelf;

    /// <summary>
    /// Creates the objects back to front, since later siblings draw over earlier ones: glows,
    /// portrait, name plate, badges, then the button bar on top. The card comes out blank, with no
    /// hero; the caller sets heroId and then calls Init.
    /// </summary>
    public static HeroCardItem Build(Transform parent)
    {
        var rt = UiStyle.Rect("武将卡", parent, Width, Height);
        var card = rt.GameObject.AddComponent<HeroCardItem>();
        var frame = rt.GameObject.AddComponent<Image>();
        card.框框 = frame;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.OnClick.AddListener(card.ClickImage);

        var open = UiStyle.Fill("开放", rt).GameObject;
        card.开放 = open;
        var ot = open.Transform;
        var glowP = HeroViewKit.Picture(ot, "紫色特效", SpriteFactory.SoftDot(128), 230, 230, 0, 30);
        glowP.Color = Color.FromBytes(0xB0, 0x60, 0xFF).WithAlpha(0.5f);
        card.紫色特效 = glowP.GameObject;
        var glowG = HeroViewKit.Picture(ot, "金色特效", SpriteFactory.SoftDot(128), 230, 230, 0, 30);
        glowG.Color = UiStyle.Gold.WithAlpha(0.6f);
        card.金色特效 = glowG.GameObject;
        card.武将图标 = HeroViewKit.Picture(ot, "武将图标", null, 186, 206, 0, 26);
        var plate = UiStyle.Rect("名称背景", ot, 200, 46, 0, -100);
        // The plates and labels on the card give up raycasts so that a tap on them still reaches
        // the card's own button.
        UiStyle.Sliced(plate, SpriteFactory.Panel(14, Color.FromBytes(0x3A, 0x22, 0x12, 0xE6), Color.FromBytes(0x2A, 0x18, 0x0C, 0xE6), UiStyle.Gold.WithAlpha(0.6f), 2)).RaycastTarget = false;
        card.武将名 = UiStyle.Label("武将名", plate, "", 28, UiStyle.Cream, bold: true);
        card.武将名.RaycastTarget = false;
        var lvBg = UiStyle.Rect("等级背景", ot, 92, 40, -52, 118);
        UiStyle.Sliced(lvBg, UiStyle.RibbonSprite).RaycastTarget = false;
        card.等级背景 = lvBg.GameObject;
        card.武将等级 = UiStyle.Label("武将等级", lvBg, "", 24, UiStyle.Cream, bold: true);
        card.武将等级.RaycastTarget = false;
        var skillBg = HeroViewKit.Picture(ot, "技能底", SpriteFactory.Circle(64, UiStyle.WoodDark, UiStyle.Gold, 4), 56, 56, 70, 112);
        card.技能图标 = HeroViewKit.Picture(skillBg.Transform, "技能图标", null, 44, 44, 0, 0);
        var stars = UiStyle.Rect("星级展示", ot, 320, 60, 0, -62);
        // The star row is laid out at 320 by 60 and shown at half scale, so it takes up 160 by 30
        // on the 210 wide card.
        stars.LocalScale = new Vector3(0.5f, 0.5f, 1);
        card.星级展示 = stars.GameObject.AddComponent<星级展示>();

        var frag = UiStyle.Rect("碎片进度面板", ot, 190, 34, 0, -128);
        card.碎片进度面板 = frag.GameObject;
        HeroViewKit.Bar(frag, "碎片进度", 190, 30, 0, 0, Color.FromBytes(0x8C, 0xD8, 0x4C), out var fill);
        card.碎片进度 = fill;
        card.碎片进度文字 = UiStyle.Label("碎片进度文字", frag, "", 22, UiStyle.Cream, bold: true);
        card.碎片进度文字.RaycastTarget = false;

        var lockHint = UiStyle.Rect("锁住提示", ot, 64, 64, 64, 40);
        HeroViewKit.Picture(lockHint, "锁", GameIcons.Icon(IconKind.Lock, 64, Color.White), 54, 54, 0, 0);
        card.锁住提示 = lockHint.GameObject;
        var unlockHint = UiStyle.Rect("解锁提示", ot, 150, 44, 0, -58);
        UiStyle.Sliced(unlockHint, UiStyle.PrimarySprite).RaycastTarget = false;
        UiStyle.Label("字", unlockHint, "可激活", 26, Color.FromBytes(0x6A, 0x30, 0x08), bold: true).RaycastTarget = false;
        card.解锁提示 = unlockHint.GameObject;

        var closed = UiStyle.Fill("未开放", rt).GameObject;
        UiStyle.Label("字", closed.Transform, "敬请期待", 30, UiStyle.Cream, bold: true).RaycastTarget = false;
        card.未开放 = closed;

        card.红点 = RedDotUtils.CreateDot(rt.Transform);
        // Places the dot 14 units in from the top right corner: 210 / 2 - 14 = 91 across and 290 /
        // 2 - 14 = 131 up from the centre.
        if (card.红点 != null) ((RectTransform)card.红点.Transform).AnchoredPosition = new Vector2(Width / 2 - 14, Height / 2 - 14);

        // The button bar of an owned hero, over the card's lower half.
        var bar = UiStyle.Rect("ExpandPanel", rt, Width, 150, 0, -60);
        UiStyle.Sliced(bar, SpriteFactory.Panel(18, Color.FromBytes(0x2A, 0x18, 0x0C, 0xE0), Color.FromBytes(0x2A, 0x18, 0x0C, 0xE0), UiStyle.Gold, 3));
        var buttons = UiStyle.Fill("Buttons", bar, 6);
        var look = UiStyle.Button("查看", buttons, "查看", false, 190, 62, 0, 34);
        look.OnClick.AddListener(card.ClickFirstButton);
        var up = UiStyle.Button("上阵", buttons, "上阵", true, 190, 62, 0, -36);
        up.OnClick.AddListener(card.ClickSecondButton);
        card.上阵按钮 = up.GameObject;
        card.上阵按钮红点 = RedDotUtils.CreateDot(up.Transform);
        card.ExpandPanel = bar.GameObject;
        bar.GameObject.SetActive(false);
        return card;
    }

    /// <summary>Draws the card from the tables and the hero store; an id the table lacks shows the closed look.</summary>
    public void Init()
    {
        // Both the hero row and its skill row are needed. If either is missing the card takes the
        // closed look and returns before any other field is touched, but only a missing hero is
        // logged.
        var hero = HeroConfig.GetHero(heroId);
        var skill = hero == null ? null : SkillConfig.GetSkill(hero.SkillId);
        if (hero == null || skill == null)
        {
            未开放?.SetActive(true);
            开放?.SetActive(false);
            if (框框 != null) 框框.Sprite = HeroViewKit.RareFrame(1);
            if (hero == null) Log.Error($"武将卡：武将表没有武将 {heroId}");
            return;
        }
        未开放?.SetActive(false);
        开放?.SetActive(true);
        bool owned = HeroManager.HasHero(heroId);
        HeroManager.GetLevel(heroId, out var level, out _);
        int f = HeroManager.GetFragment(heroId);
        // A null price, meaning there is no next grade to pay for, becomes 0. The bar then shows
        // full instead of dividing by zero; with a price of 40 and 30 fragments it is filled to
        // 0.75.
        int need = HeroActions.NextGradePrice(heroId) ?? 0;
        if (碎片进度 != null) HeroViewKit.SetBar(碎片进度, need > 0 ? (float)f / need : 1);
        if (碎片进度文字 != null) 碎片进度文字.Value = f + "/" + need;
        if (武将名 != null) 武将名.Value = hero.Name;
        if (武将等级 != null) 武将等级.Value = owned ? "Lv" + level.Level : "0";
        星级展示?.SetGrade(owned ? level.Grade : 0);
        星级展示?.GameObject.SetActive(owned);
        if (武将图标 != null)
        {
            武将图标.Sprite = HeroViewKit.HeroPortrait(heroId);
            武将图标.Color = owned ? Color.White : new Color(0.55f, 0.55f, 0.55f, 1);
        }
        if (技能图标 != null) 技能图标.Sprite = HeroViewKit.Icon(skill.Battle_Icon);
        if (框框 != null) 框框.Sprite = HeroViewKit.RareFrame(hero.Rare);
        紫色特效?.SetActive(hero.Rare == 2);
        金色特效?.SetActive(hero.Rare == 3);
        碎片进度面板?.SetActive(!owned);
        等级背景?.SetActive(owned);
        // A hero not owned shows exactly one of the two hints: the unlock hint when its fragments
        // suffice, otherwise the lock. An owned hero shows neither.
        bool canUnlock = !owned && RedDotUtils.CanUpgradeHero(heroId);
        解锁提示?.SetActive(canUnlock);
        锁住提示?.SetActive(!owned && !canUnlock);
        if (红点 != null) RedDotUtils.SetRedDot(红点, HeroRedDots.CardDot(heroId));
    }

    /// <summary>
    /// Opens or closes the button bar. It looks the hero up by heroId, so that field must be set
    /// first.
    /// </summary>
    public void SetExpand(bool expand)
    {
        if (ExpandPanel == null) return;
        ExpandPanel.SetActive(expand);
        // The set-up button is offered only for a hero outside the line-up. This is refreshed on
        // closing too, so a card that is reused does not keep the answer for its previous hero.
        上阵按钮?.SetActive(!HeroManager.IsHeroUp(heroId));
        if (expand)
        {
            // The bar draws over the neighbouring cards.
            Transform.SetAsLastSibling();
            // The dot on the set-up button means the line-up still has room; with a full line-up
            // the button stays but leads to a swap instead.
            if (上阵按钮红点 != null) RedDotUtils.SetRedDot(上阵按钮红点, !HeroManager.HeroFull());
        }
    }

    public void ClickImage() => ClickEvent?.Invoke(this, ClickAction.General);
    public void ClickFirstButton() => ClickEvent?.Invoke(this, ClickAction.ViewDetail);
    public void ClickSecondButton() => ClickEvent?.Invoke(this, ClickAction.SetUp);

    /// <summary>
    /// Drops all subscribers at once. Pooled cards need this, because a handler left from an
    /// earlier binding would run a second time for the same tap.
    /// </summary>
    public void ClearHandlers() => ClickEvent = null;

    /// <summary>
    /// The listener stays registered until the card is destroyed, so a card resting in the pool
    /// still hears updates; OnHeroUpdated filters them by the heroId it last held.
    /// </summary>
    protected override void Start() => Messenger.AddListener<int>(HeroManager.EventHeroUpdated, OnHeroUpdated);
    protected override void OnDestroy()
    {
        ClickEvent = null;
        Messenger.RemoveListener<int>(HeroManager.EventHeroUpdated, OnHeroUpdated);
    }

    void OnHeroUpdated(int id)
    {
        if (id == heroId) Init();
    }
}

/// <summary>The line-up's summed attack, defence and hit points.</summary>
public class HeroStatPanel : Behaviour
{
    public Text? 武力, 统筹, 行军;
    /// <summary>
    /// When set, an empty line-up deactivates the whole panel instead of showing three zeros.
    /// </summary>
    public bool 没有武将隐藏;

    /// <summary>
    /// Splits the width into three columns around the centre: a width of 900 puts them at -300, 0
    /// and 300.
    /// </summary>
    public static HeroStatPanel Build(Transform parent, float w, float x, float y)
    {
        var rt = UiStyle.Rect("阵容属性", parent, w, 56, x, y);
        var panel = rt.GameObject.AddComponent<HeroStatPanel>();
        UiStyle.Sliced(rt, UiStyle.InsetSprite).RaycastTarget = false;
        float third = w / 3;
        panel.武力 = Stat(rt, "武力", IconKind.Sword, -third);
        panel.统筹 = Stat(rt, "统筹", IconKind.Shield, 0);
        panel.行军 = Stat(rt, "行军", IconKind.Heart, third);
        return panel;
    }

    /// <summary>
    /// Lays out one column around x, with the icon at x - 110, the caption at x - 50 and the value
    /// at x + 50, and returns only the value text, which UpdateInfo rewrites later.
    /// </summary>
    static Text Stat(RectTransform parent, string name, IconKind icon, float x)
    {
        HeroViewKit.Picture(parent, name + "图标", GameIcons.Icon(icon, 48, UiStyle.RibbonDark), 40, 40, x - 110, 0);
        HeroViewKit.Text(parent, name + "名", name, 28, UiStyle.InkSoft, 80, 50, x - 50, 0, bold: true);
        return HeroViewKit.Text(parent, name, "0", 30, UiStyle.Ink, 130, 50, x + 50, 0, TextAnchor.MiddleLeft, true);
    }

    /// <summary>
    /// Listens for both a changed line-up and a changed hero, since either alters the sums, then
    /// fills the texts once because no event need have come yet.
    /// </summary>
    protected override void Start()
    {
        Messenger.AddListener(HeroManager.EventUpHeroChanged, UpdateInfo);
        Messenger.AddListener<int>(HeroManager.EventHeroUpdated, OnHero);
        UpdateInfo();
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(HeroManager.EventUpHeroChanged, UpdateInfo);
        Messenger.RemoveListener<int>(HeroManager.EventHeroUpdated, OnHero);
    }

    void OnHero(int _) => UpdateInfo();

    /// <summary>
    /// The sums are kept as long so that adding several heroes cannot overflow an int. The
    /// formatter gets an int, so a total of 3,000,000,000 is cut to 2,147,483,647 rather than
    /// wrapping to a negative number.
    /// </summary>
    static int ClampInt(long v) => (int)Math.Min(v, int.MaxValue);

    public void UpdateInfo()
    {
        var lineUp = HeroManager.GetUpHeros();
        if (lineUp.Count == 0 && 没有武将隐藏)
        {
            GameObject.SetActive(false);
            return;
        }
        long attack = 0, defence = 0, hp = 0;
        foreach (int id in lineUp)
        {
            // A line-up hero without stats adds nothing to the totals and does not stop the loop.
            if (HeroActions.Stats(id) is not { } s) continue;
            attack += s.para1; defence += s.para2; hp += s.para3;
        }
        if (武力 != null) 武力.Value = NumberDisplayUtils.Short(ClampInt(attack), true);
        if (统筹 != null) 统筹.Value = NumberDisplayUtils.Short(ClampInt(defence), true);
        if (行军 != null) 行军.Value = NumberDisplayUtils.Short(ClampInt(hp), true);
    }
}

/// <summary>The red dots of the hero screens, read from the hero store.</summary>
public static class HeroRedDots
{
    /// <summary>A card's dot: the next grade by fragments, or, for a line-up hero, a level up it can take.</summary>
    public static bool CardDot(int heroId) =>
        RedDotUtils.CanUpgradeHero(heroId) || (HeroManager.IsHeroUp(heroId) && RedDotUtils.CanUpLevelHero(heroId));
}

/// <summary>
/// The hero tab of the hub: the four line-up slots with their locks, the line-up's power and stats, and one
/// scrolling list of the owned heroes outside the line-up, then the heroes still to unlock.
/// </summary>
public class HeroPanel : Behaviour
{
    /// <summary>
    /// Normal shows the list. SetUpHero means a chosen hero is waiting for a place, and a tap on a
    /// line-up card then picks the hero it replaces.
    /// </summary>
    public enum PanelState { Normal = 0, SetUpHero = 1 }

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null until a page has been built and again
    /// after it is gone.
    /// </summary>
    static HeroPanel? _instance;
    public static HeroPanel? GetInstance() => _instance;

    /// <summary>Pushes a hero's cultivation gift (hero, whether the push waits for the gift's display time); the shop installs it.</summary>
    public static Action<int, bool>? CultivationGiftPush { get; set; }

    /// <summary>
    /// The callback is static and would outlive a reset of the game state, so it is cleared
    /// together with the rest.
    /// </summary>
    static HeroPanel() => Engine.StaticState.OnReset(() => CultivationGiftPush = null);

    public RectTransform? containerHave, containerNotHave, grid_have;
    public GameObject? 已有武将分割线, 待解锁武将分割线, heroSetupPanel, listArea;
    public RectTransform? pendingCardHolder;
    public readonly List<HeroSlot> upHeroPlaceHolders = new();
    public HeroDetailPanel? HeroDetailPanel;
    public ScrollRect? scroll_have;
    public Text? 总战力;

    PanelState _panelState;
    /// <summary>
    /// Only meaningful while the state is SetUpHero. It is not cleared afterwards, so check State
    /// before relying on HoldingHeroId.
    /// </summary>
    int _holdingHeroId;
    float _expandStartScroll;
    HeroCardItem? _expandedItem;
    /// <summary>
    /// Starts true so that the first Update after building fills the page, even though OnEnable
    /// returned early.
    /// </summary>
    bool _dirty = true;
    /// <summary>
    /// A card belongs to either _pool or _used, never both. If it were in both, it could be handed
    /// out again while still showing another hero.
    /// </summary>
    readonly List<HeroCardItem> _pool = new();
    readonly List<HeroCardItem> _used = new();

    public PanelState State => _panelState;
    public int HoldingHeroId => _holdingHeroId;
    public IReadOnlyList<HeroCardItem> CardItems => _used;

    /// <summary>The hero page: its backdrop, the panel and the detail panel over it.</summary>
    public static RectTransform Build(Transform parent)
    {
        HeroPopups.Register();
        var page = UiStyle.Fill("武将", parent);
        var bg = UiStyle.Fill("底", page);
        bg.Stretch(-20, -20, -20, -20);
        bg.GameObject.AddComponent<Image>().Sprite = SpriteFactory.RoundedRect(64, 256, 0, Color.FromBytes(0x5A, 0x3A, 0x22), Color.FromBytes(0x2A, 0x18, 0x0C));
        var area = UiStyle.Fill("区", page);
        area.Stretch(0, 0, 210, 230);
        var panelRoot = UiStyle.Panel("武将面板", area, 1000, 1440, 0, 0);
        UiStyle.TitleBar(panelRoot, "武将");
        // The component is added before BuildContent has run, so its first OnEnable can find no
        // containers yet; that is why OnEnable and Update test containerHave.
        var panel = page.GameObject.AddComponent<HeroPanel>();
        panel.BuildContent(panelRoot);
        var detail = HeroDetailPanel.Build(area, panel);
        panel.HeroDetailPanel = detail;
        PowerChangeManager.Build(area, 0, 560);
        return page;
    }

    /// <summary>
    /// Creates the fixed parts once: the power line, the stats, four slots, the scrolling list and
    /// the hidden set-up panel. No cards are made here; InitHero adds them.
    /// </summary>
    void BuildContent(RectTransform p)
    {
        HeroViewKit.Text(p, "总战力名", "总战力", 34, UiStyle.InkSoft, 160, 60, -120, 600, bold: true);
        // Starts a little right of the caption's end (the caption is centred in its box, ending near -66).
        总战力 = HeroViewKit.Text(p, "总战力", "0", 44, UiStyle.RibbonDark, 300, 60, 94, 600, TextAnchor.MiddleLeft, true);
        HeroViewKit.Picture(p, "战力图标", GameIcons.Icon(IconKind.Burst, 64, UiStyle.RibbonDark), 52, 52, -230, 600);
        HeroStatPanel.Build(p, 900, 0, 540);
        for (int i = 0; i < 4; i++)
        {
            var slot = HeroSlot.Create(p, i, 200);
            // The four slots sit 230 apart and centred on the panel, at x = -345, -115, 115 and
            // 345.
            slot.RectTransform!.AnchoredPosition = new Vector2(-345 + i * 230, 360);
            slot.OnClick += OnOnClick;
            upHeroPlaceHolders.Add(slot);
        }

        var list = UiStyle.Rect("武将列表", p, 960, 900, 0, -250);
        listArea = list.GameObject;
        UiStyle.Sliced(list, UiStyle.InsetSprite).RaycastTarget = true;
        var (scroll, content) = HeroViewKit.VerticalScroll(list);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 16, 30);
        layout.Spacing = 14;
        layout.ChildForceExpandHeight = false;
        // Lets the content grow with its dividers and grids, so the scroll range follows the
        // number of cards.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        scroll.OnValueChanged.AddListener(OnScroll);
        scroll_have = scroll;
        grid_have = content;
        已有武将分割线 = Divider(content, "已有武将");
        containerHave = Grid(content, "已有武将列表");
        待解锁武将分割线 = Divider(content, "待解锁武将");
        containerNotHave = Grid(content, "待解锁武将列表");

        // While a hero waits for a place: the hint, its card and the way back.
        var setup = UiStyle.Rect("上阵面板", p, 960, 900, 0, -250);
        // The set-up panel has the same size and position as the list, which slides away while
        // this panel is in use.
        UiStyle.Sliced(setup, UiStyle.InsetSprite);
        HeroViewKit.Text(setup, "提示", "点击上方的上阵武将，与其交换位置", 36, UiStyle.Ink, 900, 80, 0, 330, bold: true);
        pendingCardHolder = UiStyle.Rect("待上阵", setup, HeroCardItem.Width, HeroCardItem.Height, 0, 60);
        var cancel = UiStyle.Button("取消上阵", setup, "取消", false, 320, 110, 0, -300);
        cancel.OnClick.AddListener(CancelSetUp);
        heroSetupPanel = setup.GameObject;
        setup.GameObject.SetActive(false);
    }

    static GameObject Divider(RectTransform content, string title)
    {
        var rt = GameObject.CreateUI(title + "分割线", content.Transform).RectTransform!;
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
        var line = UiStyle.Rect("线", rt, 880, 6, 0, 0);
        line.GameObject.AddComponent<Image>().Color = UiStyle.Wood.WithAlpha(0.5f);
        var plate = UiStyle.Rect("字底", rt, 260, 52, 0, 0);
        UiStyle.Sliced(plate, UiStyle.RibbonSprite).RaycastTarget = false;
        UiStyle.Label("字", plate, title, 30, UiStyle.Cream, bold: true).RaycastTarget = false;
        return rt.GameObject;
    }

    /// <summary>
    /// Four columns of 210 with three gaps of 14 come to 882, which fits the 960 wide list less its
    /// side padding of 20 and 20.
    /// </summary>
    static RectTransform Grid(RectTransform content, string name)
    {
        var rt = GameObject.CreateUI(name, content.Transform).RectTransform!;
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(HeroCardItem.Width, HeroCardItem.Height);
        grid.Spacing = new Vector2(14, 18);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        return rt;
    }

    /// <summary>
    /// The listeners last until OnDestroy, not just while the page is shown. Changes made while the
    /// page is hidden therefore still set the dirty flag, and OnEnable rebuilds anyway. Every
    /// registration here needs its counterpart in OnDestroy.
    /// </summary>
    protected override void Awake()
    {
        _instance = this;
        if (HeroManager.isFirstEnter) HeroManager.DealHeroData();
        Messenger.AddListener<int>(HeroManager.EventHeroUnlocked, OnHeroEvent);
        Messenger.AddListener<int>(HeroManager.EventHeroUpdated, OnHeroEvent);
        Messenger.AddListener(HeroManager.EventUpHeroChanged, Invalidate);
        HeroSlotManager.OnSlotLocked += Invalidate;
        GameEvent.Base.EventHandler.RegisterEvent<int>(EventName.CurCultivationOfGiftBag, CurCultivationOfGiftBag);
        GameEvent.Base.EventHandler.RegisterEvent<int>(EventName.DisplayCultivationOfGiftBag, CultivationOfGiftBagEvent);
    }

    /// <summary>
    /// Passes true, so the push waits for the gift's display time; CultivationOfGiftBagEvent passes
    /// false, for when that time has come.
    /// </summary>
    public void CurCultivationOfGiftBag(int heroId) => CultivationGiftPush?.Invoke(heroId, true);

    public void CultivationOfGiftBagEvent(int heroId) => CultivationGiftPush?.Invoke(heroId, false);

    /// <summary>
    /// A development moment of a hero (an awakening, or a level-up that makes a breakthrough due): when a gift row of
    /// the hero covers its new level and grade, its cultivation gift is pushed.
    /// </summary>
    public static void CultivationGiftMoment(int heroId)
    {
        HeroManager.GetLevel(heroId, out var level, out _);
        // A row counts only if it is for this hero, has no fault recorded and covers the level
        // just read. The moment is sent as an event, so it reaches CultivationGiftPush through the
        // handler a living panel registered in Awake.
        if (Assets.Scripts.Expedition.ExpeditionConfig.csvCultivationOfGiftBagDatas.Any(r => r.type == heroId && r.fault == null && r.GetInRange(level)))
            GameEvent.Base.EventHandler.ExecuteEvent(EventName.CurCultivationOfGiftBag, heroId);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so that destroying an old page does
        // not wipe out a newer one that has already taken its place.
        if (_instance == this) _instance = null;
        Messenger.RemoveListener<int>(HeroManager.EventHeroUnlocked, OnHeroEvent);
        Messenger.RemoveListener<int>(HeroManager.EventHeroUpdated, OnHeroEvent);
        Messenger.RemoveListener(HeroManager.EventUpHeroChanged, Invalidate);
        HeroSlotManager.OnSlotLocked -= Invalidate;
        GameEvent.Base.EventHandler.UnregisterEvent<int>(EventName.CurCultivationOfGiftBag, CurCultivationOfGiftBag);
        GameEvent.Base.EventHandler.UnregisterEvent<int>(EventName.DisplayCultivationOfGiftBag, CultivationOfGiftBagEvent);
    }

    /// <summary>
    /// Showing the tab again starts it afresh: the detail panel is closed without delay, the cards
    /// are rebuilt and the list returns to its top.
    /// </summary>
    protected override void OnEnable()
    {
        if (containerHave == null) return; // still being built
        HeroDetailPanel?.HideNow();
        InitHero();
        StartCoroutine(OnShowUI());
    }

    /// <summary>Shown again: the list starts from its top once laid out.</summary>
    IEnumerator OnShowUI()
    {
        // The short wait lets the layout measure the new cards first; a scroll position set
        // earlier would refer to the old content height. A value of 1 is the top.
        yield return new WaitForSeconds(0.1f);
        if (scroll_have != null) scroll_have.VerticalNormalizedPosition = 1;
    }

    void OnHeroEvent(int _) => Invalidate();
    public void Invalidate() => _dirty = true;

    protected override void Update()
    {
        // Several events arriving between two updates cost one rebuild, because they only set the
        // flag that InitHero clears.
        if (_dirty && containerHave != null) InitHero();
        if (_probeIn > 0 && --_probeIn == 0) LogButtons();
        // Escape is left alone while a popup is open, and also in the frame in which a popup
        // handled it; otherwise one press would close the popup and step the page back too.
        if (Input.GetKeyDown(Key.Escape) && !PopupManager.BackHandledThisFrame && PopupManager.Topmost == null) OnBack();
    }

    /// <summary>Back, step by step: the detail to the list, a pending set-up to normal, the list to the camp.</summary>
    public void OnBack()
    {
        if (HeroDetailPanel != null && HeroDetailPanel.GameObject.ActiveSelf) HeroDetailPanel.OnBackHeroList();
        else if (_panelState == PanelState.SetUpHero) CancelSetUp();
        else UI.Top.TopPanel.SelectMainTab?.Invoke(UI.Main.MainTabs.Camp);
    }

    public void Reload() => InitHero();

    /// <summary>The log names the page's buttons (the list's, or the detail's when it is up) once it is laid out again.</summary>
    public const string ListProbe = "武将", DetailProbe = "武将详情";
    /// <summary>
    /// Counts down in frames, and the log line is written on the step to 0; at 0 or below it is
    /// idle. ProbeSoon starts the 30 frames over, so a run of quick changes logs once, after the
    /// last.
    /// </summary>
    int _probeIn = -1;
    public void ProbeSoon() => _probeIn = 30; // after the tab's slide

    void LogButtons()
    {
        var detail = HeroDetailPanel;
        bool onDetail = detail != null && detail.GameObject.ActiveSelf;
        Log.Info(ScreenProbe.ButtonsLine(onDetail ? DetailProbe : ListProbe, new[] { onDetail ? detail!.GameObject : GameObject }));
    }

    /// <summary>
    /// Rebuilds the whole page from the store. It also ends a pending set-up and closes the
    /// expanded card, so any hero event that marks the panel dirty has that effect as well.
    /// </summary>
    public void InitHero()
    {
        _dirty = false;
        // Must come before the state is overwritten, since the old state tells whether the list
        // has to be brought back.
        if (_panelState == PanelState.SetUpHero) SlideBack();
        _panelState = PanelState.Normal;
        _expandedItem = null;
        // All cards are returned to the pool before any is handed out, so a rebuild reuses them
        // and builds new ones only when the pool runs dry.
        foreach (var card in _used) DestroyCard(card);
        _used.Clear();

        // Runs before the line-up is read, so that the slots are filled from what remains after
        // it.
        HeroActions.ClearClosedSlots();
        int open = HeroConfig.HeroCountInCombat;
        var lineUp = HeroManager.GetLineUp();
        for (int i = 0; i < upHeroPlaceHolders.Count; i++)
        {
            var slot = upHeroPlaceHolders[i];
            // An id of 0 marks an empty place. The slot's state is shown after its card is added,
            // whether or not the place is filled.
            if (i < open && lineUp[i] != 0)
            {
                slot.SetLocked(false, false);
                AddOneHero(slot.容器!, lineUp[i]);
            }
            ShowSlotState(slot, i);
        }

        var up = HeroManager.GetUpHeros();
        // Line-up heroes are left out here because they already have a card in their slot.
        var owned = HeroConfig.GetAllEnableHeros().Where(h => HeroManager.HasHero(h.HeroId) && !up.Contains(h.HeroId)).ToList();
        var missing = HeroConfig.GetAllEnableHeros().Where(h => !HeroManager.HasHero(h.HeroId))
            .OrderBy(h => HeroActions.CanActivate(h.HeroId)).ToList();
        // Each divider is hidden with its grid when the section is empty, so the vertical layout
        // leaves no gap for it.
        已有武将分割线?.SetActive(owned.Count > 0);
        containerHave!.GameObject.SetActive(owned.Count > 0);
        foreach (var h in owned) AddOneHero(containerHave, h.HeroId);
        待解锁武将分割线?.SetActive(missing.Count > 0);
        containerNotHave!.GameObject.SetActive(missing.Count > 0);
        foreach (var h in missing) AddOneHero(containerNotHave, h.HeroId);
        SetAllPower();
        ProbeSoon();
    }

    void ShowSlotState(HeroSlot slot, int i)
    {
        var state = HeroSlotManager.GetSlotStateNew(i);
        // A slot beyond the end of the table uses its last entry: with 3 entries, slot 3 reads
        // index min(3, 2) = 2. The table needs at least one entry, as the text is built for
        // unlocked slots too.
        string level = string.Format("通过{0}关", ValueControl.HeroSlotUnlocks[Math.Min(i, ValueControl.HeroSlotUnlocks.Count - 1)]);
        switch (state)
        {
            case HeroSlotManager.SlotState.Unlocked: slot.SetLocked(false, false); break;
            case HeroSlotManager.SlotState.LockByAd: slot.SetLocked(true, true); slot.SetLockText("看广告", "解锁武将槽", true); break;
            case HeroSlotManager.SlotState.UnlockWhenReachLevel: slot.SetLocked(true, false); slot.SetLockText(level, "解锁武将槽", false); break;
            case HeroSlotManager.SlotState.UnlockWhenReachLevelAndLockByAd: slot.SetLocked(true, true); slot.SetLockText(level, "解锁武将槽", true); break;
            case HeroSlotManager.SlotState.Hidden: break;
            default: throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    /// <summary>
    /// Takes the last card of the pool, or builds one if it is empty, then places it, binds it to
    /// the hero and records it in _used so that the next rebuild can collect it.
    /// </summary>
    HeroCardItem AddOneHero(RectTransform container, int heroId)
    {
        var card = _pool.Count > 0 ? _pool[^1] : HeroCardItem.Build(container);
        if (_pool.Count > 0) _pool.RemoveAt(_pool.Count - 1);
        card.Transform.SetParent(container.Transform, false);
        card.GameObject.SetActive(true);
        var rt = card.RectTransform!;
        // A reused card may still carry the scale that fitted it into a slot, so it is put back to
        // full size before placing.
        rt.LocalScale = Vector3.One;
        // A grid sizes and places its children itself. In any other container, such as a slot, the
        // card is centred and scaled to fit by hand.
        if (container.GameObject.GetComponent<GridLayoutGroup>() == null)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(HeroCardItem.Width, HeroCardItem.Height);
            rt.AnchoredPosition = Vector2.Zero;
            // The smaller ratio keeps the card's shape: a container of 105 by 290 gives min(0.5,
            // 1) = 0.5. If the container has no size yet, the result is 0 and the card stays at
            // full scale.
            float s = MathF.Min(container.Rect.Width / HeroCardItem.Width, container.Rect.Height / HeroCardItem.Height);
            if (s > 0 && float.IsFinite(s)) rt.LocalScale = new Vector3(s, s, 1);
        }
        SetHeroCardItem(heroId, card);
        _used.Add(card);
        return card;
    }

    /// <summary>Binds a pooled card to a hero: this panel's click handler once, the hero, a fresh draw.</summary>
    void SetHeroCardItem(int heroId, HeroCardItem card)
    {
        card.ClearHandlers();
        card.ClickEvent += CardItemOnclickEvent;
        // The id must be set before the next two calls, as both SetExpand and Init look the hero
        // up by it.
        card.heroId = heroId;
        card.SetExpand(false);
        card.Init();
    }

    /// <summary>
    /// Nothing is destroyed: the card is silenced, folded, hidden and moved under the panel so that
    /// its slot or grid no longer counts it as a child. It does not touch _used; the caller has to
    /// remove the card from there.
    /// </summary>
    void DestroyCard(HeroCardItem card)
    {
        card.ClearHandlers();
        card.SetExpand(false);
        card.GameObject.SetActive(false);
        card.Transform.SetParent(Transform, false);
        _pool.Add(card);
    }

    public void SetAllPower()
    {
        if (总战力 != null) 总战力.Value = HeroViewKit.Plain(HeroManager.GetMainPlayerAllFightingCapacity());
    }

    /// <summary>
    /// Turns a card's tap into an action. The order of the General cases matters: the waiting hero
    /// is checked first, since a line-up card is also an owned one and would otherwise just expand.
    /// </summary>
    public void CardItemOnclickEvent(HeroCardItem card, HeroCardItem.ClickAction action)
    {
        switch (action)
        {
            case HeroCardItem.ClickAction.SetUp:
                Collapse();
                _holdingHeroId = card.heroId;
                // A negative result means no free place was found, so the player is asked to
                // choose which line-up hero to replace.
                if (HeroManager.AddUpHero(card.heroId) < 0) SetPanelState(PanelState.SetUpHero);
                break;
            case HeroCardItem.ClickAction.ViewDetail:
                Collapse();
                ShowDetail(card.heroId);
                break;
            case HeroCardItem.ClickAction.General when _panelState == PanelState.SetUpHero:
                SetUpHero(_holdingHeroId, card);
                SetPanelState(PanelState.Normal);
                break;
            // An owned hero's card toggles its bar: a second tap folds it, and a tap on another
            // card folds the previous one, so at most one is open.
            case HeroCardItem.ClickAction.General when HeroManager.HasHero(card.heroId):
                bool expand = !card.Expanded;
                if (_expandedItem != null && _expandedItem != card) _expandedItem.SetExpand(false);
                card.SetExpand(expand);
                // Remembered so that OnScroll can measure how far the list has moved since the bar
                // opened.
                if (expand && scroll_have != null) _expandStartScroll = scroll_have.VerticalNormalizedPosition;
                _expandedItem = expand ? card : null;
                break;
            // Reached only for a hero not owned. It is activated at once if its fragments suffice;
            // otherwise its detail page opens.
            case HeroCardItem.ClickAction.General:
                Collapse();
                if (RedDotUtils.CanUpgradeHero(card.heroId)) Activate(card.heroId);
                else ShowDetail(card.heroId);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(action), action, null);
        }
        ProbeSoon();
    }

    void Collapse()
    {
        _expandedItem?.SetExpand(false);
        _expandedItem = null;
    }

    void OnScroll(Vector2 position)
    {
        // A small drag keeps the bar open. Opened at 0.80, it survives a scroll to 0.72 and folds
        // at 0.69.
        if (_expandedItem != null && MathF.Abs(position.Y - _expandStartScroll) > 0.1f) Collapse();
    }

    /// <summary>Puts the held hero where the tapped line-up card's hero stands (a swap when both are placed).</summary>
    public static void SetUpHero(int heroId, HeroCardItem toBeReplaced) => HeroActions.SetUpHero(heroId, toBeReplaced.heroId);

    /// <summary>
    /// Switches between the list and the choice of a line-up place, together with the slides and
    /// the wiggle that go with each. The held hero's id must be set before entering SetUpHero.
    /// </summary>
    public void SetPanelState(PanelState state)
    {
        switch (state)
        {
            case PanelState.SetUpHero:
                _panelState = state;
                SlideAway();
                foreach (var slot in upHeroPlaceHolders)
                    if (slot.GetChild() is { } c) c.GameObject.AddComponent<Wiggle>();
                if (pendingCardHolder != null)
                {
                    // Runs backwards because DestroyCard moves the child out of the holder, which
                    // shifts the later indices. The card leaves _used first; otherwise the next
                    // rebuild would put it into the pool a second time.
                    for (int i = pendingCardHolder.Transform.ChildCount - 1; i >= 0; i--)
                        if (pendingCardHolder.Transform.GetChild(i).GameObject.GetComponent<HeroCardItem>() is { } old) { _used.Remove(old); DestroyCard(old); }
                    var pending = AddOneHero(pendingCardHolder, _holdingHeroId);
                    // AddOneHero has just attached the panel's handler. It is removed again
                    // because a tap on the waiting card would count as choosing that hero to be
                    // replaced.
                    pending.ClearHandlers();
                    // The fitted scale is saved before the card is shrunk to nothing, so the
                    // pop-in ends at the size AddOneHero chose.
                    var full = pending.Transform.LocalScale;
                    pending.Transform.LocalScale = new Vector3(0, 0, 1);
                    pending.Transform.TweenScale(full, 0.5f).SetEase(Ease.OutExpo);
                }
                break;
            case PanelState.Normal:
                // Slides back only when leaving a set-up, so asking for Normal while already in it
                // does not replay the animation.
                if (_panelState == PanelState.SetUpHero) SlideBack();
                _panelState = state;
                foreach (var slot in upHeroPlaceHolders)
                    if (slot.GetChild() is { } c && c.GameObject.GetComponent<Wiggle>() is { } w) w.Stop();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        ProbeSoon();
    }

    public void CancelSetUp() => SetPanelState(PanelState.Normal);

    // The list slides down out of the way for the set-up panel, and back up once the panel has shrunk away.
    int _slide;
    /// <summary>
    /// The list's resting height, read once before its first slide. Reading it again during an
    /// interrupted slide would take a halfway position for home.
    /// </summary>
    float? _listHomeY;

    /// <summary>
    /// Raises _slide and keeps the new number in my; a delayed step acts only if no later slide has
    /// raised it again. Without this, a quick cancel could let the old timer hide the list just
    /// brought back.
    /// </summary>
    void SlideAway()
    {
        int my = ++_slide;
        heroSetupPanel?.Transform.KillTweens();
        // An earlier SlideBack may have left the panel shrunk to 0, so its scale is restored
        // before it is shown.
        if (heroSetupPanel != null) { heroSetupPanel.Transform.LocalScale = Vector3.One; heroSetupPanel.SetActive(true); }
        if (listArea == null) return;
        var t = listArea.Transform;
        t.KillTweens();
        _listHomeY ??= t.LocalPosition.Y;
        t.TweenLocalMoveY(_listHomeY.Value - 2000, 0.4f);
        // The list is switched off halfway through its 0.4 second slide. The timer runs on this
        // panel, so switching off the list does not stop it.
        StartCoroutine(After(0.2f, () => { if (my == _slide) listArea.SetActive(false); }));
    }

    /// <summary>
    /// Shrinks the set-up panel for 0.3 seconds and raises the list after the same wait, so the two
    /// do not overlap. Both steps give up if another slide has begun.
    /// </summary>
    void SlideBack()
    {
        int my = ++_slide;
        if (heroSetupPanel != null)
        {
            heroSetupPanel.Transform.KillTweens();
            heroSetupPanel.Transform.TweenScale(0f, 0.3f).OnComplete(() => { if (my == _slide) heroSetupPanel.SetActive(false); });
        }
        if (listArea == null) return;
        StartCoroutine(After(0.3f, () =>
        {
            if (my != _slide) return;
            listArea.SetActive(true);
            var t = listArea.Transform;
            t.KillTweens();
            // Falls back to the current height if the list has never slid away. The buttons are
            // logged again at the end, once they are back in place.
            t.TweenLocalMoveY(_listHomeY ?? t.LocalPosition.Y, 0.4f).SetEase(Ease.OutExpo).OnComplete(ProbeSoon);
        }));
    }

    static IEnumerator After(float seconds, Action act)
    {
        yield return new WaitForSeconds(seconds);
        act();
    }

    public void ShowDetail(int heroId) => HeroDetailPanel?.Show(heroId);

    /// <summary>
    /// Only marks the list for a rebuild; the next Update carries it out.
    /// </summary>
    public void ResetPanel()
    {
        HeroDetailPanel?.Hide();
        Invalidate();
    }

    /// <summary>Unlocks a hero with its fragments and shows the result.</summary>
    public void Activate(int heroId)
    {
        // Only Done changes anything on the page. The other two listed results show a message and
        // stop, and a result not listed here does nothing.
        switch (HeroActions.Activate(heroId))
        {
            case HeroActionResult.TopGrade: DialogAlert.Instance.ShowMainText("已经到顶级了", 1); return;
            case HeroActionResult.NoFragments: HeroTips.ShowFragment(heroId); return;
            case HeroActionResult.Done:
                HeroActions.OfferUnlockGift?.Invoke(heroId);
                Invalidate();
                SoundControl.Instance.PlayOneShot("HeroLevelUp");
                // Once the new hero's result is closed, the hub may ask for a rating.
                DialogUtils.ShowHeroUpLevelOrUpgrade(heroId, HeroLevel.One, HeroLevel.One, () =>
                {
                    foreach (var trigger in HeroActions.ReviewTriggers) HeroActions.AskReview?.Invoke(trigger);
                });
                return;
        }
    }

    public void OnOnClick(HeroSlot slot)
    {
        if (HeroSlotManager.GetSlotStateNew(slot.positionInPanel) != HeroSlotManager.SlotState.UnlockWhenReachLevelAndLockByAd) return;
        StartCoroutine(WatchAdAndBuySlot(slot.positionInPanel));
    }

    /// <summary>
    /// Waits for the purchase to finish before reading its result. Anything but Success ends here
    /// and leaves the slot as it was; on success the slot is unlocked first, so the rebuild that
    /// follows already sees it open.
    /// </summary>
    public IEnumerator WatchAdAndBuySlot(int index)
    {
        var shop = Strategy.ShopManager.Instance;
        yield return shop.BuyCard(Cards.解锁英雄槽位, null);
        if (shop.LastBuyResult != Strategy.ShopManager.BuyResult.Success) yield break;
        HeroSlotManager.UnlockAdSlot(index);
        SetPanelState(PanelState.Normal);
        Invalidate();
    }

    /// <summary>The line-up cards' wiggle while a hero waits to be placed.</summary>
    sealed class Wiggle : Behaviour
    {
        float _t;
        /// <summary>
        /// Sets the card upright again, because cards are reused and a leftover tilt would show on
        /// the next hero. Only this component is removed, not the card.
        /// </summary>
        public void Stop()
        {
            Transform.LocalRotation = 0;
            GameObject.Destroy(this);
        }

        protected override void Update()
        {
            // Uses unscaled time, so the wiggle goes on even when the game's time scale is slowed
            // or stopped.
            _t += Time.UnscaledDeltaTime;
            // Swings between -0.06 and 0.06, a little under three times a second (18 / 2π ≈ 2.9).
            Transform.LocalRotation = MathF.Sin(_t * 18) * 0.06f;
        }
    }
}
