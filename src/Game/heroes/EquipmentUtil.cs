/*
 * Turns owned items into what the equipment screens show: names, colours, sprites, grown
 * attributes, sort orders and popups. Most helpers look up the item's table row through its
 * ConfigId and fall back to a neutral value when there is none. Attribute lists are built from
 * fresh objects, so growth for display does not reach the stored item. Owned items and the worn
 * state come from EquipmentManager, which in turn uses Clone here for its previews. Popups and
 * tips go through delegates that other code must install first; until then those calls do nothing.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using UI.Hero;
using Utils;

namespace Equipment;

/// <summary>Small operations on owned items shared by the equipment screens, reward cells and item details.</summary>
public static class EquipmentUtil
{
    /// <summary>
    /// EquipmentData keeps its values in public fields, which the serializer skips by default;
    /// without IncludeFields, Clone would return an item with default values.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>Opens an equipment popup by name with an item (installed by the equipment screens).</summary>
    public static Action<string, EquipmentData>? OpenPopup { get; set; }
    /// <summary>Opens the replacement list of a slot type (installed by the equipment screens).</summary>
    public static Action<EquipmentType, List<EquipmentData>>? OpenReplacement { get; set; }
    /// <summary>A short tip (installed by the dialog host).</summary>
    public static Action<string, float>? ShowTip { get; set; }

    public static EquipmentConfigData? ConfigData(EquipmentData item) => EquipmentConfig.GetEquipmentDataByID(item.ConfigId);
    /// <summary>
    /// With no table row the item counts as 普通, so colour and sorting still work. The enum is
    /// written with its namespace because the method of the same name hides it here.
    /// </summary>
    public static EquipmentRare EquipmentRare(EquipmentData item) => ConfigData(item)?.equipmentRare ?? Equipment.EquipmentRare.普通;
    public static EquipmentType EquipmentType(EquipmentData item) => ConfigData(item)?.equipmentType ?? Equipment.EquipmentType.All;
    public static string ShowName(EquipmentData item) => ConfigData(item)?.equip_name ?? "";

    public static Color TextColor(EquipmentData item) => TextColor(ConfigData(item));
    public static Color TextColor(EquipmentConfigData? row) => row == null ? Color.White : ColorStringUtils.QualityColor((int)row.equipmentRare);

    public static Sprite? 背景(EquipmentData item) => 背景(ConfigData(item));
    public static Sprite? 背景(EquipmentConfigData? row) => row == null ? null : Player.PlayerAssetsManager.Instance.GetQualityBackground(row.equipmentRare);
    public static Sprite? 图标(EquipmentData item) => 图标(ConfigData(item));
    public static Sprite? 图标(EquipmentConfigData? row) => row == null ? null : Player.PlayerAssetsManager.Instance.GetIcon(row.equip_icon);

    public static int Power(EquipmentData item) => EquipmentManager.Instance.GetPower(item);
    public static HeroLevel GetEquipmentLevel(EquipmentData item) => HeroLevel.Create(item.grade, item.level);
    public static bool 是强化石(int configId) => configId == EquipmentConfig.StoneId;
    /// <summary>
    /// The slot type comes from the table, not from the item, so an item without a row yields a
    /// slot of type All.
    /// </summary>
    public static EquipmentPartConfig ToEquipmentPartConfig(EquipmentData item) => new(EquipmentType(item), item.id);
    /// <summary>
    /// Gives the manager's own object, not a copy: a change to it is stored with the next save.
    /// Null for an empty slot or an id that is no longer owned.
    /// </summary>
    public static EquipmentData? ToEquipmentData(EquipmentPartConfig? slot) => slot == null ? null : EquipmentManager.Instance.GetEquipmentById(slot.id);

    /// <summary>The fixed attributes, the main one grown with the level, all grown with the stars; fresh copies.</summary>
    public static List<EquipmentFightAttr> FixedAttrs(EquipmentData item)
    {
        var row = EquipmentConfig.FindEquipmentData(item.ConfigId);
        var list = new List<EquipmentFightAttr>();
        // Copies come first because the steps below overwrite count; growing the stored attributes
        // would compound on every call.
        foreach (var a in item.attrs) if (a.isFixed) list.Add(a.Copy());
        // Without a row there is no main entry to look for, so the base values are returned
        // ungrown.
        if (row == null) return list;
        var main = EquipmentConfig.MainEntry(row.equipmentType);
        var first = list.FirstOrDefault(a => a.equipmentEntry == main);
        // Trusted tables give every ownable item its main attribute; without it nothing grows.
        if (first == null) return list;
        float rate = EquipmentConfig.GetEquipmentUpLevelAttrNumByLevel(item.level, row.equipmentType);
        // Level growth must precede star growth, so that the stars act on the already levelled
        // main value. Only the first attribute with the main entry gains from the level.
        first.count = EquipmentConfig.GrowMain(first.count, item.level, rate);
        float p = EquipmentConfig.GetEquipmentUpStarAddParam(item);
        foreach (var a in list) a.count = EquipmentConfig.GrowStar(a.count, p);
        return list;
    }

    /// <summary>
    /// Random entries grow with the stars only; the level has no part in their value.
    /// </summary>
    public static List<EquipmentFightAttr> UnfixedAttrs(EquipmentData item)
    {
        float p = EquipmentConfig.GetEquipmentUpStarAddParam(item);
        var list = new List<EquipmentFightAttr>();
        foreach (var a in item.attrs)
            if (!a.isFixed) list.Add(new EquipmentFightAttr(a.equipmentEntry, EquipmentConfig.GrowStar(a.count, p), false));
        return list;
    }

    public static List<EquipmentFightAttr> AllAttrs(EquipmentData item)
    {
        // Stones carry no attributes to show, so they leave before any growth is computed.
        if (EquipmentConfig.FindEquipmentData(item.ConfigId)?.equipmentType == Equipment.EquipmentType.强化石) return new List<EquipmentFightAttr>();
        var list = FixedAttrs(item);
        list.AddRange(UnfixedAttrs(item));
        return list;
    }

    /// <summary>
    /// Only chooses the sign to print; the number itself is not scaled.
    /// </summary>
    public static string Suffix(EquipmentEntry entry) => entry switch
    {
        EquipmentEntry.暴击 or EquipmentEntry.闪避 or EquipmentEntry.攻击加成 or EquipmentEntry.防御加成
            or EquipmentEntry.生命加成 or EquipmentEntry.减少攻击 or EquipmentEntry.减少防御 => "%",
        _ => "",
    };

    public static string ShowCount(EquipmentFightAttr attr) =>
        attr.count.ToString(CultureInfo.InvariantCulture) + Suffix(attr.equipmentEntry);

    /// <summary>Material order: stones first, then by level, rarity and grade ascending; stable.</summary>
    public static List<EquipmentData> EquipmentSort1(IEnumerable<EquipmentData> items)
    {
        // The source is walked once here, since it is filtered twice below.
        var list = items.ToList();
        var stones = list.Where(e => EquipmentType(e) == Equipment.EquipmentType.强化石).ToList();
        // Later keys only break ties: a level 1 item of high rarity still comes before a level 2
        // item of low rarity.
        var rest = list.Where(e => EquipmentType(e) != Equipment.EquipmentType.强化石)
            .OrderBy(e => e.level).ThenBy(e => (int)EquipmentRare(e)).ThenBy(e => e.grade);
        stones.AddRange(rest);
        return stones;
    }

    /// <summary>Replacement order: rarity, grade, power, level, all descending; stable.</summary>
    public static List<EquipmentData> EquipmentSort2(IEnumerable<EquipmentData> items) =>
        items.Select(e => (e, power: Power(e)))
            .OrderByDescending(x => (int)EquipmentRare(x.e)).ThenByDescending(x => x.e.grade)
            .ThenByDescending(x => x.power).ThenByDescending(x => x.e.level)
            .Select(x => x.e).ToList();

    /// <summary>
    /// The round trip through JSON also rebuilds nested lists, so grade, level or attrs of the copy
    /// can change without touching the source. A null value comes back as null despite the non-null
    /// return type.
    /// </summary>
    public static T Clone<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value, Json), Json)!;

    public static void 打开装备详情界面(EquipmentData item) => OpenPopup?.Invoke("装备详情弹窗", item);
    public static void 打开装备强化弹窗(EquipmentData item) => OpenPopup?.Invoke("装备强化弹窗", item);
    public static void 打开装备突破弹窗(EquipmentData item) => OpenPopup?.Invoke("装备突破弹窗", item);
    public static void 打开装备洗练弹窗(EquipmentData item) => OpenPopup?.Invoke("装备洗练弹窗", item);

    public static void 打开装备选择弹窗(EquipmentType type)
    {
        // Items worn by any hero, including the one being dressed, are already left out; All also
        // lets the stones in.
        var usable = EquipmentManager.Instance.GetCanUseEquipments(type);
        if (usable.Count == 0)
        {
            ShowTip?.Invoke("暂无可用的装备", 1);
            return;
        }
        // Reached only with at least one item, best first.
        OpenReplacement?.Invoke(type, EquipmentSort2(usable));
    }
}
