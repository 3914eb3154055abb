/*
 * Builds and drives a hero's equipment screens: the six slots, the item detail, the choice list,
 * strengthening, star-up with its success popup, and recasting. Static Template and Build methods
 * create the widgets and store them in component fields; InitPanel, InitView, SetData and the like
 * fill them later from an EquipmentData. Changes go through EquipmentManager.Instance and are then
 * announced with EventUpdateEquipment and, except on taking off, EventUpdateEquipmentByID, on
 * which slots, list and detail refresh or close. The hero reaches the popups through the static
 * EquipmentChooseView.HeroId, so the slots must be filled before an item is worn or taken off.
 * Both growing panels run on BaseEquipmentUpGradePanel, whose subclasses supply the materials and
 * the preview rows.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Hero;
using KVRN;
using Player;
using Statistics;
using UI;
using UI.Common;
using UI.Hero;
using Utils;

namespace Equipment;

/// <summary>One of a hero's six equipment slots: the item cell, or the empty slot's picture.</summary>
public class EquipmentChooseView : Behaviour
{
    /// <summary>
    /// Shared by all slots and written on each InitView, so it holds the hero whose slots were
    /// filled last. EquipmentDetailPanel.TakeDown and ReplaceEquipmentComponent.Choose read it
    /// through HeroId to know whom to change.
    /// </summary>
    static int heroId;
    public static int HeroId => heroId;

    public EquipmentShowItem? equipmentShowItem;
    public Button? button_Replace;
    /// <summary>
    /// Set once in Build; it picks the matching slot record, the usable items for the dot and the
    /// list that opens on a tap.
    /// </summary>
    public EquipmentType type;
    public GameObject? redDot;
    /// <summary>
    /// True when the hero is owned. Without it the dot stays off and a tap gives only a notice.
    /// </summary>
    public bool canChoose;
    /// <summary>
    /// Null for an empty slot, and also when the slot's record no longer resolves to an item.
    /// </summary>
    public EquipmentData? equipment;

    /// <summary>
    /// A type missing here gets the Plus picture from the lookup in Build, so a new slot type still
    /// builds without an entry.
    /// </summary>
    static readonly Dictionary<EquipmentType, IconKind> SlotIcons = new()
    {
        [EquipmentType.武器] = IconKind.Sword, [EquipmentType.头盔] = IconKind.Helmet, [EquipmentType.战甲] = IconKind.Armour,
        [EquipmentType.靴子] = IconKind.Boots, [EquipmentType.护手] = IconKind.Gauntlet, [EquipmentType.饰品] = IconKind.Pendant,
    };

    /// <summary>
    /// Lays the empty-slot picture first and the item cell after it in the same square, so showing
    /// or hiding the cell is enough to switch between worn and empty.
    /// </summary>
    public static EquipmentChooseView Build(RectTransform parent, EquipmentType type, float size, float x, float y)
    {
        var rt = UiStyle.Rect("装备槽" + type, parent, size, size, x, y);
        var v = rt.GameObject.AddComponent<EquipmentChooseView>();
        v.type = type;
        var bg = UiStyle.Sliced(rt, UiStyle.InsetSprite);
        HeroViewKit.Picture(rt, "空槽", GameIcons.Icon(SlotIcons.GetValueOrDefault(type, IconKind.Plus), 96, UiStyle.Wood.WithAlpha(0.6f)), size * 0.6f, size * 0.6f, 0, 0);
        var cellRoot = UiStyle.Fill("格", rt, 4);
        v.equipmentShowItem = EquipmentShowItem.BuildOwned(cellRoot, size - 8);
        // The cell starts hidden so that an unfilled slot shows its picture; filling it with an
        // item switches it on again.
        v.equipmentShowItem.GameObject.SetActive(false);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(v.OpenEquipmentChoose);
        v.button_Replace = b;
        v.redDot = RedDotUtils.CreateDot(rt.Transform);
        HeroViewKit.Text(rt, "名", type.ToString(), 22, UiStyle.InkSoft, size, 30, 0, -size / 2 - 18, bold: true);
        return v;
    }

    /// <summary>
    /// Fills the slot for one hero. The order counts: ShowDot at the end reads heroId, canChoose
    /// and equipment, so all three must be set first.
    /// </summary>
    public void InitView(int hero, bool choose, EquipmentPartConfig? slot)
    {
        heroId = hero;
        canChoose = choose;
        equipment = EquipmentUtil.ToEquipmentData(slot);
        // A slot record without an item behind it is logged and then drawn as an empty slot, so
        // one stale record does not stop the other slots from filling.
        if (slot != null && equipment == null) Log.Error($"武将 {hero} 的{type}槽位装备 {slot.id} 已不存在，按空槽显示");
        if (equipment != null) SetEquipment(equipment);
        else equipmentShowItem?.Hide();
        EquipLook.Dot(redDot, ShowDot());
    }

    public void SetEquipment(EquipmentData item) => equipmentShowItem?.InitEquipmentShow(item);

    /// <summary>
    /// Decides the dot: an owned hero for whom IsHeroUp holds, the equipment system unlocked, and
    /// something better at hand for this slot type.
    /// </summary>
    bool ShowDot()
    {
        if (!canChoose || !HeroManager.IsHeroUp(heroId) || !ValueControl.装备是否解锁) return false;
        var usable = EquipmentManager.Instance.GetCanUseEquipments(type);
        // With nothing worn, any usable item of the type is an improvement, so its power does not
        // matter.
        if (equipment == null) return usable.Count > 0;
        int power = EquipmentUtil.Power(equipment);
        // The comparison is strict: with a worn item of power 500, a spare of 500 lights nothing
        // and one of 501 does.
        return usable.Any(e => EquipmentUtil.Power(e) > power);
    }

    /// <summary>
    /// The slot's tap. The locked system is reported before the missing hero, so a player who lacks
    /// both sees the system notice.
    /// </summary>
    public void OpenEquipmentChoose()
    {
        if (!ValueControl.装备是否解锁) { DialogAlert.Instance.ShowMainText("装备系统未解锁，" + UI.Common.UnlockLevels.EquipmentLockedText, 1.5f); return; }
        if (!canChoose) { DialogAlert.Instance.ShowMainText("需解锁武将", 1); return; }
        // The detail opens only if the store still knows the worn item; an empty slot, or an item
        // the store no longer has, leads to the choice list for this type.
        if (equipment != null && EquipmentManager.Instance.GetEquipmentById(equipment.id) != null) EquipmentUtil.打开装备详情界面(equipment);
        else EquipmentUtil.打开装备选择弹窗(type);
    }
}

/// <summary>The hero detail's six slots. No developer buttons: items come from rewards and shops only.</summary>
public class HeroDetailEquipmentPanel : Behaviour
{
    /// <summary>
    /// Filled in Build in SlotOrder. InitHeroDetailEquipmentPanel matches by type, so the order
    /// here affects only the position on screen.
    /// </summary>
    public readonly List<EquipmentChooseView> equipmentDetailViews = new();
    public int heroId;

    /// <summary>
    /// Left-to-right order of the slots. Build spaces them 156 apart from -390, so six slots end at
    /// -390 + 5 × 156 = 390 and sit centred; another count needs a new start or step.
    /// </summary>
    public static readonly EquipmentType[] SlotOrder =
        { EquipmentType.武器, EquipmentType.头盔, EquipmentType.战甲, EquipmentType.靴子, EquipmentType.护手, EquipmentType.饰品 };

    public static HeroDetailEquipmentPanel Build(RectTransform parent, float x, float y)
    {
        var rt = UiStyle.Rect("武将装备", parent, 940, 200, x, y);
        var p = rt.GameObject.AddComponent<HeroDetailEquipmentPanel>();
        for (int i = 0; i < SlotOrder.Length; i++)
            p.equipmentDetailViews.Add(EquipmentChooseView.Build(rt, SlotOrder[i], 132, -390 + i * 156, 14));
        return p;
    }

    /// <summary>
    /// Any change to worn items refills the whole row. The listener is taken off again in OnDestroy
    /// with the same method, so a destroyed panel is not called.
    /// </summary>
    protected override void Start() => Messenger.AddListener(EquipmentManager.EventUpdateEquipment, Refresh);
    protected override void OnDestroy() => Messenger.RemoveListener(EquipmentManager.EventUpdateEquipment, Refresh);
    /// <summary>
    /// Refills for the hero last given to InitHeroDetailEquipmentPanel, since the event carries no
    /// hero id.
    /// </summary>
    void Refresh() => InitHeroDetailEquipmentPanel(heroId);

    /// <summary>
    /// Entry point for a hero: stores the id for later refreshes, then hands each view the slot
    /// record of its own type. A type with no record passes null, which the view draws as empty.
    /// </summary>
    public void InitHeroDetailEquipmentPanel(int id)
    {
        heroId = id;
        bool owned = HeroManager.HasHero(id);
        var slots = EquipmentManager.Instance.GetHeroEquipment(id);
        foreach (var v in equipmentDetailViews) v.InitView(id, owned, slots.FirstOrDefault(s => s.type == v.type));
    }
}

/// <summary>Shared pieces of the equipment popups.</summary>
static class EquipLook
{
    /// <summary>
    /// Accepts a missing dot, so callers can pass their optional fields without a check.
    /// </summary>
    public static void Dot(GameObject? dot, bool show)
    {
        if (dot != null) RedDotUtils.SetRedDot(dot, show);
    }

    /// <summary>
    /// Starts with empty text, to be filled through NameAndRare. The box is 1.5 times the font size
    /// high, so a 40-point name gets 60 units.
    /// </summary>
    public static Text NameLine(Transform p, string name, float size, float w, float x, float y, TextAnchor align = TextAnchor.MiddleLeft) =>
        HeroViewKit.Text(p, name, "", size, UiStyle.Ink, w, size * 1.5f, x, y, align, true);

    /// <summary>
    /// Either text may be null; the star-up success popup passes no rarity line. Both lines take
    /// the same quality colour, darkened by Readable.
    /// </summary>
    public static void NameAndRare(EquipmentData item, Text? name, Text? rare)
    {
        var color = EquipmentUtil.TextColor(item);
        if (name != null) { name.Value = EquipmentUtil.ShowName(item); name.Color = Readable(color); }
        if (rare != null) { rare.Value = EquipmentUtil.EquipmentRare(item).ToString(); rare.Color = Readable(color); }
    }

    /// <summary>A quality colour darkened enough to read on parchment.</summary>
    static Color Readable(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, 1);

    /// <summary>
    /// The common frame of the equipment popups. The panel is made the popup's Container, and the
    /// close button is already wired to Hide, so callers add only their own content.
    /// </summary>
    public static (Popup popup, RectTransform panel) Root(string name, string title, float w, float h)
    {
        var popup = UiStyle.PopupRoot(name, null);
        var panel = UiStyle.Panel("面板", popup.Transform, w, h, 0, 0);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, title));
        UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);
        return (popup, panel);
    }

    /// <summary>One attribute row: name, current value, target value.</summary>
    public static EquipmentUpGradeAttrItem Row(Transform parent, string name, float y, float w = 640)
    {
        var rt = UiStyle.Rect(name, parent, w, 50, 0, y);
        var row = rt.GameObject.AddComponent<EquipmentUpGradeAttrItem>();
        // The label's place follows the row width, while the other three columns keep fixed
        // offsets from the centre: at w = 640 the label is centred at -210, at w = 740 at -260.
        row.text_Attr = HeroViewKit.Text(rt, "属性", "", 28, UiStyle.InkSoft, 200, 46, -w / 2 + 110, 0, TextAnchor.MiddleLeft, true);
        row.text_CurrentNum = HeroViewKit.Text(rt, "当前", "", 28, UiStyle.Ink, 180, 46, 20, 0, TextAnchor.MiddleCenter, true);
        row.arrow = HeroViewKit.Text(rt, "箭头", "→", 28, Color.FromBytes(0x2D, 0x8B, 0x28), 40, 46, 130, 0, bold: true).GameObject;
        row.text_TargetNum = HeroViewKit.Text(rt, "目标", "", 28, Color.FromBytes(0x2D, 0x8B, 0x28), 180, 46, 240, 0, TextAnchor.MiddleCenter, true);
        return row;
    }
}

/// <summary>A result row: attribute, current and target value.</summary>
public class EquipmentUpGradeAttrItem : Behaviour
{
    public Text? text_Attr, text_CurrentNum, text_TargetNum;
    public GameObject? arrow;

    /// <summary>
    /// An empty target means there is no change to show: the text goes blank and the arrow is
    /// hidden with it. Since each call sets the arrow again, a caller that wants it hidden despite
    /// a target must do so afterwards.
    /// </summary>
    public void SetData(string attr, string current, string target)
    {
        if (text_Attr != null) text_Attr.Value = attr;
        if (text_CurrentNum != null) text_CurrentNum.Value = current;
        if (text_TargetNum != null) text_TargetNum.Value = target;
        arrow?.SetActive(target.Length > 0);
    }

    /// <summary>
    /// Turns attribute entries into text for the overload above; a null target becomes the empty
    /// string and so hides the arrow.
    /// </summary>
    public void SetData(EquipmentFightAttr current, EquipmentFightAttr? target) =>
        SetData(current.equipmentEntry.ToString(), EquipmentUtil.ShowCount(current), target == null ? "" : EquipmentUtil.ShowCount(target));
}

/// <summary>"装备详情弹窗": one item's attributes and the ways to grow, change or take it off.</summary>
public class EquipmentDetailPanel : Behaviour
{
    public EquipmentShowItem? equipmentShowItem;
    public Text? text_Name, text_Rare, text_Power, text_Level, 战力;
    public Button? button_UpLevel, button_UpGrade, button_OnRecast, button_TakeDown, button_Replace;
    public RectTransform? 基础属性, 随机属性;
    public GameObject? 装备突破红点, 装备替换红点;
    /// <summary>
    /// The item as last shown. Actions do not use this copy directly but go through Equipment,
    /// which looks its id up in the store.
    /// </summary>
    public EquipmentData? equipment;
    public Popup? popup;
    /// <summary>
    /// Game time until which taps are ignored; the three growing buttons and the take-off button
    /// share it, so a tap on one also blocks the others for 0.1 s.
    /// </summary>
    float _guardUntil;

    /// <summary>
    /// The store's current record of the shown item, or null when nothing is shown or the store no
    /// longer has it; the buttons then do nothing.
    /// </summary>
    public EquipmentData? Equipment => equipment == null ? null : EquipmentManager.Instance.GetEquipmentById(equipment.id);

    public static GameObject Template(Transform? parent)
    {
        var (popup, p) = EquipLook.Root(HeroPopups.EquipmentDetail, "装备详情", 900, 1200);
        var v = p.GameObject.AddComponent<EquipmentDetailPanel>();
        v.popup = popup;
        var cellRoot = UiStyle.Rect("格", p, 200, 200, -300, 370);
        v.equipmentShowItem = EquipmentShowItem.BuildOwned(cellRoot, 200);
        v.text_Name = EquipLook.NameLine(p, "名称", 40, 460, 120, 430);
        v.text_Rare = EquipLook.NameLine(p, "品质", 30, 460, 120, 375);
        v.text_Level = HeroViewKit.Text(p, "等级", "", 30, UiStyle.InkSoft, 460, 44, 120, 325, TextAnchor.MiddleLeft, true);
        v.text_Power = HeroViewKit.Text(p, "战力", "", 30, UiStyle.RibbonDark, 460, 44, 120, 280, TextAnchor.MiddleLeft, true);
        // Both fields point to the same text, so a value written to either shows in both.
        v.战力 = v.text_Power;
        HeroViewKit.Text(p, "基础属性header", "基础属性", 32, UiStyle.Ink, 760, 50, 0, 190, TextAnchor.MiddleLeft, true);
        v.基础属性 = UiStyle.Rect("基础属性", p, 760, 150, 0, 90);
        HeroViewKit.Text(p, "随机属性header", "随机属性", 32, UiStyle.Ink, 760, 50, 0, -20, TextAnchor.MiddleLeft, true);
        v.随机属性 = UiStyle.Rect("随机属性", p, 760, 240, 0, -170);
        v.button_UpLevel = HeroViewKit.Button(p, "强化", "强化", true, 240, 100, -270, -360);
        v.button_UpGrade = HeroViewKit.Button(p, "升星", "升星", true, 240, 100, 0, -360);
        v.button_OnRecast = HeroViewKit.Button(p, "洗练", "洗练", true, 240, 100, 270, -360);
        v.button_Replace = HeroViewKit.Button(p, "替换", "替换", false, 240, 100, -140, -480);
        v.button_TakeDown = HeroViewKit.Button(p, "卸下", "卸下", false, 240, 100, 140, -480);
        v.装备突破红点 = RedDotUtils.CreateDot(v.button_UpGrade.Transform);
        v.装备替换红点 = RedDotUtils.CreateDot(v.button_Replace.Transform);
        return popup.GameObject;
    }

    /// <summary>
    /// Wires the buttons and listens for changes by id. Each handler looks the item up at tap time,
    /// so it acts on the current record and not on the one shown when the panel was filled.
    /// </summary>
    protected override void Start()
    {
        button_UpLevel?.OnClick.AddListener(() => Guarded(EquipmentUtil.打开装备强化弹窗));
        button_UpGrade?.OnClick.AddListener(() => Guarded(EquipmentUtil.打开装备突破弹窗));
        button_OnRecast?.OnClick.AddListener(() => Guarded(EquipmentUtil.打开装备洗练弹窗));
        // Only the type is passed on: the list shows candidates for the slot, and the chosen item
        // comes back through the by-id event handled in OnUpdated.
        button_Replace?.OnClick.AddListener(() => { if (Equipment is { } e) EquipmentUtil.打开装备选择弹窗(EquipmentUtil.EquipmentType(e)); });
        button_TakeDown?.OnClick.AddListener(TakeDown);
        Messenger.AddListener<int>(EquipmentManager.EventUpdateEquipmentByID, OnUpdated);
    }

    protected override void OnDestroy() => Messenger.RemoveListener<int>(EquipmentManager.EventUpdateEquipmentByID, OnUpdated);

    /// <summary>A second tap within 0.1 s opens nothing more.</summary>
    void Guarded(Action<EquipmentData> open)
    {
        // A tap inside the window, or one for an item the store has lost, ends here before the
        // window is extended. A tap at 5.00 s opens a popup and blocks further ones until 5.10 s.
        if ((float)Time.GameTime < _guardUntil || Equipment is not { } e) return;
        _guardUntil = (float)Time.GameTime + 0.1f;
        open(e);
    }

    /// <summary>
    /// Takes the item off the hero in HeroId and closes this popup. Only the general event is sent,
    /// which makes the slots redraw; there is no item left to show in the detail.
    /// </summary>
    void TakeDown()
    {
        if ((float)Time.GameTime < _guardUntil || Equipment is not { } e) return;
        _guardUntil = (float)Time.GameTime + 0.1f;
        popup?.Hide();
        EquipmentManager.Instance.TakeDownEquipment(EquipmentChooseView.HeroId, e);
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipment);
    }

    /// <summary>
    /// Fills the popup for an item and remembers it. Runs on opening and again from OnUpdated, so
    /// each step must be repeatable on widgets that are already filled.
    /// </summary>
    public void InitPanel(EquipmentData item)
    {
        equipment = item;
        SetParams(item);
        SetNotHavedAttr(item);
        // A recast cost of zero means the item cannot be recast, so the button is hidden.
        button_OnRecast?.GameObject.SetActive(EquipmentConfig.GetConsumeRecstStoneNum(item) > 0);
    }

    /// <summary>
    /// Sets the header and the two dots. The usable items are fetched once for all types, because
    /// the star-up dot filters them by config id and the replace dot by type.
    /// </summary>
    void SetParams(EquipmentData item)
    {
        var store = EquipmentManager.Instance;
        var usable = store.GetCanUseEquipments(EquipmentType.All);
        var rare = EquipmentUtil.EquipmentRare(item);
        int need = EquipmentConfig.GetEquipmentUpGradeGExp(item.grade, rare);
        // Lit when the spare copies cover what the next star still lacks. With need 4 and gExp 1,
        // three copies are enough. A need of int.MaxValue stands for no further star and must be
        // ruled out first.
        EquipLook.Dot(装备突破红点, need != int.MaxValue && usable.Count(e => e.ConfigId == item.ConfigId) >= need - item.gExp);
        int power = EquipmentUtil.Power(item);
        var type = EquipmentUtil.EquipmentType(item);
        // Uses the same strict power comparison as the slot's own dot, so an equally strong spare
        // does not light it.
        EquipLook.Dot(装备替换红点, usable.Any(e => EquipmentUtil.EquipmentType(e) == type && EquipmentUtil.Power(e) > power));
        equipmentShowItem?.InitEquipmentShow(item);
        EquipLook.NameAndRare(item, text_Name, text_Rare);
        if (text_Level != null) text_Level.Value = string.Format("等级 {0}/{1}", item.level, EquipmentConfig.GetEquipmentMaxLevel());
        if (text_Power != null) text_Power.Value = "战力 " + store.GetPower(item.id);
    }

    /// <summary>The first fill: the lines are refilled in place, so it is the refill on whatever lines are there.</summary>
    void SetNotHavedAttr(EquipmentData item) => SetAlreadyHavedAttr(item);

    /// <summary>The fixed and random lines, refilled in place; lines beyond the item's entries go.</summary>
    void SetAlreadyHavedAttr(EquipmentData item)
    {
        // Each box's children must be EquipmentAttrItem lines only, since Fill reuses them by
        // index; the headings therefore sit outside the boxes.
        Fill(基础属性, EquipmentUtil.FixedAttrs(item), item);
        Fill(随机属性, EquipmentUtil.UnfixedAttrs(item), item);
    }

    /// <summary>
    /// Makes the number of lines equal to the number of entries, reusing lines already built, and
    /// then writes each one.
    /// </summary>
    static void Fill(RectTransform? box, List<EquipmentFightAttr> attrs, EquipmentData item)
    {
        if (box == null) return;
        var t = box.Transform;
        for (int i = t.ChildCount - 1; i >= attrs.Count; i--) GameObject.Destroy(t.GetChild(i).GameObject);
        for (int i = 0; i < attrs.Count; i++)
        {
            var line = i < t.ChildCount ? t.GetChild(i).GameObject.GetComponent<EquipmentAttrItem>()! : EquipmentAttrItem.Build(box, i);
            // This comes before SetIncrease because SetData hides the bonus text, which
            // SetIncrease then shows if there is a bonus; swapped, the bonus would stay hidden.
            line.SetData(attrs[i]);
            line.SetIncrease(item);
        }
    }

    /// <summary>
    /// Refills the popup when the shown item changed, or when another item of the same type was
    /// announced, as happens when the player picks a replacement. The popup then moves on to that
    /// item.
    /// </summary>
    void OnUpdated(int id)
    {
        if (equipment == null) return;
        var stored = EquipmentManager.Instance.GetEquipmentById(id);
        if (stored == null) return;
        // An event about an item of another type does not concern this popup and leaves it as it
        // is.
        if (id != equipment.id && EquipmentUtil.EquipmentType(stored) != EquipmentUtil.EquipmentType(equipment)) return;
        InitPanel(stored);
    }

    /// <summary>The lines shown (tests).</summary>
    internal int RandomLineCount => 随机属性?.Transform.ChildCount ?? 0;
}

/// <summary>One attribute line: icon, "name +value", and the star bonus.</summary>
public class EquipmentAttrItem : Behaviour
{
    public Image? 图标;
    public Text? 标题, 增幅;

    /// <summary>
    /// Makes one line of a list. The index only sets the position; the content comes from SetData
    /// or InitData.
    /// </summary>
    public static EquipmentAttrItem Build(RectTransform parent, int index, float w = 740, float x = 0, float rowHeight = 50)
    {
        var rt = UiStyle.Rect("词条" + index, parent, w, 48);
        // Anchored to the top edge of the parent, so rows run downwards whatever its height: at
        // the default row height, indices 0, 1 and 2 sit at -26, -76 and -126.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -26 - index * rowHeight);
        var item = rt.GameObject.AddComponent<EquipmentAttrItem>();
        item.图标 = HeroViewKit.Picture(rt, "图标", null, 40, 40, -w / 2 + 30, 0);
        // The centre is derived so that the left edge stays 60 from the line's left side, clear of
        // the icon: for w = 740 the centre is -88 and the width 444, which puts the edge at -310.
        item.标题 = HeroViewKit.Text(rt, "标题", "", 30, UiStyle.Ink, w * 0.6f, 46, -w / 2 + 60 + w * 0.3f, 0, TextAnchor.MiddleLeft, true);
        item.增幅 = HeroViewKit.Text(rt, "增幅", "", 28, Color.FromBytes(0x2D, 0x8B, 0x28), w * 0.3f, 46, w / 2 - w * 0.15f - 10, 0, TextAnchor.MiddleRight, true);
        return item;
    }

    /// <summary>
    /// Shows an owned item's entry. The bonus text is hidden until SetIncrease decides on it, so a
    /// reused line does not keep an earlier item's bonus.
    /// </summary>
    public void SetData(EquipmentFightAttr attr)
    {
        if (图标 != null) { 图标.GameObject.SetActive(true); 图标.Sprite = HeroViewKit.AttrIcon(attr.equipmentEntry); }
        if (标题 != null) 标题.Value = string.Format("{0} +{1}", attr.equipmentEntry, EquipmentUtil.ShowCount(attr));
        增幅?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The other use of a line: an entry with a plain value at the right and no icon. It takes over
    /// the text that otherwise holds the star bonus, so SetIncrease must not follow it.
    /// </summary>
    public void InitData(EquipmentEntry entry, float value)
    {
        图标?.GameObject.SetActive(false);
        if (标题 != null) 标题.Value = entry.ToString();
        if (增幅 != null)
        {
            增幅.GameObject.SetActive(true);
            增幅.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + EquipmentUtil.Suffix(entry);
        }
    }

    /// <summary>
    /// The star bonus is a fraction shown as a percentage, so 0.25 reads "+25%". At zero the text
    /// is hidden rather than showing "+0%".
    /// </summary>
    public void SetIncrease(EquipmentData item)
    {
        float p = EquipmentConfig.GetEquipmentUpStarAddParam(item);
        if (增幅 == null) return;
        增幅.GameObject.SetActive(p != 0);
        增幅.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}%", p * 100);
    }
}

/// <summary>"装备选择弹窗": the usable items of one slot type, best first, in a recycling list.</summary>
public class EquipmentReplaceView : Behaviour
{
    /// <summary>
    /// Used as the height of each row built by ReplaceEquipmentComponent.Build, whose inner offsets
    /// are laid out to fit it.
    /// </summary>
    public const float RowHeight = 170;
    public ReplaceEquipmentListView? replaceEquipmentListView;
    public Popup? popup;

    /// <summary>
    /// An empty list rather than null while there is no list view, so callers can read it without a
    /// check.
    /// </summary>
    public IReadOnlyList<EquipmentData> Items => replaceEquipmentListView?.Items ?? Array.Empty<EquipmentData>();

    public static GameObject Template(Transform? parent)
    {
        var (popup, p) = EquipLook.Root(HeroPopups.EquipmentChoose, "选择装备", 900, 1300);
        var view = p.GameObject.AddComponent<EquipmentReplaceView>();
        view.popup = popup;
        var box = UiStyle.Rect("列表", p, 820, 1080, 0, -40);
        UiStyle.Sliced(box, UiStyle.InsetSprite);
        var (scroll, content) = HeroViewKit.VerticalScroll(box);
        scroll.Content = content;
        // The list view and its recycling list sit on the same object as the box, and the view
        // needs its list field set before InitView hands it items.
        var listView = view.replaceEquipmentListView = box.GameObject.AddComponent<ReplaceEquipmentListView>();
        listView.list = box.GameObject.AddComponent<RecyclingList>();
        listView.list.Spacing = 10;
        listView.list.PaddingTop = 10;
        listView.list.PaddingBottom = 10;
        return popup.GameObject;
    }

    /// <summary>
    /// Wearing an item broadcasts EventUpdateEquipment, and that is what closes this popup; the row
    /// that was tapped does not know the popup.
    /// </summary>
    protected override void Start() => Messenger.AddListener(EquipmentManager.EventUpdateEquipment, OnChosen);
    protected override void OnDestroy() => Messenger.RemoveListener(EquipmentManager.EventUpdateEquipment, OnChosen);
    void OnChosen() => popup?.Hide();

    /// <summary>
    /// The list is shown in the order given; filtering and sorting are up to the caller.
    /// </summary>
    public void InitView(List<EquipmentData> items) => replaceEquipmentListView?.SetItems(items);
}

/// <summary>One entry of the replacement list: tap to wear it.</summary>
public class ReplaceEquipmentComponent : Behaviour
{
    public EquipmentShowItem? equipmentShowItem;
    public Text? text_Name, text_Rare, text_Power;
    /// <summary>
    /// The item this row currently stands for. SetData replaces it when the row is reused, so the
    /// tap handler reads it at tap time instead of capturing an item.
    /// </summary>
    public EquipmentData? data;

    public static GameObject Build(Transform parent)
    {
        var rt = GameObject.CreateUI("装备条目", parent).RectTransform!;
        // Stretches across the parent and hangs from its top edge; the size of -20 then means 20
        // narrower than the parent, and the height is the fixed RowHeight.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-20, EquipmentReplaceView.RowHeight);
        rt.GameObject.AddComponent<RecyclingCell>();
        var c = rt.GameObject.AddComponent<ReplaceEquipmentComponent>();
        var bg = UiStyle.Sliced(rt, UiStyle.CellSprite);
        var cellRoot = UiStyle.Rect("格", rt, 140, 140, -310, 0);
        c.equipmentShowItem = EquipmentShowItem.BuildOwned(cellRoot, 140);
        c.text_Name = EquipLook.NameLine(rt, "名称", 34, 360, -20, 30);
        c.text_Rare = EquipLook.NameLine(rt, "品质", 26, 360, -20, -25);
        c.text_Power = HeroViewKit.Text(rt, "战力", "", 28, UiStyle.RibbonDark, 200, 44, 140, -25, TextAnchor.MiddleLeft, true);
        var wear = HeroViewKit.Button(rt, "装备", "装备", true, 170, 90, 290, 0);
        // The wear button and the row itself, wired just below, call the same method, so a tap on
        // either puts the item on.
        wear.OnClick.AddListener(c.Choose);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(c.Choose);
        return rt.GameObject;
    }

    /// <summary>
    /// Must overwrite every visible part, as a reused row still carries the previous item's texts.
    /// </summary>
    public void SetData(EquipmentData item)
    {
        data = item;
        equipmentShowItem?.InitEquipmentShow(item);
        EquipLook.NameAndRare(item, text_Name, text_Rare);
        if (text_Power != null) text_Power.Value = "战力 " + EquipmentUtil.Power(item);
    }

    /// <summary>
    /// Puts the row's item on the hero in HeroId. The store is changed before the events go out, so
    /// the listeners already read the new state.
    /// </summary>
    public void Choose()
    {
        if (data == null) return;
        EquipmentManager.Instance.SetEquipment(EquipmentChooseView.HeroId, data);
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipment);
        // Sent second and with the id of the new item: an open detail popup of the same type then
        // switches from the replaced item to this one.
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipmentByID, data.id);
    }
}

/// <summary>
/// Strengthening ("装备强化弹窗") and star-up ("装备突破弹窗"): the usable materials in rows of five, at most ten
/// chosen, the preview of the grown item, and the confirmation that eats the materials.
/// </summary>
public abstract class BaseEquipmentUpGradePanel : Behaviour
{
    /// <summary>
    /// MaxCount is checked both on a tap and in the automatic fill. The caption in BuildTemplate
    /// spells out the number 10 itself, so the two must be changed together.
    /// </summary>
    public const int ColumnCount = 5, MaxCount = 10;
    /// <summary>
    /// Five cells fit the 800-wide list: 5 × 136 plus four gaps of 16 plus 40 padding makes 784. A
    /// larger cell or another column would overflow it.
    /// </summary>
    public const float CellSize = 136;

    public EquipmentShowItem? equipmentShowItem;
    public Text? text_Name, text_Rare, text_Exp;
    public EquipmentUpGradeAttrItem? equipmentUpGradeAttrItem1, equipmentUpGradeAttrItem2;
    public RectTransform? slider_Exp, container, extraRows;
    public Button? button_AutoAdd, button_Sure;
    public GameObject? 绿色提升箭头;
    public Popup? popup;
    /// <summary>
    /// The materials chosen so far, in step with the cells' isOn flags: OnUpGradeEquipmentChanged
    /// changes both, and a confirmation empties this list before the cells are rebuilt.
    /// </summary>
    public readonly List<EquipmentData> upGradeEquipmentDatas = new();
    /// <summary>
    /// The item being grown and the preview of it with the chosen materials. UpdatePanel recomputes
    /// the preview, which is null right after a confirmation until the selection changes.
    /// </summary>
    public EquipmentData? currentEquipment, newEquipment;
    /// <summary>
    /// The extra preview rows, in the order InitExtraAttr adds them; UpdatePanel in the subclasses
    /// addresses them by index.
    /// </summary>
    protected readonly List<EquipmentUpGradeAttrItem> equipmentUpGradeAttrItems = new();
    /// <summary>
    /// One cell for each material on offer, destroyed and rebuilt on each InitPanel.
    /// </summary>
    public readonly List<EquipmentUpGradeItem> equipmentUpGradeItems = new();
    /// <summary>
    /// Guards the extra rows: they are added on the first InitPanel and only rewritten later,
    /// otherwise each confirmation would add another set.
    /// </summary>
    bool isFirst = true;

    protected static EquipmentManager Store => EquipmentManager.Instance;

    /// <summary>
    /// Builds the layout both growing panels share and attaches the concrete panel T. It runs
    /// before any item is known, so texts are left empty for InitPanel and UpdatePanel.
    /// </summary>
    protected static GameObject BuildTemplate<T>(string name, string title, string confirm) where T : BaseEquipmentUpGradePanel, new()
    {
        var (popup, p) = EquipLook.Root(name, title, 940, 1500);
        var v = p.GameObject.AddComponent<T>();
        v.popup = popup;
        var cellRoot = UiStyle.Rect("格", p, 170, 170, -330, 530);
        v.equipmentShowItem = EquipmentShowItem.BuildOwned(cellRoot, 170);
        v.text_Name = EquipLook.NameLine(p, "名称", 38, 520, 50, 580);
        v.text_Rare = EquipLook.NameLine(p, "品质", 28, 520, 50, 530);
        v.绿色提升箭头 = HeroViewKit.Picture(p, "绿色提升箭头", GameIcons.Icon(IconKind.Plus, 48, Color.FromBytes(0x2D, 0x8B, 0x28)), 44, 44, 380, 580).GameObject;
        HeroViewKit.Bar(p, "进度", 520, 34, 50, 470, Color.FromBytes(0x6C, 0xC8, 0xD6), out var fill);
        v.slider_Exp = fill;
        v.text_Exp = HeroViewKit.Text(p, "进度文字", "", 24, UiStyle.Cream, 520, 34, 50, 470, bold: true);
        v.equipmentUpGradeAttrItem1 = EquipLook.Row(p, "结果1", 390);
        v.equipmentUpGradeAttrItem2 = EquipLook.Row(p, "结果2", 340);
        v.extraRows = UiStyle.Rect("额外", p, 640, 150, 0, 215);
        HeroViewKit.Text(p, "材料", "选择材料（最多10个）", 30, UiStyle.Ink, 800, 44, 0, 110, TextAnchor.MiddleLeft, true);
        var box = UiStyle.Rect("材料列表", p, 800, 620, 0, -230);
        UiStyle.Sliced(box, UiStyle.InsetSprite);
        var (scroll, content) = HeroViewKit.VerticalScroll(box);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CellSize, CellSize);
        grid.Spacing = new Vector2(16, 16);
        grid.Padding = new RectOffset(20, 20, 16, 16);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = ColumnCount;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        v.container = content;
        v.button_AutoAdd = HeroViewKit.Button(p, "一键添加", "一键添加", false, 300, 110, -200, -640);
        v.button_Sure = HeroViewKit.Button(p, "确认", confirm, true, 300, 110, 200, -640);
        // Runs last, when the shared widgets exist and the fields are set, so a subclass can add
        // to the finished panel.
        v.BuildExtra(p);
        return popup.GameObject;
    }

    protected virtual void BuildExtra(RectTransform panel) { }

    protected override void Start()
    {
        button_AutoAdd?.OnClick.AddListener(OnAutoAddClick);
        button_Sure?.OnClick.AddListener(OnUpGradeClick);
    }

    /// <summary>
    /// The stone count is static and would outlive the panel, so it is cleared here to keep a
    /// left-over choice from counting in the next one.
    /// </summary>
    protected override void OnDestroy() => EquipmentManager.强化石数量 = 0;

    /// <summary>
    /// The materials on offer. Both subclasses filter on currentEquipment, so it must be set before
    /// this is called.
    /// </summary>
    protected abstract List<EquipmentData> GetDisplayEquipments();
    /// <summary>
    /// Called once per panel, after currentEquipment is set, to add the rows that UpdatePanel later
    /// refreshes through AddExtraRow's list.
    /// </summary>
    protected abstract void InitExtraAttr();
    /// <summary>
    /// The name of the step passed to the report on confirmation.
    /// </summary>
    protected abstract string Method { get; }
    /// <summary>The figure the step raised, as the analytics count it: the level, or the grade for the star-up.</summary>
    protected virtual int ReportedValue(EquipmentData item) => item.level;
    /// <summary>
    /// Lets a subclass hold back materials from the automatic fill. It has no say over a direct
    /// tap.
    /// </summary>
    protected virtual bool AutoSkips(EquipmentData item) => false;
    protected virtual void ShowSuccessPopup() { }

    /// <summary>
    /// Shows an item and offers its materials. currentEquipment is set first because InitExtraAttr,
    /// GetDisplayEquipments and UpdatePanel read it.
    /// </summary>
    public void InitPanel(EquipmentData item)
    {
        currentEquipment = item;
        equipmentShowItem?.InitEquipmentShow(item);
        EquipLook.NameAndRare(item, text_Name, text_Rare);
        if (isFirst)
        {
            isFirst = false;
            InitExtraAttr();
        }
        // The store may have lost materials since the last fill, so the cells are made anew
        // instead of being matched up with the new list.
        foreach (var c in equipmentUpGradeItems) GameObject.Destroy(c.GameObject);
        equipmentUpGradeItems.Clear();
        foreach (var m in GetDisplayEquipments()) equipmentUpGradeItems.Add(EquipmentUpGradeItem.Build(container!, m, this));
        UpdatePanel();
    }

    /// <summary>
    /// The position follows the number of rows so far: the first lands at 50, the second at 0, the
    /// third at -50. The target stays empty until a preview supplies one.
    /// </summary>
    protected EquipmentUpGradeAttrItem AddExtraRow(string attr, string current)
    {
        var row = EquipLook.Row(extraRows!, "额外" + equipmentUpGradeAttrItems.Count, 50 - equipmentUpGradeAttrItems.Count * 50);
        row.SetData(attr, current, "");
        equipmentUpGradeAttrItems.Add(row);
        return row;
    }

    /// <summary>A material cell was tapped: selection, the stone count and the preview follow.</summary>
    public void OnUpGradeEquipmentChanged(bool wasOn, EquipmentData item, EquipmentUpGradeItem cell)
    {
        // wasOn is the cell's state before the tap. When the limit is reached, the method returns
        // before ChangeState, so the refused cell stays unselected and nothing is recomputed.
        if (wasOn) upGradeEquipmentDatas.Remove(item);
        else if (upGradeEquipmentDatas.Count >= MaxCount) return;
        else upGradeEquipmentDatas.Add(item);
        // Flips the cell only after the list has accepted the change; the stone branch below reads
        // the new isOn.
        cell.ChangeState();
        if (EquipmentUtil.是强化石(item.ConfigId))
        {
            if (cell.isOn)
            {
                // Counts the stones still needed on top of the materials chosen before this tap:
                // newEquipment is still the earlier preview here, as UpdatePanel runs at the end.
                // After a confirmation it is null, and the current item serves instead.
                int n = Store.GetEquipmentUpLevelNeedStoneNum(newEquipment ?? currentEquipment!, item);
                // Takes no more than the stack holds and no more than is needed: a stack of 50
                // with 20 needed uses 20, and a stack of 12 uses all 12.
                int used = Math.Min(item.num, n);
                cell.SetText(used);
                EquipmentManager.强化石数量 = used;
            }
            else
            {
                cell.SetText(0);
                // Deselecting the stack clears both the cell's text and the shared count, before
                // UpdatePanel computes the preview again.
                EquipmentManager.强化石数量 = 0;
            }
        }
        UpdatePanel();
    }

    /// <summary>
    /// Selects cells from the top of the list until the limit is reached, adding to what the player
    /// has already chosen.
    /// </summary>
    public void OnAutoAddClick()
    {
        // Walks over a copy, so a rebuild of the cells during the loop cannot break it; Alive then
        // drops cells destroyed in the meantime.
        foreach (var cell in equipmentUpGradeItems.ToList())
        {
            if (upGradeEquipmentDatas.Count >= MaxCount) break;
            if (!Alive(cell) || cell.isOn || cell.equipmentData == null || AutoSkips(cell.equipmentData)) continue;
            // Goes through the ordinary tap, so the limit, the stone count and the preview follow
            // the same path and each step sees the one before.
            cell.OnChooseClick();
        }
    }

    /// <summary>
    /// Greys the confirm button without a selection and recomputes the preview. The overrides call
    /// this first, because their rows are drawn from newEquipment.
    /// </summary>
    public virtual void UpdatePanel()
    {
        bool any = upGradeEquipmentDatas.Count > 0;
        if (button_Sure != null) HeroViewKit.SetGray(button_Sure, !any);
        if (currentEquipment != null) newEquipment = Store.GetNewEquipment(currentEquipment, upGradeEquipmentDatas);
    }

    /// <summary>
    /// A requirement of zero or less gives an empty bar instead of a division by zero. For 30 of
    /// 120 the bar is a quarter full.
    /// </summary>
    public void SetProgress(float exp, float needed)
    {
        if (text_Exp != null) text_Exp.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", exp, needed);
        if (slider_Exp != null) HeroViewKit.SetBar(slider_Exp, needed > 0 ? exp / needed : 0);
    }

    /// <summary>
    /// Confirms the growth: removes the materials, stores the preview in place of the item, reports
    /// it, then refills the panel and informs the others.
    /// </summary>
    public void OnUpGradeClick()
    {
        // The button's grey look is not relied on: without a preview or any material, nothing is
        // spent. A second tap straight after a confirmation ends here, as both were cleared.
        if (newEquipment == null || currentEquipment == null || upGradeEquipmentDatas.Count == 0) return;
        // Kept in locals because InitPanel further down overwrites both fields, while the report,
        // the success popup and the events still need these two.
        var preview = newEquipment;
        var before = currentEquipment;
        Store.RemoveEquipment(upGradeEquipmentDatas.Select(m => m.id).ToArray());
        // Stored under the old item's id, so everything that refers to the item by id now finds
        // the grown one.
        Store.ChangeEquipment(before.id, preview);
        // Emptied before InitPanel, whose UpdatePanel would otherwise preview the grown item with
        // materials that have just been used up.
        upGradeEquipmentDatas.Clear();
        EquipmentManager.强化石数量 = 0;
        HeroReports.Weapon(preview, ReportedValue(preview), Method);
        ShowSuccess(before, preview);
        // Reads the item back from the store and falls back to the preview if the id is not found,
        // so the panel has an item to show either way.
        var stored = Store.GetEquipmentById(before.id) ?? preview;
        InitPanel(stored);
        // InitPanel has just set a preview for an empty selection; dropping it makes the next
        // stone count start from the current item.
        newEquipment = null;
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipment);
        // Sent after the general event, so an open detail popup refills with the grown item's new
        // values.
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipmentByID, before.id);
    }

    /// <summary>
    /// The pair of the last confirmation, set just before ShowSuccessPopup so that an override can
    /// compare the two.
    /// </summary>
    protected EquipmentData? SuccessBefore, SuccessAfter;
    void ShowSuccess(EquipmentData before, EquipmentData after)
    {
        SuccessBefore = before; SuccessAfter = after;
        ShowSuccessPopup();
    }

    /// <summary>
    /// The star bonus as a percentage: 0.25 gives "25%". The invariant culture keeps the decimal
    /// point the same in every locale.
    /// </summary>
    protected static string Percent(EquipmentData item) =>
        (EquipmentConfig.GetEquipmentUpStarAddParam(item) * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}

/// <summary>A material cell: the item, its selection shade and, for the stone stack, the stones used.</summary>
public class EquipmentUpGradeItem : Behaviour
{
    public EquipmentShowItem? equipmentShowItem;
    public GameObject? clickShade;
    public Button? button_Choose;
    public Text? text_Num;
    /// <summary>
    /// Whether the cell is among the chosen materials. ChangeState flips it, and the panel calls
    /// that only once its list has been updated.
    /// </summary>
    public bool isOn;
    public EquipmentData? equipmentData;
    BaseEquipmentUpGradePanel? _panel;

    /// <summary>
    /// An unfilled cell counts as the lowest rarity, so callers need no null check.
    /// </summary>
    public EquipmentRare Rare => equipmentData == null ? EquipmentRare.普通 : EquipmentUtil.EquipmentRare(equipmentData);

    /// <summary>
    /// Makes a cell in the grid and fills it at once. The panel is kept because a tap is decided
    /// there and not in the cell.
    /// </summary>
    public static EquipmentUpGradeItem Build(RectTransform container, EquipmentData item, BaseEquipmentUpGradePanel panel)
    {
        var rt = GameObject.CreateUI("材料", container.Transform).RectTransform!;
        var c = rt.GameObject.AddComponent<EquipmentUpGradeItem>();
        c._panel = panel;
        var bg = rt.GameObject.AddComponent<Image>();
        // Nearly clear, so it is not seen but still gives the button a graphic covering the cell.
        bg.Color = new Color(1, 1, 1, 0.01f);
        c.equipmentShowItem = EquipmentShowItem.BuildOwned(rt, BaseEquipmentUpGradePanel.CellSize);
        var shade = UiStyle.Fill("选中", rt);
        // The shade covers the whole cell when selected; it takes no taps, so the button below can
        // still deselect the item.
        UiStyle.Sliced(shade, SpriteFactory.Panel(18, new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.45f), UiStyle.Gold, 5)).RaycastTarget = false;
        HeroViewKit.Picture(shade, "勾", GameIcons.Icon(IconKind.Check, 64, Color.FromBytes(0x7C, 0xE0, 0x5A)), 64, 64, 0, 0);
        c.clickShade = shade.GameObject;
        shade.GameObject.SetActive(false);
        c.text_Num = HeroViewKit.Text(rt, "用量", "", 26, UiStyle.Gold, 130, 36, 0, 30, bold: true);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(c.OnChooseClick);
        c.button_Choose = b;
        c.SetEquipmentShowItem(item);
        return c;
    }

    public void SetEquipmentShowItem(EquipmentData item)
    {
        equipmentData = item;
        equipmentShowItem?.InitEquipmentShow(item);
        // Clears the stones used, as a newly assigned item starts unselected.
        SetText(0);
    }

    /// <summary>
    /// Sends the state before the tap; the panel may refuse, so the cell does not change itself
    /// here.
    /// </summary>
    public void OnChooseClick()
    {
        if (equipmentData != null) _panel?.OnUpGradeEquipmentChanged(isOn, equipmentData, this);
    }

    public void ChangeState()
    {
        isOn = !isOn;
        clickShade?.SetActive(isOn);
    }

    /// <summary>
    /// Zero or less blanks the text, so ordinary items and an unselected stack show no amount.
    /// </summary>
    public void SetText(int stones)
    {
        if (text_Num == null) return;
        text_Num.Value = stones > 0 ? "使用" + stones : "";
    }
}

/// <summary>Strengthening: other items and stones give 70 % of their worth as experience.</summary>
public class EquipmentUpLevelPanel : BaseEquipmentUpGradePanel
{
    /// <summary>
    /// Whether the automatic fill may also use 史诗 items. It starts off, and the check mark is
    /// hidden to match.
    /// </summary>
    public bool toggle;
    public GameObject? togglePoint;

    public static GameObject Template(Transform? parent) => BuildTemplate<EquipmentUpLevelPanel>(HeroPopups.EquipmentUpLevel, "装备强化", "强化");

    protected override string Method => "升级";

    /// <summary>
    /// Adds the switch for 史诗 items below the material list. A tap flips the flag and the mark
    /// together and leaves the current selection alone; it matters on the next automatic fill.
    /// </summary>
    protected override void BuildExtra(RectTransform panel)
    {
        var box = UiStyle.Rect("史诗开关", panel, 300, 60, 0, -540);
        var mark = UiStyle.Rect("框", box, 50, 50, -110, 0);
        UiStyle.Sliced(mark, UiStyle.InsetSprite);
        togglePoint = HeroViewKit.Picture(mark, "勾", GameIcons.Icon(IconKind.Check, 64, UiStyle.RibbonDark), 44, 44, 0, 0).GameObject;
        togglePoint.SetActive(false);
        HeroViewKit.Text(box, "字", "自动添加史诗", 28, UiStyle.Ink, 220, 50, 40, 0, TextAnchor.MiddleLeft, true);
        var b = box.GameObject.AddComponent<Button>();
        b.TargetGraphic = mark.GameObject.GetComponent<Image>();
        b.OnClick.AddListener(() =>
        {
            toggle = !toggle;
            togglePoint.SetActive(toggle);
        });
    }

    /// <summary>
    /// Keeps valuable items out of the automatic fill: 传说 is skipped whatever the switch says, 史诗
    /// only while it is off. A tap on the cell still selects either of them.
    /// </summary>
    protected override bool AutoSkips(EquipmentData item)
    {
        var rare = EquipmentUtil.EquipmentRare(item);
        return rare == EquipmentRare.传说 || (rare == EquipmentRare.史诗 && !toggle);
    }

    /// <summary>
    /// Copies of the same item are left out, since those are what the star-up panel offers as its
    /// materials.
    /// </summary>
    protected override List<EquipmentData> GetDisplayEquipments() =>
        EquipmentUtil.EquipmentSort1(Store.GetCanUseEquipments(EquipmentType.All).Where(e => e.ConfigId != currentEquipment!.ConfigId));

    /// <summary>
    /// One row per fixed attribute, in the order FixedAttrs returns them; UpdatePanel relies on
    /// that order to pair rows with values.
    /// </summary>
    protected override void InitExtraAttr()
    {
        foreach (var a in EquipmentUtil.FixedAttrs(currentEquipment!)) AddExtraRow(a.equipmentEntry.ToString(), EquipmentUtil.ShowCount(a));
    }

    /// <summary>
    /// Draws the preview. Targets and arrows appear only when a level is gained; experience that
    /// stays within the level moves just the progress bar.
    /// </summary>
    public override void UpdatePanel()
    {
        base.UpdatePanel();
        if (currentEquipment == null || newEquipment == null) return;
        var cur = currentEquipment;
        var next = newEquipment;
        var rare = EquipmentUtil.EquipmentRare(next);
        // Experience within the level the preview reaches, against what that level needs, so the
        // bar starts over when a level is gained.
        SetProgress(next.lExp, EquipmentConfig.GetEquipmentExp(next.level, rare));
        bool up = next.level > cur.level;
        绿色提升箭头?.SetActive(up);
        equipmentUpGradeAttrItem1?.SetData("等级", HeroViewKit.Plain(cur.level), up ? HeroViewKit.Plain(next.level) : "");
        equipmentUpGradeAttrItem2?.SetData("战力", HeroViewKit.Plain(EquipmentUtil.Power(cur)), up ? HeroViewKit.Plain(EquipmentUtil.Power(next)) : "");
        var a = EquipmentUtil.FixedAttrs(cur);
        var b = EquipmentUtil.FixedAttrs(next);
        // Stops at the shorter of rows and attributes, and passes null where the preview has no
        // matching entry, which leaves that row without a target.
        for (int i = 0; i < equipmentUpGradeAttrItems.Count && i < a.Count; i++)
            equipmentUpGradeAttrItems[i].SetData(a[i], up && i < b.Count ? b[i] : null);
    }
}

/// <summary>Star-up: each copy of the same item adds one to the star progress.</summary>
public class EquipmentUpGradePanel : BaseEquipmentUpGradePanel
{
    public static GameObject Template(Transform? parent) => BuildTemplate<EquipmentUpGradePanel>(HeroPopups.EquipmentUpGrade, "装备升星", "升星");

    protected override string Method => "升星";
    /// <summary>
    /// A star-up leaves its mark on the grade, so that is the figure reported in place of the
    /// level.
    /// </summary>
    protected override int ReportedValue(EquipmentData item) => item.grade;

    /// <summary>
    /// Only items with the same config id count towards a star, the opposite of the filter in
    /// EquipmentUpLevelPanel.
    /// </summary>
    protected override List<EquipmentData> GetDisplayEquipments() =>
        EquipmentUtil.EquipmentSort1(Store.GetCanUseEquipments(EquipmentType.All).Where(e => e.ConfigId == currentEquipment!.ConfigId));

    protected override void InitExtraAttr() => AddExtraRow("属性增幅", Percent(currentEquipment!));

    /// <summary>
    /// Draws the preview for the star and its bonus. As with strengthening, targets appear only
    /// when a star is gained.
    /// </summary>
    public override void UpdatePanel()
    {
        base.UpdatePanel();
        if (currentEquipment == null || newEquipment == null) return;
        var cur = currentEquipment;
        var next = newEquipment;
        var rare = EquipmentUtil.EquipmentRare(next);
        bool up = next.grade > cur.grade;
        int shownGrade = next.grade, shownExp = next.gExp;
        // A selection that exactly completes a star leaves progress 0 on the new grade, which
        // would draw an empty bar. The finished grade is shown full instead: going from 2 to 3
        // with a need of 4 shows 4/4, not 0 of grade 3's need.
        if (next.gExp == 0 && up)
        {
            shownGrade = next.grade - 1;
            shownExp = EquipmentConfig.GetEquipmentUpGradeGExp(shownGrade, rare);
        }
        SetProgress(shownExp, EquipmentConfig.GetEquipmentUpGradeGExp(shownGrade, rare));
        绿色提升箭头?.SetActive(up);
        equipmentUpGradeAttrItem1?.SetData("星级", HeroViewKit.Plain(cur.grade), up ? HeroViewKit.Plain(next.grade) : "");
        equipmentUpGradeAttrItem2?.SetData("战力", HeroViewKit.Plain(EquipmentUtil.Power(cur)), up ? HeroViewKit.Plain(EquipmentUtil.Power(next)) : "");
        if (equipmentUpGradeAttrItems.Count > 0) equipmentUpGradeAttrItems[0].SetData("属性增幅", Percent(cur), up ? Percent(next) : "");
    }

    /// <summary>
    /// Runs after each confirmation but opens the popup only if the grade rose; progress within a
    /// star closes without it. The popup is filled before it is shown.
    /// </summary>
    protected override void ShowSuccessPopup()
    {
        if (SuccessBefore == null || SuccessAfter == null || SuccessAfter.grade <= SuccessBefore.grade) return;
        var popup = PopupManager.Get(HeroPopups.EquipmentUpGradeSuccess);
        popup?.GetComponentInChildren<EquipmentUpGradePopup>(true)?.InitPopup(SuccessBefore, SuccessAfter);
        popup?.Show();
    }
}

/// <summary>"装备突破成功弹窗": the grown item with its grade, power and star bonus before and after.</summary>
public class EquipmentUpGradePopup : Behaviour
{
    public EquipmentShowItem? equipmentShowItem;
    public Text? text_Name, text_Exp;
    public RectTransform? slider_Exp;
    /// <summary>
    /// Three rows made in Template; InitPopup fills them by fixed index as star, power and bonus.
    /// </summary>
    public readonly List<EquipmentUpGradeAttrItem> equipmentUpGradeAttrItems = new();

    public static GameObject Template(Transform? parent)
    {
        var (popup, p) = EquipLook.Root(HeroPopups.EquipmentUpGradeSuccess, "升星成功", 820, 860);
        var v = p.GameObject.AddComponent<EquipmentUpGradePopup>();
        var cellRoot = UiStyle.Rect("格", p, 200, 200, 0, 230);
        v.equipmentShowItem = EquipmentShowItem.BuildOwned(cellRoot, 200);
        v.text_Name = EquipLook.NameLine(p, "名称", 38, 700, 0, 90, TextAnchor.MiddleCenter);
        HeroViewKit.Bar(p, "进度", 520, 34, 0, 30, Color.FromBytes(0x6C, 0xC8, 0xD6), out var fill);
        v.slider_Exp = fill;
        v.text_Exp = HeroViewKit.Text(p, "进度文字", "", 24, UiStyle.Cream, 520, 34, 0, 30, bold: true);
        for (int i = 0; i < 3; i++) v.equipmentUpGradeAttrItems.Add(EquipLook.Row(p, "结果" + i, -50 - i * 56));
        var ok = HeroViewKit.Button(p, "确定", "确定", true, 320, 110, 0, -330);
        // Registered with the popup so that HideOnAnyButton applies to it; the button needs no
        // listener of its own to close.
        popup.AddButton(ok);
        popup.HideOnAnyButton = true;
        return popup.GameObject;
    }

    /// <summary>
    /// Shows the item after the star-up, with old and new values side by side. The targets are not
    /// empty, so the arrows stay visible.
    /// </summary>
    public void InitPopup(EquipmentData old, EquipmentData now)
    {
        equipmentShowItem?.InitEquipmentShow(now);
        EquipLook.NameAndRare(now, text_Name, null);
        equipmentUpGradeAttrItems[0].SetData("星级", HeroViewKit.Plain(old.grade), HeroViewKit.Plain(now.grade));
        equipmentUpGradeAttrItems[1].SetData("战力", HeroViewKit.Plain(EquipmentUtil.Power(old)), HeroViewKit.Plain(EquipmentUtil.Power(now)));
        string Bonus(EquipmentData e) => (EquipmentConfig.GetEquipmentUpStarAddParam(e) * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        equipmentUpGradeAttrItems[2].SetData("属性加成", Bonus(old), Bonus(now));
        int need = EquipmentConfig.GetEquipmentUpGradeGExp(now.grade, EquipmentUtil.EquipmentRare(now));
        if (text_Exp != null) text_Exp.Value = now.gExp + "/" + need;
        // The cast makes this a fraction: as integers, 1 of 4 would give 0. A need of zero leaves
        // the bar empty.
        if (slider_Exp != null) HeroViewKit.SetBar(slider_Exp, need > 0 ? (float)now.gExp / need : 0);
    }
}

/// <summary>An attribute block of the recast popup: the item and its random entries with their possible range.</summary>
public class EquipmentDetailItem : Behaviour
{
    public EquipmentShowItem? equipmentShowItem;
    public Text? text_Title, text_Name, text_Rare, text_Power;
    public RectTransform? container;

    /// <summary>
    /// Builds an empty block at height y. The recast popup uses two, one above the other, for the
    /// old and the new roll.
    /// </summary>
    public static EquipmentDetailItem Build(RectTransform parent, float y)
    {
        var rt = UiStyle.Rect("属性块", parent, 820, 420, 0, y);
        UiStyle.Sliced(rt, UiStyle.InsetSprite).RaycastTarget = false;
        var d = rt.GameObject.AddComponent<EquipmentDetailItem>();
        var cellRoot = UiStyle.Rect("格", rt, 130, 130, -310, 120);
        d.equipmentShowItem = EquipmentShowItem.BuildOwned(cellRoot, 130);
        d.text_Title = HeroViewKit.Text(rt, "标题", "", 30, UiStyle.RibbonDark, 300, 44, 240, 170, TextAnchor.MiddleRight, true);
        d.text_Name = EquipLook.NameLine(rt, "名称", 32, 400, -20, 150);
        d.text_Rare = EquipLook.NameLine(rt, "品质", 26, 200, -120, 100);
        d.text_Power = HeroViewKit.Text(rt, "战力", "", 26, UiStyle.RibbonDark, 200, 40, 100, 100, TextAnchor.MiddleLeft, true);
        d.container = UiStyle.Rect("词条", rt, 760, 230, 0, -70);
        return d;
    }

    /// <summary>
    /// Fills or refills the block. The title and item parts are overwritten, while the entry rows
    /// are removed and built again, because the number of entries can differ.
    /// </summary>
    public void Init(EquipmentData item, string title)
    {
        if (text_Title != null) text_Title.Value = title;
        equipmentShowItem?.InitEquipmentShow(item);
        EquipLook.NameAndRare(item, text_Name, text_Rare);
        if (text_Power != null) text_Power.Value = "战力 " + EquipmentUtil.Power(item);
        if (container == null) return;
        for (int i = container.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(container.Transform.GetChild(i).GameObject);
        float p = EquipmentConfig.GetEquipmentUpStarAddParam(item);
        var rare = EquipmentUtil.EquipmentRare(item);
        var attrs = EquipmentUtil.UnfixedAttrs(item);
        for (int i = 0; i < attrs.Count; i++)
        {
            var (min, max) = EquipmentConfig.GetRandomAttrNumRange(rare, attrs[i].equipmentEntry);
            string suffix = EquipmentUtil.Suffix(attrs[i].equipmentEntry);
            // The table's range is scaled by the star bonus and rounded up, to match the item's
            // stars: with a bonus of 0.5, a range of 3 to 10 becomes 5 to 15, as 4.5 rounds up to
            // 5.
            int lo = (int)MathF.Ceiling((1 + p) * min), hi = (int)MathF.Ceiling((1 + p) * max);
            var row = EquipLook.Row(container, "词条" + i, 90 - i * 46, 740);
            // The target column serves here for the possible range in brackets, beside the current
            // value.
            row.SetData(attrs[i].equipmentEntry.ToString(), EquipmentUtil.ShowCount(attrs[i]), "(" + lo + suffix + "-" + hi + suffix + ")");
            // Must follow SetData, which switches the arrow on for any non-empty target; a range
            // is not a result to point at.
            row.arrow?.SetActive(false);
        }
        // An item without random entries gets a note instead of an empty box. It is a child of the
        // container, so the next Init clears it with the rows.
        if (attrs.Count == 0) HeroViewKit.Text(container, "无", "没有随机属性", 26, UiStyle.InkSoft, 700, 40, 0, 60);
    }
}

/// <summary>"装备洗练弹窗": re-rolls the random entries for recast stones; the new roll is kept or dropped.</summary>
public class EquipmentRecastView : Behaviour
{
    public Button? 洗练词条, 洗练还原, 洗练生效;
    public RectTransform? container;
    public Text? text_CountDisplay;
    public GameObject? 空白退出提示;
    public Popup? popup;
    /// <summary>
    /// The stones one roll costs, taken from the item in InitPanel. Zero or less makes Pay do
    /// nothing.
    /// </summary>
    public int num = 1;
    public BonusType currency = BonusType.RecastStone;
    /// <summary>
    /// The item shown, and the roll waiting for a decision. The second is set only between a roll
    /// and the choice to keep or apply it.
    /// </summary>
    public EquipmentData? equipmentData, newEquipmentData;
    /// <summary>
    /// The upper and lower blocks, built on first use and then refilled; the lower one is hidden
    /// while no roll is waiting.
    /// </summary>
    EquipmentDetailItem? _old, _new;

    public static GameObject Template(Transform? parent)
    {
        var (popup, p) = EquipLook.Root(HeroPopups.EquipmentRecast, "装备洗练", 900, 1320);
        var v = p.GameObject.AddComponent<EquipmentRecastView>();
        v.popup = popup;
        v.container = UiStyle.Rect("容器", p, 860, 880, 0, 130);
        var count = UiStyle.Rect("数量", p, 400, 60, 0, -370);
        HeroViewKit.Picture(count, "图标", PlayerAssetsManager.Instance.GetIcon(BonusType.RecastStone), 52, 52, -120, 0);
        v.text_CountDisplay = HeroViewKit.Text(count, "text_CountDisplay", "", 32, UiStyle.Ink, 260, 56, 40, 0, TextAnchor.MiddleLeft, true);
        // Sits in the middle where the two decision buttons meet, so it must not be visible
        // together with them; 是否能洗练 switches between the two sets.
        v.洗练词条 = HeroViewKit.Button(p, "洗练词条", "洗练", true, 320, 110, 0, -480);
        v.洗练还原 = HeroViewKit.Button(p, "洗练还原", "保留原属性", false, 320, 110, -190, -480);
        v.洗练生效 = HeroViewKit.Button(p, "洗练生效", "新属性生效", true, 320, 110, 190, -480);
        v.空白退出提示 = HeroViewKit.Text(p, "空白退出提示", "点击空白处关闭", 24, UiStyle.InkSoft, 400, 40, 0, -580).GameObject;
        return popup.GameObject;
    }

    protected override void Start()
    {
        洗练词条?.OnClick.AddListener(Pay);
        洗练还原?.OnClick.AddListener(EntryRestoreClick);
        洗练生效?.OnClick.AddListener(EntryApplyClick);
        UpdateCountShow();
    }

    /// <summary>
    /// Shows an item ready for a roll. The cost is read before 是否能洗练, which compares it with the
    /// balance to grey the button.
    /// </summary>
    public void InitPanel(EquipmentData item)
    {
        equipmentData = item;
        _old = CreateEquipmentDetail(item, "原属性", _old, 220);
        num = EquipmentConfig.GetConsumeRecstStoneNum(item);
        是否能洗练(true);
        UpdateCountShow();
    }

    /// <summary>A titled block of the item; each block is made once at its place and refilled after.</summary>
    EquipmentDetailItem CreateEquipmentDetail(EquipmentData item, string title, EquipmentDetailItem? block, float y)
    {
        block ??= EquipmentDetailItem.Build(container!, y);
        block.Init(item, title);
        return block;
    }

    /// <summary>The stones are charged first; the roll follows only a charge the store accepted.</summary>
    void Pay()
    {
        // Too few stones, or an item without a recast cost, ends the tap without a charge.
        if (num <= 0 || PlayerAssetsManager.Instance.GetFinancial(currency) < num) return;
        // A negative result means the charge was refused, so no roll is made.
        if (PlayerAssetsManager.Instance.ChangeFinancial(currency, -num, MoneyMethods.洗练石) < 0) return;
        EntryRecastClick();
    }

    /// <summary>
    /// Switches between the two states of the popup: true offers a roll, false asks for a decision
    /// on the one just made.
    /// </summary>
    public void 是否能洗练(bool active)
    {
        空白退出提示?.SetActive(active);
        // A tap beside the popup closes it only while no roll is waiting, so a paid roll is not
        // lost to a stray tap. The back action stays on in both states.
        if (popup != null) { popup.HideOnClickOverlay = active; popup.HideOnBack = true; }
        洗练词条?.GameObject.SetActive(active);
        if (active && 洗练词条 != null) HeroViewKit.SetGray(洗练词条, PlayerAssetsManager.Instance.GetFinancial(currency) < num);
        洗练还原?.GameObject.SetActive(!active);
        洗练生效?.GameObject.SetActive(!active);
        // Other buttons now: the log names them again for whoever reads the screen from it.
        if (popup is { State: PopupState.Shown }) Log.Info(ScreenProbe.ButtonsLine(popup.PopupName, new[] { popup.GameObject }));
    }

    /// <summary>
    /// Makes a copy with new random entries and shows it below the old one. The stored item stays
    /// as it is until EntryApplyClick, so both can be compared.
    /// </summary>
    public void EntryRecastClick()
    {
        if (equipmentData == null) return;
        newEquipmentData = EquipmentManager.Instance.EquipmentFactory.CloneNewExtraAttrEquipment(equipmentData);
        _new = CreateEquipmentDetail(newEquipmentData, "新属性生效!", _new, -220);
        _new.GameObject.SetActive(true);
        是否能洗练(false);
        UpdateCountShow();
    }

    /// <summary>
    /// Drops the roll and returns to the first state. The store was not touched by the roll, so
    /// nothing has to be undone, and the stones paid are not given back.
    /// </summary>
    public void EntryRestoreClick()
    {
        _new?.GameObject.SetActive(false);
        // Reported before the field is cleared, because the report needs the dropped roll.
        if (newEquipmentData != null) HeroReports.Recast(newEquipmentData, "还原");
        newEquipmentData = null;
        是否能洗练(true);
    }

    /// <summary>
    /// Keeps the roll: writes it to the store under its own id, reports it and shows it as the new
    /// starting point for another roll.
    /// </summary>
    public void EntryApplyClick()
    {
        if (newEquipmentData == null) return;
        var applied = newEquipmentData;
        // Cleared at once, so a second tap finds nothing to apply and returns.
        newEquipmentData = null;
        _new?.GameObject.SetActive(false);
        EquipmentManager.Instance.ChangeEquipment(applied.id, applied);
        HeroReports.Recast(applied, "生效");
        // Refills the upper block from the stored item and brings the roll button back, greyed if
        // the stones left do not cover another roll.
        InitPanel(EquipmentManager.Instance.GetEquipmentById(applied.id) ?? applied);
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipment);
        // Sent after the general event, so that a detail popup open for this item refills its
        // random lines.
        Messenger.Broadcast(EquipmentManager.EventUpdateEquipmentByID, applied.id);
    }

    /// <summary>
    /// Shows balance and cost, such as "12 /5". It must run again after each charge and each change
    /// of num, as it does not follow the balance by itself.
    /// </summary>
    public void UpdateCountShow()
    {
        if (text_CountDisplay != null) text_CountDisplay.Value = string.Format("{0} /{1}", PlayerAssetsManager.Instance.GetFinancial(currency), num);
    }
}
