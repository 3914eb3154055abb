/*
 * Builds the hub's bottom navigation as a tree of UI objects. Build lays out the bar, passes each
 * row of the tab table to Tab, then attaches the TabGroup to the row holding the finished tabs.
 * Tab creates the graphics and hands them to TabButton and, on two tabs, TabLockTips; selection
 * and unlocking are not decided here. The TopPanel has to be built before Build is called, because
 * the group keeps a reference to it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using UI.Main;
using UI.Top;

namespace Game.Screens.Views;

/// <summary>The bottom tab bar: five wooden tabs with their icons, the selected one golden and wider, lock badges on military and arena.</summary>
public static class TabBarView
{
    /// <summary>
    /// The name serves twice, as the tab object's name and as its visible title. Tabs are created
    /// in this order, which is therefore their child order under the row.
    /// </summary>
    static readonly (MainTabs Tab, string Name, IconKind Icon)[] Tabs =
    {
        (MainTabs.Shop, "商城", IconKind.Coin), (MainTabs.Hero, "武将", IconKind.Soldier), (MainTabs.Camp, "营地", IconKind.Castle),
        (MainTabs.Military, "军事", IconKind.Sword), (MainTabs.Arena, "竞技", IconKind.Shield),
    };

    public static TabGroup Build(Transform root, TopPanel top)
    {
        var bar = UiStyle.Rect("底部页签", root, 0, HubScene.TabBarHeight);
        // Anchors running from 0 to 1 with a width of 0 make the bar as wide as its parent, and
        // the bottom pivot holds it on the lower edge whatever its height.
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.AnchoredPosition = Vector2.Zero;
        var band = UiStyle.Fill("底板", bar);
        band.Stretch(-10, -10, -10, -6);
        UiStyle.Sliced(band, SpriteFactory.Panel(18, Color.FromBytes(0x6A, 0x40, 0x20), Color.FromBytes(0x3E, 0x22, 0x10), Color.FromBytes(0x2A, 0x16, 0x08), 6, 0.15f));
        var row = UiStyle.Fill("页签", bar);
        row.Stretch(0, 0, 0, 0);
        foreach (var (tab, name, icon) in Tabs) Tab(row, tab, name, icon);
        var group = row.GameObject.AddComponent<TabGroup>();
        group.topPanel = top;
        return group;
    }

    static void Tab(RectTransform row, MainTabs tab, string name, IconKind kind)
    {
        var rt = UiStyle.Rect(name, row, 216, HubScene.TabBarHeight);
        var face = UiStyle.Fill("底", rt);
        face.Stretch(4, 4, 10, 10);
        var off = UiStyle.Sliced(face, UiStyle.TabOffSprite);
        var highlight = UiStyle.Fill("选中", rt);
        highlight.Stretch(0, 0, 4, 4);
        // The highlight covers the whole face, so it takes no raycasts; otherwise it would lie in
        // front of the graphic the Button uses.
        UiStyle.Sliced(highlight, UiStyle.TabOnSprite).RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = off;

        var iconRt = UiStyle.Rect("图标", rt, 110, 110, 0, 24);
        var icon = iconRt.GameObject.AddComponent<Image>();
        icon.Sprite = GameIcons.Icon(kind, 128, UiStyle.RibbonDark);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The icon sits in a holder so the tab's lift moves it up from its resting place.
        var titleRt = UiStyle.Rect("标题", rt, 200, 50, 0, -62);
        var title = UiStyle.Label("字", titleRt, name, 36, UiStyle.Cream, bold: true);
        title.RectTransform.Stretch();
        var button = rt.GameObject.AddComponent<TabButton>();
        button.tab = tab;
        // TabButton receives the icon itself, not the holder: the holder keeps the resting offset
        // of 24, so the icon rests at y 0 and can move relative to that.
        button.icon = Holder(rt, iconRt);
        button.title = titleRt;
        button.text = title;
        button.selected = highlight.GameObject;
        button.selectColor = Color.FromBytes(0x6A, 0x30, 0x08);
        button.normalColor = UiStyle.Cream;
        UI.RedDotUtils.CreateDot(rt);

        if (tab is MainTabs.Military or MainTabs.Arena)
        {
            var badge = UiStyle.Rect("解锁提示", rt, 150, 44, 0, 78);
            UiStyle.Sliced(badge, SpriteFactory.Panel(20, Color.FromBytes(0x2A, 0x1A, 0x10, 0xE8), UiStyle.Gold.WithAlpha(0.7f), 2)).RaycastTarget = false;
            UiStyle.Label("字", badge, "", 26, UiStyle.Gold, bold: true);
            var lockIcon = UiStyle.Rect("锁", badge, 40, 40, -88, 0).GameObject.AddComponent<Image>();
            lockIcon.Sprite = GameIcons.Icon(IconKind.Lock, 48, UiStyle.Gold);
            lockIcon.RaycastTarget = false;
            var tips = rt.GameObject.AddComponent<TabLockTips>();
            tips.tips = badge.GameObject;
            // Found by the name given to the label above; renaming only one of the two makes this
            // lookup fail while the tab is built.
            tips.tipsText = badge.Find("字")!.GameObject.GetComponent<Text>();
        }
    }

    /// <summary>Wraps the icon in a holder at its resting place so its y tween from 0 reads as a lift.</summary>
    static RectTransform Holder(RectTransform tab, RectTransform icon)
    {
        var holder = UiStyle.Rect("图标位", tab, 110, 110, 0, 24);
        // Passing false keeps the icon's local values instead of its place on screen. Its old
        // offset of 24 would then add to the holder's 24, so the next line zeroes it.
        icon.SetParent(holder, false);
        icon.AnchoredPosition = Vector2.Zero;
        return icon;
    }
}
