/*
 * Builds the campaign's popups in code and opens them by name. Open registers the builders as
 * resource templates, then has PopupManager fetch and show the popup; OpenEntry and OpenAfterWin
 * differ only in the rule that supplies the name. Each builder takes its shell from Root, adds the
 * manager component and hands it the texts, bars and buttons that it drives, so a widget left
 * unassigned here is missing there. The two-choice popup stays outside Register and is added on
 * demand. The one replaceable part is RewardCell, a static hook that returns to its default on a
 * state reset.
 */
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// Lays out the campaign's three popups and puts their components on them, wired as the screens expect: the chapter
/// select (<see cref="UnifyCountryMainManager"/>), the chapter map (<see cref="UnifyCountryManager"/>) and the level
/// detail (<see cref="UnifyCountryLevelDetailManager"/>). Each fills itself when it is made, so every opening is fresh.
/// </summary>
public static class UnifyCountryScreens
{
    /// <summary>
    /// The button constants serve as object names, separately from the words shown: FightButton
    /// names the button on both the map and the detail, where it reads 开战. Search by name, not by
    /// label.
    /// </summary>
    public const string CloudEvent = "云特效播放", FightButton = "出战", ChaptersButton = "章节", BackButton = "返回";
    public const string TwoButtonName = "数据恢复弹窗";
    /// <summary>
    /// LandW and LandH size the land and also turn a chapter's seat, given in fractions, into an
    /// offset, so banners and clouds follow when the land is resized.
    /// </summary>
    const float MapHeight = 1000, LandW = 900, LandH = 1160;

    /// <summary>A reward cell showing a reward under a parent (the composition installs the economy's cell).</summary>
    public static Func<Transform, BonusResult, RectTransform> RewardCell { get; set; } = DefaultCell;

    /// <summary>
    /// After a reset the installed cell is dropped, so the composition has to set RewardCell again.
    /// </summary>
    static UnifyCountryScreens() => StaticState.OnReset(() => RewardCell = DefaultCell);

    /// <summary>
    /// Plain fallback that prints the reward's own text; a null text becomes an empty label, but
    /// the reward itself must not be null.
    /// </summary>
    static RectTransform DefaultCell(Transform parent, BonusResult bonus)
    {
        var cell = UiStyle.Rect("奖励", parent, 168, 168);
        UiStyle.Sliced(cell, UiStyle.CellSprite).RaycastTarget = false;
        UiStyle.Label("数量", cell, bonus.ToString() ?? "", 26, UiStyle.Ink).RaycastTarget = false;
        return cell;
    }

    /// <summary>
    /// Can be called repeatedly, since Add skips names that are taken.
    /// </summary>
    public static void Register()
    {
        Add(UnifyCountryManager.SelectPopup, BuildSelect);
        Add(UnifyCountryManager.MapPopup, BuildMap);
        Add(UnifyCountryManager.DetailPopup, BuildDetail);
    }

    /// <summary>
    /// The first registration of a name wins: a template that is already there is kept and the
    /// builder given here is ignored.
    /// </summary>
    static void Add(string name, Func<Transform?, GameObject> build)
    {
        if (!Resources.HasTemplate(name)) Resources.RegisterTemplate(name, build);
    }

    /// <summary>The hub's entrance: the chapter select on the first visit, else the chapter rule's screen.</summary>
    public static Popup? OpenEntry() => Open(UnifyCountryManager.EntryPopup());

    /// <summary>Back from a won level: the chapter rule alone picks the map or the select.</summary>
    public static Popup? OpenAfterWin() => Open(UnifyCountryManager.EntryPopupAfterFirstVisit());

    /// <summary>
    /// Registers before the lookup so that the three templates exist by then. If the manager has no
    /// popup for the name, nothing is shown and the result is null.
    /// </summary>
    public static Popup? Open(string name)
    {
        Register();
        return PopupManager.Get(name)?.Show();
    }

    /// <summary>A two-choice question: title, text and the two buttons' words; not yet shown.</summary>
    public static Popup? TwoButtonPopup(string title, string text, string first, string second)
    {
        // The login screens own this popup; a plain one stands in only where they never registered it, and only
        // once asked for, so it can never take the login's place.
        Add(TwoButtonName, BuildTwoButton);
        // Labels and buttons are addressed by position. BuildTwoButton adds the title, then the
        // text, then the first and second button; a popup registered elsewhere under this name
        // must keep the same order.
        var popup = PopupManager.Get(TwoButtonName);
        if (popup == null) return null;
        popup.SetLabel(0, title);
        popup.SetLabel(1, text);
        popup.SetButtonLabel(0, first);
        popup.SetButtonLabel(1, second);
        return popup;
    }

