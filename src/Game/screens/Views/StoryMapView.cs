/*
 * Builds two popups under the hub's root, the story map and the chapter biography, and leaves both
 * switched off. Build lays out the map panel, adds one area per configured chapter, then has
 * Biography make the second popup and links it to the map through its story field. The code here
 * only creates widgets and assigns them to MainPlotManager, MapAreaItem and MainPlotStoryManager;
 * progress, chapter names and biography text start out blank. The map is published as
 * MainPlotManager.Instance once all of that is in place.
 */
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using UI.Plot;

namespace Game.Screens.Views;

/// <summary>The story map and its chapter biography: built with the hub, shown from the chapter map's entrance.</summary>
public static class StoryMapView
{
    const int Columns = 3;
    /// <summary>
    /// Sized to fit the 884 by 1064 inside the map frame: three columns with gaps of 20 take 850,
    /// and five rows with gaps of 40 take 910. Larger areas or more rows need a new sum.
    /// </summary>
    const float AreaW = 270, AreaH = 150;

    public static MainPlotManager Build(Transform root)
    {
        var rt = UiStyle.Fill(MainPlotManager.PopupName, root);
        UiStyle.Overlay(rt, 0.7f);
        var panel = UiStyle.Panel("面板", rt, 980, 1500, 0, 0);
        UiStyle.TitleBar(panel, "主线剧情");
        var map = rt.GameObject.AddComponent<MainPlotManager>();
        UiStyle.CloseButton(panel).OnClick.AddListener(map.HidePopup);

        var barRt = UiStyle.Rect("进度", panel, 820, 60, 0, 560);
        (map.image_Bar, map.text_Bar) = Bar(barRt, "主线进度");

        var mapRt = UiStyle.Rect("地图", panel, 900, 1080, 0, -60);
        UiStyle.Sliced(mapRt, UiStyle.InsetSprite).RaycastTarget = false;
        var bg = UiStyle.Fill("底图", mapRt, 8).GameObject.AddComponent<Image>();
        bg.Sprite = ChapterMapArt.Get(ChapterMapArt.Prefix + 1);
        bg.RaycastTarget = false;
        var areas = UiStyle.Fill("区域", mapRt, 8);
        map.mapAreaParent = areas;
        // Counts chapters from 1 up to the first one without data, at most 13. A gap ends the
        // count: if chapter 5 were missing, only four areas would be built even with data for 6.
        int count = Enumerable.Range(1, 13).TakeWhile(c => ExpeditionConfig.GetChapterData(c) != null).Count();
        for (int i = 0; i < count; i++) Area(areas, i, count);

        // The cast demands a root that is a RectTransform. Being created after the map under the
        // same root, the biography is drawn over it.
        map.story = Biography((RectTransform)root);
        rt.GameObject.AddComponent<ExitCheck>();
        // Hidden only after the whole tree is wired. The next line replaces any earlier Instance,
        // so the latest build is the one others reach.
        rt.GameObject.SetActive(false);
        MainPlotManager.Instance = map;
        return map;
    }

