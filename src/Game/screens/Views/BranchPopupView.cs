/*
 * Builds the branch chapters popup as a hidden object tree and wires it to a UIBranchLinePopup.
 * Register stores Build as a template factory. Build lays out the map with its chapters and
 * markers, the labels, the reward cells, the play button, the start dialog and the star strip, and
 * only then calls the popup's own Build and hides the root. Stars gives the strip component Cell
 * as a factory for its milestones, and Cell makes its free and ad buttons through RewardButton.
 */
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Screens.Views;

/// <summary>The branch chapters popup of the hub: a template built with the hub, hidden, shown on demand.</summary>
public static class BranchPopupView
{
    public const string Template = "支线弹窗";

    /// <summary>Registers the template; a look registered under the name first is kept unless <paramref name="replace"/>.</summary>
    public static void Register(bool replace = false)
    {
        // What gets registered is a function, so no popup exists until the template is
        // instantiated. With replace true an earlier registration is overwritten without being
        // looked up.
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, p => Build(p!).GameObject);
    }

    public static UIBranchLinePopup Build(Transform root)
    {
        var rt = UiStyle.Fill(Template, root);
        UiStyle.Overlay(rt, 0.7f);
        var panel = UiStyle.Panel("面板", rt, 980, 1500, 0, 0);
        UiStyle.TitleBar(panel, "群雄逐鹿");
        // The component is added before the close button because that button's listener is one of
        // its methods.
        var popup = rt.GameObject.AddComponent<UIBranchLinePopup>();
        UiStyle.CloseButton(panel).OnClick.AddListener(popup.HidePopup);
        rt.GameObject.AddComponent<ExitCheck>();

        var mapRt = UiStyle.Rect("地图", panel, 900, 520, 0, 340);
        var map = UiStyle.Sliced(mapRt, UiStyle.InsetSprite);
        var bg = UiStyle.Fill("底图", mapRt, 8).GameObject.AddComponent<Image>();
        // The name comes out as "chapter_map_2", so this popup has the second of the chapter
        // backgrounds whichever branch chapter is open.
        bg.Sprite = ChapterMapArt.Get(ChapterMapArt.Prefix + 2);
        bg.RaycastTarget = false;
        map.RaycastTarget = false;
        popup.m_ChapterName = HubScene.Caption("章节名", panel, "", 40, UiStyle.Gold, 700, 70, 0, 660);
        // An empty table gives 0 without asking for a maximum, and the loop below then adds no
        // chapters.
        int chapters = ExpeditionConfig.csvBranchSectionDatas.Count == 0 ? 0 : ExpeditionConfig.GetMaxChapterId(SectionType.Branch);
        for (int c = 1; c <= chapters; c++)
        {
            // Chapters fill the same map area on top of one another, so only one should be visible
            // at a time. They join popup.chapters in chapter order, which puts chapter 1 first.
            var chapterRt = UiStyle.Fill("支线第" + c + "章", mapRt, 30);
            var item = chapterRt.GameObject.AddComponent<ChapterItem>();
            item.sectionType = SectionType.Branch;
            var rows = ExpeditionConfig.GetChpaterSecitons(c, SectionType.Branch);
            // Markers are created in the order of the section rows, so the i-th marker under a
            // chapter stands for its i-th row.
            for (int i = 0; i < rows.Count; i++) Marker(chapterRt, i, rows.Count);
            popup.chapters.Add(item);
        }

        popup.sectionName = UiStyle.Label("关名", UiStyle.Rect("关名栏", panel, 860, 70, 0, 20), "", UiStyle.TitleSize - 6, UiStyle.Ink, bold: true);
        popup.missionDes = UiStyle.Label("目标", UiStyle.Rect("目标栏", panel, 860, 60, 0, -50), "", UiStyle.SmallSize, UiStyle.InkSoft);
        // Room for the most rewards a section gives (its win rewards and its star milestone's), drawn smaller.
        int most = ExpeditionConfig.csvBranchSectionDatas.Select(r => r.winreward.Count + 1).DefaultIfEmpty(4).Max();
        var rewards = UiStyle.Rect("奖励", panel, most * 182, 200, 0, -180);
        // A cell's slot is 182 wide and the row may take 860. With 4 cells the row is 728 wide and
        // keeps scale 1; with 6 it is 1092 and shrinks to about 0.79. The count is at least 1, so
        // the division is never by zero.
        rewards.LocalScale = new Vector3(Math.Min(1f, 860f / (most * 182)));
        var layout = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12; layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout group only places the cells. Their own size is kept, which the 182 per slot
        // counts on.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        for (int i = 0; i < most; i++) popup.rewardItems.Add(UI.Common.RewardPopupTemplates.BuildCell(rewards));

        popup.playBtn = UiStyle.Button("出征", panel, "开战", true, 400, 130, 0, -370);
        // The caption is looked up by child name. If UiStyle.Button named that child differently,
        // this line would throw while the popup is being built.
        popup.playCaption = popup.playBtn.Transform.Find("文字")!.GameObject.GetComponent<Text>();

        // The section details: start, or unlock by ad first.
        var info = UiStyle.Fill("关卡详情", rt);
        UiStyle.Overlay(info, 0.5f);
        var infoPanel = UiStyle.Panel("面板", info, 760, 520);
        UiStyle.TitleBar(infoPanel, "出征准备");
        UiStyle.Label("说明", UiStyle.Rect("说明栏", infoPanel, 660, 140, 0, 40), "击败敌军即可获得全部奖励", UiStyle.BodySize, UiStyle.Ink);
        popup.开始按钮 = UiStyle.Button("开始", infoPanel, "开始战斗", true, 380, 120, 0, -150);
        // The ad button has the same size and place as the start button, so the popup must show
        // one and hide the other.
        popup.广告按钮 = UiStyle.Button("广告解锁", infoPanel, "看广告解锁", false, 380, 120, 0, -150);
        Game.Ui.HideAdButtonIfBypass.Mark(popup.广告按钮);
        // This closes only the start dialog; the popup behind it stays open.
        UiStyle.CloseButton(infoPanel).OnClick.AddListener(() => info.GameObject.SetActive(false));
        info.GameObject.SetActive(false);
        popup.sectionInfoUI = info.GameObject;

        Stars(panel, popup);
        // The popup's own Build comes after its fields, the chapters, the reward cells and the
        // star strip are in place. A control added below this call would be missing when it runs.
        popup.Build();
        rt.GameObject.SetActive(false);
        // The latest popup built becomes the shared instance, so a second Build takes over from
        // the first.
        UIBranchLinePopup.Instance = popup;
        return popup;
    }

    static void Marker(RectTransform parent, int i, int count)
    {
        // Markers spread evenly from -360 to 360: five of them stand at -360, -180, 0, 180 and
        // 360. A lone marker goes to the centre, which also avoids dividing by zero. The height
        // alternates between -60 and 70, so the 190-wide name plates of neighbours don't collide
        // on a crowded map.
        float x = count <= 1 ? 0 : -360 + i * 720f / (count - 1);
        float y = (i % 2 == 0 ? -60 : 70);
        var rt = UiStyle.Rect("关卡点", parent, 130, 160, x, y);
        var item = rt.GameObject.AddComponent<SectionItem>();
        var icon = UiStyle.Rect("底座", rt, 96, 96, 0, 20).GameObject.AddComponent<Image>();
        icon.Sprite = SpriteFactory.Circle(128, Color.FromBytes(0x3C, 0x6E, 0xB4), UiStyle.Cream, 8);
        icon.RaycastTarget = false;
        item.icon = icon;
        var tent = UiStyle.Fill("营", icon.RectTransform, 18).GameObject.AddComponent<Image>();
        tent.Sprite = GameIcons.Icon(IconKind.Tent, 64);
        tent.RaycastTarget = false;
        var plate = UiStyle.Rect("关名底", rt, 190, 40, 0, -40);
        item.title = UiStyle.Sliced(plate, SpriteFactory.Panel(18, Color.FromBytes(0x3A, 0x22, 0x12, 0xE6), UiStyle.Gold.WithAlpha(0.8f), 2));
        item.title.RaycastTarget = false;
        var name = UiStyle.Label("关名", plate, "", 22, UiStyle.Cream, bold: true);
        name.BestFit = true; name.MinSize = 14; name.MaxSize = 22;
        item.英雄 = name;
        var hint = UiStyle.Label("解锁提示", UiStyle.Rect("提示栏", rt, 190, 36, 0, -78), "", 22, UiStyle.White, bold: true);
        item.解锁提示 = hint;
    }

    /// <summary>
    /// The width of one milestone. The scroll content, the progress track and the cell positions
    /// are computed from it, so they stay aligned when it changes.
    /// </summary>
    const float CellWidth = 180;

    /// <summary>The star milestones: a scrolling row of cells on the line of stars won, each with its free and its ad reward.</summary>
    static void Stars(RectTransform panel, UIBranchLinePopup popup)
    {
        var strip = UiStyle.Rect("星级奖励", panel, 920, 300, 0, -595);
        UiStyle.Sliced(strip, UiStyle.InsetSprite).RaycastTarget = false;
        var head = UiStyle.Rect("星数", strip, 200, 50, -340, 120);
        var headStar = UiStyle.Rect("星", head, 44, 44, -60, 0).GameObject.AddComponent<Image>();
        headStar.Sprite = SpriteFactory.Star(64, UiStyle.Gold, UiStyle.WoodDark);
        headStar.RaycastTarget = false;
        var count = UiStyle.Label("数", head, "", 30, UiStyle.Ink, bold: true);
        count.RectTransform.Stretch(30, 0, 0, 0);

        var view = UiStyle.Rect("列表", strip, 880, 240, 0, -20);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = GameObject.CreateUI("Content", view).RectTransform!;
        // Anchor and pivot sit at the left middle, so the content starts at the view's left edge
        // and extends to the right. Ten milestones make it 1800 wide in a view of 880, and the
        // rest is reached by scrolling.
        content.AnchorMin = new Vector2(0, 0.5f); content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        int rows = ExpeditionConfig.GetAllBranchRewards().Count;
        content.SizeDelta = new Vector2(rows * CellWidth, 240);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = view;

        // The line under the star badges: grey, then gold up to the stars won.
        var track = UiStyle.Rect("进度底", content, rows * CellWidth, 12);
        track.AnchorMin = track.AnchorMax = new Vector2(0, 0.5f);
        track.Pivot = new Vector2(0, 0.5f);
        track.AnchoredPosition = new Vector2(0, 0);
        var trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Sprite = SpriteFactory.Panel(6, Color.FromBytes(0xB8, 0x9A, 0x70));
        trackImg.Type = ImageType.Sliced;
        trackImg.RaycastTarget = false;
        var startRt = UiStyle.Rect("起点", track, 24, 24);
        startRt.AnchorMin = startRt.AnchorMax = new Vector2(0, 0.5f);
        startRt.AnchoredPosition = new Vector2(6, 0);
        var start = startRt.GameObject.AddComponent<Image>();
        start.Sprite = SpriteFactory.Circle(32, UiStyle.Gold, UiStyle.WoodDark, 3);
        start.Type = ImageType.Filled;
        start.RaycastTarget = false;
        // The gold bar starts with no width, so the grey track shows alone until the bar is
        // widened. It is anchored to the track's left end.
        var current = UiStyle.Rect("进度", track, 0, 12);
        current.AnchorMin = current.AnchorMax = new Vector2(0, 0.5f);
        var currentImg = current.GameObject.AddComponent<Image>();
        currentImg.Sprite = SpriteFactory.Panel(6, UiStyle.Gold);
        currentImg.Type = ImageType.Sliced;
        currentImg.RaycastTarget = false;

        var strip2 = strip.GameObject.AddComponent<UIBranchLineStarRewards>();
        // Both fields get the same rect: it is the parent of the cells and also the thing that
        // scrolls.
        strip2.rewardContent = content;
        strip2.contentPos = content;
        strip2.m_StartFill = start;
        strip2.m_CurrentFill = currentImg;
        strip2.m_StarNumText = count;
        // This hands over the method itself, not a finished cell. Each call with the content as
        // parent makes one more milestone at the end of the row.
        strip2.rewardItem = Cell;
        strip2.rewards = popup.stars;
    }

    static StarRewardItem Cell(Transform content)
    {
        // Cells already present are counted by component because the track is a child of the
        // content too, and ChildCount would be one too high. The count is taken before the new
        // cell exists, so the first gets 0.
        int index = content.Children.Count(c => c.GameObject.GetComponent<StarRewardItem>() != null);
        var cell = UiStyle.Rect("星" + (index + 1), content, CellWidth, 240);
        cell.AnchorMin = cell.AnchorMax = new Vector2(0, 0.5f);
        // The cell's centre is half a width past its left edge: index 0 stands at 90, index 3 at
        // 630. The last one ends exactly where the content does.
        cell.AnchoredPosition = new Vector2(CellWidth * (index + 0.5f), 0);
        var item = cell.GameObject.AddComponent<StarRewardItem>();

        var badge = UiStyle.Rect("星数底", cell, 58, 58).GameObject.AddComponent<Image>();
        badge.Sprite = SpriteFactory.Star(72, UiStyle.Gold, UiStyle.WoodDark);
        badge.RaycastTarget = false;
        item.starNumBg = badge;
        item.starNum = UiStyle.Label("星数", badge.RectTransform, "", 24, UiStyle.WoodDark, bold: true);
        // Shifted right by half a cell, the segment runs from this badge's centre to the next
        // one's, 180 further on. Its horizontal fill can then show progress between two
        // milestones.
        var segment = UiStyle.Rect("段", cell, CellWidth, 6, CellWidth / 2, 0).GameObject.AddComponent<Image>();
        segment.Sprite = SpriteFactory.Panel(3, UiStyle.GoldDark);
        segment.Type = ImageType.Filled;
        segment.FillMethod = FillMethod.Horizontal;
        segment.RaycastTarget = false;
        // As first child the segment is drawn behind the badge, although it is created after it.
        segment.Transform.SetSiblingIndex(0);
        item.m_FillImg = segment;

        item.m_NorBtn = RewardButton(cell, "免费", 62, false, out item.normalRewardItem, out item.m_Lock, out item.ownedObj, out item.普通特效);
        item.m_ADBtn = RewardButton(cell, "广告", -62, true, out item.adRewardItem, out item.m_Lock_AD, out item.ownedObj_AD, out item.广告特效);
        // The item's icon and amount fields point at the same components as the two previews, so a
        // change through either is seen by both. The previews must exist first, hence the place
        // after the RewardButton calls.
        item.itemIcon = item.normalRewardItem.icon; item.itemNum = item.normalRewardItem.text;
        item.itemIcon_AD = item.adRewardItem.icon; item.itemNum_AD = item.adRewardItem.text;
        return item;
    }

    /// <summary>
    /// Builds one reward button with its preview and returns the lock, the check mark and the glow
    /// through out parameters, so Cell can store them in the item's free or ad fields. None of the
    /// three is hidden here, and the lock and the check mark overlap in the same corner, so the
    /// item has to switch them.
    /// </summary>
    static Button RewardButton(RectTransform cell, string name, float y, bool ad, out Game.Data.RewardItem preview, out GameObject? locked, out GameObject? owned, out GameObject? glow)
    {
        var rt = UiStyle.Rect(name, cell, 150, 64, 0, y);
        // The glow is created before the face and reaches 8 past it, so it shows as a rim round
        // the button.
        var glowImg = UiStyle.Fill("光", rt, -8).GameObject.AddComponent<Image>();
        glowImg.Sprite = SpriteFactory.SoftDot(64);
        glowImg.Color = UiStyle.Gold.WithAlpha(0.7f);
        glowImg.RaycastTarget = false;
        glow = glowImg.GameObject;
        var face = UiStyle.Sliced(UiStyle.Fill("底", rt), ad ? UiStyle.SecondarySprite : UiStyle.CellSprite);
        var b = rt.GameObject.AddComponent<Button>();
        // The face is the graphic that takes the tap. The images laid over it have their raycasts
        // off so they don't block it.
        b.TargetGraphic = face;
        var icon = UiStyle.Rect("图标", rt, 48, 48, -40, 0).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = UiStyle.Label("数量", rt, "", 24, ad ? UiStyle.White : UiStyle.Ink, bold: true);
        amount.RectTransform.Stretch(44, 4, 0, 0);
        amount.BestFit = true; amount.MinSize = 16; amount.MaxSize = 24;
        preview = rt.GameObject.AddComponent<Game.Data.RewardItem>();
        preview.icon = icon;
        preview.text = amount;
        if (ad)
        {
            var tag = UiStyle.Rect("标", rt, 52, 26, -52, 30);
            UiStyle.Sliced(tag, UiStyle.RibbonSprite).RaycastTarget = false;
            UiStyle.Label("字", tag, "视频", 18, UiStyle.White, bold: true);
        }
        var lockImg = UiStyle.Rect("锁", rt, 30, 30, 70, 28).GameObject.AddComponent<Image>();
        lockImg.Sprite = GameIcons.Icon(IconKind.Lock, 48, UiStyle.WoodDark);
        lockImg.RaycastTarget = false;
        locked = lockImg.GameObject;
        var ownedImg = UiStyle.Rect("已领", rt, 34, 34, 70, 28).GameObject.AddComponent<Image>();
        ownedImg.Sprite = GameIcons.Icon(IconKind.Check, 48, Color.FromBytes(0x3C, 0xA8, 0x4E));
        ownedImg.RaycastTarget = false;
        owned = ownedImg.GameObject;
        return b;
    }
}