    /// <summary>
    /// The shell common to the popups: panel, title bar, and no closing by a tap outside. The title
    /// is added here, before the caller's own labels, which makes it label 0.
    /// </summary>
    static Popup Root(string name, Transform? parent, float w, float h, string title, out RectTransform panel, out Text titleText)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        popup.HideOnClickOverlay = false;
        panel = UiStyle.Panel("面板", popup.Transform, w, h, 0, 10);
        popup.Container = panel;
        titleText = UiStyle.TitleBar(panel, title);
        popup.AddLabel(titleText);
        return popup;
    }

    /// <summary>A button anchored to the panel's bottom edge, <paramref name="y"/> above it.</summary>
    internal static Button Bottom(RectTransform panel, string name, string text, bool primary, float w, float x, float y, float h = 124)
    {
        var b = UiStyle.Button(name, panel, text, primary, w, h);
        var rt = b.RectTransform;
        // Both anchors sit on the middle of the bottom edge, so x counts from the panel's centre
        // and y upward from its edge. The position is set after the anchors because it is measured
        // from them.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(x, y);
        return b;
    }

    /// <summary>
    /// The colour is nullable because a default value must be a compile-time constant, which
    /// UiStyle.Ink can't be; null stands for that ink. Captions ignore raycasts so that they don't
    /// take taps meant for what lies under them.
    /// </summary>
    static Text Caption(string name, Transform parent, string text, float size, float x, float y, Color? colour = null, bool bold = true)
    {
        var t = UiStyle.Label(name, parent, text, size, colour ?? UiStyle.Ink, bold: bold);
        t.RectTransform.AnchoredPosition = new Vector2(x, y);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A dark bar filled from the left (a filled image: set its share with FillAmount).</summary>
    public static Image PlainBar(Transform parent, string name, float w, float h, float x, float y)
    {
        var frame = UiStyle.Rect(name + "底", parent, w, h, x, y);
        // The corner radius follows the height: at h = 30 the frame gets 13 and the fill 10, so
        // the fill's ends curve inside the frame's. A height above 10 is needed for the fill's
        // radius to stay positive.
        UiStyle.Sliced(frame, SpriteFactory.Panel(h / 2 - 2, Color.FromBytes(60, 44, 28), Color.FromBytes(40, 26, 14), 3)).RaycastTarget = false;
        var fill = UiStyle.Fill(name, frame, 4).GameObject.AddComponent<Image>();
        fill.Sprite = SpriteFactory.Panel(h / 2 - 5, UiStyle.Gold, UiStyle.GoldDark);
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        return fill;
    }

    // ---- the chapter select ----

    static GameObject BuildSelect(Transform? parent)
    {
        var popup = Root(UnifyCountryManager.SelectPopup, parent, 1000, 1640, "一统天下", out var panel, out _);
        var mgr = popup.GameObject.AddComponent<UnifyCountryMainManager>();
        var land = UiStyle.Rect("地图", panel, LandW, LandH, 0, 70);
        var sea = land.GameObject.AddComponent<Image>();
        sea.Sprite = UnifyCountryLandArt.Sea();
        sea.RaycastTarget = true; // a tap at sea or on a closed chapter lands here and does nothing
        // Later siblings are drawn over earlier ones, so clouds cover every area and dots cover
        // the clouds. This order is what lifts a disabled area's cloud above its neighbours.
        var areas = UiStyle.Fill("区域", land);
        var clouds = UiStyle.Fill("云层", land);
        var dots = UiStyle.Fill("红点层", land);
        mgr.mapAreaParent = areas;
        var chapters = Chapters();
        // Chapters beyond those the land art can show get no area; with no chapters at all the
        // loop doesn't run and the land stays empty.
        int count = Math.Min(chapters.Count, UnifyCountryLandArt.MaxChapters);
        for (int c = 1; c <= count; c++) Area(areas, clouds, dots, c, count, chapters[c - 1]);

        // The plate under the map: its bar and words are the art's, not driven by the chapters.
        mgr.image_Bar = PlainBar(panel, "image_Bar", 760, 30, 0, -600);
        mgr.text_Bar = Caption("text_Bar", panel, "点击地图上的区域进入章节", 34, 0, -650, UiStyle.InkSoft, bold: false);
        Bottom(panel, BackButton, "返回", false, 300, 0, 50).OnClick.AddListener(mgr.MainUnifyCountryReturnClick);
        UiStyle.CloseButton(panel).OnClick.AddListener(mgr.HidePopup);
        return popup.GameObject;
    }

    /// <summary>The chapters the campaign has, each with its title: from the levels, else from the rewards.</summary>
    static List<string> Chapters()
    {
        // DefaultIfEmpty keeps Max from throwing when both tables are empty, and the Math.Max
        // below keeps the range's count from going negative.
        int last = ExpeditionConfig.csvUnifyCountryChapterDatas.Select(r => r.chapterid)
            .Concat(ExpeditionConfig.csvUnifyCountryRewardDatas.Select(r => r.chapterID)).DefaultIfEmpty(0).Max();
        // Each number up to the last gets an entry, even one without rows, so index c - 1 is
        // chapter c. With levels up to chapter 3 and rewards up to 5, chapters 4 and 5 take the
        // reward table's mapName; if that is missing too, the title is empty.
        return Enumerable.Range(1, Math.Max(0, last)).Select(c =>
            ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(c)?.chaptername
            ?? ExpeditionConfig.csvUnifyCountryRewardDatas.FirstOrDefault(r => r.chapterID == c)?.mapName ?? "").ToList();
    }

    /// <summary>
    /// Builds one chapter's region, banner, cloud and dot. Its state and colours are left to the
    /// item's Init, for which the button, its target graphic and the cloud layer are set here.
    /// </summary>
    static void Area(RectTransform areas, RectTransform clouds, RectTransform dots, int chapter, int count, string title)
    {
        // Each region fills the whole land, so the regions lie on top of one another; the alpha
        // threshold set in Init decides which of them a tap belongs to.
        var rt = UiStyle.Fill("区域" + chapter, areas);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = UnifyCountryLandArt.Region(chapter, count);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var item = rt.GameObject.AddComponent<UnifyCountryMapAreaItem>();
        item.button_AreaItem = button;
        item.cloudParent = clouds;
        item.redPointParent = dots;
        var seat = UnifyCountryLandArt.Seat(chapter);
        // Seats are fractions of the land and offsets count from its centre: a seat of (0.75,
        // 0.25) gives (0.25 * 900, -0.25 * 1160) = (225, -290).
        var at = new Vector2((seat.X - 0.5f) * LandW, (seat.Y - 0.5f) * LandH);
        var banner = UiStyle.Rect("章名", rt, 220, 92, at.X, at.Y);
        UiStyle.Sliced(banner, SpriteFactory.Panel(20, UiStyle.Cream, UiStyle.Parchment, UiStyle.WoodDark, 3)).RaycastTarget = false;
        Caption("章节", banner, $"第{chapter}章", 26, 0, 20, UiStyle.InkSoft);
        Caption("名称", banner, title, 36, 0, -16);
        // Init finds this object by the name "Cloud" under the button, so neither the name nor the
        // parent may change. It starts hidden and Init shows it for a disabled area.
        var cloud = UiStyle.Rect("Cloud", rt, 330, 206, at.X, at.Y);
        var puff = cloud.GameObject.AddComponent<Image>();
        puff.Sprite = UnifyCountryLandArt.Cloud();
        puff.RaycastTarget = false;
        Caption("未开启", cloud, "未开启", 30, 0, -30, UiStyle.InkSoft);
        cloud.GameObject.SetActive(false);
        // Hangs in the dot layer instead of the region, to stay above the clouds. The same offset
        // works because both rectangles fill the land.
        var dot = UiStyle.Rect("redPoint", dots, 36, 36, at.X + 100, at.Y + 40);
        var dotImage = dot.GameObject.AddComponent<Image>();
        dotImage.Sprite = SpriteFactory.Circle(36, UiStyle.Ribbon, Color.White, 3);
        dotImage.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        item.redPoint = dot.GameObject;
    }

    // ---- the chapter map ----

    static GameObject BuildMap(Transform? parent)
    {
        var popup = Root(UnifyCountryManager.MapPopup, parent, 1040, 1700, "", out var panel, out var title);
        var mgr = popup.GameObject.AddComponent<UnifyCountryManager>();
        mgr.标题 = title;
        var view = UiStyle.Rect("滚动区", panel, 960, MapHeight, 0, 250);
        // The backing takes raycasts so that a drag beginning beside the map still falls on the
        // scroll area.
        UiStyle.Sliced(view, SpriteFactory.Panel(18, Color.FromBytes(90, 64, 36))).RaycastTarget = true;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = GameObject.CreateUI("mapParent", view).RectTransform!;
        // The content is fixed to the view's left edge and stretched over its height, with the
        // pivot on the left, so a wider map grows to the right. Under a stretched anchor the -12
        // is a difference: the height is 1000 - 12 = 988.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(960, -12);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = view;
        // Added after the content, so the rim is drawn over the map's edges. Its centre is left
        // unfilled to keep the map visible, and it lets drags through.
        var rim = UiStyle.Fill("边框", view);
        var frame = UiStyle.Sliced(rim, SpriteFactory.Panel(12, Color.FromBytes(90, 64, 36)));
        frame.FillCenter = false;
        frame.RaycastTarget = false;
        mgr.scrollRect = scroll;
        mgr.mapParent = content;

        mgr.image_Bar = PlainBar(panel, "image_Bar", 700, 48, -60, -320);
        mgr.text_Bar = Caption("text_Bar", panel, "0%", 40, 370, -320);
        Caption("进度", panel, "章节进度", 32, -60, -270, UiStyle.InkSoft, bold: false);
        var reward = UiStyle.Rect("rewardReceiveItem", panel, 700, 200, 60, -500);
        UiStyle.Sliced(reward, UiStyle.InsetSprite).RaycastTarget = false;
        Caption("通关奖励", panel, "通关奖励", 34, -380, -500);
        mgr.rewardReceiveItem = UnifyCountryManager.RewardReceiveRow(reward);

        mgr.button_Fight = Bottom(panel, FightButton, "出战", true, 420, 0, 90);
        mgr.button_Fight.OnClick.AddListener(() => UnifyCountryLevelDetailManager.OpenUnifyCountryLevelDetail(popup));
        // Opens the chapter select first and only then hides the map.
        Bottom(panel, ChaptersButton, "章节选择", false, 260, -360, 90).OnClick.AddListener(() =>
        {
            UnifyCountryMainManager.OpenMainUnifyCountryClick();
            popup.Hide();
        });
        UiStyle.CloseButton(panel).OnClick.AddListener(mgr.HidePopup);
        return popup.GameObject;
    }

    // ---- the level detail ----

    static GameObject BuildDetail(Transform? parent)
    {
        // The title, level, powers and prestige start empty; the fields assigned below are where
        // the manager writes them.
        var popup = Root(UnifyCountryManager.DetailPopup, parent, 920, 1260, "", out var panel, out var title);
        var mgr = popup.GameObject.AddComponent<UnifyCountryLevelDetailManager>();
        mgr.text_Title = title;
        mgr.text_Level = Caption("text_Level", panel, "", 64, 0, 420);
        var powers = UiStyle.Rect("战力", panel, 780, 250, 0, 210);
        UiStyle.Sliced(powers, UiStyle.InsetSprite).RaycastTarget = false;
        Caption("敌方", powers, "敌方战力", 38, -200, 60, UiStyle.InkSoft, bold: false);
        mgr.text_EnemyFightingCapality = Caption("text_EnemyFightingCapality", powers, "", 46, 170, 60, Color.FromBytes(180, 50, 40));
        Caption("我方", powers, "我方战力", 38, -200, -60, UiStyle.InkSoft, bold: false);
        mgr.text_PlayerFightingCapality = Caption("text_PlayerFightingCapality", powers, "", 46, 170, -60);
        Caption("威望", panel, "威望", 38, -200, 30, UiStyle.InkSoft, bold: false);
        mgr.text_Prestige = Caption("text_Prestige", panel, "", 44, 170, 30, UiStyle.GoldDark);
        Caption("奖励", panel, "胜利奖励", 38, 0, -70, UiStyle.InkSoft);
        var cells = UiStyle.Rect("rewardItemParent", panel, 800, 180, 0, -200);
        var row = cells.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With control and expansion off, the row only places the cells and leaves their size
        // alone. Four cells of 168 take 4 * 168 + 3 * 24 = 744 of the 800 available; five would
        // need 936.
        row.ChildControlWidth = row.ChildControlHeight = row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        mgr.rewardItemParent = cells;
        // An inactive 168 square handed to the manager as its reward cell object; being inactive,
        // it is not seen on the panel itself.
        var template = UiStyle.Rect("rewardItem", panel, 168, 168);
        template.GameObject.SetActive(false);
        mgr.rewardItem = template.GameObject;
        // No click is attached here, unlike on the map's fight button; the manager only receives
        // the reference.
        mgr.button_Fight = Bottom(panel, FightButton, "开战", true, 420, 0, 100);
        UiStyle.CloseButton(panel).OnClick.AddListener(mgr.HidePopup);
        return popup.GameObject;
    }

    // ---- the two-choice question ----

    static GameObject BuildTwoButton(Transform? parent)
    {
        var popup = Root(TwoButtonName, parent, 900, 700, "", out var panel, out _);
        // Any button added to the popup closes it, the close button included, so callers needn't
        // hide it themselves.
        popup.HideOnAnyButton = true;
        var body = UiStyle.Label("正文", panel, "", 40, UiStyle.Ink);
        body.RectTransform.AnchoredPosition = new Vector2(0, 40);
        body.RectTransform.SizeDelta = new Vector2(760, 260);
        // Root has already added the title, so this becomes label 1, the one TwoButtonPopup fills
        // with the text.
        popup.AddLabel(body);
        // The order gives the indices: first choice 0, second 1, close button 2. Putting the close
        // button earlier would shift the words and clicks of the choices.
        popup.AddButton(Bottom(panel, "第一", "", true, 340, -200, 90));
        popup.AddButton(Bottom(panel, "第二", "", false, 340, 200, 90));
        popup.AddButton(UiStyle.CloseButton(panel));
        return popup.GameObject;
    }
}
