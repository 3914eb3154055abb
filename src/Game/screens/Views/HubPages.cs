using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using UI.Military;

namespace Game.Screens.Views;

/// <summary>The pages behind the tabs other than the map: the military upgrades and the pages of modes still to come.</summary>
public static class HubPages
{
    /// <summary>
    /// A page whose mode is not in this build: its emblem and a finished "coming" card, naming the level to
    /// clear while its gate (a key of the unlock table) is shut.
    /// </summary>
    public static RectTransform ComingSoon(Transform parent, string name, string title, IconKind icon, string text, string? gate)
    {
        var page = Backdrop(parent, name, out var area);
        var panel = UiStyle.Panel("面板", area, 880, 900, 0, 20);
        UiStyle.TitleBar(panel, title);
        var hint = LockCard(panel, icon, text, gate != null ? UnlockText.ClearToOpen(gate) : ComingText);
        if (gate != null) hint.GameObject.AddComponent<UnlockHint>().gate = gate;
        return page;
    }

    const string ComingText = "敬请期待";

    /// <summary>The arena tab: its own panel (locked below the arena's level) on the page's backdrop.</summary>
    public static RectTransform Arena(Transform parent)
    {
        var page = Backdrop(parent, "竞技场", out var area);
        var arena = Game.Arena.Views.ArenaPanel.Build(area);
        // Shut, the page leads back to the map as the other shut pages do.
        var back = UiStyle.Button("返回营地", arena.未解锁.Transform, "返回营地", true, 380, 120, 0, -260);
        back.OnClick.AddListener(() => MergeUI.instance?.tab?.SelectTab(UI.Main.MainTabs.Camp));
        return page;
    }

    /// <summary>The shop tab: the shop's cells on the page's backdrop.</summary>
    public static RectTransform Shop(Transform parent)
    {
        var page = Backdrop(parent, "商城", out var area);
        Game.Shop.Views.ShopCellsPage.Build(area);
        return page;
    }

