/*
 * Builds the hub's top bar and returns the TopPanel that drives it. Build creates the bar switched
 * off, adds the head, one pill per entry of Slots, the level caption with the stamina pill, and
 * the offline plate, then switches it on. The TopPanel is the shared hub: pills are registered in
 * its configs and their plus buttons call its methods, so it is attached before the first pill is
 * made. The level label is also handed to the MergeUI.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using UI.Top;

namespace Game.Screens.Views;

/// <summary>The hub's top bar: the player's head and level, and the currency pills each page chooses.</summary>
public static class TopBarView
{
    /// <summary>
    /// Pills are created and registered in this order, which is also their child order in the
    /// layout row. A type added here also needs a case in Pill's plus-button switch, or its plus
    /// leads to the shop.
    /// </summary>
    static readonly BonusType[] Slots =
    {
        BonusType.Gold, BonusType.Diamond, BonusType.Wood, BonusType.ExperienceStone, BonusType.UpdateKey, BonusType.TurntableKey,
    };

    public static TopPanel Build(Transform root, MergeUI ui)
    {
        var bar = UiStyle.Rect("TopPanel", root, 0, HubScene.TopBarHeight);
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = Vector2.Zero;
        // The bar stays inactive while components are attached and their fields filled; the last
        // step of Build turns it on, so the panel becomes active with its configs and stamina
        // already set.
        bar.GameObject.SetActive(false);
        var band = UiStyle.Fill("底", bar);
        band.Stretch(-10, -10, 0, -30);
        UiStyle.Sliced(band, SpriteFactory.RoundedRect(64, 128, 0, Color.FromBytes(0x2A, 0x18, 0x0E, 0xF0), Color.FromBytes(0x4A, 0x2C, 0x16, 0xC0))).RaycastTarget = false;
        var edge = UiStyle.Rect("金边", bar, 0, 8);
        edge.AnchorMin = new Vector2(0, 0); edge.AnchorMax = new Vector2(1, 0);
        edge.AnchoredPosition = new Vector2(0, 4);
        edge.GameObject.AddComponent<Image>().Color = UiStyle.GoldDark;

        Head(bar);

        var row = UiStyle.Rect("货币栏", bar, 700, 84);
        row.AnchorMin = row.AnchorMax = new Vector2(1, 0.5f);
        row.Pivot = new Vector2(1, 0.5f);
        row.AnchoredPosition = new Vector2(-24, 34);
        // The group only places the pills and leaves their size alone. Three pills of 200 with two
        // gaps of 44 take 688 of the row's 700 units; a fourth would bring that to 932.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 44;
        layout.ChildAlignment = TextAnchor.MiddleRight;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var panel = bar.GameObject.AddComponent<TopPanel>();
        // Each config pairs the currency's integer value with its pill object, which is how the
        // panel can tell the pills apart.
        foreach (var type in Slots) panel.topPanelConfigs.Add(new TopPanelConfig { type = (int)type, obj = Pill(row, type, panel) });

        // Second line: the main level caption and the stamina the chapter map spends.
        var second = UiStyle.Rect("体力栏", bar, 700, 70);
        second.AnchorMin = second.AnchorMax = new Vector2(1, 0.5f);
        second.Pivot = new Vector2(1, 0.5f);
        second.AnchoredPosition = new Vector2(-24, -52);
        // The offset of -40 is provisional: the plate is anchored again below, after the stamina
        // pill is placed.
        var levelPlate = UiStyle.Rect("关卡栏", second, 170, 52, -40, 0);
        UiStyle.Sliced(levelPlate, UiStyle.RibbonSprite);
        var level = UiStyle.Label("关卡", levelPlate, "", 30, UiStyle.White, bold: true);
        // This button is fetched again below to bind the tap. The handler reads ui.GmControl when
        // tapped, so the control may still be null while the bar is being built.
        levelPlate.GameObject.AddComponent<Button>().TargetGraphic = levelPlate.GameObject.GetComponent<Image>();
        level.GameObject.AddComponent<LevelCaption>();
        ui.txt_gameLevel = level;
        // The caption's tap goes to the developer panel's toggle, which does nothing for players.
        levelPlate.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => ui.GmControl?.Toggle());
        var stamina = UI.Stamina.StaminaPill.Build(second);
        var srt = stamina.RectTransform!;
        srt.AnchorMin = srt.AnchorMax = new Vector2(1, 0.5f);
        srt.Pivot = new Vector2(1, 0.5f);
        srt.AnchoredPosition = new Vector2(-30, 0);
        levelPlate.AnchorMin = levelPlate.AnchorMax = new Vector2(1, 0.5f);
        levelPlate.Pivot = new Vector2(1, 0.5f);
        // Both right edges are measured from the line's right end: stamina at 30, the plate at
        // 360. That leaves 330 units for the stamina pill, and the 170-wide plate ends at 530,
        // inside the line's 700.
        levelPlate.AnchoredPosition = new Vector2(-360, 0);
        panel.stamina = stamina.GameObject;
        OfflinePlate(bar);
        bar.GameObject.SetActive(true);
        return panel;
    }

    /// <summary>A small plate hanging under the bar, shown while the save is offline.</summary>
    static void OfflinePlate(RectTransform bar)
    {
        // Astride the bar's gold edge, clear of the page titles under it.
        var plate = UiStyle.Rect("离线提示", bar, 380, 44);
        plate.AnchorMin = plate.AnchorMax = new Vector2(0.5f, 0);
        plate.AnchoredPosition = new Vector2(0, 2);
        UiStyle.Sliced(plate, SpriteFactory.Panel(20, Color.FromBytes(0x2A, 0x1A, 0x10, 0xF0), UiStyle.Gold.WithAlpha(0.8f), 2)).RaycastTarget = false;
        var text = UiStyle.Label("字", plate, OfflineNotice.Message, 24, UiStyle.Cream, bold: true);
        text.RaycastTarget = false;
        plate.GameObject.SetActive(false);
        // The component sits on the bar rather than on the plate, so hiding the plate does not
        // deactivate the component that holds it.
        bar.GameObject.AddComponent<OfflineNotice>().notice = plate.GameObject;
    }

    static void Head(RectTransform bar)
    {
        var head = UI.PlayerLevel.PlayerLevelTemplates.BuildBadge(bar).RectTransform!;
        head.AnchorMin = head.AnchorMax = new Vector2(0, 0.5f);
        head.Pivot = new Vector2(0, 0.5f);
        head.AnchoredPosition = new Vector2(20, -6);
    }

    /// <summary>
    /// Makes one currency pill and returns its object for the panel's config. CurrencyDisplay gets
    /// the icon and amount label, so the "0" is only the starting text. The animation target is
    /// limited to gold, diamond and wood, which means the last arm of that switch is reached by
    /// wood alone.
    /// </summary>
    static GameObject Pill(RectTransform row, BonusType type, TopPanel panel)
    {
        var rt = UiStyle.Rect("货币" + (int)type, row, 200, 66);
        UiStyle.Sliced(rt, SpriteFactory.Panel(34, Color.FromBytes(0x1A, 0x10, 0x08, 0xD8), UiStyle.Gold.WithAlpha(0.6f), 3)).RaycastTarget = false;
        var icon = UiStyle.Rect("图标", rt, 80, 80, -96, 0).GameObject.AddComponent<Image>();
        icon.Sprite = CurrencyDisplay.IconOf(type);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = UiStyle.Label("数量", rt, "0", 34, UiStyle.Cream, bold: true);
        // The insets of 56 and 60 keep the amount clear of the icon at one end and the plus button
        // at the other.
        amount.RectTransform.Stretch(56, 60, 0, 0);
        // One line between the icon and the "+": a long amount ("13.4 K") shrinks instead of wrapping.
        amount.WordWrap = false;
        amount.BestFit = true; amount.MinSize = 20; amount.MaxSize = 34;
        var display = rt.GameObject.AddComponent<CurrencyDisplay>();
        display.image = icon;
        display.text = amount;
        display.currencyId = type;
        display.autoUpdate = true;
        // The collect animation flies claimed rewards to their pill.
        if (type is BonusType.Gold or BonusType.Diamond or BonusType.Wood)
            rt.GameObject.AddComponent<Game.Data.RecycleAnimatorTarget>().target = type switch
            {
                BonusType.Gold => Game.Data.RecycleAnimatorTarget.Target.CurrencyGold,
                BonusType.Diamond => Game.Data.RecycleAnimatorTarget.Target.CurrencyDiamon,
                _ => Game.Data.RecycleAnimatorTarget.Target.CurrencyWood,
            };
        var pb = UiStyle.PlusButton(rt, 94);
        // The handlers are methods of this particular panel, so it must not be null here. Four
        // currencies open their own popup; UpdateKey and TurntableKey fall to the last arm and go
        // to the shop.
        pb.OnClick.AddListener(type switch
        {
            BonusType.Gold => panel.OpenGetGoldPopup,
            BonusType.Diamond => panel.OpenGetDiamondPopup,
            BonusType.Wood => panel.OpenGetWoodPopup,
            BonusType.ExperienceStone => panel.OpenGetExperienceStonePopup,
            _ => panel.OnMoveToShop,
        });
        // The pill has its own button beside the plus, and it calls the display created above, so
        // that component must exist by now.
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(display.ShowDetail);
        return rt.GameObject;
    }

    /// <summary>The player's main level under the head.</summary>
    sealed class LevelCaption : Behaviour
    {
        /// <summary>
        /// Writes the caption once, when the component starts: level 12 reads "第12关". It does not
        /// follow later level changes, and it needs a Text on the same object.
        /// </summary>
        protected override void Start() => GameObject.GetComponent<Text>()!.Value = "第" + ValueControl.GameLevel + "关";
    }
}
