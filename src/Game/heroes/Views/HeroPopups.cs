/*
 * Registers the hero and equipment popups under string names and gives EquipmentUtil the delegates
 * that open them, so its callers need no reference to these views. Two of the popup views are also
 * defined here: a sheet of attribute totals and a fragment exchange. Each has a static Template
 * that builds the object tree in code, adds the view component to the panel and fills its fields.
 * An Init method then loads the data, and it can run again on the same view because it first
 * clears what the last call left. Register has to run before the EquipmentUtil delegates set here
 * are used.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Entity;
using Equipment;
using Game.Core;
using Game.Ui;
using Game.Ui.Art;
using Hero;
using KVRN;
using Player;
using Strategy.bonus;
using Statistics;

namespace UI.Hero;

/// <summary>The hero and equipment popups, registered once and opened by name.</summary>
public static class HeroPopups
{
    /// <summary>
    /// These strings are lookup keys as well as names: a template is registered under one and
    /// PopupManager.Get is asked for the same one, so both sides should use the constant.
    /// </summary>
    public const string FragmentExchange = "武将碎片兑换弹窗";
    public const string EquipmentDetail = "装备详情弹窗";
    public const string EquipmentChoose = "装备选择弹窗";
    public const string EquipmentUpLevel = "装备强化弹窗";
    public const string EquipmentUpGrade = "装备突破弹窗";
    public const string EquipmentUpGradeSuccess = "装备突破成功弹窗";
    public const string EquipmentRecast = "装备洗练弹窗";

    /// <summary>
    /// The three EquipmentUtil delegates are assigned, not added, so a second call replaces them
    /// instead of opening a popup twice.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(FragmentExchange, HeroFragmentExchangeView.Template);
        Resources.RegisterTemplate(EquipmentDetail, EquipmentDetailPanel.Template);
        Resources.RegisterTemplate(EquipmentChoose, EquipmentReplaceView.Template);
        Resources.RegisterTemplate(EquipmentUpLevel, EquipmentUpLevelPanel.Template);
        Resources.RegisterTemplate(EquipmentUpGrade, EquipmentUpGradePanel.Template);
        Resources.RegisterTemplate(EquipmentUpGradeSuccess, EquipmentUpGradePopup.Template);
        Resources.RegisterTemplate(EquipmentRecast, EquipmentRecastView.Template);
        // The key comes from CommonPopups, and HeroAttrsSheet.Template names its popup root with
        // the same constant.
        Resources.RegisterTemplate(UI.Common.CommonPopups.HeroPropertyDes, HeroAttrsSheet.Template);
        EquipmentUtil.OpenPopup = Open;
        // The first argument is ignored; only the candidate items reach the view. They are loaded
        // before Show so the popup doesn't appear with old content.
        EquipmentUtil.OpenReplacement = (_, items) =>
        {
            var popup = PopupManager.Get(EquipmentChoose);
            popup?.GetComponentInChildren<EquipmentReplaceView>(true)?.InitView(items);
            popup?.Show();
        };
        EquipmentUtil.ShowTip = (text, seconds) => DialogAlert.Instance.ShowMainText(text, seconds);
    }

    static void Open(string name, EquipmentData item)
    {
        var popup = PopupManager.Get(name);
        if (popup == null) return;
        // The item goes to whichever of the three view types the popup contains, so one method
        // serves several names. Passing true includes inactive children, which matters because the
        // popup is filled before it is shown.
        popup.GetComponentInChildren<EquipmentDetailPanel>(true)?.InitPanel(item);
        popup.GetComponentInChildren<BaseEquipmentUpGradePanel>(true)?.InitPanel(item);
        popup.GetComponentInChildren<EquipmentRecastView>(true)?.InitPanel(item);
        popup.Show();
    }
}

/// <summary>"武将属性解释": a hero's attribute totals, one line per attribute (never None), in two columns.</summary>
public class HeroAttrsSheet : Behaviour
{
    public RectTransform? container;
    /// <summary>
    /// The rows built by the last InitPopup call; the next call destroys them.
    /// </summary>
    public readonly List<EquipmentAttrItem> lines = new();

    public static GameObject Template(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(UI.Common.CommonPopups.HeroPropertyDes, parent);
        var p = UiStyle.Panel("面板", popup.Transform, 900, 900, 0, 0);
        popup.Container = p;
        popup.AddLabel(UiStyle.TitleBar(p, "属性详情"));
        UiStyle.CloseButton(p).OnClick.AddListener(popup.Hide);
        var v = p.GameObject.AddComponent<HeroAttrsSheet>();
        v.container = UiStyle.Rect("属性", p, 820, 700, 0, -40);
        UiStyle.Sliced(v.container, UiStyle.InsetSprite).RaycastTarget = false;
        return popup.GameObject;
    }

    /// <summary>
    /// Needs container to be set, which Template does. An empty dictionary leaves the sheet blank.
    /// </summary>
    public void InitPopup(IReadOnlyDictionary<EquipmentEntry, float> attrs)
    {
        foreach (var l in lines) GameObject.Destroy(l.GameObject);
        lines.Clear();
        // Counts the rows built, not the entries read, so a skipped None leaves no gap in the
        // grid.
        int i = 0;
        foreach (var (entry, value) in attrs)
        {
            if (entry == EquipmentEntry.None) continue;
            var line = EquipmentAttrItem.Build(container!, i / 2, 380, i % 2 == 0 ? -200 : 200, 92);
            line.InitData(entry, value);
            if (line.图标 != null) { line.图标.GameObject.SetActive(true); line.图标.Sprite = HeroViewKit.AttrIcon(entry); }
            lines.Add(line);
            i++;
        }
    }
}

/// <summary>"武将碎片兑换弹窗": universal fragments into the shown hero's fragments, one for one.</summary>
public class HeroFragmentExchangeView : Behaviour
{
    public Image? costIcon, getIcon;
    public Text? costText, text_Count, text_NeedCount;
    public Button? button_AddOne, button_ReduceOne, button_AddTen, button_ReduceTen, button_Confirm;
    public int heroId;
    int count;
    public BonusType bonusType = BonusType.FragRare3;
    /// <summary>
    /// Kept when InitView is called without a panel, so the refreshes in ConfirmClick don't lose
    /// it.
    /// </summary>
    HeroDetailPanel? _detail;

    /// <summary>
    /// Change the amount through this property, since writing the field would leave the label
    /// behind. It does no range check; the limits come from the manager's results.
    /// </summary>
    public int Count
    {
        get => count;
        set
        {
            count = value;
            if (text_Count != null) text_Count.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static GameObject Template(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(FragmentExchangeName, parent);
        var p = UiStyle.Panel("面板", popup.Transform, 860, 820, 0, 0);
        popup.Container = p;
        popup.AddLabel(UiStyle.TitleBar(p, "碎片兑换"));
        UiStyle.CloseButton(p).OnClick.AddListener(popup.Hide);
        var v = p.GameObject.AddComponent<HeroFragmentExchangeView>();
        var cost = UiStyle.Rect("消耗", p, 220, 220, -220, 190);
        UiStyle.Sliced(cost, UiStyle.CellSprite).RaycastTarget = false;
        v.costIcon = HeroViewKit.Picture(cost, "图标", null, 150, 150, 0, 15);
        v.costText = HeroViewKit.Text(cost, "数量", "", 28, UiStyle.Ink, 210, 40, 0, -85, bold: true);
        HeroViewKit.Picture(p, "箭头", GameIcons.Icon(IconKind.Plus, 64, UiStyle.GoldDark), 70, 70, 0, 190);
        var get = UiStyle.Rect("获得", p, 220, 220, 220, 190);
        UiStyle.Sliced(get, UiStyle.CellSprite).RaycastTarget = false;
        v.getIcon = HeroViewKit.Picture(get, "图标", null, 150, 150, 0, 15);
        HeroViewKit.Text(get, "数量", "x1", 28, UiStyle.Ink, 210, 40, 0, -85, bold: true);
        var countBox = UiStyle.Rect("数量框", p, 200, 90, 0, -20);
        UiStyle.Sliced(countBox, UiStyle.InsetSprite).RaycastTarget = false;
        v.text_Count = UiStyle.Label("text_Count", countBox, "0", 44, UiStyle.Ink, bold: true);
        v.button_ReduceTen = HeroViewKit.Button(p, "减十", "-10", false, 130, 90, -340, -20);
        v.button_ReduceOne = HeroViewKit.Button(p, "减一", "-1", false, 130, 90, -190, -20);
        v.button_AddOne = HeroViewKit.Button(p, "加一", "+1", false, 130, 90, 190, -20);
        v.button_AddTen = HeroViewKit.Button(p, "加十", "+10", false, 130, 90, 340, -20);
        v.text_NeedCount = HeroViewKit.Text(p, "text_NeedCount", "", 30, UiStyle.Ink, 700, 50, 0, -130, bold: true);
        v.button_Confirm = HeroViewKit.Button(p, "兑换", "兑换", true, 340, 116, 0, -270);
        return popup.GameObject;
    }

    const string FragmentExchangeName = HeroPopups.FragmentExchange;

    /// <summary>
    /// Hooked up here and not in InitView, which runs again after exchanges and would add each
    /// listener another time. A button field still null at this point is skipped silently.
    /// </summary>
    protected override void Start()
    {
        button_AddOne?.OnClick.AddListener(AddOneClick);
        button_ReduceOne?.OnClick.AddListener(ReduceOneClick);
        button_AddTen?.OnClick.AddListener(AddTenClick);
        button_ReduceTen?.OnClick.AddListener(ReduceTenClick);
        button_Confirm?.OnClick.AddListener(ConfirmClick);
    }

    public void InitView(int hero, HeroDetailPanel? detail = null)
    {
        heroId = hero;
        if (detail != null) _detail = detail;
        Count = 0;
        // Only a rarity a universal kind serves reaches here; the button is hidden for the others.
        if (HeroFragmentExchangeManager.KindForHero(hero) is BonusType kind) bonusType = kind;
        if (costIcon != null) costIcon.Sprite = PlayerAssetsManager.Instance.GetIcon(bonusType);
        if (costText != null) costText.Value = "拥有 " + Manager.GetCount(bonusType);
        if (getIcon != null) getIcon.Sprite = PlayerAssetsManager.Instance.GetHeroIcon(hero, PlayerAssetsManager.HeroIconType.Fragment);
        int missing = HeroFragmentExchangeManager.Missing(hero);
        // The line is hidden once nothing is missing.
        text_NeedCount?.GameObject.SetActive(missing > 0);
        if (text_NeedCount != null) text_NeedCount.Value = HeroFragmentExchangeManager.NeedText(missing);
    }

    static HeroFragmentExchangeManager Manager => HeroFragmentExchangeManager.Instance;

    public void AddOneClick() => Count = Manager.AddOne(bonusType, count);
    public void ReduceOneClick() => Count = Manager.ReduceOne(count);
    public void AddTenClick() => Count = Manager.AddTen(bonusType, count);
    public void ReduceTenClick() => Count = Manager.ReduceTen(count);

    public void ConfirmClick()
    {
        // InitView resets the amount to 0, so confirming without choosing one ends here.
        if (count < 1)
        {
            DialogAlert.Instance.ShowMainTextByTime(HeroFragmentExchangeManager.NoAmountTip, 1);
            return;
        }
        // Exchange and Grant get the same number from this copy, whatever happens to count in
        // between.
        int amount = count;
        if (!Manager.Exchange(heroId, amount))
        {
            // A refused exchange reloads the holdings and sets the amount back to 0, with no
            // reward shown.
            InitView(heroId);
            return;
        }
        HeroFragmentExchangeManager.ShowReward?.Invoke(HeroFragmentExchangeManager.Grant(heroId, amount));
        // Runs after the exchange so that the owned and missing numbers are read afresh; the
        // detail panel, if one was given, is then invalidated too.
        InitView(heroId);
        _detail?.Invalidate();
    }
}