    /// <summary>The emblem with its lock, the card's text, the unlock line (returned) and the way back to the map.</summary>
    static Text LockCard(RectTransform panel, IconKind icon, string text, string unlockLine)
    {
        var emblem = UiStyle.Rect("徽记", panel, 300, 300, 0, 120).GameObject.AddComponent<Image>();
        emblem.Sprite = SpriteFactory.Circle(200, Color.FromBytes(0x5A, 0x3A, 0x22), UiStyle.Gold, 10);
        emblem.RaycastTarget = false;
        var ic = UiStyle.Fill("图标", emblem.RectTransform, 60).GameObject.AddComponent<Image>();
        ic.Sprite = GameIcons.Icon(icon, 160, UiStyle.Gold);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        var lockBadge = UiStyle.Rect("锁", emblem.RectTransform, 100, 100, 110, -110).GameObject.AddComponent<Image>();
        lockBadge.Sprite = SpriteFactory.Circle(96, UiStyle.RibbonDark, Color.White, 6);
        var li = UiStyle.Fill("图标", lockBadge.RectTransform, 22).GameObject.AddComponent<Image>();
        li.Sprite = GameIcons.Icon(IconKind.Lock, 64, Color.White);
        li.RaycastTarget = false;
        var body = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 720, 140, 0, -130), text, UiStyle.BodySize, UiStyle.Ink, bold: true);
        body.WordWrap = true;
        var hint = UiStyle.Label("解锁", UiStyle.Rect("解锁栏", panel, 720, 70, 0, -250), unlockLine, UiStyle.SmallSize, UiStyle.InkSoft);
        var back = UiStyle.Button("返回营地", panel, "返回营地", true, 380, 120, 0, -360);
        back.OnClick.AddListener(() => MergeUI.instance?.tab?.SelectTab(UI.Main.MainTabs.Camp));
        return hint;
    }

    /// <summary>The military page: the soldier and building tabs with one upgrade card per kind.</summary>
    public static RectTransform Military(Transform parent)
    {
        var page = Backdrop(parent, "军事", out var area);
        var panel = UiStyle.Panel("面板", area, 1000, 1300, 0, -10);
        UiStyle.TitleBar(panel, "军事");
        var content = UiStyle.Fill("军事内容", panel, 30);
        content.Stretch(30, 30, 30, 110);
        var (soldierTog, soldierPage) = TabPage(content, "士兵", -180, true);
        var (buildTog, buildPage) = TabPage(content, "建筑", 180, false);
        var kinds = new[] { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier };
        for (int i = 0; i < kinds.Length; i++) Card<SoldierUpGrade>(soldierPage, kinds[i], i);
        var builds = new[] { MilitaryKind.InfantryBarracks, MilitaryKind.CavalryBarracks, MilitaryKind.LancerBarracks, MilitaryKind.Turret };
        for (int i = 0; i < builds.Length; i++) Card<BuildUpGrade>(buildPage, builds[i], i);
        buildPage.GameObject.SetActive(false);
        var group = content.GameObject.AddComponent<ToggleGroup>();
        soldierTog.Group = group; buildTog.Group = group;

        // Shut, the page says what opens it and leads back, as the pages of modes still to come do.
        var locked = UiStyle.Fill("未解锁", panel, 30);
        locked.Stretch(30, 30, 30, 110);
        LockCard(locked, IconKind.Sword, "升级士兵与建筑，战斗更有把握",
            UnlockText.ClearToOpen(nameof(ValueControl.MilitaryUnLock), "军事"));

        // The panel hides its own object when it wakes; keep it on a child so the page itself stays.
        var holder = UiStyle.Fill("军事面板", area);
        holder.GameObject.SetActive(false);
        var mp = holder.GameObject.AddComponent<MilitaryPanel>();
        mp.士兵tog = soldierTog; mp.建筑Tog = buildTog;
        mp.士兵界面 = soldierPage.GameObject; mp.建筑界面 = buildPage.GameObject;
        mp.军事内容 = content.GameObject; mp.未解锁 = locked.GameObject;
        holder.GameObject.SetActive(true);
        return page;
    }

    static RectTransform Backdrop(Transform parent, string name, out RectTransform area)
    {
        var page = UiStyle.Fill(name, parent);
        var bg = UiStyle.Fill("底", page);
        bg.Stretch(-20, -20, -20, -20);
        var img = bg.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(64, 256, 0, Color.FromBytes(0x5A, 0x3A, 0x22), Color.FromBytes(0x2A, 0x18, 0x0C));
        area = UiStyle.Fill("区", page);
        area.Stretch(0, 0, HubScene.TabBarHeight, HubScene.TopBarHeight);
        return page;
    }

    static (Toggle, RectTransform) TabPage(RectTransform content, string name, float x, bool on)
    {
        var (button, bg, onText, offText) = UiStyle.Tab(name + "页签", content, name, 320, 96);
        var rt = button.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -50);
        GameObject.Destroy(button);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.OnValueChanged.AddListener(v =>
        {
            bg.Sprite = v ? UiStyle.TabOnSprite : UiStyle.TabOffSprite;
            onText.GameObject.SetActive(v);
            offText.GameObject.SetActive(!v);
        });
        toggle.IsOn = on;
        bg.Sprite = on ? UiStyle.TabOnSprite : UiStyle.TabOffSprite;
        onText.GameObject.SetActive(on);
        offText.GameObject.SetActive(!on);
        var page = UiStyle.Fill(name + "界面", content);
        page.Stretch(0, 0, 0, 120);
        return (toggle, page);
    }

    static void Card<T>(RectTransform page, MilitaryKind kind, int index) where T : UpGradeBase, new()
    {
        var cell = UiStyle.Rect("卡" + kind, page, 0, 250);
        cell.AnchorMin = new Vector2(0, 1); cell.AnchorMax = new Vector2(1, 1);
        cell.Pivot = new Vector2(0.5f, 1);
        cell.AnchoredPosition = new Vector2(0, -index * 266);
        UiStyle.Sliced(cell, UiStyle.CellSprite).RaycastTarget = false;
        cell.GameObject.SetActive(false);
        var card = cell.GameObject.AddComponent<T>();
        card.kind = kind;
        var iconBg = UiStyle.Rect("图", cell, 170, 170).GameObject.AddComponent<Image>();
        iconBg.RectTransform.AnchorMin = iconBg.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        iconBg.RectTransform.AnchoredPosition = new Vector2(110, 0);
        iconBg.Sprite = SpriteFactory.Circle(160, Color.FromBytes(0xE8, 0xD2, 0xA4), UiStyle.Wood, 6);
        var ic = UiStyle.Fill("图标", iconBg.RectTransform, 28).GameObject.AddComponent<Image>();
        ic.Sprite = Player.PlayerAssetsManager.Instance.GetIcon(Expedition.Config.BuildingConfig.MilitaryIconName(kind));
        ic.PreserveAspect = true;
        card._name = Left(cell, "名字", 220, 60, UiStyle.BodySize, UiStyle.Ink, true);
        var lvLabel = Left(cell, "等级字", 220, 0, UiStyle.SmallSize, UiStyle.InkSoft, false);
        lvLabel.Value = "等级";
        card.level = Left(cell, "等级", 300, 0, UiStyle.SmallSize, UiStyle.Ink, true);
        Left(cell, "战力字", 220, -56, UiStyle.SmallSize, UiStyle.InkSoft, false).Value = "战力";
        card.power = Left(cell, "战力", 300, -56, UiStyle.SmallSize, UiStyle.RibbonDark, true);
        card.starDisplay = Left(cell, "星", 420, 60, UiStyle.SmallSize, UiStyle.GoldDark, true);
        var up = UiStyle.Button("升级", cell, "升级", true, 230, 100);
        up.RectTransform!.AnchorMin = up.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        up.RectTransform.AnchoredPosition = new Vector2(-140, 10);
        UI.RedDotUtils.CreateDot(up.Transform);
        card.normalUpGradeBtn = up;
        card.upgradeCost = UiStyle.Label("价格", UiStyle.Rect("价格栏", cell, 240, 40), "", 26, UiStyle.InkSoft, bold: true);
        var costRt = (RectTransform)card.upgradeCost.RectTransform.Parent!;
        costRt.AnchorMin = costRt.AnchorMax = new Vector2(1, 0.5f);
        costRt.AnchoredPosition = new Vector2(-130, -70);
        // On the price's own object, so it goes with the price (a shut or maxed kind shows none).
        var coin = UiStyle.Rect("金币", card.upgradeCost.RectTransform, 40, 40, -56, 0).GameObject.AddComponent<Image>();
        coin.Sprite = GameIcons.Icon(IconKind.Coin, 48);
        coin.RaycastTarget = false;
        var lockVeil = UiStyle.Fill("未解锁", cell);
        lockVeil.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.08f, 0.05f, 0.7f);
        // Where the upgrade button stands on an open card, clear of the name, level and power on the left.
        var lockLine = UiStyle.Rect("提示栏", lockVeil, 330, 100);
        lockLine.AnchorMin = lockLine.AnchorMax = new Vector2(1, 0.5f);
        lockLine.AnchoredPosition = new Vector2(-185, 0);
        card.未解锁文本 = UiStyle.Label("提示", lockLine, "", UiStyle.BodySize, UiStyle.Cream, bold: true);
        card.未解锁文本.BestFit = true; card.未解锁文本.MinSize = 24; card.未解锁文本.MaxSize = UiStyle.BodySize;
        card.未解锁 = lockVeil.GameObject;
        cell.GameObject.SetActive(true);
    }

    static Text Left(RectTransform cell, string name, float x, float y, float size, Color color, bool bold)
    {
        var rt = UiStyle.Rect(name + "栏", cell, 360, 54);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        return UiStyle.Label(name, rt, "", size, color, TextAnchor.MiddleLeft, bold);
    }

    /// <summary>Once the gate is open the mode is only still to come: the unlock line says so.</summary>
    sealed class UnlockHint : Behaviour
    {
        public string gate = "";
        protected override void Start()
        {
            if (ValueControl.IsOpen(gate)) GameObject.GetComponent<Text>()!.Value = ComingText;
        }
    }
}
