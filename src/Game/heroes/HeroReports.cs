using Equipment;

namespace Hero;

/// <summary>
/// What the hero and equipment screens tell the analytics. The reports live in a layer the heroes do not reach, so
/// the composition installs the senders; unset, nothing is sent.
/// </summary>
public static class HeroReports
{
    /// <summary>A hero reached a level (isStar false) or a star grade (true): hero id, the value, isStar, the hero's name.</summary>
    public static Action<int, int, bool, string>? HeroLevel { get; set; }
    /// <summary>An item strengthened or starred up: its new level or grade, its rarity, "升级" or "升星", its name.</summary>
    public static Action<int, string, string, string>? WeaponLevel { get; set; }
    /// <summary>A recast roll taken or dropped: the item's rarity, its name, "生效" or "还原".</summary>
    public static Action<string, string, string>? WeaponRecast { get; set; }

    internal static void Hero(int heroId, int value, bool isStar) =>
        HeroLevel?.Invoke(heroId, value, isStar, HeroConfig.GetHero(heroId)?.Name ?? "");

    internal static void Weapon(EquipmentData item, int value, string method) =>
        WeaponLevel?.Invoke(value, EquipmentUtil.EquipmentRare(item).ToString(), method, EquipmentUtil.ShowName(item));

    internal static void Recast(EquipmentData item, string result) =>
        WeaponRecast?.Invoke(EquipmentUtil.EquipmentRare(item).ToString(), EquipmentUtil.ShowName(item), result);

    internal static void Reset() => (HeroLevel, WeaponLevel, WeaponRecast) = (null, null, null);
}