    /// <summary>A progress bar: a framed track, a gold fill and the percentage over it.</summary>
    public static (Image fill, Text text) Bar(RectTransform rt, string caption)
    {
        UiStyle.Sliced(rt, SpriteFactory.Panel(16, Color.FromBytes(0x3A, 0x22, 0x12, 0xE6), UiStyle.Gold.WithAlpha(0.8f), 3)).RaycastTarget = false;
        var fill = UiStyle.Fill("填充", rt, 6).GameObject.AddComponent<Image>();
        fill.Sprite = SpriteFactory.Panel(10, UiStyle.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var text = UiStyle.Label("百分比", rt, "", 26, UiStyle.Cream, bold: true);
        text.RectTransform.AnchoredPosition = new Vector2(1, -1);
        // An empty caption leaves the label out, giving a bar with only the percentage.
        if (caption.Length > 0)
        {
            // Places the 200-wide label 10 in from the left end: for a width of 820 its centre is
            // -410 + 110 = -300. SizeDelta equals the width only while the bar's anchors are not
            // stretched, so pass a bar of fixed size.
            var name = UiStyle.Label("说明", UiStyle.Rect("说明栏", rt, 200, 44, -rt.SizeDelta.X / 2 + 110, 0), caption, 24, UiStyle.Cream, bold: true);
            name.RaycastTarget = false;
        }
        return (fill, text);
    }

    // The chapters wind down the map in rows of three, alternating direction like a road.
    static void Area(RectTransform parent, int i, int count)
    {
        // The index starts at 0 and odd rows are mirrored: i = 3 gives row 1, column 0, turned
        // into column 2, so chapter 4 sits right under chapter 3.
        int row = i / Columns, col = i % Columns;
        if (row % 2 == 1) col = Columns - 1 - col;
        // Division rounded up, so a part-filled last row counts: 13 chapters give 15 / 3 = 5 rows.
        int rows = (count + Columns - 1) / Columns;
        // Offsets are taken from the middle of the grid: columns land at -290, 0 and 290, and five
        // rows run from 380 down to -380, with the first on top.
        float x = (col - (Columns - 1) / 2f) * (AreaW + 20);
        float y = ((rows - 1) / 2f - row) * (AreaH + 40);
        var rt = UiStyle.Rect("第" + (i + 1) + "章", parent, AreaW, AreaH, x, y);
        var item = rt.GameObject.AddComponent<MapAreaItem>();
        var face = rt.GameObject.AddComponent<Image>();
        face.Sprite = SpriteFactory.Panel(26, Color.FromBytes(0xF4, 0xE6, 0xC4, 0xF0), UiStyle.WoodDark, 4);
        face.Type = ImageType.Sliced;
        item.face = face;
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        item.button_AreaItem = b;
        var flag = UiStyle.Rect("旗", rt, 64, 64, -AreaW / 2 + 48, 30).GameObject.AddComponent<Image>();
        flag.Sprite = GameIcons.Icon(IconKind.Flag, 64);
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        UiStyle.Label("章", UiStyle.Rect("章数", rt, 160, 50, 30, 30), "第" + (i + 1) + "章", 30, UiStyle.Ink, bold: true).RaycastTarget = false;
        var title = UiStyle.Label("章名", UiStyle.Rect("章名栏", rt, AreaW - 30, 50, 0, -36), "", 26, UiStyle.InkSoft, bold: true);
        title.BestFit = true; title.MinSize = 16; title.MaxSize = 26;
        title.RaycastTarget = false;
        item.title = title;
        // The negative inset lets the cloud reach 6 past each side. Added after the flag and the
        // texts, it covers them, while its parts ignore raycasts so that clicks still reach the
        // area's button.
        var cloud = UiStyle.Fill("Cloud", rt, -6);
        var cloudImg = cloud.GameObject.AddComponent<Image>();
        cloudImg.Sprite = SpriteFactory.Panel(30, Color.FromBytes(0xE8, 0xEC, 0xF2, 0xE8), Color.FromBytes(0xA8, 0xB4, 0xC4), 3);
        cloudImg.Type = ImageType.Sliced;
        cloudImg.RaycastTarget = false;
        for (int k = 0; k < 3; k++)
        {
            var puff = UiStyle.Rect("云" + k, cloud, 110, 80, -80 + k * 80, (k % 2 == 0 ? 12 : -10)).GameObject.AddComponent<Image>();
            puff.Sprite = SpriteFactory.SoftDot(96);
            puff.Color = Color.White.WithAlpha(0.9f);
            puff.RaycastTarget = false;
        }
        UiStyle.Label("未解锁", cloud, "尚未抵达", 26, Color.FromBytes(0x5A, 0x66, 0x78), bold: true).RaycastTarget = false;
        item.cloud = cloud.GameObject;
        // Created after the cloud so that the dot is drawn above it. It is then fetched by its
        // child name; if none is found, redPoint is simply null.
        UI.RedDotUtils.CreateDot(rt);
        item.redPoint = rt.Find("红点")?.GameObject;
    }

    static MainPlotStoryManager Biography(RectTransform root)
    {
        var rt = UiStyle.Fill(MainPlotStoryManager.PopupName, root);
        UiStyle.Overlay(rt, 0.5f);
        var panel = UiStyle.Panel("面板", rt, 860, 1060);
        var story = rt.GameObject.AddComponent<MainPlotStoryManager>();
        story.text_Title = UiStyle.TitleBar(panel, "章节传记");
        UiStyle.CloseButton(panel).OnClick.AddListener(() => rt.GameObject.SetActive(false));
        var page = UiStyle.Rect("传记", panel, 760, 480, 0, 150);
        UiStyle.Sliced(page, UiStyle.InsetSprite).RaycastTarget = false;
        var content = UiStyle.Label("内容", UiStyle.Fill("字", page, 30), "", UiStyle.BodySize, UiStyle.Ink);
        content.Alignment = TextAnchor.UpperLeft;
        story.text_Content = content;
        UiStyle.Label("奖励标题", UiStyle.Rect("奖励栏", panel, 400, 50, 0, -140), "章节奖励", UiStyle.BodySize, UiStyle.GoldDark, bold: true);
        var rewards = UiStyle.Rect("奖励", panel, 760, 200, 0, -260);
        var layout = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12; layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With size control and expansion off, reward cells keep their own size and stay grouped
        // in the middle, 12 apart, however few there are.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        story.rewardContainer = rewards;
        // A method rather than a ready object: whoever fills the container calls it with a parent
        // and gets a newly built cell each time.
        story.rewardItemTemplate = RewardCell;
        var buttons = UiStyle.Rect("领取", panel, 760, 130, 0, -430);
        story.button_GetReward = UiStyle.Button("普通领取", buttons, "领取", false, 320, 120, -180, 0);
        story.button_GetRewardDouble = UiStyle.Button("五倍领取", buttons, "看广告领5倍", true, 320, 120, 180, 0);
        Game.Ui.HideAdButtonIfBypass.Mark(story.button_GetRewardDouble);
        // One parent for both claim buttons, so they can be shown or hidden together.
        story.buttonParent = buttons.GameObject;
        rt.GameObject.SetActive(false);
        return story;
    }

    // A reward cell with a grey "Shade" over it, shown once the chapter's reward is claimed.
    static Game.Data.RewardItem RewardCell(Transform parent)
    {
        var cell = UI.Common.RewardPopupTemplates.BuildCell(parent);
        // Added last to lie over the cell's contents, and transparent to raycasts so it doesn't
        // block the cell. No reference to it is handed out, so its child name matters to code that
        // looks it up.
        var shade = UiStyle.Fill("Shade", cell.RectTransform!);
        var img = shade.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Panel(16, new Color(0, 0, 0, 0.5f));
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        UiStyle.Label("已领", shade, "已领取", 28, UiStyle.Cream, bold: true).RaycastTarget = false;
        shade.GameObject.SetActive(false);
        return cell;
    }
}
