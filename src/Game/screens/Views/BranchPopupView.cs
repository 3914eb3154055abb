using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Screens.Views;

/// <summary>The branch chapters popup of the hub: built with the hub, shown on demand.</summary>
public static class BranchPopupView
{
    public static UIBranchLinePopup Build(Transform root)
    {
        var rt = UiStyle.Fill("支线弹窗", root);
        UiStyle.Overlay(rt, 0.7f);
        var panel = UiStyle.Panel("面板", rt, 980, 1500, 0, 0);
        UiStyle.TitleBar(panel, "群雄逐鹿");
        var popup = rt.GameObject.AddComponent<UIBranchLinePopup>();
        UiStyle.CloseButton(panel).OnClick.AddListener(popup.HidePopup);
        rt.GameObject.AddComponent<ExitCheck>();

        var mapRt = UiStyle.Rect("地图", panel, 900, 520, 0, 340);
        var map = UiStyle.Sliced(mapRt, UiStyle.InsetSprite);
        var bg = UiStyle.Fill("底图", mapRt, 8).GameObject.AddComponent<Image>();
        bg.Sprite = ChapterMapArt.Get(ChapterMapArt.Prefix + 2);
        bg.RaycastTarget = false;
        map.RaycastTarget = false;
        popup.m_ChapterName = HubScene.Caption("章节名", panel, "", 40, UiStyle.Gold, 700, 70, 0, 660);
        int chapters = ExpeditionConfig.csvBranchSectionDatas.Count == 0 ? 0 : ExpeditionConfig.GetMaxChapterId(SectionType.Branch);
        for (int c = 1; c <= chapters; c++)
        {
            var chapterRt = UiStyle.Fill("支线第" + c + "章", mapRt, 30);
            var item = chapterRt.GameObject.AddComponent<ChapterItem>();
            item.sectionType = SectionType.Branch;
            var rows = ExpeditionConfig.GetChpaterSecitons(c, SectionType.Branch);
            for (int i = 0; i < rows.Count; i++) Marker(chapterRt, i, rows.Count);
            popup.chapters.Add(item);
        }

        popup.sectionName = UiStyle.Label("关名", UiStyle.Rect("关名栏", panel, 860, 70, 0, 20), "", UiStyle.TitleSize - 6, UiStyle.Ink, bold: true);
        popup.missionDes = UiStyle.Label("目标", UiStyle.Rect("目标栏", panel, 860, 60, 0, -50), "", UiStyle.SmallSize, UiStyle.InkSoft);
        var rewards = UiStyle.Rect("奖励", panel, 860, 200, 0, -180);
        var layout = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20; layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        for (int i = 0; i < 4; i++) popup.rewardItems.Add(UI.Common.RewardPopupTemplates.BuildCell(rewards));

        popup.playBtn = UiStyle.Button("出征", panel, "开战", true, 400, 130, 0, -370);
        popup.playCaption = popup.playBtn.Transform.Find("文字")!.GameObject.GetComponent<Text>();

        // The section details: start, or unlock by ad first.
        var info = UiStyle.Fill("关卡详情", rt);
        UiStyle.Overlay(info, 0.5f);
        var infoPanel = UiStyle.Panel("面板", info, 760, 520);
        UiStyle.TitleBar(infoPanel, "出征准备");
        UiStyle.Label("说明", UiStyle.Rect("说明栏", infoPanel, 660, 140, 0, 40), "击败敌军即可获得全部奖励", UiStyle.BodySize, UiStyle.Ink);
        popup.开始按钮 = UiStyle.Button("开始", infoPanel, "开始战斗", true, 380, 120, 0, -150);
        popup.广告按钮 = UiStyle.Button("广告解锁", infoPanel, "看广告解锁", false, 380, 120, 0, -150);
        UiStyle.CloseButton(infoPanel).OnClick.AddListener(() => info.GameObject.SetActive(false));
        info.GameObject.SetActive(false);
        popup.sectionInfoUI = info.GameObject;

        Stars(panel, popup);
        popup.Build();
        rt.GameObject.SetActive(false);
        return popup;
    }

    static void Marker(RectTransform parent, int i, int count)
    {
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

    static void Stars(RectTransform panel, UIBranchLinePopup popup)
    {
        var strip = UiStyle.Rect("星级奖励", panel, 900, 200, 0, -590);
        UiStyle.Sliced(strip, UiStyle.InsetSprite).RaycastTarget = false;
        var rows = ExpeditionConfig.GetAllBranchRewards().Take(6).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var cell = UiStyle.Rect("星" + rows[i].star, strip, 130, 170, -375 + i * 150, 0);
            var item = cell.GameObject.AddComponent<StarRewardItem>();
            item.starReward = rows[i];
            var chest = UiStyle.Rect("宝箱", cell, 100, 100, 0, 20).GameObject.AddComponent<Image>();
            chest.Sprite = SpriteFactory.Circle(96, UiStyle.GoldDark, Color.White, 5);
            var b = chest.GameObject.AddComponent<Button>();
            b.TargetGraphic = chest;
            item.m_NorBtn = b;
            var star = UiStyle.Fill("星", chest.RectTransform, 20).GameObject.AddComponent<Image>();
            star.Sprite = SpriteFactory.Star(64, UiStyle.Gold, UiStyle.WoodDark);
            star.RaycastTarget = false;
            item.starNum = UiStyle.Label("星数", UiStyle.Rect("星数栏", cell, 120, 40, 0, -56), "", 28, UiStyle.Ink, bold: true);
            var locked = UiStyle.Rect("锁", cell, 44, 44, 36, 50).GameObject.AddComponent<Image>();
            locked.Sprite = GameIcons.Icon(IconKind.Lock, 48, UiStyle.WoodDark);
            locked.RaycastTarget = false;
            item.m_Lock = locked.GameObject;
            var owned = UiStyle.Rect("已领", cell, 44, 44, 36, 50).GameObject.AddComponent<Image>();
            owned.Sprite = GameIcons.Icon(IconKind.Check, 48, Color.FromBytes(0x3C, 0xA8, 0x4E));
            owned.RaycastTarget = false;
            item.ownedObj = owned.GameObject;
            popup.stars.Add(item);
        }
    }
}
